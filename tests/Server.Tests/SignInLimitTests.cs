/*
 * Checks how failed sign-ins lock an account, an address and the assessor page, and for how long.
 * Each test gets its own server from InitializeAsync, so failure counts begin at zero, and that
 * server reads its time from the ManualClock the test moves. The app sign-ins go through Login,
 * which reduces an answer to one word; the assessor test uses a plain HttpClient. All requests
 * come from the same address, so a test of account locks must stay below six failures in total.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using ReferenceServer;
using ReferenceServer.Data;

namespace Server.Tests;

/// <summary>A clock the test moves by hand, so lock times are exact and nothing waits for real.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still between calls to Advance, so requests sent in a row all fall at the same
    /// instant.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(double seconds) => Now += TimeSpan.FromSeconds(seconds);
}

public sealed class SignInLimitTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kx-sign-in-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private EmbeddedServer _server = null!;
    private TestClient _client = null!;

    // Three failures lock an account, six an address; the first lock is ten seconds and doubles.
    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder, PgpKeyBits = 1024, Clock = _clock, SignInFailuresPerAccount = 3, SignInFailuresPerAddress = 6,
            SignInFirstDelay = TimeSpan.FromSeconds(10), SignInMaxDelay = TimeSpan.FromHours(1),
        });
        _client = await TestClient.CreateAsync(_server);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes a new device for each try, so a lock that shows up cannot hang on the device. Returns
    /// SUCCESS, else the error code, else "?" for an answer with neither, which no assertion here
    /// accepts.
    /// </summary>
    private async Task<string> Login(string email, string password)
    {
        var (_, answer) = await _client.V2("/auth/login", TestClient.NewDevice(), new JsonObject { ["email"] = email, ["password"] = password });
        return (string?)answer["status"] == "SUCCESS" ? "SUCCESS" : (string?)answer["error"] ?? "?";
    }

    [Fact]
    public async Task An_account_locks_after_its_free_failures_with_a_growing_delay_that_refuses_the_right_password_too()
    {
        for (var i = 0; i < 2; i++) Assert.Equal("INVALID_CREDENTIALS", await Login(DemoData.WOUND, "wrong"));
        // The third failure is still answered as a wrong password; the lock it starts is seen from
        // the next try on.
        Assert.Equal("INVALID_CREDENTIALS", await Login(DemoData.WOUND, "wrong"));
        // Locked for 10 s: the right password is refused until the delay has passed.
        Assert.Equal("TOO_MANY_ATTEMPTS", await Login(DemoData.WOUND, DemoData.PASSWORD));
        _clock.Advance(9);
        Assert.Equal("TOO_MANY_ATTEMPTS", await Login(DemoData.WOUND, DemoData.PASSWORD));
        // Another account is not locked by this one's failures.
        Assert.Equal("SUCCESS", await Login(DemoData.WOUND_BASIC, DemoData.PASSWORD));
        // The clock is now at 10.5 s, past the 10 s lock. That this try is judged on its password
        // again also shows that the refused tries at 0 s and 9 s did not lengthen the lock. As the
        // fourth failure it locks for 20 s, until 30.5 s.
        _clock.Advance(1.5);
        Assert.Equal("INVALID_CREDENTIALS", await Login(DemoData.WOUND, "wrong"));
        // The next lock is twice as long.
        _clock.Advance(19);
        // At 29.5 s the lock still has one second to run; the next step moves to 31 s, just past
        // it.
        Assert.Equal("TOO_MANY_ATTEMPTS", await Login(DemoData.WOUND, DemoData.PASSWORD));
        _clock.Advance(1.5);
        Assert.Equal("SUCCESS", await Login(DemoData.WOUND, DemoData.PASSWORD));
        // A success clears the account's count.
        Assert.Equal("INVALID_CREDENTIALS", await Login(DemoData.WOUND, "wrong"));
        // Had the four earlier failures still counted, the one just before would have locked the
        // account again and this would be refused. It is also only the fifth wrong password from
        // this address, one short of the address limit.
        Assert.Equal("SUCCESS", await Login(DemoData.WOUND, DemoData.PASSWORD));
    }

    [Fact]
    public async Task Guesses_sent_in_parallel_get_no_more_tries_than_the_free_ones()
    {
        // The tries start together and the clock does not move, so no lock can run out between
        // them. If the server checked the limit and counted the failure as separate steps, more
        // than three could slip through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Login(DemoData.TELEDERMATOLOGY, "wrong")));
        Assert.All(answers, a => Assert.Contains(a, new[] { "INVALID_CREDENTIALS", "TOO_MANY_ATTEMPTS" }));
        Assert.InRange(answers.Count(a => a == "INVALID_CREDENTIALS"), 1, 3);
        Assert.Equal("TOO_MANY_ATTEMPTS", await Login(DemoData.TELEDERMATOLOGY, DemoData.PASSWORD));
    }

    [Fact]
    public async Task An_address_locks_after_failures_on_many_accounts_and_a_success_does_not_clear_it()
    {
        // One failure per account keeps each below its own limit of three, so the refusal that
        // follows, on an account with no failures, can come only from the address.
        for (var i = 0; i < 6; i++) Assert.Equal("INVALID_CREDENTIALS", await Login($"nobody{i}@example.org", "wrong"));
        Assert.Equal("TOO_MANY_ATTEMPTS", await Login(DemoData.TELEDERMATOLOGY_PLUS, DemoData.PASSWORD));
        _clock.Advance(10.5);
        Assert.Equal("SUCCESS", await Login(DemoData.TELEDERMATOLOGY_PLUS, DemoData.PASSWORD));
        // The seventh failure from the address, at 10.5 s, locks it for 20 s although a success
        // came just before. With a cleared count a single failure would not lock, and the try at
        // 29.5 s would pass.
        Assert.Equal("INVALID_CREDENTIALS", await Login("nobody9@example.org", "wrong"));
        _clock.Advance(19);
        Assert.Equal("TOO_MANY_ATTEMPTS", await Login(DemoData.TELEDERMATOLOGY_FREE, DemoData.PASSWORD));
        _clock.Advance(1.5);
        Assert.Equal("SUCCESS", await Login(DemoData.TELEDERMATOLOGY_FREE, DemoData.PASSWORD));
    }

    [Fact]
    public async Task Assessor_sign_in_by_form_and_by_Basic_credentials_share_the_limit()
    {
        // Redirects are not followed, so their status can be asserted, and cookies are off, so a
        // successful sign-in cannot carry over into the next request.
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = new Uri(_server.BaseUrl) };
        async Task<HttpStatusCode> Form(string password)
        {
            using var r = await browser.PostAsync("assessor/login", new FormUrlEncodedContent([new("password", password)]));
            return r.StatusCode;
        }
        // The caller owns the response and must dispose it, as the headers and body are still to
        // be read.
        async Task<HttpResponseMessage> Basic(string password)
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, "assessor");
            m.Headers.Authorization = new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("assessor:" + password)));
            return await browser.SendAsync(m);
        }

        // The two ways answer differently: a wrong password gives 401 by form and a redirect by
        // Basic, a right one gives a redirect by form and 200 by Basic. Two form failures and one
        // Basic failure make up the three that lock.
        Assert.Equal(HttpStatusCode.Unauthorized, await Form("wrong"));
        using (var r = await Basic("wrong")) Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, await Form("wrong"));
        Assert.Equal((HttpStatusCode)429, await Form(_server.AssessorPassword));
        using (var locked = await Basic(_server.AssessorPassword))
        {
            Assert.Equal((HttpStatusCode)429, locked.StatusCode);
            // The clock has not moved since the lock began, so the full ten seconds are left.
            Assert.Equal(TimeSpan.FromSeconds(10), locked.Headers.RetryAfter?.Delta);
            Assert.Contains("Too many failed sign-ins", await locked.Content.ReadAsStringAsync());
        }
        _clock.Advance(10.5);
        using (var ok = await Basic(_server.AssessorPassword)) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, await Form(_server.AssessorPassword));
    }
}
