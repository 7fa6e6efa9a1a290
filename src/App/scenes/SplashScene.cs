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
        /// <summary>The white card in the middle that holds everything below.</summary>
        public required Image Card { get; init; }
        /// <summary>Title, rule and subtitle inside the card.</summary>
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
        Factory.Panel(root, "TopBand", AppTheme.Primary).At(0, 0, AppTheme.ReferenceWidth, 10);

        // The card: title, subtitle, status and progress, centred in the upper part of the screen.
        var card = Factory.Panel(root, "Card", AppTheme.Surface).At(410, 110, 1100, 560);
        card.cornerRadius = 28;

        var header = Factory.Rect(card, "Header").At(0, 40, 1100, 330);
        var title = Factory.Text(header, "Title", "Kutivex", AppTheme.TitleSize, TextAnchor.MiddleCenter, AppTheme.Primary)
            .At(0, 0, 1100, 170);
        title.fontStyle = FontStyle.Bold;
        title.Localize(TITLE_KEY, "Kutivex");
        var rule = Factory.Panel(header, "Rule", AppTheme.Accent).At(490, 190, 120, 6);
        rule.cornerRadius = 3;
        var subtitle = Factory.Text(header, "Subtitle", "", AppTheme.SubtitleSize, TextAnchor.MiddleCenter, AppTheme.TextMuted)
            .At(80, 220, 940, 100);
        subtitle.wrap = true;
        subtitle.Localize(SUBTITLE_KEY, "Documentation of skin conditions and wounds for remote assessment");

        var status = Factory.Text(card, "m_LoginEffect", "", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong)
            .At(80, 390, 940, 70);
        status.wrap = true;
        status.Localize(STATUS_KEY, "Signing in…");

        var bar = Factory.Slider(card, "m_ProgressBar", 0, 1, 0).At(190, 480, 720, 14);
        bar.interactable = false;
        var track = (Image)bar.targetGraphic!;
        track.color = AppTheme.Track;
        track.cornerRadius = 7;
        var fill = Factory.Image(bar, "Fill", null, AppTheme.PrimaryLight);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.cornerRadius = 7;
        var sync = bar.gameObject.AddComponent<ProgressBarFill>();
        sync.slider = bar;
        sync.fill = fill;

        // Below the card: room for the login panel and the examination buttons.
        var body = Factory.Rect(root, "Body").At(410, 710, 1100, 320);

        var versionText = Platform.IsReady ? Platform.AppVersion : "";
        var version = Factory.Text(root, "Version", versionText.Length > 0 ? "Kutivex " + versionText : "", AppTheme.SmallSize, TextAnchor.LowerRight, AppTheme.TextMuted)
            .At(1440, 1020, 440, 40);

        return new Layout
        {
            Canvas = canvas, Root = root.gameObject, Card = card, Header = header, title = title, subtitle = subtitle,
            m_LoginEffect = status, m_ProgressBar = bar, Body = body, version = version,
        };
    }
}
