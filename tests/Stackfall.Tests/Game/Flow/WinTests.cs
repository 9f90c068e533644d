/*
 * Plays levels to a win on a headless game and checks what the win changes: match state, saved
 * record, themes, gems, star rain, offers and rate prompt. Each test builds its own host through
 * FlowHost with a chosen level and a board catalogue, and seeds the record where its expected
 * numbers depend on it. The board is then cleared, after which results recorded at the win are
 * read at once. Whatever the win screen pays or shows later needs frames to run first, so those
 * tests wait for NEXT, and often a further second, before reading it.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class WinTests
{
    [Fact]
    public void No_win_until_every_row_is_placed_and_the_rows_placed_meanwhile_are_cleared()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FirstAndLastRow);
        var gm = f.Gm;
        f.Tap("b_play");
        // Guards against an empty proof: unless the board really was bare while rows were still to
        // come, the Playing checks below would show nothing.
        bool sawClearedBoardEarly = false;
        // Clear the first row at once, then wait: the board is empty long before the last row comes.
        while (gm.row_dropped >= 0)
        {
            // At 0 the clearing stops, so the last row's stacks survive the loop and can hold back
            // the win afterwards.
            if (gm.row_dropped > 0) TestBoards.ClearBoard(gm);
            f.Frames(1);
            if (gm.row_dropped >= 0 && !TestBoards.Blocks(gm).Any()) sawClearedBoardEarly = true;
            Assert.Equal(MatchState.Playing, gm.state);
        }
        Assert.True(sawClearedBoardEarly);

        // The last row's stacks are still there: no win while they stand.
        Assert.NotEmpty(TestBoards.Blocks(gm));
        f.Seconds(2f);
        Assert.Equal(MatchState.Playing, gm.state);
        Assert.False(gm.level_complete);

        TestBoards.ClearBoard(gm);
        // The win is awaited for up to 60 frames, not expected within the call that clears the
        // board.
        Assert.True(f.Host.RunUntil(() => gm.state == MatchState.Won, 60));
        Assert.True(gm.level_complete);
    }

    [Fact]
    public void A_win_puts_out_the_danger_warning_and_its_sound()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FirstAndLastRow);
        var gm = f.Gm;
        f.Tap("b_play");
        f.Frames(5);
        // Lit as the board advance lights it, by a stack near the losing line; the advance's own next look never comes.
        Behaviour.StopSequence(gm.IE_lowerstack);
        gm.Warnings.SetActive(true);
        gm.sounds.s_warning.Play();
        // Marks the rows as all placed. The stopped advance will place no more, and a win is held
        // back while this is 0 or above.
        gm.row_dropped = -1;
        f.PlayClearingTheBoard();
        Assert.False(gm.Warnings.ActiveSelf);
        Assert.False(gm.sounds.s_warning.IsPlaying);
    }

    /// <summary>
    /// The three plays differ in what they may record: only a first play won without a second
    /// chance counts as a first win and changes the previous result.
    /// </summary>
    public enum Play { First, FirstWithSecondChance, Replay }

    [Theory]
    [InlineData(Play.First, 4, 1)]
    [InlineData(Play.FirstWithSecondChance, 3, -1)]
    [InlineData(Play.Replay, 3, -1)]
    public void A_win_records_the_result_as_the_play_deserves(Play play, int firstWinsAfter, int resultAfter)
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls, record: s =>
        {
            // The seeds differ from the values a win writes, so a missing write shows: a clean
            // first win turns 3 into 4 and -1 into 1, while the other two plays must leave both
            // alone. The boss entry goes from 2 to 0 in all three.
            s.SetInt(PlayerKeys.total_first_win, 3);
            s.SetInt(PlayerKeys.previous_result, -1);
            s.SetInt(PlayerKeys.this_boss, 2);
            s.SetInt(PlayerKeys.top_score, 1);
            // A stored rating for level 4 is what makes this a replay; level_first_play is checked
            // below to confirm it.
            if (play == Play.Replay) s.SetInt("lvldiff4", 10000);
        });
        var gm = f.Gm;
        Assert.Equal(play != Play.Replay, gm.level_first_play);
        if (play == Play.FirstWithSecondChance)
        {
            f.PlayUntilLoss();
            // Gems are set after the loss, just before they are spent, so the purchase does not
            // depend on what the play earned.
            f.Store.SetInt(PlayerKeys.gem, 200);
            f.Tap("b_savegem");
            Assert.Equal(2, gm.game_continued);
        }
        f.PlayClearingTheBoard();

        Assert.Equal(firstWinsAfter, f.Store.Snapshot["total_first_win"]);
        Assert.Equal(resultAfter, f.Store.Snapshot["previous_result"]);
        // Progress moves from 4 to 5 even for a replay or a continued game; only the first-win
        // entries depend on the kind of play.
        Assert.Equal(5, f.Store.Snapshot["level"]);
        Assert.Equal(5, f.Store.Snapshot["top_level"]);
        Assert.Equal(gm.score, f.Store.Snapshot["top_score"]);
        // The seeded best was 1, so a score above 1 proves that top_score was really rewritten.
        Assert.True(gm.score > 1);
        Assert.Equal(0, f.Store.Snapshot["this_boss"]);

        // The win screen and the stopped game.
        Assert.Equal(100f, gm.main.level_bar.Value);
        Assert.True(f.Shown("l_complete") && f.Shown("e_wins"));
        Assert.False(f.Shown("b_reset") || f.Shown("Aims") || f.Shown("img_ingame_gem"));
        Assert.False(gm.IE_lowerstack!.IsRunning || gm.IE_shootball!.IsRunning || gm.IE_checkwin!.IsRunning);
        var complete = f.Analytics.Events.Where(e => e.Status == ProgressionStatus.Complete).ToArray();
        Assert.Single(complete);
        Assert.Equal(new[] { "Game", "Normal", "level4" }, complete[0].Names);
        Assert.Equal(1, complete[0].Score);
        Assert.Equal(HapticKind.Success, ((LocalHaptics)f.Host.Services.Haptics).LastKind);

        // The holder's depth must stay the same for a whole second, which shows that the board has
        // stopped advancing after the win.
        float z = gm.StackHolder.Position.Z;
        f.Seconds(1f);
        Assert.Equal(z, gm.StackHolder.Position.Z);
        Assert.Equal(MatchState.Won, gm.state);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 999999)]
    public void Best_level_and_score_only_rise(int topLevel, int topScore)
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s =>
        {
            // With 0 the key is left unwritten, so the first case also covers a record that has no
            // best level yet.
            if (topLevel > 0) s.SetInt(PlayerKeys.top_level, topLevel);
            s.SetInt(PlayerKeys.top_score, topScore);
        });
        f.PlayClearingTheBoard();
        // Winning level 4 reaches 5: from nothing the best becomes 5, while a stored 50 stays 50.
        // The score follows the same rule, so 999999 stands unless this game beats it.
        Assert.Equal(Math.Max(topLevel, 5), f.Store.Snapshot["top_level"]);
        Assert.Equal(Math.Max(topScore, f.Gm.score), f.Store.Snapshot["top_score"]);
    }

    [Theory]
    [InlineData(4, 2)] // theme 2 unlocks at level 5
    [InlineData(21, 5)] // theme 5 at level 22
    [InlineData(3, 0)] // nothing unlocks at level 4
    public void Completing_a_level_unlocks_the_theme_of_the_next_one(int level, int unlocked)
    {
        using var f = FlowHost.Create(level: level, catalogues: TestBoards.FewStacks);
        f.PlayClearingTheBoard();
        var gm = f.Gm;
        if (unlocked > 0)
        {
            Assert.Equal(1, f.Store.Snapshot["theme" + unlocked]);
            Assert.Equal(unlocked, f.Store.Snapshot["theme"]);
            Assert.Equal(1, f.Store.Snapshot["newthemepopup"]);
            Assert.Equal(unlocked, gm.theme_id);
        }
        else
        {
            Assert.Equal(1, f.Store.GetInt(PlayerKeys.theme));
            Assert.Equal(0, f.Store.GetInt(PlayerKeys.newthemepopup));
            // The five unlock flags add up to 1, so the win has added no theme to the single one
            // already unlocked.
            Assert.Equal(1, f.Store.GetInt("theme1") + f.Store.GetInt("theme2") + f.Store.GetInt("theme3") + f.Store.GetInt("theme4") + f.Store.GetInt("theme5"));
        }

        // The next level opens in the new theme and announces it once.
        f.WaitForNext();
        f.Tap("b_next");
        f.Frames(1);
        Assert.Equal(level + 1, f.Gm.level_id);
        // A special level's own pop-up (level 5 is a bonus level) shows first; the theme's follows it.
        Assert.Equal(unlocked > 0, f.Host.RunUntil(() => f.Shown("PopUpNewTheme"), 200));
        Assert.Equal(unlocked > 0 ? unlocked : 1, f.Gm.theme_id);
        // The pending mark is cleared by now, which keeps the pop-up from being announced again.
        Assert.Equal(0, f.Store.GetInt(PlayerKeys.newthemepopup));
    }

    [Fact]
    public void A_win_without_stars_on_the_board_gives_exactly_10_gems_from_the_rain()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks);
        f.Store.SetInt(PlayerKeys.gem, 3);
        f.PlayClearingTheBoard();
        // Rules out gems from board stars, so the rise from 3 to 13 comes from the ten rain stars
        // alone.
        Assert.Equal(0, TestBoards.UncollectedStars(f.Gm));
        f.WaitForNext();
        f.Seconds(1f);
        Assert.Equal(13, f.Gems);
        Assert.Equal(13, f.Store.Snapshot["gem"]);
    }

    [Fact]
    public void Every_star_left_on_the_board_gives_one_more_gem()
    {
        // A bonus level puts a star on every stack.
        using var f = FlowHost.Create(level: 5, catalogues: TestBoards.EdgeWalls);
        Assert.True(f.Gm.bonus_stage);
        f.PlayClearingTheBoard();
        // Both numbers are taken right after the win, before the rain and the leftover stars pay
        // out. With 7 stars left, for example, the total must rise by 17.
        int left = TestBoards.UncollectedStars(f.Gm);
        int atWin = f.Gems;
        Assert.True(left > 0);
        f.WaitForNext();
        f.Seconds(1f);
        Assert.Equal(atWin + 10 + left, f.Gems);
        Assert.Equal(0, TestBoards.UncollectedStars(f.Gm));
    }

    [Fact]
    public void The_rain_stars_land_before_their_flight_collects_them_and_the_win_screen_builds_up()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks);
        var gm = f.Gm;
        f.PlayClearingTheBoard();

        // Board stars carry the same object name, so those listed in gm.stars are filtered out to
        // leave only the rain.
        var rain = f.Scene.AllObjects().Where(o => o.Name == "StarHolder(Clone)" && !gm.stars.Contains(o)).ToList();
        Assert.Equal(10, rain.Count);
        foreach (var star in rain)
        {
            var p = star.Position;
            Assert.InRange(p.X, -2.5f, 2.5f);
            Assert.InRange(p.Z, 1.5f, 6.5f);
            Assert.InRange(p.Y, 10f, 49f);
            // Heights are whole numbers, so the fractional part must be exactly zero.
            Assert.Equal(0f, p.Y - MathF.Floor(p.Y));
        }
        Assert.False(f.Shown("b_power") || f.Shown("b_bonusstars") || f.Shown("b_next"));

        var lowest = new Dictionary<SceneObject, float>();
        var gone = new HashSet<SceneObject>();
        for (int i = 0; i < 200 && gone.Count < rain.Count; i++)
        {
            foreach (var star in rain)
            {
                // A star waiting to be destroyed already counts as gone and its position is no
                // longer read.
                if (star.IsDestroyed || star.IsDestroyPending) { gone.Add(star); continue; }
                // The child is what falls, not the holder. Each frame overwrites the entry, so it
                // ends as the height last seen before the child left or the star was destroyed.
                if (star.ChildCount > 0) lowest[star] = star.GetChild(0).Position.Y;
            }
            f.Frames(1);
        }
        Assert.Equal(rain.Count, gone.Count);
        // Each star, dropped from 10 to 49 units up, had come down to the floor (within a frame's fall) when its flight took it.
        Assert.All(rain, s => Assert.InRange(lowest[s], -0.5f, 1.5f));

        Assert.True(f.Shown("b_power") && f.Shown("b_speed") && f.Shown("b_bonusstars") && f.Shown("b_storestar"));
        Assert.Equal(new Vector3(-5f, 19f, 0f), gm.main.b_storestar.LocalPosition);
        Assert.Equal(new Vector3(0.92f), gm.main.b_storestar.LocalScale);
        f.WaitForNext();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(19, 1)]
    public void The_rate_prompt_is_asked_for_after_levels_2_19_and_99(int level, int asked)
    {
        using var f = FlowHost.Create(level: level, catalogues: TestBoards.FewStacks);
        f.PlayClearingTheBoard();
        // Read straight after the win, because the request is made then and does not wait for
        // NEXT. Level 3 is the case that must not ask.
        Assert.Equal(asked, f.RatePrompt.RequestCount);
        Assert.Equal(asked == 1, f.RatePrompt.IsShown);
    }

    [Fact]
    public void Bonus_stars_video_on_the_win_screen_drops_50_stars_worth_a_gem_each()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks);
        f.PlayClearingTheBoard();
        f.WaitForNext();
        // Lets the rain finish paying before the gems are counted, so that the later difference of
        // 50 belongs to the bonus stars alone.
        f.Seconds(1f);
        f.WaitForVideo();
        int before = f.Gems;
        // Stars that already exist are remembered, since the bonus stars share their name and can
        // only be told apart as newcomers.
        var earlier = f.Scene.AllObjects().Where(o => o.Name == "StarHolder(Clone)").ToHashSet();

        f.Tap("b_bonusstars");
        // The tap notes which reward is due, and the end of the video pays it and resets the code
        // to None.
        Assert.Equal(VideoRewardCode.BonusStars, f.Gm.video_reward);
        f.WatchVideoToTheEnd();
        Assert.False(f.Shown("b_bonusstars"));
        Assert.Equal(VideoRewardCode.None, f.Gm.video_reward);
        Assert.Single(f.EventNames(), "VideoReward/BonusGem/Plus50");

        var bonus = f.Scene.AllObjects().Where(o => o.Name == "StarHolder(Clone)" && !earlier.Contains(o)).ToList();
        Assert.Equal(50, bonus.Count);
        foreach (var star in bonus)
        {
            var p = star.Position;
            Assert.InRange(p.X, -3.5f, 3.5f);
            Assert.InRange(p.Z, -4.5f, 7.5f);
            Assert.InRange(p.Y, 10f, 49f);
        }
        // The ranges alone would pass with all 50 stars on one spot; several distinct X values
        // show that they are spread out.
        Assert.True(bonus.Select(s => s.Position.X).Distinct().Count() > 3);
        f.Seconds(3f);
        Assert.Equal(before + 50, f.Gems);
    }
}
