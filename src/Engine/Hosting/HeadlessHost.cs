using Engine.Platform;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>Platform services of the headless host: everything is recorded, nothing is shown.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private readonly object _gate = new();
    private readonly List<(string text, ToastLength length)> _toasts = new();
    private readonly List<string> _urls = new();

    public HeadlessPlatform(string dataFolder)
    {
        PersistentDataPath = dataFolder;
        DeviceIdentifier = InstallationId.LoadOrCreate(dataFolder);
    }

    public string PersistentDataPath { get; }
    public string AppVersion { get; set; } = "1.0.0";
    public string PlatformName { get; set; } = "desktop";
    public string DeviceIdentifier { get; }
    public bool IsEditor { get; set; }
    public bool RunInBackground { get; set; }
    public bool ScreenNeverSleeps { get; set; }
    public bool QuitRequested { get; private set; }
    public int VibrationCount { get; private set; }

    public IReadOnlyList<(string text, ToastLength length)> Toasts { get { lock (_gate) return _toasts.ToArray(); } }
    public IReadOnlyList<string> OpenedUrls { get { lock (_gate) return _urls.ToArray(); } }
    public string? LastToast { get { lock (_gate) return _toasts.Count > 0 ? _toasts[^1].text : null; } }

    public void OpenUrl(string url) { lock (_gate) _urls.Add(url); }
    public void Quit() => QuitRequested = true;
    public void Vibrate() => VibrationCount++;
    public void ShowToast(string text, ToastLength length) { lock (_gate) _toasts.Add((text, length)); }
    public void ClearToasts() { lock (_gate) _toasts.Clear(); }
}

/// <summary>
/// The engine without a window, on a manual clock. Creating a host resets the engine's static state
/// (scenes, time, preferences, platform, plugins, focus), so hosts can run one after another in a
/// process; engine tests that share this state must not run in parallel.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;
    private readonly bool _ownsFolder;
    private readonly List<(Exception error, string context)> _exceptions = new();
    private bool _disposed;
    private readonly PreferenceStore _prefs;

    public EngineRuntime Runtime => Loop.Runtime;
    public HeadlessPlatform Platform { get; }
    public string DataFolder { get; }

    /// <summary>Exceptions caught inside lifecycle calls, tasks and listeners since the host started.</summary>
    public IReadOnlyList<(Exception error, string context)> Exceptions { get { lock (_exceptions) return _exceptions.ToArray(); } }

    /// <summary>Real time the clock may wait per frame for network answers that are in flight.</summary>
    public TimeSpan IoWaitPerFrame { get; set; } = TimeSpan.FromMilliseconds(10);

    public HeadlessHost(string? dataFolder = null, int screenWidth = 1920, int screenHeight = 1080)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "kutivex-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Platform = new HeadlessPlatform(DataFolder);
        _prefs = new PreferenceStore(Path.Combine(DataFolder, "prefs.json"));
        Loop = HostLoop.Start(Platform, screenWidth, screenHeight, _prefs);
        Runtime.ExceptionCaught += (e, ctx) => { lock (_exceptions) _exceptions.Add((e, ctx)); };
    }

    /// <summary>The set-up and frame step this host shares with the window.</summary>
    public HostLoop Loop { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames = 1, float dt = DefaultFrame)
    {
        for (var i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> in frames of 1/60 s.</summary>
    public void Advance(float seconds, float dt = DefaultFrame)
    {
        var remaining = (double)seconds;
        var guard = (int)Math.Ceiling(seconds / dt) + 2;
        while (remaining > 1e-7 && guard-- > 0)
        {
            var step = (float)Math.Min(dt, remaining);
            Frame(step);
            remaining -= step;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of game time
    /// have passed. While network answers are outstanding each frame waits briefly for them in real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f, float dt = DefaultFrame)
    {
        if (condition()) return true;
        var frames = (int)Math.Ceiling(timeoutSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            Frame(dt);
            if (condition()) return true;
        }
        return false;
    }

    private void Frame(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Runtime.PendingIo > 0) Runtime.WaitForPosted(IoWaitPerFrame);
        Loop.Step(dt);
    }

    /// <summary>Quits as the app would (OnApplicationQuit, preferences saved).</summary>
    public static void Quit() => Application.Quit();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Runtime.Shutdown(); }
        catch (Exception e) { Console.Error.WriteLine("Headless host shutdown: " + e); }
        PlayerPrefs.Close();
        if (!_ownsFolder)
        {
            // A folder the caller keeps is started on again later: what was set must be there.
            try { _prefs.SaveIfDirty(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("Headless host: preferences not saved: " + e.Message); }
            return;
        }
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true); return; }
            catch (IOException) { Thread.Sleep(20); }
            catch (UnauthorizedAccessException) { Thread.Sleep(20); }
        }
    }
}
