/*
 * Maps the routes under /api to handlers that check a request, call the leaderboard store and
 * shape its rows into the API's records. An upload is only checked by its header here: Submit
 * stores it as waiting and wakes the verification worker, and clients follow its state through the
 * session route. Renaming and uploading need the player's credentials, while the read routes ask
 * for none. Handlers keep no state of their own; helpers return a value paired with an error, and
 * the error must be tested before the value is used.
 */
using System.Threading.RateLimiting;
using Stackfall.Server.Storage;
using Stackfall.Server.Verification;

namespace Stackfall.Server.Api;

/// <summary>The HTTP interface: players, uploads and the boards. Every error is JSON with a 4xx status.</summary>
public static class Endpoints
{
    /// <summary>
    /// The default serves Top alone. The maximum also bounds above and below in Around, each by
    /// itself, so that route can ask for up to 201 rows.
    /// </summary>
    public const int DefaultLimit = 10, MaxLimit = 100;

    public static void Map(WebApplication app)
    {
        // Only player creation carries a rate policy on its route. Uploads are limited inside
        // Submit instead, because that limit is kept per player and the player is known only after
        // authentication.
        var api = app.MapGroup("/api");
        api.MapPost("/players", CreatePlayer).RequireRateLimiting(ServerApp.NewPlayerPolicy)
            .WithSummary("A new player id and secret (the secret is shown once); the body may hold {\"name\": ...}")
            .Produces<NewPlayer>(StatusCodes.Status201Created).Produces<ApiError>(400).Produces<ApiError>(429);
        api.MapPut("/players/{id}/name", SetName)
            .WithSummary("Sets the player's display name (2 to 20 letters, digits, spaces, - _ .)")
            .Produces<NameResponse>().Produces<ApiError>(400).Produces<ApiError>(401);
        api.MapGet("/players/{id}", GetPlayer)
            .WithSummary("A player's best results with their ranks, and the state of their last upload")
            .Produces<PlayerView>().Produces<ApiError>(404);
        api.MapPost("/sessions", Submit)
            .WithSummary("Uploads a session's replay (application/octet-stream) with the player's id and secret in the headers; 202 with the session id")
            .Accepts<byte[]>("application/octet-stream")
            .Produces<SessionView>(StatusCodes.Status202Accepted).Produces<ApiError>(400).Produces<ApiError>(401)
            .Produces<ApiError>(413).Produces<ApiError>(422).Produces<ApiError>(429);
        api.MapGet("/sessions/{id}", GetSession)
            .WithSummary("An upload's state: waiting, verified or rejected, with the reason (or superseded: a longer upload of the same session replaced it before it was re-played)").Produces<SessionView>().Produces<ApiError>(404);
        api.MapGet("/boards/{board}", Top)
            .WithSummary("The top of a board (top-level or top-score): rank, name, value; ties go to who reached the value first")
            .Produces<BoardView>().Produces<ApiError>(400).Produces<ApiError>(404);
        api.MapGet("/boards/{board}/around/{playerId}", Around)
            .WithSummary("The rows of a board around a player: up to `above` rows better than theirs, theirs, and the rest of `above` + `below` after")
            .Produces<AroundView>().Produces<ApiError>(400).Produces<ApiError>(404);
    }

