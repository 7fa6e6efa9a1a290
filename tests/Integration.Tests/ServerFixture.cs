using System.Net.Http.Json;
using App.Main;
using ReferenceServer;

namespace Integration.Tests;

/// <summary>
/// One reference server per test collection, on a free loopback port, with its own temporary data
/// folder. <see cref="BuildSettings.Current"/> is pointed at it. Fault injection is reached through
/// <see cref="AddFaultAsync"/>.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string FaultToken = "integration-fault-token";

    private readonly HttpClient _http = new();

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
            FaultToken = FaultToken,
        });
        Settings = new BuildSettings
        {
            ApiUrl = Server.BaseUrl,
            ImageBaseUrl = Server.ImageBaseUrl,
            JwtSigningKey = Server.JwtSigningKey,
            DevicePropertyText = Server.DevicePropertyText,
            PgpPublicKeyFile = Server.PgpPublicKeyPath,
            DataFolder = Path.Combine(Folder, "client"),
        };
        ApplySettings();
    }

    /// <summary>Points the client at this server again (tests may have changed the settings).</summary>
    public void ApplySettings() => BuildSettings.Current = Settings.Clone();

    /// <summary>The next <paramref name="count"/> calls of <paramref name="path"/> (e.g. "v2/user/get") fail as asked.</summary>
    public async Task AddFaultAsync(string path, string kind, int count = 1, int status = 500, double seconds = 0)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "_faults")
        {
            Content = JsonContent.Create(new { path, kind, count, status, seconds }),
        };
        request.Headers.Add("X-Fault-Token", FaultToken);
        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    public async Task ClearFaultsAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, BaseUrl + "_faults");
        request.Headers.Add("X-Fault-Token", FaultToken);
        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (Server != null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
