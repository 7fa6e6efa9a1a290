/*
 * Drives the reference server's assessor pages over HTTP: the mail outbox, the app-link redirect,
 * sign-in, the case page and the forms that act on a case. Tests that need a case have UploadCase
 * play the device and send one encrypted, then read it back through a signed-in browser, so they
 * cover the way from upload to page. Each browser is a separate HttpClient with its own cookies,
 * which lets one test hold a signed-in and an anonymous visitor side by side. The server keeps its
 * data between tests, so a test finds its case by id and its mail by a random address. The last
 * test renders a case in Chromium and counts pixels.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ReferenceServer.Data;

namespace Server.Tests;

[Collection(ServerCollection.NAME)]
public sealed partial class AssessorPageTests(ServerFixture fixture)
{
    private TestClient Client => fixture.Client;

    /// <summary>
    /// Redirects are not followed, so a test can assert the status and Location itself; a followed
    /// one would show only the page at its end. Each call makes a new cookie container, so no two
    /// browsers share a session.
    /// </summary>
    private HttpClient Browser() => new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false, UseCookies = true })
    {
        BaseAddress = new Uri(fixture.Server.BaseUrl),
    };

    /// <summary>
    /// The session lives in the returned client's cookies, so later requests must go through that
    /// same client. The caller disposes it.
    /// </summary>
    private async Task<HttpClient> SignedIn()
    {
        var browser = Browser();
        using var login = await browser.PostAsync("assessor/login", new FormUrlEncodedContent([new("password", fixture.Server.AssessorPassword)]));
        // A wrong password gets 401, not a redirect, so a failed sign-in stops the test here and
        // not at some later page.
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        return browser;
    }

    /// <summary>
    /// Returns the plain JPEG bytes so that a test can compare them with what the page serves. The
    /// picture inside the document is not among them, which is why a case page shows one image more
    /// than this array holds.
    /// </summary>
    private async Task<(long id, byte[][] photos)> UploadCase(string patient)
    {
        var (device, key, keyId, formId) = await Client.StartCase(DemoData.TELEDERMATOLOGY_PLUS, new JsonObject
        {
            ["patient_name"] = patient, ["sent_to_place_id"] = 1001, ["places_examinations_id"] = 1, ["examination_type"] = "dermatology",
            ["patients_description"] = "Red, scaly patch on the forearm", ["symptoms"] = "itching,redness",
        });
        var photos = new[] { TestClient.Jpeg(20), TestClient.Jpeg(90), TestClient.Jpeg(160) };
        // Each upload is awaited before the next starts. The photographs therefore arrive in array
        // order and the document, sent with last: true, closes the case; the case page test relies
        // on that order.
        foreach (var p in photos) await Client.UploadEncrypted("uploadImageEnc", device, key, keyId, formId, p);
        await Client.UploadEncrypted("uploadPatientDocument", device, key, keyId, formId, TestClient.Document("Lelet", TestClient.Jpeg(230)), last: true);
        return (long.Parse(formId, CultureInfo.InvariantCulture), photos);
    }

    /// <summary>
    /// Group 1 is the token. The value attribute must directly follow the name, so a change in the
    /// form's markup breaks the match and with it the posts that should be accepted.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>
    /// The links are compared with what the app's own RegistrationLink builds and decodes, so
    /// server and app must agree on one format.
    /// </summary>
    [Fact]
    public async Task Sent_mails_show_the_registration_code_with_its_app_link()
    {
        var device = TestClient.NewDevice();
        // The random address makes the latest code mailed to it this test's own.
        var email = $"outbox-{Guid.NewGuid():N}@example.org";
        var (_, sent) = await Client.PostSignedHeader("registerUserEmail", Client.SignedToken(new Dictionary<string, object?>
        {
            ["deviceID"] = device, ["email"] = email, ["project"] = "teledermatology", ["locale"] = "en",
        }));
        Assert.Equal("SUCCESS", (string?)sent!["status"]);
        var code = fixture.Server.GetLatestMailedCode(email)!;

        using var browser = await SignedIn();
        var page = WebUtility.HtmlDecode(await browser.GetStringAsync("assessor/outbox"));
        Assert.Contains(code, page);
        // Takes the first such link on the page, so this mail has to stand before other mails that
        // carry one; otherwise the next assertion fails.
        var link = Regex.Match(page, @"kutivex://code/[A-Za-z0-9_-]+").Value;
        Assert.Equal(App.Main.RegistrationLink.SchemeLink(email, code), link);
        Assert.Equal((email, code), App.Main.RegistrationLink.Decode(link["kutivex://code/".Length..]));

        // The web form of the same link, for mail programs that open only web addresses, leads to the kutivex:// one.
        var appLink = App.Main.RegistrationLink.AppLink(fixture.Server.AppLinkUrl, email, code);
        Assert.Contains(appLink, page);
        // A browser without a session is used because the link must work for a mail's reader, who
        // has not signed in as assessor.
        using var anonymous = Browser();
        using var redirect = await anonymous.GetAsync(appLink);
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal(link, redirect.Headers.Location!.OriginalString);
    }

    /// <summary>
    /// The cases are a value that decodes to a line break (%0d%0a) followed by a header, a foreign
    /// web address, and no value at all. A 400 that still carried a Location would fail too.
    /// </summary>
    [Theory]
    [InlineData("link?l=code/abc%0d%0aSet-Cookie:x")]
    [InlineData("link?l=https://elsewhere.example/")]
    [InlineData("link")]
    public async Task The_app_link_page_sends_nowhere_but_to_a_kutivex_link(string address)
    {
        using var anonymous = Browser();
        using var answer = await anonymous.GetAsync(address);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Null(answer.Headers.Location);
    }

    [Fact]
    public async Task Pages_need_the_password_and_links_sign_in_once()
    {
        using var anonymous = Browser();
        using (var page = await anonymous.GetAsync("assessor"))
        {
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
            Assert.StartsWith("/assessor/login", page.Headers.Location!.OriginalString);
        }
        using (var wrong = await anonymous.PostAsync("assessor/login", new FormUrlEncodedContent([new("password", "guess")])))
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // The same browser asks again, which shows that the failed attempt left it without a
        // session.
        Assert.Equal(HttpStatusCode.Redirect, (await anonymous.GetAsync("assessor")).StatusCode);

        var link = fixture.Server.CreateAssessorLoginUrl();
        using var viaLink = Browser();
        Assert.Equal(HttpStatusCode.Redirect, (await viaLink.GetAsync(link)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await viaLink.GetAsync("assessor")).StatusCode);
        // A new browser holds no cookie from the first use, so only the link itself could let it
        // in, and that is used up.
        using var reuse = Browser();
        Assert.Equal(HttpStatusCode.Forbidden, (await reuse.GetAsync(link)).StatusCode);

        // Basic credentials travel with the request itself, so no login post or cookie comes
        // first.
        using var basic = Browser();
        basic.DefaultRequestHeaders.Authorization = new("Basic", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("assessor:" + fixture.Server.AssessorPassword)));
        Assert.Equal(HttpStatusCode.OK, (await basic.GetAsync("assessor")).StatusCode);
    }

    [Fact]
    public async Task Case_page_shows_the_decrypted_photographs_documents_and_answers_encoded()
    {
        // The name holds both markup and accented letters, to test the encoding of each.
        const string name = "<script>alert(1)</script> Tóth Éva";
        var (id, photos) = await UploadCase(name);
        using var browser = await SignedIn();
        var list = await browser.GetStringAsync("assessor");
        Assert.Contains($"href=\"/assessor/case/{id}\"", list);
        Assert.DoesNotContain("<script>alert(1)", list);

        var html = await browser.GetStringAsync($"assessor/case/{id}");
        // HtmlEncode also turns accented letters into numbers (ó becomes &#243;), so the page must
        // encode them the same way to match.
        Assert.Contains(WebUtility.HtmlEncode(name), html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        // This covers the whole page: adding a bare script element of the page's own would fail
        // the test as well.
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("Red, scaly patch on the forearm", html);
        Assert.Contains("Lelet", html);
        var sources = ImageSource().Matches(html).Select(m => m.Groups[1].Value).ToList();
        // Three photographs and the document's picture make 4.
        Assert.Equal(photos.Length + 1, sources.Count);
        // The photographs must come first and in upload order. Equal bytes show that they were
        // decrypted and not re-encoded. The leading slash is cut to make the address relative to
        // BaseAddress.
        for (var i = 0; i < photos.Length; i++)
            Assert.Equal(photos[i], await browser.GetByteArrayAsync(sources[i].TrimStart('/')));
        using var anonymous = Browser();
        // Without a session a picture answers 403, where a page redirects to the login.
        Assert.Equal(HttpStatusCode.Forbidden, (await anonymous.GetAsync(sources[0].TrimStart('/'))).StatusCode);
    }

    [GeneratedRegex("<img src=\"(/assessor/file/\\d+)\"")]
    private static partial Regex ImageSource();

    [Fact]
    public async Task Actions_need_the_anti_forgery_token()
    {
        var (id, _) = await UploadCase("Action Patient");
        using var browser = await SignedIn();
        var html = await browser.GetStringAsync($"assessor/case/{id}");
        var csrf = CsrfField().Match(html).Groups[1].Value;

        using (var forged = await browser.PostAsync($"assessor/case/{id}/request", new FormUrlEncodedContent([new("type", "question"), new("text", "Forged?")])))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // This post has the right token and session, so the foreign Origin alone must cause the
        // refusal. HttpClient adds no Origin by itself, so the accepted posts below also show that
        // a missing one is allowed.
        using (var message = new HttpRequestMessage(HttpMethod.Post, $"assessor/case/{id}/request")
        {
            Content = new FormUrlEncodedContent([new("csrf", csrf), new("type", "question"), new("text", "Cross-site?")]),
        })
        {
            message.Headers.Add("Origin", "http://evil.example");
            using var crossSite = await browser.SendAsync(message);
            Assert.Equal(HttpStatusCode.Forbidden, crossSite.StatusCode);
        }
        // Checks that the refused posts stored nothing, which their status alone does not show.
        Assert.Empty(fixture.Server.GetRequests(id));

        using (var ok = await browser.PostAsync($"assessor/case/{id}/request", new FormUrlEncodedContent([new("csrf", csrf), new("type", "document"), new("text", "The discharge letter, please")])))
            Assert.Equal(HttpStatusCode.Redirect, ok.StatusCode);
        Assert.Equal(("document", "The discharge letter, please"), fixture.Server.GetRequests(id).Select(r => (r.type, r.text)).Single());

        // The answers to this post and the next are not checked; their effect is, through the
        // stored status and the reloaded page.
        await browser.PostAsync($"assessor/case/{id}/inference", new FormUrlEncodedContent([new("csrf", csrf), new("lines", "INFER_RESULT_BENIGN\nINFER_RESULT_FOLLOW_UP\n")]));
        await browser.PostAsync($"assessor/case/{id}/complete", new FormUrlEncodedContent([new("csrf", csrf)]));
        var stored = fixture.Server.GetCases().Single(k => k.Id == id);
        Assert.Equal("completed", stored.Status);
        Assert.Contains("INFER_RESULT_FOLLOW_UP", await browser.GetStringAsync($"assessor/case/{id}"));
    }

    [ChromiumFact]
    public async Task Headless_browser_shows_an_uploaded_case_with_its_photographs()
    {
        const string chromium = ChromiumFactAttribute.PATH;
        var (id, _) = await UploadCase("Screenshot Patient");
        var profile = Directory.CreateTempSubdirectory("kx-chromium-");
        var folder = Environment.GetEnvironmentVariable("KX_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "assessor-case.png");
        // Removes the picture of an earlier run, which could otherwise pass for this one's if
        // Chromium wrote nothing. The folder is created first because Delete throws when the
        // directory is missing, though not when only the file is.
        File.Delete(file);
        try
        {
            var start = new ProcessStartInfo(chromium) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile.FullName,
                         "--screenshot=" + file, "--window-size=1280,900" })
                start.ArgumentList.Add(a);
            // Chromium refuses to start as root with its sandbox on.
            if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
            // The fresh profile has no session, so the one address given must both sign in and
            // lead to the case.
            start.ArgumentList.Add(fixture.Server.CreateAssessorLoginUrl($"assessor/case/{id}"));
            using var process = Process.Start(start)!;
            // Both outputs are drained, as a full pipe would block Chromium until the time limit.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // Chromium starts child processes, so the whole tree is killed on timeout; the rethrow
            // fails the test.
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw; }

            var png = Desktop.Tests.PngImage.Read(file);
            Assert.Equal(1280, png.Width);
            // The test photographs are skin-coloured: only pictures that the browser fetched and decoded show
            // those colours (a picture that fails to load shows as its alt text). The three photographs and the
            // document's picture are each drawn 240x180, about 80% of it in those colours; one missing fails.
            var skin = 0;
            // Four bytes make a pixel; the fourth is not looked at.
            for (var i = 0; i < png.Pixels.Length; i += 4)
            {
                int r = png.Pixels[i], g = png.Pixels[i + 1], b = png.Pixels[i + 2];
                // The differences keep out greyish tones: 190, 186, 162 lies in all three ranges,
                // but 190 - 186 is only 4. 210, 165, 140 counts.
                if (r is >= 190 and <= 232 && g is >= 145 and <= 186 && b is >= 125 and <= 162 && r - g >= 25 && g - b >= 8) skin++;
            }
            // The limit is 120,960 pixels. Four pictures at 80% give 138,240, three only 103,680.
            Assert.True(skin >= 4 * 240 * 180 * 7 / 10, $"only {skin} pixels of the photographs' colours: not every picture is on the page");
        }
        finally
        {
            try { profile.Delete(recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Runs where chromium is installed (CI installs it); skipped with the reason shown elsewhere.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string PATH = "/usr/bin/chromium";

    /// <summary>
    /// xUnit runs the test while Skip is null and otherwise reports the text as the reason.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (!File.Exists(PATH)) Skip = $"chromium is not installed at {PATH}, so the assessor page cannot be shown in a browser here (apt-get install chromium).";
    }
}
