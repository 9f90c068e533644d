using System.Security.Cryptography;
using System.Text;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.Server.Verification;

/// <summary>
/// Re-plays sessions with the game's own code and shipped catalogues, headless: what the re-play produces is all
/// that counts. A replay says which session it belongs to by its seed, its start time and its start record, so the
/// uploads of one session after each level end are known as one.
/// </summary>
public sealed class GameSessionVerifier : ISessionVerifier
{
    private readonly CatalogueSet _catalogues;

    public GameSessionVerifier() : this(CatalogueSet.Load(StackfallGame.DefaultContentDir)) { }

    public GameSessionVerifier(CatalogueSet catalogues)
    {
        _catalogues = catalogues;
        CatalogueDigest = Convert.ToHexStringLower(Game.Replays.ReplayHeader.DigestOf(catalogues));
    }

    public string GameVersion => Game.Replays.ReplayHeader.CurrentGameVersion;

    public string CatalogueDigest { get; }

    public UploadHeader ReadHeader(ReadOnlyMemory<byte> body)
    {
        var replay = Parse(body);
        var h = replay.Header;
        return new UploadHeader(h.GameVersion, Convert.ToHexStringLower(h.CatalogueDigest), ClientKey(h), replay.Ticks.Count, h.StartRecord, replay.End != null);
    }

    /// <summary>
    /// The game's verification (<see cref="ReplayVerifier"/>'s checks: every level end's tick, level, result, score,
    /// gems and whole record, and the session's end), played here through <see cref="ReplayPlayback"/> because the
    /// chain of records needs one more thing from the re-play: for a session with no end (the game was killed, or an
    /// upload after a level end), the record as last saved, which is what the player's next session starts from.
    /// </summary>
    public Verdict Verify(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var replay = Parse(body);
        var h = replay.Header;
        var ends = new List<LevelEnd>();
        var none = new Dictionary<string, int>();
        Verdict Fail(string why, long tick) => new(false, why, tick, ends, h.StartRecord, none);
        if (h.GameVersion != GameVersion) return Fail($"recorded by game version {h.GameVersion}; this is {GameVersion}", 0);
        if (Convert.ToHexStringLower(h.CatalogueDigest) != CatalogueDigest) return Fail("recorded with other catalogues than this game's", 0);

        using var play = new ReplayPlayback(replay, _catalogues, new Engine.GameLog());
        var prefs = play.Host.Scene.Prefs;
        var saves = prefs is Engine.Storage.MemoryPreferenceStore memory ? new SaveHistory(memory) : null;
        int next = 0;
        while (!play.AtEnd)
        {
            if ((play.Position & 1023) == 0) ct.ThrowIfCancellationRequested();
            LevelEndResult? end;
            try
            {
                end = play.Step();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return Fail($"tick {play.Position}: the game failed ({e.GetType().Name}: {e.Message})", play.Position);
            }
            if (end == null) continue;
            ends.Add(new LevelEnd(end.Tick, end.Level, end.Won, end.Score, end.Gems));
            if (next >= replay.LevelEnds.Count) return Fail($"tick {end.Tick}, level {end.Level}: a level end the recording does not have", end.Tick);
            if (Differs(replay.LevelEnds[next++], end, Entries(prefs)) is { } field) return Fail($"tick {end.Tick}, level {end.Level}: {field}", end.Tick);
        }
        if (next < replay.LevelEnds.Count)
        {
            var m = replay.LevelEnds[next];
            return Fail($"tick {m.Tick}, level {m.Level}: the recorded level end never came", play.Position);
        }
        var now = Entries(prefs);
        if (replay.End is { } sessionEnd && RecordDiffers(sessionEnd.Record, now) is { } key)
            return Fail($"tick {play.Position}, at the session's end: record '{key}' differs", play.Position);
        if (replay.End != null || saves == null) return new Verdict(true, null, play.Position, ends, h.StartRecord, now);
        return new Verdict(true, null, play.Position, ends, h.StartRecord, saves.Last ?? Copy(h.StartRecord), saves.Earlier(h.StartRecord));
    }

