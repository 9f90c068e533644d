using System.Net;
using Stackfall.Desktop.Online;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Server.Tests;

/// <summary>The game's leaderboard service against the real server: queued while it is down, sent in order after a restart.</summary>
public sealed class GameClientTests
{
    /// <summary>The in-process server behind a switch that makes it unreachable.</summary>
    private sealed class Switch(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public volatile bool Down;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Down ? throw new HttpRequestException("connection refused") : base.SendAsync(request, ct);
    }

    private static OnlineLeaderboardService Service(ServerFactory f, HttpMessageHandler handler, string dataDir, Dispatcher d, GameLog log)
    {
        var settings = OnlineSettings.Load(dataDir, log);
        settings.Server ??= f.Server.BaseAddress.ToString();
        settings.PlayerName ??= "Queued";
        var local = new LocalLeaderboardService(d, log, null);
        return new OnlineLeaderboardService(local, d, log, dataDir, settings, "test", handler);
    }

    private static bool Pump(Dispatcher d, Func<bool> until, int seconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            d.RunPending();
            if (until()) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Holds the first request for a player's standing until told to answer it.</summary>
    private sealed class HeldStanding(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public readonly ManualResetEventSlim Asked = new(), Answer = new();
        public int StandingRequests;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.StartsWith("/api/players/", StringComparison.Ordinal)
                && Interlocked.Increment(ref StandingRequests) == 1)
            {
                Asked.Set();
                await Task.Run(() => Answer.Wait(TimeSpan.FromSeconds(30)), ct);
            }
            return await base.SendAsync(request, ct);
        }
    }

    // The leaderboard screen opened again while the boards are on their way asks for them again: the answers to the
    // first request must not count for the second (they once cleared it, and the screen kept a stale view for a minute).
    [Fact]
    public void A_refresh_asked_for_while_the_boards_are_on_their_way_asks_again()
    {
        using var f = new ServerFactory();
        var dataDir = Path.Combine(f.DataDir, "game");
        Directory.CreateDirectory(dataDir);
        var held = new HeldStanding(f.Server.CreateHandler());
        var d = new Dispatcher();
        using var service = Service(f, held, dataDir, d, new GameLog());
        Assert.True(held.Asked.Wait(TimeSpan.FromSeconds(30)), "the service never asked for the player's standing");
        service.Refresh();
        held.Answer.Set();
        Assert.True(Pump(d, () => Volatile.Read(ref held.StandingRequests) >= 2, seconds: 20), "the refresh asked for during the first request was lost");
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public void Sessions_sent_while_the_server_is_down_wait_on_disk_and_go_in_order_after_a_restart(string db)
    {
        using var f = new ServerFactory(db: db);
        var dataDir = Path.Combine(f.DataDir, "game");
        Directory.CreateDirectory(dataDir);
        var log = new GameLog();
        var net = new Switch(f.Server.CreateHandler()) { Down = true };

        var d = new Dispatcher();
        var first = Service(f, net, dataDir, d, log);
        first.SubmitSession("a", BotSessions.First.AfterLevel[0]);
        first.SubmitSession("a", BotSessions.First.Final);
        first.SubmitSession("b", BotSessions.Second.Final);
        Assert.True(Pump(d, () => first.View.Status == OnlineStatus.Unreachable), "the view never said the server is unreachable");
        Assert.Contains("cannot reach the server", first.View.Problem);
        first.Stop(TimeSpan.Zero);
        first.Dispose();
        // The first session's earlier upload gave way to its longer one.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(dataDir, UploadQueue.FolderName), "*.replay").Length);

        net.Down = false;
        var d2 = new Dispatcher();
        using var second = Service(f, net, dataDir, d2, log);
        Assert.True(Pump(d2, () => second.Idle && second.View.LastSession == "verified" && second.View.TopLevel?.Rank == 1),
            $"not settled: {second.View}; log: {string.Join(" | ", log.Lines)}");
        Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, UploadQueue.FolderName)));
        // Sent out of order, the second session would not follow from the first and be rejected.
        var row = Assert.Single(second.View.TopLevel!.Rows);
        Assert.Equal(("Queued", true), (row.Name, row.IsPlayer));
        Assert.DoesNotContain(log.Lines, l => l.Contains(OnlineSettings.Load(dataDir, log).Secret!, StringComparison.Ordinal));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public void A_replay_the_server_refuses_is_dropped_and_its_reason_shown(string db)
    {
        using var f = new ServerFactory(db: db);
        var dataDir = Path.Combine(f.DataDir, "game");
        Directory.CreateDirectory(dataDir);
        var log = new GameLog();
        var d = new Dispatcher();
        using var s = Service(f, f.Server.CreateHandler(), dataDir, d, log);
        var final = BotSessions.First.Final;
        s.SubmitSession("a", final[..(final.Length / 2)]);
        Assert.True(Pump(d, () => s.Idle && s.View.LastSession != null), s.View.ToString());
        Assert.StartsWith("rejected: the upload is", s.View.LastSession);
        Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, UploadQueue.FolderName)));
    }
}
