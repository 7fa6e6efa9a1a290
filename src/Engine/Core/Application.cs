/*
 * Gives static access to application and screen state that lives in EngineRuntime.Current.State or
 * comes from the platform layer. Pause, Focus and Quit set their flag, then call the matching hook
 * on a snapshot of the active behaviours; an exception is reported to the runtime and the next
 * behaviour still gets its call. Quit then runs the quitting listeners, saves preferences and
 * lastly asks the host to quit.
 */
namespace Engine;

/// <summary>Application-wide state and the pause, focus and quit notifications.</summary>
public static class Application
{
    /// <summary>
    /// A ref into the current runtime's state, so assigning to this property writes the flag there.
    /// </summary>
    private static ref bool _quitting => ref EngineRuntime.Current.State.Quitting;
    private static ref bool _paused => ref EngineRuntime.Current.State.Paused;
    private static ref bool _focused => ref EngineRuntime.Current.State.Focused;

    /// <summary>Raised once when the application quits, after OnApplicationQuit.</summary>
    public static event Action? quitting
    {
        add => EngineRuntime.Current.State.QuittingListeners += value;
        remove => EngineRuntime.Current.State.QuittingListeners -= value;
    }

    public static bool isPlaying => true;
    public static bool isQuitting => _quitting;
    public static bool isPaused => _paused;
    public static bool isFocused => _focused;
    public static int targetFrameRate { get => EngineRuntime.Current.State.TargetFrameRate; set => EngineRuntime.Current.State.TargetFrameRate = value; }

    /// <summary>
    /// Can be read before the platform is ready, and then gives "0".
    /// </summary>
    public static string version => Platform.Platform.IsReady ? Platform.Platform.AppVersion : "0";
    public static string persistentDataPath => Platform.Platform.PersistentDataPath;
    public static string platform => Platform.Platform.IsReady ? Platform.Platform.PlatformName : "desktop";
    public static bool isEditor => Platform.Platform.IsReady && Platform.Platform.IsEditor;

    public static bool runInBackground
    {
        get => Platform.Platform.IsReady && Platform.Platform.Services.RunInBackground;
        // Before the platform is ready a new value is dropped, and the getter returns false.
        set { if (Platform.Platform.IsReady) Platform.Platform.Services.RunInBackground = value; }
    }

    public static void OpenURL(string url) => Platform.Platform.OpenUrl(url);

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public static void Pause(bool paused)
    {
        // Set before the hooks run, so a hook that reads isPaused sees the new value. Repeating
        // the same value calls the hooks again.
        _paused = paused;
        foreach (var b in Snapshot()) Call(b, () => b.CallPause(paused), "OnApplicationPause");
    }

    public static void Focus(bool focused)
    {
        _focused = focused;
        foreach (var b in Snapshot()) Call(b, () => b.CallFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Runs OnApplicationQuit and the quitting event once, then asks the host to quit.</summary>
    public static void Quit()
    {
        if (_quitting) return;
        // Set before any hook runs, so a hook or listener that calls Quit again returns at once
        // instead of recursing.
        _quitting = true;
        foreach (var b in Snapshot()) Call(b, b.CallQuit, "OnApplicationQuit");
        // A throwing listener is reported here and cannot prevent the save and the host's quit
        // below.
        try { EngineRuntime.Current.State.QuittingListeners?.Invoke(); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, "quitting listener"); }
        // Comes after the hooks and listeners, so that preferences they change can still be saved.
        try { Engine.Storage.PlayerPrefs.SaveIfOpen(); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, "saving preferences on quit"); }
        if (Platform.Platform.IsReady) Platform.Platform.Quit();
    }

    /// <summary>
    /// Copied to an array so that hooks can add or remove behaviours without disturbing the loop
    /// over it.
    /// </summary>
    private static MonoBehaviour[] Snapshot() => EngineRuntime.Current.ActiveBehaviours().ToArray();

    private static void Call(MonoBehaviour b, Action a, string what)
    {
        try { a(); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, $"{what} of '{b.name}' ({b.GetType().Name})"); }
    }
}

/// <summary>Size of the window (or of the headless screen) in pixels.</summary>
public static class Screen
{
    public static int width { get => EngineRuntime.Current.State.ScreenWidth; private set => EngineRuntime.Current.State.ScreenWidth = value; }
    public static int height { get => EngineRuntime.Current.State.ScreenHeight; private set => EngineRuntime.Current.State.ScreenHeight = value; }
    public static float dpi { get => EngineRuntime.Current.State.Dpi; set => EngineRuntime.Current.State.Dpi = value; }

    /// <summary>Hosts call this when the window size changes.</summary>
    public static void SetSize(int w, int h)
    {
        // Neither side falls below 1, so SetSize(0, 720) gives 1×720 and dividing by a side stays
        // defined.
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
