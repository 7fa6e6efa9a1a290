using System.Net;
using System.Net.Sockets;
using App.Helpers;
using App.Main;
using ReferenceServer;
using ReferenceServer.Crypto;

namespace Desktop;

/// <summary>
/// The built-in demo server: the reference server started in-process on a free loopback port, so the
/// app's whole job works on a machine with no other set-up. It starts in the background: its address is
/// chosen first and handed to the app at once, so the start screen shows without waiting, and the app's
/// requests are held back (<see cref="Engine.Web.WebRequest.SendGate"/>) until it answers.
/// </summary>
public sealed class DemoServerHost : IAsyncDisposable
{
    private const int BindAttempts = 3;
    private readonly string _folder;
    private readonly CancellationTokenSource _closing = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _run = Task.CompletedTask;
    private volatile EmbeddedServer? _server;

    private DemoServerHost(string folder) => _folder = folder;

    /// <summary>Completes once the settings are final: the server answers, or it failed and the app is offline.</summary>
    public Task Ready => _ready.Task;

    /// <summary>The server of this run once it answers, for fixtures that read its mails or add accounts.</summary>
    public static DemoServerHost? Running { get; private set; }

    /// <summary>The running server, or null before it runs.</summary>
    public EmbeddedServer? Server => _server;

    /// <summary>Why the server could not be started (set before <see cref="Ready"/> completes), or null.</summary>
    public string? Failure { get; private set; }

    public string? BaseUrl => _server?.BaseUrl;

    /// <summary>
    /// Points the settings at the demo server's address (chosen now) and holds the app's requests back until it
    /// answers; <see cref="Start"/> then starts it in the background.
    /// </summary>
    public static DemoServerHost Prepare(string folder, BuildSettings settings, Action<ServerOptions>? configure = null)
    {
        var host = new DemoServerHost(folder) { _keyBits = KeyBits(settings), _configure = configure, _settings = settings };
        host._port = FreeLoopbackPort();
        host.PointAt(settings, host._port);
        Engine.Web.WebRequest.SendGate = host.Ready;
        // A first start makes the OpenPGP key behind the running server: the first wrap of an examination key waits for it.
        MyPGP.PgpFileEncryptor.KeyFileReady = host.PgpKeyFileReadyAsync();
        return host;
    }

    public void Start()
    {
        if (_run != Task.CompletedTask || _settings == null) return;
        _run = Task.Run(() => RunAsync(_settings, _port));
    }

    private BuildSettings? _settings;
    private int _port;

    private int _keyBits = 4096;
    private Action<ServerOptions>? _configure;

    /// <summary>The key size the settings ask for ("DemoServerKeyBits"), 4096 when not set or not a sensible size.</summary>
    public static int KeyBits(BuildSettings settings) =>
        int.TryParse(settings.DemoServerKeyBits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bits) &&
        bits is >= 1024 and <= 16384 ? bits : 4096;

    private async Task PgpKeyFileReadyAsync()
    {
        await _ready.Task.ConfigureAwait(false);
        if (_server is { } server) await server.PgpKeyReady.ConfigureAwait(false);
    }

    /// <summary>The addresses and file of the server, known before it runs (its secrets come once it runs).</summary>
    private void PointAt(BuildSettings settings, int port)
    {
        var baseUrl = $"http://127.0.0.1:{port}/";
        settings.ApiUrl = baseUrl;
        settings.ImageBaseUrl = baseUrl + "images/";
        settings.PublicKeyUrl = baseUrl + ServerKeys.ENVELOPE_PUBLIC_FILE;
        settings.PgpPublicKeyFile = Path.Combine(Path.GetFullPath(_folder), ServerKeys.PGP_PUBLIC_FILE);
        if (string.IsNullOrEmpty(settings.ServiceUrl) || settings.ServiceUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
            settings.ServiceUrl = baseUrl + "web";
        // The demo server's mail carries its own app-link page; a configured address is kept.
        if (string.IsNullOrEmpty(settings.AppLinkUrl) || settings.AppLinkUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
            settings.AppLinkUrl = baseUrl + ReferenceServer.Hosting.StaticRoutes.APP_LINK_PATH;
    }

    private async Task RunAsync(BuildSettings settings, int port)
    {
        try
        {
            AppFolders.CreatePrivate(_folder);
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    var options = new ServerOptions { DataFolder = _folder, PgpKeyBits = _keyBits };
                    _configure?.Invoke(options);
                    options.Url = $"http://127.0.0.1:{port}";
                    _server = await EmbeddedServer.StartAsync(options, _closing.Token).ConfigureAwait(false);
                    break;
                }
                catch (Exception e) when (attempt < BindAttempts && !_closing.IsCancellationRequested && IsAddressInUse(e))
                {
                    // Someone took the port between choosing and binding it: the next requests go to a new one.
                    port = FreeLoopbackPort();
                    PointAt(settings, port);
                }
            }
            var server = _server;
            AppLog.RegisterSecret(server.JwtSigningKey);
            AppLog.RegisterSecret(server.DevicePropertyText);
            AppLog.RegisterSecret(server.AssessorPassword);
            AppLog.RegisterSecret(server.FaultToken);
            if (server.BaseUrl != settings.ApiUrl) PointAt(settings, new Uri(server.BaseUrl).Port);
            settings.JwtSigningKey = server.JwtSigningKey;
            settings.DevicePropertyText = server.DevicePropertyText;
            AppLog.Log("Demo server listening on " + server.BaseUrl);
            Running = this;
            if (server.AssessorPasswordIsNew)
            {
                // Shown once on the terminal, never written to the log file: the assessor pages need it.
                Console.Out.WriteLine($"Demo server assessor pages: {server.BaseUrl}assessor  password: {server.AssessorPassword}");
            }
        }
        catch (Exception e) when (_closing.IsCancellationRequested && e is OperationCanceledException)
        {
            Failure = "closed while starting";
        }
        catch (Exception e)
        {
            Failure = e.GetBaseException().Message;
            AppLog.Error("The demo server could not be started: " + Failure);
            // Nothing listens here: the app works offline rather than waiting for a server that is not coming.
            settings.ApiUrl = "http://127.0.0.1:1/";
            settings.PublicKeyUrl = "http://127.0.0.1:1/" + ServerKeys.ENVELOPE_PUBLIC_FILE;
        }
        finally
        {
            _ready.TrySetResult();
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = (Exception?)e; x != null; x = x.InnerException)
            if (x.GetType().Name == "AddressInUseException" || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    public static int FreeLoopbackPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try { return ((IPEndPoint)l.LocalEndpoint).Port; }
        finally { l.Stop(); }
    }

    /// <summary>
    /// Stops the server. A start still under way is cancelled and not waited for beyond
    /// <paramref name="startWait"/>: closing the app must not wait for the server's set-up.
    /// </summary>
    public async Task StopAsync(TimeSpan startWait)
    {
        await _closing.CancelAsync().ConfigureAwait(false);
        _ready.TrySetResult();
        if (!_run.IsCompleted) await Task.WhenAny(_run, Task.Delay(startWait)).ConfigureAwait(false);
        if (_server is not { } server) return;
        try { await server.StopAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or TimeoutException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        _closing.Dispose();
    }
}
