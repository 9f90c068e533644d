using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Hosting;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The remembered window: its own small file beside the record, read without ever failing, placed only where it can be
// reached, and written only when the player changed something.
public sealed class WindowSettingsTests
{
    private static readonly MonitorArea[] TwoMonitors =
    [
        new("left", 0, 0, 1920, 1080),
        new("right", 1920, 0, 2560, 1440),
    ];

    private static HostOptions Line(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Options!;

    [Fact]
    public void The_settings_file_round_trips_and_is_written_through_a_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File(WindowSettings.FileName);
        var settings = new WindowSettings(612, 1088, -40, 25, true, "right");
        settings.Save(path);
        Assert.Equal(settings, WindowSettings.Load(path, new GameLog()));
        Assert.Equal(new[] { WindowSettings.FileName }, dir.Names()); // the temporary file is gone

        var noPlace = settings with { X = null, Y = null, Monitor = null, Fullscreen = false };
        noPlace.Save(path);
        Assert.Equal(noPlace, WindowSettings.Load(path, new GameLog()));

        foreach (var quality in new[] { RenderQuality.Low, RenderQuality.High })
        {
            var chosen = settings with { Quality = quality };
            chosen.Save(path);
            Assert.Equal(chosen, WindowSettings.Load(path, new GameLog()));
        }
    }

