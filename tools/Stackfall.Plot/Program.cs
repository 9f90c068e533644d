using System.Globalization;
using Stackfall.ContentGen;
using Stackfall.Game;

// Draws the difficulty curve: the block strength unit by level (from the shipped catalogue at the start rating)
// and the first-try win rate of the level proof runs (a moving average), into one PNG.
//   dotnet run --project tools/Stackfall.Plot -- --out docs/difficulty.png proof-1-200.csv proof-sample.csv
// With --career, the career view of a career CSV instead (the first 500 levels unless --levels says otherwise):
//   dotnet run --project tools/Stackfall.Plot -- --career docs/career.csv --out docs/career.png
string output = "docs/difficulty.png";
string? career = null;
int careerLevels = 500;
var csvs = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else if (args[i] == "--career" && i + 1 < args.Length) career = args[++i];
    else if (args[i] == "--levels" && i + 1 < args.Length && int.TryParse(args[i + 1], out careerLevels) && careerLevels > 0) i++;
    else if (args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"'{args[i]}' is not an option here or lacks its value; usage: Stackfall.Plot [--out PNG] PROOF.csv... | --career CAREER.csv [--levels N] [--out PNG]");
        return 2;
    }
    else csvs.Add(args[i]);
}

if (career != null)
{
    try
    {
        Stackfall.Plot.CareerPlot.Save(Stackfall.Plot.CareerPlot.Read(career), careerLevels, output);
        return 0;
    }
    catch (Exception e) when (e is FormatException or IOException)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}

var catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);
var lines = CatalogueText.SplitLines(catalogues.LevelText);
const float startRating = 11000f;
var levels = new List<double>();
var units = new List<double>();
for (int level = 1; level <= LevelCatalogue.Period - 1; level += level < 300 ? 1 : level < 2000 ? 5 : 25)
{
    var (first, second) = LevelCatalogue.LineIndices(level);
    levels.Add(Math.Log10(level));
    units.Add(ContentGenerator.StrengthUnit(lines[first], lines[second], level, startRating));
}

var proof = new SortedDictionary<int, bool>();
foreach (var csv in csvs)
{
    foreach (var row in File.ReadLines(csv).Skip(1))
    {
        var f = row.Split(',');
        if (f.Length < 3) continue;
        proof[int.Parse(f[0], CultureInfo.InvariantCulture)] = f[1] == "1";
    }
}

var plot = new ScottPlot.Plot();
plot.Title("Stackfall difficulty curve");
var unit = plot.Add.Scatter(levels.ToArray(), units.ToArray());
unit.LegendText = "block strength unit D at rating 11000";
unit.MarkerSize = 0;
unit.LineWidth = 1;
plot.Axes.Left.Label.Text = "strength unit D";
// Levels on a log scale: the first hundreds matter most, and the catalogue runs to 9849.
plot.Axes.Bottom.Label.Text = "level (log scale)";
var ticks = new ScottPlot.TickGenerators.NumericManual();
foreach (int t in new[] { 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000, 5000, 9849 }) ticks.AddMajor(Math.Log10(t), t.ToString(CultureInfo.InvariantCulture));
plot.Axes.Bottom.TickGenerator = ticks;
plot.Axes.SetLimitsX(0, Math.Log10(LevelCatalogue.Period - 1));

if (proof.Count > 0)
{
    // A moving average over neighbouring proof levels keeps single results from dominating.
    var keys = proof.Keys.ToArray();
    var rates = new double[keys.Length];
    for (int i = 0; i < keys.Length; i++)
    {
        int lo = Math.Max(0, i - 7), hi = Math.Min(keys.Length - 1, i + 7), won = 0;
        for (int j = lo; j <= hi; j++) if (proof[keys[j]]) won++;
        rates[i] = 100.0 * won / (hi - lo + 1);
    }
    var rate = plot.Add.Scatter(keys.Select(k => Math.Log10(k)).ToArray(), rates);
    rate.LegendText = "first-try win rate, % (autoplayer, moving average)";
    rate.Axes.YAxis = plot.Axes.Right;
    rate.MarkerSize = 3;
    plot.Axes.Right.Label.Text = "first-try win rate %";
    plot.Axes.Right.Min = 0;
    plot.Axes.Right.Max = 105;
}
plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
plot.SavePng(output, 1200, 600);
Console.WriteLine($"wrote {output} ({levels.Count} catalogue points, {proof.Count} proof levels)");
return 0;