    /// <summary>
    /// The last few different records a re-play saved. The game writes its record off the frame and waits for the
    /// write before the next save's replay catches up, so a killed game's disk holds the last record its replay saved or
    /// one just before it (several saves may fall in one frame); a few more are kept for safety.
    /// </summary>
    private sealed class SaveHistory
    {
        public const int Kept = 8;
        private readonly List<Dictionary<string, int>> _newestFirst = new(Kept + 1);

        public SaveHistory(Engine.Storage.MemoryPreferenceStore store)
        {
            // What the game saved while it started (its first-start set-up) stands on disk before the first frame.
            if (store.SaveCount > 0) Note(store.Snapshot);
            store.Saved += () => Note(store.Snapshot);
        }

        private void Note(IEnumerable<KeyValuePair<string, int>> saved)
        {
            var record = Copy(saved);
            if (_newestFirst.Count > 0 && RecordDiffers(_newestFirst[0], record) == null) return;
            _newestFirst.Insert(0, record);
            if (_newestFirst.Count > Kept) _newestFirst.RemoveAt(Kept);
        }

        public Dictionary<string, int>? Last => _newestFirst.Count > 0 ? _newestFirst[0] : null;

        // The start of the session (what stood on disk before it) too, while the history has room: a game killed
        // before its first save reached the disk left that.
        public IReadOnlyList<IReadOnlyDictionary<string, int>> Earlier(IReadOnlyDictionary<string, int> start)
        {
            var list = new List<IReadOnlyDictionary<string, int>>(_newestFirst.Skip(1));
            var first = Copy(start);
            if (list.Count < Kept - 1 && !_newestFirst.Any(r => RecordDiffers(r, first) == null)) list.Add(first);
            return list;
        }
    }

    private static Dictionary<string, int> Entries(Engine.Storage.IPreferenceStore prefs) => Copy(prefs.Entries);

    private static Dictionary<string, int> Copy(IEnumerable<KeyValuePair<string, int>> entries)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in entries) d[k] = v;
        return d;
    }

    private static string? Differs(LevelEndMark recorded, LevelEndResult got, IReadOnlyDictionary<string, int> now)
    {
        static string Say(string field, object a, object b) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}, recorded {2}", field, a, b);
        if (recorded.Tick != got.Tick) return Say("tick", got.Tick, recorded.Tick);
        if (recorded.Level != got.Level) return Say("level", got.Level, recorded.Level);
        if (recorded.Won != got.Won) return Say("won", got.Won ? "yes" : "no", recorded.Won ? "yes" : "no");
        if (recorded.Score != got.Score) return Say("score", got.Score, recorded.Score);
        if (recorded.Gems != got.Gems) return Say("gems", got.Gems, recorded.Gems);
        return RecordDiffers(recorded.Record, now) is { } key ? $"record '{key}' differs" : null;
    }

    private static string? RecordDiffers(IReadOnlyDictionary<string, int> recorded, IReadOnlyDictionary<string, int> now)
    {
        foreach (var (k, v) in recorded)
            if (!now.TryGetValue(k, out int n) || n != v) return k;
        foreach (var k in now.Keys)
            if (!recorded.ContainsKey(k)) return k;
        return null;
    }

    // A new player's record is empty until the game's first start fills it; anything else carries progress in.
    public bool IsFreshRecord(IReadOnlyDictionary<string, int> record) => record.Count == 0;

    private static Replay Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var s = new MemoryStream(body.ToArray(), writable: false);
            return Replay.Read(s);
        }
        catch (ReplayFormatException e)
        {
            // The replay's messages follow a file's name ("is cut short ..."); a few are sentences of their own.
            throw new ReplayRejectedException(e.Message.StartsWith("is ", StringComparison.Ordinal) ? "the upload " + e.Message : "the upload cannot be read: " + e.Message);
        }
    }

    private static string ClientKey(Game.Replays.ReplayHeader h)
    {
        var text = new StringBuilder();
        text.Append(h.GameVersion).Append('|').Append(h.Seed).Append('|').Append(h.StartedUtc.Ticks).Append('|').Append(RecordText.Of(h.StartRecord));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..32];
    }
}