    [Theory]
    [InlineData("\"quality\": \"low\"", "low", false)]
    [InlineData("\"quality\": \"high\"", "high", false)]
    [InlineData("\"quality\": \"ultra\"", null, true)] // measured again at the next start
    [InlineData("\"quality\": 1", null, true)]
    [InlineData("\"other\": 1", null, false)] // none chosen yet
    public void The_drawing_quality_is_read_with_the_window_and_a_strange_one_is_measured_again(string field, string? expected, bool logged)
    {
        using var dir = new TempDir();
        var path = dir.File(WindowSettings.FileName);
        File.WriteAllText(path, "{ \"width\": 700, \"height\": 1000, " + field + " }");
        var log = new GameLog();
        var s = WindowSettings.Load(path, log)!;
        Assert.Equal(expected, s.Quality?.ToString().ToLowerInvariant());
        Assert.Equal((700, 1000), (s.Width, s.Height));
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("\"quality\"", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(5.0, 9.0, "High")]
    [InlineData(10.9, 14.0, "High")] // a few slow frames do not decide it
    [InlineData(11.5, 13.0, "Low")]
    [InlineData(25.0, 40.0, "Low")]
    public void The_first_start_draws_at_low_quality_when_the_median_frame_takes_most_of_a_60_Hz_frame(double common, double slow, string expected)
    {
        // Two thirds of the frames at the common time, a third slower.
        var times = Enumerable.Range(0, 60).Select(i => i % 3 == 2 ? slow : common).ToArray();
        Assert.Equal(expected, QualityProbe.Decide(times).ToString());
        var probe = new QualityProbe();
        RenderQuality? chosen = null;
        for (int frame = 0; chosen == null && frame < 1000; frame++) chosen = probe.Record(probe.Timing ? times[frame % 60] : 0);
        Assert.Equal(expected, chosen.ToString());
    }

    [Theory]
    [InlineData("{ \"width\": 600, oops", null)] // not JSON: defaults
    [InlineData("[600, 900]", null)]
    [InlineData("{ \"width\": \"wide\", \"height\": 900 }", "540x900 at - window")]
    [InlineData("{ \"width\": 700, \"height\": 1000, \"x\": 10 }", "700x1000 at - window")] // half a position is none
    [InlineData("{ \"width\": 10, \"height\": 99999, \"fullscreen\": \"yes\", \"monitor\": 7 }", "540x960 at - window")]
    [InlineData("{ \"width\": 700, \"height\": 1000, \"x\": 5, \"y\": 6, \"fullscreen\": true, \"extra\": 1 }", "700x1000 at 5,6 full")]
    public void A_damaged_file_gets_a_log_line_and_defaults_never_an_exception(string text, string? expected)
    {
        using var dir = new TempDir();
        var path = dir.File(WindowSettings.FileName);
        File.WriteAllText(path, text);
        var log = new GameLog();
        var s = WindowSettings.Load(path, log);
        Assert.Equal(expected, s == null ? null : $"{s.Width}x{s.Height} at {(s.X is int x ? $"{x},{s.Y}" : "-")} {(s.Fullscreen ? "full" : "window")}");
        if (expected == null || text.Contains("wide") || text.Contains("99999"))
            Assert.Contains(log.Lines, l => l.StartsWith("Window: " + path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_or_an_empty_file_in_its_place_is_not_read()
    {
        using var dir = new TempDir();
        var log = new GameLog();
        Directory.CreateDirectory(dir.File(WindowSettings.FileName));
        Assert.Null(WindowSettings.Load(dir.File(WindowSettings.FileName), log));
        Assert.Contains("folder", log.Lines[0]);
        Assert.Null(WindowSettings.Load(dir.File("missing.json"), log));
        Assert.Single(log.Lines);
    }

    [Theory]
    // saved x, y on the two monitors side by side: (0..1920 x 0..1080) and (1920..4480 x 0..1440)
    [InlineData(100, 100, 100, 100, 0)]
    [InlineData(2500, 1200, 2500, 1200, 1)] // low on the taller right monitor
    [InlineData(-400, 50, -400, 50, 0)] // partly off the left edge: its right part can still be grabbed
    [InlineData(5000, 100, null, null, null)] // beyond the right monitor (one unplugged since)
    [InlineData(100, 1200, null, null, null)] // below the shorter left monitor
    [InlineData(-600, 50, null, null, null)] // all but a sliver off the left edge
    [InlineData(100, -30, null, null, null)] // title bar above the top
    public void A_saved_position_is_kept_only_while_the_windows_top_edge_is_on_a_monitor(int x, int y, int? wantX, int? wantY, int? monitor)
    {
        var saved = new WindowSettings(600, 1000, x, y, false, null);
        var place = WindowPlacement.Decide(Line(""), saved, TwoMonitors, 1f);
        Assert.Equal((wantX, wantY, monitor), (place.X, place.Y, place.Monitor));
        Assert.Equal((600, 1000), (place.Width, place.Height));
    }

    [Theory]
    [InlineData("", 600, 1000, false)]
    [InlineData("--size 800x900", 800, 900, true)] // the command line's size wins, the saved full screen still holds
    [InlineData("--windowed", 600, 1000, false)]
    [InlineData("--fullscreen", 600, 1000, true)]
    public void The_command_line_wins_over_the_remembered_window(string line, int w, int h, bool fullscreen)
    {
        var saved = new WindowSettings(600, 1000, 10, 10, line != "--windowed" && line != "", "left");
        if (line == "--size 800x900") saved = saved with { Fullscreen = true };
        var place = WindowPlacement.Decide(Line(line), saved, TwoMonitors, 1f);
        Assert.Equal((w, h, fullscreen), (place.Width, place.Height, place.Fullscreen));
        Assert.Equal(10, place.X);
    }

    [Fact]
    public void Without_a_saved_window_the_defaults_open_and_a_saved_monitor_is_found_by_name()
    {
        var place = WindowPlacement.Decide(Line(""), null, TwoMonitors, 1f);
        Assert.Equal(new WindowPlacement(540, 960, null, null, false, null), place);
        var full = WindowPlacement.Decide(Line(""), new WindowSettings(540, 960, null, null, true, "right"), TwoMonitors, 1f);
        Assert.Equal((true, (int?)1), (full.Fullscreen, full.Monitor));
        var gone = WindowPlacement.Decide(Line(""), new WindowSettings(540, 960, null, null, true, "unplugged"), TwoMonitors, 1f);
        Assert.Null(gone.Monitor);
    }

    [Theory]
    [InlineData(2f, 1080, 1920, 1920, 1080)] // twice the pixels looks the same size on a 200% display; it fits the monitor
    [InlineData(1.5f, 810, 1440, 2560, 1440)]
    [InlineData(1f, 540, 960, 1920, 1080)]
    public void On_a_scaled_display_the_window_has_as_many_more_pixels_and_still_fits_the_monitor(float scale, int w, int h, int mw, int mh)
    {
        var place = WindowPlacement.Decide(Line(""), null, [new MonitorArea("m", 0, 0, mw, mh)], scale);
        float fit = MathF.Min(1f, MathF.Min(mw * 0.92f / w, mh * 0.92f / h));
        Assert.Equal(((int)(w * (scale == 1f ? 1f : fit)), (int)(h * (scale == 1f ? 1f : fit))), (place.Width, place.Height));
        Assert.True(place.Height <= mh);
        Assert.Equal(540f / 960f, place.Width / (float)place.Height, 2);
        // A remembered window taller than the monitor it is on now is brought within it.
        var big = WindowPlacement.Decide(Line(""), new WindowSettings(1200, 2000, 0, 0, false, null), [new MonitorArea("m", 0, 0, mw, mh)], 1f);
        Assert.True(big.Height <= mh && big.Width <= mw);
    }

    [Fact]
    public void A_change_is_written_once_it_has_stood_still_for_a_moment_and_an_untouched_window_writes_nothing()
    {
        using var dir = new TempDir();
        var path = dir.File(WindowSettings.FileName);
        var memory = new WindowMemory(path, new GameLog());
        var opened = new WindowSettings(540, 960, 100, 100, false, "left");
        for (int i = 0; i < 300; i++) memory.Observe(opened, 1 / 60f);
        memory.Flush();
        Assert.False(File.Exists(path)); // as it opened: nothing to remember

        // Dragged across several frames, then left alone.
        for (int i = 1; i <= 10; i++) memory.Observe(opened with { X = 100 + i * 20 }, 1 / 60f);
        var moved = opened with { X = 300 };
        for (int i = 0; i < 50; i++) memory.Observe(moved, 1 / 60f);
        Assert.False(File.Exists(path)); // not settled yet
        for (int i = 0; i < 20; i++) memory.Observe(moved, 1 / 60f);
        Assert.Equal(moved, WindowSettings.Load(path, new GameLog()));

        // A change at the very end is written at exit.
        var full = moved with { Fullscreen = true };
        memory.Observe(full, 1 / 60f);
        Assert.True(memory.Pending);
        memory.Flush();
        Assert.Equal(full, WindowSettings.Load(path, new GameLog()));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_costs_one_log_line_and_play_goes_on()
    {
        using var dir = new TempDir();
        var path = dir.File(WindowSettings.FileName);
        Directory.CreateDirectory(path); // a folder where the file should go
        var log = new GameLog();
        var memory = new WindowMemory(path, log);
        var s = new WindowSettings(540, 960, 1, 1, false, null);
        memory.Observe(s, 0f);
        for (int i = 0; i < 5; i++)
        {
            memory.Observe(s with { X = 10 + i }, 0f);
            memory.Observe(s with { X = 10 + i }, 2f);
        }
        memory.Flush();
        Assert.Single(log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
    }
}
