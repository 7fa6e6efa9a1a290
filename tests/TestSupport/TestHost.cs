using App.Main;
using App.Scenes;
using Engine.Hosting;
using Engine.Platform;
using Xunit;

namespace TestSupport;

/// <summary>
/// A fresh run of the app for one test: a headless host (a new engine runtime, and with it fresh app state) and on
/// request an in-memory credential store, a phrase folder and the app's scenes. Disposing ends the run and
/// resets the app state again, so nothing leaks into code that runs before the next host.
/// </summary>
public class TestHost : IDisposable
{
    /// <summary>The phrase files shipped with the app (copied next to the test assembly).</summary>
    public static string ShippedTranslations => Path.Combine(AppContext.BaseDirectory, LocalizationManager.FolderName);

    private bool _disposed;

    public HeadlessHost Host { get; }
    public string DataFolder => Host.DataFolder;
    public MemoryCredentialStore? Credentials { get; }

    /// <summary>Fails the test at the end when a lifecycle call, task or listener threw during the run.</summary>
    public bool FailOnExceptions { get; init; }

    /// <param name="dataFolder">kept after the run when given (restarts on the same device); a temp folder otherwise</param>
    /// <param name="credentials">registered as the credential store</param>
    /// <param name="translationsFolder">the phrase folder the run reads</param>
    /// <param name="scenes">registers the app's scenes</param>
    /// <param name="screenWidth">the screen size of the run, in pixels</param>
    public TestHost(string? dataFolder = null, MemoryCredentialStore? credentials = null, string? translationsFolder = null, bool scenes = false,
        int screenWidth = 1920, int screenHeight = 1080)
    {
        Host = new HeadlessHost(dataFolder, screenWidth, screenHeight);
        Credentials = credentials;
        if (credentials != null) Plugins.Register<ICredentialStore>(credentials);
        if (translationsFolder != null) LocalizationManager.TranslationsFolder = translationsFolder;
        if (scenes) AppScenes.Register();
    }

    /// <summary>The app with its scenes and shipped phrase files (or the given folder); any caught exception fails the test.</summary>
    public static TestHost WithScenes(string? translationsFolder = null) =>
        new(translationsFolder: translationsFolder ?? ShippedTranslations, scenes: true) { FailOnExceptions = true };

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var errors = Host.Exceptions;
        Host.Dispose();
        AppRuntime.Reset();
        GC.SuppressFinalize(this);
        // Any exception inside a lifecycle call or task is a fault of the screen under test.
        if (FailOnExceptions) Assert.Empty(errors);
    }
}
