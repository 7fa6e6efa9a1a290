using App.API;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Kutivex.API;
using TestSupport;

namespace Integration.Tests.Api;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApiCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "Server interface";
}

/// <summary>
/// A fresh headless app (new device, empty data folder) talking to the collection's server, with the
/// persistent interface objects of start-up in place.
/// </summary>
public abstract class ApiTestBase : IDisposable
{
    protected readonly ServerFixture Server;
    protected readonly TestHost Run;
    protected HeadlessHost Host => Run.Host;

    protected ApiTestBase(ServerFixture server, bool startKeyManager = true)
    {
        Server = server;
        server.ClearFaults();
        server.ApplySettings();
        Run = new TestHost(credentials: new MemoryCredentialStore());
        API.RequestTimeoutSeconds = 5;
        AppLog.ToConsole = false;
        AppLog.ClearBuffer();
        new GameObject("API").AddComponent<API>();
        new GameObject("APIv2").AddComponent<APIv2>();
        if (startKeyManager) StartKeyManager();
    }

    protected string DeviceId => Host.Platform.DeviceIdentifier;

    protected void StartKeyManager(bool waitForKey = true)
    {
        new GameObject("PGPKeyManager").AddComponent<PGPKeyManager>();
        if (waitForKey) Assert.True(Host.RunUntil(() => PGPKeyManager.keyIsUpdated, 30), "the server key was not downloaded");
    }

    /// <summary>Starts a call and runs frames until its callback; fails unless the callback comes exactly once.</summary>
    protected T Call<T>(Action<Action<T>> start, float timeoutSeconds = 60)
    {
        var results = new List<T>();
        start(r => results.Add(r));
        Assert.True(Host.RunUntil(() => results.Count > 0, timeoutSeconds), "the call never called back");
        // Whatever is still in flight gets its chance to call back a second time.
        Host.RunUntil(() => results.Count > 1, 0.5f);
        Assert.Single(results);
        return results[0];
    }

    /// <summary>Signs this device in to a demo account.</summary>
    protected void Login(string email)
    {
        var (ok, answer) = Call<(bool, App.API.ResponseObjects.Response?)>(cb => APIv2.Login(email, ReferenceServer.Data.DemoData.PASSWORD, (s, r) => cb((s, r))));
        Assert.True(ok, "login failed: " + answer);
    }

    /// <summary>Every log line written so far, plus the log file when one is open.</summary>
    protected static string AllLogText() => string.Join("\n", AppLog.Snapshot().Select(e => e.Text));

    public virtual void Dispose()
    {
        Server.ClearFaults();
        Run.Dispose();
        GC.SuppressFinalize(this);
    }
}
