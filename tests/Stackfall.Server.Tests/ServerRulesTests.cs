/*
 * Drives the server over HTTP with FakeVerifier in place of the re-play, so a test chooses the
 * start record, end record, level ends and verdict, and the server's own rules decide the rest.
 * SubmitAndSettle uploads a body, insists on acceptance and waits for the outcome; Board then
 * shows what was counted. Tests about refusals, or about uploads that have to stay waiting, send
 * their requests directly. Each test case starts on a fresh database, and only the restart test
 * hands its database on to a second server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Stackfall.Server.Api;

namespace Stackfall.Server.Tests;

/// <summary>The server's own rules with a stand-in re-play: the chain of records, superseding uploads, ties, limits, restarts.</summary>
public sealed class ServerRulesTests
{
    /// <summary>
    /// Awaiting this before the next upload fixes the order in which sessions settle, which the
    /// chain and tie tests depend on. The wait is bounded, so the result may still be "waiting" and
    /// a test has to check State where it matters.
    /// </summary>
    private static async Task<SessionView> SubmitAndSettle(ServerFactory f, HttpClient c, NewPlayer p, byte[] body)
    {
        var r = await c.SendAsync(ServerFactory.Upload(p, body));
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        var accepted = (await r.Content.ReadFromJsonAsync<SessionView>())!;
        // The reply comes before the verdict, so even an upload that will be rejected starts out
        // as "waiting".
        Assert.Equal("waiting", accepted.State);
        return await ServerFactory.Settled(c, accepted.Id);
    }

    /// <summary>
    /// An unknown board answers 404, which makes GetFromJsonAsync throw instead of giving an empty
    /// list.
    /// </summary>
    private static async Task<List<BoardEntry>> Board(HttpClient c, string board) =>
        (await c.GetFromJsonAsync<BoardView>($"/api/boards/{board}?limit=100"))!.Entries.ToList();

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_session_counts_only_from_a_fresh_record_or_where_the_last_verified_one_ended(string db)
    {
        using var f = new ServerFactory(new FakeVerifier(), db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c, "Chain");

        // No start is passed, so this session counts as one from a fresh record. Its end, level 3
        // with 40 gems, becomes what the next session must start from.
        var first = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s1", 1000, end: new { level = 3, gem = 40 }, ends: [(1, true, 120), (2, true, 300)]));
        Assert.Equal(("verified", true, 3, 300), (first.State, first.Counted, first.TopLevel, first.TopScore));

        // The level agrees with the stored record and only gem differs, 4000 against 40, so the
        // reason has to name that key with both values.
        var edited = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s2", 900, start: new { level = 3, gem = 4000 }, end: new { level = 9, gem = 4000 }, ends: [(8, true, 9999)]));
        Assert.Equal("rejected", edited.State);
        Assert.Contains("does not start from the record the player's last verified session ended with (gem is 4000, expected 40)", edited.Reason);
        // The rejected session claimed a score of 9999; the board must still show the 300 from the
        // first one.
        Assert.Equal(300, Assert.Single(await Board(c, "top-score")).Value);

        // Starting from 40 gems again works only if the rejected upload left the chain where the
        // first session put it.
        var next = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s3", 900, start: new { level = 3, gem = 40 }, end: new { level = 4, gem = 60 }, ends: [(3, true, 500)]));
        Assert.Equal("verified", next.State);
        Assert.Equal(4, Assert.Single(await Board(c, "top-level")).Value);
        Assert.Equal(500, Assert.Single(await Board(c, "top-score")).Value);

        // The start matches the record that s3 left, so only the verdict can reject this upload.
        // Its failure text must reach the player unchanged as the Reason.
        var failed = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s4", 900, start: new { level = 4, gem = 60 }, ok: false, failure: "level 4 at tick 300: score 900, the re-play made 450"));
        Assert.Equal(("rejected", "level 4 at tick 300: score 900, the re-play made 450"), (failed.State, failed.Reason));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_longer_upload_of_the_same_session_supersedes_and_nothing_counts_twice(string db)
    {
        using var f = new ServerFactory(new FakeVerifier(), db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c, "Again");
        // The four uploads share the session key "s" and have lengths 500, 900, 900 and 500. Only
        // one longer than those before it counts, so the first two do and the last two do not.
        var after1 = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 500, end: new { level = 2 }, ends: [(1, true, 100)]));
        var after2 = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 900, end: new { level = 3 }, ends: [(1, true, 100), (2, true, 250)]));
        var again = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 900, end: new { level = 3 }, ends: [(1, true, 100), (2, true, 250)]));
        var shorter = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 500, end: new { level = 2 }, ends: [(1, true, 100)]));
        Assert.True(after1.Counted && after2.Counted);
        Assert.False(again.Counted);
        Assert.False(shorter.Counted);
        Assert.StartsWith("superseded", shorter.Reason);
        // One entry per board shows that the uploads were not added up, and the values show that
        // the late, shorter upload did not pull level 3 back to 2 or score 250 back to 100.
        Assert.Equal(3, Assert.Single(await Board(c, "top-level")).Value);
        Assert.Equal(250, Assert.Single(await Board(c, "top-score")).Value);

        // The next session chains from the longest upload's end, not the first.
        var next = await SubmitAndSettle(f, c, p, FakeVerifier.Body("t", 300, start: new { level = 3 }, end: new { level = 3 }));
        // A start at level 3 matches the uploads of length 900 only. Had the shorter upload, which
        // came last, moved the chain back to level 2, this session would be rejected. It also
        // shows that a session without level ends can verify.
        Assert.Equal("verified", next.State);
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task An_upload_of_a_session_going_on_waits_and_the_next_one_takes_its_place_so_a_session_is_not_replayed_at_every_level(string db)
    {
        // ServerFactory sets this wait to 0 unless a test names it. With 0 the middle upload would
        // be re-played at once and there would be nothing left waiting to replace.
        using var f = new ServerFactory(new FakeVerifier(), new() { ["SnapshotWaitSeconds"] = "600" }, db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c, "Long");
        // The first upload of a session is re-played at once.
        var first = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 600, end: new { level = 2 }, ends: [(1, true, 100)], finished: false));
        Assert.Equal("verified", first.State);

        // The next waits as long as the session has lasted (here 100 s)...
        var r = await c.SendAsync(ServerFactory.Upload(p, FakeVerifier.Body("s", 6000, end: new { level = 3 }, ends: [(1, true, 100), (2, true, 200)], finished: false)));
        // The id is kept because this same upload is looked up twice: while it waits, and after
        // the longer one has replaced it.
        var middle = (await r.Content.ReadFromJsonAsync<SessionView>())!;
        // Gives a server that wrongly re-plays at once the time to settle the upload, so that the
        // check below would catch it. The delay must stay well under the 100 s wait.
        await Task.Delay(1500);
        Assert.Equal("waiting", (await c.GetFromJsonAsync<SessionView>($"/api/sessions/{middle.Id}"))!.State);

        // ... and the session's end replaces it, re-played at once.
        var last = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 7000, end: new { level = 4 }, ends: [(1, true, 100), (2, true, 200), (3, true, 300)]));
        Assert.True(last.State == "verified" && last.Counted, last.Reason);
        var replaced = (await c.GetFromJsonAsync<SessionView>($"/api/sessions/{middle.Id}"))!;
        // The replaced upload ends in a state of its own, neither verified nor rejected. Nothing
        // is lost by that, as the last body repeats its level ends 1 and 2 and adds level 3.
        Assert.Equal(("superseded", false), (replaced.State, replaced.Counted));
        Assert.Equal(4, Assert.Single(await Board(c, "top-level")).Value);
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task Ties_go_to_who_reached_the_value_first_and_ranks_around_a_player_follow(string db)
    {
        using var f = new ServerFactory(new FakeVerifier(), db: db);
        var c = f.CreateClient();
        var names = new[] { "Ann", "Bob", "Cid", "Dee" };
        var players = new List<NewPlayer>();
        // Scores pair with names by position: Ann 200, Bob 300, Cid 200, Dee 100. Each upload
        // settles before the next player starts, so Ann surely reaches 200 before Cid; sent side
        // by side, the tie could go either way.
        foreach (var (name, score) in names.Zip(new[] { 200, 300, 200, 100 }))
        {
            var p = await f.NewPlayer(c, name);
            players.Add(p);
            await SubmitAndSettle(f, c, p, FakeVerifier.Body("k" + name, 100, end: new { level = 2 }, ends: [(1, true, score)]));
        }
        var board = await Board(c, "top-score");
        // Equal values do not share a rank: Ann and Cid both have 200 but take 2 and 3, and Dee
        // follows with 4.
        Assert.Equal(new[] { "Bob 300 #1", "Ann 200 #2", "Cid 200 #3", "Dee 100 #4" }, board.Select(e => $"{e.Name} {e.Value} #{e.Rank}"));

        // players[2] is Cid at rank 3, so one above and one below gives ranks 2 to 4.
        var around = (await c.GetFromJsonAsync<AroundView>($"/api/boards/top-score/around/{players[2].Id}?above=1&below=1"))!;
        Assert.Equal(3, around.Player!.Rank);
        Assert.Equal(new[] { "Ann", "Cid", "Dee" }, around.Entries.Select(e => e.Name));
        Assert.True(around.Entries.Single(e => e.Name == "Cid").IsPlayer);
        // Bob is first and has nobody above him. The window still holds three entries, because the
        // free place is filled from below: ranks 1 to 3 instead of 1 and 2.
        var top = (await c.GetFromJsonAsync<AroundView>($"/api/boards/top-score/around/{players[1].Id}?above=1&below=1"))!;
        Assert.Equal(new[] { "Bob", "Ann", "Cid" }, top.Entries.Select(e => e.Name));

        var me = (await c.GetFromJsonAsync<PlayerView>($"/api/players/{players[1].Id}"))!;
        // All four players reached level 2, so that board is ordered by time alone. Bob settled
        // second and is #2 there, although his 300 makes him #1 by score.
        Assert.Equal(new[] { "top-level 2 #2", "top-score 300 #1" }, me.Best.Select(b => $"{b.Board} {b.Value} #{b.Rank}"));
        Assert.Equal("verified", me.LastSession!.State);
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_wrong_secret_or_a_huge_body_is_refused_with_a_reason_and_the_boards_stay(string db)
    {
        using var f = new ServerFactory(new FakeVerifier(), db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c);
        // This body would verify and put the player on both boards, so the empty boards at the end
        // show that the refused upload left no trace.
        var body = FakeVerifier.Body("s", 100, end: new { level = 2 }, ends: [(1, true, 100)]);

        // The player id is real and the secret differs in its last character only, so the refusal
        // rests on the comparison of secrets and not on an unknown player.
        var wrong = await c.SendAsync(ServerFactory.Upload(p, body, secret: ServerFactory.WrongSecret(p)));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal("unauthorized", (await wrong.Content.ReadFromJsonAsync<ApiError>())!.Error);

        var huge = await c.SendAsync(ServerFactory.Upload(p, new byte[50 * 1024 * 1024]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Contains("at most", (await huge.Content.ReadFromJsonAsync<ApiError>())!.Message);

        // Here the secret is right and the body small, which leaves the game version as the ground
        // for the 422.
        var other = await c.SendAsync(ServerFactory.Upload(p, FakeVerifier.Body("s", 100, version: "0.0.1")));
        Assert.Equal((HttpStatusCode)422, other.StatusCode);
        Assert.Contains("version 0.0.1", (await other.Content.ReadFromJsonAsync<ApiError>())!.Message);

        Assert.Empty(await Board(c, "top-level"));
        Assert.Empty(await Board(c, "top-score"));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_burst_beyond_the_limits_gets_429_with_a_json_reason(string db)
    {
        // Two limits are tested in turn. The player limit of 3 must be reached first, so the
        // address limit of 20 leaves room for creating the player and sending five uploads, six
        // requests in all.
        using var f = new ServerFactory(new FakeVerifier(), new() { ["PlayerUploadsPerMinute"] = "3", ["AddressPerMinute"] = "20" }, db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c);
        var codes = new List<HttpStatusCode>();
        // The lengths run from 100 to 104, so every upload is longer than the one before and none
        // is a mere repeat. The first three use up the limit, and the last two get 429.
        for (int i = 0; i < 5; i++)
            codes.Add((await c.SendAsync(ServerFactory.Upload(p, FakeVerifier.Body("s", 100 + i)))).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);

        HttpResponseMessage? refused = null;
        // These requests carry no player headers, so it is the address limit that stops them. The
        // loop ends at the first 429; its bound of 40, twice the limit, keeps the test finite if
        // none comes.
        for (int i = 0; i < 40 && refused == null; i++)
        {
            var r = await c.GetAsync("/api/boards/top-level");
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused = r;
        }
        Assert.NotNull(refused);
        Assert.Equal("too-many-requests", (await refused!.Content.ReadFromJsonAsync<ApiError>())!.Error);
        // A refused client learns from this header how long to wait before it tries again.
        Assert.True(refused.Headers.Contains("Retry-After"));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_verification_that_runs_too_long_is_rejected_not_left_hanging(string db)
    {
        // With a limit of 1 s the verdict arrives long before the 120 s that Settled waits. If the
        // server never gave up, the state would still be "waiting" and the test would fail instead
        // of hanging.
        using var f = new ServerFactory(new FakeVerifier(), new() { ["VerifySeconds"] = "1" }, db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c);
        var s = await SubmitAndSettle(f, c, p, FakeVerifier.Body("s", 100, spin: true));
        Assert.Equal("rejected", s.State);
        Assert.Contains("longer than the 1 s", s.Reason);
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task An_accepted_upload_survives_a_shutdown_and_is_verified_after_the_restart(string db)
    {
        var busy = new FakeVerifier();
        // Closing the gate before the upload holds the fake re-play back, so the session is still
        // unverified when the first server shuts down.
        busy.Gate.Reset();
        string id;
        NewPlayer p;
        TestDatabase kept;
        // Without KeepData, disposing the first server would delete the database and folder that
        // the second one needs.
        using (var f = new ServerFactory(busy, db: db) { KeepData = true })
        {
            kept = f.Database!;
            var c = f.CreateClient();
            p = await f.NewPlayer(c);
            // Sent directly because SubmitAndSettle would sit out its whole wait for a verdict
            // that the closed gate holds back.
            var r = await c.SendAsync(ServerFactory.Upload(p, FakeVerifier.Body("s", 100, end: new { level = 2 }, ends: [(1, true, 77)])));
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            id = (await r.Content.ReadFromJsonAsync<SessionView>())!.Id;
        }
        // This verifier's gate is left open, so the stored upload can be verified now. The second
        // server takes over the database and, with KeepData unset, removes it at the end.
        using (var f = new ServerFactory(new FakeVerifier(), database: kept))
        {
            var c = f.CreateClient();
            var s = await ServerFactory.Settled(c, id);
            Assert.Equal("verified", s.State);
            // The body is not sent again, so a score of 77 can only come from what the first
            // server had stored.
            Assert.Equal(77, Assert.Single(await Board(c, "top-score")).Value);
        }
    }

    /// <summary>
    /// Each row gives either the name as stored or part of the error, and the other is null. Outer
    /// spaces are trimmed, as the second row shows. The lengths tried are 1 and 21, just outside
    /// the range, and positions in the messages count from 1: the tab after "tab" is at 4.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada", null)]
    [InlineData("  Zoë-Ann_2.0 ", "Zoë-Ann_2.0", null)]
    [InlineData("A", null, "2 to 20 characters")]
    [InlineData("abcdefghijklmnopqrstu", null, "2 to 20 characters")]
    [InlineData("two  spaces", null, "no two spaces")]
    [InlineData("<script>", null, "'<' at 1 is not allowed")]
    [InlineData("tab\there", null, "'U+0009' at 4")]
    public async Task A_name_follows_the_rules_or_is_refused_with_a_clear_error(string given, string? kept, string? problem)
    {
        using var f = new ServerFactory(new FakeVerifier());
        var c = f.CreateClient();
        var p = await f.NewPlayer(c);
        var m = new HttpRequestMessage(HttpMethod.Put, $"/api/players/{p.Id}/name") { Content = JsonContent.Create(new { name = given }) };
        m.Headers.Add(PlayerAuth.IdHeader, p.Id);
        m.Headers.Add(PlayerAuth.SecretHeader, p.Secret);
        var r = await c.SendAsync(m);
        if (kept != null)
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // The name is read back with a separate request, which proves that it was stored and
            // not just echoed in the reply.
            Assert.Equal(kept, (await c.GetFromJsonAsync<PlayerView>($"/api/players/{p.Id}"))!.Name);
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            var e = (await r.Content.ReadFromJsonAsync<ApiError>())!;
            Assert.Equal("bad-name", e.Error);
            Assert.Contains(problem!, e.Message);
        }
    }

    /// <summary>
    /// Both POST rows send the same broken JSON. The players route takes JSON and fails to parse
    /// it, hence 400, while the sessions route refuses the content type with 415. That request has
    /// no player headers either, so the type is judged before the secret.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/boards/top-level?limit=0", 400, "bad-query")]
    [InlineData("GET", "/api/boards/top-level?limit=abc", 400, "bad-query")]
    [InlineData("GET", "/api/boards/nope", 404, "not-found")]
    [InlineData("GET", "/api/sessions/'%20OR%201=1", 404, "not-found")]
    [InlineData("GET", "/api/players/x", 404, "not-found")]
    [InlineData("GET", "/nothing-here", 404, "not-found")]
    [InlineData("POST", "/api/players", 400, "bad-json")]
    [InlineData("POST", "/api/sessions", 415, "unsupported-media-type")]
    public async Task Bad_requests_get_a_json_error_and_a_4xx(string method, string path, int status, string error)
    {
        using var f = new ServerFactory(new FakeVerifier());
        var c = f.CreateClient();
        var m = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST") m.Content = new StringContent("{not json", System.Text.Encoding.UTF8, "application/json");
        var r = await c.SendAsync(m);
        Assert.Equal(status, (int)r.StatusCode);
        // Even a path without a route must answer with this JSON shape, so a client can read every
        // one of these errors in the same way.
        Assert.Equal(error, (await r.Content.ReadFromJsonAsync<ApiError>())!.Error);
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task The_server_describes_its_interface_and_its_health(string db)
    {
        using var f = new ServerFactory(new FakeVerifier(), db: db);
        var c = f.CreateClient();
        using var doc = JsonDocument.Parse(await c.GetStringAsync("/openapi/v1.json"));
        // The paths are compared as literal text, including the names in braces, so renaming a
        // route parameter such as {playerId} breaks this test.
        var paths = doc.RootElement.GetProperty("paths");
        foreach (var path in new[] { "/health", "/api/players", "/api/sessions", "/api/sessions/{id}", "/api/boards/{board}", "/api/boards/{board}/around/{playerId}", "/api/players/{id}" })
            Assert.True(paths.TryGetProperty(path, out _), path);
        var health = (await c.GetFromJsonAsync<Health>("/health"))!;
        // The health answer has to carry the version that FakeVerifier declares, not just a status
        // of "ok".
        Assert.Equal(("ok", FakeVerifier.Version), (health.Status, health.GameVersion));
    }
}
