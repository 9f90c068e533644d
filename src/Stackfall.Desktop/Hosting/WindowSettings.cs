using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Stackfall.Desktop.Cli;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The window as the player left it: its size (in unscaled units, so it opens the same size on a scaled display),
/// its position on the desktop, full screen or not, and the monitor it was on. Kept in window.json in the data folder,
/// beside the player record and never in it. With them, the drawing quality chosen (measured at the first start).
/// </summary>
public sealed record WindowSettings(int Width, int Height, int? X, int? Y, bool Fullscreen, string? Monitor,
    Rendering.RenderQuality? Quality = null)
{
    public const string FileName = "window.json";
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;
    private const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Reads the file; a missing one gives null, a damaged one a log line and null, a value out of range a log line
    /// and that value's default. Nothing here throws.
    /// </summary>
    public static WindowSettings? Load(string path, GameLog log)
    {
        var bytes = PlainFile.TryRead(path, MaxBytes, out string? problem);
        if (bytes == null)
        {
            if (problem != null) log.Write($"Window: {path} is not used ({problem}); the window opens as by default");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Write($"Window: {path} is not a JSON object; the window opens as by default");
                return null;
            }
            var problems = new List<string>();
            int width = Int(root, "width", MinWidth, MaxSide, problems) ?? HostOptions.DefaultWidth;
            int height = Int(root, "height", MinHeight, MaxSide, problems) ?? HostOptions.DefaultHeight;
            int? x = Int(root, "x", -MaxSide * 4, MaxSide * 4, problems);
            int? y = Int(root, "y", -MaxSide * 4, MaxSide * 4, problems);
            bool fullscreen = false;
            if (root.TryGetProperty("fullscreen", out var fs))
            {
                if (fs.ValueKind is JsonValueKind.True or JsonValueKind.False) fullscreen = fs.GetBoolean();
                else problems.Add("\"fullscreen\" is not true or false");
            }
            string? monitor = null;
            if (root.TryGetProperty("monitor", out var m))
            {
                if (m.ValueKind == JsonValueKind.String && m.GetString()!.Length <= 200) monitor = m.GetString();
                else if (m.ValueKind != JsonValueKind.Null) problems.Add("\"monitor\" is not a name");
            }
            Rendering.RenderQuality? quality = null;
            if (root.TryGetProperty("quality", out var q))
            {
                quality = q.ValueKind == JsonValueKind.String ? q.GetString() switch
                {
                    "low" => Rendering.RenderQuality.Low,
                    "high" => Rendering.RenderQuality.High,
                    _ => null,
                } : null;
                // Measured again at the next start.
                if (quality == null) problems.Add("\"quality\" is not \"low\" or \"high\"");
            }
            // A position is a pair: half of one says nowhere.
            if (x == null || y == null) (x, y) = (null, null);
            if (problems.Count > 0) log.Write($"Window: {path}: {string.Join("; ", problems)}; those values are left at their defaults");
            return new WindowSettings(width, height, x, y, fullscreen, monitor, quality);
        }
        catch (Exception e)
        {
            // Whatever the bytes are (invalid UTF-8 included): the defaults, never a failed start.
            log.Write($"Window: {path} could not be read ({e.Message}); the window opens as by default");
            return null;
        }
    }

    private static int? Int(JsonElement root, string name, int min, int max, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max) return n;
        problems.Add(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is not a whole number from {min} to {max}"));
        return null;
    }

    /// <summary>Writes the file atomically (a temporary file, flushed, renamed over it).</summary>
    public void Save(string path)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            if (X is int x && Y is int y)
            {
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
            }
            w.WriteBoolean("fullscreen", Fullscreen);
            if (Monitor != null) w.WriteString("monitor", Monitor);
            if (Quality is { } q) w.WriteString("quality", q == Rendering.RenderQuality.Low ? "low" : "high");
            w.WriteEndObject();
        }
        AtomicFile.Write(path, AtomicFile.TempPathFor(path), buffer.WrittenSpan);
    }
}

