using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;

// Plays levels headless with the autoplayer and writes one CSV row per level:
//   dotnet run -c Release --project tools/Stackfall.LevelProof -- --levels 1-200 --out proof.csv [--rating 10000] [--speed 1] [--power 1]
// Levels may be a range "a-b", a list "1,5,9" or "sample:N:from-to" (N levels spread evenly). Work is split over one process per core.
return LevelProof.Run(args);

internal static class LevelProof
{
    private const string Header = "level,won_first_try,second_chances,frames,score,gems";

    public static int Run(string[] args)
    {
        var o = Options.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: Stackfall.LevelProof --levels LEVELS [--out FILE] [--rating R] [--speed S] [--power P] [--jobs N] [--max-frames N]");
            return 2;
        }
        if (o.Worker) return RunWorker(o);
        return RunCoordinator(o);
    }

    private static int RunCoordinator(Options o)
    {
        var levels = o.Levels;
        int jobs = Math.Max(1, Math.Min(o.Jobs, levels.Count));
        var chunks = new List<int>[jobs];
        for (int i = 0; i < jobs; i++) chunks[i] = new List<int>();
        for (int i = 0; i < levels.Count; i++) chunks[i % jobs].Add(levels[i]);
        var self = Environment.ProcessPath!;
        var dll = typeof(LevelProof).Assembly.Location;
        var sw = Stopwatch.StartNew();
        var procs = new List<(Process P, Task<string> Out)>();
        foreach (var chunk in chunks)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "--worker", "--levels", string.Join(',', chunk), "--rating", o.Rating.ToString(CultureInfo.InvariantCulture),
                         "--speed", o.Speed.ToString(CultureInfo.InvariantCulture), "--power", o.Power.ToString(CultureInfo.InvariantCulture),
                         "--max-frames", o.MaxFrames.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            procs.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var rows = new List<string>();
        foreach (var (p, output) in procs)
        {
            p.WaitForExit();
            rows.AddRange(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            if (p.ExitCode != 0) Console.Error.WriteLine($"a worker failed with exit code {p.ExitCode}");
        }
        rows.Sort((a, b) => int.Parse(a.AsSpan(0, a.IndexOf(',')), CultureInfo.InvariantCulture)
            .CompareTo(int.Parse(b.AsSpan(0, b.IndexOf(',')), CultureInfo.InvariantCulture)));
        var text = new StringBuilder().AppendLine(Header);
        foreach (var r in rows) text.AppendLine(r);
        File.WriteAllText(o.Out, text.ToString());
        int won = rows.Count(r => r.Split(',')[1] == "1");
        int lost = rows.Count(r => r.Split(',')[2] == "-1");
        Console.WriteLine($"{rows.Count} levels in {sw.Elapsed.TotalSeconds:F0} s on {jobs} processes: {won} won at the first try, " +
                          $"{rows.Count - won - lost} after second chances, {lost} not won within the frame limit; wrote {o.Out}");
        return rows.Count == levels.Count ? 0 : 1;
    }

    private static int RunWorker(Options o)
    {
        var catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);
        foreach (int level in o.Levels)
        {
            var r = PlayLevel(catalogues, level, o);
            Console.WriteLine(string.Join(',', level, r.Won && r.SecondChances == 0 ? 1 : 0, r.Won ? r.SecondChances : -1, r.Frames, r.Score, r.Gems));
        }
        return 0;
    }

    /// <summary>One level from a fresh record at the given rating, with gems enough for any number of second chances.</summary>
    internal static LevelResult PlayLevel(CatalogueSet catalogues, int level, Options o)
    {
        const int gems = 1_000_000;
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerKeys.session_count, 1);
        store.SetInt(PlayerKeys.level, level);
        store.SetInt(PlayerKeys.gem, gems);
        store.SetInt(PlayerKeys.upgrade_speed, o.Speed);
        store.SetInt(PlayerKeys.upgrade_power, o.Power);
        store.SetInt(PlayerKeys.difficulty_adjust, o.Rating);
        // Neither a win nor a failure before: the rating stays as given at this first play.
        store.SetInt(PlayerKeys.previous_result, 0);
        using var host = StackfallGame.CreateHost(new GameHostOptions { Seed = level, Store = store }, catalogues);
        var bot = new AutoPlayer(host.Scene, maxLevels: 1);
        host.Driver = bot;
        host.RunUntil(() => bot.Finished, o.MaxFrames);
        if (bot.Results.Count == 0) return new LevelResult(level, false, -1, 0, 0, host.Frames);
        var res = bot.Results[0];
        return res with { Gems = res.Gems - gems };
    }

    internal sealed record Options(List<int> Levels, string Out, int Rating, int Speed, int Power, int Jobs, int MaxFrames, bool Worker)
    {
        public static Options? Parse(string[] args)
        {
            List<int>? levels = null;
            string output = "proof.csv";
            int rating = 10000, speed = 1, power = 1, jobs = Environment.ProcessorCount, maxFrames = 120 * 60 * 10;
            bool worker = false;
            for (int i = 0; i < args.Length; i++)
            {
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (args[i])
                {
                    case "--levels": levels = ParseLevels(Next()); if (levels == null) return null; break;
                    case "--out": output = Next() ?? ""; break;
                    case "--rating": if (!int.TryParse(Next(), out rating)) return null; break;
                    case "--speed": if (!int.TryParse(Next(), out speed) || speed < 1) return null; break;
                    case "--power": if (!int.TryParse(Next(), out power) || power < 1) return null; break;
                    case "--jobs": if (!int.TryParse(Next(), out jobs) || jobs < 1) return null; break;
                    case "--max-frames": if (!int.TryParse(Next(), out maxFrames) || maxFrames < 1) return null; break;
                    case "--worker": worker = true; break;
                    default: return null;
                }
            }
            if (levels == null || levels.Count == 0 || output.Length == 0) return null;
            return new Options(levels, output, rating, speed, power, jobs, maxFrames, worker);
        }

        private static List<int>? ParseLevels(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            var result = new List<int>();
            if (text.StartsWith("sample:", StringComparison.Ordinal))
            {
                var parts = text.Split(':');
                if (parts.Length != 3 || !int.TryParse(parts[1], out int n) || !TryRange(parts[2], out int a, out int b) || n < 1) return null;
                for (int i = 0; i < n; i++) result.Add(a + (int)((long)(b - a) * i / Math.Max(1, n - 1)));
                return result.Distinct().ToList();
            }
            foreach (var part in text.Split(','))
            {
                if (TryRange(part, out int a, out int b)) { for (int l = a; l <= b; l++) result.Add(l); }
                else return null;
            }
            return result;
        }

        private static bool TryRange(string s, out int a, out int b)
        {
            var dash = s.IndexOf('-');
            if (dash < 0) { bool ok = int.TryParse(s, out a); b = a; return ok && a >= 1; }
            bool ok2 = int.TryParse(s.AsSpan(0, dash), out a) & int.TryParse(s.AsSpan(dash + 1), out b);
            return ok2 && a >= 1 && b >= a;
        }
    }
}
