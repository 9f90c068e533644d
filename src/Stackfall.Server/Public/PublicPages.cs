/*
 * Renders the public leaderboard site as HTML strings and serves its stylesheet, font and licence
 * text. Each page handler reads from the store, then builds one StringBuilder in a fixed order:
 * Head opens the document up to the main element, the handler appends its sections, and Done
 * closes the document and sets the response headers. Home shows search results above the boards,
 * and Player shows one player's ranks and recent sessions. The class holds no changing state, so
 * requests share only the encoder.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Stackfall.Server.Api;
using Stackfall.Server.Storage;

namespace Stackfall.Server.Public;

/// <summary>
/// The page players share: both boards, a search by name and each player's page, rendered on the server as plain
/// HTML (no script). Everything a player chose (their name) goes through the HTML encoder.
/// </summary>
public static class PublicPages
{
    /// <summary>
    /// Caps passed to the store, so a page's length stays bounded however many players or sessions
    /// exist.
    /// </summary>
    public const int BoardRows = 100, SearchRows = 50, RecentRows = 20;

    /// <summary>
    /// The default encoder writes characters outside Basic Latin as character references, which a
    /// browser shows unchanged, so accented names still read correctly.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// The static addresses are repeated in Head, Done and the stylesheet's font rule, so a route
    /// changed here must change there too. These routes stay under the per-address rate limit, and
    /// they are left out of the OpenAPI document.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/", Home).ExcludeFromDescription();
        app.MapGet("/players/{id}", Player).ExcludeFromDescription();
        app.MapGet("/static/site.css", () => Results.Text(SiteCss.Text, "text/css; charset=utf-8")).ExcludeFromDescription();
        app.MapGet("/static/DejaVuSans-Bold.ttf", () => Results.File(FontPath("DejaVuSans-Bold.ttf"), "font/ttf")).ExcludeFromDescription();
        app.MapGet("/static/font-licence.txt", () => Results.File(FontPath("LICENSE.txt"), "text/plain; charset=utf-8")).ExcludeFromDescription();
    }

    /// <summary>
    /// Fonts come from the game's own content folder, so that folder has to be deployed with the
    /// server.
    /// </summary>
    private static string FontPath(string file) => Path.Combine(Stackfall.Game.StackfallGame.DefaultContentDir, "fonts", file);

    private static async Task<IResult> Home(HttpContext ctx, ILeaderboardStore store, CancellationToken ct)
    {
        // Only a single q value counts as a search: "/?q=ann" searches for "ann", while
        // "/?q=a&q=b", a missing q or blank text shows just the boards.
        string query = ctx.Request.Query["q"].Count == 1 ? ctx.Request.Query["q"][0]!.Trim() : "";
        // The input's maxlength binds only the browser form; a hand-typed address can be longer,
        // so the limit is applied again here.
        if (query.Length > 40) query = query[..40];
        var page = new StringBuilder();
        Head(page, query.Length > 0 ? $"Players named like {query}" : "Leaderboards");
        page.Append("<form class=\"search\" method=\"get\" action=\"/\" role=\"search\"><label for=\"q\">Find a player</label>")
            .Append("<input id=\"q\" name=\"q\" type=\"search\" maxlength=\"40\" value=\"").Append(Html.Encode(query))
            .Append("\" placeholder=\"name\"><button type=\"submit\">Search</button></form>");
        if (query.Length > 0)
        {
            var found = await store.SearchPlayersAsync(query, SearchRows, ct);
            page.Append("<section class=\"card found\"><h2>Players named like \u201c").Append(Html.Encode(query)).Append("\u201d</h2>");
            if (found.Count == 0) page.Append("<p class=\"muted\">No player has a name like that.</p>");
            else
            {
                page.Append("<ul class=\"players\">");
                foreach (var p in found) page.Append("<li>").Append(PlayerLink(p.Id, p.Name)).Append("</li>");
                page.Append("</ul>");
            }
            page.Append("</section>");
        }
        page.Append("<div class=\"boards\">");
        // Boards are read one after another, and they follow the search results too, so a search
        // page costs one query more than the plain one.
        foreach (string board in Boards.All)
            Board(page, board, await store.TopAsync(board, BoardRows, ct));
        page.Append("</div>");
        return Done(ctx, page);
    }

    private static async Task<IResult> Player(string id, HttpContext ctx, ILeaderboardStore store, CancellationToken ct)
    {
        // An id that is not 32 lower-case hex digits skips the database and gets the same 404 page
        // as an unknown one.
        var player = PlayerAuth.IsId(id) ? await store.FindPlayerAsync(id, ct) : null;
        var page = new StringBuilder();
        if (player == null)
        {
            Head(page, "No such player");
            page.Append("<section class=\"card\"><h2>No such player</h2><p class=\"muted\">No player has this address. <a href=\"/\">Back to the boards</a></p></section>");
            // Done gives this answer a content type, so the status-page step in ServerApp leaves
            // the HTML alone instead of writing its JSON error.
            return Done(ctx, page, 404);
        }
        Head(page, player.Name);
        page.Append("<p class=\"back\"><a href=\"/\">\u2190 Boards</a></p><section class=\"card\"><h2 class=\"player\">").Append(Html.Encode(player.Name)).Append("</h2>");
        page.Append("<div class=\"bests\">");
        foreach (string board in Boards.All)
        {
            // A null row means the player has no result on this board, which is shown as "none
            // yet" and not as a zero score.
            var row = await store.RankOfAsync(board, id, ct);
            page.Append("<div class=\"best\"><span class=\"label\">").Append(Title(board)).Append("</span>");
            if (row == null) page.Append("<span class=\"value muted\">none yet</span>");
            else page.Append("<span class=\"value\">").Append(row.Value.ToString("N0", CultureInfo.InvariantCulture))
                .Append("</span><span class=\"rank\">#").Append(row.Rank.ToString(CultureInfo.InvariantCulture)).Append("</span>");
            page.Append("</div>");
        }
        page.Append("</div></section>");
        var recent = await store.RecentVerifiedAsync(id, RecentRows, ct);
        page.Append("<section class=\"card\"><h2>Recent verified sessions</h2>");
        if (recent.Count == 0) page.Append("<p class=\"muted\">None yet.</p>");
        else
        {
            page.Append("<table><thead><tr><th>Uploaded (UTC)</th><th class=\"num\">Levels won</th><th class=\"num\">Level</th><th class=\"num\">Best score</th><th>Counted</th></tr></thead><tbody>");
            // Upload times are Unix milliseconds and are printed in UTC to match the heading:
            // 1700000000000 gives 2023-11-14 22:13.
            foreach (var s in recent)
                page.Append("<tr><td>").Append(DateTimeOffset.FromUnixTimeMilliseconds(s.UploadedMs).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"num\">").Append(Num(s.LevelsWon)).Append("</td><td class=\"num\">").Append(Num(s.TopLevel))
                    .Append("</td><td class=\"num\">").Append(Num(s.TopScore)).Append("</td><td>").Append(s.Counted ? "yes" : "no").Append("</td></tr>");
            page.Append("</tbody></table>");
        }
        page.Append("</section>");
        return Done(ctx, page);
    }

    /// <summary>
    /// Rows are printed in the order the store returns them, with the rank they carry. The board
    /// string becomes the section's id, which the stylesheet uses to colour the heading.
    /// </summary>
    private static void Board(StringBuilder page, string board, IReadOnlyList<BoardRow> rows)
    {
        page.Append("<section class=\"card board\" id=\"").Append(board).Append("\"><h2>").Append(Title(board)).Append("</h2>");
        if (rows.Count == 0)
        {
            page.Append("<p class=\"muted\">No verified results yet.</p></section>");
            return;
        }
        page.Append("<table><thead><tr><th class=\"num\">#</th><th>Player</th><th class=\"num\">")
            .Append(board == Boards.TopLevel ? "Level" : "Score").Append("</th></tr></thead><tbody>");
        // The highlight goes by rank and not by position, so rows sharing rank 3 would all get it.
        foreach (var r in rows)
            page.Append(r.Rank <= 3 ? "<tr class=\"top\">" : "<tr>").Append("<td class=\"num rank\">").Append(r.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"name\">").Append(PlayerLink(r.PlayerId, r.Name)).Append("</td><td class=\"num\">")
                .Append(r.Value.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>");
        page.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Any board other than TopLevel gets the score title, and Board picks its column heading the
    /// same way, so a new board needs a case in both.
    /// </summary>
    private static string Title(string board) => board == Boards.TopLevel ? "Highest level" : "Best level score";

    /// <summary>
    /// Null becomes a dash, while zero stays "0" and 12345 becomes "12,345" whatever the server's
    /// culture.
    /// </summary>
    private static string Num(int? n) => n?.ToString("N0", CultureInfo.InvariantCulture) ?? "\u2013";

    /// <summary>
    /// Returns finished markup with both parts encoded, so callers append it as it is; encoding it
    /// again would show the tags as text.
    /// </summary>
    private static string PlayerLink(string id, string name) =>
        $"<a href=\"/players/{Html.Encode(id)}\">{Html.Encode(name)}</a>";

    /// <summary>
    /// Takes the title as plain text and encodes it here. A caller that encoded it first would make
    /// "A&amp;B" show up with its escape code.
    /// </summary>
    private static void Head(StringBuilder page, string title)
    {
        page.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Html.Encode(title)).Append(" \u2013 Stackfall</title>")
            .Append("<link rel=\"stylesheet\" href=\"/static/site.css\"></head><body>")
            .Append("<header><a class=\"logo\" href=\"/\">STACKFALL</a><p class=\"tagline\">verified leaderboards \u2013 every result re-played on the server</p>")
            .Append("<div class=\"stripe\"><i></i><i></i><i></i><i></i><i></i></div></header><main>");
    }

    /// <summary>
    /// Every page must end here, since this closes the main element Head opened. The policy below
    /// also blocks inline styles and images, so styling belongs in SiteCss, and a page that needs
    /// an image must widen the policy.
    /// </summary>
    private static IResult Done(HttpContext ctx, StringBuilder page, int status = 200)
    {
        page.Append("</main><footer>Font: DejaVu Sans Bold (<a href=\"/static/font-licence.txt\">licence</a>).</footer></body></html>");
        // No script anywhere: a name that slipped through the encoder would still not run.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; font-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        // A browser may keep a copy but must check with the server before using it again, so newly
        // verified results are not hidden by an old page.
        ctx.Response.Headers.CacheControl = "no-cache";
        return Results.Text(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
