using System.Globalization;

namespace Stackfall.Engine.Storage;

/// <summary>Shared by every file the game keeps on disk: replace-by-rename writes, and moving unreadable files aside.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write goes through before its rename.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// Writes the temporary file, forces it to disk, then renames it over the file: always the old or the new one. Never
    /// through a link: whatever stands at the temporary name is removed and the file made anew, and the rename replaces
    /// a link at the final name itself.
    /// </summary>
    /// <remarks>beforeRename lets tests stand in for a crash at the worst moment.</remarks>
    public static void Write(string path, string tmpPath, ReadOnlySpan<byte> data, Action? beforeRename = null)
    {
        try
        {
            // bufferSize 1 = no FileStream buffer of its own; our data is already one block.
            using (var fs = CreateNew(tmpPath))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            File.Move(tmpPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmpPath);
            throw;
        }
    }

    // Made exclusively (O_EXCL), which no link can redirect: a leftover temporary file or link is removed first.
    private static FileStream CreateNew(string tmpPath)
    {
        for (int attempt = 0; ; attempt++)
        {
            // A folder there is not ours to remove; the open below then says what is wrong.
            if (PlainFile.Inspect(tmpPath, long.MaxValue, out _) is not (PlainFileKind.Missing or PlainFileKind.Folder)) File.Delete(tmpPath);
            try
            {
                return new FileStream(tmpPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (attempt < 3 && PlainFile.Inspect(tmpPath, long.MaxValue, out _) is not (PlainFileKind.Missing or PlainFileKind.Folder))
            {
                // Something took the name between the removal and the open: remove it again.
            }
        }
    }

    /// <summary>Deletes a file if it can; a failure is ignored.</summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a file to "stem.damaged-time.ext" beside it and returns the new name; never replaces a file, never follows a link.</summary>
    public static string MoveAside(string path, DateTime localNow)
    {
        foreach (string candidate in AsideNames(path, localNow))
        {
            if (Taken(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (Taken(candidate))
            {
                // Someone took the name between the check and the move; try the next one.
            }
        }
        throw new IOException($"No free name to move {path} aside");
    }

    /// <summary>Keeps the bytes read from a file under a new "damaged" name beside it, flushed to disk, and returns that name.</summary>
    /// <remarks>The original is kept byte for byte while a cleaned record replaces it by rename, so there is never a moment without one.</remarks>
    public static string CopyAside(string path, ReadOnlySpan<byte> original, DateTime localNow)
    {
        foreach (string candidate in AsideNames(path, localNow))
        {
            if (Taken(candidate)) continue;
            FileStream fs;
            try
            {
                fs = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (Taken(candidate))
            {
                continue;
            }
            try
            {
                using (fs)
                {
                    fs.Write(original);
                    fs.Flush(flushToDisk: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(candidate);
                throw;
            }
            return candidate;
        }
        throw new IOException($"No free name to keep a copy of {path}");
    }

    private static IEnumerable<string> AsideNames(string path, DateTime localNow)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string stem = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        string stamp = localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 10_000; n++)
            yield return Path.Combine(dir, n == 1 ? $"{stem}.damaged-{stamp}{ext}" : $"{stem}.damaged-{stamp}-{n}{ext}");
    }

    // Anything at all under that name, a dangling link included.
    private static bool Taken(string path) => PlainFile.Inspect(path, long.MaxValue, out _) != PlainFileKind.Missing;
}
