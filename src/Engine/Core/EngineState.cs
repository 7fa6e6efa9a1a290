namespace Engine;

/// <summary>
/// The engine's state for one run behind its static names (<see cref="Application"/>, <see cref="Screen"/>,
/// <see cref="UI.EventSystem"/>, <see cref="Camera.main"/>, the scene events, layer names, physics queries).
/// Each <see cref="EngineRuntime"/> owns one, so a new host starts from these initial values.
/// </summary>
/// <remarks>
/// What a host installs for its run stays with the installer: the platform, the preference store and the
/// plugins (set by each host, the store even before the window host's runtime exists), the request gate of
/// the embedded server; object ids and scene handles keep counting so no two runs share one.
/// </remarks>
internal sealed class EngineState
{
    // ---- application and screen -------------------------------------------------------------
    internal bool Quitting;
    internal bool Paused;
    internal bool Focused = true;
    internal Action? QuittingListeners;
    internal int TargetFrameRate = 60;
    internal int ScreenWidth = 1920;
    internal int ScreenHeight = 1080;
    internal float Dpi = 96f;

    // ---- scenes and camera ------------------------------------------------------------------
    internal Action<Scene, LoadSceneMode>? SceneLoaded;
    internal Action<Scene>? SceneUnloaded;
    internal Action<Scene, Scene>? ActiveSceneChanged;
    internal Camera? MainCamera;

    // ---- UI ---------------------------------------------------------------------------------
    internal UI.InputField? FocusedField;
    internal UI.Selectable? KeyboardTarget;
    internal UI.Dropdown? OpenDropdown;
    internal Action? BackPressed;
    internal UI.ITextMeasurer Measurer = UI.TextMetrics.Approximate.Instance;

    // ---- physics ----------------------------------------------------------------------------
    internal bool QueriesHitTriggers = true;
    internal readonly string[] LayerNames = DefaultLayerNames();

    private static string[] DefaultLayerNames()
    {
        var names = new string[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
