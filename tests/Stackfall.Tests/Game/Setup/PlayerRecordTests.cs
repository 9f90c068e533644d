/*
 * Checks what a start writes to the player's record: the full set of keys on a new installation,
 * and only small changes on later ones. The session count decides which of the two happens. The
 * tests start and dispose hosts on a MemoryPreferenceStore they keep, so that one store lives
 * through several starts like a saved record. A start also plays the current level, so the rating
 * keys change too when that level has no fixed rating yet.
 */
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class PlayerRecordTests
{
    [Fact]
    public void New_installation_gets_the_first_run_record_and_plays_level_1_for_the_first_time()
    {
        var store = new MemoryPreferenceStore();
        using var host = GameFixture.Host(store: store);

        // The whole record is compared, sorted by key, so an extra key fails the test as well as a
        // missing one. The rating is 10000 plus 1000 for the initial previous_result of 1.
        var expected = new Dictionary<string, int>
        {
            ["previous_bonus_level"] = 0, ["previous_boss"] = 0, ["this_boss"] = 0, ["top_score"] = 0,
            ["level"] = 1, ["theme"] = 1, ["vibe"] = 1, ["sound"] = 1, ["newthemepopup"] = 0, ["theme1"] = 1,
            ["session_count"] = 1, ["gem"] = 0, ["total_first_win"] = 0, ["previous_result"] = 1,
            ["upgrade_speed"] = 1, ["upgrade_power"] = 1,
            // the same start plays level 1 for the first time: +1000 on the rating, fixed for level 1
            ["total_first_play"] = 1, ["difficulty_adjust"] = 11000, ["difficulty_adjust_with_powerup"] = 11000, ["lvldiff1"] = 11000,
        };
        // Everything is saved: a restart of the program would see exactly this record.
        Assert.Equal(expected.OrderBy(p => p.Key), store.Snapshot.OrderBy(p => p.Key));
        Assert.False(store.HasKey("top_level"));
        Assert.False(store.HasKey("attempts"));
        // Only the level being played gets a fixed rating.
        Assert.False(store.HasKey("lvldiff2"));
    }

    [Fact]
    public void Later_starts_change_only_the_session_count()
    {
        var store = new MemoryPreferenceStore();
        // The empty block is enough: creating the host runs the whole start-up.
        using (GameFixture.Host(store: store)) { }
        // Keys the first run made may go missing; a later start must not bring them back.
        store.SetInt(PlayerKeys.gem, 37);
        // Level 4 has not been played, so the next start is a first play. It moves the ratings and
        // the play counter and writes lvldiff4, which is why the comparison below leaves those
        // keys out.
        store.SetInt(PlayerKeys.level, 4);
        store.SetInt("theme1", 0);
        store.Save();
        var before = new Dictionary<string, int>(store.Snapshot);
        var missing = new MemoryPreferenceStore();
        // A count of 3 rules out the first-run set-up, and lvldiff1 makes the start a replay, so
        // neither path may create the absent keys.
        missing.SetInt(PlayerKeys.session_count, 3);
        missing.SetInt("lvldiff1", 5000);

        using (GameFixture.Host(store: store)) { }
        using (GameFixture.Host(store: missing)) { }

        var after = new Dictionary<string, int>(store.Snapshot);
        Assert.Equal(2, after["session_count"]);
        // The 0 stored above is overwritten: a start marks theme 1 as owned again.
        Assert.Equal(1, after["theme1"]);
        foreach (var key in before.Keys.Where(k => k is not ("session_count" or "theme1" or "total_first_play" or "difficulty_adjust"
                     or "difficulty_adjust_with_powerup" or "lvldiff4")))
            Assert.Equal(before[key], after[key]);
        Assert.Equal(37, after["gem"]);

        Assert.Equal(4, missing.GetInt(PlayerKeys.session_count));
        Assert.False(missing.HasKey("gem"));
        Assert.False(missing.HasKey("upgrade_speed")); // reads 0, not 1: the first-run set-up is over
        Assert.False(missing.HasKey("difficulty_adjust"));
    }

    /// <summary>
    /// Only -1 means off; 0 and 7 become 1.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    public void Sound_and_vibe_switches_keep_only_a_stored_minus_one(int stored, int expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerKeys.vibe, stored);
        store.SetInt(PlayerKeys.sound, stored);

        using (GameFixture.Host(store: store)) { }
        Assert.Equal(expected, store.GetInt(PlayerKeys.vibe));
        Assert.Equal(expected, store.GetInt(PlayerKeys.sound));

        // The first start ran the first-run set-up and this one doesn't, so both paths must leave
        // the same value.
        using (GameFixture.Host(store: store)) { }
        Assert.Equal(expected, store.GetInt(PlayerKeys.vibe));
        Assert.Equal(expected, store.GetInt(PlayerKeys.sound));
    }
}
