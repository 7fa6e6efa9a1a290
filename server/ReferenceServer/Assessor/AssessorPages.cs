/*
 * Serves the assessor's web pages: sign-in, the list of cases, one case with its files, the forms
 * that answer it, and the mails sent. Map registers the routes, and outside the login routes a
 * handler first calls Authorised, which turns the cookie or Basic credentials into a session, or
 * null. Pages are built as HTML strings by CaseList and CaseDetail and leave through Page, which
 * adds the security headers. Forms carry the session's token from Csrf, which Authorised compares
 * on a post before the handler changes the store. Successful posts end in a redirect, so reloading
 * the resulting page does not post again.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using ReferenceServer.Crypto;
using ReferenceServer.Data;
using ReferenceServer.Hosting;
using static ReferenceServer.Hosting.Html;

namespace ReferenceServer.Assessor;

/// <summary>Server-rendered pages where an assessor reads received cases and answers them.</summary>
public static class AssessorPages
{
    /// <summary>
    /// The values the request route accepts; the select box in CaseDetail must offer the same
    /// words, or its posts are answered with 400.
    /// </summary>
    private static readonly string[] RequestTypes = ["question", "photo", "document"];

    /// <summary>
    /// The handlers capture ctx and its session store, so requests share one set of sessions. A new
    /// route has to call Authorised itself, since nothing here does it for a whole group of routes.
    /// </summary>
    public static void Map(WebApplication app, ServerContext ctx)
    {
        var sessions = ctx.AssessorSessions;

        app.MapGet("/assessor/login", (HttpContext http, string? token, string? next) =>
        {
            if (token is not null)
            {
                // Redeeming consumes the token, so opening the same link a second time shows the
                // 403 page even when the first visit succeeded.
                if (!sessions.RedeemLoginToken(token)) return Page(http, "Sign in", LoginForm("This sign-in link has expired or was already used."), 403);
                SignIn(http, sessions);
                return Results.Redirect(SafeNext(next));
            }
            return Page(http, "Sign in", LoginForm(null));
        });

        app.MapPost("/assessor/login", async (HttpContext http) =>
        {
            // No session exists yet whose token the form could carry, so this post is checked by
            // its origin alone.
            if (!SameOrigin(http)) return Results.StatusCode(403);
            var form = await FormBody.ReadAsync(http, incomingFolder: null);
            // Begin either hands out an attempt or returns null with the time to wait. The
            // password is compared only with an attempt in hand, and Finish then reports the
            // outcome to the limiter for right and wrong passwords alike.
            var attempt = ctx.SignIns.Begin(ASSESSOR_ACCOUNT, http.Connection.RemoteIpAddress?.ToString(), out var wait);
            if (attempt is null) return TooMany(http, wait);
            var right = ServerKeys.SecretEquals(form["password"].ToString(), ctx.Keys.AssessorPassword);
            ctx.SignIns.Finish(attempt, right);
            if (!right) return Page(http, "Sign in", LoginForm("Wrong password."), 401);
            SignIn(http, sessions);
            return Results.Redirect("/assessor");
        });

        app.MapPost("/assessor/logout", async (HttpContext http) =>
        {
            if (await Authorised(http, ctx, post: true) is null) return Results.StatusCode(403);
            // Ending the session on the server makes the cookie value useless even if a copy of it
            // remains somewhere.
            sessions.End(http.Request.Cookies[AssessorSessions.COOKIE]);
            // The path must equal the one used in SignIn, because browsers tell cookies apart by
            // path as well as name and would otherwise keep the old one.
            http.Response.Cookies.Delete(AssessorSessions.COOKIE, new CookieOptions { Path = "/assessor" });
            return Results.Redirect("/assessor/login");
        });

        app.MapGet("/assessor", async (HttpContext http) =>
        {
            if (await Authorised(http, ctx, post: false) is not { } s) return ToLogin(http);
            return Page(http, "Received cases", CaseList(ctx) + Footer(s));
        });

        app.MapGet("/assessor/case/{id:long}", async (HttpContext http, long id) =>
        {
            if (await Authorised(http, ctx, post: false) is not { } s) return ToLogin(http);
            var k = ctx.Store.GetCase(id);
            if (k is null) return Page(http, "No such case", "<p><a href=\"/assessor\">Back to the list</a></p>", 404);
            return Page(http, $"Case {id}", CaseDetail(ctx, k, s) + Footer(s));
        });

        app.MapGet("/assessor/file/{id:long}", async (HttpContext http, long id) =>
        {
            // The img tags of the case page load from this address, so a missing session is
            // answered with a plain 403 instead of a redirect to an HTML form.
            if (await Authorised(http, ctx, post: false) is null) return Results.StatusCode(403);
            var f = ctx.Store.GetFile(id);
            if (f is null) return Results.NotFound();
            http.Response.Headers.CacheControl = "no-store";
            var plain = ctx.ReadFile(f);
            // An image file is the picture itself and goes out as it was read; any other kind is
            // parsed as JSON below.
            if (f.Kind == "image") return Results.Bytes(plain, "image/jpeg");
            // A document carries its picture as Base64 inside its JSON.
            var picture = Convert.FromBase64String((string?)JsonNode.Parse(plain)?["document"] ?? "");
            // The JSON is not asked for a picture format, so the type comes from the bytes. A
            // missing "document" field yields zero bytes, sent as application/octet-stream.
            return Results.Bytes(picture, SniffImageType(picture));
        });

        app.MapPost("/assessor/case/{id:long}/request", async (HttpContext http, long id) =>
        {
            if (await Authorised(http, ctx, post: true) is null) return Results.StatusCode(403);
            var form = await FormBody.ReadAsync(http, incomingFolder: null);
            var type = form["type"].ToString();
            var text = form["text"].ToString().Trim();
            // The posted type can be any text, not just an option of the select box, so it is
            // checked against the list before it is stored.
            if (ctx.Store.GetCase(id) is null || !RequestTypes.Contains(type)) return Results.BadRequest();
            // Blank text is replaced by a standard sentence for two of the types. With type
            // "photo" and text "  " the request reads "Please send more photographs."; with type
            // "question" the text stays empty and the answer is 400.
            if (text.Length == 0) text = type == "photo" ? "Please send more photographs." : type == "document" ? "Please send the patient's documents." : "";
            if (text.Length == 0) return Results.BadRequest();
            ctx.Store.AddRequest(id, type, text);
            return Results.Redirect($"/assessor/case/{id}");
        });

        app.MapPost("/assessor/case/{id:long}/inference", async (HttpContext http, long id) =>
        {
            if (await Authorised(http, ctx, post: true) is null) return Results.StatusCode(403);
            var form = await FormBody.ReadAsync(http, incomingFolder: null);
            // Browsers end textarea lines with CR LF; splitting at LF leaves a CR that Trim
            // removes. The input "a\r\n\r\n b" becomes the two entries "a" and "b".
            var lines = form["lines"].ToString().Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
            if (ctx.Store.GetCase(id) is null) return Results.NotFound();
            // Stored as a JSON array of strings, the form CaseDetail reads back. Submitting an
            // empty box stores "[]", which shows as an empty box again.
            ctx.Store.SetInference(id, new JsonArray(lines.Select(l => (JsonNode)JsonValue.Create(l)!).ToArray()).ToJsonString());
            return Results.Redirect($"/assessor/case/{id}");
        });

        app.MapPost("/assessor/case/{id:long}/complete", async (HttpContext http, long id) =>
        {
            if (await Authorised(http, ctx, post: true) is null) return Results.StatusCode(403);
            if (ctx.Store.GetCase(id) is null) return Results.NotFound();
            ctx.Store.SetCaseCompleted(id);
            return Results.Redirect($"/assessor/case/{id}");
        });

        app.MapGet("/assessor/outbox", async (HttpContext http) =>
        {
            if (await Authorised(http, ctx, post: false) is not { } s) return ToLogin(http);
            // Mail fields pass through E so that their characters cannot act as markup; pre-wrap
            // keeps the line breaks of the body visible.
            var rows = string.Concat(ctx.Store.ListMails().Select(m =>
                $"<tr><td>{E(m.SentUtc)}</td><td>{E(m.To)}</td><td>{E(m.Subject)}</td><td style=\"white-space:pre-wrap\">{E(m.Body)}</td></tr>"));
            return Page(http, "Sent mails", "<p>Codes the server would have mailed (registration and deregistration).</p>" +
                $"<table><tr><th>Sent (UTC)</th><th>To</th><th>Subject</th><th>Text</th></tr>{rows}</table>" + Footer(s));
        });
    }

    /// <summary>
    /// Limits the redirect after a sign-in link to a local path. "/assessor/case/7" is kept, while
    /// null, "/other" and "/assessor//x" become "/assessor". Backslashes are refused because
    /// browsers may read them as slashes.
    /// </summary>
    private static string SafeNext(string? next) =>
        next is not null && next.StartsWith("/assessor", StringComparison.Ordinal) && !next.Contains("//", StringComparison.Ordinal) && !next.Contains('\\') ? next : "/assessor";

    /// <summary>
    /// Must run before the response body starts, since the cookie travels in a header. The cookie
    /// has no expiry of its own, so the browser drops it with its session, and the server's own
    /// lifetime applies besides. Secure follows the request's scheme, which lets sign-in work over
    /// plain HTTP too.
    /// </summary>
    private static AssessorSessions.Session SignIn(HttpContext http, AssessorSessions sessions)
    {
        var s = sessions.Create();
        http.Response.Cookies.Append(AssessorSessions.COOKIE, s.Id, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/assessor", Secure = http.Request.IsHttps, IsEssential = true,
        });
        return s;
    }

    /// <summary>
    /// The session of the browser (cookie, or Basic credentials carrying the password). Posts must also carry
    /// the session's anti-forgery token.
    /// </summary>
    private static async Task<AssessorSessions.Session?> Authorised(HttpContext http, ServerContext ctx, bool post)
    {
        // Null for a missing, unknown or expired id; then a read may still sign in with Basic
        // credentials. A post may not, because it needs a token that only a page rendered for an
        // existing session contains.
        var session = ctx.AssessorSessions.Find(http.Request.Cookies[AssessorSessions.COOKIE]);
        if (session is null && !post && AuthenticationHeaderValue.TryParse(http.Request.Headers.Authorization, out var auth) &&
            auth.Scheme.Equals("Basic", StringComparison.OrdinalIgnoreCase) && auth.Parameter is not null)
        {
            string decoded;
            // Credentials that are not Base64 are dropped before Begin, so they do not use up an
            // attempt.
            try { decoded = Encoding.UTF8.GetString(Convert.FromBase64String(auth.Parameter)); }
            catch (FormatException) { return null; }
            // Basic credentials are "user:password", split at the first colon, and the user name
            // is ignored: "x:a:b" gives the password "a:b". Without a colon the index is -1 and
            // the attempt is finished as a failed one.
            var colon = decoded.IndexOf(':');
            // The same limits as the sign-in form: Basic credentials are a password guess too.
            var attempt = ctx.SignIns.Begin(ASSESSOR_ACCOUNT, http.Connection.RemoteIpAddress?.ToString(), out var wait);
            if (attempt is null)
            {
                // Null alone would look like a missing session, so the wait is left with the
                // request for ToLogin to find.
                http.Items[LockedKey] = wait;
                return null;
            }
            var right = colon >= 0 && ServerKeys.SecretEquals(decoded[(colon + 1)..], ctx.Keys.AssessorPassword);
            ctx.SignIns.Finish(attempt, right);
            // Signing in also sets the cookie, so a browser that returns it is recognised by Find
            // next time and needs no further password attempt.
            if (right) session = SignIn(http, ctx.AssessorSessions);
        }
        // Reads are done here, with or without a session; the checks below are for posts.
        if (session is null || !post) return session;
        if (!SameOrigin(http)) return null;
        var form = await FormBody.ReadAsync(http, incomingFolder: null);
        return ServerKeys.SecretEquals(form["csrf"].ToString(), session.CsrfToken) ? session : null;
    }

    /// <summary>A post that names its origin must come from these pages.</summary>
    private static bool SameOrigin(HttpContext http)
    {
        var origin = http.Request.Headers.Origin.ToString();
        return origin.Length == 0 || (Uri.TryCreate(origin, UriKind.Absolute, out var o) &&
                                      string.Equals(o.Authority, http.Request.Host.Value, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Shared by the sign-in form and Basic credentials, so both report to the limiter under the
    /// same account name.
    /// </summary>
    private const string ASSESSOR_ACCOUNT = "assessor";
    /// <summary>
    /// Compared by reference as a key of HttpContext.Items, so it cannot collide with a key set
    /// elsewhere.
    /// </summary>
    private static readonly object LockedKey = new();

    /// <summary>
    /// Gives the same number of seconds to programs, in Retry-After, and to the reader, in the
    /// message.
    /// </summary>
    private static IResult TooMany(HttpContext http, TimeSpan wait)
    {
        var seconds = SignInLimiter.Seconds(wait);
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Page(http, "Sign in", LoginForm($"Too many failed sign-ins. Try again in {seconds} seconds."), StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// Answers a page request that Authorised turned down: 429 when it left a wait behind,
    /// otherwise the login page. The address is escaped as a whole so that its own query stays
    /// inside next; "/assessor/case/7" becomes "%2Fassessor%2Fcase%2F7".
    /// </summary>
    private static IResult ToLogin(HttpContext http) =>
        http.Items.TryGetValue(LockedKey, out var wait) && wait is TimeSpan w ? TooMany(http, w) :
        Results.Redirect("/assessor/login?next=" + Uri.EscapeDataString(http.Request.Path + http.Request.QueryString));

    /// <summary>
    /// The body is inserted as finished HTML, so callers must encode values with E beforehand.
    /// </summary>
    private static IResult Page(HttpContext http, string title, string body, int status = 200)
    {
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        // Nothing loads unless listed: pictures from this server and inline styles, which the
        // markup uses. Scripts are therefore blocked, and a page that needs one would require a
        // change here.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        return Results.Content(Html.Page(title, body), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    private static string LoginForm(string? message) =>
        (message is null ? "" : $"<p><strong>{E(message)}</strong></p>") +
        "<form method=\"post\" action=\"/assessor/login\"><label>Password <input type=\"password\" name=\"password\" autofocus></label> <button>Sign in</button></form>";

    /// <summary>
    /// Belongs in each form whose route calls Authorised with post: true; without it the post is
    /// answered with 403.
    /// </summary>
    private static string Csrf(AssessorSessions.Session s) => $"<input type=\"hidden\" name=\"csrf\" value=\"{E(s.CsrfToken)}\">";

    private static string Footer(AssessorSessions.Session s) =>
        $"<p><a href=\"/assessor\">Cases</a> · <a href=\"/assessor/outbox\">Sent mails</a></p><form method=\"post\" action=\"/assessor/logout\">{Csrf(s)}<button>Sign out</button></form>";

    private static string CaseList(ServerContext ctx)
    {
        var users = ctx.Store.ListUsers().ToDictionary(u => u.Id, u => u.Email);
        // A place can have several offers, and ToDictionary throws on a repeated key, so the
        // offers are grouped and the first one supplies the name.
        var places = ctx.Store.ListOffers().GroupBy(o => o.PlaceId).ToDictionary(g => g.Key, g => g.First().DisplayName);
        var cases = ctx.Store.ListCases();
        if (cases.Count == 0) return "<p>No case has been received yet.</p>";
        var rows = new StringBuilder();
        foreach (var k in cases)
        {
            var files = ctx.Store.ListFiles(k.Id);
            // An account that is null or no longer among the users shows as "(deregistered)", and
            // a place without an offer leaves its cell empty.
            rows.Append(CultureInfo.InvariantCulture,
                $"<tr><td><a href=\"/assessor/case/{k.Id}\">{k.Id}</a></td><td>{E(k.InsertedUtc)}</td>" +
                $"<td>{E(k.UserId is long u && users.TryGetValue(u, out var mail) ? mail : "(deregistered)")}</td>" +
                $"<td>{E(k.PatientName)}</td><td>{E(places.GetValueOrDefault(k.PlaceId, ""))}</td><td>{E(k.DocumentsOnly ? "documents" : k.ExaminationType)}</td>" +
                $"<td>{files.Count(f => f.Kind == "image")}</td><td>{files.Count(f => f.Kind == "document")}</td>" +
                $"<td><span class=\"badge {(k.Status == "completed" ? "completed" : "")}\">{E(k.Status)}</span></td></tr>");
        }
        return "<table><tr><th>Case</th><th>Received (UTC)</th><th>Account</th><th>Patient</th><th>Institution</th><th>Type</th><th>Photos</th><th>Documents</th><th>Status</th></tr>" +
               rows + "</table>";
    }

    /// <summary>
    /// Builds the cards from top to bottom; those for documents and the questionnaire are left out
    /// when there is nothing to show. The session is needed for the tokens of the forms.
    /// </summary>
    private static string CaseDetail(ServerContext ctx, CaseRow k, AssessorSessions.Session s)
    {
        var sb = new StringBuilder();
        var user = k.UserId is long u ? ctx.Store.GetUser(u) : null;
        var place = k.PlaceId > 0 ? ctx.Store.FirstOfferOfPlace(k.PlaceId)?.DisplayName : null;
        // DocumentsOnly takes precedence over the examination type, and a null or empty type is
        // shown as "wound".
        sb.Append(CultureInfo.InvariantCulture, $"<div class=\"card\"><p>Account: {E(user?.Email ?? "(deregistered)")} · Patient: {E(k.PatientName)} · Received: {E(k.InsertedUtc)} UTC · " +
                                                $"Status: <span class=\"badge\">{E(k.Status)}</span>{(k.CompletedUtc.Length > 0 ? " " + E(k.CompletedUtc) : "")}</p>" +
                                                $"<p>Institution: {E(place ?? "–")} · Examination: {E(k.DocumentsOnly ? "documents only" : k.ExaminationType is { Length: > 0 } t ? t : "wound")}</p></div>");

        var images = ctx.Store.ListFiles(k.Id, "image");
        sb.Append(CultureInfo.InvariantCulture, $"<div class=\"card\"><h2>Photographs ({images.Count})</h2><div class=\"photos\">");
        foreach (var f in images)
            sb.Append(CultureInfo.InvariantCulture, $"<a href=\"/assessor/file/{f.Id}\" title=\"{(f.ReferencePhoto ? "reference photograph" : "photograph")}\"><img src=\"/assessor/file/{f.Id}\" alt=\"photo {f.Id}{(f.ReferencePhoto ? " (reference)" : "")}\"></a>");
        sb.Append("</div></div>");

        var documents = ctx.Store.ListFiles(k.Id, "document");
        if (documents.Count > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<div class=\"card\"><h2>Patient documents ({documents.Count})</h2><table><tr><th>Type</th><th>Date</th><th>Patient</th><th>Picture</th></tr>");
            foreach (var f in documents)
            {
                JsonNode? doc = null;
                // A document that cannot be read, decrypted or parsed leaves doc null, so its row
                // has empty cells and the rest of the case still appears.
                try { doc = JsonNode.Parse(ctx.ReadFile(f)); }
                catch (Exception e) when (e is System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException or IOException) { }
                // The picture is fetched through the file route, which takes it out of the JSON;
                // embedding it as a data: address would be blocked by img-src 'self'.
                sb.Append(CultureInfo.InvariantCulture,
                    $"<tr><td>{E((string?)doc?["type"])}</td><td>{E((string?)doc?["date"])}</td><td>{E((string?)doc?["patient_UID"])}</td>" +
                    $"<td><div class=\"photos\"><img src=\"/assessor/file/{f.Id}\" alt=\"document {f.Id}\"></div></td></tr>");
            }
            sb.Append("</table></div>");
        }

        if (k.FormJson is not null && JsonNode.Parse(k.FormJson) is JsonObject form)
        {
            sb.Append("<div class=\"card\"><h2>Questionnaire</h2><table><tr><th>Question</th><th>Answer</th></tr>");
            // Strings are shown bare, since ToJsonString would put them in quotes; numbers,
            // booleans, lists and objects appear as their JSON text.
            foreach (var (key, value) in form)
                sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(key)}</td><td>{E(value is JsonValue v && v.TryGetValue<string>(out var str) ? str : value?.ToJsonString())}</td></tr>");
            sb.Append("</table></div>");
        }

        var requests = ctx.Store.ListRequests(k.Id);
        sb.Append("<div class=\"card\"><h2>Additional requests</h2>");
        if (requests.Count > 0)
        {
            sb.Append("<table><tr><th>Type</th><th>Request</th><th>Answer</th></tr>");
            // AnsweredUtc decides whether a request is open; one answered without text, as can
            // happen when AnswerText is empty, shows "received".
            foreach (var r in requests)
                sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(r.Type)}</td><td>{E(r.Text)}</td><td>{(r.AnsweredUtc is null ? "<em>open</em>" : E(r.AnswerText is { Length: > 0 } a ? a : "received"))}</td></tr>");
            sb.Append("</table>");
        }
        sb.Append(CultureInfo.InvariantCulture, $"""
            <form method="post" action="/assessor/case/{k.Id}/request">{Csrf(s)}
            <select name="type"><option value="question">Question</option><option value="photo">Photographs</option><option value="document">Documents</option></select>
            <input name="text" size="60" placeholder="Question or instruction"> <button>Add request</button></form></div>
            """);

        // Reverses what the inference route stores: ["a","b"] becomes two lines. Null or JSON that
        // is not an array gives an empty box.
        var inference = k.InferenceJson is null ? "" : string.Join("\n", (JsonNode.Parse(k.InferenceJson) as JsonArray ?? []).Select(n => (string?)n));
        sb.Append(CultureInfo.InvariantCulture, $"""
            <div class="card"><h2>Inference result</h2>
            <form method="post" action="/assessor/case/{k.Id}/inference">{Csrf(s)}
            <textarea name="lines" rows="3" cols="60" placeholder="One result key per line">{E(inference)}</textarea><br><button>Set inference result</button></form></div>
            """);
        // Only this button depends on the status; the request and inference forms stay available
        // for a completed case.
        if (k.Status != "completed")
            sb.Append(CultureInfo.InvariantCulture, $"<div class=\"card\"><form method=\"post\" action=\"/assessor/case/{k.Id}/complete\">{Csrf(s)}<button>Mark case completed</button></form></div>");
        return sb.ToString();
    }

    /// <summary>
    /// Looks at the first two bytes only: FF D8 for JPEG, 89 50 for PNG. The length is tested
    /// first, so empty or very short arrays fall through to the general type.
    /// </summary>
    private static string SniffImageType(byte[] b) =>
        b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 ? "image/jpeg" :
        b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 ? "image/png" : "application/octet-stream";
}
