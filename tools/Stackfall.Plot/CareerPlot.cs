/*
 * Draws a career CSV as one PNG of stacked panels. Read turns the file into rows, and Save reduces
 * them in two ways: ByLevel gives one averaged entry per level for the curves, and FirstTryBands
 * pools first attempts into bands for the bars. Both rely on what the career writer produces: one
 * row per level end, with each seed's rows in the order played. Malformed input stops Read with a
 * FormatException that names the file and, where there is one, the line.
 */
using System.Globalization;
using ScottPlot;

namespace Stackfall.Plot;

/// <summary>One level end of a career CSV, by the columns the plot needs.</summary>
internal readonly record struct CareerRow(int Seed, int Level, int Attempt, bool Won, int SecondChances, int Rating,
    int Speed, int Power, double MeanStrength, int MaxStrength)
{
    /// <summary>
    /// Winning on the first attempt is not enough: a second chance bought with gems or video also
    /// rules the play out.
    /// </summary>
    public bool FirstTryWin => Won && Attempt == 1 && SecondChances == 0;
}

/// <summary>
/// The career view: how a career from a fresh record goes over its first levels, averaged over the seeds. Five panels
/// share the level axis: attempts and second chances, first-try wins by band of 25 levels, the rating the levels were
/// played at, the upgrade levels, and the block strengths.
/// </summary>
internal static class CareerPlot
{
    /// <summary>
    /// The grouping, the bar positions and the axis label all follow from this width.
    /// </summary>
    public const int Band = 25;

