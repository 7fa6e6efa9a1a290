/*
 * Registers GET routes that hand out the public keys, generated JPEG pictures, the link redirect
 * and small HTML pages. Map runs at start-up; its handlers then look things up in the shared
 * ServerContext per request and share one in-memory picture cache. IsLinkPath decides which link
 * text may reach the redirect. Html supplies the page frame: it escapes the title but inserts the
 * body as markup, so handlers pass outside text through Html.E first.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using ReferenceServer.Data;

namespace ReferenceServer.Hosting;

/// <summary>Plain GET resources: the envelope key, the OpenPGP key, logos, flags, privacy notices, the service web page.</summary>
public static class StaticRoutes
{
    /// <summary>
    /// Has no leading slash because ServerContext.AppLinkUrl appends it to BaseUrl, which already
    /// ends in one; the route below adds its own.
    /// </summary>
    public const string APP_LINK_PATH = "link";

    /// <summary>A link's path after the scheme: letters, digits, "-", "_", "=" and "/", at most 4096 characters.</summary>
    internal static bool IsLinkPath(string l) =>
        l.Length is > 0 and <= 4096 && l.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '=' or '/');

    public static void Map(WebApplication app, ServerContext ctx)
    {
        // Shared by logos and flags, whose key prefixes keep them apart. Entries are never
        // removed, so a logo keeps the colour it was first drawn with until the server restarts.
        // Two simultaneous first requests may both draw a picture, but GetOrAdd keeps one result.
        var pictures = new ConcurrentDictionary<string, byte[]>();

        app.MapGet("/", () => Results.Content(Html.Page("Kutivex reference server",
            "<p>This server answers the Kutivex client for development, demos and tests.</p><p><a href=\"assessor\">Assessor pages</a></p>"), "text/html; charset=utf-8"));
        // A first start may still be making the keys: these wait for them.
        app.MapGet("/api_public_key.txt", async () => Results.Text((await ctx.Keys.EnvelopeReady).PublicPem, "text/plain; charset=us-ascii"));
        app.MapGet("/pgp_public_key.asc", async () =>
        {
            await ctx.Keys.PgpReady;
            return Results.Text(await File.ReadAllTextAsync(ctx.Keys.PgpPublicKeyPath), "text/plain; charset=us-ascii");
        });

        app.MapGet("/images/{id:long}/{name}", (long id, string name) =>
        {
            if (name is not ("logo_web.jpg" or "logo_app.jpg")) return Results.NotFound();
            // Logos are asked for by place id or by offer id.
            var placeId = ctx.Store.PlaceLogoColour(id) is not null ? id : ctx.Store.GetOffer(id)?.PlaceId ?? 0;
            // Looked up again because the id may now be another one: if 7 is no place but is an
            // offer of place 3, placeId is 3. A place wins over an offer with the same number. An
            // unknown id becomes 0, which normally has no colour and so gives 404.
            var rgb = ctx.Store.PlaceLogoColour(placeId);
            if (rgb is null) return Results.NotFound();
            var bytes = pictures.GetOrAdd($"logo/{placeId}", _ =>
            {
                // The colour is stored as decimal "R,G,B", so "22,117,185" gives (22, 117, 185). A
                // part outside 0 to 255 or fewer than three parts throws, and GetOrAdd then caches
                // nothing.
                var parts = rgb.Split(',').Select(p => byte.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                return BlockJpeg.Logo((parts[0], parts[1], parts[2]));
            });
            return Results.Bytes(bytes, "image/jpeg");
        });

        app.MapGet("/images/flags/{file}", (string file) =>
        {
            // The comparison is case-sensitive. Without a match FirstOrDefault gives a default
            // value, recognised below by its null country.
            var flag = DemoData.Flags.FirstOrDefault(f => f.country + ".jpg" == file);
            if (flag.country is null) return Results.NotFound();
            return Results.Bytes(pictures.GetOrAdd("flag/" + flag.country, _ => BlockJpeg.Flag(flag.top, flag.middle, flag.bottom)), "image/jpeg");
        });

        // The app-link form of a registration link: a mail program that opens only web addresses lands here and is
        // sent on to the kutivex:// link. Only the link's own characters pass, so this is no open redirect.
        app.MapGet("/" + APP_LINK_PATH, (HttpContext http) =>
        {
            // A missing "l" becomes empty text and a repeated one is joined with commas;
            // IsLinkPath refuses both, so they get the 400 page.
            var l = http.Request.Query["l"].ToString();
            if (!IsLinkPath(l))
                return Results.Content(Html.Page("Not a Kutivex link", "<p>This address is not a Kutivex link.</p>"), "text/html; charset=utf-8", statusCode: 400);
            var target = App.Main.RegistrationLink.Scheme + l;
            // The header is set by hand so that the 302 can carry a page too: where the custom
            // scheme is not followed, the user still has a link to click.
            http.Response.Headers.Location = target;
            return Results.Content(Html.Page("Opening Kutivex",
                $"<p>Kutivex opens on this computer. If it does not, <a href=\"{Html.E(target)}\">open the link here</a>.</p>"),
                "text/html; charset=utf-8", statusCode: 302);
        });

        app.MapGet("/privacy", () => Results.Content(Html.Page("Privacy notice",
            "<p>Photographs, questionnaire answers and patient data of an examination are encrypted on the device and opened only by the " +
            "assessing institution. This is the demo notice of the reference server.</p>"), "text/html; charset=utf-8"));

        app.MapGet("/privacy/{id:long}", (long id) =>
        {
            // The id is a place's; its first offer supplies the name shown, so a place without
            // offers has no notice.
            var offer = ctx.Store.FirstOfferOfPlace(id);
            if (offer is null) return Results.NotFound();
            // The title is passed unescaped because Page escapes it, and escaping here as well
            // would show entities to the reader. The body needs Html.E.
            return Results.Content(Html.Page("Privacy notice – " + offer.DisplayName,
                $"<p>{Html.E(offer.DisplayName)} processes the photographs, questionnaire answers and patient data of an examination only to assess it. " +
                "This is a demo notice of the reference server.</p>"), "text/html; charset=utf-8");
        });

        // The service web site opened with a one-time password: "/web/setdeviceid/{password}/{Base64 target}".
        app.MapGet("/web/setdeviceid/{otp}/{target}", (string otp, string target) =>
        {
            var userId = ctx.OneTimePasswords.Redeem(otp);
            // An id without a stored user ends in the same 403 page as a refused password, so the
            // answer does not tell the two apart.
            var user = userId is long u ? ctx.Store.GetUser(u) : null;
            if (user is null) return Results.Content(Html.Page("Link expired", "<p>This link has expired or was already used.</p>"), "text/html; charset=utf-8", statusCode: 403);
            string path;
            // "L2hlbHA=" decodes to "/help". Text that is not Base64 falls back to "/" and the
            // page is still shown, as the password has already been redeemed.
            try { path = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(WebUtility.UrlDecode(target))); }
            catch (FormatException) { path = "/"; }
            // The requested path comes from the address, so it is escaped; it is displayed, not
            // followed.
            return Results.Content(Html.Page("Kutivex service", $"<p>Signed in as {Html.E(user.Email)}.</p><p>Requested page: {Html.E(path)}</p>"), "text/html; charset=utf-8");
        });
    }
}

public static class Html
{
    /// <summary>
    /// Null gives empty text. Quotes are escaped too, so the result also fits inside a quoted
    /// attribute such as the href above.
    /// </summary>
    public static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// With two dollar signs only double braces insert values, which lets the CSS keep its single
    /// braces.
    /// </summary>
    public static string Page(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>{{E(title)}}</title>
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>
        body{font-family:system-ui,sans-serif;margin:0;background:#f4f6f8;color:#1d2733}
        header{background:#1675b9;color:#fff;padding:12px 24px;display:flex;justify-content:space-between;align-items:center}
        header a{color:#fff}
        main{padding:16px 24px;max-width:1200px}
        table{border-collapse:collapse;width:100%;background:#fff}
        th,td{border-bottom:1px solid #dde3e8;padding:6px 8px;text-align:left;vertical-align:top}
        .photos img{height:180px;margin:4px;border:1px solid #ccd;background:#fff}
        .card{background:#fff;padding:12px 16px;margin:12px 0;border-radius:6px;box-shadow:0 1px 2px #0002}
        .badge{display:inline-block;padding:2px 8px;border-radius:10px;background:#e3eef8}
        .completed{background:#d8f0dc}
        form.inline{display:inline-block;margin-right:12px}
        </style></head>
        <body><header><strong>Kutivex reference server</strong><span>{{E(title)}}</span></header><main>
        <h1>{{E(title)}}</h1>
        {{body}}
        </main></body></html>
        """;
}
