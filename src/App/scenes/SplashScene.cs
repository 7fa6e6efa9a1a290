using System.Numerics;
using App.Main;
using Engine;
using Engine.UI;
using static App.Scenes.ScreenParts;

namespace App.Scenes;

/// <summary>
/// The start screen: brand header, status line and progress bar; the login panel; the next button that opens
/// the examination choices of the user's project; the list of earlier examinations; the pop-ups.
/// The start-screen controller sits on <see cref="Layout.Root"/> and is wired to every element.
/// </summary>
public static class SplashScene
{
    public const string TITLE_KEY = "APP_TITLE";
    public const string SUBTITLE_KEY = "APP_SUBTITLE";
    public const string STATUS_KEY = "LOGIN_TXT";

    private const float W = AppTheme.ReferenceWidth;
    private const float H = AppTheme.ReferenceHeight;
    private const int ButtonText = 32;
    /// <summary>Room kept at each side of the title for the logo (and the flag opposite): its left inset, width and a gap.</summary>
    private const float BrandColumn = 64 + 460 + 24;
    /// <summary>Side margins of the lines under the title (subtitle, status): an institution's logo or the flag reaches down beside them.</summary>
    private const float TextColumn = BrandColumn;
    /// <summary>The body's top (below the progress bar) and the footer kept free under it.</summary>
    private const float BodyTop = 410, BodyBottom = 70;

    /// <summary>The elements the controller drives.</summary>
    public sealed class Layout
    {
        public required Canvas Canvas { get; init; }
        public required GameObject Root { get; init; }
        /// <summary>Middle column: title and subtitle.</summary>
        public required RectTransform Header { get; init; }
        public required Text title { get; init; }
        public required Text subtitle { get; init; }
        /// <summary>The status line.</summary>
        public required Text m_LoginEffect { get; init; }
        /// <summary>Progress 0..1 of long work (scene loading).</summary>
        public required Slider m_ProgressBar { get; init; }
        /// <summary>Area below the status line holding the panels of the screen.</summary>
        public required RectTransform Body { get; init; }
        public required Text version { get; init; }
        public required SplashLogic Logic { get; init; }
        /// <summary>The examination choices, opened by the next button.</summary>
        public required GameObject Choices { get; init; }
    }

    [SceneBuilder(AppScenes.Splash, BuildIndex = 2)]
    public static void Build(Scene scene) => BuildLayout();

