using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Hosting;

StartupTrace.Begin();
var parsed = CommandLine.Parse(args);
if (!parsed.Ok)
{
    Console.Error.WriteLine($"Stackfall: {parsed.Error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCodes.Usage;
}
var options = parsed.Options!;
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return ExitCodes.Ok;
}
if (options.Version)
{
    Console.WriteLine(AppVersion.Full);
    return ExitCodes.Ok;
}
if (options.WriteIcon != null)
{
    try
    {
        WindowIcon.Export(options.WriteIcon);
        return ExitCodes.Ok;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Stackfall: cannot write the icon {options.WriteIcon}: {e.Message}");
        return ExitCodes.Failure;
    }
}
// A replay re-played and checked: no window, no data folder.
if (options.Verify != null) return ReplayCommands.Verify(options, Console.Out, Console.Error);
if (!options.Headless && !DisplayProbe.CanOpenWindow(out string reason))
{
    Console.Error.WriteLine($"Stackfall: cannot open a window: {reason}");
    return ExitCodes.NoDisplay;
}
StartupTrace.Mark("display");

// From here an end asked for from outside goes through the normal exit, which writes what the player owns.
ExitSignals.Listen();
Task<BootOutcome>? booting = null;
try
{
    if (options.Headless)
    {
        booting = Task.FromResult(GameBoot.Run(options, Console.Error));
        var (boot, code) = booting.Result;
        return boot == null ? code : HeadlessRunner.Run(options, boot, Console.Out);
    }
    // Before any other thread runs: setenv is not safe beside them, and raylib's first messages must be caught.
    SoftwareGl.CapThreads(SoftwareGl.OpeningPixels(options));
    NativeMessages.RouteRaylib(options.Verbose);
    // A replay watched: its own window, no data folder.
    if (options.Replay != null) return ReplayViewer.Run(options, Console.Out, Console.Error);
    // The game sets itself up on a worker while the window opens; what it asks of the window waits for the window.
    var requests = new WindowRequests();
    booting = Task.Run(() =>
    {
        StartupTrace.BeginAlongside();
        return GameBoot.Run(options, Console.Error, requests);
    });
    return WindowHost.Run(options, booting, requests, Console.Out, Console.Error);
}
catch (Exception e)
{
    var boot = Booted(booting);
    boot?.Log.Write(e.ToString());
    // The session's replay re-plays the fault: it goes beside the log for a bug report.
    string? kept = boot?.KeepCrashReplay();
    Console.Error.WriteLine($"Stackfall: unexpected error: {e.Message}");
    if (boot != null)
        Console.Error.WriteLine(kept != null
            ? $"Stackfall: the log {boot.LogPath} and this session's replay {kept} tell what happened: attach both to a bug report"
            : $"Stackfall: the log {boot.LogPath} tells what happened: attach it to a bug report");
    return ExitCodes.Failure;
}
finally
{
    Booted(booting)?.Dispose();
}

// The set-up's game once it has finished; none if it failed.
static GameBoot? Booted(Task<BootOutcome>? booting)
{
    if (booting == null) return null;
    try
    {
        // Blocks until the worker ends, so a window that fails early still waits for the set-up
        // and its game gets disposed.
        return booting.GetAwaiter().GetResult().Boot;
    }
    catch (Exception)
    {
        return null;
    }
}
