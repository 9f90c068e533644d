/*
 * Checks that levels, counters, scores and prices stop at a limit instead of overflowing. Most
 * tests seed a record at or near the top of the range before the scene starts, then play or tap
 * and read the store's snapshot; two theories call the saturating arithmetic in RecordLimits
 * directly. The last two tests concern key names: which ones PlayerKeys accepts, and whether a
 * stretch of real play writes only those.
 */
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// Numbers that grow with play stop at the end of their range: none wraps, none turns negative.
public class LimitsTests
{
    private const int Max = int.MaxValue;

    [Theory]
    [InlineData(5, 6)]
    [InlineData(RecordLimits.MaxLevel - 1, RecordLimits.MaxLevel)]
    [InlineData(RecordLimits.MaxLevel, RecordLimits.MaxLevel)]
    [InlineData(int.MaxValue, RecordLimits.MaxLevel)] // a record from elsewhere: played as the top level, never wrapped
    public void Winning_moves_the_level_on_but_never_past_the_highest(int level, int next)
    {
        using var f = FlowHost.Create(level: level, catalogues: TestBoards.FewStacks);
        // The level is capped when the record is read, so int.MaxValue is played as MaxLevel. The
        // win then adds one only below the cap: 5 gives 6, and MaxLevel stays as it is.
        Assert.Equal(Math.Min(level, RecordLimits.MaxLevel), f.Gm.level_id);
        f.PlayClearingTheBoard();

        Assert.Equal(MatchState.Won, f.Gm.state);
        Assert.Equal(next, f.Store.Snapshot["level"]);
        Assert.Equal(next, f.Store.Snapshot["top_level"]);
        f.Frames(2);
        Assert.Equal(next, f.Leaderboard.Best["orvanta_toplevel"]);
    }

    [Fact]
    public void Counters_at_the_top_of_their_range_stay_there_through_a_win()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s =>
        {
            foreach (var key in new[] { "gem", "session_count", "total_first_play", "total_first_win", "top_score", "difficulty_adjust" })
                s.SetInt(key, Max);
            s.SetInt("previous_result", 1);
        });
        // Read before the first tap, so these three cover what starting the game does to the
        // counters; the win is checked further down.
        Assert.Equal(Max, f.Store.Snapshot["session_count"]);
        Assert.Equal(Max, f.Store.Snapshot["total_first_play"]);
        Assert.Equal(Max, f.Store.Snapshot["difficulty_adjust"]);
        // One short of the top, so the points for the broken blocks must cross it.
        f.Gm.score = Max - 1;

        f.PlayClearingTheBoard();
        f.Seconds(4f); // the star rain pays its gems

        Assert.Equal(Max, f.Gm.score);
        Assert.Equal(Max, f.Store.Snapshot["top_score"]);
        Assert.Equal(Max, f.Store.Snapshot["total_first_win"]);
        Assert.Equal(Max, f.Store.Snapshot["gem"]);
    }

    [Fact]
    public void A_restart_at_the_top_of_the_attempts_stays_there()
    {
        // A restart counts as another attempt, and a plain int one past Max would wrap to
        // int.MinValue.
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s => s.SetInt("attempts", Max));
        f.Tap("b_play");
        f.Seconds(2f);
        f.Tap("b_reset");
        Assert.Equal(Max, f.Store.Snapshot["attempts"]);
    }

    /// <summary>
    /// The first three rows meet or pass a limit and stop on it; the last shows that an ordinary
    /// sum, -5 + 3 = -2, is left alone.
    /// </summary>
    [Theory]
    [InlineData(Max, 1, Max)]
    [InlineData(Max - 1, 1, Max)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void Adding_saturates(int a, int b, int sum) => Assert.Equal(sum, RecordLimits.Add(a, b));

    /// <summary>
    /// 10 × 214,748,365 is 2,147,483,650, just 3 above int.MaxValue; the negative product lies 2
    /// below int.MinValue. These are the smallest factors of ten that overflow.
    /// </summary>
    [Theory]
    [InlineData(10, 214_748_365, Max)]
    [InlineData(10, -214_748_365, int.MinValue)]
    [InlineData(10, 7, 70)]
    public void Multiplying_saturates(int a, int b, int product) => Assert.Equal(product, RecordLimits.Multiply(a, b));

    [Fact]
    public void Upgrade_prices_at_huge_levels_stay_positive()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s =>
        {
            s.SetInt("session_count", 1);
            s.SetInt("upgrade_speed", 300_000_000);
            s.SetInt("upgrade_power", 300_000_000);
        });
        f.Gm.UpdateUpgradeInfo();
        // At the same huge level the two prices behave differently: speed runs into the limit,
        // while power costs 100.
        Assert.Equal(Max, f.Gm.upgrade_speed_cost);
        Assert.Equal(100, f.Gm.upgrade_power_cost);
    }

    /// <summary>
    /// A numbered key needs its number written plainly: 12, -3 and 7 pass, but a leading zero, a
    /// plus sign, a trailing letter or a value too large for an int do not. "theme" is also a key
    /// by itself, "lvldiff" is not, and case counts.
    /// </summary>
    public static TheoryData<string, bool> Keys => new()
    {
        { "gem", true }, { "lvldiff12", true }, { "lvldiff-3", true }, { "theme7", true }, { "theme", true },
        { "lvldiff", false }, { "lvldiff012", false }, { "lvldiff+1", false }, { "theme1x", false }, { "gems", false }, { "Gem", false },
        { "lvldiff99999999999", false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_game_knows_its_own_keys_and_only_those(string key, bool known) => Assert.Equal(known, PlayerKeys.IsKnown(key));

    [Fact]
    public void Every_key_a_career_writes_is_one_the_game_knows()
    {
        // Buying, winning, the next level, a restart: whatever a key the game writes, the store must keep it.
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s =>
        {
            s.SetInt("session_count", 1);
            s.SetInt("gem", 100_000);
            s.SetInt("upgrade_speed", 1);
            s.SetInt("upgrade_power", 1);
        });
        f.Tap("b_upgrade");
        f.Tap("b_speed");
        f.Tap("b_power");
        f.Tap("b_upgrade_back");
        f.PlayClearingTheBoard();
        f.WaitForNext();
        f.Tap("b_next");
        f.Frames(2);
        f.Tap("b_play");
        f.Seconds(2f);
        f.Tap("b_reset");
        f.Frames(2);

        // Assert.All passes on an empty collection, so this makes sure that there are keys to
        // check.
        Assert.NotEmpty(f.Store.Snapshot);
        Assert.All(f.Store.Snapshot.Keys, key => Assert.True(PlayerKeys.IsKnown(key), key));
    }
}