    public static Layout BuildLayout()
    {
        var canvas = Factory.Canvas("SplashCanvas", 0, W, H);
        var root = Factory.Panel(canvas, "Splash", AppTheme.Background);
        // Every element keeps to the edge or the middle it belongs to, so any window shape shows it all:
        // the corners hold the brand and the version, the middle column the title, status and panels.
        Factory.Panel(root, "TopBand", AppTheme.Primary).AcrossTop(0, 12);

        // Brand row: logo on the left, the country flag on the right.
        var logo = Factory.Image(root, "logo", BrandMark.Logo).At(64, 48, 460, 460f * BrandMark.Height / BrandMark.Width);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        // Anchored top-right so that resizing to the downloaded flag grows it into the screen.
        var flag = Factory.Image(root, "flag", null, Color.clear);
        flag.AtTopRight(64, 40, 200, 134);
        flag.preserveAspect = true;
        flag.raycastTarget = false;

        // Clear of the logo on the left and, as much again, on the right: the title stays in the middle.
        var header = Factory.Rect(root, "Header").AcrossTop(40, 250, BrandColumn, BrandColumn);
        var title = Factory.Text(header, "Title", "Kutivex", 104, TextAnchor.MiddleCenter, AppTheme.Primary).AcrossTop(0, 150);
        title.fontStyle = FontStyle.Bold;
        title.bestFit = true;
        title.wrap = false;
        title.minFontSize = 48;
        var titleLocalization = title.Localize(TITLE_KEY, "Kutivex");
        Factory.Panel(header, "Rule", AppTheme.Accent).AtTop(156, 80, 6).cornerRadius = 3;
        // Below the logo, so it may be wider than the title; two lines where the window is narrow.
        var subtitle = Factory.Text(root, "Subtitle", "", AppTheme.SubtitleSize - 6, TextAnchor.MiddleCenter, AppTheme.TextMuted).AcrossTop(206, 80, TextColumn, TextColumn);
        subtitle.wrap = true;
        subtitle.Localize(SUBTITLE_KEY, "Documentation of skin conditions and wounds for remote assessment");

        var status = Factory.Text(root, "m_LoginEffect", "", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong).AcrossTop(288, 80, TextColumn, TextColumn);
        status.wrap = true;
        // A long notice (a refused account) gets a smaller type rather than running into the subtitle.
        status.bestFit = true;
        status.minFontSize = 24;
        status.Localize(STATUS_KEY, "Signing in…");

        var bar = Factory.Slider(root, "m_ProgressBar", 0, 1, 0).AtTop(372, 720, 14);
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

        // From below the status line down to the footer (version line, connection banner), across the window.
        var body = Factory.Rect(root, "Body").Fill(0, BodyBottom, 0, BodyTop);

        var logic = root.gameObject.AddComponent<SplashLogic>();
        logic.m_LoginEffect = status;
        logic.m_ProgressBar = bar;
        logic.title = title;
        logic.titleLocalization = titleLocalization;
        logic.logo = logo;
        logic.flag = flag;

        var registration = BuildLogin(body, logic);
        var settings = SettingsPanel.Build(logic, () => registration.OpenSteps("MODIFY_USER_DATA_HEADER"));
        // Bottom left, clear of the upload panel below it and of the examination choices above.
        Button(root, "SettingsButton", "SPLASH_SETTINGS", "Settings", settings.Open, AppTheme.TextMuted).AtBottomLeft(24, 100, 260, 64);
        var next = Button(body, "m_NextButton", "SPLASH_NEXT", "Next", null, AppTheme.Primary).AtTop(64, 520, 112);
        logic.m_NextButton = next.gameObject;
        next.gameObject.SetActive(false);

        var choices = BuildChoices(body, logic);
        next.onClick.AddListener(() =>
        {
            next.gameObject.SetActive(false);
            choices.SetActive(true);
        });
        BuildSideCard(body, logic);
        var placement = body.gameObject.AddComponent<ChoicesPlacement>();
        placement.choices = (RectTransform)choices.transform;
        placement.side = (RectTransform)logic.pendingExaminationUI!.transform;

        var version = Factory.Text(root, "Version", "", AppTheme.SmallSize, TextAnchor.LowerRight, AppTheme.TextMuted).AtBottomRight(40, 16, 240, 40);
        version.gameObject.AddComponent<VersionDisplay>().text = version;

        BuildConnectivityBanner(root);
        BuildServiceStatus(root, logic);
        BuildPopUps(root, logic);

        return new Layout
        {
            Canvas = canvas, Root = root.gameObject, Header = header, title = title, subtitle = subtitle,
            m_LoginEffect = status, m_ProgressBar = bar, Body = body, version = version, Logic = logic, Choices = choices,
        };
    }

