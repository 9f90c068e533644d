using System.Globalization;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Game.Replays;

/// <summary>
/// The data folder's replays/: one file a session ("session-20270101-102030-123.sfr", UTC), the last
/// <see cref="KeptSessions"/> kept, and a copy of the session of each personal best (best-level.sfr, best-score.sfr).
/// </summary>
public sealed class ReplayFolder
{
    public const int KeptSessions = 20;
    public const string Extension = ".sfr";
    public const string BestLevelFile = "best-level" + Extension, BestScoreFile = "best-score" + Extension;
    private const string SessionPrefix = "session-";

    private readonly GameLog? _log;

    public ReplayFolder(string dataDir, GameLog? log = null)
    {
        Path = System.IO.Path.Combine(dataDir, "replays");
        _log = log;
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <summary>Makes the folder (never through a link) and drops the oldest sessions so that a new one makes 20; false when it cannot be used.</summary>
    public bool Prepare()
    {
        try
        {
            var kind = PlainFile.Inspect(Path, long.MaxValue, out _);
            if (kind is not (PlainFileKind.Missing or PlainFileKind.Folder))
            {
                _log?.Write($"Replay: {Path} is not a folder ({kind}); this session is kept in memory only");
                return false;
            }
            Directory.CreateDirectory(Path);
            var sessions = Sessions();
            for (int i = 0; i < sessions.Count - (KeptSessions - 1); i++) File.Delete(sessions[i]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"Replay: cannot use {Path} ({e.Message}); this session is kept in memory only");
            return false;
        }
    }

    /// <summary>The session files, oldest first.</summary>
    public IReadOnlyList<string> Sessions()
    {
        if (!Directory.Exists(Path)) return [];
        var files = Directory.GetFiles(Path, SessionPrefix + "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>A new session file's name for a start at <paramref name="utc"/> (the file is not made here).</summary>
    public string NewSessionPath(DateTime utc)
    {
        string stem = SessionPrefix + utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = System.IO.Path.Combine(Path, stem + Extension);
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = System.IO.Path.Combine(Path, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        return path;
    }

    /// <summary>Keeps a copy of a finished session as the replay of a new top level and/or top score.</summary>
    public void KeepBest(byte[] replay, bool level, bool score)
    {
        if (level) Keep(replay, BestLevelFile);
        if (score) Keep(replay, BestScoreFile);
    }

    private void Keep(byte[] replay, string name)
    {
        string path = System.IO.Path.Combine(Path, name);
        if (WriteFresh(path, replay, out string? problem)) return;
        _log?.Write($"Replay: cannot keep {path} ({problem})");
    }

    /// <summary>Writes a whole file through a fresh temporary one (never an existing file, never a link) renamed over it.</summary>
    public static bool WriteFresh(string path, byte[] bytes, out string? problem)
    {
        string tmp = path + ".tmp";
        problem = null;
        try
        {
            // Deleting a link removes the link itself; the new temporary file is created, never opened.
            if (PlainFile.Inspect(tmp, long.MaxValue, out _) != PlainFileKind.Missing) File.Delete(tmp);
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            AtomicFile.TryDelete(tmp);
            return false;
        }
    }
}
