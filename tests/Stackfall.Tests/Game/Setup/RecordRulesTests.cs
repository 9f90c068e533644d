/*
 * Writes player records as JSON, opens them through JsonFilePreferenceStore with
 * PlayerRecordRules, and compares the repaired values, the list of changes, the notices and the
 * log. Some tests go on to start the game on the opened store and then read the file again, so
 * they see what reached the disk. xUnit creates a new instance for each test case, so each has its
 * own temporary folder and log. One test uses a memory store without the opening rules, to check
 * the decision the game itself makes at start-up.
 */
using System.Text;
using Stackfall.Desktop.Hosting;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Game.Setup;

// A record read from disk keeps what the player won and stays playable, whatever the values it holds; the notice says
// exactly what was changed.
public sealed class RecordRulesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();
    private string RecordPath => _dir.File("player.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The rules run while the file is opened, so the returned store already holds the repaired
    /// values and lists them in ChangedValues.
    /// </summary>
    private JsonFilePreferenceStore OpenWith(string json)
    {
        File.WriteAllBytes(RecordPath, Encoding.UTF8.GetBytes(json));
        return JsonFilePreferenceStore.Open(RecordPath, _log, PlayerRecordRules.Instance);
    }

    // The scene starts on the record as the program would start it, then the record is read back from disk.
    private JsonFilePreferenceStore StartGameOn(JsonFilePreferenceStore store)
    {
        // The empty body is enough: start-up alone has to make its changes, and disposing the host
        // ends the session before the file is read again.
        using (StackfallGame.CreateHost(new GameHostOptions { Store = store, Log = _log }, GameFixture.Shipped)) { }
        // A new log keeps the lines of this second opening out of _log.
        return JsonFilePreferenceStore.Open(RecordPath, new GameLog(), PlayerRecordRules.Instance);
    }

    /// <summary>
    /// The cases are a fraction, a string, a number above int's maximum of 2147483647, a JSON null,
    /// an array, a readable 0, and a C# null, which leaves the key out altogether.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("\"12\"")]
    [InlineData("3000000000")]
    [InlineData("null")]
    [InlineData("[3]")]
    [InlineData("0")]
    [InlineData(null)]
    public void A_record_with_progress_but_no_readable_session_count_keeps_its_gems(string? sessionCount)
    {
        // The comma belongs to the optional piece, so the record stays valid JSON when the key is
        // left out.
        string count = sessionCount == null ? "" : $", \"session_count\": {sessionCount}";
        var store = OpenWith($"{{\"level\": 19, \"gem\": 300, \"upgrade_speed\": 4, \"upgrade_power\": 3, \"theme\": 2, \"theme2\": 1{count}}}");

        Assert.Contains(store.ChangedValues, c => c is { Key: "session_count", Now: 1 });
        var after = StartGameOn(store);

        Assert.Equal(300, after.GetInt(PlayerKeys.gem));
        Assert.Equal(19, after.GetInt(PlayerKeys.level));
        Assert.Equal(4, after.GetInt(PlayerKeys.upgrade_speed));
        Assert.Equal(1, after.GetInt("theme2"));
        // Opening the file set the count to 1 and the start added this session. A count of 1 here
        // would mean the game had taken the record for a new installation.
        Assert.Equal(2, after.GetInt(PlayerKeys.session_count));
        // "everything else was kept" is true: nothing of the record was set back.
        string notice = RecordNotices.AfterOpen(store)!;
        // Only the 0 could be read as a whole number, so only that case can name its old value.
        Assert.Contains(sessionCount == "0" ? "session_count 0 became 1" : "session_count (unreadable or missing) became 1", notice);
        Assert.Contains("everything else was kept", notice);
    }

    /// <summary>
    /// Each record holds a single sign of progress and no session count, so each sign must be
    /// enough by itself.
    /// </summary>
    public static TheoryData<string> ProgressOnly => new()
    {
        "{\"gem\": 5}",
        "{\"level\": 2}",
        "{\"upgrade_power\": 2}",
        "{\"theme3\": 1}",
        "{\"top_score\": 10}",
    };

    [Theory]
    [MemberData(nameof(ProgressOnly))]
    public void Any_progress_at_all_makes_a_record_no_new_installation(string json)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (key, value) in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(json)!) store.SetInt(key, value);
        int gems = store.GetInt(PlayerKeys.gem);

        using (GameFixture.Host(store: store)) { }

        Assert.Equal(gems, store.Snapshot[PlayerKeys.gem]);
        // No opening rule has put a 1 in first here, so counting this session gives 1, not the 2
        // seen with a repaired file.
        Assert.Equal(1, store.Snapshot[PlayerKeys.session_count]);
    }

    [Fact]
    public void A_record_without_progress_and_without_a_session_count_is_still_a_new_installation()
    {
        // 1.5 is as unreadable as the values above, but a sound setting is not progress. So the
        // count is not repaired, which would have hidden the first run from the game.
        var store = OpenWith("{\"sound\": -1, \"session_count\": 1.5}");

        Assert.Empty(store.ChangedValues);
        var after = StartGameOn(store);

        Assert.Equal(1, after.GetInt(PlayerKeys.session_count));
        Assert.Equal(-1, after.GetInt(PlayerKeys.sound));
        Assert.Equal(1, after.GetInt(PlayerKeys.upgrade_power));
        // The first-run set-up ran: the rating began at 10000 and the first play of level 1 raised it.
        Assert.Equal(11000, after.GetInt(PlayerKeys.difficulty_adjust));
    }

    public static TheoryData<string, string, int?, int> OutOfRange => new()
    {
        // key, the value on disk (null: missing from a record under way), what it becomes
        { "upgrade_speed", "-10", -10, 1 },
        { "upgrade_speed", "0", 0, 1 },
        { "upgrade_speed", "", null, 1 },
        { "upgrade_power", "0", 0, 1 },
        { "upgrade_power", "-2147483648", int.MinValue, 1 },
        { "upgrade_power", "", null, 1 },
        { "level", "-5", -5, 1 },
        { "level", "2000000000", 2_000_000_000, RecordLimits.MaxLevel },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_the_game_cannot_play_with_is_put_in_range_and_named(string key, string onDisk, int? was, int now)
    {
        // These values are all playable, so the key under test is the only one the rules may
        // touch.
        var values = new Dictionary<string, string> { ["session_count"] = "4", ["level"] = "7", ["gem"] = "50", ["upgrade_speed"] = "2", ["upgrade_power"] = "2" };
        // Cases without an old value drop the key from the file; the others write the bad value
        // over the good one.
        if (onDisk == "") values.Remove(key);
        else values[key] = onDisk;
        byte[] original = Encoding.UTF8.GetBytes("{" + string.Join(", ", values.Select(p => $"\"{p.Key}\": {p.Value}")) + "}");
        File.WriteAllBytes(RecordPath, original);

        var store = JsonFilePreferenceStore.Open(RecordPath, _log, PlayerRecordRules.Instance);

        // Assert.Single fails unless there is exactly one change, and returns it for the
        // comparison, so a needless repair of another key is caught too.
        Assert.Equal(new RecordChange(key, was, now), Assert.Single(store.ChangedValues));
        Assert.Equal(now, store.GetInt(key));
        Assert.Equal(50, store.GetInt(PlayerKeys.gem));
        // The original is kept byte for byte; the record on disk is the playable one.
        Assert.Equal(original, File.ReadAllBytes(store.QuarantinedPath!));
        // No game has been started, so the repaired value must have been written back by the
        // opening itself.
        Assert.Equal(now, JsonFilePreferenceStore.Open(RecordPath, new GameLog(), PlayerRecordRules.Instance).GetInt(key));
        string told = was is int w ? $"{key} {w} became {now}" : $"{key} (unreadable or missing) became {now}";
        Assert.Contains(told, RecordNotices.AfterOpen(store));
        Assert.Contains(told, RecordNotices.AfterOpenOnScreen(store));
        Assert.Contains(_log.Lines, l => l.Contains(key, StringComparison.Ordinal) && l.Contains("cannot play with", StringComparison.Ordinal));
    }

    [Fact]
    public void Power_put_right_deals_damage_again_in_play()
    {
        // Power 0 and speed -10 are both out of range and become 1 on opening, before the host
        // reads them.
        var store = OpenWith("{\"session_count\": 3, \"level\": 4, \"upgrade_power\": 0, \"upgrade_speed\": -10, \"lvldiff4\": 10000}");
        using var host = StackfallGame.CreateHost(new GameHostOptions { Store = store, Log = _log }, GameFixture.Shipped);
        Assert.True(host.Click("b_play"));

        // A block is hit within the first seconds, and the score moves up, never down.
        Assert.True(host.RunUntil(() => host.Manager().score > 0, 60 * 20), "no damage was dealt");
        // Shows the effect of the repaired speed: the delay must lie strictly between 0 and 1.
        Assert.True(host.Manager().ball_delay > 0f && host.Manager().ball_delay < 1f);
    }
}
