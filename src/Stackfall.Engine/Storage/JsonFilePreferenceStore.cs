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
    private readonly IRecordRules? _rules;
    private readonly List<RecordChange> _changes = [];
    private readonly string _tmpPath;
    // Reused across saves: saves happen on every gem, so they must not build a new buffer each time.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private bool _dirty;
    private float _sinceAttempt;
    // Null while saves are written on the caller's thread (at start-up, in tests); else the thread that writes them.
    private BackgroundWriter? _background;
    private Dispatcher? _main;
    // Touched only by whichever thread writes: whether the last attempt failed.
    private bool _writeFailing;
    // The original file still has to be kept aside before anything may replace it: moved (unreadable) or copied (partly kept).
    private bool _moveAsidePending;
    private byte[]? _copyAsidePending;

    private JsonFilePreferenceStore(string path, GameLog log, TimeProvider time, IRecordRules? rules)
    {
        Path = path;
        _log = log;
        _time = time;
        _rules = rules;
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

    /// <summary>Values of the record found at open that the game could not play with, and what they became.</summary>
    public IReadOnlyList<RecordChange> ChangedValues => _changes;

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

    /// <summary>Opens the record as above, with the game's <paramref name="rules"/>: its keys, and the values it can play with.</summary>
    public static JsonFilePreferenceStore Open(string path, GameLog log, IRecordRules rules) =>
        Open(path, log, TimeProvider.System, rules);

    internal static JsonFilePreferenceStore Open(string path, GameLog log, TimeProvider time, Func<string, bool>? isKnownKey = null) =>
        Open(path, log, time, isKnownKey == null ? null : new KnownKeysRule(isKnownKey));

    internal static JsonFilePreferenceStore Open(string path, GameLog log, TimeProvider time, IRecordRules? rules)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new JsonFilePreferenceStore(System.IO.Path.GetFullPath(path), log, time, rules);
        store.Load();
        return store;
    }

    /// <summary>
    /// From now on saves are written by a thread of their own, off the frame; what it has to tell (a save failing, or
    /// working again) reaches <see cref="SaveFailed"/> and <see cref="SaveRecovered"/> through <paramref name="main"/>.
    /// </summary>
    public void WriteInBackground(Dispatcher main)
    {
        ArgumentNullException.ThrowIfNull(main);
        if (_background != null) return;
        _main = main;
        _writeFailing = SaveProblem != null;
        _background = new BackgroundWriter("record writer", WriteFile, Reported);
    }

    /// <summary>
    /// Waits until every save handed to the background writer has been tried; safe from any thread (an end that cannot
    /// wait for the main thread, tests, the benchmark).
    /// </summary>
    public bool Flush(TimeSpan timeout) => _background?.Flush(timeout) ?? true;

    /// <summary>At exit: saves what changed and waits (a few seconds at most) until it is written; later saves write at once.</summary>
    public void Close()
    {
        Save();
        var background = _background;
        if (background == null) return;
        _background = null;
        if (!background.Close(TimeSpan.FromSeconds(5)))
            _log.Write($"Preferences: the last save of {Path} did not finish in time; the record on disk is the one before it");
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

        PlainFileKind kind;
        long length;
        try
        {
            kind = PlainFile.Inspect(Path, MaxRecordBytes, out length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever stands there is never written over before it could be kept aside.
            KeepAsideUnreadable(e.Message);
            return;
        }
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
        if (_rules != null)
        {
            foreach (string key in _values.Keys.Concat(_droppedKeys))
                if (!_rules.IsKnown(key)) _unknownKeys.Add(key);
            foreach (string key in _unknownKeys) _values.Remove(key);
            _droppedKeys.RemoveAll(k => !_rules.IsKnown(k));
            _rules.Repair(_values, _droppedKeys, _changes);
        }
        if (_droppedKeys.Count == 0 && _unknownKeys.Count == 0 && _changes.Count == 0) return;

        // Partly kept: the original goes aside byte for byte, then the cleaned record replaces it.
        if (_droppedKeys.Count > 0)
            _log.Write($"Preferences: dropped {KeyList(_droppedKeys)} from {Path}: not a whole number from {int.MinValue} to {int.MaxValue}");
        if (_unknownKeys.Count > 0)
            _log.Write($"Preferences: dropped {_unknownKeys.Count} key(s) the game does not use from {Path}: {KeyList(_unknownKeys)}");
        foreach (var c in _changes)
            _log.Write($"Preferences: {c.Key} in {Path} was {(c.Was is int was ? was.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unreadable or missing")}, which the game cannot play with; it is now {c.Now}");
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
                // A name that is no text (invalid UTF-8) names no key of the game: its value is dropped with it.
                string key = ReadName(ref reader, out bool readable);
                if (!reader.Read()) return "truncated";
                if (readable && TryReadInt(ref reader, out int value))
                {
                    into[key] = value;
                    dropped.Remove(key);
                    continue;
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                into.Remove(key);
                if (!dropped.Contains(key)) dropped.Add(key);
            }
            // Anything but whitespace after the object makes Read throw.
            if (reader.Read()) return "content after the object";
        }
        catch (Exception e)
        {
            // Whatever the bytes are, they are a record that cannot be read, never a failed start.
            return e.Message;
        }
        return null;
    }

    // A name that is not text is given as its bytes with each bad one shown as U+FFFD, for the log and the notice.
    private static string ReadName(ref Utf8JsonReader reader, out bool readable)
    {
        readable = true;
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            readable = false;
            return Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
        }
    }

    // A whole number in range, also written with a zero fraction or an exponent (179.0, 1.79e2); anything else is not.
    private static bool TryReadInt(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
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

    /// <summary>
    /// Writes the record if it changed: at once, or handed to the background writer once it runs. A failure is reported
    /// through <see cref="SaveProblem"/> and never thrown; the record stays due.
    /// </summary>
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

        if (_background != null)
        {
            // The writer keeps a save that fails and tries it again: for this side it is handed over.
            _background.Post(_buffer.WrittenSpan);
            _dirty = false;
            return;
        }
        var failure = WriteFile(_buffer.WrittenSpan);
        Reported(failure);
        if (failure == null) _dirty = false;
    }

    /// <summary>While saving fails, tries again every <see cref="RetrySeconds"/>; call once per frame with unscaled time.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (SaveProblem == null || (!_dirty && _background == null)) return;
        _sinceAttempt += unscaledDeltaTime;
        if (_sinceAttempt < RetrySeconds) return;
        if (_dirty || _background == null)
        {
            Save();
            return;
        }
        _sinceAttempt = 0f;
        _background.Retry();
    }

    // On whichever thread writes. Faults that are no disk's (a test's stand-in crash) go on up.
    private Exception? WriteFile(ReadOnlySpan<byte> data)
    {
        try
        {
            try
            {
                AtomicFile.Write(Path, _tmpPath, data, BeforeRename);
            }
            catch (DirectoryNotFoundException)
            {
                // The data folder was taken away while playing: make it again rather than lose the session.
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                AtomicFile.Write(Path, _tmpPath, data, BeforeRename);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e;
        }
    }

    // After every attempt, on the thread that made it: the log at once, the player's notice on the main thread.
    private void Reported(Exception? failure)
    {
        if (failure != null)
        {
            if (_writeFailing) return;
            _writeFailing = true;
            var problem = new SaveProblem(ReasonOf(failure), Path);
            _log.Write($"Preferences: could not save {Path} ({failure.Message}); the last saved record is kept and saving is retried");
            OnMain(() => Told(problem));
            return;
        }
        if (!_writeFailing) return;
        _writeFailing = false;
        _log.Write($"Preferences: saving {Path} works again");
        OnMain(Recovered);
    }

    private void OnMain(Action action)
    {
        if (_main != null && _background != null) _main.Post(action);
        else action();
    }

    private void Told(SaveProblem problem)
    {
        if (SaveProblem != null) return;
        SaveProblem = problem;
        _sinceAttempt = 0f;
        SaveFailed?.Invoke(problem);
    }

    private void Recovered()
    {
        if (SaveProblem == null) return;
        SaveProblem = null;
        SaveRecovered?.Invoke(Path);
    }

    // A failure before anything was written (the damaged original could not be kept aside): always on the main thread.
    private void Failed(Exception e, string detail)
    {
        if (SaveProblem != null) return;
        _writeFailing = true;
        _log.Write($"Preferences: could not save {Path} ({detail}); the last saved record is kept and saving is retried");
        Told(new SaveProblem(ReasonOf(e), Path));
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
