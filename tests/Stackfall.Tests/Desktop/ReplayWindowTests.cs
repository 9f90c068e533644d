/*
 * Plays a two-level bot session in a window at two sizes, then gives the single replay it left to
 * a second run with --verify and compares the level lines of both. The replay lies in the
 * temporary folder, which therefore has to last until the second run ends.
 */
using System.Text.RegularExpressions;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// A session played in the real window (its frame times measured, not fixed) re-plays headless to the same levels.
[Collection(DesktopProgramCollection.Name)]
public sealed class ReplayWindowTests
{
    /// <summary>
    /// Joins level, result and score into one string, such as "1 won 250", so a failed comparison
    /// shows readable values.
    /// </summary>
    private static string[] Levels(string stdout) =>
        Regex.Matches(stdout, @"^level=(\d+) result=(\w+) .*?score=(\d+)", RegexOptions.Multiline)
            .Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value} {m.Groups[3].Value}").ToArray();

    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void A_window_session_verifies_headless_with_the_same_levels_and_scores(string size)
    {
        using var dir = new TempDir();
        var played = DesktopProgram.Start(["--autoplay", "--levels", "2", "--seed", "3", "--size", size, "--data-dir", dir.Path], timeoutSeconds: 300);
        Assert.True(played.ExitCode == 0, played.Stderr);
        string session = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "replays"), "session-*.sfr"));
        var verified = DesktopProgram.Start(["--verify", session]);
        Assert.True(verified.ExitCode == 0, verified.Stdout + verified.Stderr);
        Assert.Equal(Levels(played.Stdout), Levels(verified.Stdout));
        // Two empty arrays would also be equal, so the count proves that levels were really
        // compared.
        Assert.Equal(2, Levels(verified.Stdout).Length);
        Assert.Contains("verified=yes levels=2", verified.Stdout);
    }
}

