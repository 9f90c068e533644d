using System.Text.RegularExpressions;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The real program, run as a player or a script would run it.
[Collection(DesktopProgramCollection.Name)]
public sealed class ProgramTests
{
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
        if (option == "--version") Assert.Matches(new Regex(@"^Stackfall \d+\.\d+"), run.Stdout);
    }

    [Fact]
    public void A_headless_run_prints_its_summary_after_the_given_frames()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Start(["--headless", "--frames", "30", "--level", "3", "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.Stderr);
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
        Assert.Contains(dir.Names(), n => n.StartsWith("player", StringComparison.Ordinal) && n != "player.json");
        Assert.Contains("could not be read", File.ReadAllText(dir.File("stackfall.log")));
    }

    [Fact]
    public void A_broken_catalogue_is_reported_with_file_and_line_before_play_and_exits_3()
    {
        using var copy = new TempDir();
        CopyTree(Path.GetDirectoryName(DesktopProgram.Path)!, copy.Path);
        var themes = Path.Combine(copy.Path, "content", "themes.txt");
        var lines = File.ReadAllLines(themes);
        lines[1] = "nonsense";
        File.WriteAllText(themes, string.Join('\n', lines) + "\n");

        var run = DesktopProgram.StartAt(Path.Combine(copy.Path, "Stackfall.dll"), ["--headless", "--frames", "1", "--data-dir", copy.File("data")]);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("themes.txt line 2", run.Stderr);
        Assert.DoesNotContain("frames=", run.Stdout);
    }

    [LinuxFact]
    public void Without_a_display_the_window_refuses_with_a_message_and_exits_4()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Start(["--frames", "1", "--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("cannot open a window", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

/// <summary>A fact about Linux only (the X display check); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