    private static RegistrationPanel.Layout BuildLogin(RectTransform body, SplashLogic logic)
    {
        // One column, centred: the header, the two fields, the button and the two links; the card is as tall as they need.
        var card = Card(body, "m_RegistrationField").AtTop(-10, 760, 540).FitToContent();
        var column = Factory.VerticalStack(card, spacing: 24);
        column.padding = new RectOffset(40, 40, 32, 32);
        column.childAlignment = TextAnchor.UpperCenter;
        column.childForceExpandWidth = false;
        Label(card, "Header", "SPLASH_LOGIN_HEADER", "Log in with your account", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong).Sized(680, 56);
        var email = Factory.InputField(card, "m_EmailText", "", ContentType.EmailAddress, 254).Sized(640, 84);
        ((Text)email.placeholder!).Localize("SPLASH_EMAIL", "E-mail address");
        var password = Factory.InputField(card, "m_PasswordText", "", ContentType.Password, 128).Sized(640, 84);
        ((Text)password.placeholder!).Localize("SPLASH_PASSWORD", "Password");
        password.onSubmit.AddListener(_ => logic.Registration());
        var login = Button(card, "LoginButton", "SPLASH_LOGIN_BUTTON", "Log in", logic.Registration, AppTheme.Primary).Sized(640, 92);
        var registration = RegistrationPanel.Build(card.gameObject, email, password, login);
        var links = Factory.Rect(card, "Links").Sized(680, 64);
        Factory.HorizontalStack(links, spacing: 20).childForceExpandWidth = true;
        ScreenParts.Link(links, "RegisterLink", "SPLASH_REGISTER", "Create an account", () => registration.OpenSteps("REGISTRATION_HEADER"));
        ScreenParts.Link(links, "LostPasswordLink", "SPLASH_LOST_PASSWORD", "Forgot your password?", () => registration.OpenSteps("LOST_PASSWORD_HEADER"));
        logic.m_RegistrationField = card.gameObject;
        logic.m_EmailText = email;
        logic.m_PasswordText = password;
        card.gameObject.SetActive(false);
        return registration;
    }

