using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using ReferenceServer.Api;
using ReferenceServer.Assessor;
using ReferenceServer.Crypto;
using ReferenceServer.Data;
using ReferenceServer.Hosting;

namespace ReferenceServer;

/// <summary>A case as the server holds it, for assertions and tools.</summary>
public sealed record ReceivedCase(long Id, string? UserEmail, string DeviceId, long KeyId, string Status, long PlaceId,
    string ExaminationType, string PatientName, JsonObject? Form, int ImageCount, int DocumentCount, bool DocumentsOnly);

/// <summary>The reference server running in this process on a loopback port.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerContext _ctx;
    private readonly CancellationTokenSource _stopping = new();
    private int _stopped;

    private EmbeddedServer(WebApplication app, ServerContext ctx)
    {
        _app = app;
        _ctx = ctx;
    }

    public string BaseUrl => _ctx.BaseUrl;
    public string ImageBaseUrl => _ctx.ImageBaseUrl;
    public string PublicKeyUrl => BaseUrl + ServerKeys.ENVELOPE_PUBLIC_FILE;
    public string JwtSigningKey => _ctx.Keys.JwtSigningKey;
    public string DevicePropertyText => _ctx.Keys.DevicePropertyText;
    /// <summary>
    /// Where the armoured OpenPGP public key is (or will be) written; on a first start the file appears once
    /// <see cref="PgpKeyReady"/> resolves, so wait for that before reading it.
    /// </summary>
    public string PgpPublicKeyPath => _ctx.Keys.PgpPublicKeyPath;
    /// <summary>Resolves when the envelope key is ready (fast; requests of the newer interface wait for it).</summary>
    public Task EnvelopeKeyReady => _ctx.Keys.EnvelopeReady;
    /// <summary>
    /// Resolves when the OpenPGP key pair is ready and its public file is written. A first start makes the
    /// pair in the background (seconds for 4096 bits); uploads that need it wait for it.
    /// </summary>
    public Task PgpKeyReady => _ctx.Keys.PgpReady;

    /// <summary>Waits until the OpenPGP public key file exists; returns its path.</summary>
    public async Task<string> WaitForPgpPublicKeyAsync(CancellationToken ct = default)
    {
        await _ctx.Keys.PgpReady.WaitAsync(ct).ConfigureAwait(false);
        return PgpPublicKeyPath;
    }
    public string AssessorPassword => _ctx.Keys.AssessorPassword;
    public string FaultToken => _ctx.Keys.FaultToken;
    public string DataFolder => _ctx.DataFolder;
    /// <summary>Address of the service web site that the one-time password opens.</summary>
    public string ServiceUrl => BaseUrl + "web";
    /// <summary>The general privacy notice page.</summary>
    public string PrivacyNoticeUrl => BaseUrl + "privacy";
    /// <summary>The app-link address of registration links (the app's "AppLinkUrl" setting).</summary>
    public string AppLinkUrl => _ctx.AppLinkUrl;
    /// <summary>True when this start generated the assessor password (show it once).</summary>
    public bool AssessorPasswordIsNew => _ctx.Keys.AssessorPasswordIsNew;

    /// <summary>
    /// Starts the server and resolves as soon as it listens. The secrets (signing key, device text, passwords)
    /// are ready then; the envelope key and the OpenPGP keys are loaded or made in the background, and the
    /// requests that need them wait for them (<see cref="EnvelopeKeyReady"/>, <see cref="PgpKeyReady"/>).
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataFolder)) throw new ArgumentException("ServerOptions.DataFolder is required");
        if (!Uri.TryCreate(options.Url, UriKind.Absolute, out var url) || !(url.IsLoopback || url.Host == "127.0.0.1"))
            throw new ArgumentException("the reference server listens on loopback addresses only: " + options.Url);
        var folder = Path.GetFullPath(options.DataFolder);
        var keys = ServerKeys.LoadOrCreate(folder, options);
        var store = new Store(Path.Combine(folder, "server.db"));
        if (options.SeedDemoData) store.EnsureSeeded(DemoData.Seed);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(url.GetLeftPart(UriPartial.Authority));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 256L * 1024 * 1024; k.AddServerHeader = false;
            // Requests of the newer interface travel whole in a header.
            k.Limits.MaxRequestHeadersTotalSize = 1024 * 1024;
            k.Limits.MaxRequestLineSize = 64 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Services.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = 256L * 1024 * 1024);
        var app = builder.Build();

        var quiet = options.Quiet;
        var ctx = new ServerContext
        {
            Store = store, Keys = keys, Options = options, DataFolder = folder, Faults = new FaultInjector(),
            ExamKeys = new ExamKeys(store, keys), SignIns = new SignInLimiter(options),
            Log = quiet ? _ => { } : line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line),
        };
        var server = new EmbeddedServer(app, ctx);
        foreach (var (task, name) in new[] { ((Task)keys.EnvelopeReady, "envelope key"), (keys.PgpReady, "OpenPGP key") })
            _ = task.ContinueWith(t => ctx.Log($"the {name} could not be loaded or made: {t.Exception?.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        // Before the first request, so no upload still on its way can be taken for a leftover.
        var swept = SweepLeftovers(ctx);
        if (swept > 0) ctx.Log($"removed {swept} file(s) left by uploads that were cut short");

        app.Use(async (http, next) =>
        {
            http.Response.Headers["X-Content-Type-Options"] = "nosniff";
            try { await next(http); }
            catch (FormBodyException e) when (!http.Response.HasStarted)
            {
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await Answers.Write(http.Response, Answers.Fail("BAD_FORM", e.Message));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                ctx.Log($"{http.Request.Path}: unhandled {e.GetType().Name}");
                if (http.Response.HasStarted) throw;
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await Answers.Write(http.Response, Answers.Fail("SERVER_ERROR", "the request could not be handled", 500));
            }
        });
        app.Use((http, next) => ctx.Faults.Middleware(http, () => next(http), ctx, server._stopping.Token));
        StaticRoutes.Map(app, ctx);
        app.MapPost("/v2/{**path}", (HttpContext http, string path) => V2Api.Handle(http, ctx, "/" + path));
        LegacyApi.Map(app, ctx);
        AssessorPages.Map(app, ctx);

        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        ctx.BaseUrl = address.Replace("://localhost:", "://127.0.0.1:", StringComparison.Ordinal).TrimEnd('/') + "/";
        return server;
    }

    /// <summary>
    /// Removes what uploads cut short by a stop or a kill leave behind: incoming files, and files moved into a case
    /// folder whose database row was never written. Their senders had no answer and send them again.
    /// </summary>
    internal static int SweepLeftovers(ServerContext ctx)
    {
        var removed = 0;
        if (Directory.Exists(ctx.IncomingFolder))
            foreach (var stale in Directory.EnumerateFiles(ctx.IncomingFolder)) { File.Delete(stale); removed++; }
        if (!Directory.Exists(ctx.FilesFolder)) return removed;
        var known = ctx.Store.StoredFileKeys();
        foreach (var folder in Directory.EnumerateDirectories(ctx.FilesFolder))
        {
            var name = Path.GetFileName(folder);
            if (!long.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) continue;
            foreach (var file in Directory.EnumerateFiles(folder))
                if (!known.Contains(name + "/" + Path.GetFileName(file))) { File.Delete(file); removed++; }
        }
        return removed;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _stopping.CancelAsync();
        await _app.StopAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
        // Keys still being made finish first, so nothing writes into the folder after the stop.
        try { await Task.WhenAll(_ctx.Keys.EnvelopeReady, _ctx.Keys.PgpReady); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or Org.BouncyCastle.Bcpg.OpenPgp.PgpException) { }
        _ctx.Keys.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _stopping.Dispose();
    }

    /// <summary>Resolves when the server is stopped from outside (Ctrl+C of the stand-alone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    // ---- helpers for tests and tools ----

    public IReadOnlyList<ReceivedCase> GetCases()
    {
        var users = _ctx.Store.ListUsers().ToDictionary(u => u.Id, u => u.Email);
        return _ctx.Store.ListCases().Select(k =>
        {
            var files = _ctx.Store.ListFiles(k.Id);
            return new ReceivedCase(k.Id, k.UserId is long u && users.TryGetValue(u, out var e) ? e : null, k.DeviceId, k.KeyId, k.Status,
                k.PlaceId, k.ExaminationType, k.PatientName, k.FormJson is null ? null : JsonNode.Parse(k.FormJson) as JsonObject,
                files.Count(f => f.Kind == "image"), files.Count(f => f.Kind == "document"), k.DocumentsOnly);
        }).ToList();
    }

    /// <summary>The decrypted pictures of a case (JPEG bytes) in the order they arrived.</summary>
    public IReadOnlyList<byte[]> GetCaseImages(long caseId) => _ctx.Store.ListFiles(caseId, "image").Select(_ctx.ReadFile).ToList();

    /// <summary>The decrypted patient documents of a case (their JSON).</summary>
    public IReadOnlyList<JsonObject> GetCaseDocuments(long caseId) =>
        _ctx.Store.ListFiles(caseId, "document").Select(f => JsonNode.Parse(_ctx.ReadFile(f))!.AsObject()).ToList();

    /// <summary>Reference-photo and last-photo flags of the pictures of a case, in arrival order.</summary>
    public IReadOnlyList<(bool reference, bool last)> GetCaseImageFlags(long caseId) =>
        _ctx.Store.ListFiles(caseId, "image").Select(f => (f.ReferencePhoto, f.LastPhoto)).ToList();

    public IReadOnlyList<(long id, string type, string text, string? answer)> GetRequests(long caseId) =>
        _ctx.Store.ListRequests(caseId).Select(r => (r.Id, r.Type, r.Text, r.AnswerText)).ToList();

    /// <summary>Patients the server holds: (id, device, name, UID).</summary>
    public IReadOnlyList<(long id, string name, string uid)> GetPatients() =>
        _ctx.Store.ListAllPatients().Select(p => (p.Id, p.Name, p.UID)).ToList();

    /// <summary>The e-mail (registered account) the device is signed in to, or null.</summary>
    public string? GetDeviceUser(string deviceId) => _ctx.Store.UserForDevice(deviceId)?.Email;

    public bool UserExists(string email) => _ctx.Store.FindUserByEmail(email) is not null;

    /// <summary>Adds an account of the given project, e.g. one a test may delete without touching the demo accounts.</summary>
    public void CreateUser(string email, string password, string project, string examinationTypes = "dermatology") =>
        _ctx.Store.CreateUser(new UserRow { Email = email, Name = "Test User", Project = project, ExaminationTypes = examinationTypes }, password);

    /// <summary>The latest code mailed to the address (registration or deregistration), or null.</summary>
    public string? GetLatestMailedCode(string email) =>
        LatestMail(email) is { } mail && System.Text.RegularExpressions.Regex.Match(mail.Body, @"code: (\S+)") is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>The text of the latest mail to the address, or null.</summary>
    public string? GetLatestMailText(string email) => LatestMail(email)?.Body;

    private MailRow? LatestMail(string email) =>
        _ctx.Store.ListMails().FirstOrDefault(m => string.Equals(m.To, email, StringComparison.OrdinalIgnoreCase));

    public long AddRequest(long caseId, string type, string text) => _ctx.Store.AddRequest(caseId, type, text);

    public void SetInference(long caseId, params string[] lines) => _ctx.Store.SetInference(caseId, new JsonArray(lines.Select(l => (JsonNode)JsonValue.Create(l)!).ToArray()).ToJsonString());

    public void CompleteCase(long caseId) => _ctx.Store.SetCaseCompleted(caseId);

    public void SetUserFlags(string email, int canInfer, int canUseDevMode)
    {
        var user = _ctx.Store.FindUserByEmail(email) ?? throw new ArgumentException("no such user");
        _ctx.Store.SetUserFlags(user.Id, canInfer, canUseDevMode);
    }

    public void AddFault(FaultSpec fault) => _ctx.Faults.Add(fault);

    public void ClearFaults() => _ctx.Faults.Clear();

    /// <summary>A single-use address that signs a browser in to the assessor pages (valid for five minutes).</summary>
    public string CreateAssessorLoginUrl(string page = "assessor") =>
        BaseUrl + "assessor/login?token=" + WebUtility.UrlEncode(_ctx.AssessorSessions.IssueLoginToken()) + "&next=" + WebUtility.UrlEncode("/" + page.TrimStart('/'));
}
