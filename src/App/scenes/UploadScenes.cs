/*
 * Builds the upload indicator and its list panel from code, under one canvas whose object also
 * carries UploadManagerUI and UploadManager. Both scene builders go through Build, which creates
 * the widgets, hands those the ui works with to its fields, and then links ui and manager to each
 * other. BuildRow makes a package row and serves twice: for the hidden template and, through
 * rowBuilder, for rows made later. Nothing is kept in static state, so each Build yields its own
 * set of objects.
 */
using System.Numerics;
using App.API;
using App.Main;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// The upload manager's scene, one per project: the manager object with its panel, kept on top of every screen.
/// The small indicator sits in the lower-left corner; the list panel opens above it and above the start screen's
/// settings button, narrow enough to stay left of the start screen's centre column at every window shape.
/// </summary>
public static class UploadScenes
{
    public const float RowHeight = 150;
    public const float PanelWidth = 520;
    public const float PanelHeight = 700;
    /// <summary>Clear of the indicator and of the start screen's settings button (which ends 164 above the bottom).</summary>
    public const float PanelBottom = 180;
    /// <summary>
    /// The list is inset 20 on either side of the panel, so a row is 520 - 40 = 480 wide. Title and
    /// bars are sized from this, hence it has to follow any change of those insets.
    /// </summary>
    private const float RowWidth = PanelWidth - 40;

    [SceneBuilder(UploadQueueScreen.WOUND_SCENE)] public static void BuildWound(Scene scene) => Build(UploadQueueScreen.WOUND_SCENE);
    [SceneBuilder(UploadQueueScreen.TELEDERMATOLOGY_SCENE)] public static void BuildTeledermatology(Scene scene) => Build(UploadQueueScreen.TELEDERMATOLOGY_SCENE);

