using System.Runtime.InteropServices;

namespace Stackfall.Desktop.Hosting;

/// <summary>Whether a window can open: raylib's window set-up crashes the process when no X display answers.</summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise a reason for the player.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                string? name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name)
                    ? "no display: DISPLAY is not set (run under a desktop session, or use xvfb-run, or --headless)"
                    : $"cannot open the display '{name}' (is the X server running? try xvfb-run, or --headless)";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: the X11 library (libX11.so.6) is not installed (install an X server or xvfb, or use --headless)";
            return false;
        }
    }
}
