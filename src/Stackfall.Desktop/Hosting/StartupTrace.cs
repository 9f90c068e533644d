using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stackfall.Engine;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// Marks on the road from process start to the first frame on screen, written to the log (and so shown with --verbose)
/// once that frame is out. The main thread's marks split the road into phases that add up to the total; work done
/// alongside on other threads is listed after them with its own durations. The process start comes from the OS, which
/// keeps it to 10 ms on Linux; the marks after Main are exact.
/// </summary>
public static class StartupTrace
{
    private static readonly object Gate = new();
    private static readonly List<(string Phase, double Ms)> Road = new(12);
    private static readonly List<(string Work, double Ms)> Alongside = new(8);
    [ThreadStatic] private static long t_last;
    private static int _mainThread;
    private static long _mainAt;
    private static DateTime _mainUtc;
    private static bool _reported;

    /// <summary>Call first thing in Main.</summary>
    public static void Begin()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _mainAt = t_last = Stopwatch.GetTimestamp();
        _mainUtc = DateTime.UtcNow;
    }

    /// <summary>On another thread: its work starts now (its first mark measures from here).</summary>
    public static void BeginAlongside() => t_last = Stopwatch.GetTimestamp();

    /// <summary>Ends a phase of this thread's work: the time since its previous mark is put down to it.</summary>
    public static void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = t_last == 0 ? 0 : Ms(t_last, now);
        t_last = now;
        lock (Gate)
        {
            if (_reported || _mainAt == 0) return;
            if (Environment.CurrentManagedThreadId == _mainThread) Road.Add((phase, ms));
            else Alongside.Add((phase, ms));
        }
    }

    /// <summary>On the main thread once the first frame is out: its phase ends, and the timing line goes to the log.</summary>
    public static void FirstFrame(GameLog log)
    {
        Mark("frame");
        if (Report() is string line) log.Write(line);
    }

    /// <summary>Once, on the main thread after the first frame: "startup first_frame_ms=... runtime_ms=... phase_ms=...".</summary>
    public static string? Report()
    {
        lock (Gate)
        {
            if (_reported || _mainAt == 0) return null;
            _reported = true;
            double runtime = RuntimeStartMs();
            double total = runtime + Ms(_mainAt, t_last);
            var line = new StringBuilder("startup");
            line.Append(CultureInfo.InvariantCulture, $" first_frame_ms={total:F0} runtime_ms={runtime:F0}");
            foreach (var (phase, ms) in Road) line.Append(CultureInfo.InvariantCulture, $" {phase}_ms={ms:F1}");
            if (Alongside.Count > 0) line.Append(" alongside:");
            foreach (var (work, ms) in Alongside) line.Append(CultureInfo.InvariantCulture, $" {work}_ms={ms:F1}");
            return line.ToString();
        }
    }

    // From the process's start to Main: the runtime starting up (and, in the JIT build, the host finding it).
    private static double RuntimeStartMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (_mainUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
