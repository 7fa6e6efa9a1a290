using Engine.Platform;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// What every host runs, with or without a window: one set-up (runtime, screen, platform services,
/// preferences, plugins) and one frame step (work posted to the frame loop, then input, then the tick).
/// Hosts differ only in what they pass in: their platform services, their plugins, their input and clock.
/// </summary>
public sealed class HostLoop
{
    private HostLoop(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// Starts a fresh engine for a host: the plugins of an earlier host are forgotten, a new runtime (which
    /// resets the engine's static state) is made current, then the screen size, the platform services, the
    /// preferences (when the host brings a store; otherwise the one already open stays) and the host's plugins.
    /// </summary>
    public static HostLoop Start(IPlatformServices platform, int screenWidth, int screenHeight, PreferenceStore? preferences = null, Action? registerPlugins = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Plugins.Clear();
        var runtime = new EngineRuntime();
        Screen.SetSize(screenWidth, screenHeight);
        Engine.Platform.Platform.Use(platform);
        if (preferences != null) PlayerPrefs.Use(preferences);
        registerPlugins?.Invoke();
        return new HostLoop(runtime);
    }

    /// <summary>
    /// One frame: what plugins and workers posted arrives first, so that input and the scene see it in the same
    /// frame; then the host's input; then the engine's tick.
    /// </summary>
    public void Step(float deltaSeconds, Action? input = null)
    {
        Runtime.RunPosted();
        input?.Invoke();
        Runtime.Tick(deltaSeconds);
    }
}
