using Stackfall.Desktop.Cli;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>--headless: the game's host on its fixed 1/60 s clock, no window, one summary line at the end.</summary>
public static class HeadlessRunner
{
    public static int Run(HostOptions options, GameBoot boot, TextWriter stdout)
    {
        var host = boot.Host;
        var bot = boot.Bot;
        if (bot != null) bot.LevelEnded += r => stdout.WriteLine(r.ToString());
        long limit = options.Frames ?? long.MaxValue;
        while (host.Frames < limit && bot is not { Finished: true } && !ExitSignals.Requested)
        {
            host.Step();
            if (host.Frames == 1) StartupTrace.FirstFrame(boot.Log);
        }
        stdout.WriteLine(boot.Summary(host.Frames));
        return ExitCodes.Ok;
    }
}