    private static GameObject BuildChoices(RectTransform body, SplashLogic logic)
    {
        // One column: the header, the practice notice while it shows, the project's choices two to a row, then the
        // document photograph and the analysis result; the card is as tall as what shows.
        var card = Card(body, "Choices").At(120, 0, 1000, 500).FitToContent();
        var column = Factory.VerticalStack(card, spacing: 24);
        column.padding = new RectOffset(48, 48, 24, 42);
        column.childForceExpandWidth = false;
        Label(card, "Header", "SPLASH_CHOICES_HEADER", "Choose the type of examination", AppTheme.BodySize, TextAnchor.MiddleLeft, AppTheme.TextStrong).Sized(580, 56);

        var practiceText = Label(card, "practiceText", "SPLASH_PRACTICE_TEXT", "The interrupted examination was a practice examination.", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.Error).Sized(904, 36);
        practiceText.gameObject.SetActive(false);
        logic.practiceText = practiceText.gameObject;

        // Wound documentation.
        var wound = ChoiceGrid(card, "WoundChoices");
        Project(wound, showIfWound: true, hideIfWound: false, showIfTele: false, hideIfTele: true);
        Button(wound, "StartButton", "SPLASH_START_EXAM", "New examination", logic.OnStartBtn, AppTheme.Primary);
        logic.practiceBtn = Button(wound, "practiceBtn", "SPLASH_PRACTICE", "Practice examination", logic.StartPracticeBtn, AppTheme.PrimaryLight);
        Button(wound, "WoundBaselineButton", "SPLASH_WOUND_BASELINE", "Wound baseline", logic.OnStartWoundBaseline, AppTheme.Primary);
        Button(wound, "WoundMonitoringButton", "SPLASH_WOUND_MONITORING", "Wound monitoring", logic.OnStartWoundMonitoring, AppTheme.Primary);

        // Teledermatology.
        var tele = ChoiceGrid(card, "TeledermatologyChoices");
        Project(tele, showIfWound: false, hideIfWound: true, showIfTele: true, hideIfTele: false);
        Button(tele, "TeledermatologyButton", "SPLASH_TELEDERMATOLOGY", "Teledermatology", logic.OnClickDermatology, AppTheme.Primary);
        Button(tele, "DiabetesLegWoundButton", "SPLASH_DIABETES_LEG_WOUND", "Diabetic leg wound", logic.OnClickDiabetesLegWound, AppTheme.Primary);
        var melanoma = Button(tele, "MelanomaButton", "SPLASH_MELANOMA", "Melanoma screening", logic.OnClickMelanoma, AppTheme.Accent);
        melanoma.gameObject.SetActive(false);
        logic.MelanomaButton = melanoma.gameObject;
        var web = WebOrderButton(tele, "teledermatologyWebButton");
        logic.teledermatologyWebButton = web.gameObject;

        // Both projects: a row of their own under the project's choices.
        var actions = ChoiceGrid(card, "Actions");
        logic.documentPhotoBtn = Button(actions, "documentPhotoBtn", "SPLASH_DOCUMENT_PHOTO", "Photograph a document", logic.StartDocumentPhotoBtn, AppTheme.TextMuted);
        var infer = Button(actions, "m_ShowInferButton", "SPLASH_INFER", "Analysis result", null, AppTheme.PrimaryLight);
        infer.gameObject.SetActive(false);
        logic.m_ShowInferButton = infer.gameObject;

        // A developer control at the header's right end, outside the column.
        var test = Factory.Toggle(card, "TestModeToggle", "Test mode", Engine.Storage.PlayerPrefs.GetInt(PrefKeys.ModeTest, 0) == 1).AtTopRight(48, 24, 312, 56);
        test.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        test.onValueChanged.AddListener(logic.OnTestModeToggleChanged);
        // A developer control: only while the stored developer switch is on.
        test.gameObject.SetActive(Engine.Storage.PlayerPrefs.GetInt(PrefKeys.DeveloperMode, 0) == 1);

        card.gameObject.AddComponent<BackButton>().onBack = () =>
        {
            card.gameObject.SetActive(false);
            logic.m_NextButton?.SetActive(true);
        };
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>
    /// Places the examination choices and, when it shows, the list of earlier examinations in the body: side by
    /// side in the middle where the window is wide enough (the list narrower if need be), else the list below.
    /// </summary>
    public sealed class ChoicesPlacement : MonoBehaviour
    {
        public const float Gap = 40, Margin = 40, SideWidth = 640, SideMinWidth = 520;
        public RectTransform? choices;
        public RectTransform? side;

        protected override void LateUpdate() => Apply();

        public void Apply()
        {
            if (choices == null) return;
            var body = ((RectTransform)transform).rect.size;
            var cw = choices.sizeDelta.X;
            if (side == null || !side.gameObject.activeInHierarchy)
            {
                Put(choices, (body.X - cw) / 2, 0, cw);
                return;
            }
            var room = body.X - 2 * Margin - Gap - cw;
            if (room >= SideMinWidth)
            {
                var sw = Math.Min(SideWidth, room);
                var left = (body.X - cw - Gap - sw) / 2;
                Put(choices, left, 0, cw);
                Put(side, left + cw + Gap, 0, sw);
                return;
            }
            // Narrow windows are tall: the list goes under the choices, as wide as they are.
            Put(choices, (body.X - cw) / 2, 0, cw);
            Put(side, (body.X - cw) / 2, choices.sizeDelta.Y + Gap / 2, cw);
        }

        /// <summary>Top-left corner <paramref name="x"/>, <paramref name="y"/> in from the body's top-left; the height stays.</summary>
        private static void Put(RectTransform rt, float x, float y, float width)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            var position = new Vector2(MathF.Round(x), -MathF.Round(y));
            if (rt.anchoredPosition != position) rt.anchoredPosition = position;
            if (Math.Abs(rt.sizeDelta.X - width) > 0.01f) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        }
    }

