/*
 * Turns the command line into an immutable record that selects one of two modes, single levels or
 * careers, and carries their limits. Parse walks the arguments once, copying the record for each
 * option, and checks at the end that exactly one mode was chosen. The coordinators start workers
 * with these same option names, so worker command lines come back through Parse too; renaming an
 * option means changing the coordinators that pass it. On failure the caller prints the error with
 * Usage and exits with 2.
 */
using System.Globalization;

namespace Stackfall.LevelProof;

/// <summary>What the level proof was asked to do; <see cref="Parse"/> names the first bad value.</summary>
internal sealed record Options
{
    public const string Usage =
        "usage: Stackfall.LevelProof --levels LEVELS [--out FILE] [--rating R] [--speed S] [--power P] [--jobs N] [--max-frames N]\n" +
        "       Stackfall.LevelProof --career N [--seeds S] [--out FILE] [--jobs N] [--max-frames N] [--max-attempts N]\n" +
        "  LEVELS: a range 'a-b', a list '1,5,9' or 'sample:N:a-b' (N levels spread evenly)\n" +
        "  --career N: N levels from a fresh record for each seed 1..S; --max-frames then limits one attempt,\n" +
        "  --max-attempts the attempts at one level, so that a stuck career ends";

    /// <summary>
    /// Stays empty for a career; in the other mode Parse guarantees at least one level.
    /// </summary>
    public List<int> Levels { get; init; } = new();
    public int Career { get; init; }
    public int Seeds { get; init; } = 1;
    /// <summary>The one seed a career worker plays.</summary>
    public int Seed { get; init; }
    /// <summary>
    /// Both modes share this default, so a career without --out also writes proof.csv.
    /// </summary>
    public string Out { get; init; } = "proof.csv";
    public int Rating { get; init; } = 10000;
    public int Speed { get; init; } = 1;
    public int Power { get; init; } = 1;
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public int MaxFrames { get; init; } = 120 * 60 * 10;
    public int MaxAttempts { get; init; } = 20;
    public bool Worker { get; init; }

    /// <summary>
    /// Zero means no career was asked for; Parse accepts only 1 or more, so the default cannot be
    /// confused with a given value.
    /// </summary>
    public bool IsCareer => Career > 0;

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static Options? Parse(string[] args, out string error)
    {
        var o = new Options();
        bool levelsGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // --worker is the only flag without a value; the argument after any other name is
            // taken as its value, even if it starts with dashes.
            bool takesValue = name != "--worker";
            if (takesValue && value == null)
            {
                error = $"{name} needs a value";
                return null;
            }
            // Steps over the value so that the loop does not read it as an option name.
            if (takesValue) i++;
            switch (name)
            {
                case "--levels":
                    var levels = ParseLevels(value!);
                    if (levels == null) { error = $"--levels '{value}' is not a range 'a-b', a list or 'sample:N:a-b' of levels from 1"; return null; }
                    // A repeated option replaces the earlier value; two --levels lists are not
                    // merged.
                    o = o with { Levels = levels };
                    levelsGiven = true;
                    break;
                case "--out":
                    if (value!.Length == 0) { error = "--out needs a file name"; return null; }
                    o = o with { Out = value };
                    break;
                case "--rating": if (!Int(name, value!, 1, out var rating, out error)) return null; o = o with { Rating = rating }; break;
                case "--speed": if (!Int(name, value!, 1, out var speed, out error)) return null; o = o with { Speed = speed }; break;
                case "--power": if (!Int(name, value!, 1, out var power, out error)) return null; o = o with { Power = power }; break;
                case "--jobs": if (!Int(name, value!, 1, out var jobs, out error)) return null; o = o with { Jobs = jobs }; break;
                case "--max-frames": if (!Int(name, value!, 1, out var frames, out error)) return null; o = o with { MaxFrames = frames }; break;
                case "--max-attempts": if (!Int(name, value!, 1, out var attempts, out error)) return null; o = o with { MaxAttempts = attempts }; break;
                case "--career": if (!Int(name, value!, 1, out var career, out error)) return null; o = o with { Career = career }; break;
                case "--seeds": if (!Int(name, value!, 1, out var seeds, out error)) return null; o = o with { Seeds = seeds }; break;
                case "--seed": if (!Int(name, value!, 1, out var seed, out error)) return null; o = o with { Seed = seed }; break;
                case "--worker": o = o with { Worker = true }; break;
                default: error = $"unknown option '{name}'"; return null;
            }
        }
        // Equal means both modes were given or neither was; the message then tells the two cases
        // apart.
        if (levelsGiven == o.IsCareer)
        {
            error = o.IsCareer ? "--levels and --career do not go together" : "give --levels or --career";
            return null;
        }
        error = "";
        return o;
    }

    /// <summary>
    /// Parses a whole number of at least min. Fractions, text and values too large for an int all
    /// fail with the same message, so '--jobs 0' gives "--jobs '0' is not a whole number of at
    /// least 1". The error is set to empty on success because an out parameter must be assigned.
    /// </summary>
    private static bool Int(string name, string text, int min, out int value, out string error)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min)
        {
            error = "";
            return true;
        }
        error = $"{name} '{text}' is not a whole number of at least {min}";
        return false;
    }

    /// <summary>
    /// Returns null for any malformed part, and otherwise at least one level. The comma form is
    /// also how a coordinator hands each worker its share, so it must stay accepted.
    /// </summary>
    internal static List<int>? ParseLevels(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var result = new List<int>();
        if (text.StartsWith("sample:", StringComparison.Ordinal))
        {
            var parts = text.Split(':');
            if (parts.Length != 3 || !int.TryParse(parts[1], out int n) || !TryRange(parts[2], out int a, out int b) || n < 1) return null;
            // Spreads n levels from a to b, both ends included, rounding down: 'sample:5:1-200'
            // gives 1, 50, 100, 150, 200. The long product avoids overflow on wide ranges, and Max
            // avoids dividing by zero when n is 1, which gives just a.
            for (int i = 0; i < n; i++) result.Add(a + (int)((long)(b - a) * i / Math.Max(1, n - 1)));
            // Asking for more samples than the range holds repeats levels, so they are dropped
            // here: 'sample:10:1-3' gives 1, 2, 3.
            return result.Distinct().ToList();
        }
        foreach (var part in text.Split(','))
        {
            if (TryRange(part, out int a, out int b)) { for (int l = a; l <= b; l++) result.Add(l); }
            else return null;
        }
        return result;
    }

    /// <summary>
    /// Reads 'a' as the range a-a, or 'a-b' with 1 &lt;= a &lt;= b. A leading dash leaves nothing
    /// before it to parse, so '-5' fails, and so does '1-2-3', whose second half is '2-3'.
    /// </summary>
    private static bool TryRange(string s, out int a, out int b)
    {
        var dash = s.IndexOf('-');
        if (dash < 0) { bool ok = int.TryParse(s, out a); b = a; return ok && a >= 1; }
        // The single & runs both parses even if the first fails, so that b is always assigned.
        bool ok2 = int.TryParse(s.AsSpan(0, dash), out a) & int.TryParse(s.AsSpan(dash + 1), out b);
        return ok2 && a >= 1 && b >= a;
    }
}
