using App.API;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Kutivex.API;

namespace Integration.Tests.Api;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApiCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "Server interface";
}

/// <summary>Master-key storage of a test run.</summary>
internal sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new();
    public string? Read(string name) => _values.GetValueOrDefault(name);
    public void Write(string name, string value) => _values[name] = value;
    public void Delete(string name) => _values.Remove(name);
}

/// <summary>
/// A fresh headless app (new device, empty data folder) talking to the collection's server, with the
/// persistent interface objects of start-up in place.
/// </summary>
public abstract class ApiTestBase : IDisposable
{
    protected readonly ServerFixture Server;
    protected readonly HeadlessHost Host;

    protected ApiTestBase(ServerFixture server, bool startKeyManager = true)
    {
        Server = server;
        server.ClearFaults();
        server.ApplySettings();
        Host = new HeadlessHost();
        Plugins.Register<ICredentialStore>(new MemoryCredentialStore());
        AES256CBCKey.masterKey = null;
        PGPKeyManager.ResetForTests();
        APIv2.ResetForTests();
        API.ResetForTests();
        UserProjects.ResetUserProjects();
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
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
