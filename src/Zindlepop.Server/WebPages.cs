/*
 * Serves the community site as complete HTML pages rendered on the server. Map ties the addresses
 * to handlers; the list and model handlers check what the address asks for, query the store, build
 * a body in a StringBuilder and hand it to Send, which adds the headers and the page frame. Send
 * inserts the body as it stands, so each handler must pass database text through E while building
 * it. Nothing is kept between requests, and publicBase is asked anew whenever a picture address or
 * a policy is needed.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Zindlepop.Server.Protocol;
using Zindlepop.Server.Storage;

namespace Zindlepop.Server;

/// <summary>
/// The read-only community web site: the shared models newest first, one player's models, one model with its
/// painted textures. Every text from the database is HTML-escaped, and the pages run no script but one small
/// file of ours (the player page's address carries the player in its "#" part, which browsers do not send).
/// </summary>
sealed class WebPages(SqlStore store, Func<string> publicBase)
{
    /// <summary>
    /// Shared by the store queries and Pager's page count; the two must agree, or the last pages
    /// would be unreachable or empty.
    /// </summary>
    const int PageSize = 12;

    // Pictures may come from the configured public address; nothing else loads, nothing posts.
    const string Policy = "default-src 'none'; img-src 'self' {0}; style-src 'unsafe-inline'; script-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public void Map(WebApplication app)
    {
        app.MapGet("/", Home);
        app.MapGet("/user/{id}", User);
        app.MapGet("/model/{id}", Model);
        app.MapGet("/homepage.html", ctx => Send(ctx, 200, "Zindlepop", """
            <p class="note">Opening the player's page…</p>
            <script src="/homepage.js"></script>
            """));
        // A file of its own because the policy's script-src 'self' blocks inline scripts. Only
        // digits are taken from the fragment, so "#user_id=42" leads to /user/42 and anything
        // without a match to the front page.
        app.MapGet("/homepage.js", ctx =>
        {
            ctx.Response.ContentType = "text/javascript; charset=utf-8";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return ctx.Response.WriteAsync(
                "var m = /user_id=([0-9]{1,32})/.exec(location.hash);\n" +
                "location.replace(m ? '/user/' + m[1] : '/');\n");
        });
        // The game's "world" and "mine" links go through the old login path; the token in them is not used
        // (nothing on these pages needs it), and only a path on this site is followed.
        app.MapGet("/api/v1/app_login", ctx =>
        {
            var page = ctx.Request.Query["page"].ToString();
            // Browsers read "//host" as another site, treat a backslash like a slash and drop some
            // control characters, so each of these would let a value starting with "/" lead
            // elsewhere. "/model/7" is followed; "//host/x" or a missing page goes to "/".
            bool local = page.StartsWith('/') && !page.StartsWith("//", StringComparison.Ordinal) && !page.Contains('\\') && !page.Any(char.IsControl);
            // The requested address holds the token, so the answer is not to be stored, nor the
            // address passed on as referrer.
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
            ctx.Response.Redirect(local ? page : "/");
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Quotes are encoded too, so the result fits double-quoted attributes as well as text; null
    /// gives an empty string.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Already escaped: passing it through E again would encode its ampersands twice.
    /// </summary>
    string Picture(string hash) => E($"{publicBase()}/pictures/{hash}.png");

    /// <summary>
    /// NumberStyles.None refuses signs and spaces, so "-1", "0", "abc", a missing value or a
    /// repeated one ("2,3" once joined) all give page 1. The upper bound keeps page times PageSize
    /// far inside int.
    /// </summary>
    static int PageOf(HttpContext ctx) =>
        int.TryParse(ctx.Request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 100_000 ? p : 1;

    async Task Home(HttpContext ctx)
    {
        int page = PageOf(ctx);
        var list = await store.PageAsync(ListKind.Latest, null, page, PageSize, null);
        var body = new StringBuilder("<h1>Shared models</h1>\n");
        Cards(body, list);
        Pager(body, "/", page, list.Total);
        await Send(ctx, 200, "Zindlepop community", body.ToString());
    }

    async Task User(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"];
        // An id that fails the check never reaches the store and gets the same 404 as an unknown
        // player.
        var user = Names.IsUserId(id) ? await store.FindUserAsync(id) : null;
        if (user == null)
        {
            await Send(ctx, 404, "Not found", "<h1>No such player</h1>\n<p><a href=\"/\">All shared models</a></p>");
            return;
        }
        int page = PageOf(ctx);
        var list = await store.PageAsync(ListKind.User, id, page, PageSize, null);
        var body = new StringBuilder($"<h1>{E(user.Name)}</h1>\n<p class=\"note\">{list.Total} shared models · <a href=\"/\">all shared models</a></p>\n");
        Cards(body, list);
        Pager(body, $"/user/{id}", page, list.Total);
        await Send(ctx, 200, user.Name + " · Zindlepop", body.ToString());
    }

    async Task Model(HttpContext ctx)
    {
        var text = (string)ctx.Request.RouteValues["id"];
        // Parsed as long but held to the int range: 2147483648 parses, fails the bound and ends in
        // the 404 without a query. Textures are null then too, which the early return keeps from
        // the loop below.
        var (m, textures) = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id is > 0 and <= int.MaxValue
            ? await store.DetailAsync(id, null)
            : (null, null);
        if (m == null)
        {
            await Send(ctx, 404, "Not found", "<h1>No such model</h1>\n<p><a href=\"/\">All shared models</a></p>");
            return;
        }
        var body = new StringBuilder();
        body.Append($"<h1>{E(m.ModelName)}</h1>\n");
        body.Append($"<p class=\"note\">by <a href=\"/user/{E(m.UserId)}\">{E(m.UserName)}</a> · ♥ {m.LikeCount} · {E(Day(m.CreatedAt))}</p>\n");
        body.Append($"<p><img class=\"big\" src=\"{Picture(m.Preview)}\" alt=\"{E(m.ModelName)}\"></p>\n<div class=\"grid\">\n");
        foreach (var t in textures)
            body.Append($"<figure><img src=\"{Picture(t.Picture)}\" alt=\"\"><figcaption>{E(string.Join(", ", t.Parts))}</figcaption></figure>\n");
        body.Append("</div>\n<p><a href=\"/\">All shared models</a></p>\n");
        await Send(ctx, 200, m.ModelName + " · Zindlepop", body.ToString());
    }

    void Cards(StringBuilder body, ModelPage list)
    {
        if (list.Rows.Count == 0)
        {
            body.Append("<p class=\"note\">Nothing shared here yet.</p>\n");
            return;
        }
        body.Append("<div class=\"grid\">\n");
        foreach (var r in list.Rows)
        {
            body.Append($"<figure><a href=\"/model/{r.Id}\"><img src=\"{Picture(r.Preview)}\" alt=\"{E(r.ModelName)}\"></a>");
            body.Append($"<figcaption><a href=\"/model/{r.Id}\">{E(r.ModelName)}</a><br>by <a href=\"/user/{E(r.UserId)}\">{E(r.UserName)}</a> · ♥ {r.LikeCount}</figcaption></figure>\n");
        }
        body.Append("</div>\n");
    }

    static void Pager(StringBuilder body, string path, int page, int total)
    {
        // Rounds up: 24 models give 2 pages, 25 give (25 + 11) / 12 = 3. An empty list still
        // counts as one page.
        int last = Math.Max(1, (total + PageSize - 1) / PageSize);
        body.Append("<p class=\"pager\">");
        if (page > 1) body.Append($"<a href=\"{path}?page={page - 1}\">← newer</a> ");
        // The address may ask for a page past the end, so the number shown is capped at the last.
        body.Append($"page {Math.Min(page, last)} of {last}");
        if (page < last) body.Append($" <a href=\"{path}?page={page + 1}\">older →</a>");
        body.Append("</p>\n");
    }

    /// <summary>
    /// Takes milliseconds since the Unix epoch; UTC and the invariant culture make the text
    /// independent of the server's settings.
    /// </summary>
    static string Day(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);

    Task Send(HttpContext ctx, int status, string title, string body)
    {
        // Status and headers must be set before WriteAsync, which starts the response.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var h = ctx.Response.Headers;
        var pictures = publicBase();
        // The policy gets only scheme, host and port of the public address, without its path. A
        // base not starting with "http" adds nothing, leaving pictures to this site alone.
        h.ContentSecurityPolicy = string.Format(CultureInfo.InvariantCulture, Policy, pictures.StartsWith("http", StringComparison.Ordinal) ? new Uri(pictures).GetLeftPart(UriPartial.Authority) : "");
        h["X-Content-Type-Options"] = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = "no-cache";
        // With two dollar signs single braces stay literal, as the CSS needs, and only double ones
        // are filled in. The title is escaped here, so callers pass it raw.
        return ctx.Response.WriteAsync($$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{E(title)}}</title>
            <style>
            body { font-family: system-ui, sans-serif; margin: 0 auto; max-width: 980px; padding: 16px; background: #fff7ef; color: #3b2b35; }
            h1 { color: #e2557a; } a { color: #3d7fd9; text-decoration: none; }
            .grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(200px, 1fr)); gap: 14px; }
            figure { margin: 0; background: #fff; border-radius: 16px; padding: 10px; box-shadow: 0 2px 6px #0002; }
            figure img { width: 100%; border-radius: 12px; background: #f3e9e2; }
            img.big { max-width: 360px; width: 100%; border-radius: 16px; }
            .note, .pager { color: #7a6670; }
            </style></head><body>
            {{body}}
            </body></html>
            """);
    }
}