    private static async Task<IResult> CreatePlayer(HttpContext ctx, ILeaderboardStore store, ServerSettings settings)
    {
        string id = PlayerAuth.NewId();
        string name = NameRules.DefaultFor(id);
        // The body is optional, but the reader answers an empty one with an error, so it is read
        // only when one is announced. A chunked body has no length, hence the look at
        // Transfer-Encoding.
        if (ctx.Request.ContentLength is > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
        {
            var (body, error) = await JsonBody.Read<NameRequest>(ctx, 4096);
            if (error != null) return error;
            if (body?.Name != null)
            {
                var (checkedName, problem) = NameRules.Check(body.Name);
                if (problem != null) return Errors.BadRequest("bad-name", problem);
                name = checkedName!;
            }
        }
        // The store gets only the hash, so this answer is the one place where the secret can be
        // handed over.
        string secret = PlayerAuth.NewSecret();
        await store.CreatePlayerAsync(new PlayerRow(id, PlayerAuth.Hash(secret), name, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ctx.RequestAborted);
        return Results.Created($"/api/players/{id}", new NewPlayer(id, secret, name));
    }

    private static async Task<IResult> SetName(string id, HttpContext ctx, ILeaderboardStore store)
    {
        var (player, authError) = await PlayerAuth.Authenticate(ctx, store);
        if (authError != null) return authError;
        // The credentials come from the request and the id from the route; valid credentials for
        // another player end here with 403, before the body is read.
        if (player!.Id != id) return Errors.Of(403, "forbidden", "a player may only name themselves");
        var (body, error) = await JsonBody.Read<NameRequest>(ctx, 4096);
        if (error != null) return error;
        // A body of JSON null deserializes to null without an error, so the name check has to cope
        // with a null name.
        var (name, problem) = NameRules.Check(body?.Name);
        if (problem != null) return Errors.BadRequest("bad-name", problem);
        await store.SetNameAsync(id, name!, ctx.RequestAborted);
        return Results.Ok(new NameResponse(name!));
    }

    private static async Task<IResult> GetPlayer(string id, ILeaderboardStore store, CancellationToken ct)
    {
        // A malformed id skips the store and gets the same 404 as an unknown one.
        var player = PlayerAuth.IsId(id) ? await store.FindPlayerAsync(id, ct) : null;
        if (player == null) return Errors.NotFound("no player has this id");
        // Boards on which the player has no rank are left out, so the list may be empty.
        var best = new List<Standing>();
        foreach (string board in Boards.All)
            if (await store.RankOfAsync(board, id, ct) is { } row) best.Add(new Standing(board, row.Rank, row.Value));
        var last = await store.LastSessionAsync(id, ct);
        return Results.Ok(new PlayerView(player.Id, player.Name, best, last == null ? null : View(last)));
    }

    private static async Task<IResult> Submit(HttpContext ctx, ILeaderboardStore store, ISessionVerifier verifier,
        ServerSettings settings, PlayerUploadLimiter limiter, VerificationWorker worker, ServerMetrics metrics)
    {
        var (player, authError) = await PlayerAuth.Authenticate(ctx, store);
        if (authError != null) return authError;
        // Asked for before the body is read, so a player over the limit is turned away without the
        // replay being buffered.
        using var permit = limiter.Acquire(player!.Id);
        if (!permit.IsAcquired)
        {
            // Rounded up to whole seconds: 12.3 becomes 13, so a client that obeys the header does
            // not return too early.
            if (permit.TryGetMetadata(MetadataName.RetryAfter, out var retry)) ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Errors.Of(429, "too-many-uploads", $"at most {settings.PlayerUploadsPerMinute} uploads a minute per player; try again later");
        }

        var (body, bodyError) = await BodyReader.Read(ctx, settings.MaxReplayBytes);
        if (bodyError != null) return bodyError;
        UploadHeader header;
        try
        {
            // Only the header is read during the request. An unreadable one is the client's error
            // (400); a readable one this server cannot verify gets 422 from the checks below.
            header = verifier.ReadHeader(body!);
        }
        catch (ReplayRejectedException e)
        {
            return Errors.BadRequest("bad-replay", e.Message);
        }
        if (header.GameVersion != verifier.GameVersion)
            return Errors.Of(422, "unknown-version", $"a replay of game version {header.GameVersion}; this server verifies version {verifier.GameVersion}");
        if (!string.Equals(header.CatalogueDigest, verifier.CatalogueDigest, StringComparison.OrdinalIgnoreCase))
            return Errors.Of(422, "unknown-catalogue", $"the replay was played with other catalogues (digest {Short(header.CatalogueDigest)}) than version {verifier.GameVersion} ships ({Short(verifier.CatalogueDigest)})");
        if (header.Ticks > settings.MaxTicks)
            return Errors.Of(422, "too-long", $"the session has {header.Ticks} ticks; at most {settings.MaxTicks} are re-played");

        // The id comes from the same generator as player ids, which is why GetSession can test it
        // with PlayerAuth.IsId.
        var row = new SessionRow
        {
            Id = PlayerAuth.NewId(), PlayerId = player.Id, ClientKey = header.ClientKey,
            UploadedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Ticks = header.Ticks, BodyBytes = body!.Length,
            State = SessionStates.Waiting,
        };
        // The first upload of a session and its last (with the session's end) are re-played at once; the ones between
        // wait as long as the session has lasted, and the next one replaces a waiting one.
        long notBefore = row.UploadedMs;
        // Must be asked before the new row is added, or the upload would find itself and never
        // count as the first. At 60 ticks a second, 1800 ticks add 30,000 ms, unless
        // SnapshotWaitSeconds sets a lower cap.
        if (!header.Finished && await store.HasUploadOfAsync(player.Id, header.ClientKey, ctx.RequestAborted))
            notBefore += Math.Min(settings.SnapshotWaitSeconds * 1000L, header.Ticks * 1000 / 60);
        // Stored (and so safe from a restart) before the answer says it was accepted.
        await store.AddSessionAsync(row, body, notBefore, CancellationToken.None);
        metrics.Accepted();
        // Woken only after the row is stored, so the worker has something to find.
        worker.Wake();
        return Results.Accepted($"/api/sessions/{row.Id}", View(row));
    }

    private static async Task<IResult> GetSession(string id, ILeaderboardStore store, CancellationToken ct)
    {
        var s = PlayerAuth.IsId(id) ? await store.FindSessionAsync(id, ct) : null;
        return s == null ? Errors.NotFound("no session has this id") : Results.Ok(View(s));
    }

    private static async Task<IResult> Top(string board, HttpContext ctx, ILeaderboardStore store, CancellationToken ct)
    {
        if (!Boards.IsKnown(board)) return Errors.NotFound($"no board '{board}'; the boards are {string.Join(" and ", Boards.All)}");
        var (limit, error) = Count(ctx, "limit", DefaultLimit, 1, MaxLimit);
        if (error != null) return error;
        var rows = await store.TopAsync(board, limit, ct);
        return Results.Ok(new BoardView(board, rows.Select(r => new BoardEntry(r.Rank, r.Name, r.Value)).ToList()));
    }

    private static async Task<IResult> Around(string board, string playerId, HttpContext ctx, ILeaderboardStore store, CancellationToken ct)
    {
        if (!Boards.IsKnown(board)) return Errors.NotFound($"no board '{board}'; the boards are {string.Join(" and ", Boards.All)}");
        // The defaults make ten rows with the player's own: 7 + 1 + 2, as many as Top gives by
        // default.
        var (above, e1) = Count(ctx, "above", 7, 0, MaxLimit);
        if (e1 != null) return e1;
        var (below, e2) = Count(ctx, "below", 2, 0, MaxLimit);
        if (e2 != null) return e2;
        if (!PlayerAuth.IsId(playerId) || await store.FindPlayerAsync(playerId, ct) == null) return Errors.NotFound("no player has this id");
        var me = await store.RankOfAsync(board, playerId, ct);
        if (me == null)
        {
            // No result yet: the top of the board, which is what they have to climb.
            var top = await store.TopAsync(board, above + below + 1, ct);
            return Results.Ok(new AroundView(board, null, top.Select(r => new BoardEntry(r.Rank, r.Name, r.Value)).ToList()));
        }
        // Near the top, the rows the player has no better ones for go below instead.
        long from = Math.Max(1, me.Rank - above);
        var rows = await store.RangeAsync(board, from, from + above + below, ct);
        return Results.Ok(new AroundView(board, new Standing(board, me.Rank, me.Value),
            rows.Select(r => new BoardEntry(r.Rank, r.Name, r.Value, r.PlayerId == playerId)).ToList()));
    }

    /// <summary>
    /// A missing parameter gives the fallback, which is not checked against the range. A repeated,
    /// empty or out-of-range one is an error rather than being clamped, and NumberStyles.None also
    /// refuses signs and spaces, so "+5" fails.
    /// </summary>
    private static (int Value, IResult? Error) Count(HttpContext ctx, string name, int fallback, int min, int max)
    {
        var raw = ctx.Request.Query[name];
        if (raw.Count == 0) return (fallback, null);
        if (raw.Count == 1 && int.TryParse(raw[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
            return (n, null);
        return (0, Errors.BadRequest("bad-query", $"{name} must be a whole number from {min} to {max}"));
    }

    /// <summary>
    /// Leaves out the row's player id and client key, as GetSession answers whoever has the session
    /// id. The result fields stay null while an upload waits.
    /// </summary>
    internal static SessionView View(SessionRow s) =>
        new(s.Id, s.State, s.Reason, s.Ticks, s.LevelsWon, s.TopLevel, s.TopScore, s.Counted);

    /// <summary>
    /// Shortens digests for error messages only; the comparison in Submit uses them whole.
    /// </summary>
    private static string Short(string digest) => digest.Length > 12 ? digest[..12] : digest;
}
