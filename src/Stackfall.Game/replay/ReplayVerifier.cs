/*
 * Checks that a replay gives the same results on this build. Verify first compares version and
 * catalogue digest, then steps a ReplayPlayback to its end, pairing level ends with the recorded
 * ones in order. It stops at the first difference and returns it as a worded failure; with none,
 * it compares the final record too.
 */
using System.Globalization;
using Stackfall.Engine;

namespace Stackfall.Game.Replays;

/// <summary>The outcome of re-playing a session: whether every level end came out as recorded, and where it first did not.</summary>
public sealed record VerificationResult(bool Verified, IReadOnlyList<LevelEndResult> LevelEnds, string? Failure, long Ticks,
    IReadOnlyDictionary<string, int> StartRecord, IReadOnlyDictionary<string, int> EndRecord);

/// <summary>
/// Re-plays a replay headless, as fast as it goes, on this build's game and shipped catalogues, and compares each level
/// end (tick, level, won, score, gems, the whole record) and the session's end with what was recorded.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>
    /// Loaded on first use and then shared by later calls; a caller that passes its own catalogues
    /// does not trigger the load.
    /// </summary>
    private static readonly Lazy<CatalogueSet> Shipped = new(() => CatalogueSet.Load(StackfallGame.DefaultContentDir));

    public static VerificationResult Verify(Replay replay, CancellationToken token = default) => Verify(replay, null, null, token);

    /// <summary>As <see cref="Verify(Replay, CancellationToken)"/>; <paramref name="onLevelEnd"/> hears each re-played level end as it comes.</summary>
    public static VerificationResult Verify(Replay replay, Action<LevelEndResult>? onLevelEnd, CatalogueSet? catalogues = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var h = replay.Header;
        var ends = new List<LevelEndResult>();
        var empty = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Failures carry the level ends gathered so far. The end record is empty when the check
        // fails before any frame is played.
        VerificationResult Fail(string why, long tick, IReadOnlyDictionary<string, int>? end = null) =>
            new(false, ends, why, tick, h.StartRecord, end ?? empty);

        // Tested before the catalogues are touched, so a replay from another version costs no
        // load.
        if (h.GameVersion != ReplayHeader.CurrentGameVersion)
            return Fail($"recorded by game version {h.GameVersion}; this is {ReplayHeader.CurrentGameVersion}", 0);
        catalogues ??= Shipped.Value;
        if (!h.CatalogueDigest.AsSpan().SequenceEqual(ReplayHeader.DigestOf(catalogues)))
            return Fail("recorded with other catalogues than this game's", 0);

        using var play = new ReplayPlayback(replay, catalogues, new GameLog());
        var prefs = play.Host.Scene.Prefs;
        int next = 0;
        while (!play.AtEnd)
        {
            // True at positions 0, 1024, 2048 and so on, so cancellation is noticed within 1024
            // frames without a test per frame.
            if ((play.Position & 1023) == 0) token.ThrowIfCancellationRequested();
            LevelEndResult? end;
            try
            {
                end = play.Step();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // If the host's step throws, Position has not been raised yet: a failure in the
                // first frame reads as tick 0. Cancellation is let through instead of becoming a
                // result.
                return Fail($"tick {play.Position}: the game failed ({e.GetType().Name}: {e.Message})", play.Position, Record(prefs));
            }
            if (end == null) continue;
            // Stored and announced before the comparison, so a level end that differs is still in
            // the result and still reaches the callback. The callback runs outside the try, so its
            // exceptions go to the caller.
            ends.Add(end);
            onLevelEnd?.Invoke(end);
            if (next >= replay.LevelEnds.Count)
                return Fail($"tick {end.Tick}, level {end.Level}: a level end the recording does not have", end.Tick, Record(prefs));
            // Pairs by order, not by tick: the second end played is held against the second
            // recorded, and a shift in time shows up as a tick difference.
            if (Differs(replay.LevelEnds[next++], end, prefs) is { } field)
                return Fail($"tick {end.Tick}, level {end.Level}: {field}", end.Tick, Record(prefs));
        }
        var endRecord = Record(prefs);
        // Fewer ends came than were recorded. With three recorded and two played, next is 2 and
        // the message names the third.
        if (next < replay.LevelEnds.Count)
        {
            var m = replay.LevelEnds[next];
            return Fail($"tick {m.Tick}, level {m.Level}: the recorded level end never came", play.Position, endRecord);
        }
        // A replay taken while its session was still running has no end mark, and then the final
        // record goes unchecked.
        if (replay.End is { } sessionEnd && RecordDiffers(sessionEnd.Record, endRecord) is { } differs)
            return Fail($"tick {play.Position}, at the session's end: {differs}", play.Position, endRecord);
        return new VerificationResult(true, ends, null, play.Position, h.StartRecord, endRecord);
    }

    /// <summary>
    /// Builds a separate ordinal-sorted copy, so the result does not depend on the store after the
    /// host is disposed.
    /// </summary>
    private static SortedDictionary<string, int> Record(Engine.Storage.IPreferenceStore prefs)
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in prefs.Entries) d[k] = v;
        return d;
    }

    // The first field that differs, in words: "score 120, recorded 130".
    private static string? Differs(LevelEndMark recorded, LevelEndResult got, Engine.Storage.IPreferenceStore prefs)
    {
        static string Say(string field, object now, object then) =>
            string.Format(CultureInfo.InvariantCulture, "{0} {1}, recorded {2}", field, now, then);
        // The order decides what is reported: an end that is one tick late with another score is
        // described by its tick alone.
        if (recorded.Tick != got.Tick) return Say("tick", got.Tick, recorded.Tick);
        if (recorded.Level != got.Level) return Say("level", got.Level, recorded.Level);
        if (recorded.Won != got.Won) return Say("won", got.Won ? "yes" : "no", recorded.Won ? "yes" : "no");
        if (recorded.Score != got.Score) return Say("score", got.Score, recorded.Score);
        if (recorded.Gems != got.Gems) return Say("gems", got.Gems, recorded.Gems);
        // Compares the whole record as it stands right after the frame that ended the level, the
        // moment at which the recorder copied it.
        return RecordDiffers(recorded.Record, Record(prefs));
    }

    private static string? RecordDiffers(IReadOnlyDictionary<string, int> recorded, IReadOnlyDictionary<string, int> now)
    {
        // This pass finds missing or changed keys; the second finds keys the recording lacks.
        // Recorded a=1 against a=1, b=2 passes here, then gives "record 'b' 2, recorded none".
        foreach (var (k, v) in recorded)
        {
            if (!now.TryGetValue(k, out int n)) return string.Create(CultureInfo.InvariantCulture, $"record '{k}' missing, recorded {v}");
            if (n != v) return string.Create(CultureInfo.InvariantCulture, $"record '{k}' {n}, recorded {v}");
        }
        foreach (var (k, n) in now)
            if (!recorded.ContainsKey(k))
                return string.Create(CultureInfo.InvariantCulture, $"record '{k}' {n}, recorded none");
        return null;
    }
}
