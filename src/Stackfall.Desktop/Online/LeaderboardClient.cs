/*
 * Talks to the leaderboard server over HTTP: registers and renames players, uploads replays, and
 * reads back session states, player summaries and board excerpts. A request goes out through one
 * shared HttpClient, Read turns the body into a JsonDocument or null, and the status code then
 * decides between a result, a null and an exception. Register comes first for a new player, since
 * the id and secret it returns are what SetName and Upload sign with; the reading calls send no
 * secret. Upload hands back a session id, which Session takes to ask how that upload fared.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Stackfall.Engine.Services;

namespace Stackfall.Desktop.Online;

/// <summary>What the server said to an upload.</summary>
public readonly record struct UploadAnswer(HttpStatusCode Status, string? SessionId, string? Problem, TimeSpan? RetryAfter)
{
    /// <summary>
    /// A 202 whose body has no readable id gives false here and in RefusedForGood as well, so the
    /// two are not opposites.
    /// </summary>
    public bool Accepted => Status == HttpStatusCode.Accepted && SessionId != null;

    /// <summary>The server refused this replay for good (damaged, too large, of another version): sending it again is no use.</summary>
    public bool RefusedForGood => (int)Status is 400 or 413 or 415 or 422;
}

/// <summary>
/// The server's JSON interface as the game uses it. Answers are read with JsonDocument (no reflection, so the trimmed
/// native build keeps it); a network failure throws <see cref="HttpRequestException"/> or a timeout.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    private const string IdHeader = "X-Player-Id", SecretHeader = "X-Player-Secret";
    private readonly HttpClient _http;

    public LeaderboardClient(Uri server, string gameVersion, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's to dispose; without one, the client owns its own
        // and disposes it.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The request paths start with a slash, so only the scheme, host and port of this address
        // count: a path such as /games/ in it is replaced, not extended.
        _http.BaseAddress = server;
        // Running out of time surfaces as a TaskCanceledException, the same type a cancelled token
        // gives.
        _http.Timeout = TimeSpan.FromSeconds(20);
        // The version must be a valid header token; one with a space in it, for example, makes
        // this constructor throw a FormatException.
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Stackfall", gameVersion));
    }

    public async Task<(string Id, string Secret, string Name)> Register(string? name, CancellationToken ct)
    {
        // A null name sends an empty object, leaving the choice of name to the server.
        using var r = await _http.PostAsync("/api/players", Json(w => { if (name != null) w.WriteString("name", name); }), ct);
        using var doc = await Read(r, ct);
        // The null test stops the recursion after one retry: a 400 to the nameless request falls
        // through to the throw below.
        if (r.StatusCode == HttpStatusCode.BadRequest && name != null)
            return await Register(null, ct); // the chosen name is refused: a default one now, the name is told on screen
        if (r.StatusCode != HttpStatusCode.Created) throw new HttpRequestException(Problem(r, doc));
        var o = doc!.RootElement;
        return (o.GetProperty("id").GetString()!, o.GetProperty("secret").GetString()!, o.GetProperty("name").GetString()!);
    }

    /// <summary>Null when the name was taken, else the server's reason.</summary>
    public async Task<string?> SetName(string id, string secret, string name, CancellationToken ct)
    {
        using var m = new HttpRequestMessage(HttpMethod.Put, $"/api/players/{Uri.EscapeDataString(id)}/name") { Content = Json(w => w.WriteString("name", name)) };
        Sign(m, id, secret);
        using var r = await _http.SendAsync(m, ct);
        using var doc = await Read(r, ct);
        if (r.IsSuccessStatusCode) return null;
        // A server error is thrown, so that a returned text means the name itself was turned down.
        if ((int)r.StatusCode >= 500) throw new HttpRequestException(Problem(r, doc));
        return Problem(r, doc);
    }

    /// <summary>
    /// Answers below 500, refusals included, come back as an UploadAnswer for the caller to judge;
    /// a server error throws instead.
    /// </summary>
    public async Task<UploadAnswer> Upload(string id, string secret, byte[] replay, CancellationToken ct)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, "/api/sessions") { Content = new ByteArrayContent(replay) };
        m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        Sign(m, id, secret);
        using var r = await _http.SendAsync(m, ct);
        using var doc = await Read(r, ct);
        // Delta is set only when the header gives seconds: "Retry-After: 30" becomes 30 seconds,
        // while a date gives null.
        TimeSpan? retry = r.Headers.RetryAfter?.Delta;
        if ((int)r.StatusCode >= 500) throw new HttpRequestException(Problem(r, doc));
        string? session = r.StatusCode == HttpStatusCode.Accepted && doc != null && doc.RootElement.TryGetProperty("id", out var i) ? i.GetString() : null;
        return new UploadAnswer(r.StatusCode, session, r.IsSuccessStatusCode ? null : Problem(r, doc), retry);
    }

    /// <summary>An upload's state as the screen words it ("verified", "waiting", "rejected: reason"), or null for an unknown one.</summary>
    public async Task<string?> Session(string sessionId, CancellationToken ct)
    {
        using var r = await _http.GetAsync($"/api/sessions/{Uri.EscapeDataString(sessionId)}", ct);
        using var doc = await Read(r, ct);
        // Tested before the check for a missing body, because a 404 may come without JSON and
        // still means an unknown session.
        if (r.StatusCode == HttpStatusCode.NotFound) return null;
        if (!r.IsSuccessStatusCode || doc == null) throw new HttpRequestException(Problem(r, doc));
        var o = doc.RootElement;
        string state = o.GetProperty("state").GetString() ?? "?";
        // A reason is passed on only for a rejected session and only when it is a string;
        // otherwise the state is described without one.
        return OnlineBoardsView.DescribeSession(state, state == "rejected" && o.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null);
    }

    /// <summary>The player's name and last upload's state ("verified", "waiting", "rejected: reason"), or null for an unknown player.</summary>
    public async Task<(string Name, string? LastSession)?> Player(string id, CancellationToken ct)
    {
        using var r = await _http.GetAsync($"/api/players/{Uri.EscapeDataString(id)}", ct);
        using var doc = await Read(r, ct);
        if (r.StatusCode == HttpStatusCode.NotFound) return null;
        if (!r.IsSuccessStatusCode || doc == null) throw new HttpRequestException(Problem(r, doc));
        var o = doc.RootElement;
        string? last = null;
        if (o.TryGetProperty("lastSession", out var s) && s.ValueKind == JsonValueKind.Object)
            last = OnlineBoardsView.DescribeSession(s.GetProperty("state").GetString() ?? "?", s.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String && s.GetProperty("state").GetString() == "rejected" ? why.GetString() : null);
        return (PlayerNames.ForDisplay(o.GetProperty("name").GetString()), last);
    }

    public async Task<OnlineBoard> Around(string board, string id, int above, int below, CancellationToken ct)
    {
        // The invariant culture keeps the numbers in the query the same whatever the machine's
        // language settings.
        string path = string.Create(CultureInfo.InvariantCulture, $"/api/boards/{board}/around/{Uri.EscapeDataString(id)}?above={above}&below={below}");
        using var r = await _http.GetAsync(path, ct);
        using var doc = await Read(r, ct);
        if (!r.IsSuccessStatusCode || doc == null) throw new HttpRequestException(Problem(r, doc));
        var o = doc.RootElement;
        // Both stay null when the answer holds no player object, and the rows are still read.
        long? rank = null, value = null;
        if (o.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object)
        {
            rank = p.GetProperty("rank").GetInt64();
            value = p.GetProperty("value").GetInt64();
        }
        var rows = new List<OnlineRow>();
        // Rank, name and value are required, so an entry lacking one fails the whole call;
        // isPlayer is optional, and anything but true counts as false.
        foreach (var e in o.GetProperty("entries").EnumerateArray())
            rows.Add(new OnlineRow(e.GetProperty("rank").GetInt64(), PlayerNames.ForDisplay(e.GetProperty("name").GetString()), e.GetProperty("value").GetInt64(),
                e.TryGetProperty("isPlayer", out var me) && me.ValueKind == JsonValueKind.True));
        return new OnlineBoard(rank, value, rows);
    }

    /// <summary>
    /// The credentials go on the single message rather than into the client's default headers,
    /// which would send them with the reading calls too.
    /// </summary>
    private static void Sign(HttpRequestMessage m, string id, string secret)
    {
        m.Headers.Add(IdHeader, id);
        m.Headers.Add(SecretHeader, secret);
    }

    private static ByteArrayContent Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // The writer must be disposed before the buffer is read below, since disposing flushes its
        // last bytes into it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        var c = new ByteArrayContent(buffer.WrittenSpan.ToArray());
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }

    /// <summary>
    /// Gives null for an empty, oversized or malformed body instead of throwing, so callers can
    /// still act on the status. The caller disposes the document and must take its values out
    /// before that.
    /// </summary>
    private static async Task<JsonDocument?> Read(HttpResponseMessage r, CancellationToken ct)
    {
        var bytes = await r.Content.ReadAsByteArrayAsync(ct);
        // Exactly 1,048,576 bytes are still parsed; one more gives null.
        if (bytes.Length == 0 || bytes.Length > 1024 * 1024) return null;
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The server's own sentence, cut short and made drawable: it is shown on screen.
    private static string Problem(HttpResponseMessage r, JsonDocument? doc)
    {
        // The object test comes first because TryGetProperty throws on an array or a plain value.
        string? message = doc != null && doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        // Without a usable message the status stands in: an empty 503 typically reads "the server
        // answered 503 Service Unavailable".
        message ??= $"the server answered {(int)r.StatusCode} {r.ReasonPhrase}";
        // Control characters, line breaks included, turn into spaces one for one, so a
        // 250-character message ends as its first 200 characters.
        var safe = new string(message.Select(c => char.IsControl(c) ? ' ' : c).Take(200).ToArray());
        return safe;
    }

    public void Dispose() => _http.Dispose();
}
