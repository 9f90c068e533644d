/*
 * Runs the program with a real window for a set number of frames, then inspects what it printed,
 * the files in its data folder and the screenshot it saved. PngImage decodes the screenshot. For
 * the colour check, ThemeOf finds the theme named in the player's record and reads its colours
 * from the catalogue, and Share measures how much of the picture lies near each one. The limits
 * are loose, because lighting and blending shift the drawn colours.
 */
using System.Text.Json;
using Stackfall.Game;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The real window, where a display exists: the picture after 120 frames of the main screen.
[Collection(DesktopProgramCollection.Name)]
public sealed class WindowTests
{
    [DisplayFact]
    public void The_terminal_stays_quiet_and_a_machine_without_sound_gets_one_line_about_it()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Start(["--frames", "30", "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var errors = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(errors.Length <= 1, run.Stderr);
        // Silence is fine too: the line is expected only where no sound device opens, and no other
        // message is accepted.
        if (errors.Length == 1) Assert.Equal("Stackfall: no sound device could be opened; playing without sound", errors[0]);
        Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // the summary --frames asks for
        // What the window and sound libraries said is in the log.
        Assert.Contains("raylib: ", File.ReadAllText(dir.File("data/stackfall.log")));
    }

    [DisplayFact]
    public void The_window_opens_at_its_remembered_size_unless_the_command_line_gives_one()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        // An x of 90000 lies far outside any ordinary monitor, so the size has to be honoured
        // although the position is of no use. The number also serves as a marker for the last
        // check.
        File.WriteAllText(dir.File("data/window.json"), "{ \"width\": 600, \"height\": 840, \"x\": 90000, \"y\": 20, \"fullscreen\": false }");
        // Both runs share one data folder, so the second shows --size winning over a remembered
        // size that is still there.
        foreach (var (args, size) in new[] { (new string[0], (600, 840)), (["--size", "500x700"], (500, 700)) })
        {
            string shot = dir.File("w.png");
            var run = DesktopProgram.Start([.. args, "--screenshot", shot, "--frames", "5", "--data-dir", dir.File("data")]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var png = PngImage.Read(shot);
            Assert.Equal(size, (png.Width, png.Height));
        }
        // Nobody moved the window: the remembered one is as it was.
        Assert.Contains("90000", File.ReadAllText(dir.File("data/window.json")));
    }

    [DisplayFact]
    public void The_screenshot_has_the_window_size_and_shows_the_board_in_the_theme_colours()
    {
        using var dir = new TempDir();
        string shot = dir.File("main.png");
        var run = DesktopProgram.Start(["--screenshot", shot, "--frames", "120", "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("screenshot=", run.Stdout);

        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Not blank: many colours and real contrast.
        var distinct = new HashSet<int>();
        double sum = 0, sum2 = 0;
        for (int y = 0; y < png.Height; y += 2)
        for (int x = 0; x < png.Width; x += 2)
        {
            var (r, g, b, _) = png[x, y];
            // Five bits per channel are kept, so shades that differ only slightly mostly count as
            // one colour and a faint gradient cannot reach the limit by itself.
            distinct.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            double l = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += l;
            sum2 += l * l;
        }
        // This matches the number of samples taken in steps of two because both sides are even:
        // 270 * 480 = 129600.
        int n = (png.Width / 2) * (png.Height / 2);
        // The standard deviation is the root of the mean square less the squared mean; a picture
        // in one flat colour would give 0.
        double sd = Math.Sqrt(sum2 / n - (sum / n) * (sum / n));
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours");
        Assert.True(sd > 20, $"luminance spread {sd:F1}");

        // The board's frame, its surface and the blocks show in the colours of the theme in the player's record.
        var theme = ThemeOf(dir.File("data/player.json"));
        var frame = Share(png, theme.Frame, 60, 0, png.Height);
        // The board's tolerance is half the frame's, so fewer neighbouring shades are counted
        // towards its larger required share.
        var back = Share(png, theme.Back, 30, 0, png.Height);
        // The blocks are looked for in the middle of the board, away from the coloured buttons.
        var blocks = theme.Blocks.Max(c => Share(png, c, 60, png.Height / 4, png.Height * 3 / 4));
        Assert.True(frame > 0.01, $"frame colour covers {frame:P2}");
        Assert.True(back > 0.15, $"board colour covers {back:P2}");
        // The best-matching block colour is enough, since a level need not show all of them.
        Assert.True(blocks > 0.003, $"block colours cover {blocks:P2}");
    }

    /// <summary>
    /// Colours are red, green, blue triples from 0 to 255.
    /// </summary>
    private sealed record Theme(int[] Frame, int[] Back, int[][] Blocks);

    private static Theme ThemeOf(string record)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(record));
        // A record without a theme entry is taken to mean theme 1.
        int id = doc.RootElement.TryGetProperty("theme", out var t) ? t.GetInt32() : 1;
        var text = File.ReadAllText(Path.Combine(StackfallGame.DefaultContentDir, CatalogueSet.ThemeFile));
        // Theme ids count from 1 and lines from 0, so id 3 reads index 2; an id of 0 or less falls
        // back to the first line.
        var fields = ThemeLine.Fields(CatalogueText.SplitLines(text)[Math.Max(1, id) - 1]);
        // The first five fields of a theme line are the block colours.
        return new Theme(Hex(fields[ThemeLine.FrameField]), Hex(fields[ThemeLine.BackField]), fields[..5].Select(Hex).ToArray());
    }

    private static int[] Hex(string s)
    {
        s = s.Trim().TrimStart('#');
        // Two hex digits make one channel, so "#ff8000" becomes 255, 128, 0.
        return [Convert.ToInt32(s[..2], 16), Convert.ToInt32(s[2..4], 16), Convert.ToInt32(s[4..6], 16)];
    }

    // Share of pixels of the rows [top, bottom) within a city-block distance of a colour.
    private static double Share(PngImage png, int[] c, int tolerance, int top, int bottom)
    {
        int hits = 0;
        for (int y = top; y < bottom; y++)
        for (int x = 0; x < png.Width; x++)
        {
            var (r, g, b, _) = png[x, y];
            // The three channel differences are added up: against (100, 100, 100), a pixel of
            // (120, 120, 120) is 60 away, a hit at tolerance 60 but not at 30.
            if (Math.Abs(r - c[0]) + Math.Abs(g - c[1]) + Math.Abs(b - c[2]) <= tolerance) hits++;
        }
        // The share is of the searched rows only, so bottom must be greater than top.
        return hits / (double)(png.Width * (bottom - top));
    }
}
