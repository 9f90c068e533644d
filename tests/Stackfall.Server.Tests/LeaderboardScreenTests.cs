/*
 * Plays one headless game whose leaderboard service talks to the in-process server, and checks the
 * screen by reading label texts out of the scene. A rival's session is verified first, then the
 * player sends the same replay, so the two tie and the order of arrival decides the rank. The
 * network is then cut and the screen opened again. The whole run is recorded and finally re-played
 * by the verifier.
 */
using System.Net.Http.Json;
using Stackfall.Desktop.Online;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Server.Tests;

/// <summary>The game's leaderboard screen, played headless, with its online part talking to the real server.</summary>
public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// Stands between the game and the server. The flag is volatile because the test sets it while
    /// requests may be running on other threads.
    /// </summary>
    private sealed class Switch(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public volatile bool Down;

        // A refused connection fails the returned task, as the socket handler does (not a throw from the call).
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (Down)
            {
                // Lets the caller get its task back before the failure arrives, as it would from a
                // real socket.
                await Task.Yield();
                throw new HttpRequestException("connection refused");
            }
            return await base.SendAsync(request, ct);
        }
    }

    /// <summary>
    /// A missing object or label yields a marker text instead of null, so a failed assertion names
    /// what was absent, and a label found equal to "" is known to exist.
    /// </summary>
    private static string Text(GameHost host, string name) => host.Scene.Find(name)?.GetComponent<Label>()?.Text ?? $"<no {name}>";

    /// <summary>
    /// Keeps stepping the game while it waits, with short sleeps that leave time for the requests.
    /// It returns false on timeout instead of failing, so each caller can report its own state.
    /// </summary>
    private static bool RunUntil(GameHost host, Func<bool> condition, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task The_screen_shows_the_ranks_the_rows_around_the_player_their_last_session_and_an_unreachable_server(string db)
    {
        using var f = new ServerFactory(db: db);
        var c = f.CreateClient();
        var rival = await f.NewPlayer(c, "Rival");
        var r = await c.SendAsync(ServerFactory.Upload(rival, BotSessions.First.Final));
        // Waits until the rival's result is in before the player sends anything; otherwise the tie
        // below could fall either way.
        await ServerFactory.Settled(c, (await r.Content.ReadFromJsonAsync<Api.SessionView>())!.Id);

        string dataDir = Path.Combine(f.DataDir, "game");
        Directory.CreateDirectory(dataDir);
        var net = new Switch(f.Server.CreateHandler());
        var log = new GameLog();
        // Assigned inside CreateServices, which runs while the host is being created, so it is set
        // once CreateHost returns.
        OnlineLeaderboardService? online = null;
        var settings = new OnlineSettings { Server = f.Server.BaseAddress.ToString(), PlayerName = "Me" };
        using var host = StackfallGame.CreateHost(new GameHostOptions
        {
            Store = new MemoryPreferenceStore(),
            Log = log,
            CreateServices = d =>
            {
                var local = ServiceSet.CreateLocal(d, log, null);
                online = new OnlineLeaderboardService(local.Leaderboard, d, log, dataDir, settings, "test", net);
                // Only the leaderboard is replaced; the other services stay local.
                return new ServiceSet(local.Video, online, local.Analytics, local.Social, local.RatePrompt, local.Haptics);
            },
        }, BotSessions.Catalogues);
        using var _ = online!;
        // Attached before the first frame, so the recording covers the session from its start.
        var recorder = Stackfall.Game.Replays.SessionRecorder.Attach(host, BotSessions.Catalogues, startedUtc: DateTime.UtcNow);
        host.RunFrames(5);
        online!.SubmitSession("mine", BotSessions.First.Final);
        Assert.True(RunUntil(host, () => online.View.LastSession == "verified" && online.View.TopScore?.Rank != null), online.View.ToString());

        Assert.True(host.Click("b_score"));
        host.RunFrames(2);
        // Same values; the rival reached them first.
        Assert.Equal("Online as Me", Text(host, "LeaderboardOnlineWho"));
        Assert.Equal("1. Rival", Text(host, "LeaderboardOnlineScoreRow0"));
        Assert.Equal("2. Me", Text(host, "LeaderboardOnlineScoreRow1"));
        // The expected score is the best among the levels won; a higher score on a lost level
        // would not count.
        Assert.Equal(BotSessions.First.Ends.Where(e => e.Won).Max(e => e.Score).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Text(host, "LeaderboardOnlineScoreRow1Value"));
        Assert.Equal(Ui.Gold, host.Scene.Find("LeaderboardOnlineScoreRow1")!.GetComponent<Label>()!.Color);
        Assert.NotEqual(Ui.Gold, host.Scene.Find("LeaderboardOnlineScoreRow0")!.GetComponent<Label>()!.Color);
        // Only two players exist, so the third row is present but blank.
        Assert.Equal("", Text(host, "LeaderboardOnlineScoreRow2"));
        Assert.EndsWith("#2", Text(host, "RowValue"));
        Assert.Equal("Last session: verified", Text(host, "LeaderboardOnlineStatus"));

        // Closed and opened again with the server gone: it says so, and the game goes on.
        net.Down = true;
        // The screen is closed first because opening it is what asks the server again and so finds
        // it gone.
        Assert.True(host.Click("b_leaderboard_close"));
        Assert.True(host.Click("b_score"));
        Assert.True(RunUntil(host, () => Text(host, "LeaderboardOnlineStatus").StartsWith("The server cannot be reached", StringComparison.Ordinal)),
            Text(host, "LeaderboardOnlineStatus") + "\n" + string.Join("\n", log.Lines.TakeLast(8)));
        Assert.True(host.Click("b_leaderboard_close"));
        Assert.True(host.Click("b_play"));
        // Plays on for a while, so that the re-play also covers frames after the leaderboard was
        // used.
        host.RunFrames(120);

        // The server's re-play has no online part on its screen: a session that looked at it must re-play the same.
        recorder.Dispose();
        var verdict = new Verification.GameSessionVerifier(BotSessions.Catalogues).Verify(recorder.Snapshot(), default);
        Assert.True(verdict.Verified, verdict.Failure);
    }
}
