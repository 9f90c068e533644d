namespace Stackfall.Engine.Storage;

/// <summary>The data folder is held by another running copy of the game.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"another copy of the game is already running on the data folder {folder}; close it first, or give this one another --data-dir")
{
    /// <summary>The folder that is in use.</summary>
    public string Folder { get; } = folder;
}

/// <summary>
/// One running copy per data folder: two would overwrite each other's record. The hold is an operating-system lock on a
/// file in the folder (flock on Unix, a share lock on Windows), kept open while the game runs, so it goes with the
/// process however that ends: a copy that crashed never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = ".lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>Whether the folder is held (false when it could not be locked at all: a read-only folder).</summary>
    public bool Held => _stream != null;

    /// <summary>
    /// Takes the data folder for this process. A folder that cannot hold a lock file (read-only) is taken without one:
    /// nothing can be saved there, so nothing can be overwritten; <paramref name="note"/> says why.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another running copy holds it.</exception>
    /// <exception cref="DataDirectoryException">The folder cannot be entered.</exception>
    public static DataFolderLock Acquire(string folder, out string? note)
    {
        note = null;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // Never through a link: a link there is replaced by a file of our own.
            if (PlainFile.Inspect(path, long.MaxValue, out _) == PlainFileKind.Link) File.Delete(path);
            // FileShare.None takes the lock; the file's content is never read or written.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && InUse(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (UnauthorizedAccessException e) when (!DataDirectory.CanEnter(folder))
        {
            throw new DataDirectoryException(folder, $"cannot use the data folder {folder}: no permission to enter it", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"Data folder: cannot hold {path} ({e.Message}); going on without the one-copy lock";
            return new DataFolderLock(null, path);
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    // The lock is taken: EWOULDBLOCK (11 on Linux, 35 on macOS), a sharing or lock violation on Windows.
    private static bool InUse(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