    private static void BuildSideCard(RectTransform body, SplashLogic logic)
    {
        // The two sizes the earlier-examinations list takes: smaller when the melanoma button needs room.
        var full = Factory.Rect(body, "pendingExaminationFullSize").At(1160, 0, 640, 580);
        var small = Factory.Rect(body, "pendingExaminationSmallSize").At(1160, 0, 640, 440);
        logic.pendingExaminationFullSize = full;
        logic.pendingExaminationSmallSize = small;

        var card = Card(body, "pendingExaminationUI").At(1160, 0, 640, 580);
        var header = Label(card, "pendingExaminationsTitle", "PREVIOUSLY_UPLOADED_EXAMINATIONS_TITLE", "Previously uploaded examinations", AppTheme.BodySize - 4, TextAnchor.MiddleLeft, AppTheme.TextStrong);
        header.AcrossTop(20, 56, 32, 32);
        var scroll = Factory.ScrollView(card, "List", 12);
        scroll.Rect().Stretch(24, 24, 24, 90);
        var list = card.gameObject.AddComponent<PendingExaminationList>();
        list.content = scroll.content;
        logic.pendingExaminationUI = list;
        logic.pendingExaminationsTitle = header.GetComponent<LocalizedText>();
        card.gameObject.SetActive(false);

    }

