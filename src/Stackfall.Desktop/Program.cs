using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Hosting;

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
    Console.WriteLine($"Stackfall {CommandLine.VersionText}");
    return ExitCodes.Ok;
}
if (!options.Headless && !DisplayProbe.CanOpenWindow(out string reason))
{
    Console.Error.WriteLine($"Stackfall: cannot open a window: {reason}");
    return ExitCodes.NoDisplay;
}

GameBoot? boot = null;
try
{
    boot = GameBoot.Start(options, Console.Error, out int code);
    if (boot == null) return code;
    return options.Headless
        ? HeadlessRunner.Run(options, boot, Console.Out)
        : WindowHost.Run(options, boot, Console.Out, Console.Error);
}
catch (Exception e)
{
    Console.Error.WriteLine($"Stackfall: unexpected error: {e.Message}");
    boot?.Log.Write(e.ToString());
    return ExitCodes.Failure;
}
finally
{
    boot?.Dispose();
}
