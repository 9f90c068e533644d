using Stackfall.Desktop.Cli;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>--headless: the game's host on its fixed 1/60 s clock, no window, one summary line at the end.</summary>
public static class HeadlessRunner
{
    public static int Run(HostOptions options, GameBoot boot, TextWriter stdout)
    {
        var host = boot.Host;
        var career = options.Career ? new CareerOptions(options.ResolveSeed()) { Shops = true } : null;
        var bot = options.Autoplay ? new AutoPlayer(host.Scene, options.Levels ?? 0, career) : null;
        if (bot != null)
        {
            bot.LevelEnded += r => stdout.WriteLine(r.ToString());
            if (career != null) bot.LevelEnded += _ => stdout.WriteLine(CareerLine(bot));
            host.Driver = bot;
        }
        long limit = options.Frames ?? long.MaxValue;
        while (host.Frames < limit && bot is not { Finished: true } && !ExitSignals.Requested)
        {
            host.Step();
            if (host.Frames == 1) StartupTrace.FirstFrame(boot.Log);
        }
        stdout.WriteLine(boot.Summary(host.Frames));
        return ExitCodes.Ok;
    }

    // What the career did at the level that just ended, beyond the plain line.
    private static string CareerLine(AutoPlayer bot)
    {
        var c = bot.CareerResults[^1];
        return FormattableString.Invariant(
            $"  attempt={c.Attempt} chances_by_gems={c.SecondChancesGems} chances_by_video={c.SecondChancesVideo} upgrade_speed={c.UpgradeSpeed} upgrade_power={c.UpgradePower} themes_bought={bot.ThemesBought} shop_videos={bot.ShopVideos}");
    }
}
