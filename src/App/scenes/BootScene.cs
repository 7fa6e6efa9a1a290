using App.Main;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>The first scene: a plain background while the localization screen comes up.</summary>
public static class BootScene
{
    [SceneBuilder(AppScenes.Boot, BuildIndex = 0)]
    public static void Build(Scene scene)
    {
        var canvas = Factory.Canvas("BootCanvas", 0, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        Factory.Panel(canvas, "Background", AppTheme.Background);
        new GameObject("LocalizationSceneLoader").AddComponent<LocalizationSceneLoader>();
    }
}

/// <summary>Holds the localization helper, kept for the app's lifetime.</summary>
public static class LocalizationScene
{
    [SceneBuilder(AppScenes.Localization, BuildIndex = 1)]
    public static void Build(Scene scene)
    {
        new GameObject("LocalizationSceneHelper").AddComponent<LocalizationSceneHelper>();
        App.API.ServerInterfaceObjects.Create();
        DeeplinkHandler.Create();
    }
}
