using System.Globalization;

namespace Stackfall.Desktop.Online;

/// <summary>
/// Uploads waiting to be sent, one file each in the data folder's uploads/ (so they outlive a restart), sent oldest
/// first. A newer upload of a session makes its older ones pointless (the server counts only the longest), so they go.
/// </summary>
public sealed class UploadQueue
{
    public const string FolderName = "uploads";
    private const string Extension = ".replay";
    private readonly string _dir;
    private long _next;

    public UploadQueue(string dataDir)
    {
        _dir = Path.Combine(dataDir, FolderName);
        Directory.CreateDirectory(_dir);
        foreach (var tmp in Directory.EnumerateFiles(_dir, "*.tmp")) File.Delete(tmp);
        _next = Files().Select(f => f.Seq).DefaultIfEmpty(0).Max() + 1;
    }

    public int Count => Files().Count;

    /// <summary>Adds an upload of a session; older queued uploads of the same session are dropped.</summary>
    public void Add(string session, byte[] replay)
    {
        string token = Token(session);
        string path = Path.Combine(_dir, $"{_next++.ToString("D10", CultureInfo.InvariantCulture)}.{token}{Extension}");
        Engine.Storage.AtomicFile.Write(path, path + ".tmp", replay);
        foreach (var f in Files())
            if (f.Token == token && f.Path != path) TryDelete(f.Path);
    }

    /// <summary>The oldest upload, or null.</summary>
    public (string Path, byte[] Replay)? Oldest()
    {
        foreach (var f in Files())
        {
            try
            {
                return (f.Path, File.ReadAllBytes(f.Path));
            }
            catch (FileNotFoundException)
            {
            }
        }
        return null;
    }

    public void Remove(string path) => TryDelete(path);

    private List<(string Path, long Seq, string Token)> Files()
    {
        var list = new List<(string, long, string)>();
        foreach (var path in Directory.EnumerateFiles(_dir, "*" + Extension))
        {
            var parts = Path.GetFileName(path).Split('.');
            if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long seq)) list.Add((path, seq, parts[1]));
        }
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    private static string Token(string session)
    {
        var chars = session.Where(char.IsAsciiLetterOrDigit).Take(64).ToArray();
        return chars.Length == 0 ? "session" : new string(chars);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
