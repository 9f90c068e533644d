using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.Server.Tests;

/// <summary>A session the bot played, as the game uploads it: the replay after each level end, and at its end.</summary>
public sealed record BotSession(byte[] Final, IReadOnlyList<byte[]> AfterLevel, IReadOnlyList<LevelEndResult> Ends, IReadOnlyDictionary<string, int> EndRecord)
{
    public Replay Read() => Replay.Read(new MemoryStream(Final));
}

/// <summary>Bot sessions recorded through the real game headless, once per test run (each a level or two).</summary>
public static class BotSessions
{
    public static readonly CatalogueSet Catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);

    /// <summary>A new player's first session: two levels.</summary>
    public static BotSession First => LazyFirst.Value;

    /// <summary>The next session, from where the first one ended.</summary>
    public static BotSession Second => LazySecond.Value;

    /// <summary>A session played from the first one's end, but with the record's gems edited in between.</summary>
    public static BotSession FromEditedRecord => LazyEdited.Value;

    private static readonly Lazy<BotSession> LazyFirst = new(() => Record(new Dictionary<string, int>(), seed: 3, levels: 2, minute: 0));
    private static readonly Lazy<BotSession> LazySecond = new(() => Record(First.EndRecord, seed: 4, levels: 1, minute: 10));
    private static readonly Lazy<BotSession> LazyEdited = new(() =>
        Record(new Dictionary<string, int>(First.EndRecord) { [PlayerKeys.gem] = First.EndRecord[PlayerKeys.gem] + 5000 }, seed: 4, levels: 1, minute: 20));

    public static BotSession Record(IReadOnlyDictionary<string, int> start, int seed, int levels, int minute)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in start) store.SetInt(k, v);
        store.Save();
        using var host = StackfallGame.CreateHost(new GameHostOptions { Seed = seed, Store = store }, Catalogues);
        var bot = new AutoPlayer(host.Scene, levels);
        host.Driver = bot;
        var recorder = SessionRecorder.Attach(host, Catalogues, startedUtc: new DateTime(2026, 12, 31, 20, minute, 0, DateTimeKind.Utc));
        var after = new List<byte[]>();
        recorder.LevelEnded += _ => after.Add(recorder.Snapshot());
        while (!bot.Finished && host.Frames < 60 * 60 * 10) host.Step();
        if (!bot.Finished) throw new InvalidOperationException($"the bot did not finish {levels} levels");
        recorder.Dispose();
        var final = recorder.Snapshot();
        var replay = Replay.Read(new MemoryStream(final));
        return new BotSession(final, after, recorder.LevelEnds.ToArray(), replay.End!.Record);
    }

    /// <summary>The replay written again with changes, as an edited file would come.</summary>
    public static byte[] Edited(Replay r, ReplayHeader? header = null, IReadOnlyList<TickInput>? ticks = null, IReadOnlyList<LevelEndMark>? ends = null) =>
        new Replay(header ?? r.Header, ticks ?? r.Ticks, ends ?? r.LevelEnds, r.End).ToBytes();
}
