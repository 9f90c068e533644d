/*
 * Re-plays a recorded session without a window and reports the outcome as key=value text and an
 * exit code. Verify opens the replay first, then the catalogues; each loader reports its own
 * failure on stderr and returns null, which Verify turns into a matching exit code. The re-play
 * itself runs in ReplayVerifier, which calls back with level ends that are printed through Line,
 * and the summary follows.
 */
using System.Diagnostics;
using System.Globalization;
using Stackfall.Desktop.Cli;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.Desktop.Hosting;

/// <summary>--verify: a replay re-played headless on this build, one line per level end and a summary.</summary>
public static class ReplayCommands
{
    /// <summary>The shipped catalogues a replay is played with; null (told on stderr) when they cannot be read.</summary>
    internal static CatalogueSet? LoadCatalogues(TextWriter stderr)
    {
        try
        {
            return CatalogueSet.Load(StackfallGame.DefaultContentDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Stackfall: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a replay for --verify or --replay; on a problem prints one line naming the file and returns null.</summary>
    public static Replay? Open(string file, TextWriter stderr)
    {
        string path = Path.GetFullPath(file);
        try
        {
            return Replay.Read(path);
        }
        catch (ReplayFormatException e)
        {
            // The exception's message completes this sentence, so it has to read on from the path.
            stderr.WriteLine($"Stackfall: the replay {path} {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Needs options.Verify to be set: the ! only silences the compiler.
    /// </summary>
    public static int Verify(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        var replay = Open(options.Verify!, stderr);
        if (replay == null) return ExitCodes.BadReplay;
        if (LoadCatalogues(stderr) is not { } catalogues) return ExitCodes.BadCatalogue;
        long start = Stopwatch.GetTimestamp();
        var result = ReplayVerifier.Verify(replay, end => stdout.WriteLine(Line(end)), catalogues);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Game time, not elapsed time: 3600 ticks of 1/60 s are 60 s played, and if re-playing
        // took 0.5 s the summary shows speed=120x.
        double played = result.Ticks * (double)replay.Header.FrameTime;
        // Score at the last level end, or 0 when no level ended.
        int score = result.LevelEnds.Count > 0 ? result.LevelEnds[^1].Score : 0;
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"verified={(result.Verified ? "yes" : "no")} levels={result.LevelEnds.Count} score={score} top_score={Get(result.EndRecord, PlayerKeys.top_score)} gems={Get(result.EndRecord, PlayerKeys.gem)} ticks={result.Ticks} seconds_played={played:F1} speed={(seconds > 0 ? played / seconds : 0):F0}x");
        // An absent end is only noted here; the exit code depends on Verified alone.
        if (replay.End == null) summary += " ended=no";
        if (!result.Verified) summary += $" where=\"{result.Failure}\"";
        stdout.WriteLine(summary);
        return result.Verified ? ExitCodes.Ok : ExitCodes.NotVerified;
    }

    /// <summary>
    /// A key absent from the record counts as 0.
    /// </summary>
    private static int Get(IReadOnlyDictionary<string, int> record, string key) => record.TryGetValue(key, out int v) ? v : 0;

    internal static string Line(LevelEndResult e) => string.Create(CultureInfo.InvariantCulture,
        $"level={e.Level} result={(e.Won ? "won" : "lost")} score={e.Score} gems={e.Gems} tick={e.Tick}");
}
