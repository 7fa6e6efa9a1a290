using App.Main;
using ReferenceServer;
using ReferenceServer.Hosting;

namespace Integration.Tests;

/// <summary>
/// One reference server per test collection, on a free loopback port, with its own temporary data
/// folder. <see cref="BuildSettings.Current"/> is pointed at it. App versions below
/// <see cref="MinimumAppVersion"/> are refused by the server as obsolete.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string MinimumAppVersion = "0.1.0";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kutivex-server-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;
    public string BaseUrl => Server.BaseUrl;

    /// <summary>The client settings that talk to this server.</summary>
    public BuildSettings Settings { get; private set; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        Server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(Folder, "server"),
            PgpKeyBits = 2048,
            MinimumAppVersion = MinimumAppVersion,
        });
        // Examination keys are wrapped to the OpenPGP key, which a first start makes in the background.
        await Server.PgpKeyReady;
        Settings = new BuildSettings
        {
            ApiUrl = Server.BaseUrl,
            PublicKeyUrl = Server.PublicKeyUrl,
            ImageBaseUrl = Server.ImageBaseUrl,
            ServiceUrl = Server.ServiceUrl,
            JwtSigningKey = Server.JwtSigningKey,
            DevicePropertyText = Server.DevicePropertyText,
            PgpPublicKeyFile = Server.PgpPublicKeyPath,
            AppLinkUrl = Server.AppLinkUrl,
        };
        ApplySettings();
    }

    /// <summary>Points the client at this server again (tests may have changed the settings).</summary>
    public void ApplySettings() => BuildSettings.Current = Settings.Clone();

    /// <summary>The next <paramref name="count"/> calls of <paramref name="path"/> (e.g. "v2/user/get") fail as asked:
    /// kind "status", "hang", "drop", "garbage" or "noheader".</summary>
    public void AddFault(string path, string kind, int count = 1, int status = 500, double seconds = 0) =>
        Server.AddFault(new FaultSpec { Path = path, Kind = kind, Count = count, Status = status, Seconds = seconds });

    public void ClearFaults() => Server.ClearFaults();

    public async Task DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
