using System.Runtime.InteropServices;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// A request to end from outside (SIGTERM from a session's log-out or a service manager, SIGINT from the terminal,
/// SIGHUP when the terminal goes): the loop ends at its next frame and the game exits the normal way, writing the
/// record and the window settings first, instead of being cut off mid-run.
/// </summary>
public static class ExitSignals
{
    // How long the loop has to see the request before the last resort: a minimised window's loop sleeps until the
    // window system wakes it, which a signal does not.
    private const int LoopMilliseconds = 3000;

    private static volatile bool _requested, _seen;
    private static PosixSignalRegistration[]? _registrations;

    /// <summary>Whether an end was asked for; the loop that reads true is taken to be on its way out.</summary>
    public static bool Requested
    {
        get
        {
            if (!_requested) return false;
            _seen = true;
            return true;
        }
    }

    /// <summary>
    /// Run on a thread of its own when the loop did not see the request in time: it must only make sure that what was
    /// saved is on disk (it may not touch the game); the process then ends.
    /// </summary>
    public static Action? LastResort { get; set; }

    /// <summary>Catches the signals from now on (once per process).</summary>
    public static void Listen()
    {
        if (_registrations != null) return;
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, Request));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere; the others still count.
            }
        }
        _registrations = list.ToArray();
    }

    private static void Request(PosixSignalContext context)
    {
        // A second request while the first is being served ends the process at once, as the signal normally would.
        if (_requested) return;
        context.Cancel = true;
        _requested = true;
        new Thread(() =>
        {
            Thread.Sleep(LoopMilliseconds);
            if (_seen) return;
            LastResort?.Invoke();
            Environment.Exit(0);
        }) { IsBackground = true, Name = "exit watchdog" }.Start();
    }
}
