/*
 * Builds the settings panel, the deregistration panel and a log console, and wires them to their
 * components. SettingsPanel.Build puts a Settings component on an object that stays active and
 * hands it the controls it manages; BuildDeregistration does the like for DeleteRegistration on a
 * second hidden panel of the same canvas. The panel is to be opened through Layout.Open, which
 * refreshes its state first. A finished deregistration closes both panels after one shared delay
 * and starts the login again. DebugLogConsoleScene is separate: it builds the console for a scene
 * of its own.
 */
using App.Main;
using Engine;
using Engine.Storage;
using Engine.UI;
using static App.Scenes.ScreenParts;

namespace App.Scenes;

/// <summary>
/// The settings panel over the start screen, the deregistration panel over it, and the log console scene.
/// Tapping the panel's title ten times within five seconds unlocks the developer controls.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// The columns follow from the width: 60 to 720 on the left and 780 to 1440 on the right leave
    /// 60 at both edges and between them.
    /// </summary>
    private const float CardW = 1500, CardH = 920;

    public sealed class Layout
    {
        /// <summary>
        /// The shade that covers the screen, hidden until opened. Activating it directly would skip
        /// the refresh that Open does.
        /// </summary>
        public required GameObject Root { get; init; }
        public required Settings Settings { get; init; }
        public required Button Title { get; init; }
        public required GameObject Developer { get; init; }
        public required GameObject Deregistration { get; init; }
        public required DeleteRegistration Delete { get; init; }
        public required InputField DeregistrationCode { get; init; }
        public required Button SendCodeButton { get; init; }
        public required Action Open { get; init; }
    }

    /// <summary>Builds the panels; <paramref name="modifyDetails"/> opens the registration steps for the account's details.</summary>
    public static Layout Build(SplashLogic logic, Action modifyDetails)
    {
        var canvas = Factory.Canvas("SettingsCanvas", 15, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        // Kept outside the panel so that Settings stays active while the panel is hidden; the
        // coroutine that follows a deregistration runs on it and itself hides the panel.
        var holder = Factory.Rect(canvas, "Settings").At(0, 0, 1, 1);
        var settings = holder.gameObject.AddComponent<Settings>();
        settings.splashLogic = logic;

        var (root, card) = Modal(canvas, "SettingsPanel", CardW, CardH);
        // The title is the unlock gesture's target: a button without a look.
        var title = Factory.Button(card, "Title", "Settings", settings.DeveloperOnClickCounter, Color.clear).At(450, 24, 600, 80);
        var titleText = title.GetComponentInChildren<Text>(true)!;
        titleText.fontSize = AppTheme.BodySize + 8;
        titleText.color = AppTheme.TextStrong;
        titleText.fontStyle = FontStyle.Bold;
        titleText.Localize("SETTINGS_TITLE", "Settings");

        // Left column: language, country, capture, PDF password.
        var left = Factory.Rect(card, "General").At(60, 120, 660, 700);
        Label(left, "LanguageLabel", "SETTINGS_LANGUAGE", "Language", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 0, 660, 40);
        var languages = LocalizationManager.Languages;
        var current = LocalizationManager.CurrentLanguage;
        var languageButtons = new List<(string lang, Button button)>();
        // Four is what the row holds: the last button ends at 3 * 165 + 155 = 650 of 660. Further
        // languages get no button; fewer leave the rest of the row empty.
        for (var i = 0; i < languages.Count && i < 4; i++)
        {
            // A variable of the loop body, so each click handler keeps its own language. A handler
            // that used i would see its value after the loop.
            var lang = languages[i];
            // A language names itself through its LANGUAGE_NAME text; if that is missing or empty,
            // the entry from the list is shown instead.
            var shown = LocalizationManager.TryGet(lang, "LANGUAGE_NAME", out var n) && n.Length > 0 ? n : lang;
            var b = Factory.Button(left, "Language" + lang, shown, () => settings.SelectLanguage(lang), lang == current ? AppTheme.Primary : AppTheme.PrimaryLight)
                .At(i * 165, 48, 155, 72);
            ((Image)b.targetGraphic!).cornerRadius = 12;
            b.GetComponentInChildren<Text>(true)!.fontSize = AppTheme.SmallSize + 2;
            b.interactable = lang != current;
            // Kept so that Open can recolour the buttons when the language has changed since this
            // build.
            languageButtons.Add((lang, b));
        }

        Label(left, "CountryLabel", "SETTINGS_COUNTRY", "Country", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 150, 660, 40);
        var countries = Factory.Rect(left, "countryButtons").At(0, 198, 660, 72);
        Factory.HorizontalStack(countries, 10);
        // Makes a button with no text and no click handler. Settings gets one finished button and
        // this factory for making more.
        Button MakeCountryButton(RectTransform parent)
        {
            var b = Factory.Button(parent, "Country", "", null, AppTheme.PrimaryLight);
            ((Image)b.targetGraphic!).cornerRadius = 12;
            b.GetComponentInChildren<Text>(true)!.fontSize = AppTheme.SmallSize + 2;
            // The stack places its children, so only the size is given here. Three buttons take 3
            // * 210 + 2 * 10 = 650 of the 660 in the row.
            b.Rect().sizeDelta = new System.Numerics.Vector2(210, 72);
            return b;
        }
        settings.countryButtons = countries;
        settings.countryDefaultButton = MakeCountryButton(countries);
        settings.countryButtonFactory = MakeCountryButton;
        countries.gameObject.SetActive(false);

        var autoScan = Factory.Toggle(left, "autoScanToggle", "Capture targets automatically", Settings.AutoScan).At(0, 300, 660, 60);
        autoScan.GetComponentInChildren<Text>(true)!.Localize("SETTINGS_AUTOSCAN", "Capture targets automatically");
        // Added after the toggle has its starting value, so building the panel does not call
        // SetAutoScan.
        autoScan.onValueChanged.AddListener(Settings.SetAutoScan);
        settings.autoScanToggle = autoScan;

        // The camera settings have a screen of their own once it exists.
        var camera = Button(left, "advancedCameraSetupBtn", "SETTINGS_CAMERA", "Camera settings", () =>
        {
            if (SceneManager.IsRegistered("CameraSettings")) SceneManager.LoadScene("CameraSettings", LoadSceneMode.Additive);
        }, AppTheme.PrimaryLight).At(0, 380, 420, 80);
        camera.gameObject.SetActive(false);
        // The button starts hidden, and Settings gets it only if the camera scene is registered at
        // this moment; with null it has nothing to show. The click handler asks again when
        // pressed.
        settings.advancedCameraSetupBtn = SceneManager.IsRegistered("CameraSettings") ? camera.gameObject : null;

        Label(left, "PdfPasswordLabel", "SETTINGS_PDF_PASSWORD", "Password of your PDF documents", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 490, 660, 40);
        // This text lies where the password field and its two buttons go, so they take turns: the
        // text is active first, and the others are hidden below until Settings switches them.
        var pdf = Factory.Text(left, "PdfPassword", Settings.PDF_PASSWORD_OFFLINE_FALLBACK, AppTheme.BodySize, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(0, 534, 660, 56);
        pdf.Localize(Settings.PDF_PASSWORD_OFFLINE, Settings.PDF_PASSWORD_OFFLINE_FALLBACK);
        settings.PdfPassword = pdf;
        // The password itself is a secret: masked until "Show" is pressed.
        var pdfField = Factory.InputField(left, "PdfPasswordField", "", ContentType.Password, 256).At(0, 534, 340, 64);
        ((Image)pdfField.targetGraphic!).cornerRadius = 10;
        pdfField.readOnly = true;
        settings.pdfPasswordField = pdfField;
        settings.pdfPasswordReveal = Button(left, "PdfPasswordShowButton", "SETTINGS_PDF_PASSWORD_SHOW", "Show", settings.TogglePdfPassword, AppTheme.PrimaryLight).At(356, 534, 140, 64);
        settings.pdfPasswordCopy = Button(left, "PdfPasswordCopyButton", "SETTINGS_PDF_PASSWORD_COPY", "Copy", settings.CopyPdfPassword, AppTheme.PrimaryLight).At(510, 534, 150, 64);
        foreach (var c in new Component[] { pdfField, settings.pdfPasswordReveal, settings.pdfPasswordCopy }) c.gameObject.SetActive(false);

        // Right column: the account, then the developer controls.
        var right = Factory.Rect(card, "Account").At(780, 120, 660, 700);
        Label(right, "AccountLabel", "SETTINGS_ACCOUNT", "Account", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 0, 660, 40);
        Button(right, "ModifyDetailsButton", "SETTINGS_MODIFY_DETAILS", "Change my details", () =>
        {
            root.SetActive(false);
            modifyDetails();
        }, AppTheme.PrimaryLight).At(0, 48, 320, 80);

        // Not hidden here: the object goes to Settings in developerObjects, which leaves showing
        // and hiding it to that component.
        var developer = Factory.Rect(right, "DeveloperSettings").At(0, 170, 660, 520);
        Label(developer, "DeveloperLabel", "SETTINGS_DEVELOPER", "Developer settings", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 0, 660, 40);
        var api = Field(developer, "apiUrl", "SETTINGS_API_URL", "Server address", ContentType.Standard, 512).At(0, 48, 480, 76);
        api.onSubmit.AddListener(_ => settings.ApplyTypedApiUrl());
        settings.apiUrl = api;
        Button(developer, "ApplyApiUrlButton", "SETTINGS_API_APPLY", "Use", settings.ApplyTypedApiUrl, AppTheme.Primary).At(500, 48, 160, 76);
        Button(developer, "DefaultServerButton", "SETTINGS_DEFAULT_SERVER", "Default server", settings.UseDefaultServer, AppTheme.PrimaryLight).At(0, 144, 320, 76);
        var test = Button(developer, "TestServerButton", "SETTINGS_TEST_SERVER", "Test server", settings.UseTestServer, AppTheme.PrimaryLight).At(340, 144, 320, 76);
        // Decided once, when the panel is built: with a null or empty APIURL_OFFLINE the button
        // cannot be pressed.
        test.interactable = !string.IsNullOrEmpty(Settings.APIURL_OFFLINE);
        Button(developer, "LogConsoleButton", "SETTINGS_LOG_CONSOLE", "Log console", settings.OpenLogConsole, AppTheme.PrimaryLight).At(0, 240, 320, 76);
        Button(developer, "DeveloperOffButton", "SETTINGS_DEV_OFF", "Developer mode off", settings.DisableDevMode, AppTheme.TextMuted).At(340, 240, 320, 76);
        settings.developerObjects = new[] { developer.gameObject };

        var footer = Factory.Rect(card, "Footer").At(0, CardH - 110, CardW, 90);
        // No handler yet, because the panel it opens is built further down; it is attached there.
        var deleteButton = Button(footer, "DeleteRegistrationButton", "SETTINGS_DELETE_REGISTRATION", "Delete my registration", null, AppTheme.Error).At(60, 0, 420, 84);
        var close = Button(footer, "CloseButton", "SPLASH_CLOSE", "Close", () =>
        {
            settings.HidePdfPassword();
            root.SetActive(false);
        }, AppTheme.TextMuted).At(CardW - 360, 0, 300, 84);
        root.AddComponent<BackButton>().button = close; // Escape closes the panel in front

        // Built on the same canvas after the settings panel, so it draws above it. The settings
        // panel stays open underneath and is in front again when this one closes.
        var (dereg, delete, codeField, sendCode) = BuildDeregistration(canvas);
        deleteButton.onClick.AddListener(() => dereg.SetActive(true));
        // After the message has been read, the start screen asks the server again and finds the device unknown.
        delete.onDeregistered.AddListener(() =>
        {
            // Two waits run side by side with the same length: this one is for the deregistration
            // panel, while the coroutine closes the settings and starts the login. Keep them
            // equal, or one panel outlasts the other.
            delete.WaitAndDisable(DeregisteredMessageSeconds);
            settings.StartCoroutine(AfterDeregistration(root, logic));
        });

        return new Layout
        {
            Root = root, Settings = settings, Title = title, Developer = developer.gameObject, Deregistration = dereg, Delete = delete,
            DeregistrationCode = codeField, SendCodeButton = sendCode, Open = () =>
            {
                settings.RefreshCountrySelection();
                // Repeated here because the panel can also be left by "Change my details", which
                // does not call it; each opening through Open then starts with the password
                // masked.
                settings.HidePdfPassword();
                // The language in use is the one not to choose again, also when it changed without a new start screen.
                foreach (var (lang, b) in languageButtons)
                {
                    // Compared afresh at each opening: after a change from the first language to
                    // the second, the first becomes selectable again and the second is locked.
                    var inUse = lang == LocalizationManager.CurrentLanguage;
                    b.interactable = !inUse;
                    ((Image)b.targetGraphic!).color = inUse ? AppTheme.Primary : AppTheme.PrimaryLight;
                }
                root.SetActive(true);
            },
        };
    }

    /// <summary>Seconds the success message stays before the panels close.</summary>
    public const float DeregisteredMessageSeconds = 4;

    private static System.Collections.IEnumerator AfterDeregistration(GameObject settingsPanel, SplashLogic logic)
    {
        yield return new WaitForSeconds(DeregisteredMessageSeconds);
        settingsPanel.SetActive(false);
        // The start screen can be gone after the wait; then only the panel is closed.
        if (logic) logic.StartLoginCO();
    }

    /// <summary>
    /// Builds the second panel in the order of its use: ask for a code, type it, read the result.
    /// The caller opens it through the returned root and listens to the returned component for the
    /// end of the deregistration.
    /// </summary>
    private static (GameObject root, DeleteRegistration delete, InputField code, Button send) BuildDeregistration(Canvas canvas)
    {
        var (root, card) = Modal(canvas, "DeleteRegistration", 1100, 820);
        var delete = root.AddComponent<DeleteRegistration>();
        Label(card, "Title", "DEREGISTRATION_TITLE", "Delete registration", AppTheme.BodySize + 6, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(60, 28, 980, 64).fontStyle = FontStyle.Bold;
        Label(card, "Text", "DEREGISTRATION_TEXT", "Your account and this computer's registration are deleted on the server. Examinations on this computer stay here.", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(80, 110, 940, 80);
        var cases = Label(card, "caseDataWarning", "DEREGISTRATION_CASE_WARNING", "You have sent examinations: their data stay with the assessing institutions as the law requires.", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.Error).At(80, 196, 940, 70);
        var paid = Label(card, "paymentHistoryWarning", "DEREGISTRATION_PAYMENT_WARNING", "You have paid for services: the invoices are kept as the law requires.", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.Error).At(80, 270, 940, 70);
        delete.caseDataWarning = cases.gameObject;
        delete.paymentHistoryWarning = paid.gameObject;
        // Both warnings start hidden; the component holds their objects separately, so either can
        // be shown without the other.
        cases.gameObject.SetActive(false);
        paid.gameObject.SetActive(false);

        var send = Button(card, "GetConfirmationCodeButton", "DEREGISTRATION_SEND_CODE", "Send me a confirmation code", delete.GetConfirmationCode, AppTheme.Primary).At(80, 360, 560, 84);
        // Empty until a code is asked for; then it says how the request went, in the current language.
        var sendState = Factory.Text(card, "SendState", "", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(660, 360, 380, 84);
        // The LocalizedText is added on the first call and found again on later ones. Without it
        // the text has no key and stays blank; adding it at build time would show "Sending…" at
        // once.
        LocalizedText SendState() => sendState.GetComponent<LocalizedText>() ?? sendState.Localize("DEREGISTRATION_SENDING", "Sending…");

        var phase2 = Factory.Rect(card, "phase2").At(80, 470, 940, 180);
        Label(phase2, "Text", "DEREGISTRATION_CODE_TEXT", "Type the 6-digit code we sent you by e-mail:", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 0, 940, 44);
        var code = Field(phase2, "code", "DEREGISTRATION_CODE", "Confirmation code", ContentType.IntegerNumber, 6).At(0, 56, 300, 84);
        // Runs on each change of the text, so the check follows deleting as well as typing; the
        // field takes at most 6 characters.
        code.onValueChanged.AddListener(delete.CodeCheck);
        var final = Button(phase2, "finalDeleteRegBtn", "DEREGISTRATION_DELETE", "Delete my registration", delete.DeleteUserRegistration, AppTheme.Error).At(330, 56, 480, 84);
        var remaining = Factory.Text(phase2, "RemainingTime", "", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(0, 146, 940, 34);
        remaining.gameObject.SetActive(false);
        delete.remainingTime = remaining;
        delete.phase2 = phase2.gameObject;
        delete.finalDeleteRegBtn = final;

        var phase3 = Factory.Rect(card, "phase3").At(80, 660, 940, 60);
        var message = Label(phase3, "phase3message", "DEREGISTRATION_EXECUTED_MESSAGE", "", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextStrong).Fill();
        delete.phase3 = phase3.gameObject;
        // Label localizes its text, so the component is present here. Passing it instead of the
        // Text lets the message be changed by key and still follow the language. The fallback is
        // empty, so without a translation nothing is shown at first.
        delete.phase3message = message.GetComponent<LocalizedText>();

        delete.onGetConfirmationCode.AddListener(() =>
        {
            // Locked until the answer arrives, so a second code cannot be requested with this
            // button meanwhile.
            send.interactable = false;
            SendState().SetKey("DEREGISTRATION_SENDING", "Sending…");
        });
        delete.onGotConfirmationCode.AddListener(ok =>
        {
            // Released after success and failure alike, so the request can be repeated. The code
            // field is opened only on success, and a later failure does not hide it again.
            send.interactable = true;
            SendState().SetKey(ok ? "DEREGISTRATION_CODE_SENT" : "DEREGISTRATION_CODE_NOT_SENT", ok ? "Code sent." : "The code could not be sent.");
            if (ok) phase2.gameObject.SetActive(true);
        });
        var close = Button(card, "CloseButton", "SPLASH_CLOSE", "Close", () => root.SetActive(false), AppTheme.TextMuted).At(760, 730, 280, 72);
        root.AddComponent<BackButton>().button = close;
        return (root, delete, code, send);
    }
}

/// <summary>The log console of developer mode, loaded on top of the current screen.</summary>
public static class DebugLogConsoleScene
{
    [SceneBuilder(DebugLogConsole.SCENE)]
    public static void Build(Scene scene)
    {
        var canvas = Factory.Canvas("DebugLogConsoleCanvas", 30, AppTheme.ReferenceWidth, AppTheme.ReferenceHeight);
        var panel = Factory.Panel(canvas, "DebugLogConsole", new Color(0.07f, 0.1f, 0.12f, 0.92f));
        panel.cornerRadius = 14;
        // Bottom left, above the upload indicator (which would hide the newest lines): the developer controls of
        // the settings sit on the right.
        panel.Rect().Place(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(24, 150), new System.Numerics.Vector2(820, 460), new System.Numerics.Vector2(0, 0));
        var console = panel.gameObject.AddComponent<DebugLogConsole>();
        Factory.Text(panel, "Title", "Log", AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, new Color(0.8f, 0.9f, 0.95f, 1)).At(24, 12, 400, 44).Localize("LOG_CONSOLE_TITLE", "Log");
        var lines = Factory.Text(panel, "Lines", "", 16, TextAnchor.LowerLeft, new Color(0.85f, 0.95f, 0.88f, 1)).At(20, 64, 780, 380);
        // Wrapping would turn a long entry into several rows and upset the count of 18 rows set
        // below.
        lines.wrap = false;
        // Lets the pointer through to the panel, which carries the LogScroll.
        lines.raycastTarget = false;
        console.lines = lines;
        // Which lines are in view, so a console scrolled up is not taken for the latest log.
        console.position = Factory.Text(panel, "Position", "", 18, TextAnchor.MiddleRight, new Color(0.6f, 0.7f, 0.75f, 1)).At(180, 12, 260, 44);
        // The whole kept log scrolls in the lines' area: wheel, drag, and (with a console button chosen by Tab)
        // the arrow, page, Home and End keys.
        var scroll = panel.gameObject.AddComponent<LogScroll>();
        scroll.viewport = lines.rectTransform;
        console.scroll = scroll;
        // These two values fit the area and font size of lines: 380 / 18 gives about 21 for each
        // row of size 16 text, and 780 / 92 about 8.5 for each character. Change them together
        // with the size of lines.
        console.visibleLines = 18;
        console.shownLineLength = 92;
        var copy = Factory.Button(panel, "CopyButton", "Copy", console.CopyToClipboard, AppTheme.PrimaryLight).At(460, 12, 160, 48);
        copy.GetComponentInChildren<Text>(true)!.fontSize = 22;
        copy.GetComponentInChildren<Text>(true)!.Localize("LOG_COPY", "Copy");
        var close = Factory.Button(panel, "CloseButton", "Close", console.Close, AppTheme.TextMuted).At(640, 12, 160, 48);
        // Tab reaches the console's buttons, and from them the keys scroll the log.
        copy.tabStop = close.tabStop = true;
        // It lies over everything: Escape closes it first.
        panel.gameObject.AddComponent<BackButton>().button = close;
        close.GetComponentInChildren<Text>(true)!.fontSize = 22;
        close.GetComponentInChildren<Text>(true)!.Localize("SPLASH_CLOSE", "Close");
    }
}
