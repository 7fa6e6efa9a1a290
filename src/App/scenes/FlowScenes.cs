using System.Numerics;
using App.Main;
using App.Main.Process;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// Stand-in screens for the capture screens, so that the start-up flow can be followed
/// end to end: each shows its name (and, on capture screens, the examination it was opened for) and leads back.
/// </summary>
public static class FlowScenes
{
    public const string MainScene = "MainScene";
    public const string MainSceneWoundBL = "MainScene_WoundBL";
    public const string MainScenePlovane = "MainScene_plovane";

    [SceneBuilder(MainScene)] public static void BuildMain(Scene scene) => BuildCapture(MainScene);
    [SceneBuilder(MainSceneWoundBL)] public static void BuildWoundBL(Scene scene) => BuildCapture(MainSceneWoundBL);
    [SceneBuilder(MainScenePlovane)] public static void BuildPlovane(Scene scene) => BuildCapture(MainScenePlovane);

    /// <summary>A capture screen: its name, the active examination, and a way back to the start screen.</summary>
    public static void BuildCapture(string name)
    {
        var canvas = Factory.Canvas(name + "Canvas", 0, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        var root = Factory.Panel(canvas, name, AppTheme.Background);
        Factory.Panel(root, "TopBand", AppTheme.Primary).AcrossTop(0, 12);
        var title = Factory.Text(root, "SceneName", name, 96, TextAnchor.MiddleCenter, AppTheme.Primary).AcrossTop(260, 140, 160, 160);
        title.fontStyle = FontStyle.Bold;
        var info = Factory.Text(root, "Process", Describe(ProcessManager.activeProcess), AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextMuted)
            .AcrossTop(430, 120, 160, 160);
        info.wrap = true;
        var back = Factory.Button(root, "BackButton", "", () => SceneManager.LoadScene(AppScenes.Splash), AppTheme.Primary).AtTop(640, 600, 110);
        ((Image)back.targetGraphic!).cornerRadius = 14;
        back.GetComponentInChildren<Text>(true)!.Localize("SPLASH_BACK", "Back to the start screen");
    }

    private static string Describe(ProcessState? p)
    {
        if (p == null) return "";
        var parts = new List<string> { string.IsNullOrEmpty(p.examination_type) ? "standard" : p.examination_type };
        if (p.practice) parts.Add("practice");
        if (p.documentPhotoSession) parts.Add("documents");
        if (p.teledermatologyFreePhoto) parts.Add("free photos");
        if (p.additionalPhotoSession) parts.Add("additional photos");
        if (p.additionalQuestionsSession) parts.Add("additional questions");
        if (p.additionalDocumentSession) parts.Add("additional documents");
        if (!string.IsNullOrEmpty(p.referencePhoto)) parts.Add("continued");
        return string.Join(" · ", parts);
    }
}
