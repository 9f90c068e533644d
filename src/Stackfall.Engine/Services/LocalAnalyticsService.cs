using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Stackfall.Engine.Storage;

namespace Stackfall.Engine.Services;

/// <summary>Analytics kept locally: one JSON object per line in a file, and a list in memory.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    /// <summary>The file is started afresh past this size; the one before is kept as ".1", so at most twice this is kept.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly GameLog _log;
    private readonly TimeProvider _time;
    private readonly List<AnalyticsEvent> _events = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _writer;
    private bool _failureLogged;

    /// <summary>Creates the service; a null path keeps events in memory only.</summary>
    public LocalAnalyticsService(GameLog log, string? path, TimeProvider? time = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _time = time ?? TimeProvider.System;
        Path = path == null ? null : System.IO.Path.GetFullPath(path);
        _writer = new Utf8JsonWriter(_buffer);
    }

    /// <summary>The JSON-lines file, or null in memory.</summary>
    public string? Path { get; }

    /// <summary>Whether <see cref="Initialize"/> was called.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Every event recorded this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>Starts the service.</summary>
    public void Initialize() => IsInitialized = true;

    /// <summary>Records the event and appends it to the file; a failing file is logged once, never thrown.</summary>
    public void ProgressionEvent(ProgressionStatus status, string n1, string n2, string n3, int? score = null)
    {
        var names = new List<string>(3);
        if (!string.IsNullOrEmpty(n1)) names.Add(n1);
        if (!string.IsNullOrEmpty(n2)) names.Add(n2);
        if (!string.IsNullOrEmpty(n3)) names.Add(n3);
        var ev = new AnalyticsEvent(_time.GetUtcNow().UtcDateTime, status, names, score);
        _events.Add(ev);
        if (Path != null) Append(ev);
    }

    private void Append(AnalyticsEvent ev)
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteString("time", ev.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
        _writer.WriteString("status", StatusName(ev.Status));
        _writer.WriteStartArray("names");
        foreach (string n in ev.Names) _writer.WriteStringValue(n);
        _writer.WriteEndArray();
        if (ev.Score is int s) _writer.WriteNumber("score", s);
        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.Write("\n"u8);

        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (dir != null) Directory.CreateDirectory(dir);
            // Never through a link: that would append to a file outside the data folder.
            var fs = PlainFile.OpenAppend(Path!, out string? refused);
            if (fs != null && fs.Length >= MaxFileBytes)
            {
                // Renaming moves the name itself, never what a link points to.
                fs.Dispose();
                File.Move(Path!, Path + ".1", overwrite: true);
                _log.Write($"Analytics: {Path} reached {MaxFileBytes / 1024:N0} KB; the events so far are kept as {Path}.1");
                fs = PlainFile.OpenAppend(Path!, out refused);
            }
            using var _ = fs;
            if (fs == null)
            {
                if (_failureLogged) return;
                _failureLogged = true;
                _log.Write($"Analytics: not writing {Path}: {refused}; events stay in memory");
                return;
            }
            fs.Write(_buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            _log.Write($"Analytics: could not write {Path} ({e.Message}); events stay in memory");
        }
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        ProgressionStatus.Fail => "Fail",
        _ => ((int)status).ToString(CultureInfo.InvariantCulture),
    };
}
