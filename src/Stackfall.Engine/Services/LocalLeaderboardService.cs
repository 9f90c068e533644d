using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Stackfall.Engine.Storage;

namespace Stackfall.Engine.Services;

/// <summary>Our own leaderboard: best score per board and a short history, kept in a JSON file or in memory.</summary>
public sealed class LocalLeaderboardService : ILeaderboardService
{
    /// <summary>How many recent posts the history keeps.</summary>
    public const int HistoryLength = 20;

    /// <summary>The scores file holds a few dozen entries; anything past this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dispatcher _dispatcher;
    private readonly GameLog _log;
    private readonly TimeProvider _time;
    private readonly string? _tmpPath;
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);
    private readonly List<LeaderboardEntry> _history = new(HistoryLength + 1);
    private readonly List<LeaderboardEntry> _pending = new();
    private bool _saveFailing;
    private bool _savesBlocked;
    private BackgroundWriter? _background;

    /// <summary>Creates the service; a null path keeps everything in memory.</summary>
    public LocalLeaderboardService(Dispatcher dispatcher, GameLog log, string? path, TimeProvider? time = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _time = time ?? TimeProvider.System;
        if (path == null) return;
        Path = System.IO.Path.GetFullPath(path);
        _tmpPath = AtomicFile.TempPathFor(Path);
        Load();
    }

    /// <summary>The scores file, or null in memory.</summary>
    public string? Path { get; }

    /// <summary>Where an unreadable scores file was moved, or null.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>Tests: sign-in attempts fail.</summary>
    public bool FailSignIn { get; set; }

    /// <summary>Whether the player is signed in.</summary>
    public bool IsSignedIn { get; private set; }

    /// <summary>Whether the leaderboard screen is up.</summary>
    public bool IsScreenShown { get; private set; }

    /// <summary>The best reported score per board.</summary>
    public IReadOnlyDictionary<string, long> Best => _best;

    /// <summary>The most recent posts, oldest first.</summary>
    public IReadOnlyList<LeaderboardEntry> History => _history;

    /// <summary>Scores posted while signed out, waiting for a sign-in.</summary>
    public IReadOnlyList<LeaderboardEntry> Pending => _pending;

    /// <summary>Signs in on the next dispatch, then reports any pending scores and calls back.</summary>
    public void Authenticate(Action<bool> callback)
    {
        _dispatcher.Post(() =>
        {
            if (FailSignIn)
            {
                _log.Write("Leaderboard: sign-in failed (injected failure)");
                callback?.Invoke(false);
                return;
            }
            IsSignedIn = true;
            if (_pending.Count > 0)
            {
                foreach (var entry in _pending) Record(entry);
                _pending.Clear();
                Save();
            }
            callback?.Invoke(true);
        });
    }

    /// <summary>Records a score now when signed in, else keeps it for the next sign-in.</summary>
    public void ReportScore(string boardId, long score)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        var entry = new LeaderboardEntry(boardId, score, _time.GetUtcNow().UtcDateTime);
        if (IsSignedIn) Record(entry);
        else _pending.Add(entry);
        Save();
    }

    /// <summary>Opens the leaderboard screen (the host draws <see cref="Best"/> and <see cref="History"/>).</summary>
    public void ShowLeaderboard() => IsScreenShown = true;

    /// <summary>Closes the leaderboard screen.</summary>
    public void HideScreen() => IsScreenShown = false;

    private void Record(LeaderboardEntry entry)
    {
        if (!_best.TryGetValue(entry.BoardId, out long best) || entry.Score > best) _best[entry.BoardId] = entry.Score;
        _history.Add(entry);
        if (_history.Count > HistoryLength) _history.RemoveAt(0);
    }

    private void Load()
    {
        string path = Path!;
        string? problem;
        byte[]? bytes = null;
        var skipped = new List<string>();
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (dir != null) Directory.CreateDirectory(dir);
            if (PlainFile.Inspect(_tmpPath!, long.MaxValue, out _) is not (PlainFileKind.Missing or PlainFileKind.Folder)) AtomicFile.TryDelete(_tmpPath!);

            // The same rules as the player record: a plain file of sane size, never a link, pipe or device.
            var kind = PlainFile.Inspect(path, MaxFileBytes, out long length);
            if (kind == PlainFileKind.Missing) return;
            if (kind == PlainFileKind.Folder)
            {
                _log.Write($"Leaderboard: a folder stands where {path} should be; scores will not be saved");
                return;
            }
            problem = PlainFile.Describe(kind, path, length, MaxFileBytes);
            if (problem == null)
            {
                bytes = PlainFile.ReadAll(path, MaxFileBytes);
                problem = TryParse(bytes, skipped);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        if (problem == null && skipped.Count == 0) return;
        if (problem == null)
        {
            // Partly readable: the original is kept byte for byte, the readable scores stay and the cleaned file replaces it.
            try
            {
                QuarantinedPath = AtomicFile.CopyAside(path, bytes, _time.GetLocalNow().DateTime);
                _log.Write($"Leaderboard: {path}: left out {string.Join("; ", skipped)}; kept the rest, and the original as {QuarantinedPath}");
                Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Never written over before the original is kept.
                _savesBlocked = true;
                _log.Write($"Leaderboard: {path}: left out {string.Join("; ", skipped)}, but the original could not be kept aside ({e.Message}); scores will not be saved");
            }
            return;
        }

        _best.Clear();
        _history.Clear();
        _pending.Clear();
        try
        {
            QuarantinedPath = AtomicFile.MoveAside(path, _time.GetLocalNow().DateTime);
            _log.Write($"Leaderboard: {path} could not be read ({problem}); moved it to {QuarantinedPath} and started afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _savesBlocked = true;
            _log.Write($"Leaderboard: {path} could not be read ({problem}) nor moved aside ({e.Message}); scores will not be saved");
        }
    }

    // Null when the file is a JSON object (what could be read of it is in; each entry left out is named in `skipped`),
    // else why it is no scores file at all.
    private string? TryParse(byte[] bytes, List<string> skipped)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (root.TryGetProperty("best", out var best))
            {
                if (best.ValueKind != JsonValueKind.Object) skipped.Add("\"best\", not an object");
                else
                    foreach (var board in best.EnumerateObject())
                    {
                        if (TryName(board, out string name) && board.Value.ValueKind == JsonValueKind.Number && board.Value.TryGetInt64(out long score))
                            _best[name] = score;
                        else skipped.Add("a best score that is not a board's name and a whole number");
                    }
            }
            ReadEntries(root, "history", _history, skipped);
            ReadEntries(root, "pending", _pending, skipped);
            return null;
        }
        catch (Exception e)
        {
            // Whatever the bytes are (invalid UTF-8 included), a file that cannot be read, never a failed start.
            _best.Clear();
            _history.Clear();
            _pending.Clear();
            skipped.Clear();
            return e.Message;
        }
    }

    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static void ReadEntries(JsonElement root, string name, List<LeaderboardEntry> into, List<string> skipped)
    {
        if (!root.TryGetProperty(name, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            skipped.Add($"\"{name}\", not a list");
            return;
        }
        int bad = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (TryEntry(item) is { } entry) into.Add(entry);
            else bad++;
        }
        if (bad > 0) skipped.Add(string.Create(CultureInfo.InvariantCulture, $"{bad} malformed entr{(bad == 1 ? "y" : "ies")} of \"{name}\""));
        if (name == "history" && into.Count > HistoryLength) into.RemoveRange(0, into.Count - HistoryLength);
    }

    private static LeaderboardEntry? TryEntry(JsonElement item)
    {
        try
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("board", out var board) || board.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number
                || !score.TryGetInt64(out long value)
                || !item.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                return null;
            return new LeaderboardEntry(board.GetString()!, value, utc);
        }
        catch (InvalidOperationException)
        {
            // A string that is not text (invalid UTF-8).
            return null;
        }
    }

    // Scores are posted a few times per game, so a fresh buffer per save is fine here.
    private void Save()
    {
        if (Path == null || _savesBlocked) return;
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("best");
            foreach (var pair in _best) w.WriteNumber(pair.Key, pair.Value);
            w.WriteEndObject();
            WriteEntries(w, "history", _history);
            WriteEntries(w, "pending", _pending);
            w.WriteEndObject();
        }
        if (_background != null) _background.Post(buffer.WrittenSpan);
        else Written(WriteFile(buffer.WrittenSpan));
    }

    /// <summary>From now on the scores are written by a thread of their own, off the frame (a level's end).</summary>
    public void WriteInBackground()
    {
        if (Path == null || _background != null) return;
        _background = new BackgroundWriter("scores writer", WriteFile, Written);
    }

    /// <summary>Waits until the scores handed to the background writer have been tried; safe from any thread.</summary>
    public bool Flush(TimeSpan timeout) => _background?.Flush(timeout) ?? true;

    /// <summary>At exit: waits (a few seconds at most) until the last scores are written; later saves write at once.</summary>
    public void Close()
    {
        var background = _background;
        _background = null;
        if (background != null && !background.Close(TimeSpan.FromSeconds(5)))
            _log.Write($"Leaderboard: the last save of {Path} did not finish in time");
    }

    private Exception? WriteFile(ReadOnlySpan<byte> data)
    {
        try
        {
            AtomicFile.Write(Path!, _tmpPath!, data);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    // On the thread that wrote; only the log hears of it (a failing disk is told by the record's notice).
    private void Written(Exception? failure)
    {
        if (failure != null && !_saveFailing) _log.Write($"Leaderboard: could not save {Path} ({failure.Message})");
        _saveFailing = failure != null;
    }

    private static void WriteEntries(Utf8JsonWriter w, string name, List<LeaderboardEntry> entries)
    {
        w.WriteStartArray(name);
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("board", e.BoardId);
            w.WriteNumber("score", e.Score);
            w.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
