using System.Text;
using System.Text.Json;
using Stackfall.Tests.Desktop;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Golden;

/// <summary>
/// The shipped program plays ten levels headless for a few seeds; its per-level lines, its summary and the record it
/// leaves must match the checked-in expectations. Restructuring the code must not change what a player gets.
/// Set STACKFALL_UPDATE_GOLDEN=1 to rewrite the expectations after a deliberate change of play or content.
/// </summary>
[Collection(DesktopProgramCollection.Name)]
public sealed class GoldenCareerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Ten_levels_of_autoplay_give_the_recorded_results_and_record(int seed)
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Start(["--headless", "--autoplay", "--levels", "10", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.Stderr);

        string actual = Describe(run.Stdout, File.ReadAllText(dir.File("player.json")));
        string expectedPath = ExpectationPath(seed);
        if (Environment.GetEnvironmentVariable("STACKFALL_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(expectedPath, actual);
            return;
        }
        Assert.True(File.Exists(expectedPath), $"no expectation at {expectedPath}; run with STACKFALL_UPDATE_GOLDEN=1 to record one");
        Assert.Equal(File.ReadAllText(expectedPath), actual);
    }

    // The program's lines as printed, then the record's keys in order.
    private static string Describe(string stdout, string recordJson)
    {
        var text = new StringBuilder();
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            text.Append(line).Append('\n');
        text.Append("-- record\n");
        using var doc = JsonDocument.Parse(recordJson);
        foreach (var p in doc.RootElement.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
            text.Append(p.Name).Append('=').Append(p.Value.GetRawText()).Append('\n');
        return text.ToString();
    }

    private static string ExpectationPath(int seed)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stackfall.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("cannot find the solution folder above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "tests", "Stackfall.Tests", "Golden", $"autoplay-seed{seed}.txt");
    }
}
