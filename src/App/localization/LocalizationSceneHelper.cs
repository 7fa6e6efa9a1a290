using App.Helpers;
using App.Scenes;
using Engine;

namespace App.Main;

/// <summary>
/// Lives in the "Localization" screen, which is loaded once per run and kept across screen changes;
/// it then opens the start screen.
/// </summary>
public class LocalizationSceneHelper : MonoBehaviour
{
    // The run the flag belongs to: a fresh engine world (a new host) is a fresh run.
    private static ref WeakReference<EngineRuntime>? _loadedIn => ref AppRuntime.Current.LocalizationLoadedIn;

    /// <summary>Set the first time the localization screen comes up; stays set for the run.</summary>
    public static bool loaded
    {
        get => _loadedIn != null && EngineRuntime.HasCurrent && _loadedIn.TryGetTarget(out var rt) && ReferenceEquals(rt, EngineRuntime.Current);
        private set => _loadedIn = value ? new WeakReference<EngineRuntime>(EngineRuntime.Current) : null;
    }

    /// <summary>Adds the "Localization" screen on top unless it is loaded or has been loaded this run.</summary>
    public static void LoadScene()
    {
        if (loaded || SceneManager.IsLoaded(AppScenes.Localization)) return;
        AppLog.Log("Loading " + AppScenes.Localization);
        SceneManager.LoadScene(AppScenes.Localization, LoadSceneMode.Additive);
    }

    protected override void Awake()
    {
        if (!loaded) loaded = true;
        DontDestroyOnLoad(gameObject);
    }

    // Loading replaces the current screens; it waits for Start so no screen is torn down while it is still being created.
    protected override void Start() => OpenStartScreen();

    /// <summary>Replaces the current screens with the start screen unless it is already up.</summary>
    public static void OpenStartScreen()
    {
        if (!SceneManager.IsLoaded(AppScenes.Splash))
            SceneManager.LoadScene(AppScenes.Splash, LoadSceneMode.Single);
    }
}

/// <summary>
/// On the first screen: brings up the localization screen, which opens the start screen. When the first
/// screen is loaded again later in the run (restart, language switch) the localization screen is already
/// there, so the loader opens the start screen itself.
/// </summary>
public class LocalizationSceneLoader : MonoBehaviour
{
    private bool _restart;

    protected override void Awake()
    {
        _restart = LocalizationSceneHelper.loaded;
        LocalizationSceneHelper.LoadScene();
    }

    protected override void Start()
    {
        if (_restart) LocalizationSceneHelper.OpenStartScreen();
    }
}
