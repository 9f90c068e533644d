using System.Diagnostics;
using System.Text;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.LevelProof;

/// <summary>
/// Careers: the career bot plays levels 1..N from a fresh record, one process per seed (as many at once as --jobs).
/// Each worker prints its CSV rows as the levels end, then a summary line starting with '#'.
/// </summary>
internal static class Career
{
    public static int RunCoordinator(Options o)
    {
        var sw = Stopwatch.StartNew();
        var self = Environment.ProcessPath!;
        var dll = typeof(Career).Assembly.Location;
        var rows = new List<string>[o.Seeds];
        var summaries = new string[o.Seeds];
        var failed = false;
        using var gate = new SemaphoreSlim(Math.Min(o.Jobs, o.Seeds));
        var tasks = Enumerable.Range(1, o.Seeds).Select(async seed =>
        {
            await gate.WaitAsync();
            try
            {
                var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "--worker", "--career", I(o.Career), "--seed", I(seed), "--max-frames", I(o.MaxFrames), "--max-attempts", I(o.MaxAttempts) })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var output = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                rows[seed - 1] = lines.Where(l => !l.StartsWith('#')).ToList();
                summaries[seed - 1] = lines.LastOrDefault(l => l.StartsWith('#'))?.TrimStart('#', ' ') ?? $"seed {seed}: the worker printed no summary";
                if (p.ExitCode != 0) failed = true;
                Console.WriteLine($"{summaries[seed - 1]} ({sw.Elapsed.TotalSeconds:F0} s)");
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        Task.WaitAll(tasks);

        var text = new StringBuilder().Append(CareerReport.Header).Append('\n');
        foreach (var r in rows.SelectMany(r => r)) text.Append(r).Append('\n');
        File.WriteAllText(o.Out, text.ToString());
        Console.WriteLine($"{o.Seeds} careers of {o.Career} levels in {sw.Elapsed.TotalSeconds:F0} s on {Math.Min(o.Jobs, o.Seeds)} processes; wrote {o.Out}");
        return failed ? 1 : 0;
    }

    public static int RunWorker(Options o)
    {
        var catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);
        var run = Play(catalogues, o.Seed, o.Career, o.MaxFrames, o.MaxAttempts, e => Console.WriteLine(CareerReport.Row(o.Seed, e)));
        Console.WriteLine("# " + CareerReport.Summary(o.Seed, o.Career, run.Ends, run.StoppedBecause));
        return run.StoppedBecause == null ? 0 : 1;
    }

    /// <summary>What one career gave, and why it stopped short of its goal (null when it won all its levels).</summary>
    public sealed record Run(List<CareerLevelEnd> Ends, string? StoppedBecause);

    /// <summary>
    /// Plays levels 1..<paramref name="levels"/> from a fresh record until the last is won, or until an attempt runs
    /// past <paramref name="maxFrames"/> frames or a level needs more than <paramref name="maxAttempts"/> attempts.
    /// </summary>
    public static Run Play(CatalogueSet catalogues, int seed, int levels, int maxFrames, int maxAttempts, Action<CareerLevelEnd>? onEnd = null)
    {
        using var host = StackfallGame.CreateHost(new GameHostOptions { Seed = seed, Store = new MemoryPreferenceStore() }, catalogues);
        var bot = new AutoPlayer(host.Scene, career: new CareerOptions(seed));
        host.Driver = bot;
        var ends = bot.CareerResults;
        int reported = 0;
        long attemptStart = 0;
        while (true)
        {
            host.Step();
            if (ends.Count == reported)
            {
                if (host.Frames - attemptStart > maxFrames)
                {
                    int level = StackfallGame.Match(host.Scene)?.Summary.Level ?? 0;
                    return new Run(ends, $"an attempt at level {level} ran past {maxFrames} frames");
                }
                continue;
            }
            for (; reported < ends.Count; reported++) onEnd?.Invoke(ends[reported]);
            attemptStart = host.Frames;
            var last = ends[^1];
            if (last.Won && last.Level >= levels) return new Run(ends, null);
            if (!last.Won && last.Attempt >= maxAttempts)
                return new Run(ends, $"level {last.Level} was lost {last.Attempt} times (the limit is {maxAttempts} attempts)");
        }
    }

    private static string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
