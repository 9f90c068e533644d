using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class CareerBotTests
{
    // Blocks far too strong to break in time: every play is lost.
    private static readonly Lazy<CatalogueSet> Hopeless = new(() =>
        TestBoards.Make((_, c) => c == 0 || c == 9 ? "19" : "00", difficulty: 2_000_000));

    // The same, but the five rows on the board at the start hold single blocks; the rows that drop in later hold five.
    private static readonly Lazy<CatalogueSet> HopelessLaterRowsTaller = new(() =>
        TestBoards.Make((r, c) => c == 0 || c == 9 ? (r >= 12 ? "11" : "19") : "00", difficulty: 2_000_000));

    private static void RunUntil(FlowHost f, AutoPlayer bot, Func<bool> done, int maxFrames)
    {
        f.Host.Driver = bot;
        f.Host.RunUntil(done, maxFrames);
        f.Host.Driver = null;
        Assert.True(done(), $"not done within {maxFrames} frames");
    }

    private static int Clicks(SceneObject control) => control.GetComponent<Button>()!.ClickCount;

    [Fact]
    public void After_a_loss_with_no_gems_the_career_bot_watches_the_video_closes_it_when_paid_and_plays_on()
    {
        using var f = FlowHost.Create(level: 4, catalogues: Hopeless.Value);
        var gm = f.Gm;
        var bot = new AutoPlayer(f.Scene, career: new CareerOptions(1));
        RunUntil(f, bot, () => gm.state == MatchState.Lost, 3000);
        Assert.Equal(0, f.Gems);

        RunUntil(f, bot, () => gm.state == MatchState.Playing, 600);
        Assert.Equal(1, Clicks(gm.second_chance.b_savevideo));
        Assert.Equal(0, Clicks(gm.second_chance.b_savegem));
        Assert.False(f.Video.IsShowing);
        Assert.True(f.Video.RewardEarned);
        Assert.Equal(2, gm.game_continued);
        Assert.Contains("VideoReward/Continue/Continue", f.EventNames());
        Assert.Empty(bot.CareerResults); // the level goes on

        // Lost again with no video to be had: it gives up, and the level's end counts the one video it watched.
        f.Video.FailAllLoads = true;
        RunUntil(f, bot, () => bot.CareerResults.Count == 1, 6000);
        var end = bot.CareerResults[0];
        Assert.Equal((false, 0, 1), (end.Won, end.SecondChancesGems, end.SecondChancesVideo));
    }

    [Fact]
    public void Without_a_video_it_pays_gems_while_it_has_200_then_gives_up_and_the_replay_is_attempt_two()
    {
        using var f = FlowHost.Create(level: 4, catalogues: Hopeless.Value);
        f.Video.FailAllLoads = true;
        var bot = new AutoPlayer(f.Scene, career: new CareerOptions(1));
        RunUntil(f, bot, () => f.Gm.state == MatchState.Lost, 3000);
        // Gems that come only now, on the loss screen, are not spent on upgrades first.
        f.Store.SetInt(PlayerKeys.gem, 250);
        RunUntil(f, bot, () => bot.CareerResults.Count == 2, 20000);

        var first = bot.CareerResults[0];
        Assert.Equal((4, 1, false, 1, 0), (first.Level, first.Attempt, first.Won, first.SecondChancesGems, first.SecondChancesVideo));
        Assert.True(first.Gems < 200);
        Assert.False(first.FirstTryWin);
        var second = bot.CareerResults[1];
        Assert.Equal((4, 2, false, 0, 0), (second.Level, second.Attempt, second.Won, second.SecondChancesGems, second.SecondChancesVideo));
        Assert.Equal(first.Rating, second.Rating); // a replay keeps the level's rating
        Assert.Equal(1, f.Store.Snapshot["attempts"]); // the first decline; the second is recorded before its tap
    }

    [Fact]
    public void On_the_main_screen_it_buys_speed_and_power_in_turn_through_the_panel_then_plays()
    {
        // 100 gems: speed (10), power (50), speed (20); power at 60 is out of reach.
        using var f = FlowHost.Create(level: 1);
        f.Store.SetInt(PlayerKeys.gem, 100); // after the first run's set-up, which starts the gems at 0
        var gm = f.Gm;
        var bot = new AutoPlayer(f.Scene, career: new CareerOptions(1));
        RunUntil(f, bot, () => gm.state == MatchState.Playing, 120);

        Assert.Equal(3, f.Store.GetInt(PlayerKeys.upgrade_speed));
        Assert.Equal(2, f.Store.GetInt(PlayerKeys.upgrade_power));
        Assert.Equal(20, f.Gems);
        Assert.Equal((1, 2, 1, 1), (Clicks(gm.main.b_upgrade), Clicks(gm.upgrade.b_speed), Clicks(gm.upgrade.b_power), Clicks(gm.upgrade.b_upgrade_back)));
        Assert.False(gm.upgrade.b_upgrade_back.ActiveInHierarchy);
        Assert.Equal(1, Clicks(gm.main.b_play));
    }

    [Fact]
    public void After_a_win_it_buys_on_the_win_screen_and_records_the_level_as_it_was_played()
    {
        using var f = FlowHost.Create();
        var bot = new AutoPlayer(f.Scene, career: new CareerOptions(1));
        RunUntil(f, bot, () => f.Scene.LoadCount == 2, 4000);

        var end = Assert.Single(bot.CareerResults);
        Assert.True(end.Won && end.FirstTryWin);
        Assert.Equal((1, 1, 1, 1, 11000), (end.Level, end.Attempt, end.UpgradeSpeed, end.UpgradePower, end.Rating));
        Assert.True(end.Gems >= 10, $"a win pays at least ten gems, got {end.Gems}");
        // The first speed level costs 10 gems; power at 50 waits for its turn.
        Assert.Equal(2, f.Store.GetInt(PlayerKeys.upgrade_speed));
        Assert.Equal(1, f.Store.GetInt(PlayerKeys.upgrade_power));
        Assert.Equal(end.Gems - 10, f.Gems);
        Assert.Equal(2, f.Store.GetInt(PlayerKeys.level));
    }

    [Fact]
    public void Block_strengths_are_taken_as_each_row_is_built_including_the_rows_that_drop_in_later()
    {
        using var f = FlowHost.Create(level: 4, catalogues: HopelessLaterRowsTaller.Value);
        f.Video.FailAllLoads = true;
        var bot = new AutoPlayer(f.Scene, career: new CareerOptions(1));
        float unit = f.Gm.difficulty;
        RunUntil(f, bot, () => bot.CareerResults.Count == 1, 20000);

        var end = bot.CareerResults[0];
        int single = (int)unit, inner = (int)(2f * unit);
        // Only the later rows have inner blocks of twice the unit; the first rows alone would give a mean of one unit.
        Assert.Equal(inner, end.MaxStrength);
        Assert.InRange(end.MeanStrength, single + 1, (single + 4.0 * inner) / 5);
    }

    [Fact]
    public void The_same_seed_plays_the_same_career()
    {
        static List<CareerLevelEnd> Career(int seed)
        {
            using var f = FlowHost.Create(level: 4, seed: 3);
            var bot = new AutoPlayer(f.Scene, career: new CareerOptions(seed));
            RunUntil(f, bot, () => bot.CareerResults.Count == 2, 12000);
            return bot.CareerResults.ToList();
        }

        var a = Career(5);
        Assert.Equal(a, Career(5));
        Assert.Equal(new[] { 4, 5 }, a.Select(e => e.Level));
        Assert.All(a, e => Assert.True(e.MeanStrength >= 1 && e.MaxStrength >= 1 && e.Frames > 0));
    }
}
