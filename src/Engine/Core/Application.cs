namespace Engine;

/// <summary>Application-wide state and the pause, focus and quit notifications.</summary>
public static class Application
{
    private static bool _quitting;
    private static bool _paused;
    private static bool _focused = true;

    /// <summary>Raised once when the application quits, after OnApplicationQuit.</summary>
    public static event Action? quitting;

    internal static void Reset()
    {
        _quitting = false;
        _paused = false;
        _focused = true;
        quitting = null;
    }

    public static bool isPlaying => true;
    public static bool isQuitting => _quitting;
    public static bool isPaused => _paused;
    public static bool isFocused => _focused;
    public static int targetFrameRate { get; set; } = 60;

    public static string version => Platform.Platform.IsReady ? Platform.Platform.AppVersion : "0";
    public static string persistentDataPath => Platform.Platform.PersistentDataPath;
    public static string platform => Platform.Platform.IsReady ? Platform.Platform.PlatformName : "desktop";
    public static bool isEditor => Platform.Platform.IsReady && Platform.Platform.IsEditor;

    public static bool runInBackground
    {
        get => Platform.Platform.IsReady && Platform.Platform.Services.RunInBackground;
        set { if (Platform.Platform.IsReady) Platform.Platform.Services.RunInBackground = value; }
    }

    public static void OpenURL(string url) => Platform.Platform.OpenUrl(url);

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public static void Pause(bool paused)
    {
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
        _quitting = true;
        foreach (var b in Snapshot()) Call(b, b.CallQuit, "OnApplicationQuit");
        try { quitting?.Invoke(); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, "quitting listener"); }
        try { Engine.Storage.PlayerPrefs.SaveIfOpen(); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, "saving preferences on quit"); }
        if (Platform.Platform.IsReady) Platform.Platform.Quit();
    }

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
    public static int width { get; private set; } = 1920;
    public static int height { get; private set; } = 1080;
    public static float dpi { get; set; } = 96f;

    /// <summary>Hosts call this when the window size changes.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset() { width = 1920; height = 1080; dpi = 96f; }
}
