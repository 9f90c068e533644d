using System.Buffers;
using System.Text.Json;

namespace Stackfall.Engine.Storage;

/// <summary>The player's record as a JSON object of key to 32-bit integer, saved atomically.</summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly string _tmpPath;
    // Reused across saves: saves happen on every gem, so they must not build a new buffer each time.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private bool _dirty;
    private bool _saveFailing;
    private bool _savesBlocked;

    private JsonFilePreferenceStore(string path, GameLog log)
    {
        Path = path;
        _log = log;
        _tmpPath = AtomicFile.TempPathFor(path);
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
    }

    /// <summary>The record's file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable record found at open was moved, or null when it read cleanly.</summary>
    public string? QuarantinedPath { get; private set; }

    // Tests: runs after the temporary file is on disk and before the rename; throw from it to play a crash.
    internal Action? BeforeRename { get; set; }

    /// <summary>Opens the record at <paramref name="path"/>; an unreadable one is moved aside and a fresh record starts.</summary>
    public static JsonFilePreferenceStore Open(string path, GameLog log) => Open(path, log, TimeProvider.System);

    internal static JsonFilePreferenceStore Open(string path, GameLog log, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new JsonFilePreferenceStore(System.IO.Path.GetFullPath(path), log);
        store.Load(time);
        return store;
    }

    private void Load(TimeProvider time)
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (dir != null) Directory.CreateDirectory(dir);

        // A temporary file left by a crash mid-save is never trusted: the record beside it is the last complete save.
        if (File.Exists(_tmpPath))
        {
            AtomicFile.TryDelete(_tmpPath);
            _log.Write($"Preferences: removed unfinished save {_tmpPath}");
        }
        if (!File.Exists(Path)) return;

        string? problem;
        try
        {
            problem = TryParse(File.ReadAllBytes(Path), _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return;

        _values.Clear();
        try
        {
            QuarantinedPath = AtomicFile.MoveAside(Path, time.GetLocalNow().DateTime);
            _log.Write($"Preferences: {Path} could not be read ({problem}); moved it to {QuarantinedPath} and started a fresh record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not keep the old record aside, so never write over it.
            _savesBlocked = true;
            _log.Write($"Preferences: {Path} could not be read ({problem}) nor moved aside ({e.Message}); this session will not save");
        }
    }

    // Returns null when the whole file is one JSON object of integers, else what is wrong with it.
    internal static string? TryParse(ReadOnlySpan<byte> json, Dictionary<string, int> into)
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
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                    return $"value of \"{key}\" is not a 32-bit integer";
                into[key] = value;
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

    /// <summary>Writes the record if it changed; a failing disk is logged (once per run of failures), never thrown.</summary>
    public void Save()
    {
        if (!_dirty || _savesBlocked) return;

        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        foreach (var pair in _values) _writer.WriteNumber(pair.Key, pair.Value);
        _writer.WriteEndObject();
        _writer.Flush();

        try
        {
            AtomicFile.Write(Path, _tmpPath, _buffer.WrittenSpan, BeforeRename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing) _log.Write($"Preferences: could not save {Path} ({e.Message}); the last saved record is kept");
            _saveFailing = true;
            return;
        }
        if (_saveFailing) _log.Write($"Preferences: saving {Path} works again");
        _saveFailing = false;
        _dirty = false;
    }
}
