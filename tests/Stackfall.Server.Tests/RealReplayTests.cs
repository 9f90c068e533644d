/*
 * Uploads recorded bot sessions to an in-process server and checks which ones verify, count and
 * reach the boards. Each test case builds its own ServerFactory, so it starts with a new player
 * and fresh boards. Send posts one replay and, if it is accepted, polls for the verdict; Boards
 * flattens both boards into one string, so one comparison shows whether anything moved. Order
 * matters: BotSessions.Second goes up after BotSessions.First has settled for the same player,
 * because the server compares a session's start with the record the last verified session ended
 * with.
 */
using System.Net;
using System.Net.Http.Json;
using Stackfall.Game.Replays;
using Stackfall.Server.Api;

namespace Stackfall.Server.Tests;

/// <summary>The server with the game's own re-play, on sessions the bot played: what verifies ranks, anything edited does not.</summary>
public sealed class RealReplayTests
{
    /// <summary>
    /// Fills either Settled or Error: a 202 leads to the settled session, while another status
    /// returns at once with the error body. The wait is bounded, so Settled can still be in state
    /// "waiting" and callers must check State.
    /// </summary>
    private static async Task<(HttpStatusCode Status, SessionView? Settled, ApiError? Error)> Send(HttpClient c, NewPlayer p, byte[] body, string? secret = null)
    {
        var r = await c.SendAsync(ServerFactory.Upload(p, body, secret));
        if (r.StatusCode != HttpStatusCode.Accepted) return (r.StatusCode, null, await r.Content.ReadFromJsonAsync<ApiError>());
        var id = (await r.Content.ReadFromJsonAsync<SessionView>())!.Id;
        return (r.StatusCode, await ServerFactory.Settled(c, id), null);
    }

