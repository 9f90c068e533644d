/*
 * Drives the job queue of SqlStore directly, with no server or verifier running: each test opens
 * its own database, uploads sessions through a helper, then claims, completes and releases jobs
 * under made-up worker names. The store reads its time from a clock the test moves by hand, so a
 * lease runs out without waiting. Outcomes are canned, and ranks and session states read back
 * afterwards show which completion took effect. The last test uses real threads instead, to make
 * claims collide.
 */
using Dapper;
using Stackfall.Server.Storage;

namespace Stackfall.Server.Tests;

/// <summary>
/// The verification queue on each database, through the store as several workers use it: a job a dead worker
/// held goes back after its lease, a result is applied once, and workers claiming at once never share a job.
/// </summary>
public sealed class JobQueueTests
{
    /// <summary>
    /// Only the wall clock is replaced; the base class's timers and timestamps still follow real
    /// time.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The tests step around this length: 29 seconds after a claim the job is still held, 31
    /// seconds after it is free.
    /// </summary>
    private static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A verified outcome in which level and score vary. The level also goes into the chain head,
    /// so Win(3, 120) carries {"level":3} there.
    /// </summary>
    private static JobOutcome Win(int level, int score) =>
        new(SessionStates.Verified, null, 1, level, score, true, new ChainHead("k", "{}", "{\"level\":" + level + "}", 100), 5);

    /// <summary>
    /// Migrates before handing the store out, because the other calls need its tables. The clock
    /// comes back with it so that the test can move the time the store sees.
    /// </summary>
    private static async Task<(SqlStore Store, ManualTime Time)> Open(TestDatabase t)
    {
        var time = new ManualTime(new DateTimeOffset(2026, 12, 31, 20, 0, 0, TimeSpan.Zero));
        var store = new SqlStore(t.Dialect(), time);
        await store.MigrateAsync(default);
        return (store, time);
    }

