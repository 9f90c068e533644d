using Raylib_cs;
using Stackfall.Desktop.Cli;
using Stackfall.Engine;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// Opens the window as it was left (window.json), keeps it the same size on a scaled display, and remembers it as the
/// player moves, sizes and switches it. A benchmark measures at the size it is given and leaves the memory alone.
/// </summary>
/// <remarks>
/// High-DPI: the window is created without raylib's high-DPI flag, so its framebuffer is the window's own pixels and
/// everything (the 3D view, the canvas, the text atlases) is drawn at the display's real resolution. On Windows and
/// X11 a window is sized in pixels, so its size is multiplied by the display's content scale to look as large as on an
/// unscaled display; macOS sizes windows in points and scales them itself, so there the scale is left at 1.
/// </remarks>
public sealed class WindowKeeper
{
    private readonly HostOptions _options;
    private readonly WindowMemory? _memory;
    private readonly WindowSettings? _saved;
    private float _scale = 1f;
    private int _w, _h, _x, _y, _monitor = -1;
    private bool _fullscreen;
    private WindowSettings? _now;
    private Rendering.RenderQuality? _quality;
    private bool _qualityChanged;

    public WindowKeeper(HostOptions options, string dataDir, GameLog log)
    {
        _options = options;
        if (options.Benchmark != BenchmarkScene.None) return;
        _memory = new WindowMemory(Path.Combine(dataDir, WindowSettings.FileName), log);
        _saved = WindowSettings.Load(_memory.Path, log);
        _quality = _saved?.Quality;
    }

    /// <summary>The drawing quality the last run chose, or null when none was chosen yet.</summary>
    public Rendering.RenderQuality? SavedQuality => _saved?.Quality;

    /// <summary>Remembers the drawing quality with the window (written as a window change is).</summary>
    public void RememberQuality(Rendering.RenderQuality quality)
    {
        if (_quality == quality) return;
        _quality = quality;
        _qualityChanged = true;
    }

    /// <summary>
    /// Right after the window opened (still hidden): its size and place from the command line or the last run; true when
    /// it should go full screen once shown.
    /// </summary>
    public bool Apply()
    {
        _scale = ContentScale();
        var monitors = Monitors();
        var place = WindowPlacement.Decide(_options, _saved, monitors, _scale);
        Raylib.SetWindowMinSize((int)(WindowSettings.MinWidth * _scale), (int)(WindowSettings.MinHeight * _scale));
        if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(place.Width, place.Height);
        if (place.X is int x && place.Y is int y) Raylib.SetWindowPosition(x, y);
        else if (place.Monitor is int m && m != Raylib.GetCurrentMonitor()) Raylib.SetWindowMonitor(m);
        // The windowed size and place to remember, also for a run that starts (and stays) in full screen.
        var at = Raylib.GetWindowPosition();
        (_w, _h, _x, _y) = (place.Width, place.Height, (int)at.X, (int)at.Y);
        return place.Fullscreen;
    }

    /// <summary>Every frame: follows a change of display scale and tells the memory how the window is.</summary>
    public void Update(float dt)
    {
        // A minimised window reports a place and size that are not the player's (off the desktop, or nothing).
        if (Raylib.IsWindowMinimized()) return;
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        float scale = ContentScale();
        if (scale != _scale)
        {
            // Moved onto a display of another scale: keep the size it looks.
            if (!fullscreen)
                Raylib.SetWindowSize((int)MathF.Round(Raylib.GetScreenWidth() * scale / _scale), (int)MathF.Round(Raylib.GetScreenHeight() * scale / _scale));
            _scale = scale;
            return;
        }
        if (_memory == null) return;
        int monitor = Raylib.GetCurrentMonitor();
        bool changed = _now == null || fullscreen != _fullscreen || monitor != _monitor || _qualityChanged;
        _qualityChanged = false;
        if (!fullscreen)
        {
            var pos = Raylib.GetWindowPosition();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), x = (int)pos.X, y = (int)pos.Y;
            changed |= w != _w || h != _h || x != _x || y != _y;
            (_w, _h, _x, _y) = (w, h, x, y);
        }
        if (changed)
        {
            (_fullscreen, _monitor) = (fullscreen, monitor);
            // The windowed size and place are kept through full screen, to come back to.
            _now = new WindowSettings((int)MathF.Round(_w / _scale), (int)MathF.Round(_h / _scale), _x, _y, fullscreen,
                MonitorName(monitor), _quality);
        }
        _memory.Observe(_now!, dt);
    }

    /// <summary>At exit: writes a change not yet written.</summary>
    public void Flush() => _memory?.Flush();

    private static float ContentScale()
    {
        if (OperatingSystem.IsMacOS()) return 1f;
        float s = Raylib.GetWindowScaleDPI().X;
        return s > 0.25f && s < 8f ? s : 1f;
    }

    private static unsafe string MonitorName(int monitor) =>
        System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)Raylib.GetMonitorName(monitor)) ?? "";

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea(MonitorName(i), (int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
