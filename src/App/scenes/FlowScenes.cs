using System.Numerics;
using App.Main;
using App.Main.Process;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// Stand-in screens for the capture screens, so that the start-up flow can be followed
/// end to end: each names, in the user's language, the examination it was opened for, says that photographs
/// are not taken here yet, and leads back. The scene's own name stays in the object names only.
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
        var title = Factory.Text(root, "SceneName", Title(ProcessManager.activeProcess), 96, TextAnchor.MiddleCenter, AppTheme.Primary)
            .AcrossTop(260, 140, 160, 160);
        title.fontStyle = FontStyle.Bold;
        title.wrap = true;
        var info = Factory.Text(root, "Process", Describe(ProcessManager.activeProcess), AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextMuted)
            .AcrossTop(430, 160, 160, 160);
        info.wrap = true;
        var back = Factory.Button(root, "BackButton", "", () => SceneManager.LoadScene(AppScenes.Splash), AppTheme.Primary).AtTop(640, 600, 110);
        ((Image)back.targetGraphic!).cornerRadius = 14;
        back.GetComponentInChildren<Text>(true)!.Localize("SPLASH_BACK", "Back to the start screen");
    }

    private static string T(string key, string fallback) => LocalizationManager.Get(key, fallback);

    /// <summary>The examination's kind as the start screen's buttons call it.</summary>
    internal static string Title(ProcessState? p)
    {
        if (p == null) return T("CAPTURE_TITLE", "Photographs");
        if (p.documentPhotoSession) return T("SPLASH_DOCUMENT_PHOTO", "Photograph a document");
        return p.examination_type switch
        {
            "dermatology" => T("SPLASH_TELEDERMATOLOGY", "Teledermatology"),
            "melanoma_screening" => T("SPLASH_MELANOMA", "Melanoma screening"),
            "diabeteslegwound" => T("SPLASH_DIABETES_LEG_WOUND", "Diabetic leg wound"),
            "wound_baseline" => T("SPLASH_WOUND_BASELINE", "Wound baseline"),
            "wound_monitoring" => T("SPLASH_WOUND_MONITORING", "Wound monitoring"),
            _ => p.practice ? T("SPLASH_PRACTICE", "Practice examination") : T("SPLASH_START_EXAM", "New examination"),
        };
    }

    internal static string Describe(ProcessState? p)
    {
        var parts = new List<string>();
        if (p != null)
        {
            if (p.practice && !string.IsNullOrEmpty(p.examination_type)) parts.Add(T("SPLASH_PRACTICE", "Practice examination"));
            if (p.teledermatologyFreePhoto) parts.Add(T("CAPTURE_FREE_PHOTOS", "free photographs"));
            if (p.additionalPhotoSession) parts.Add(T("CAPTURE_ADDITIONAL_PHOTOS", "additional photographs"));
            if (p.additionalQuestionsSession) parts.Add(T("CAPTURE_ADDITIONAL_QUESTIONS", "additional questions"));
            if (p.additionalDocumentSession) parts.Add(T("CAPTURE_ADDITIONAL_DOCUMENTS", "additional documents"));
            if (!string.IsNullOrEmpty(p.referencePhoto)) parts.Add(T("CAPTURE_CONTINUED", "continued"));
        }
        var kind = string.Join(" · ", parts);
        var note = T("CAPTURE_NOT_YET", "Photographs cannot be taken in this version of the app yet.");
        return kind.Length == 0 ? note : kind + "\n" + note;
    }
}
