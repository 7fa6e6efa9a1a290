using ReferenceServer;

namespace Server.Tests;

/// <summary>One server (and one set of keys) for the whole test run; smaller OpenPGP keys keep start-up quick.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string MINIMUM_VERSION = "1.2.0";
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kx-server-tests-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;
    public TestClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Tests of wrong passwords share this server: the sign-in limits are tested on servers of their own.
        Server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataFolder = Folder, PgpKeyBits = 2048, MinimumAppVersion = MINIMUM_VERSION,
            SignInFailuresPerAccount = 1000, SignInFailuresPerAddress = 1000,
        });
        Client = await TestClient.CreateAsync(Server);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(NAME)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string NAME = "reference server";
}