    /// <summary>
    /// Joins rank, name and value, level entries first, as in "L1 Bot 4; S1 Bot 900". Two empty
    /// boards give an empty string.
    /// </summary>
    private static async Task<string> Boards(HttpClient c)
    {
        var level = (await c.GetFromJsonAsync<BoardView>("/api/boards/top-level?limit=100"))!;
        var score = (await c.GetFromJsonAsync<BoardView>("/api/boards/top-score?limit=100"))!;
        return string.Join("; ", level.Entries.Select(e => $"L{e.Rank} {e.Name} {e.Value}").Concat(score.Entries.Select(e => $"S{e.Rank} {e.Name} {e.Value}")));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_bot_session_verifies_and_ranks_and_the_next_session_follows_on(string db)
    {
        using var f = new ServerFactory(db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c, "Bot");
        var first = BotSessions.First;
        var won = first.Ends.Where(e => e.Won).ToList();
        // Max throws on an empty list, so a recording without a win has to fail here with a clear
        // assertion.
        Assert.NotEmpty(won);

        var (status, s, _) = await Send(c, p, first.Final);
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.True(s!.State == "verified", s.Reason);
        // The top level is the level reached, one above the highest level won: winning level 3
        // gives 4.
        Assert.Equal((won.Count, won.Max(e => e.Level) + 1, won.Max(e => e.Score)), (s.LevelsWon!.Value, s.TopLevel!.Value, s.TopScore!.Value));
        Assert.Equal($"L1 Bot {won.Max(e => e.Level) + 1}; S1 Bot {won.Max(e => e.Score)}", await Boards(c));

        var (_, next, _) = await Send(c, p, BotSessions.Second.Final);
        Assert.True(next!.State == "verified" && next.Counted, next.Reason);
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task The_uploads_after_each_level_end_count_once_the_longest_winning(string db)
    {
        using var f = new ServerFactory(db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c, "Steps");
        var first = BotSessions.First;
        var results = new List<SessionView>();
        // The bodies grow up to the whole session, then the shortest is sent again. That last one
        // still verifies but must not count. The four expected flags also require AfterLevel to
        // hold exactly two bodies.
        foreach (var body in first.AfterLevel.Append(first.Final).Append(first.AfterLevel[0]))
            results.Add((await Send(c, p, body)).Settled!);
        Assert.All(results, r => Assert.Equal("verified", r.State));
        Assert.Equal(new[] { true, true, true, false }, results.Select(r => r.Counted));
        var won = first.Ends.Where(e => e.Won).ToList();
        Assert.Equal($"L1 Steps {won.Max(e => e.Level) + 1}; S1 Steps {won.Max(e => e.Score)}", await Boards(c));
        // And the chain goes on from the whole session's end.
        Assert.True((await Send(c, p, BotSessions.Second.Final)).Settled!.Counted);
    }

    /// <summary>
    /// The first value selects the edit in the test's switch, so both spellings must match. Rows
    /// with 202 are accepted and rejected later by the verdict, which puts the reason in the
    /// session; the others are refused at upload, with the reason in the ApiError.
    /// </summary>
    public static TheoryData<string, int, string> Tampered => new()
    {
        { "edited score", 202, "score" },
        { "changed tick", 202, "tick" },
        { "record edited between sessions", 202, "does not start from the record the player's last verified session ended with (gem is" },
        { "wrong secret", 401, "do not match" },
        { "foreign catalogue", 422, "other catalogues" },
        { "other version", 422, "version 0.0.1" },
        { "50 MB body", 413, "at most" },
        { "truncated body", 400, "the upload is" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task A_tampered_upload_is_rejected_with_its_reason_and_the_boards_stay(string tamper, int status, string reason)
    {
        using var f = new ServerFactory();
        var c = f.CreateClient();
        var p = await f.NewPlayer(c, "Honest");
        // Without this verified session there would be no record to chain from and no board entry
        // that a bad upload could disturb.
        Assert.Equal("verified", (await Send(c, p, BotSessions.First.Final)).Settled!.State);
        string before = await Boards(c);

        var r = BotSessions.Second.Read();
        var e0 = r.LevelEnds[0];
        // An unmatched name sends the recording untouched, which is what "wrong secret" needs, as
        // only its header differs. The score and tick edits replace the first level end and keep
        // the rest.
        byte[] body = tamper switch
        {
            "edited score" => BotSessions.Edited(r, ends: [e0 with { Score = e0.Score + 5000 }, .. r.LevelEnds.Skip(1)]),
            "changed tick" => BotSessions.Edited(r, ends: [e0 with { Tick = e0.Tick - 200 }, .. r.LevelEnds.Skip(1)]),
            "record edited between sessions" => BotSessions.FromEditedRecord.Final,
            "foreign catalogue" => BotSessions.Edited(r, header: r.Header with { CatalogueDigest = new byte[32] }),
            "other version" => BotSessions.Edited(r, header: r.Header with { GameVersion = "0.0.1" }),
            "50 MB body" => new byte[50 * 1024 * 1024],
            "truncated body" => BotSessions.Second.Final[..(BotSessions.Second.Final.Length * 2 / 3)],
            _ => BotSessions.Second.Final,
        };
        var (got, settled, error) = await Send(c, p, body, tamper == "wrong secret" ? ServerFactory.WrongSecret(p) : null);
        Assert.Equal(status, (int)got);
        if (settled != null)
        {
            Assert.Equal("rejected", settled.State);
            Assert.Contains(reason, settled.Reason);
        }
        else
            Assert.Contains(reason, error!.Message);
        Assert.Equal(before, await Boards(c));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_burst_of_real_uploads_beyond_the_player_limit_gets_429(string db)
    {
        using var f = new ServerFactory(settings: new() { ["PlayerUploadsPerMinute"] = "4" }, db: db);
        var c = f.CreateClient();
        var p = await f.NewPlayer(c);
        var codes = new List<int>();
        // Verdicts are not awaited, which keeps the seven requests close together; spread over
        // more than a minute, more of them could pass the limit of 4.
        for (int i = 0; i < 7; i++) codes.Add((int)(await c.SendAsync(ServerFactory.Upload(p, BotSessions.First.Final))).StatusCode);
        Assert.Equal(new[] { 202, 202, 202, 202, 429, 429, 429 }, codes);
    }
}
