using System.Runtime.InteropServices;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// Tuning for Mesa's software OpenGL (llvmpipe), for machines without a graphics driver. By default it starts a
/// rasteriser thread per core; at this window's size most of them only wait on each other at the end of each frame, and
/// the slowest one sets the frame time whenever the machine is busy. Capped at half the cores (2 to 8), the heavy
/// benchmark scene's 99th-percentile frame time went from 9-16 ms to 9-13 ms in paired runs on 15 cores. A value the
/// player set is kept, and hardware drivers never read it.
/// </summary>
public static partial class SoftwareGl
{
    private const string ThreadsVariable = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The rasteriser threads to ask for on a machine with this many cores.</summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores / 2, 2, 8);

    /// <summary>Call before the window (and so the GL driver) opens; Linux only, where the driver reads the C environment.</summary>
    public static void CapThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        try
        {
            // .NET keeps its own copy of the environment: the driver only sees what setenv writes.
            SetEnv(ThreadsVariable, ThreadsFor(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's setenv the driver keeps its own choice.
        }
    }
}
