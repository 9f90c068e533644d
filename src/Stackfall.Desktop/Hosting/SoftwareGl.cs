using System.Runtime.InteropServices;
using Stackfall.Desktop.Cli;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// Tuning for Mesa's software OpenGL (llvmpipe), for machines without a graphics driver. By default it starts a
/// rasteriser thread per core. In a small window most of them only wait on each other at the end of each frame, and the
/// slowest one sets the frame time whenever the machine is busy: capped at half the cores (2 to 8), the heavy benchmark
/// scene's 99th-percentile frame time went from 9-16 ms to 9-13 ms in paired runs on 15 cores. A large window is
/// another matter: there the frame waits on filling its pixels, and all but one core (2 to 16) took the same scene at
/// 1080x1920 from 14.9-17.8 ms to 11.8-12.5 ms median in paired runs (it loses on a machine kept busy by other work,
/// as the small window does). The driver reads the count once, as the window opens, so it goes by the size the window
/// opens at. A value the player set is kept, and hardware drivers never read it.
/// </summary>
public static partial class SoftwareGl
{
    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>From about this many pixels (1080x1920 has 2.07 million) a window counts as large.</summary>
    public const long LargeWindowPixels = 1_500_000;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The rasteriser threads to ask for on a machine with this many cores, for a window of this many pixels.</summary>
    public static int ThreadsFor(int cores, long windowPixels) =>
        windowPixels >= LargeWindowPixels ? Math.Clamp(cores - 1, 2, 16) : Math.Clamp(cores / 2, 2, 8);

    /// <summary>
    /// About how many pixels the window opens with, by the rules the window itself opens by (the command line, else
    /// what the last run left in window.json; full screen counts as large). Reads only; nothing here throws.
    /// </summary>
    public static long OpeningPixels(HostOptions options)
    {
        // A benchmark and the replay viewer open at the size asked for, whatever the last window was.
        var saved = options.Benchmark == BenchmarkScene.None && options.Replay == null ? SavedWindow(options) : null;
        var place = WindowPlacement.Decide(options, saved, [], 1f);
        return place.Fullscreen ? long.MaxValue : (long)place.Width * place.Height;
    }

    private static WindowSettings? SavedWindow(HostOptions options)
    {
        try
        {
            string dir = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? DataDirectory.Default() : options.DataDir);
            return WindowSettings.Load(Path.Combine(dir, WindowSettings.FileName), new GameLog());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Call before the window (and so the GL driver) opens; Linux only, where the driver reads the C environment.</summary>
    public static void CapThreads(long windowPixels)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        try
        {
            // .NET keeps its own copy of the environment: the driver only sees what setenv writes.
            SetEnv(ThreadsVariable, ThreadsFor(Environment.ProcessorCount, windowPixels).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's setenv the driver keeps its own choice.
        }
    }
}
