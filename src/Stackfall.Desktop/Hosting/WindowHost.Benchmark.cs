using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Rendering;

namespace Stackfall.Desktop.Hosting;

public sealed partial class WindowHost
{
    // Two seconds: the runtime recompiles the hot paths with full optimisation during the first one or so, which shows
    // as a few slow frames that say nothing about the scene.
    private const int BenchmarkWarmupFrames = 120;

    // Whole frames (update, draw, swap) without the frame cap, after a warm-up; the game clock still runs at 1/60 s.
    // The heavy scene is the host's frame driver (see GameBoot), built after the game's first two frames.
    private int Benchmark()
    {
        Raylib.SetTargetFPS(0);
        const float step = 1f / 60f;
        int measured = _options.Frames ?? 600;
        var times = new double[measured];
        var updates = new double[measured];
        long allocStart = 0;
        long last = 0;
        for (int f = -BenchmarkWarmupFrames; f < measured; f++)
        {
            if (Raylib.WindowShouldClose()) return ExitCodes.Failure;
            long start = Stopwatch.GetTimestamp();
            // One tick per picture, so every frame measured does the same work.
            BeginFrame(step, gap: false);
            Tick(firstOfFrame: true);
            long updated = Stopwatch.GetTimestamp();
            Draw(f == measured - 1 ? _options.Screenshot : null, out _);
            long now = Stopwatch.GetTimestamp();
            if (f == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (f >= 0)
            {
                times[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
                updates[f] = (updated - start) * 1000.0 / Stopwatch.Frequency;
            }
            last = now;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        Array.Sort(times);
        Array.Sort(updates);
        double median = times[times.Length / 2];
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        double max = times[^1];
        string name = _options.Benchmark == BenchmarkScene.Heavy ? "heavy" : "main";
        string quality = _world.Quality == RenderQuality.High ? "high" : "low";
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene={name} quality={quality} size={Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} median_ms={median:F2} p99_ms={p99:F2} max_ms={max:F2} update_median_ms={updates[updates.Length / 2]:F2} alloc_bytes_per_frame={allocated / measured} instances={_world.LastInstanceCount}"));
        return ExitCodes.Ok;
    }
}
