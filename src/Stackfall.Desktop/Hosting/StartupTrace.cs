using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// Marks on the road from process start to the first frame on screen, written to the log (and so shown with --verbose)
/// once that frame is out. The process start comes from the OS, which keeps it to 10 ms on Linux; the marks after
/// Main are exact.
/// </summary>
public static class StartupTrace
{
    private static readonly List<(string Phase, long At)> Marks = new(12);
    private static long _mainAt;
    private static DateTime _mainUtc;
    private static bool _reported;

    /// <summary>Call first thing in Main.</summary>
    public static void Begin()
    {
        _mainAt = Stopwatch.GetTimestamp();
        _mainUtc = DateTime.UtcNow;
    }

    /// <summary>Ends a phase: the time since the previous mark is put down to it.</summary>
    public static void Mark(string phase)
    {
        if (!_reported) Marks.Add((phase, Stopwatch.GetTimestamp()));
    }

    /// <summary>Once, after the first frame: "startup first_frame_ms=... runtime_ms=... phase_ms=...".</summary>
    public static string? Report()
    {
        if (_reported || _mainAt == 0) return null;
        _reported = true;
        long end = Marks.Count > 0 ? Marks[^1].At : Stopwatch.GetTimestamp();
        double runtime = RuntimeStartMs();
        double total = runtime + Ms(_mainAt, end);
        var line = new StringBuilder("startup");
        line.Append(CultureInfo.InvariantCulture, $" first_frame_ms={total:F0} runtime_ms={runtime:F0}");
        long from = _mainAt;
        foreach (var (phase, at) in Marks)
        {
            line.Append(CultureInfo.InvariantCulture, $" {phase}_ms={Ms(from, at):F1}");
            from = at;
        }
        return line.ToString();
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