    /// <summary>
    /// Finds columns by header name, so their order is free and extra columns are ignored, but each
    /// column named below must exist.
    /// </summary>
    public static List<CareerRow> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0) throw new FormatException($"{path}: empty file");
        var header = lines[0].Split(',');
        int Col(string name)
        {
            int i = Array.IndexOf(header, name);
            if (i < 0) throw new FormatException($"{path} line 1: no column '{name}'");
            return i;
        }
        int seed = Col("seed"), level = Col("level"), attempt = Col("attempt"), result = Col("result"),
            gems = Col("second_chances_gems"), video = Col("second_chances_video"), rating = Col("rating"),
            speed = Col("upgrade_speed"), power = Col("upgrade_power"), mean = Col("mean_strength"), max = Col("max_strength");
        var rows = new List<CareerRow>();
        for (int n = 1; n < lines.Length; n++)
        {
            // Blank lines are skipped but still counted by n, so n + 1 in the messages is the true
            // line number in the file.
            if (lines[n].Length == 0) continue;
            var f = lines[n].Split(',');
            if (f.Length != header.Length) throw new FormatException($"{path} line {n + 1}: {f.Length} fields, the header has {header.Length}");
            int I(int c) => int.TryParse(f[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
                : throw new FormatException($"{path} line {n + 1}, column '{header[c]}': '{f[c]}' is not a whole number");
            if (!double.TryParse(f[mean], NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
                throw new FormatException($"{path} line {n + 1}, column 'mean_strength': '{f[mean]}' is not a number");
            // Any result other than 'won' counts as a loss. Gem and video second chances are added
            // together, as the plot does not tell them apart.
            rows.Add(new CareerRow(I(seed), I(level), I(attempt), f[result] == "won", I(gems) + I(video), I(rating),
                I(speed), I(power), m, I(max)));
        }
        return rows;
    }

    /// <summary>Per level, over the seeds that finished it: attempts taken, second chances, and the winning play's figures.</summary>
    public sealed record LevelMeans(int Level, int Seeds, double Attempts, int MaxAttempts, double SecondChances, double Rating,
        double Speed, double Power, double MeanStrength, double MaxStrength);

    /// <summary>
    /// Groups the rows by level, takes one row per seed and averages those. If seed 1 wins level 4
    /// at attempt 3 and seed 2 at attempt 1, the entry has Seeds 2, Attempts 2 and MaxAttempts 3.
    /// Levels that no seed ended get no entry, and a level reached by fewer seeds is averaged over
    /// those alone.
    /// </summary>
    public static List<LevelMeans> ByLevel(IEnumerable<CareerRow> rows, int levels)
    {
        var result = new List<LevelMeans>();
        foreach (var g in rows.Where(r => r.Level <= levels).GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            // Each seed's last end at the level: its attempt count, and the play that won it (or its last try).
            var last = g.GroupBy(r => r.Seed).Select(s => s.Last()).ToList();
            var wins = g.Where(r => r.Won).ToList();
            result.Add(new LevelMeans(g.Key, last.Count, last.Average(r => r.Attempt), last.Max(r => r.Attempt),
                last.Average(r => r.SecondChances), last.Average(r => r.Rating), last.Average(r => r.Speed),
                last.Average(r => r.Power), last.Average(r => r.MeanStrength), last.Average(r => r.MaxStrength)));
        }
        return result;
    }

    /// <summary>Share of first plays won at once, without a second chance, per band of 25 levels (all seeds pooled).</summary>
    public static List<(int From, double Rate, int Plays)> FirstTryBands(IEnumerable<CareerRow> rows, int levels)
    {
        var firsts = rows.Where(r => r.Attempt == 1 && r.Level <= levels).ToList();
        // Integer division from level - 1 puts levels 1 to 25 in band 0 and 26 to 50 in band 1;
        // the key is turned back into the band's first level, 1 or 26. With 40 first plays, 30 of
        // them first-try wins, the rate is 75. Groups are never empty, so the division is sound,
        // and bands without plays are left out.
        return firsts.GroupBy(r => (r.Level - 1) / Band).OrderBy(g => g.Key)
            .Select(g => (g.Key * Band + 1, 100.0 * g.Count(r => r.FirstTryWin) / g.Count(), g.Count())).ToList();
    }

    public static void Save(List<CareerRow> rows, int levels, string output)
    {
        var means = ByLevel(rows, levels);
        var bands = FirstTryBands(rows, levels);
        int seeds = rows.Select(r => r.Seed).Distinct().Count();
        // Every curve below is made from means in the same order, so index i is the same level in
        // x and in each y array.
        double[] x = means.Select(m => (double)m.Level).ToArray();

        var multi = new ScottPlot.Multiplot();
        multi.AddPlots(5);
        var plots = multi.GetPlots();
        foreach (var p in plots)
        {
            // One spare level on each side keeps the first and last points off the frame.
            p.Axes.SetLimitsX(0, levels + 1);
            p.Legend.FontSize = 13;
            p.Axes.Left.Label.FontSize = 14;
        }

        var attempts = plots[0];
        attempts.Title($"Stackfall career from a fresh record: the first {levels} levels, mean of {seeds} seeds", size: 18);
        Line(attempts, x, means.Select(m => m.Attempts).ToArray(), "attempts per level (mean)", ScottPlot.Colors.SteelBlue);
        var worst = attempts.Add.ScatterPoints(x, means.Select(m => (double)m.MaxAttempts).ToArray());
        worst.LegendText = "attempts, worst seed";
        worst.Color = ScottPlot.Colors.Crimson;
        worst.MarkerSize = 3;
        Line(attempts, x, Smooth(means.Select(m => m.SecondChances).ToArray()), "second chances per level (mean, 20-level average)", ScottPlot.Colors.Orange);
        var limit = attempts.Add.HorizontalLine(5, 1, ScottPlot.Colors.Crimson, ScottPlot.LinePattern.Dotted);
        limit.LegendText = "at most 5 attempts";
        // The top is at least 6 so that the limit line at 5 stays in view; a worst level of 9
        // attempts raises it to 10. Max throws on an empty list, hence the check on the count,
        // here and for the panels below.
        attempts.Axes.SetLimitsY(0, Math.Max(6, means.Count == 0 ? 0 : means.Max(m => m.MaxAttempts) + 1));
        attempts.Axes.Left.Label.Text = "count";

        var rate = plots[1];
        // Each bar is centred on its band, so the one from level 1 sits at 13, and is 85% of the
        // band wide to leave a gap. Rates from 60 to 90 inclusive are green and others red, except
        // that the first band is green whatever its rate.
        var bars = rate.Add.Bars(bands.Select(b => new ScottPlot.Bar
        {
            Position = b.From + (Band - 1) / 2.0,
            Value = b.Rate,
            Size = Band * 0.85,
            FillColor = b.From == 1 || (b.Rate >= 60 && b.Rate <= 90) ? ScottPlot.Colors.SeaGreen : ScottPlot.Colors.IndianRed,
            Label = b.Rate.ToString("0", CultureInfo.InvariantCulture),
        }).ToList());
        bars.ValueLabelStyle.FontSize = 11;
        rate.Add.HorizontalLine(60, 1, ScottPlot.Colors.Gray, ScottPlot.LinePattern.Dashed);
        rate.Add.HorizontalLine(90, 1, ScottPlot.Colors.Gray, ScottPlot.LinePattern.Dashed);
        // The room above 100 leaves space for the value label on a full bar.
        rate.Axes.SetLimitsY(0, 109);
        rate.Axes.Left.Label.Text = $"first-try wins % (bands of {Band})";

        var rating = plots[2];
        Line(rating, x, means.Select(m => m.Rating / 1000).ToArray(), "rating the level was played at, thousands (mean)", ScottPlot.Colors.Purple);
        rating.Axes.Left.Label.Text = "rating / 1000";
        // The factor 1.08 leaves headroom above the highest point; the same is done for the next
        // two panels.
        rating.Axes.SetLimitsY(0, means.Count == 0 ? 1 : means.Max(m => m.Rating / 1000) * 1.08);

        var upgrades = plots[3];
        Line(upgrades, x, means.Select(m => m.Speed).ToArray(), "speed upgrade level (mean)", ScottPlot.Colors.DodgerBlue);
        Line(upgrades, x, means.Select(m => m.Power).ToArray(), "power upgrade level (mean)", ScottPlot.Colors.DarkOrange);
        upgrades.Axes.Left.Label.Text = "upgrade level";
        upgrades.Axes.SetLimitsY(0, means.Count == 0 ? 1 : Math.Max(means.Max(m => m.Speed), means.Max(m => m.Power)) * 1.08);

        var strength = plots[4];
        Line(strength, x, Smooth(means.Select(m => m.MeanStrength).ToArray()), "mean block strength (mean, 20-level average)", ScottPlot.Colors.Teal);
        Line(strength, x, Smooth(means.Select(m => m.MaxStrength).ToArray()), "strongest block (mean, 20-level average)", ScottPlot.Colors.Gray);
        strength.Axes.Left.Label.Text = "block strength";
        strength.Axes.Bottom.Label.Text = "level";
        // Takes its maximum from the smoothed values, because those are what is drawn; the raw
        // peaks could be much higher and would flatten the curves.
        strength.Axes.SetLimitsY(0, means.Count == 0 ? 1 : Smooth(means.Select(m => m.MaxStrength).ToArray()).Max() * 1.08);

        foreach (var p in plots) p.ShowLegend(ScottPlot.Alignment.UpperLeft);
        // Must follow the loop, which switches the legend on for every panel; the bars are
        // explained by their axis label instead.
        rate.HideLegend();
        multi.SharedAxes.ShareX(plots);
        // The full path gives even a bare file name a parent folder, which is created before the
        // image is saved.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        multi.SavePng(output, 1400, 1800);
        Console.WriteLine($"wrote {output} ({seeds} seeds, {means.Count} levels, {bands.Count} bands)");
    }

    /// <summary>
    /// Needs x and y of equal length, paired by index.
    /// </summary>
    private static void Line(ScottPlot.Plot plot, double[] x, double[] y, string legend, ScottPlot.Color color)
    {
        var s = plot.Add.ScatterLine(x, y);
        s.LegendText = legend;
        s.Color = color;
        s.LineWidth = 1.5f;
    }

    // A moving average over two whole decades: one level's blocks swing with its kind (speed levels are weak, triple
    // cannons strong), and a window of whole decades always holds the same kinds.
    private static double[] Smooth(double[] v)
    {
        const int width = 20;
        var r = new double[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // The window runs from i - 10 to i + 9, cut off at both ends of the array. Index 10
            // averages entries 0 to 19, while index 0 has only entries 0 to 9, so the first and
            // last points are smoothed less.
            int lo = Math.Max(0, i - width / 2), hi = Math.Min(v.Length - 1, i + width / 2 - 1);
            double sum = 0;
            for (int j = lo; j <= hi; j++) sum += v[j];
            // Divides by the entries actually summed, not by width, or the ends of the curve would
            // sink towards zero.
            r[i] = sum / (hi - lo + 1);
        }
        return r;
    }
}
