using System.Numerics;
using App.Main;
using Engine;
using Engine.UI;

namespace Desktop.Fixtures;

/// <summary>
/// What a fixture does with the app: the same clicks and typing a person would make, at the places the
/// screen shows its controls, so a fixture only reaches states the real screens can reach.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Fixtures act only through the driver they are handed, so its steps stay members of it.")]
public sealed class FixtureDriver
{
    /// <summary>What the screen shows now.</summary>
    public UiDump Now() => UiDump.Capture();

    public static bool SceneLoaded(string scene) => SceneManager.IsLoaded(scene);

    /// <summary>The start screen's controller, once it is up.</summary>
    public static SplashLogic? Splash => SplashLogic.ActiveInstance;

    /// <summary>Whether an element whose path ends with <paramref name="pathEnd"/> is on the screen.</summary>
    public bool Shows(string pathEnd) => Now().At(pathEnd) != null;

    /// <summary>Whether a control is on the screen and a click would reach it.</summary>
    public bool CanUse(string pathEnd) => Now().At(pathEnd) is { interactable: true };

    /// <summary>Clicks the control at its centre, as the pointer would; false when it is not there or covered.</summary>
    public bool Click(string pathEnd)
    {
        if (Now().At(pathEnd) is not { interactable: true } e) return false;
        EventSystem.Click(ToCanvas(e.centre));
        return true;
    }

    /// <summary>Clicks the first control on the screen that <paramref name="match"/> picks (e.g. a list row by its text).</summary>
    public bool ClickWhere(Func<UiElement, bool> match)
    {
        if (Now().elements.FirstOrDefault(e => e.interactable && match(e)) is not { } e) return false;
        EventSystem.Click(ToCanvas(e.centre));
        return true;
    }

    /// <summary>Clicks into a field and types <paramref name="text"/> after what it holds.</summary>
    public bool Type(string pathEnd, string text)
    {
        if (!Click(pathEnd) || EventSystem.focused is null) return false;
        EventSystem.TypeText(text);
        return true;
    }

    private static Vector2 ToCanvas(Vector2 windowPixel)
    {
        var canvases = Canvas.RootCanvasesInDrawOrder();
        return canvases.Length == 0 ? windowPixel : canvases[^1].ScreenToCanvas(windowPixel);
    }
}