/// <summary>A monitor's place and size on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>How the window opens: its size in pixels, where (null: where the system puts it), full screen, on which monitor.</summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen, int? Monitor)
{
    // At least this much of the window's top edge (where its title bar is) must lie on a monitor to be reachable.
    private const int GripWidth = 64, GripHeight = 24;

    /// <summary>
    /// The command line wins (--size, --fullscreen, --windowed), then the remembered window, then the defaults. A
    /// remembered position no longer on any monitor is dropped; the window is kept within the monitor it opens on.
    /// </summary>
    public static WindowPlacement Decide(HostOptions options, WindowSettings? saved, IReadOnlyList<MonitorArea> monitors, float scale)
    {
        if (!(scale > 0.25f && scale < 8f)) scale = 1f;
        int w = options.SizeGiven || saved == null ? options.Width : saved.Width;
        int h = options.SizeGiven || saved == null ? options.Height : saved.Height;
        if (!options.SizeGiven)
        {
            w = Math.Max(w, WindowSettings.MinWidth);
            h = Math.Max(h, WindowSettings.MinHeight);
        }
        int? x = saved?.X, y = saved?.Y;
        int? monitor = null;
        if (x is int sx && y is int sy)
        {
            monitor = FindMonitor(monitors, sx, sy, (int)MathF.Round(w * scale));
            if (monitor == null) (x, y) = (null, null);
        }
        if (saved?.Monitor is { } name)
        {
            int named = IndexOf(monitors, name);
            if (named >= 0 && monitor == null) monitor = named;
        }
        bool fullscreen = options.Fullscreen || (!options.Windowed && saved?.Fullscreen == true);

        int pw = (int)MathF.Round(w * scale), ph = (int)MathF.Round(h * scale);
        // A remembered or scaled size never passes the monitor it opens on (a smaller or rearranged desktop since).
        if (!options.SizeGiven && (saved != null || scale != 1f) && monitors.Count > 0)
        {
            var m = monitors[monitor ?? 0];
            // A size the player made is kept while it fits at all; a scaled default leaves room for a task bar.
            float room = saved != null ? 1f : 0.92f;
            float fit = MathF.Min(1f, MathF.Min(m.Width * room / pw, m.Height * room / ph));
            pw = (int)(pw * fit);
            ph = (int)(ph * fit);
        }
        return new WindowPlacement(pw, ph, x, y, fullscreen, monitor);
    }

    /// <summary>The monitor on which the window's top edge at (x, y) can be grabbed, or null when it is on none.</summary>
    public static int? FindMonitor(IReadOnlyList<MonitorArea> monitors, int x, int y, int width)
    {
        int grip = Math.Min(GripWidth, Math.Max(1, width));
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            // Some stretch of the top edge lies on the monitor, with room below it for the title bar.
            int left = Math.Max(x, m.X), right = Math.Min(x + width, m.X + m.Width);
            if (right - left >= grip && y >= m.Y && y + GripHeight <= m.Y + m.Height) return i;
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<MonitorArea> monitors, string name)
    {
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// Watches the window and writes its settings a moment after a change settles, and at exit if something changed
/// since: a crash loses at most the last second. A window nobody touched writes nothing, so a run sized by the
/// command line leaves the remembered window alone.
/// </summary>
public sealed class WindowMemory
{
    /// <summary>Seconds a change must stand before it is written.</summary>
    public const float SettleSeconds = 1f;

    private readonly string _path;
    private readonly GameLog _log;
    private WindowSettings? _seen;
    private WindowSettings? _written;
    private float _stillFor;
    private bool _failed;

    public WindowMemory(string path, GameLog log)
    {
        _path = path;
        _log = log;
    }

    public string Path => _path;

    /// <summary>Whether a change is waiting to be written.</summary>
    public bool Pending => _seen != null && _written != null && _seen != _written;

    /// <summary>The window as it is this frame, after <paramref name="dt"/> real seconds.</summary>
    public void Observe(WindowSettings now, float dt)
    {
        if (_seen == null)
        {
            // How the window opened is the baseline, not a change.
            _seen = _written = now;
            return;
        }
        if (now != _seen)
        {
            _seen = now;
            _stillFor = 0f;
            return;
        }
        if (!Pending) return;
        _stillFor += dt;
        if (_stillFor >= SettleSeconds) Write();
    }

    /// <summary>At exit: writes a change not yet written.</summary>
    public void Flush()
    {
        if (Pending) Write();
    }

    private void Write()
    {
        var settings = _seen!;
        _written = settings;
        try
        {
            settings.Save(_path);
            if (_failed) _log.Write($"Window: {_path} is written again");
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The window is a comfort, not progress: one line, and the game goes on.
            if (!_failed) _log.Write($"Window: {_path} could not be written ({e.Message})");
            _failed = true;
        }
    }
}
