using Stackfall.Tests.Desktop;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Visual;

/// <summary>
/// Seven screens drawn by the real window at 540x960 against checked-in pictures. The same run gives the same picture
/// (see the screenshot runs in the window host), so the comparison allows only a sliver of pixels a few levels off,
/// for a driver's rounding. Regenerate deliberately with tools/update-visual-baselines.sh after a change of the look.
/// </summary>
[Collection(DesktopProgramCollection.Name)]
public sealed class VisualCheckTests
{
    // A pixel counts as changed when a channel differs by more than this; at most this share of pixels may change.
    private const int ChannelTolerance = 6;
    private const double ChangedShare = 0.005;

    public static TheoryData<string> Screens => new() { "main", "early-play", "settings", "upgrades", "win", "loss", "heavy" };

    // How each screen is reached: frame counts, the bot, taps at set ticks, or a prepared record.
    private static (string[] Args, string? Record) Reach(string screen) => screen switch
    {
        "main" => (["--frames", "240"], null),
        "early-play" => (["--autoplay", "--frames", "500"], null),
        "settings" => (["--taps", "90:b_setting", "--frames", "240"], null),
        "upgrades" => (["--taps", "90:b_upgrade", "--frames", "240"], null),
        // The bot's run ends on the screen of its last level: the win's NEXT, or the loss's second-chance offer.
        "win" => (["--autoplay", "--levels", "1"], null),
        "loss" => (["--autoplay", "--levels", "1"], "loss.json"),
        // The benchmark's full board: hundreds of balls, trails and effects cover much of the window, so a way of drawing
        // them that goes wrong (a blend, a program left unbound) shows in far more than a sliver of pixels.
        "heavy" => (["--benchmark", "heavy", "--frames", "30"], null),
        _ => throw new ArgumentException("no such screen: " + screen),
    };

    [DisplayTheory]
    [MemberData(nameof(Screens))]
    public void The_screen_looks_as_recorded(string screen)
    {
        using var dir = new TempDir();
        var (args, record) = Reach(screen);
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        if (record != null) File.Copy(Path.Combine(VisualDir(), "records", record), Path.Combine(data, "player.json"));
        string shot = dir.File(screen + ".png");
        var run = DesktopProgram.Start([.. args, "--seed", "1", "--size", "540x960", "--quality", "high", "--data-dir", data, "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");

        string baseline = Path.Combine(VisualDir(), screen + ".png");
        if (Environment.GetEnvironmentVariable("STACKFALL_UPDATE_VISUAL") == "1")
        {
            File.Copy(shot, baseline, overwrite: true);
            return;
        }
        Assert.True(File.Exists(baseline), $"no picture at {baseline}; run tools/update-visual-baselines.sh to record one");

        var expected = PngImage.Read(baseline);
        var actual = PngImage.Read(shot);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        int changed = 0, worst = 0;
        for (int y = 0; y < actual.Height; y++)
        for (int x = 0; x < actual.Width; x++)
        {
            var (r1, g1, b1, _) = expected[x, y];
            var (r2, g2, b2, _) = actual[x, y];
            int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
            worst = Math.Max(worst, d);
            if (d > ChannelTolerance) changed++;
        }
        double share = changed / (double)(actual.Width * actual.Height);
        if (share > ChangedShare)
        {
            // Kept for a look: the picture this run drew, beside the test's output.
            var kept = Path.Combine(AppContext.BaseDirectory, "visual-actual", screen + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(shot, kept, overwrite: true);
            Assert.Fail($"{screen}: {share:P2} of the pixels changed (up to {worst} levels); this run's picture is at {kept}");
        }
    }

    private static string VisualDir() => RepoFiles.At("tests", "Stackfall.Tests", "Visual");
}
