/*
 * Turns career level ends into CSV text and back, and sums up one seed's run in a sentence. A
 * career worker prints a Row as each level ends and the Summary last, behind a '#' by which the
 * coordinator tells it from the rows; the coordinator puts Header on top of the merged file.
 * Header, Row and Parse share one field order, so a column added or moved must change in all
 * three.
 */
using System.Globalization;
using System.Text;
using Stackfall.Game;

namespace Stackfall.LevelProof;

/// <summary>The career CSV: one row per level end, and the summary of one seed's run.</summary>
internal static class CareerReport
{
    /// <summary>
    /// The career plot finds its columns by these names, so renaming one it uses makes its reader
    /// throw.
    /// </summary>
    public const string Header =
        "seed,level,attempt,result,second_chances_gems,second_chances_video,gems,rating,upgrade_speed,upgrade_power,mean_strength,max_strength,frames";

    /// <summary>
    /// Numbers use the invariant culture because a decimal comma would split a field in two. The
    /// mean strength keeps at most two decimals, so 3.14159 is written as 3.14 and Parse gives back
    /// the rounded value.
    /// </summary>
    public static string Row(int seed, CareerLevelEnd e) => string.Join(',',
        I(seed), I(e.Level), I(e.Attempt), e.Won ? "won" : "lost", I(e.SecondChancesGems), I(e.SecondChancesVideo),
        I(e.Gems), I(e.Rating), I(e.UpgradeSpeed), I(e.UpgradePower),
        e.MeanStrength.ToString("0.##", CultureInfo.InvariantCulture), I(e.MaxStrength), e.Frames.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads back a row written by <see cref="Row"/>.</summary>
    public static (int Seed, CareerLevelEnd End) Parse(string row)
    {
        var f = row.Split(',');
        if (f.Length != 13) throw new FormatException($"a career row has 13 fields, not {f.Length}: '{row}'");
        static int N(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        if (f[3] is not ("won" or "lost")) throw new FormatException($"result '{f[3]}' is neither won nor lost: '{row}'");
        // Fields go in by position, so this depends on the order of the record's parameters as
        // well as on the header's.
        return (N(f[0]), new CareerLevelEnd(N(f[1]), N(f[2]), f[3] == "won", N(f[4]), N(f[5]), N(f[6]), N(f[7]), N(f[8]), N(f[9]),
            double.Parse(f[10], CultureInfo.InvariantCulture), N(f[11]), long.Parse(f[12], CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// One line for a seed's run: how far it got, the level that took most attempts, the second chances, and why it
    /// stopped when it did not reach its goal.
    /// </summary>
    public static string Summary(int seed, int goal, IReadOnlyList<CareerLevelEnd> ends, string? stoppedBecause)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"seed {seed}: ");
        // Must return here on an empty list: Max, First and the last-element index below would all
        // throw.
        if (ends.Count == 0) return sb.Append("no level ended").Append(stoppedBecause == null ? "" : "; " + stoppedBecause).ToString();
        int reached = ends.Max(e => e.Level);
        int won = ends.Count(e => e.Won);
        // The highest attempt number wins and a tie goes to the lower level: with levels 12 and 30
        // both at attempt 4, level 12 is named.
        var worst = ends.OrderByDescending(e => e.Attempt).ThenBy(e => e.Level).First();
        int firstTry = ends.Count(e => e.FirstTryWin);
        sb.Append(CultureInfo.InvariantCulture, $"reached level {reached} of {goal}, {won} levels won in {ends.Count} level ends ({firstTry} at the first try); ");
        sb.Append(CultureInfo.InvariantCulture, $"most attempts: level {worst.Level} took {worst.Attempt}; ");
        sb.Append(CultureInfo.InvariantCulture, $"second chances {ends.Sum(e => e.SecondChancesVideo)} by video, {ends.Sum(e => e.SecondChancesGems)} by gems; ");
        var last = ends[^1];
        sb.Append(CultureInfo.InvariantCulture, $"ends with rating {last.Rating}, speed {last.UpgradeSpeed}, power {last.UpgradePower}, {last.Gems} gems");
        if (stoppedBecause != null) sb.Append("; STOPPED: ").Append(stoppedBecause);
        return sb.ToString();
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
