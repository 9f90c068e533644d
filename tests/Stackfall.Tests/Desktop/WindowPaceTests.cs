using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The window plays in fixed ticks whatever it draws at: the bot's game in a window, large (slower to draw) or
// small, is the game it plays headless at that size, tick for tick.
[Collection(DesktopProgramCollection.Name)]
public sealed class WindowPaceTests
{
    // A display of 144 Hz draws more than two pictures a tick, most of them between ticks.
    [DisplayTheory]
    [InlineData("540x960", null)]
    [InlineData("540x960", "144")]
    [InlineData("1440x2560", null)]
    public void Autoplay_in_a_window_gives_the_headless_result(string size, string? refreshRate)
    {
        using var dir = new TempDir();
        string[] play = ["--autoplay", "--seed", "3", "--frames", "900", "--size", size];
        var headless = DesktopProgram.Start([.. play, "--headless", "--data-dir", dir.File("headless")]);
        var window = DesktopProgram.Start([.. play, "--data-dir", dir.File("window")],
            new Dictionary<string, string?> { ["STACKFALL_REFRESH_RATE"] = refreshRate });
        Assert.True(headless.ExitCode == 0, headless.Stderr);
        Assert.True(window.ExitCode == 0, window.Stderr);
        // The summary after 900 ticks: level, state, score and gems, which a different pace soon changes.
        Assert.StartsWith("frames=900 level=1", headless.Stdout.Trim());
        Assert.Equal(headless.Stdout.Trim(), window.Stdout.Trim());
        Assert.Equal(File.ReadAllText(dir.File("headless/player.json")), File.ReadAllText(dir.File("window/player.json")));
        if (refreshRate == null) return;
        // Most pictures fell between ticks (as many as the software renderer managed, up to 2160).
        var drawn = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(dir.File("window/stackfall.log")), @"Window: (\d+) pictures for 900 ticks");
        Assert.True(drawn.Success && int.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1200, drawn.Value);
    }

    // At 30 pictures a second every picture runs two ticks; a level won on the first of them ends the run there.
    [DisplayFact]
    public void A_level_played_two_ticks_a_picture_ends_on_the_tick_it_is_won()
    {
        using var dir = new TempDir();
        string[] play = ["--autoplay", "--seed", "3", "--levels", "1"];
        var headless = DesktopProgram.Start([.. play, "--headless", "--data-dir", dir.File("headless")]);
        var window = DesktopProgram.Start([.. play, "--data-dir", dir.File("window")],
            new Dictionary<string, string?> { ["STACKFALL_REFRESH_RATE"] = "30" });
        Assert.True(window.ExitCode == 0, window.Stderr);
        Assert.Contains("level=1 result=won", headless.Stdout);
        Assert.Equal(headless.Stdout.Trim(), window.Stdout.Trim());
        Assert.Equal(File.ReadAllText(dir.File("headless/player.json")), File.ReadAllText(dir.File("window/player.json")));
    }
}
