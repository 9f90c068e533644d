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
        RepoFiles.MatchOrRecord(Path.Combine(GoldenDir, $"autoplay-seed{seed}.txt"), actual, UpdateVariable);
    }

    /// <summary>
    /// Careers that start from a prepared record (checked in under records/) and between them reach what the three
    /// seeds above never do. Each case also proves that it still gets there, so a change that stops it fails by name
    /// rather than by a diff in numbers.
    /// </summary>
    [Theory]
    [InlineData("boss-with-gems", 19, false, 4, "boss chance-by-gems")]
    [InlineData("gems-few-upgrades", 3, true, 4, "upgrade theme chance-by-video shop")]
    [InlineData("short-of-gems", 12, true, 4, "shop chance-by-video")]
    public void A_career_from_a_prepared_record_gives_the_recorded_results_and_reaches_its_moments(string record, int seed, bool career, int levels, string reaches)
    {
        using var dir = new TempDir();
        var start = File.ReadAllText(Path.Combine(GoldenDir, "records", record + ".json"));
        File.WriteAllText(dir.File("player.json"), start);
        var args = new List<string> { "--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path };
        if (career) args.Add("--career");
        var run = DesktopProgram.Start([.. args]);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var end = File.ReadAllText(dir.File("player.json"));
        foreach (var moment in reaches.Split(' '))
            Assert.True(Reached(moment, run.Stdout, JsonDocument.Parse(start).RootElement, JsonDocument.Parse(end).RootElement),
                $"{record} no longer reaches {moment}:\n{run.Stdout}");

        RepoFiles.MatchOrRecord(Path.Combine(GoldenDir, $"autoplay-{record}.txt"), Describe(run.Stdout, end), UpdateVariable);
    }

    private static bool Reached(string moment, string stdout, JsonElement start, JsonElement end)
    {
        int Key(JsonElement r, string k) => r.TryGetProperty(k, out var v) ? v.GetInt32() : 0;
        IEnumerable<int> Field(string name) =>
            System.Text.RegularExpressions.Regex.Matches(stdout, $@"\b{name}=(\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        return moment switch
        {
            // A boss level (its last digit 9) was played: its shape was drawn and kept in the record.
            "boss" => System.Text.RegularExpressions.Regex.IsMatch(stdout, @"^level=\d*9 ", System.Text.RegularExpressions.RegexOptions.Multiline)
                      && Key(end, "previous_boss") > Key(start, "previous_boss"),
            // The plain bot pays gems for every second chance it takes.
            "chance-by-gems" => Field("second_chances").Any(n => n > 0) || Field("chances_by_gems").Any(n => n > 0),
            "chance-by-video" => Field("chances_by_video").Any(n => n > 0),
            "shop" => Field("shop_videos").Any(n => n > 0),
            "upgrade" => Key(end, "upgrade_speed") > Key(start, "upgrade_speed") && Key(end, "upgrade_power") > Key(start, "upgrade_power"),
            "theme" => Field("themes_bought").Any(n => n > 0) && Key(end, "theme") != Key(start, "theme")
                       && Key(end, "theme" + Key(end, "theme").ToString(System.Globalization.CultureInfo.InvariantCulture)) == 1,
            _ => throw new ArgumentException("no such moment: " + moment),
        };
    }

    private const string UpdateVariable = "STACKFALL_UPDATE_GOLDEN";

    private static string GoldenDir => RepoFiles.At("tests", "Stackfall.Tests", "Golden");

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
}
