/*
 * Covers how the player's whole-number settings are kept, in memory and in a JSON file, and how
 * the folder for that file is chosen. A save writes a temporary file and then renames it over the
 * record, and the BeforeRename hook lets a test break in between those two steps. Opening reads
 * the record back, clears a leftover temporary file and moves an unreadable record aside under a
 * dated name. The folder rules get their environment, home and existence check as arguments, so
 * they run the same on any machine.
 */
using System.Text;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Tests.Engine.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();
    private string RecordPath => _dir.File("player.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Memory_store_reads_absent_keys_as_zero_and_snapshots_only_on_save()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(0, store.GetInt("gems"));
        Assert.False(store.HasKey("gems"));

        store.SetInt("gems", 7);
        Assert.Equal(7, store.GetInt("gems"));
        Assert.True(store.HasKey("gems"));
        // Set changes the live values alone; the snapshot stays empty until Save copies them.
        Assert.Empty(store.Snapshot);

        store.Save();
        // A change after the save must not leak into the snapshot, which would happen if it shared
        // the live dictionary.
        store.SetInt("gems", 8);
        Assert.Equal(7, store.Snapshot["gems"]);
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        Assert.Equal(0, store.GetInt("gems"));
        Assert.False(store.HasKey("gems"));
        store.SetInt("gems", 1234);
        // The two ends of the int range, a stored zero and a key with quotes and non-ASCII letters
        // are the values most easily spoiled by parsing or escaping.
        store.SetInt("low", int.MinValue);
        store.SetInt("high", int.MaxValue);
        store.SetInt("zero", 0);
        store.SetInt("ünïcode \"key\"", -5);
        store.Save();

        var reopened = JsonFilePreferenceStore.Open(RecordPath, _log);
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(1234, reopened.GetInt("gems"));
        Assert.Equal(int.MinValue, reopened.GetInt("low"));
        Assert.Equal(int.MaxValue, reopened.GetInt("high"));
        // A stored 0 and an absent key both read as 0, so HasKey is what tells them apart.
        Assert.True(reopened.HasKey("zero"));
        Assert.Equal(-5, reopened.GetInt("ünïcode \"key\""));
        Assert.False(reopened.HasKey("absent"));
        Assert.Equal(new[] { "player.json" }, _dir.Names());
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_the_rename_leaves_the_old_record_intact()
    {
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        store.SetInt("gems", 10);
        store.Save();
        byte[] before = File.ReadAllBytes(RecordPath);

        store.SetInt("gems", 99);
        // The hook runs once the temporary file is complete and before the rename, so throwing
        // here leaves the disk as a crash at that moment would.
        store.BeforeRename = () => throw new CrashException();
        Assert.Throws<CrashException>(store.Save);

        // The crash left the new record only in the temporary file.
        Assert.Equal(before, File.ReadAllBytes(RecordPath));
        // Shows that the new value did reach the temporary file, so the crash truly came after the
        // write.
        Assert.Contains("99", File.ReadAllText(RecordPath + ".tmp"));

        // Opening takes the old record and deletes the leftover temporary file; it does not try to
        // finish the interrupted save.
        var reopened = JsonFilePreferenceStore.Open(RecordPath, _log);
        Assert.Equal(10, reopened.GetInt("gems"));
        Assert.Null(reopened.QuarantinedPath);
        Assert.False(File.Exists(RecordPath + ".tmp"));
    }

    [Fact]
    public void A_failing_disk_is_logged_once_keeps_the_old_record_and_saving_resumes_later()
    {
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        store.SetInt("gems", 1);
        store.Save();

        // Unlike the crash above, an IOException is caught by Save, so the game goes on with its
        // values in memory.
        store.BeforeRename = () => throw new IOException("No space left on device");
        store.SetInt("gems", 2);
        store.Save();
        store.SetInt("gems", 3);
        store.Save();

        Assert.Single(_log.Lines, l => l.Contains("No space left", StringComparison.Ordinal));
        Assert.Equal(1, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gems"));
        Assert.False(File.Exists(RecordPath + ".tmp"));

        // With the cause gone, the next save writes the latest value in memory, 3, though nothing
        // was set again. The 2 never reached the record.
        store.BeforeRename = null;
        store.Save();
        Assert.Equal(3, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gems"));
    }

    /// <summary>
    /// The cases cover an empty file, cut-off or broken text, an array as the root, values that are
    /// not whole numbers or not numbers, a number above int.MaxValue (2147483647), and a second
    /// object after the first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"gems\": 12, \"stars\"")]
    [InlineData("{\"gems\": 12")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"gems\": 1.5}")]
    [InlineData("{\"gems\": \"12\"}")]
    [InlineData("{\"gems\": 3000000000}")]
    [InlineData("{\"gems\": 12} {\"gems\": 13}")]
    public void An_unreadable_record_is_moved_aside_logged_and_a_fresh_record_starts(string content)
    {
        File.WriteAllText(RecordPath, content);
        var time = new FixedTime(new DateTimeOffset(2031, 4, 5, 6, 7, 8, TimeSpan.Zero));

        var store = JsonFilePreferenceStore.Open(RecordPath, _log, time);

        // The aside name is built from the record's name and the clock's time down to the second,
        // which is why the test fixes the clock.
        string aside = _dir.File("player.damaged-20310405-060708.json");
        Assert.Equal(aside, store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(store.HasKey("gems"));
        Assert.Contains(_log.Lines, l => l.Contains(RecordPath, StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));

        store.SetInt("gems", 5);
        store.Save();
        // Saving the fresh record must leave the damaged copy as it was, since it is the player's
        // one chance of recovering the old data.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(5, JsonFilePreferenceStore.Open(RecordPath, _log).GetInt("gems"));
    }

    [Fact]
    public void Moving_aside_never_replaces_an_earlier_damaged_record()
    {
        // The clock stands still, so both damaged records ask for the same dated name; the second
        // one gets "-2" instead of overwriting the first.
        var time = new FixedTime(new DateTimeOffset(2031, 4, 5, 6, 7, 8, TimeSpan.Zero));
        File.WriteAllText(RecordPath, "first");
        JsonFilePreferenceStore.Open(RecordPath, _log, time);
        File.WriteAllText(RecordPath, "second");
        var store = JsonFilePreferenceStore.Open(RecordPath, _log, time);

        Assert.Equal(_dir.File("player.damaged-20310405-060708-2.json"), store.QuarantinedPath);
        Assert.Equal("first", File.ReadAllText(_dir.File("player.damaged-20310405-060708.json")));
        Assert.Equal("second", File.ReadAllText(store.QuarantinedPath!));
    }

    [Fact]
    public void A_byte_order_mark_from_a_text_editor_is_accepted()
    {
        // The file starts with the three bytes of a UTF-8 byte order mark, which a strict JSON
        // reader would refuse as an invalid start.
        File.WriteAllText(RecordPath, "{ \"gems\": 42 }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        Assert.Null(store.QuarantinedPath);
        Assert.Equal(42, store.GetInt("gems"));
    }

    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins, while an unset or relative one falls back to
    /// .local/share under the home folder. Elsewhere the variable is ignored and the application
    /// data folder is used.
    /// </summary>
    [Theory]
    [InlineData(true, "/xdg/data", "/xdg/data/Stackfall")]
    [InlineData(true, null, "/home/p/.local/share/Stackfall")]
    [InlineData(true, "relative/not/allowed", "/home/p/.local/share/Stackfall")]
    [InlineData(false, "/xdg/data", "/appdata/Stackfall")]
    public void The_default_data_folder_follows_the_platform_rule(bool linux, string? xdg, string expected)
    {
        string dir = DataDirectory.Default(linux, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p", "/appdata");
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }

    /// <summary>
    /// With no usable XDG folder the home must be a full path that exists. An empty, relative or
    /// missing home gets its own message, and a relative XDG value does not rescue a missing home.
    /// </summary>
    [Theory]
    [InlineData("/gone", null, "the home folder /gone does not exist; give a data folder with --data-dir")]
    [InlineData("", null, "there is no home folder to keep the game's data in; give one with --data-dir")]
    [InlineData("here", null, "the home folder 'here' is not a full path; give a data folder with --data-dir")]
    [InlineData("/gone", "relative/xdg", "the home folder /gone does not exist; give a data folder with --data-dir")]
    public void Without_a_usable_home_the_default_data_folder_is_refused_never_made_relative(string home, string? xdg, string message)
    {
        var e = Assert.Throws<DataDirectoryException>(() =>
            DataDirectory.Default(true, name => name == "XDG_DATA_HOME" ? xdg : null, home, "/appdata", dir => dir == "/home/p"));
        Assert.Equal(message, e.Message);
        Assert.Equal(home, e.Folder);
    }

    [Fact]
    public void A_file_in_the_data_folders_place_is_named_with_the_reason()
    {
        string blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "x");
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(blocker));
        Assert.Equal($"cannot use the data folder {blocker}: a file stands in its place", e.Message);
    }

    [Fact]
    public void Resolve_creates_the_override_folder()
    {
        string wanted = Path.Combine(_dir.Path, "nested", "data");
        Assert.Equal(Path.GetFullPath(wanted), DataDirectory.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    /// <summary>
    /// Derives straight from Exception, so handlers for disk errors do not catch it and it escapes
    /// Save as a sudden stop would.
    /// </summary>
    private sealed class CrashException : Exception;
}
