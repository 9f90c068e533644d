/*
 * Checks that DataFolderLock.Acquire gives one holder at a time for a folder and that disposing
 * the holder frees it. The tests take the lock under using, try to take it again or inspect the
 * lock file, and let the end of the scope release it. A refusal comes as an exception that names
 * the folder.
 */
using Stackfall.Engine.Storage;
using Stackfall.Tests.Desktop;

namespace Stackfall.Tests.Engine.Storage;

// One running copy per data folder, held by an operating-system lock that goes with the process.
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_hold_on_the_same_folder_is_refused_until_the_first_lets_go()
    {
        // The block's end disposes the first hold, which is what lets the later Acquire succeed.
        using (var first = DataFolderLock.Acquire(_dir.Path, out _))
        {
            Assert.True(first.Held);
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(_dir.Path, out _));
            Assert.Equal(_dir.Path, e.Folder);
            Assert.Contains(_dir.Path, e.Message);
            // Another folder is another copy's business.
            using var other = DataFolderLock.Acquire(_dir.File("other"), out _);
        }

        using var again = DataFolderLock.Acquire(_dir.Path, out string? note);
        Assert.True(again.Held);
        Assert.Null(note);
    }

    [Fact]
    public void A_lock_file_left_behind_never_blocks()
    {
        // The file exists but no one has it locked, so neither its presence nor its text may count
        // as a hold.
        File.WriteAllText(_dir.File(DataFolderLock.FileName), "left by a copy that crashed");
        using var held = DataFolderLock.Acquire(_dir.Path, out _);
        Assert.True(held.Held);
    }

    [LinuxFact]
    public void A_link_in_the_lock_files_place_is_replaced_not_followed()
    {
        string outside = _dir.File("theirs.txt");
        File.WriteAllText(outside, "not the game's");
        Directory.CreateDirectory(_dir.File("data"));
        File.CreateSymbolicLink(_dir.File("data/" + DataFolderLock.FileName), outside);

        // The target is opened afterwards with FileShare.None, which would throw if this call had
        // kept it open.
        using var held = DataFolderLock.Acquire(_dir.File("data"), out _);

        Assert.Null(new FileInfo(_dir.File("data/" + DataFolderLock.FileName)).LinkTarget);
        // The file it pointed to is free: no lock was taken on it.
        using var theirs = new FileStream(outside, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }
}

