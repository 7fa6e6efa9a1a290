using App.API;
using App.API.ResponseObjects;
using App.Main.Process;
using Engine;
using Engine.Platform;
using Engine.Storage;

namespace App.Main;

/// <summary>
/// The app's state for one run: who is signed in, the server key, project flags, the language, the live
/// screen controllers and the tunables tests shorten. The static names the app uses everywhere
/// (<c>APIv2.LoggedInUser</c>, <c>UserProjects.wound</c>, ...) forward here. It is held by the engine runtime, so
/// every new host (each makes a new runtime) starts from a fresh one and one run never sees another's state.
/// </summary>
/// <remarks>
/// Process-wide things stay where they are: the build settings (read once before any host), the log, the
/// embedded server's key-file task, caches of derived data and thread-local scratch buffers.
/// </remarks>
public sealed class AppRuntime
{
    /// <summary>The state of the running host.</summary>
    public static AppRuntime Current => EngineRuntime.Current.RunState(static () => new AppRuntime());

    /// <summary>Starts afresh within the running host: every field back to its initial value, every listener dropped.</summary>
    public static void Reset() => EngineRuntime.Current.ReplaceRunState(new AppRuntime());

    // ---- server session ---------------------------------------------------------------------
    internal GetUserResponseData? LoggedInUser;
    internal List<HCI> LatestHCIs = new();
    internal Dictionary<string, Country<string>>? AvailableCountries;
    internal Country<PatientIdentificationMethod[]>? SelectedCountry;
    internal Action? VersionObsolete;
    internal bool IsVersionObsolete;
    internal int RequestTimeoutSeconds = 30;
    internal int UploadInactivitySeconds = 30;

    // ---- server key ---------------------------------------------------------------------------
    internal string PgpKeyText = "";
    internal bool KeyIsUpdated;
    internal bool KeyFromStore;
    internal float FirstRetrySeconds = 5f;
    internal float MaxRetrySeconds = 300f;
    internal int DownloadAttempts;
    internal readonly List<float> RetryIntervals = new();
    internal bool LastDownloadFailed;
    internal AES256CBCKey? MasterKey;

    // ---- projects and limits -----------------------------------------------------------------
    internal bool Wound;
    internal bool Teledermatology;
    internal bool Lung;
    internal bool Knee;
    internal readonly List<UserProjectHelper> ProjectElements = new();
    internal Func<ActiveProcessInfo?> ActiveProcess = () => null;
    internal ProcessState? ActiveProcessState;
    internal Func<DateTime> Clock = () => DateTime.Now;

    // ---- settings, registration, network -------------------------------------------------------
    internal bool DevMode;
    internal bool FirstStart = true;
    internal ReachabilityStatus NetworkStatus = ReachabilityStatus.PendingVerification;
    internal bool IsOffline;
    internal string? PendingRegistration;
    internal Action? PauseThroughPanel;
    internal Action? LoadUploadScreen;

    // ---- uploads ------------------------------------------------------------------------------
    internal string LoadedUploadScene = "";
    internal Action? AllUploaded;
    internal Func<bool> UploadManagerExists = () => UploadManager.Instance;
    internal Func<float> UploadRetryGrowth = () => 5f + (float)(Random.Shared.NextDouble() * 10.0);

    // ---- localization -------------------------------------------------------------------------
    internal string? TranslationsFolder;
    internal Dictionary<string, PhraseTable>? PhraseTables;
    internal List<string> Languages = new();
    internal string? CurrentLanguage;
    internal PreferenceStore? LanguageReadFrom;
    internal Action<string>? LanguageChanged;
    internal WeakReference<EngineRuntime>? LocalizationLoadedIn;

    // ---- live controllers ------------------------------------------------------------------------
    internal SplashLogic? Splash;
    internal AppVersionManager? VersionManager;
    internal Settings? SettingsScreen;
    internal DeeplinkRegCode? RegCodePage;
    internal CalendarController? Calendar;
    internal PostalCodeResolver? PostalCodes;
    internal AddAndSelectPatient? PatientPicker;
    internal UploadManager? Uploads;
    internal ProcessManager? Processes;
    internal readonly List<BackButton> BackButtons = new();

    /// <summary>Forgets the server key and its download state, as a restart of the key download would.</summary>
    internal void ForgetServerKey()
    {
        SetSingleton(typeof(PersistentSingleton<Kutivex.API.PGPKeyManager>), null);
        PgpKeyText = "";
        KeyIsUpdated = KeyFromStore = LastDownloadFailed = false;
        DownloadAttempts = 0;
        RetryIntervals.Clear();
        FirstRetrySeconds = 5f;
        MaxRetrySeconds = 300f;
    }

    // The one object of each singleton base (keyed by the closed base type), and the bases shutting down.
    private readonly Dictionary<Type, MonoBehaviour> _singletons = new();
    private readonly HashSet<Type> _shuttingDown = new();

    internal T? Singleton<T>(Type key) where T : MonoBehaviour
    {
        lock (_singletons) return _singletons.TryGetValue(key, out var o) ? (T)o : null;
    }

    internal void SetSingleton(Type key, MonoBehaviour? value)
    {
        lock (_singletons)
        {
            if (value is null) _singletons.Remove(key);
            else _singletons[key] = value;
        }
    }

    internal bool IsShuttingDown(Type key)
    {
        lock (_singletons) return _shuttingDown.Contains(key);
    }

    internal void SetShuttingDown(Type key, bool value)
    {
        lock (_singletons)
        {
            if (value) _shuttingDown.Add(key);
            else _shuttingDown.Remove(key);
        }
    }
}
