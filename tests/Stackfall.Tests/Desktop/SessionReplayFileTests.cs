/*
 * Tests the replay folder directly on disk, without starting the program. Prepare is the call made
 * before a session: it thins out old sessions, leaves the best-level file, and returns false when
 * the folder's place is taken by a symbolic link.
 */
using Stackfall.Game.Replays;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

public sealed class SessionReplayFileTests
{
    [Fact]
    public void The_folder_keeps_the_last_twenty_sessions_and_every_best()
    {
        using var dir = new TempDir();
        var folder = new ReplayFolder(dir.Path);
        Directory.CreateDirectory(folder.Path);
        // The two-digit index makes name order the same as i order, so names[6..] below is the
        // newest 19 of 25.
        var names = Enumerable.Range(0, 25).Select(i => $"session-20260101-{i:D2}0000-000.sfr").ToArray();
        foreach (var n in names) File.WriteAllText(Path.Combine(folder.Path, n), n);
        File.WriteAllText(Path.Combine(folder.Path, ReplayFolder.BestLevelFile), "best");
        Assert.True(folder.Prepare());
        // Room for the session about to start: 19 old ones and it make 20.
        Assert.Equal(names[6..], folder.Sessions().Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(folder.Path, ReplayFolder.BestLevelFile)));
        string next = folder.NewSessionPath(new DateTime(2027, 1, 1, 10, 20, 30, 456, DateTimeKind.Utc));
        Assert.Equal("session-20270101-102030-456.sfr", Path.GetFileName(next));
    }

    [Fact]
    public void A_replays_entry_that_is_a_link_is_never_written_through()
    {
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "replays"), elsewhere.Path);
        Assert.False(new ReplayFolder(dir.Path).Prepare());
        // The link's target must stay empty as well, since a false result alone would not show
        // that.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere.Path));
    }
}
