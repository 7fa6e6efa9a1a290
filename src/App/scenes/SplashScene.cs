using System.Numerics;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// The start screen's layout: title, subtitle, status line and progress bar on the reference canvas.
/// The start-screen controller is attached to <see cref="Layout.Root"/> and wired to these elements.
/// </summary>
public static class SplashScene
{
    public const string TITLE_KEY = "APP_TITLE";
    public const string SUBTITLE_KEY = "APP_SUBTITLE";
    public const string STATUS_KEY = "LOGIN_TXT";

    /// <summary>The elements the controller drives.</summary>
    public sealed class Layout
    {
        public required Canvas Canvas { get; init; }
        public required GameObject Root { get; init; }
        /// <summary>Middle column: logo, title and subtitle stack here.</summary>
        public required RectTransform Header { get; init; }
        public required Text title { get; init; }
        public required Text subtitle { get; init; }
        /// <summary>The status line.</summary>
        public required Text m_LoginEffect { get; init; }
        /// <summary>Progress 0..1 of long work (scene loading).</summary>
        public required Slider m_ProgressBar { get; init; }
        /// <summary>Lower area for panels and buttons that later parts of the screen add.</summary>
        public required RectTransform Body { get; init; }
        public required Text version { get; init; }
    }

    [SceneBuilder(AppScenes.Splash, BuildIndex = 2)]
    public static void Build(Scene scene) => BuildLayout();

    public static Layout BuildLayout()
    {
        var canvas = Factory.Canvas("SplashCanvas", 0, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        var root = Factory.Panel(canvas, "Splash", AppTheme.Background);

        // A thin band of the brand colour along the top edge.
        Factory.Panel(root, "TopBand", AppTheme.Primary).At(0, 0, AppTheme.ReferenceWidth, 12);

        var header = Factory.Rect(root, "Header").At(360, 170, 1200, 360);
        var title = Factory.Text(header, "Title", "Kutivex", AppTheme.TitleSize, TextAnchor.MiddleCenter, AppTheme.Primary)
            .At(0, 0, 1200, 180);
        title.fontStyle = FontStyle.Bold;
        title.Localize(TITLE_KEY, "Kutivex");
        Factory.Panel(header, "Rule", AppTheme.Accent).At(540, 200, 120, 6);
        var subtitle = Factory.Text(header, "Subtitle", "", AppTheme.SubtitleSize, TextAnchor.MiddleCenter, AppTheme.TextMuted)
            .At(0, 236, 1200, 80);
        subtitle.wrap = true;
        subtitle.Localize(SUBTITLE_KEY, "Documentation of skin conditions and wounds for remote assessment");

        var status = Factory.Text(root, "m_LoginEffect", "", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong)
            .At(360, 600, 1200, 64);
        status.wrap = true;
        status.Localize(STATUS_KEY, "Signing in…");

        var bar = Factory.Slider(root, "m_ProgressBar", 0, 1, 0).At(600, 690, 720, 14);
        bar.interactable = false;
        ((Image)bar.targetGraphic!).color = AppTheme.Track;
        var fill = Factory.Image(bar, "Fill", null, AppTheme.PrimaryLight);
        fill.fillAmount = 0;
        var sync = bar.gameObject.AddComponent<ProgressBarFill>();
        sync.slider = bar;
        sync.fill = fill;

        var body = Factory.Rect(root, "Body").At(360, 760, 1200, 260);

        var versionText = Platform.IsReady ? Platform.AppVersion : "";
        var version = Factory.Text(root, "Version", versionText.Length > 0 ? "v" + versionText : "", AppTheme.SmallSize, TextAnchor.LowerRight, AppTheme.TextMuted)
            .At(1440, 1020, 440, 40);

        return new Layout
        {
            Canvas = canvas, Root = root.gameObject, Header = header, title = title, subtitle = subtitle,
            m_LoginEffect = status, m_ProgressBar = bar, Body = body, version = version,
        };
    }
}
