using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Stackfall.Engine.Storage;

/// <summary>Why the record could not be written, and where it should have gone.</summary>
public sealed record SaveProblem(string Reason, string Path);

/// <summary>The player's record as a JSON object of key to 32-bit integer, saved atomically.</summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    /// <summary>A record is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxRecordBytes = 1024 * 1024;

    /// <summary>Seconds between attempts while saving fails, so the record is written soon after the cause goes away.</summary>
    public const float RetrySeconds = 2f;

    private const int MaxKeysInLog = 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<string> _droppedKeys = [];
    private readonly List<string> _unknownKeys = [];
    private readonly GameLog _log;
    private readonly TimeProvider _time;
    private readonly Func<string, bool>? _isKnownKey;
    private readonly string _tmpPath;
    // Reused across saves: saves happen on every gem, so they must not build a new buffer each time.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private bool _dirty;
    private float _sinceAttempt;
    // The original file still has to be kept aside before anything may replace it: moved (unreadable) or copied (partly kept).
    private bool _moveAsidePending;
    private byte[]? _copyAsidePending;

    private JsonFilePreferenceStore(string path, GameLog log, TimeProvider time, Func<string, bool>? isKnownKey)
    {
        Path = path;
        _log = log;
        _time = time;
        _isKnownKey = isKnownKey;
        _tmpPath = AtomicFile.TempPathFor(path);
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
    }

    /// <summary>The record's file.</summary>
    public string Path { get; }

    /// <summary>Where the record found at open was kept aside (unreadable, partly readable or holding unknown keys), or null.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>Why nothing of the record found at open could be read, or null when it read whole or in part.</summary>
    public string? UnreadableReason { get; private set; }

    /// <summary>Keys of the record found at open whose values could not be read as 32-bit integers; they were dropped.</summary>
    public IReadOnlyList<string> DroppedKeys => _droppedKeys;

    /// <summary>Keys of the record found at open that the game does not know; they were dropped.</summary>
    public IReadOnlyList<string> UnknownKeys => _unknownKeys;

    /// <summary>Why saving fails at the moment, or null while it works.</summary>
    public SaveProblem? SaveProblem { get; private set; }

    /// <summary>Raised when saving starts to fail (once, not at every failed attempt after it).</summary>
    public event Action<SaveProblem>? SaveFailed;

    /// <summary>Raised when a save succeeds after failing.</summary>
    public event Action<string>? SaveRecovered;

    // Tests: runs after the temporary file is on disk and before the rename; throw from it to play a crash.
    internal Action? BeforeRename { get; set; }

    /// <summary>
    /// Opens the record at <paramref name="path"/>. An unreadable one is kept aside and a fresh record starts; values
    /// that cannot be read, and keys <paramref name="isKnownKey"/> rejects, are dropped after the original is kept aside.
    /// </summary>
    public static JsonFilePreferenceStore Open(string path, GameLog log, Func<string, bool>? isKnownKey = null) =>
        Open(path, log, TimeProvider.System, isKnownKey);

    internal static JsonFilePreferenceStore Open(string path, GameLog log, TimeProvider time, Func<string, bool>? isKnownKey = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new JsonFilePreferenceStore(System.IO.Path.GetFullPath(path), log, time, isKnownKey);
        store.Load();
        return store;
    }

    private void Load()
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (dir != null) Directory.CreateDirectory(dir);
            // A temporary file left by a crash mid-save is never trusted: the record beside it is the last complete save.
            if (PlainFile.Inspect(_tmpPath, long.MaxValue, out _) is not (PlainFileKind.Missing or PlainFileKind.Folder))
            {
                File.Delete(_tmpPath);
                _log.Write($"Preferences: removed unfinished save {_tmpPath}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The first save will say what is wrong with the folder.
            _log.Write($"Preferences: cannot prepare {Path} ({e.Message})");
        }

        var kind = PlainFile.Inspect(Path, MaxRecordBytes, out long length);
        switch (kind)
        {
            case PlainFileKind.Missing:
                return;
            case PlainFileKind.Folder:
                // Not ours to move; saving reports it until it is gone.
                _log.Write($"Preferences: a folder stands where the record {Path} should be; starting without a record");
                return;
            case PlainFileKind.Plain:
                break;
            default:
                KeepAsideUnreadable(PlainFile.Describe(kind, Path, length, MaxRecordBytes)!);
                return;
        }

        byte[] bytes;
        try
        {
            bytes = PlainFile.ReadAll(Path, MaxRecordBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAsideUnreadable(e.Message);
            return;
        }
        string? problem = TryParse(bytes, _values, _droppedKeys);
        if (problem != null)
        {
            _values.Clear();
            _droppedKeys.Clear();
            KeepAsideUnreadable(problem);
            return;
        }
        if (_isKnownKey != null)
        {
            foreach (string key in _values.Keys.Concat(_droppedKeys))
                if (!_isKnownKey(key)) _unknownKeys.Add(key);
            foreach (string key in _unknownKeys) _values.Remove(key);
            _droppedKeys.RemoveAll(k => !_isKnownKey(k));
        }
        if (_droppedKeys.Count == 0 && _unknownKeys.Count == 0) return;

        // Partly kept: the original goes aside byte for byte, then the cleaned record replaces it.
        if (_droppedKeys.Count > 0)
            _log.Write($"Preferences: dropped {KeyList(_droppedKeys)} from {Path}: not a whole number from {int.MinValue} to {int.MaxValue}");
        if (_unknownKeys.Count > 0)
            _log.Write($"Preferences: dropped {_unknownKeys.Count} key(s) the game does not use from {Path}: {KeyList(_unknownKeys)}");
        _copyAsidePending = bytes;
        _dirty = true;
        Save();
    }

    private void KeepAsideUnreadable(string problem)
    {
        UnreadableReason = problem;
        _moveAsidePending = true;
        if (TryKeepAside() is { } failure)
            // Never written over until it has been kept aside; saving retries that first.
            _log.Write($"Preferences: {Path} could not be read ({problem}) nor moved aside ({failure.Message}); saving waits until it can be");
        else
            _log.Write($"Preferences: {Path} could not be read ({problem}); moved it to {QuarantinedPath} and started a fresh record");
    }

    // Null once the original is kept aside (or there was nothing to keep), else what stopped it.
    private Exception? TryKeepAside()
    {
        if (!_moveAsidePending && _copyAsidePending == null) return null;
        try
        {
            var now = _time.GetLocalNow().DateTime;
            if (_moveAsidePending)
            {
                // It may have been taken away meanwhile; then there is nothing left to keep.
                if (PlainFile.Inspect(Path, long.MaxValue, out _) != PlainFileKind.Missing) QuarantinedPath = AtomicFile.MoveAside(Path, now);
                _moveAsidePending = false;
            }
            else
            {
                QuarantinedPath = AtomicFile.CopyAside(Path, _copyAsidePending, now);
                _copyAsidePending = null;
                _log.Write($"Preferences: kept the original of {Path} as {QuarantinedPath}");
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    // Null when the file is one JSON object (its readable values are in `into`, the others' keys in `dropped`), else why it is no record at all.
    internal static string? TryParse(ReadOnlySpan<byte> json, Dictionary<string, int> into, List<string> dropped)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        if (json.IsEmpty) return "empty file";
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (true)
            {
                if (!reader.Read()) return "truncated";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                if (!reader.Read()) return "truncated";
                if (TryReadInt(ref reader, out int value))
                {
                    into[key] = value;
                    dropped.Remove(key);
                }
                else
                {
                    into.Remove(key);
                    if (!dropped.Contains(key)) dropped.Add(key);
                }
            }
            // Anything but whitespace after the object makes Read throw.
            if (reader.Read()) return "content after the object";
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        return null;
    }

    // A whole number in range, also written with a zero fraction or an exponent (179.0, 1.79e2); anything else is skipped.
    private static bool TryReadInt(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            reader.Skip();
            return false;
        }
        if (reader.TokenType != JsonTokenType.Number) return false;
        if (reader.TryGetInt32(out value)) return true;
        if (!reader.TryGetDecimal(out decimal d) || d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    /// <summary>Every key and its value as they stand (saved or not).</summary>
    public IEnumerable<KeyValuePair<string, int>> Entries => _values;

    /// <summary>The value under <paramref name="key"/>, or 0.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : 0;
    }

    /// <summary>Sets a value; it reaches disk on the next <see cref="Save"/>.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Writes the record if it changed. A failure is reported through <see cref="SaveProblem"/> and never thrown; the record stays due.</summary>
    public void Save()
    {
        if (!_dirty) return;
        _sinceAttempt = 0f;
        if (TryKeepAside() is { } asideFailure)
        {
            Failed(asideFailure, $"the record found at start could not be kept aside first: {asideFailure.Message}");
            return;
        }

        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        foreach (var pair in _values) _writer.WriteNumber(pair.Key, pair.Value);
        _writer.WriteEndObject();
        _writer.Flush();

        try
        {
            try
            {
                AtomicFile.Write(Path, _tmpPath, _buffer.WrittenSpan, BeforeRename);
            }
            catch (DirectoryNotFoundException)
            {
                // The data folder was taken away while playing: make it again rather than lose the session.
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                AtomicFile.Write(Path, _tmpPath, _buffer.WrittenSpan, BeforeRename);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e, e.Message);
            return;
        }
        _dirty = false;
        if (SaveProblem == null) return;
        SaveProblem = null;
        _log.Write($"Preferences: saving {Path} works again");
        SaveRecovered?.Invoke(Path);
    }

    /// <summary>While saving fails, tries again every <see cref="RetrySeconds"/>; call once per frame with unscaled time.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (SaveProblem == null || !_dirty) return;
        _sinceAttempt += unscaledDeltaTime;
        if (_sinceAttempt >= RetrySeconds) Save();
    }

    private void Failed(Exception e, string detail)
    {
        if (SaveProblem != null) return;
        SaveProblem = new SaveProblem(ReasonOf(e), Path);
        _log.Write($"Preferences: could not save {Path} ({detail}); the last saved record is kept and saving is retried");
        SaveFailed?.Invoke(SaveProblem);
    }

    // Short words for the player; the log keeps the system's message.
    private string ReasonOf(Exception e)
    {
        if (Directory.Exists(Path)) return "a folder stands where the record should be";
        if (Directory.Exists(_tmpPath)) return "a folder stands where the record's temporary file goes";
        return e switch
        {
            UnauthorizedAccessException => "no permission to write in the data folder",
            DirectoryNotFoundException => "the data folder cannot be made",
            IOException { HResult: Errno.ReadOnlyFileSystem } => "the data folder is on a read-only disk",
            IOException { HResult: Errno.NoSpace or Errno.QuotaExceeded } => "the disk is full",
            IOException { HResult: Errno.IsADirectory } => "a folder stands where the record should be",
            _ => e.Message.TrimEnd('.'),
        };
    }

    // The error numbers .NET puts in an IOException's HResult on Linux.
    private static class Errno
    {
        public const int IsADirectory = 21, NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122;
    }

    private static string KeyList(List<string> keys)
    {
        var text = new StringBuilder();
        for (int i = 0; i < Math.Min(keys.Count, MaxKeysInLog); i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(keys[i]);
        }
        if (keys.Count > MaxKeysInLog) text.Append($" and {keys.Count - MaxKeysInLog} more");
        return text.ToString();
    }
}
