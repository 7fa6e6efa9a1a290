using Engine.Platform;
using Engine.Storage;

namespace App.Tests.Process;

/// <summary>
/// A temporary data folder, preference store and credential store for one test; the process record
/// reads the data folder and the master key through the platform statics.
/// </summary>
public sealed class ProcessTestEnvironment : IDisposable
{
    public string DataFolder { get; }

    public ProcessTestEnvironment()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "kutivex-process-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Platform.Use(new TestPlatform(DataFolder));
        PlayerPrefs.Open(Path.Combine(DataFolder, "prefs.json"));
        Plugins.Register<ICredentialStore>(new MemoryCredentialStore());
        App.API.AES256CBCKey.masterKey = null;
    }

    public void Dispose()
    {
        App.API.AES256CBCKey.masterKey = null;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class MemoryCredentialStore : ICredentialStore
    {
        private readonly Dictionary<string, string> _values = new();
        public string? Read(string name) => _values.GetValueOrDefault(name);
        public void Write(string name, string value) => _values[name] = value;
        public void Delete(string name) => _values.Remove(name);
    }

    private sealed class TestPlatform(string folder) : IPlatformServices
    {
        public string PersistentDataPath => folder;
        public string AppVersion => "1.0.0";
        public string PlatformName => "test";
        public string DeviceIdentifier => "test-device";
        public bool IsEditor => false;
        public void OpenUrl(string url) { }
        public void Quit() { }
        public void Vibrate() { }
        public void ShowToast(string text, ToastLength length) { }
        public bool RunInBackground { get; set; }
        public bool ScreenNeverSleeps { get; set; }
    }
}

/// <summary>Tests that swap the platform statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStateCollection
{
    public const string Name = "Platform state";
}