    /// <summary>
    /// Creates the player on the first upload only, so later uploads by the same player join the
    /// same row. The player id needs at least four characters for the name slice. Each call makes a
    /// new session id, so equal content uploaded twice counts as two sessions.
    /// </summary>
    private static async Task<string> Upload(SqlStore store, string player, long nowMs, string key = "k")
    {
        if (await store.FindPlayerAsync(player, default) == null)
            await store.CreatePlayerAsync(new PlayerRow(player, [1, 2], "P " + player[..4], nowMs), default);
        string id = Guid.NewGuid().ToString("N");
        // BodyBytes agrees with the three-byte body passed below. Those bytes are no real replay,
        // which does not matter here because the outcomes are canned.
        await store.AddSessionAsync(new SessionRow
        {
            Id = id, PlayerId = player, ClientKey = key, UploadedMs = nowMs, Ticks = 100, BodyBytes = 3, State = SessionStates.Waiting,
        }, [7, 8, 9], nowMs, default);
        return id;
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_job_whose_worker_died_goes_back_after_the_lease_and_the_dead_workers_late_result_changes_nothing(string db)
    {
        using var t = TestDatabase.Create(db);
        var (store, time) = await Open(t);
        string player = Guid.NewGuid().ToString("N");
        string id = await Upload(store, player, time.Now.ToUnixTimeMilliseconds());

        var first = await store.ClaimJobAsync("worker-a", Lease, default);
        Assert.Equal(id, first?.SessionId);
        Assert.Equal([7, 8, 9], first!.Body);
        Assert.Null(await store.ClaimJobAsync("worker-b", Lease, default));
        // One second short of the lease: the job must still belong to worker-a.
        time.Now += Lease - TimeSpan.FromSeconds(1);
        Assert.Null(await store.ClaimJobAsync("worker-b", Lease, default));

        // worker-a is gone: once its lease ran out the job is another's.
        time.Now += TimeSpan.FromSeconds(2);
        var again = await store.ClaimJobAsync("worker-b", Lease, default);
        // The second claim raises Attempts to 2, counting the one worker-a never finished.
        Assert.Equal((id, 2), (again?.SessionId, again?.Attempts));

        // worker-a was only slow: its result comes late and is refused, and giving the job back does nothing.
        Assert.False(await store.CompleteJobAsync(id, "worker-a", _ => Win(9, 9999), default));
        await store.ReleaseJobAsync(id, "worker-a", default);
        // Still nothing to claim: had worker-a's release been honoured, it would have freed the
        // lease that worker-b now holds.
        Assert.Null(await store.ClaimJobAsync("worker-c", Lease, default));
        Assert.Equal(SessionStates.Waiting, (await store.FindSessionAsync(id, default))!.State);
        Assert.Null(await store.RankOfAsync(Boards.TopLevel, player, default));

        Assert.True(await store.CompleteJobAsync(id, "worker-b", _ => Win(3, 120), default));
        Assert.Equal((SessionStates.Verified, 3), ((await store.FindSessionAsync(id, default))!.State, (await store.FindSessionAsync(id, default))!.TopLevel));
        // The value is 3 from worker-b's outcome; a 9 would mean the late one had leaked onto the
        // board.
        Assert.Equal(3, (await store.RankOfAsync(Boards.TopLevel, player, default))!.Value);
        Assert.Equal(0, await store.QueueDepthAsync(default));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_result_is_applied_once_even_when_completed_twice_or_after_a_second_claim(string db)
    {
        using var t = TestDatabase.Create(db);
        var (store, time) = await Open(t);
        string player = Guid.NewGuid().ToString("N");
        string id = await Upload(store, player, time.Now.ToUnixTimeMilliseconds());
        await store.ClaimJobAsync("w", Lease, default);
        // Counts how often the store asks for a decision. It stays at 1 below, so a refused
        // completion does not even run the callback.
        int decided = 0;
        Assert.True(await store.CompleteJobAsync(id, "w", _ => { decided++; return Win(4, 300); }, default));
        Assert.False(await store.CompleteJobAsync(id, "w", _ => { decided++; return Win(8, 900); }, default));
        // Three leases later the finished job must not come back as an expired one would.
        time.Now += Lease * 3;
        Assert.Null(await store.ClaimJobAsync("w2", Lease, default));
        Assert.Equal(1, decided);
        Assert.Equal(4, (await store.RankOfAsync(Boards.TopLevel, player, default))!.Value);
        Assert.Equal(300, (await store.RankOfAsync(Boards.TopScore, player, default))!.Value);

        // The board keeps each player's best: the same values applied again (a second upload of one session)
        // leave it as it was, reached when it was first reached.
        long firstReached = (await store.RankOfAsync(Boards.TopLevel, player, default))!.ReachedMs;
        // Moves the clock so that a rewritten ReachedMs would differ from the first one.
        time.Now += TimeSpan.FromMinutes(1);
        string copy = await Upload(store, player, time.Now.ToUnixTimeMilliseconds());
        await store.ClaimJobAsync("w", Lease, default);
        Assert.True(await store.CompleteJobAsync(copy, "w", _ => Win(4, 300), default));
        var row = (await store.RankOfAsync(Boards.TopLevel, player, default))!;
        Assert.Equal((4L, firstReached), (row.Value, row.ReachedMs));
        using var c = t.Dialect().Open();
        // One player on two boards, level and score, makes two rows; the second upload added none.
        Assert.Equal(2, c.ExecuteScalar<long>("SELECT COUNT(*) FROM board_entries"));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task Workers_claiming_at_once_never_share_a_job_and_take_a_players_uploads_in_order(string db)
    {
        using var t = TestDatabase.Create(db);
        var (store, time) = await Open(t);
        long now = time.Now.ToUnixTimeMilliseconds();
        var players = Enumerable.Range(0, 12).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        var uploads = new Dictionary<string, (string Player, int Seq)>();
        // All first uploads go in before any second one, and all carry the same time, so the
        // upload time alone cannot tell the store which of a player's two comes first.
        for (int seq = 0; seq < 2; seq++)
            foreach (var p in players)
                uploads[await Upload(store, p, now, key: "k" + seq)] = (p, seq);

        var claimed = new System.Collections.Concurrent.ConcurrentBag<(string Worker, string Session)>();
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // Holds the workers back until all have been created, so that their first claims fall
            // close together.
            go.Wait();
            string me = "w" + w;
            int idle = 0;
            // An empty claim does not mean the queue is done: what is left may be waiting behind a
            // player's unfinished first upload. A worker gives up only after 20 empty claims in a
            // row.
            while (idle < 20)
            {
                var job = await store.ClaimJobAsync(me, Lease, default);
                if (job == null) { idle++; await Task.Delay(5); continue; }
                idle = 0;
                claimed.Add((me, job.SessionId));
                // Recorded before the job is completed. Afterwards, another worker could already
                // have claimed the player's next upload and queued it here first, and the order
                // would look wrong.
                order.Enqueue(job.SessionId);
                Assert.True(await store.CompleteJobAsync(job.SessionId, me, _ => Win(2, 10), default));
            }
        })).ToArray();
        go.Set();
        // Also rethrows an assertion that failed inside a worker.
        await Task.WhenAll(workers);

        Assert.Equal(uploads.Count, claimed.Count);
        // The bag keeps duplicates, so equal sorted lists rule out both a job claimed twice and
        // one left behind.
        Assert.Equal(uploads.Keys.Order(), claimed.Select(c => c.Session).Order());
        // A player's second upload is never taken before their first is done.
        var done = order.ToList();
        foreach (var p in players)
        {
            var mine = done.Where(s => uploads[s].Player == p).Select(s => uploads[s].Seq).ToList();
            Assert.Equal([0, 1], mine);
        }
        Assert.Equal(0, await store.QueueDepthAsync(default));
    }
}
