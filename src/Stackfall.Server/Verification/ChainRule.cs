using Stackfall.Server.Storage;

namespace Stackfall.Server.Verification;

/// <summary>
/// How a re-played upload counts. A session must start from a fresh record or from the record the player's last
/// verified session ended with, so nothing can be edited between sessions. The game uploads the session so far
/// after every level end: a later upload of the same session (same client key, same start) supersedes the earlier
/// one when it is longer, and a shorter or equal one counts for nothing, so nothing is counted twice.
/// </summary>
public static class ChainRule
{
    public static JobOutcome Decide(Verdict v, string clientKey, ChainHead head, long verifyMs, Func<IReadOnlyDictionary<string, int>, bool> isFresh)
    {
        if (!v.Verified) return Rejected(v.Failure ?? "the re-play did not match", verifyMs);

        string start = RecordText.Of(v.StartRecord);
        string end = RecordText.Of(v.EndRecord);
        var (levelsWon, topLevel, topScore) = Results(v);

        if (head.ClientKey == clientKey)
        {
            if (head.StartRecord != start) return Rejected("the session's start record differs from its earlier upload", verifyMs);
            if (v.Ticks <= head.Ticks)
                return new JobOutcome(SessionStates.Verified, $"superseded: a longer upload of this session ({head.Ticks} ticks) already counts",
                    levelsWon, topLevel, topScore, false, null, verifyMs);
            return Counted(v, clientKey, start, end, levelsWon, topLevel, topScore, verifyMs);
        }

        if (head.EndRecord == start || IsEarlierEnd(head.EarlierEndRecords, start) || isFresh(v.StartRecord))
            return Counted(v, clientKey, start, end, levelsWon, topLevel, topScore, verifyMs);
        if (head.EndRecord == null)
            return Rejected("the session does not start from a fresh record, and the player has no verified session it could follow", verifyMs);
        return Rejected("the session does not start from the record the player's last verified session ended with ("
            + RecordText.FirstDifference(v.StartRecord, RecordText.Parse(head.EndRecord)) + ")", verifyMs);
    }

    // The boards hold what the game posts at a win: the level it goes on to, and the level's score.
    public static (int LevelsWon, int? TopLevel, int? TopScore) Results(Verdict v)
    {
        int won = 0;
        int? level = null, score = null;
        foreach (var e in v.LevelEnds)
        {
            if (!e.Won) continue;
            won++;
            int next = e.Level == int.MaxValue ? e.Level : e.Level + 1;
            level = Math.Max(level ?? next, next);
            score = Math.Max(score ?? e.Score, e.Score);
        }
        return (won, level, score);
    }

    private static JobOutcome Counted(Verdict v, string key, string start, string end, int won, int? level, int? score, long ms) =>
        new(SessionStates.Verified, null, won, level, score, true, new ChainHead(key, start, end, v.Ticks, Lines(v.EarlierEndRecords)), ms);

    // Records in canonical text hold no line break, so one per line keeps them in one column.
    private static string? Lines(IReadOnlyList<IReadOnlyDictionary<string, int>>? records) =>
        records is { Count: > 0 } ? string.Join('\n', records.Select(RecordText.Of)) : null;

    private static bool IsEarlierEnd(string? lines, string start) =>
        lines != null && lines.Split('\n').Contains(start, StringComparer.Ordinal);

    public static JobOutcome Rejected(string reason, long ms) => new(SessionStates.Rejected, reason, null, null, null, false, null, ms);
}
