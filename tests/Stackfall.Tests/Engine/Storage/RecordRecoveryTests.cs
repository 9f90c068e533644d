/*
 * Tests what the JSON preference store does when its file cannot be written, is partly bad or is
 * not a plain file. A failed save sets SaveProblem and raises an event once; after that, Update
 * counts time and retries until the write works. On opening, bad or unknown entries are taken out,
 * the original is moved aside and a cleaned record is written at once. Many checks reopen the path
 * with a fresh log, so they see what is on disk and not what the first store remembers.
 */
using System.Diagnostics;
using System.Text;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Tests.Engine.Storage;

// Nothing the player owns is lost: saves that fail are told and retried, partly bad records keep what they can,
// and files that are no records at all (links, pipes, devices, giants) are kept aside without being read.
public sealed class RecordRecoveryTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2031, 4, 5, 6, 7, 8, TimeSpan.Zero);
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();
    private string RecordPath => _dir.File("player.json");
    /// <summary>
    /// Follows from Now: the store puts the date and time of its clock into the aside name, so the
    /// two must be changed together.
    /// </summary>
    private string AsidePath => _dir.File("player.damaged-20310405-060708.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Opens with the fixed clock. A null filter means that no key is treated as unknown.
    /// </summary>
    private JsonFilePreferenceStore Open(Func<string, bool>? known = null) =>
        JsonFilePreferenceStore.Open(RecordPath, _log, new FixedTime(Now), known);

    // ---- a save that cannot be written ----

    [Fact]
    public void A_folder_in_the_records_place_is_reported_once_and_the_save_is_retried_until_it_goes_away()
    {
        // A folder at the record's own path blocks the final rename on any platform, even for a
        // user with full rights.
        Directory.CreateDirectory(RecordPath);
        var store = Open();
        var failures = new List<SaveProblem>();
        var recoveries = new List<string>();
        store.SaveFailed += failures.Add;
        store.SaveRecovered += recoveries.Add;

        store.SetInt("gem", 7);
        store.Save();
        store.SetInt("gem", 8);
        store.Save();
        // By now two saves have failed for the same cause and one short update has passed, yet the
        // event may come just once.
        store.Update(1f);

        var problem = Assert.Single(failures);
        Assert.Equal(new SaveProblem("a folder stands where the record should be", RecordPath), problem);
        Assert.Equal(problem, store.SaveProblem);

        // The cause goes away; the game itself saves nothing more, yet the record is written within the retry time.
        Directory.Delete(RecordPath);
        // Update adds up the time it is given: 0.4 of the retry time is too little, and 0.4 + 0.7
        // = 1.1 of it is enough. The test therefore holds whatever length RetrySeconds has.
        store.Update(JsonFilePreferenceStore.RetrySeconds * 0.4f);
        Assert.False(File.Exists(RecordPath));
        store.Update(JsonFilePreferenceStore.RetrySeconds * 0.7f);

        Assert.Null(store.SaveProblem);
        Assert.Equal([RecordPath], recoveries);
        // The retry writes the values as they are now, so the later 8 is on disk and not the 7 of
        // the first failed save.
        Assert.Equal(8, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gem"));
        Assert.Single(failures);
    }

    /// <summary>
    /// Pairs an exception with the words the player should see. The second argument of IOException
    /// sets its HResult, so a row gives both a code and a message to recognise it by. The last row
    /// is not a known case and falls back to the exception's own message without its full stop.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new IOException("Read-only file system : 'x'", 30), "the data folder is on a read-only disk" },
        { new IOException("No space left on device : 'x'", 28), "the disk is full" },
        { new UnauthorizedAccessException("Access to the path 'x' is denied."), "no permission to write in the data folder" },
        { new IOException("Something else went wrong."), "Something else went wrong" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_save_names_its_reason_and_path_never_throws_and_keeps_the_last_record(Exception failure, string reason)
    {
        var store = Open();
        store.SetInt("gem", 1);
        store.Save();
        store.BeforeRename = () => throw failure;
        store.SetInt("gem", 2);

        // Save must return normally here; an exception that escaped would fail the test on this
        // line.
        store.Save();

        Assert.Equal(new SaveProblem(reason, RecordPath), store.SaveProblem);
        Assert.Equal(1, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gem"));
        store.BeforeRename = null;
        // One update of the full retry time is enough to try again, with no call to Save from the
        // game.
        store.Update(JsonFilePreferenceStore.RetrySeconds);
        Assert.Null(store.SaveProblem);
        Assert.Equal(2, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gem"));
    }

    [Fact]
    public void A_data_folder_taken_away_while_playing_is_made_again_at_the_next_save()
    {
        var store = JsonFilePreferenceStore.Open(_dir.File("sub/player.json"), _log);
        // Deleting the folder works because Open has already created it; the save then has to
        // create it once more instead of reporting a problem.
        Directory.Delete(_dir.File("sub"), recursive: true);
        store.SetInt("gem", 3);
        store.Save();
        Assert.Null(store.SaveProblem);
        Assert.Equal(3, JsonFilePreferenceStore.Open(_dir.File("sub/player.json"), _log).GetInt("gem"));
    }

    // ---- a record with some bad values ----

    public static TheoryData<string, string, string[]> PartlyReadable => new()
    {
        // record as written, the values kept (key=value, ...), the keys dropped
        { "{\"gem\": 179.0, \"level\": 12}", "gem=179,level=12", [] },
        { "{\"gem\": 1.79e2, \"top_score\": -0.0}", "gem=179,top_score=0", [] },
        { "{\"level\": 12, \"gem\": 179.5}", "level=12", ["gem"] },
        { "{\"level\": 12, \"top_score\": 2147483648, \"attempts\": -2147483649}", "level=12", ["top_score", "attempts"] },
        { "{\"level\": 12, \"gem\": \"40\", \"sound\": true, \"vibe\": null, \"theme\": [2], \"this_boss\": {\"n\": 1}}", "level=12", ["gem", "sound", "vibe", "theme", "this_boss"] },
        { "\uFEFF{ \"level\" : 12 ,\n\t\"gem\" : 1e400 }", "level=12", ["gem"] },
    };

    /// <summary>
    /// What counts is the value, not the spelling: 179.0 and 1.79e2 are both 179, and -0.0 is 0.
    /// Dropped are true fractions, numbers outside the int range such as 2147483648 (one above the
    /// top) or 1e400, and anything that is not a number. A leading byte order mark does no harm.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyReadable))]
    public void A_record_with_unreadable_values_keeps_every_readable_one_and_the_original_byte_for_byte(string content, string kept, string[] dropped)
    {
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(RecordPath, original);

        var store = Open();

        foreach (var pair in kept.Split(','))
        {
            var kv = pair.Split('=');
            Assert.Equal(int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture), store.GetInt(kv[0]));
        }
        // Also compares the order: dropped keys are listed as they appear in the file.
        Assert.Equal(dropped, store.DroppedKeys);
        // This reason is meant for records that could not be read at all; losing some values does
        // not set it.
        Assert.Null(store.UnreadableReason);
        foreach (var key in dropped)
        {
            Assert.False(store.HasKey(key));
            Assert.Contains(_log.Lines, l => l.Contains(key, StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));
        }
        // Odd but valid spellings are no damage, so nothing is moved aside and no second file
        // appears.
        if (dropped.Length == 0)
        {
            Assert.Null(store.QuarantinedPath);
            Assert.Equal(new[] { "player.json" }, _dir.Names());
            return;
        }
        Assert.Equal(AsidePath, store.QuarantinedPath);
        // Compares bytes, not text, so a lost byte order mark or changed line ending in the kept
        // copy would be noticed.
        Assert.Equal(original, File.ReadAllBytes(AsidePath));
        // The record on disk is already the cleaned one, and it reads cleanly from now on.
        var reopened = JsonFilePreferenceStore.Open(RecordPath, new GameLog());
        Assert.Null(reopened.QuarantinedPath);
        Assert.Empty(reopened.DroppedKeys);
        foreach (var pair in kept.Split(',')) Assert.True(reopened.HasKey(pair.Split('=')[0]));
    }

    [Fact]
    public void Thirty_good_keys_survive_one_bad_value()
    {
        var json = new StringBuilder("{");
        for (int i = 1; i <= 30; i++) json.Append($"\"lvldiff{i}\": {10000 + i}, ");
        // The bad value comes last, after 30 good ones, so a reader that gives up at the first
        // error and discards its work would fail.
        json.Append("\"gem\": 179.25}");
        File.WriteAllText(RecordPath, json.ToString());

        var store = Open();

        for (int i = 1; i <= 30; i++) Assert.Equal(10000 + i, store.GetInt("lvldiff" + i));
        Assert.Equal(["gem"], store.DroppedKeys);
    }

    // ---- files that are no record ----

    public static TheoryData<string> NotRecords => new() { "fifo", "link to /dev/zero", "link to a record", "two megabytes", "empty" };

    [LinuxTheory]
    [MemberData(nameof(NotRecords))]
    public void A_file_that_is_no_plain_record_is_kept_aside_unread_and_a_fresh_record_starts(string what)
    {
        string outside = _dir.File("elsewhere.json");
        // A valid record outside the expected path. If the store followed the link it would read
        // gem as 5, and the HasKey check below would catch that.
        File.WriteAllText(outside, "{\"gem\": 5}");
        switch (what)
        {
            case "fifo": Run("mkfifo", RecordPath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(RecordPath, "/dev/zero"); break;
            case "link to a record": File.CreateSymbolicLink(RecordPath, outside); break;
            // Apart from its size this would be a partly readable record with gem kept as 1; that
            // gem is absent afterwards shows the size alone got it refused.
            case "two megabytes": File.WriteAllText(RecordPath, "{\"gem\": 1, \"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"); break;
            case "empty": File.WriteAllText(RecordPath, ""); break;
        }

        // A pipe would wait for a writer forever and /dev/zero never ends: a guard turns a hang into a failure.
        var opening = Task.Run(() => Open());
        // Wait returns false when the time runs out, so the test ends with this message instead of
        // blocking the whole run.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(60)), "opening the record hung");
        var store = opening.Result;

        Assert.NotNull(store.UnreadableReason);
        Assert.Equal(AsidePath, store.QuarantinedPath);
        Assert.False(store.HasKey("gem"));
        Assert.Contains(_log.Lines, l => l.Contains(AsidePath, StringComparison.Ordinal));
        // A link is moved itself; what it pointed to is untouched.
        Assert.Equal("{\"gem\": 5}", File.ReadAllText(outside));
        // LinkTarget is null for an ordinary file, so this shows that the link itself was renamed,
        // not a copy of its target.
        if (what.StartsWith("link", StringComparison.Ordinal)) Assert.NotNull(new FileInfo(AsidePath).LinkTarget);

        store.SetInt("gem", 2);
        store.Save();
        Assert.Null(store.SaveProblem);
        // The new save must put a plain file at the record's path; writing through a surviving
        // link would have changed the file outside.
        Assert.Null(new FileInfo(RecordPath).LinkTarget);
        Assert.Equal(2, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gem"));
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_dropped_once_after_the_original_is_kept_aside()
    {
        var json = new StringBuilder("{\"gem\": 40, \"level\": 3");
        // Together with the two known keys this makes a record of 5002 entries, all with valid
        // numbers.
        for (int i = 0; i < 5000; i++) json.Append($", \"junk{i}\": {i}");
        json.Append('}');
        File.WriteAllText(RecordPath, json.ToString());
        byte[] original = File.ReadAllBytes(RecordPath);

        // The filter decides which keys the game uses; the others are removed even though their
        // values are fine.
        var store = Open(key => key is "gem" or "level");

        Assert.Equal(40, store.GetInt("gem"));
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(5000, store.UnknownKeys.Count);
        // Unknown keys and dropped keys are separate lists: the second is for values that could
        // not be read, and here there are none.
        Assert.Empty(store.DroppedKeys);
        Assert.False(store.HasKey("junk7"));
        Assert.Equal(original, File.ReadAllBytes(AsidePath));
        Assert.Contains(_log.Lines, l => l.Contains("5000 key(s) the game does not use", StringComparison.Ordinal) && l.Contains("junk0", StringComparison.Ordinal));
        // The saved record is small again, and opening it finds nothing more to clean.
        Assert.True(new FileInfo(RecordPath).Length < 100);
        // The same filter is needed again, because without it no key would count as unknown and
        // the check would prove nothing.
        var reopened = JsonFilePreferenceStore.Open(RecordPath, new GameLog(), key => key is "gem" or "level");
        Assert.Null(reopened.QuarantinedPath);
        Assert.Empty(reopened.UnknownKeys);
    }

    /// <summary>
    /// Runs a program and waits for it to end; a non-zero exit code fails the test here, so a
    /// failed mkfifo is not mistaken for a fault in the store. The arguments are passed as a list
    /// without a shell, so paths need no quoting.
    /// </summary>
    internal static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>A theory about Linux only (pipes, /dev/zero); skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        // xUnit skips a test whose Skip text is set and shows that text as the reason; left null,
        // the theory runs as usual.
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
