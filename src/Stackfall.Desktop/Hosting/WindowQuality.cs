using System.Diagnostics;
using Raylib_cs;
using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The drawing quality: asked for, else remembered, else measured on the first frames of a run a player plays (runs
/// that write pictures or figures draw at High unless told, so they compare from machine to machine); switched from the
/// pause settings; remembered for the next start; told to the game for its settings.
/// </summary>
public sealed class WindowQuality
{
    private readonly WorldRenderer _world;
    private readonly Overlays _overlays;
    private readonly WindowKeeper _keeper;
    private readonly GameLog _log;
    private QualityProbe? _probe;

    public WindowQuality(HostOptions options, WorldRenderer world, Overlays overlays, WindowKeeper keeper, GameLog log)
    {
        _world = world;
        _overlays = overlays;
        _keeper = keeper;
        _log = log;
        var quality = options.Quality ?? keeper.SavedQuality;
        if (quality == null && options.Frames == null && options.Screenshot == null && options.Benchmark == BenchmarkScene.None)
            _probe = new QualityProbe();
        Set(quality ?? RenderQuality.High);
    }

    /// <summary>Whether the frames are being measured (drawn to the end before each swap while timed).</summary>
    public bool Probing => _probe != null;

    /// <summary>The player's switch: the other quality, remembered; a measurement under way is dropped.</summary>
    public void Toggle()
    {
        _probe = null;
        Set(_world.Quality == RenderQuality.High ? RenderQuality.Low : RenderQuality.High);
        _keeper.RememberQuality(_world.Quality);
    }

    // The first start's measurement: the frames it times are drawn to the end before the swap.
    public void Probe(long start)
    {
        double ms = 0;
        if (_probe!.Timing)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        }
        if (_probe.Record(ms) is not { } chosen) return;
        _probe = null;
        _log.Write($"Drawing quality {(chosen == RenderQuality.High ? "high" : "low")}, from this machine's drawing speed");
        Set(chosen);
        _keeper.RememberQuality(chosen);
    }

    private void Set(RenderQuality quality)
    {
        _world.Quality = quality;
        _overlays.HighQuality = quality == RenderQuality.High;
    }
}
