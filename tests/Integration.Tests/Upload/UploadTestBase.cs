using App.API;
using App.Helpers;
using App.Main;
using App.Scenes;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Integration.Tests.Api;
using Kutivex.API;
using TestSupport;

namespace Integration.Tests.Upload;

/// <summary>
/// A headless app on a data folder that outlives restarts, signed in to a demo account of the collection's server,
/// with the upload manager's scene loaded as start-up loads it.
/// </summary>
public abstract class UploadTestBase : IDisposable
{
    protected readonly ServerFixture Server;
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "kutivex-upload-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryCredentialStore _credentials = new();
    private TestHost _run = null!;
    protected HeadlessHost Host => _run.Host;

    protected UploadTestBase(ServerFixture server)
    {
        Server = server;
        server.ClearFaults();
        server.ApplySettings();
        StartHost();
    }

    protected UploadManager Manager => UploadManager.Instance!;

    /// <summary>A new run of the app on the same data folder (as after the app was closed or killed).</summary>
    protected void StartHost()
    {
        _run = new TestHost(DataFolder, _credentials, scenes: true);
        API.RequestTimeoutSeconds = 10;
        API.UploadInactivitySeconds = 10;
        AppLog.ToConsole = false;
        new GameObject("API").AddComponent<API>();
        new GameObject("APIv2").AddComponent<APIv2>();
        new GameObject("PGPKeyManager").AddComponent<PGPKeyManager>();
        Assert.True(Host.RunUntil(() => PGPKeyManager.keyIsUpdated, 30), "the server key was not downloaded");
    }

    protected void Restart(bool teledermatology = false)
    {
        _run.Dispose();
        StartHost();
        LoadManager(teledermatology);
    }

    /// <summary>Signs the device in (which binds it to the account the uploads go to).</summary>
    protected void Login(string email)
    {
        var done = false;
        var ok = false;
        APIv2.Login(email, ReferenceServer.Data.DemoData.PASSWORD, (s, _) => { ok = s; done = true; });
        Assert.True(Host.RunUntil(() => done, 60), "login never called back");
        Assert.True(ok, "login failed");
    }

    /// <summary>Loads the manager scene of the project, as start-up does after login.</summary>
    protected void LoadManager(bool teledermatology = false)
    {
        UserProjects.SetUserProjects(teledermatology ? "teledermatology" : "wound");
        UploadQueueScreen.Load();
        Assert.True(Host.RunUntil(() => UploadManager.Instance && UploadManager.Instance!.loggedIn, 10), "the upload manager did not start");
    }

    protected bool RunUntilEmpty(float seconds = 120) => Host.RunUntil(() => Manager.que.Count == 0 && !Manager.isUploading, seconds);

    protected string[] StoredQueue() =>
        RecordJson.Deserialize<UploadManager.QueListJson>(PlayerPrefs.GetString(PrefKeys.QueueList, "{\"data\":[]}"))!.data;

    /// <summary>The one case the server holds for a patient name (each test uses its own names).</summary>
    protected ReferenceServer.ReceivedCase CaseOf(string patient) => Assert.Single(Server.Server.GetCases(), k => k.PatientName == patient);

    public virtual void Dispose()
    {
        Server.ClearFaults();
        _run.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