    /// <summary>The answer of a service check, as a pop-up over the screen.</summary>
    private static void BuildServiceStatus(Image root, SplashLogic logic)
    {
        var holder = Factory.Rect(root, "ServiceStatus").At(0, 0, 1, 1);
        var status = holder.gameObject.AddComponent<ServiceStatus>();
        logic.serviceStatus = status;
        var (popUp, card) = Modal(root, "ServiceStatusPopUp", 760, 400);
        status.container = popUp;
        Action close = () => popUp.SetActive(false);
        (status.diabeteslegwoundNormal, status.diabeteslegwoundZipCodeGO, status.diabeteslegwoundNotAvailable) =
            ServicePanels(card, "diabeteslegwound", () => { close(); logic.OnStartDiabetesLegWound(); }, status.CheckHCIListDiabetesLegWoundZipGo);
        (status.dermatologyNormal, status.dermatologyZipCodeGO, status.dermatologyNotAvailable) =
            ServicePanels(card, "dermatology", () => { close(); logic.OnClickTeledermatology(); }, status.CheckHCIListDermatologyZipGo);
        var closeButton = Button(card, "CloseButton", "SPLASH_CLOSE", "Close", close, AppTheme.TextMuted);
        closeButton.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(360, 80), new Vector2(0.5f, 0));
    }

    private static (GameObject normal, GameObject zip, GameObject none) ServicePanels(Component parent, string type, Action start, Action<InputField> checkZip)
    {
        // Each panel fills the pop-up above its close button.
        var normal = Factory.Rect(parent, type + "Normal").At(0, 0, 760, 280);
        Label(normal, "Text", "SERVICE_NORMAL", "The service is available in your area.", AppTheme.BodySize - 2, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(40, 40, 680, 100);
        Button(normal, "StartButton", "SPLASH_CONTINUE_SELECTION", "Continue", start, AppTheme.Primary).At(200, 170, 360, 88);

        var zip = Factory.Rect(parent, type + "ZipCodeGO").At(0, 0, 760, 280);
        Label(zip, "Text", "SERVICE_ZIPCODE", "Enter the postal code to check the service:", AppTheme.BodySize - 4, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(40, 32, 680, 90);
        var input = Factory.InputField(zip, "ZipCode", "", ContentType.IntegerNumber, 10).At(100, 150, 330, 88);
        Button(zip, "CheckButton", "SERVICE_CHECK", "Check", () => checkZip(input), AppTheme.Primary).At(450, 150, 210, 88);

        var none = Factory.Rect(parent, type + "NotAvailable").At(0, 0, 760, 280);
        Label(none, "Text", "SERVICE_NOT_AVAILABLE", "The service is currently not available in your area.", AppTheme.BodySize - 2, TextAnchor.MiddleCenter, AppTheme.Error).At(40, 60, 680, 180);

        normal.gameObject.SetActive(false);
        zip.gameObject.SetActive(false);
        none.gameObject.SetActive(false);
        return (normal.gameObject, zip.gameObject, none.gameObject);
    }

    private static void BuildConnectivityBanner(Image root)
    {
        var holder = Factory.Rect(root, "NetworkConnectionManager").AtBottom(20, 800, 64);
        // Narrower where the window is: the upload indicator keeps the lower-left corner.
        var fit = holder.gameObject.AddComponent<FitWidth>();
        fit.preferredWidth = 800;
        fit.sideMargin = 24 + 360 + 24;
        var monitor = holder.gameObject.AddComponent<NetworkConnectionManager>();
        var panel = Factory.Panel(holder, "m_InternetConnectionPanel", AppTheme.Error);
        panel.cornerRadius = 12;
        var text = Factory.Text(panel, "m_InternetConnectionStatus", "", AppTheme.SmallSize, TextAnchor.MiddleCenter, Color.white).Fill(16, 0, 16, 0);
        monitor.m_InternetConnectionPanel = panel.gameObject;
        monitor.m_InternetConnectionStatus = text;
        monitor.m_PleaseConnectToInternet = LocalizationManager.Get("NET_PLEASE_CONNECT", "No internet connection.");
        monitor.m_ConnectedToInternet = LocalizationManager.Get("NET_CONNECTED", "Connected");
        monitor.m_ConnectionVerifying = LocalizationManager.Get("NET_VERIFYING", "Checking the connection...");
        panel.gameObject.SetActive(false);
    }

    private static void BuildPopUps(Image root, SplashLogic logic)
    {
        var (interrupted, card) = Modal(root, "m_continueInterruptedProcessPopUp", 900, 440);
        Label(card, "Title", "SPLASH_INTERRUPTED_TITLE", "Interrupted examination", AppTheme.BodySize + 6, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(40, 32, 820, 60);
        Label(card, "Text", "SPLASH_INTERRUPTED_TEXT", "An earlier examination was not finished.", AppTheme.BodySize - 4, TextAnchor.MiddleCenter, AppTheme.TextMuted).At(60, 110, 780, 150);
        Button(card, "ContinueButton", "SPLASH_CONTINUE", "Continue", logic.ContinueInterruptedProcess, AppTheme.Primary).At(480, 300, 360, 96);
        Button(card, "DiscardButton", "SPLASH_DISCARD", "Discard", logic.DiscardInterruptedProcess, AppTheme.Error).At(60, 300, 360, 96);
        logic.m_continueInterruptedProcessPopUp = interrupted;

        // Patient and institution of a teledermatology examination; the alert below is drawn over it.
        var selection = PatientAndHciPanel.Build(root, logic.StartTeledermatology);
        logic.OnSelectPatientAndHCI.AddListener(() => selection.Root.SetActive(true));

        var (alert, alertCard) = Modal(root, "SelectPatientOrHCIAlertWindow", 820, 340);
        Label(alertCard, "Text", "SPLASH_SELECT_ALERT", "Please select an institution and a patient!", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(40, 40, 740, 150);
        Button(alertCard, "OkButton", "SPLASH_OK", "OK", () => alert.SetActive(false), AppTheme.Primary).At(230, 214, 360, 92);
        logic.SelectPatientOrHCIAlertWindow = alert;

        // The version notice stays: an out-of-date app cannot talk to the server.
        var (obsolete, obsoleteCard) = Modal(root, "obsoleteNeedUpdate", 900, 300, closable: false);
        Label(obsoleteCard, "Text", "OBSOLETE_VERSION_TEXT", "This version of the app is out of date. Please update the app!", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.Error).At(50, 50, 800, 200);
        var versions = Factory.Rect(root, "AppVersionManager").At(0, 0, 1, 1);

        var (masterKey, masterKeyCard) = Modal(root, "m_MasterKeyErrorPopUp", 1100, 460);
        Label(masterKeyCard, "Text", SplashLogic.MASTER_KEY_ERROR, "The device's encryption key cannot be read, so no examination can be started.", AppTheme.BodySize - 4, TextAnchor.MiddleCenter, AppTheme.Error).At(50, 36, 1000, 280);
        Button(masterKeyCard, "OkButton", "SPLASH_OK", "OK", () => masterKey.SetActive(false), AppTheme.Primary).At(370, 340, 360, 92);
        logic.m_MasterKeyErrorPopUp = masterKey;

        // A paid user whose examinations are used up is told so, with the way to order more.
        var (noneLeft, noneLeftCard) = Modal(root, "NoExaminationLeftPopUp", 900, 420);
        Label(noneLeftCard, "Text", "SPLASH_NO_EXAMINATION_LEFT", "You have no paid examinations left. You can order more on the web.", AppTheme.BodySize - 2, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(50, 36, 800, 200);
        Button(noneLeftCard, "CloseButton", "SPLASH_CLOSE", "Close", () => noneLeft.SetActive(false), AppTheme.TextMuted).At(60, 290, 360, 92);
        var order = WebOrderButton(noneLeftCard, "WebOrderButton").At(480, 290, 360, 92);
        var orderAt = order.GetComponent<TeledermatologyWebButton>()!;
        logic.isLoggedIn.AddListener(() =>
        {
            var suppressed = App.API.APIv2.LoggedInUser?.isSuppressRegionEnforcement ?? false;
            logic.teledermatologyWebButton?.SetActive(!suppressed);
        });
        // Users who paid order through their institution's notice, not through the general button.
        logic.OnUserWhoPaidForTheService.AddListener(() => logic.teledermatologyWebButton?.SetActive(false));
        var told = false;
        logic.OnUserWhoPaidButNotAvailableService.AddListener(() =>
        {
            orderAt.HCIid = logic.webOrderHciId;
            // Once per visit of the screen, not on every pass of the login loop.
            if (told) return;
            told = true;
            noneLeft.SetActive(true);
        });
        versions.gameObject.AddComponent<AppVersionManager>().obsoleteNeedUpdate = obsolete;
    }

    // --- building blocks ---------------------------------------------------------------------

    /// <summary>Examination buttons two to a row, as tall as its rows.</summary>
    private static RectTransform ChoiceGrid(Component card, string name)
    {
        var grid = Factory.Rect(card, name).Sized(904, -1);
        Factory.Grid(grid, new Vector2(440, 96), new Vector2(24, 20), columns: 2);
        return grid;
    }

    private static (GameObject root, Image card) Modal(Image root, string name, float width, float height, bool closable = true)
    {
        var shade = Factory.Panel(root, name, Shade);
        var card = Card(shade, "Card").Centered(width, height);
        // The back key (Escape) closes the dialog in front, as its close button would.
        if (closable) shade.gameObject.AddComponent<BackButton>();
        shade.gameObject.SetActive(false);
        return (shade.gameObject, card);
    }

    /// <summary>The button that opens the web order page of the service.</summary>
    private static Button WebOrderButton(Component parent, string name)
    {
        var b = Button(parent, name, "SPLASH_WEB_ORDER", "Order an examination", null, AppTheme.Accent);
        var web = b.gameObject.AddComponent<TeledermatologyWebButton>();
        b.onClick.AddListener(web.OnClick);
        return b;
    }

    // The start screen's buttons carry a larger text than the panels over it.
    private static Button Button(Component parent, string name, string key, string fallback, Action? onClick, Color color) =>
        ScreenParts.Button(parent, name, key, fallback, onClick, color, ButtonText);

    private static void Project(RectTransform target, bool showIfWound, bool hideIfWound, bool showIfTele, bool hideIfTele)
    {
        var h = target.gameObject.AddComponent<UserProjectHelper>();
        h.showIfWound = showIfWound;
        h.hideIfWound = hideIfWound;
        h.showIfTeledermatology = showIfTele;
        h.hideIfTeledermatology = hideIfTele;
    }
}
