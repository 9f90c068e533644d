/*
 * Plays bot sessions and returns their replay bytes, indexed by chain and then by session. Chains
 * run in parallel and share the loaded catalogues, while sessions within a chain run in order
 * because each one needs the record its predecessor ended with. That record is read back from the
 * finished replay, not from the store, so the next session starts from exactly what the uploaded
 * bytes state.
 */
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.LoadTest;

/// <summary>
/// Sessions the game's bot plays headless, in chains: the first from a fresh record, each next from where the one
/// before ended, so a player who uploads a chain in order has every session counted.
/// </summary>
public static class ReplayPool
{
    public static byte[][][] Record(int chains, int sessionsPerChain)
    {
        var catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);
        var pool = new byte[chains][][];
        // Each iteration writes only its own pool[c], so no lock is needed. chains must be at
        // least 1, as a parallelism limit of 0 throws.
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(chains, 4) }, c =>
        {
            IReadOnlyDictionary<string, int> record = new Dictionary<string, int>();
            pool[c] = new byte[sessionsPerChain][];
            for (int s = 0; s < sessionsPerChain; s++)
            {
                // Chain 2, session 3 gets seed 1077, 2 levels and a start at 11:50 UTC.
                var (bytes, end) = Play(catalogues, record, seed: 1000 + c * 37 + s, levels: 1 + (c + s) % 2,
                    started: new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc).AddMinutes(c * 100 + s * 10));
                pool[c][s] = bytes;
                record = end;
            }
        });
        return pool;
    }

    private static (byte[] Bytes, IReadOnlyDictionary<string, int> End) Play(CatalogueSet catalogues, IReadOnlyDictionary<string, int> start,
        int seed, int levels, DateTime started)
    {
        var store = new MemoryPreferenceStore();
        // The starting record goes into the store before the host is created on it.
        foreach (var (k, v) in start) store.SetInt(k, v);
        store.Save();
        using var host = StackfallGame.CreateHost(new GameHostOptions { Seed = seed, Store = store }, catalogues);
        var bot = new AutoPlayer(host.Scene, levels);
        host.Driver = bot;
        var recorder = SessionRecorder.Attach(host, catalogues, startedUtc: started);
        while (!bot.Finished && host.Frames < 60 * 60 * 15) host.Step();
        if (!bot.Finished) throw new InvalidOperationException($"the bot did not finish {levels} levels (seed {seed})");
        recorder.Dispose();
        var bytes = recorder.Snapshot();
        return (bytes, Replay.Read(new MemoryStream(bytes)).End!.Record);
    }
}
