namespace Stackfall.Engine.Storage;

/// <summary>What stands at a path, as far as reading or appending to it goes.</summary>
public enum PlainFileKind
{
    /// <summary>Nothing there.</summary>
    Missing,

    /// <summary>A plain file with content, within the size limit.</summary>
    Plain,

    /// <summary>A symbolic link; never followed.</summary>
    Link,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>Nothing to read: an empty file, or a pipe or device (they report no size).</summary>
    NoContent,

    /// <summary>A plain file over the size limit.</summary>
    TooLarge,
}

/// <summary>
/// The files the game keeps in its data folder are read and appended to only when they are plain files: never through
/// a link, never a pipe (opening one waits for a writer forever) nor a device (/dev/zero never ends), never beyond a
/// size limit.
/// </summary>
public static class PlainFile
{
    /// <summary>Looks at the path itself (a link is reported, not followed); <paramref name="length"/> is its size in bytes.</summary>
    public static PlainFileKind Inspect(string path, long maxBytes, out long length)
    {
        length = 0;
        FileAttributes attributes;
        try
        {
            attributes = File.GetAttributes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return PlainFileKind.Missing;
        }
        if ((attributes & FileAttributes.ReparsePoint) != 0) return PlainFileKind.Link;
        if ((attributes & FileAttributes.Directory) != 0) return PlainFileKind.Folder;
        // Pipes and devices report a size of 0, so nothing that could block or never end is ever opened.
        length = new FileInfo(path).Length;
        if (length == 0) return PlainFileKind.NoContent;
        return length > maxBytes ? PlainFileKind.TooLarge : PlainFileKind.Plain;
    }

    /// <summary>Why a file of this kind is not read, in words for the player; null for a plain or missing file.</summary>
    public static string? Describe(PlainFileKind kind, string path, long length, long maxBytes) => kind switch
    {
        PlainFileKind.Link => $"it is a link (to {LinkTarget(path)}), and only a plain file is read",
        PlainFileKind.Folder => "it is a folder",
        PlainFileKind.NoContent => "it is empty (or a pipe or device, not a plain file)",
        PlainFileKind.TooLarge => $"it is {length:N0} bytes, more than the {maxBytes / 1024:N0} KB it may be",
        _ => null,
    };

    /// <summary>
    /// A small data file's bytes, read by the rules of the player record (a plain file of sane size, never a link, pipe or
    /// device); null when it is missing, or when it cannot be read, with <paramref name="problem"/> saying why.
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? problem)
    {
        var kind = Inspect(path, maxBytes, out long length);
        problem = Describe(kind, path, length, maxBytes);
        if (kind != PlainFileKind.Plain) return null;
        try
        {
            return ReadAll(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Reads a plain file whole, but never more than <paramref name="maxBytes"/> (a file that grew meanwhile throws).</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[Math.Min(fs.Length, maxBytes) + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"{path} is larger than {maxBytes:N0} bytes");
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// Opens a file for appending without following a link: a missing file is created exclusively (which also refuses a
    /// link that appears meanwhile), an empty one or a pipe is replaced by a new file; a link or folder is refused.
    /// Returns null with the reason when refused.
    /// </summary>
    public static FileStream? OpenAppend(string path, out string? refused)
    {
        refused = null;
        var kind = Inspect(path, long.MaxValue, out _);
        switch (kind)
        {
            case PlainFileKind.Link:
            case PlainFileKind.Folder:
                refused = Describe(kind, path, 0, 0);
                return null;
            case PlainFileKind.NoContent:
                // Nothing in it to lose; a pipe would block the game at the first write.
                File.Delete(path);
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 1);
            case PlainFileKind.Missing:
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 1);
            default:
                return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1);
        }
    }

    private static string LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget ?? "?";
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
