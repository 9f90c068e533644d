using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stackfall.Tests.Desktop;

/// <summary>Runs the built desktop program (src/Stackfall.Desktop, same configuration as the tests) and collects what it printed.</summary>
public static class DesktopProgram
{
    public sealed record Run(int ExitCode, string Stdout, string Stderr);

    public static string Path
    {
        get
        {
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
            string configuration = baseDir.Parent?.Name ?? "Debug"; // bin/<configuration>/<framework>/
            string framework = baseDir.Name;
            string dll = RepoFiles.At("src", "Stackfall.Desktop", "bin", configuration, framework, "Stackfall.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"the desktop program is not built: {dll}");
            return dll;
        }
    }

    /// <summary>Copies the whole built program into <paramref name="folder"/>, so a test can damage its files, and returns the copy's entry point.</summary>
    public static string CopyTo(string folder)
    {
        // Inside this class a bare Path means the property above, which is why the library class
        // is written out as System.IO.Path.
        string from = System.IO.Path.GetDirectoryName(Path)!;
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target should hold none of these files yet.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(folder, System.IO.Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, System.IO.Path.Combine(folder, System.IO.Path.GetRelativePath(from, f)));
        return System.IO.Path.Combine(folder, System.IO.Path.GetFileName(Path));
    }

    public static Run Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180, string? workingDirectory = null) =>
        StartAt(Path, args, environment, timeoutSeconds, workingDirectory);

    public static Run StartAt(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180, string? workingDirectory = null) =>
        Launch([], dll, args, environment, timeoutSeconds, workingDirectory);

    /// <summary>The built program started through a wrapper (setpriv, to run as another user).</summary>
    public static Run StartAs(IReadOnlyList<string> wrapper, IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        Launch(wrapper, Path, args, environment, 180, null);

    private static Run Launch(IReadOnlyList<string> wrapper, string dll, IEnumerable<string> args, IDictionary<string, string?>? environment, int timeoutSeconds, string? workingDirectory)
    {
        var psi = new ProcessStartInfo(wrapper.Count > 0 ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
        if (wrapper.Count > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish in {timeoutSeconds} s");
        }
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Whether this machine can open a window; on Linux an X display must answer.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// The library is looked up at the first call, not when the class loads, so a machine without
    /// it ends in the catch below.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    // Asked once per test run: a display that answered the first time is not doubted for a busy moment later.
    private static readonly Lazy<(bool Ok, string Reason)> Answer = new(() => (Ask(out string reason), reason));

    public static bool Available(out string reason)
    {
        (bool ok, reason) = Answer.Value;
        return ok;
    }

    private static bool Ask(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set (run the tests under xvfb-run to include them)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = "the X display does not answer";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}

/// <summary>A fact that runs only where a window can open, and reports itself skipped (with the reason) elsewhere.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit skips a fact whose Skip is set and shows that text; left null, the test runs.
        if (!DisplayCheck.Available(out string reason)) Skip = "needs a display: " + reason;
    }
}

/// <summary>A theory that runs only where a window can open (see <see cref="DisplayFactAttribute"/>).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.Available(out string reason)) Skip = "needs a display: " + reason;
    }
}

/// <summary>The tests that start the real program run on their own, so their processes do not load the machine under other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopProgramCollection
{
    /// <summary>
    /// Test classes join by giving this constant to their Collection attribute; the names must
    /// match for the parallel setting to apply to them.
    /// </summary>
    public const string Name = "desktop program";
}