    public static void Build(string name)
    {
        var canvas = Factory.Canvas(name + "Canvas", 50, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        var managerObject = canvas.gameObject;
        // Added before any widget, because the buttons below take its methods as their click
        // handlers.
        var ui = managerObject.AddComponent<UploadManagerUI>();
        // Above every screen, but under their pop-ups: an open pop-up shades the indicator and takes its clicks.
        managerObject.AddComponent<UnderPopupShade>();

        // --- small indicator ---
        var indicator = Factory.Button(canvas, "UploadIndicator", "", ui.OnTogglePanel, AppTheme.Surface);
        indicator.Rect().Place(Vector2.Zero, new Vector2(24, 24), new Vector2(360, 76));
        ((Image)indicator.targetGraphic!).cornerRadius = 14;
        // The indicator has a label of its own, so the button's caption is switched off. This must
        // come before the label and the counter are added, or the search could find one of those
        // instead.
        indicator.GetComponentInChildren<Text>(true)!.gameObject.SetActive(false);

        var playIcon = Factory.Image(indicator, "PlayIcon", PlayTriangle(), AppTheme.Primary);
        playIcon.Rect().Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        // Two bars, at 4 to 12 and 18 to 26 in a box 30 wide, laid exactly over the play icon, so
        // the two icons are readable only when one of them is active.
        var pauseIcon = Factory.Rect(indicator, "PauseIcon");
        pauseIcon.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        Factory.Panel(pauseIcon, "BarLeft", AppTheme.Error).At(4, 0, 8, 30).cornerRadius = 2;
        Factory.Panel(pauseIcon, "BarRight", AppTheme.Error).At(18, 0, 8, 30).cornerRadius = 2;

        // Label and track start at 66, past the icon's end at 22 + 30 = 52, and stop at 266, short
        // of the counter, which begins at 360 - 16 - 52 = 292.
        var label = Factory.Text(indicator, "Label", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(66, 8, 200, 34);
        label.Localize("UPLOAD_TITLE", "Uploads");
        var track = Factory.Panel(indicator, "SmallStatusTrack", AppTheme.Track).At(66, 48, 200, 10);
        track.cornerRadius = 5;
        var small = Factory.Panel(track, "SmallStatus", AppTheme.Accent);
        small.type = ImageType.Filled;
        small.fillMethod = FillMethod.Horizontal;
        small.fillAmount = 0;
        small.cornerRadius = 5;

        var counterBox = Factory.Panel(indicator, "CounterBox", AppTheme.Primary);
        counterBox.Rect().Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(52, 52), new Vector2(1, 0.5f));
        counterBox.cornerRadius = 26;
        var counterText = Factory.Text(counterBox, "CounterText", "0", AppTheme.SmallSize, TextAnchor.MiddleCenter, Color.white);
        counterText.fontStyle = FontStyle.Bold;

        // --- list panel ---
        var panel = Factory.Panel(canvas, "UploadPanel", AppTheme.Surface);
        panel.Rect().Place(Vector2.Zero, new Vector2(24, PanelBottom), new Vector2(PanelWidth, PanelHeight));
        panel.cornerRadius = 16;
        var heading = Factory.Text(panel, "Heading", "", AppTheme.BodySize - 4, TextAnchor.MiddleLeft, AppTheme.Primary).At(28, 20, PanelWidth - 128, 50);
        heading.fontStyle = FontStyle.Bold;
        heading.Localize("UPLOAD_PANEL_TITLE", "Examinations waiting to be sent");
        var close = Factory.Button(panel, "CloseButton", "", ui.OnHidePanel, AppTheme.Track).At(PanelWidth - 92, 20, 64, 50);
        ((Image)close.targetGraphic!).cornerRadius = 10;
        var closeText = close.GetComponentInChildren<Text>(true)!;
        closeText.text = "X";
        closeText.color = AppTheme.TextStrong;
        // Escape closes the panel as its X does, like every other panel in front.
        panel.gameObject.AddComponent<BackButton>().button = close;

        var info = Factory.Text(panel, "InfoText", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(28, 76, PanelWidth - 56, 96);
        info.wrap = true;
        // Shares its rectangle with the info text above, so the two would overprint each other if
        // both were shown with text.
        var under = Factory.Text(panel, "UnderUploadingText", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(28, 76, PanelWidth - 56, 96);
        under.wrap = true;
        under.Localize("UPLOAD_UNDER_UPLOADING", "Each examination is sent part by part; nothing leaves the queue before the server confirms it.");

        var list = Factory.ScrollView(panel, "QueList", 10);
        // The insets keep the rows off the fixed parts: the start and pause buttons reach 24 + 70
        // = 94 from the bottom, under 110, and the texts reach 76 + 96 = 172 from the top, under
        // 180.
        list.Fill(20, 110, 20, 180);

        var template = BuildRow(list.content!);
        template.name = "RowTemplate";
        template.gameObject.SetActive(false);

        var start = Factory.Button(panel, "StartUploadButton", "", ui.OnUploadStart, AppTheme.Primary);
        start.Rect().Place(new Vector2(0, 0), new Vector2(28, 24), new Vector2(360, 70));
        ((Image)start.targetGraphic!).cornerRadius = 12;
        start.GetComponentInChildren<Text>(true)!.Localize("UPLOAD_START", "Start uploading");
        // Same place and size as the start button, so the one must be hidden when the other is
        // shown.
        var pause = Factory.Button(panel, "PauseUploadButton", "", ui.OnUploadPause, AppTheme.TextMuted);
        pause.Rect().Place(new Vector2(0, 0), new Vector2(28, 24), new Vector2(360, 70));
        ((Image)pause.targetGraphic!).cornerRadius = 12;
        pause.GetComponentInChildren<Text>(true)!.Localize("UPLOAD_PAUSE", "Pause uploading");

        ui.pauseIcon = pauseIcon.gameObject;
        ui.playIcon = playIcon.gameObject;
        ui.smallStatus = small;
        ui.counterBox = counterBox.gameObject;
        ui.counterText = counterText;
        ui.panel = panel.gameObject;
        ui.infoText = info;
        ui.underUploadingText = under;
        ui.startUploadBtn = start;
        ui.pauseUploadBtn = pause;
        ui.queListElement = template;
        // A row is built anew, not copied from the template, as the engine has no object cloning.
        // Both come from BuildRow, so a change there reaches both.
        ui.rowBuilder = parent => BuildRow(parent);

        var manager = managerObject.AddComponent<UploadManager>();
        manager.ui = ui;
        ui.manager = manager;
    }

    /// <summary>One package row: title, package bar and file bar.</summary>
    public static UploadManagerQueElement BuildRow(Transform parent)
    {
        var rowGo = new GameObject("QueRow", parent, ui: true);
        var bg = rowGo.AddComponent<Image>();
        bg.color = AppTheme.Background;
        bg.cornerRadius = 10;
        rowGo.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var row = rowGo.AddComponent<UploadManagerQueElement>();
        // Measured from the row's top, the title takes 6 to 92, the package bar 104 to 118 and the
        // file bar 128 to 136, all within RowHeight 150. Anything taller needs a larger RowHeight.
        var title = Factory.Text(bg, "Title", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(18, 6, RowWidth - 36, 86);
        title.wrap = true;
        row.title = title;
        row.status = Bar(bg, "Status", 104, 14, AppTheme.Primary);
        row.fileStatus = Bar(bg, "FileStatus", 128, 8, AppTheme.Accent);
        return row;
    }

    /// <summary>
    /// Returns the fill, not the track: callers move its fillAmount between 0 and 1 while the track
    /// stays behind it at full width. A radius of half the height rounds the ends fully.
    /// </summary>
    private static Image Bar(Component parent, string name, float y, float height, Color color)
    {
        var track = Factory.Panel(parent, name + "Track", AppTheme.Track).At(18, y, RowWidth - 36, height);
        track.cornerRadius = height / 2;
        var fill = Factory.Panel(track, name, color);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.cornerRadius = height / 2;
        return fill;
    }

    /// <summary>A right-pointing triangle, drawn once, for the "uploading" state icon.</summary>
    private static Texture2D PlayTriangle()
    {
        const int size = 32;
        var tex = new Texture2D(size, size) { name = "play-triangle" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Since size / 2f over itself is 1, the test comes down to |y - 15.5| <= (32 - x)
                // / 2 * 0.9. At x = 4 the limit is 12.6 and rows 3 to 28 are filled; at x = 30 it
                // is 0.9 and rows 15 and 16 remain; at x = 31 it is 0.45 and no row passes.
                var half = (size - x) / 2f;
                var inside = x >= 4 && Math.Abs(y - size / 2f + 0.5f) <= half * (size / 2f) / (size / 2f + 0f) * 0.9f;
                tex.SetPixel(x, y, inside ? new Color32(255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        return tex;
    }
}
