/*
 * Checks the second-chance offer shown after a loss: paying 200 gems or watching a video resumes
 * play, while too few gems open the shop. Most tests use the EdgeWalls boards, whose stacks an
 * unaimed cannon misses, so PlayUntilLoss reaches the offer. Gems are set after the loss to give
 * each purchase a known start. The tests then tap an offer and compare match state, gems, events
 * and the visible parts of the screen.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class SecondChanceTests
{
    /// <summary>
    /// The parts of the offer appear and vanish together, so the tests check the whole list for
    /// shown or for hidden.
    /// </summary>
    private static readonly string[] Screen = { "img_background", "img_secondchance", "b_savevideo", "b_savegem", "b_taptoskip" };

    /// <summary>
    /// Balls already marked for destruction are left out, as they can still be listed among the
    /// scene's objects.
    /// </summary>
    private static List<BallManager> Balls(FlowHost f) =>
        f.Scene.AllObjects().Where(o => o.Name == "Ball(Clone)" && !o.IsDestroyPending)
            .Select(o => o.GetComponent<BallManager>()!).ToList();

    [Fact]
    public void Two_hundred_gems_buy_a_second_chance_that_clears_the_bottom_zone_and_resumes_play()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls);
        var gm = f.Gm;
        f.PlayUntilLoss();
        Assert.All(Screen, name => Assert.True(f.Shown(name), name));
        f.Frames(2);
        Assert.Contains(Balls(f), b => b.paused);

        // Z 1.0 divides the zone that is cleared from the stacks that must survive. The first
        // child of a stack is not a block, so two children or more means that blocks remain.
        var near = TestBoards.Stacks(gm).Where(s => s.Position.Z < 1.0f && s.ChildCount >= 2).ToList();
        // The strengths are copied into a dictionary now, to be compared with the surviving stacks
        // after the purchase.
        var far = TestBoards.Stacks(gm).Where(s => s.Position.Z >= 1.0f && s.ChildCount >= 2)
            .ToDictionary(s => s, s => GameFixture.Strengths(s));
        Assert.NotEmpty(near);
        Assert.NotEmpty(far);
        // Strength, score and board position must be read before the tap, which destroys the near
        // stacks and sets the board moving.
        int nearStrength = near.Sum(s => GameFixture.Strengths(s).Sum());
        int score = gm.score;
        float z = gm.StackHolder.Position.Z;

        // Exactly the price, so the purchase must leave 0.
        f.Store.SetInt(PlayerKeys.gem, 200);
        f.Tap("b_savegem");

        // Clearing the zone pays its remaining strength into the score, as if those blocks had
        // been shot down.
        Assert.Equal(score + nearStrength, gm.score);
        Assert.Equal(0, f.Gems);
        Assert.Equal(0, f.Store.Snapshot["gem"]);
        Assert.Equal(MatchState.Playing, gm.state);
        // One purchase with gems sets this to 2, not 1; a refused one leaves it at 0.
        Assert.Equal(2, gm.game_continued);
        Assert.All(Screen, name => Assert.False(f.Shown(name), name));
        Assert.True(gm.IE_lowerstack!.IsRunning && gm.IE_shootball!.IsRunning);

        // The cleared stacks get a few frames to leave the scene, and the board time to move.
        f.Frames(3);
        Assert.All(near, s => Assert.False(SceneObject.Exists(s)));
        foreach (var (stack, strengths) in far)
        {
            Assert.True(SceneObject.Exists(stack));
            Assert.Equal(strengths, GameFixture.Strengths(stack));
        }
        Assert.DoesNotContain(Balls(f), b => b.paused);
        // The board advances towards lower Z, so a smaller value proves that it is moving.
        Assert.True(gm.StackHolder.Position.Z < z, "the board moves again");
        Assert.DoesNotContain(f.EventNames(), n => n.StartsWith("VideoReward", StringComparison.Ordinal));
    }

    [Fact]
    public void With_199_gems_the_shop_opens_and_nothing_is_taken()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls);
        var gm = f.Gm;
        f.PlayUntilLoss();
        // One gem short of the price.
        f.Store.SetInt(PlayerKeys.gem, 199);
        f.Tap("b_savegem");

        Assert.Equal(199, f.Gems);
        Assert.Equal(MatchState.Lost, gm.state);
        Assert.Equal(0, gm.game_continued);
        Assert.True(gm.in_storelayer);
        Assert.True(f.Shown("layer_store"));
        Assert.All(Screen, name => Assert.True(f.Shown(name), name));

        // Free gems from the shop, then the offer works.
        f.WaitForVideo();
        f.Tap("b_store_purchasefree");
        f.WatchVideoToTheEnd();
        // 199 + 25 free gems = 224; the 200 for the second chance then leaves 24.
        Assert.Equal(224, f.Gems);
        f.Tap("b_store_close");
        f.Tap("b_savegem");
        Assert.Equal(24, f.Gems);
        Assert.Equal(MatchState.Playing, gm.state);
    }

    [Fact]
    public void The_gem_count_stays_on_the_loss_screen_after_the_shop_is_closed_and_off_the_main_screen()
    {
        // This first host has its own block, so it is disposed before the next one is created.
        using (var m = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls))
        {
            m.Frames(1);
            m.Tap("b_storestar");
            Assert.True(m.Shown("layer_store"));
            m.Tap("b_store_close");
            Assert.False(m.Shown("img_ingame_gem"));
        }

        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls);
        f.PlayUntilLoss();
        Assert.True(f.Shown("img_ingame_gem"));
        // 10 gems cannot pay the 200, so the tap below opens the shop over the loss screen.
        f.Store.SetInt(PlayerKeys.gem, 10);
        f.Tap("b_savegem");
        Assert.True(f.Shown("layer_store"));
        f.Tap("b_store_close");
        // Back on the offer that costs 200, the player still sees what they have.
        Assert.Equal(MatchState.Lost, f.Gm.state);
        Assert.True(f.Shown("img_ingame_gem"));
    }

    [Fact]
    public void A_second_loss_shows_the_same_screen_and_a_video_buys_the_next_chance()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls);
        var gm = f.Gm;
        f.PlayUntilLoss();
        // The first chance uses up all 200 gems, so the second can only come from the video, and
        // the count must still be 0 at the end.
        f.Store.SetInt(PlayerKeys.gem, 200);
        f.Tap("b_savegem");
        f.PlayUntilLoss();
        Assert.All(Screen, name => Assert.True(f.Shown(name), name));

        f.WaitForVideo();
        f.Tap("b_savevideo");
        // The code set by the tap tells the reward handler what to grant; it goes back to None
        // once granted.
        Assert.Equal(VideoRewardCode.SecondChance, gm.video_reward);
        f.WatchVideoToTheEnd();

        Assert.Equal(MatchState.Playing, gm.state);
        Assert.Equal(VideoRewardCode.None, gm.video_reward);
        Assert.Equal(0, f.Gems);
        Assert.All(Screen, name => Assert.False(f.Shown(name), name));
        Assert.Single(f.EventNames(), "VideoReward/Continue/Continue");
        Assert.False(f.Shown("b_bonusstars"));
    }

    [Fact]
    public void A_second_chance_video_closed_early_leaves_the_screen()
    {
        // The video lasts 3 s and is closed after about 1 s, before the reward is earned.
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls, videoLength: 3f);
        var gm = f.Gm;
        f.PlayUntilLoss();
        f.WaitForVideo();
        f.Tap("b_savevideo");
        f.Seconds(1f);
        f.Tap("b_video_close");
        f.Seconds(1f);
        Assert.Equal(MatchState.Lost, gm.state);
        Assert.All(Screen, name => Assert.True(f.Shown(name), name));
        Assert.DoesNotContain(f.EventNames(), n => n.StartsWith("VideoReward", StringComparison.Ordinal));
    }
}
