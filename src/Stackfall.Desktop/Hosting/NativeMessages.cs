using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Stackfall.Engine;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// What the native libraries say goes to the game's log, not the terminal: raylib's trace log (and through it GLFW's
/// and the sound library's), and on Linux ALSA's error lines, which ALSA prints to stderr itself when no sound card is
/// there. With --verbose the log is echoed on stderr, so nothing is lost for whoever looks for it.
/// </summary>
public static unsafe partial class NativeMessages
{
    private const int MaxEarlyLines = 200;
    private static readonly object Gate = new();
    private static readonly List<string> Early = new();
    private static GameLog? _log;

    /// <summary>
    /// Before the window opens: raylib's messages (warnings and worse, all with --verbose) go to the log; those that come
    /// before the game's log exists (it is made beside the opening window) wait for <see cref="Attach"/>.
    /// </summary>
    public static void RouteRaylib(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>The game's log from now on; the messages that waited for it are written first.</summary>
    public static void Attach(GameLog log)
    {
        lock (Gate)
        {
            foreach (var line in Early) log.Write(line);
            Early.Clear();
            _log = log;
        }
    }

    /// <summary>Before the sound device opens: ALSA's own error printing into the log; false where there is no ALSA.</summary>
    public static bool RouteAlsa(GameLog log)
    {
        Attach(log);
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SndLibErrorSetHandler(&OnAlsaError) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing will print through it either.
            return false;
        }
    }

    /// <summary>Stops routing (the log is going away).</summary>
    public static void Stop()
    {
        Raylib.SetTraceLogCallback(null);
        lock (Gate)
        {
            _log = null;
            Early.Clear();
        }
    }

    private static void Write(string line)
    {
        lock (Gate)
        {
            if (_log != null) _log.Write(line);
            else if (Early.Count < MaxEarlyLines) Early.Add(line);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (format == null) return;
            Write("raylib: " + Format(format, args));
        }
        catch (Exception)
        {
            // An exception must never cross into native code.
        }
    }

    // ALSA's handler is variadic; its fixed arguments come first in the same registers, and the message's own
    // arguments are left unread: the format names what went wrong well enough for a log.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            string where = function != null ? Marshal.PtrToStringUTF8((IntPtr)function) ?? "" : "";
            string what = format != null ? Marshal.PtrToStringUTF8((IntPtr)format) ?? "" : "";
            Write($"ALSA: {where}: {what}" + (error != 0 ? $" (error {error})" : ""));
        }
        catch (Exception)
        {
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = OperatingSystem.IsWindows() ? WindowsVsnprintf(buffer, size, format, args) : Vsnprintf(buffer, size, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int WindowsVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int SndLibErrorSetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
