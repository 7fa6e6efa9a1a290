using App.Helpers;
using App.Main;
using ReferenceServer;

namespace Desktop;

/// <summary>
/// The built-in demo server: the reference server started in-process on a free loopback port, so the
/// app's whole job works on a machine with no other set-up. Its addresses and shared secrets become the
/// build settings of this run.
/// </summary>
public sealed class DemoServerHost : IAsyncDisposable
{
    private readonly EmbeddedServer _server;

    private DemoServerHost(EmbeddedServer server) => _server = server;

    public string BaseUrl => _server.BaseUrl;

    /// <summary>The server of this run once it was applied, for fixtures that read its mails or add accounts.</summary>
    public static DemoServerHost? Running { get; private set; }

    public EmbeddedServer Server => _server;

    /// <summary>Resolves once the server listens; its OpenPGP key may still be in the making (see <see cref="EmbeddedServer.PgpKeyReady"/>).</summary>
    public static async Task<DemoServerHost> StartAsync(string folder, int pgpKeyBits = 4096, Action<ServerOptions>? configure = null)
    {
        AppFolders.CreatePrivate(folder);
        var options = new ServerOptions { DataFolder = folder, PgpKeyBits = pgpKeyBits };
        configure?.Invoke(options);
        var server = await EmbeddedServer.StartAsync(options).ConfigureAwait(false);
        return new DemoServerHost(server);
    }

    /// <summary>The key size the settings ask for ("DemoServerKeyBits"), 4096 when not set or not a sensible size.</summary>
    public static int KeyBits(BuildSettings settings) =>
        int.TryParse(settings.DemoServerKeyBits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bits) &&
        bits is >= 1024 and <= 16384 ? bits : 4096;

    /// <summary>Points the settings at this server; the secrets are masked in the log from now on.</summary>
    public void Apply(BuildSettings settings)
    {
        AppLog.RegisterSecret(_server.JwtSigningKey);
        AppLog.RegisterSecret(_server.DevicePropertyText);
        settings.ApiUrl = _server.BaseUrl;
        settings.ImageBaseUrl = _server.ImageBaseUrl;
        settings.JwtSigningKey = _server.JwtSigningKey;
        settings.DevicePropertyText = _server.DevicePropertyText;
        settings.PgpPublicKeyFile = _server.PgpPublicKeyPath;
        // A first start is still making the OpenPGP key: the first wrap of an examination key waits for it.
        MyPGP.PgpFileEncryptor.KeyFileReady = _server.PgpKeyReady;
        // The demo server serves its own envelope key and web pages.
        settings.PublicKeyUrl = _server.PublicKeyUrl;
        if (string.IsNullOrEmpty(settings.ServiceUrl)) settings.ServiceUrl = _server.ServiceUrl;
        AppLog.RegisterSecret(_server.AssessorPassword);
        AppLog.RegisterSecret(_server.FaultToken);
        AppLog.Log("Demo server listening on " + _server.BaseUrl);
        Running = this;
        if (_server.AssessorPasswordIsNew)
        {
            // Shown once on the terminal, never written to the log file: the assessor pages need it.
            Console.Out.WriteLine($"Demo server assessor pages: {_server.BaseUrl}assessor  password: {_server.AssessorPassword}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { await _server.StopAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
    }
}
