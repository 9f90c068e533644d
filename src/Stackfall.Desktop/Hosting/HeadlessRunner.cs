using Stackfall.Desktop.Cli;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>--headless: the simulation on a fixed 1/60 s clock, no window, one summary line at the end.</summary>
public static class HeadlessRunner
{
    private const float FrameTime = 1f / 60f;

    public static int Run(HostOptions options, GameBoot boot, TextWriter stdout)
    {
        var scene = boot.Scene;
        var bot = options.Autoplay ? new AutoPlayer(scene, options.Levels ?? 0) : null;
        int printed = 0;
        long frames = 0;
        long limit = options.Frames ?? long.MaxValue;
        while (frames < limit)
        {
            if (bot != null && bot.Finished) break;
            bot?.BeforeFrame();
            boot.Services.Update(FrameTime);
            scene.Tick(FrameTime);
            scene.Audio.ClearCommands();
            frames++;
            if (frames == 1) StartupTrace.FirstFrame(boot.Log);
            if (bot != null) printed = PrintResults(bot, printed, stdout);
        }
        stdout.WriteLine(boot.Summary(frames));
        return ExitCodes.Ok;
    }

    /// <summary>Prints the bot's level results not printed yet; returns how many are printed now.</summary>
    public static int PrintResults(AutoPlayer bot, int printed, TextWriter stdout)
    {
        var results = bot.Results;
        for (; printed < results.Count; printed++) stdout.WriteLine(results[printed].ToString());
        return printed;
    }
}
