/*
 * Starts the built program with different options and judges it from outside, by its exit code,
 * its two output streams and the files it leaves. The exit codes form a contract: 0 for success, 2
 * for bad options, 3 for a broken catalogue and 4 when no window can be opened. Tests that let it
 * write give it a temporary folder, and those that damage a catalogue do so in a copy of the
 * program. The icon test reads the written images back through PngImage.
 */
using System.Text.RegularExpressions;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The real program, run as a player or a script would run it.
[Collection(DesktopProgramCollection.Name)]
public sealed class ProgramTests
{
    /// <summary>
    /// The cases cover an unknown option, a size that is not a number, --headless without --frames,
    /// and a level of 0 among options that are otherwise accepted.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "big")]
    [InlineData("--headless")]
    [InlineData("--level", "0", "--headless", "--frames", "1")]
    public void Bad_options_print_the_usage_on_stderr_and_exit_2(params string[] args)
    {
        var run = DesktopProgram.Start(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: Stackfall", run.Stderr);
        // Nothing may reach stdout, so a script reading results from there does not mistake the
        // usage text for one.
        Assert.Equal("", run.Stdout);
    }

    [Theory]
    [InlineData("--help", "usage: Stackfall")]
    [InlineData("--version", "Stackfall ")]
    public void Help_and_version_print_on_stdout_and_exit_0(string option, string start)
    {
        var run = DesktopProgram.Start([option]);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith(start, run.Stdout);
        Assert.Equal("", run.Stderr);
        // The prefix alone would pass with no number after it, so the version case also asks for
        // digits on both sides of a dot.
        if (option == "--version") Assert.Matches(new Regex(@"^Stackfall \d+\.\d+"), run.Stdout);
    }

    [Fact]
    public void A_headless_run_prints_its_summary_after_the_given_frames()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Start(["--headless", "--frames", "30", "--level", "3", "--data-dir", dir.Path]);
        // Stderr is passed as the assertion's message, so a failing run shows what the program
        // said.
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Multiline lets ^ and $ match at line ends, so the summary may stand among other lines.
        // The gem count is left open; the rest is fixed.
        Assert.Matches(new Regex(@"^frames=30 level=3 state=0 score=0 gems=\d+$", RegexOptions.Multiline), run.Stdout);
        Assert.True(File.Exists(dir.File("player.json")));
        Assert.True(File.Exists(dir.File("stackfall.log")));
    }

    [Fact]
    public void A_damaged_record_is_kept_aside_and_the_player_is_told()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("player.json"), "{ \"level\": 7, oops");
        var run = DesktopProgram.Start(["--headless", "--frames", "2", "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("could not be read", run.Stderr);
        // Any other name starting with "player" counts as the copy kept aside, so the test does
        // not depend on how that copy is named.
        Assert.Contains(dir.Names(), n => n.StartsWith("player", StringComparison.Ordinal) && n != "player.json");
        Assert.Contains("could not be read", File.ReadAllText(dir.File("stackfall.log")));
    }

    [Fact]
    public void A_broken_catalogue_is_reported_with_file_and_line_before_play_and_exits_3()
    {
        using var copy = new TempDir();
        string program = DesktopProgram.CopyTo(copy.Path);
        var themes = Path.Combine(copy.Path, "content", "themes.txt");
        var lines = File.ReadAllLines(themes);
        lines[1] = "nonsense";
        File.WriteAllText(themes, string.Join('\n', lines) + "\n");

        var run = DesktopProgram.StartAt(program, ["--headless", "--frames", "1", "--data-dir", copy.File("data")]);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("themes.txt line 2", run.Stderr);
        // "frames=" opens the summary of a finished run, so its absence shows that the program
        // stopped before that point.
        Assert.DoesNotContain("frames=", run.Stdout);
    }

    // The window opens while the catalogues are checked on a worker: a damaged one must still end the run before any
    // play, with the same report, and leave the record alone.
    [DisplayFact]
    public void A_broken_catalogue_ends_a_windowed_run_before_its_first_frame_and_exits_3()
    {
        using var copy = new TempDir();
        string program = DesktopProgram.CopyTo(copy.Path);
        var levels = Path.Combine(copy.Path, "content", "levels.txt");
        var lines = File.ReadAllLines(levels);
        lines[9000] = lines[9000].Replace(";", ";x");
        File.WriteAllText(levels, string.Join('\n', lines) + "\n");

        var shot = copy.File("shot.png");
        var run = DesktopProgram.StartAt(program, ["--frames", "5", "--screenshot", shot, "--data-dir", copy.File("data")]);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("levels.txt line 9001, field 1", run.Stderr);
        Assert.False(File.Exists(shot), "a frame was drawn");
        Assert.False(File.Exists(copy.File("data/player.json")), "the record was written");
    }

    [Fact]
    public void Version_names_the_game_and_the_version_stamped_at_build()
    {
        var run = DesktopProgram.Start(["--version"]);
        Assert.Equal(0, run.ExitCode);
        // The expected number is read from the test assembly, not written here, so both assemblies
        // must be built with the same version. The fourth part, the revision, is not compared.
        var stamped = typeof(DesktopProgram).Assembly.GetName().Version!;
        Assert.StartsWith($"Stackfall {stamped.Major}.{stamped.Minor}.{stamped.Build}", run.Stdout);
    }

    // The release packages' icons come from the program's own drawing: a PNG for Linux, an icon file for macOS.
    [Fact]
    public void The_icon_is_written_as_a_png_and_as_a_macos_icon_file_of_pngs()
    {
        using var dir = new TempDir();
        // Both calls use the same option; only the file name differs, so the name has to decide
        // which format is written.
        Assert.Equal(0, DesktopProgram.Start(["--write-icon", dir.File("icons/stackfall.png")]).ExitCode);
        Assert.Equal(0, DesktopProgram.Start(["--write-icon", dir.File("Stackfall.icns")]).ExitCode);

        var png = PngImage.Read(dir.File("icons/stackfall.png"));
        Assert.Equal((256, 256), (png.Width, png.Height));
        Assert.Equal(0, png[0, 0].A);          // the corner is clear
        Assert.Equal(255, png[128, 128].A);    // the middle block is solid

        var icns = File.ReadAllBytes(dir.File("Stackfall.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The file opens with a four-letter mark and a big-endian length that counts the whole
        // file, these eight bytes included.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new List<int>();
        for (int at = 8; at < icns.Length;)
        {
            // Each entry has a four-byte type and then a length that includes its own eight-byte
            // header. The PNG therefore starts at at + 8 and takes length - 8 bytes, while the
            // next entry lies length bytes on.
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var entry = PngImage.Decode(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(entry.Width, entry.Height);
            sizes.Add(entry.Width);
            at += length;
        }
        // The sizes are compared in file order, so a missing, repeated or reordered entry fails.
        Assert.Equal([16, 32, 64, 128, 256, 512, 1024], sizes);
    }

    [LinuxFact]
    public void Without_a_display_the_window_refuses_with_a_message_and_exits_4()
    {
        using var dir = new TempDir();
        // Both variables are given as null so that neither X nor Wayland is on offer, even when
        // the tests run on a desktop.
        var run = DesktopProgram.Start(["--frames", "1", "--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("cannot open a window", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
    }
}

/// <summary>A fact about Linux only (the X display check); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // xUnit reports a fact with a non-null Skip as skipped and does not run it.
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
