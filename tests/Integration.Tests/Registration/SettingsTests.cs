/*
 * Opens the settings screen on top of the start screen and checks developer mode, the log console,
 * country and language choice, the PDF password, deregistration and the hand-over of user records.
 * OpenLoggedIn brings most tests to the open panel with a chosen account; after that they call the
 * screen's methods or click its buttons and run the host until the result shows. Deregistration
 * adds its own chain, from OpenDeregistration through RequestCode to TypeAndDelete, and uses a
 * fresh account each time because a success deletes it. Settings live in static members and
 * PlayerPrefs, so several tests check the stored value along with what is shown.
 */
using System.Globalization;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Integration.Tests.Api;
using Integration.Tests.Splash;
using ReferenceServer.Data;

namespace Integration.Tests.Registration;

/// <summary>The settings screen and deregistration against the reference server.</summary>
[Collection(ApiCollection.Name)]
public sealed class SettingsTests : SplashTestBase
{
    /// <summary>
    /// Stands in for the system clipboard and keeps only the last copied text. Text is null until
    /// something has been copied.
    /// </summary>
    private sealed class MemoryClipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
    }

    private readonly MemoryClipboard _clipboard = new();

    /// <summary>
    /// The field initialiser has already run here, and the plugin is registered before a test opens
    /// a screen, so copies made by the screens land in this object.
    /// </summary>
    public SettingsTests(ServerFixture server) : base(server) => Plugins.Register<IClipboard>(_clipboard);

    /// <summary>
    /// Fails with a clear message when a test touches the screen before the start screen was
    /// opened, instead of a null reference further on.
    /// </summary>
    private static Settings Screen => Settings.Instance ?? throw new InvalidOperationException("no settings screen");

    /// <summary>
    /// Inactive objects are included because the tests also ask for closed panels, to check that
    /// they are not shown.
    /// </summary>
    private GameObject Element(string name) => Screen.transform.root.gameObject
        .GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;

    /// <summary>
    /// The login comes before the start screen opens, so that the screen finds the device already
    /// known. The settings button is clicked only at LOGGED_IN, once the account's data can be
    /// used.
    /// </summary>
    private void OpenLoggedIn(string email)
    {
        Login(email);
        OpenSplash();
        WaitForStatus(Logic.LOGGED_IN);
        Assert.True(Find("SettingsButton").GetComponent<Button>()!.Click());
    }

    /// <summary>
    /// Each tap is followed by 0.2 seconds, so five taps take one second and stay in the same
    /// series. A pause of 5.5 seconds ends a series.
    /// </summary>
    private void Tap(int times)
    {
        for (var i = 0; i < times; i++)
        {
            Screen.DeveloperOnClickCounter();
            Host.Advance(0.2f);
        }
    }

    [Fact]
    public void Ten_quick_taps_unlock_the_developer_controls_for_an_allowed_account()
    {
        OpenLoggedIn(DemoData.WOUND);
        Assert.False(Shown(Element("DeveloperSettings")));
        Tap(5);
        // The key holds a format text that takes one number. After five of ten taps that number is
        // 5, whether taken as done or as left.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, LocalizationManager.Get(Settings.DEV_MODE_STATUS), 5), Host.Platform.LastToast);
        Tap(5);
        Assert.True(Settings.devMode);
        // The mode is stored as well as set in memory, and unlocking also loads the console scene,
        // so three places have to agree.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.DeveloperMode, 0));
        Assert.True(Shown(Element("DeveloperSettings")));
        Assert.True(SceneManager.IsLoaded(DebugLogConsole.SCENE));
        Assert.Equal(LocalizationManager.Get(Settings.DEV_MODE_ON), Host.Platform.LastToast);

        // The console shows the log and copies it.
        var console = EngineObject.FindObjectOfType<DebugLogConsole>()!;
        AppLog.Log("a line for the console");
        // The console takes up new log lines while frames run, so each added line needs them
        // before the text is read.
        Host.RunFrames(2);
        Assert.Contains("a line for the console", console.lines!.text);
        console.CopyToClipboard();
        Assert.Contains("a line for the console", _clipboard.Text);

        // The whole kept log scrolls: newest at the bottom, followed there; scrolled up, the view stays put.
        for (var i = 0; i < 60; i++) AppLog.Log("console line " + i);
        Host.RunFrames(2);
        Assert.EndsWith("console line 59", console.lines.text);
        // The first shown line at the bottom is the base for the positions that follow: ten steps
        // up gives bottom - 10, and it must stay so when a newer line arrives.
        var bottom = console.FirstShownLine;
        console.scroll!.Scroll(10); // ten wheel steps up: ten lines
        Host.RunFrames(2);
        Assert.Equal(bottom - 10, console.FirstShownLine);
        Assert.DoesNotContain("console line 59", console.lines.text);
        AppLog.Log("a newer line");
        Host.RunFrames(2);
        Assert.Equal(bottom - 10, console.FirstShownLine);
        // Keys scroll it once a console button has the keyboard (Tab): a page, then the end.
        for (var i = 0; i < 60 && EventSystem.keyboardTarget?.GetComponentInParent<DebugLogConsole>() == null; i++) EventSystem.PressTab();
        Assert.NotNull(EventSystem.keyboardTarget?.GetComponentInParent<DebugLogConsole>());
        Assert.True(EventSystem.MovePage(-1));
        Host.RunFrames(2);
        // A page moves by one line less than is visible, so one line stays in sight. With 20
        // visible lines the view would go up 19, to bottom - 29.
        Assert.Equal(bottom - 10 - (console.visibleLines - 1), console.FirstShownLine);
        // The step is far larger than the list, and the view must stop at the last line.
        Assert.True(EventSystem.MoveListHighlight(int.MaxValue / 2)); // End
        Host.RunFrames(2);
        Assert.EndsWith("a newer line", console.lines.text);
        console.scroll.Scroll(-3); // at the bottom it follows new lines again
        AppLog.Log("the newest line");
        Host.RunFrames(2);
        Assert.EndsWith("the newest line", console.lines.text);

        // Escape closes what is in front: the console, then the settings panel.
        EventSystem.PressBack();
        // Closing the console unloads its scene, which needs frames to finish before IsLoaded is
        // asked.
        Host.RunFrames(3);
        Assert.False(SceneManager.IsLoaded(DebugLogConsole.SCENE));
        Assert.True(Shown(Element("SettingsPanel")));
        EventSystem.PressBack();
        Host.RunFrames(2);
        Assert.False(Shown(Element("SettingsPanel")));
        // Panel and console are opened again so that DisableDevMode has both to deal with: it must
        // hide the developer controls and unload the console.
        Assert.True(Find("SettingsButton").GetComponent<Button>()!.Click());
        Screen.OpenLogConsole();
        Host.RunFrames(2);

        // A typed test server is used until developer mode ends, which brings the default back.
        Screen.apiUrl!.text = "https://test.kutivex.example/api";
        Screen.ApplyTypedApiUrl();
        // The stored address gets a closing slash, although it was typed without one.
        Assert.Equal("https://test.kutivex.example/api/", Settings.ApiUrl);
        Screen.DisableDevMode();
        Host.RunFrames(3);
        Assert.Equal(Settings.APIURL_DEFAULT, Settings.ApiUrl);
        Assert.False(Shown(Element("DeveloperSettings")));
        Assert.False(SceneManager.IsLoaded(DebugLogConsole.SCENE));
    }

    [Fact]
    public void Other_accounts_get_not_today_and_a_pause_restarts_the_count()
    {
        OpenLoggedIn(DemoData.WOUND_BASIC);
        Tap(1);
        // One tap, a pause, then nine. Had the count gone on, the ninth of these would be the
        // tenth tap and bring the refusal; it comes only with one more. NOT_TODAY is compared as
        // the toast text itself, not looked up as a key.
        Host.Advance(5.5f);
        Tap(9); // the series began again after the pause: nine taps are not ten
        Assert.False(Settings.devMode);
        Assert.NotEqual(Settings.NOT_TODAY, Host.Platform.LastToast);
        Tap(1);
        Assert.Equal(Settings.NOT_TODAY, Host.Platform.LastToast);
        Assert.False(Settings.devMode);
        Assert.False(Shown(Element("DeveloperSettings")));
    }

    /// <summary>
    /// Null means refused. Plain http passes only for the loopback address, and a query or another
    /// scheme is refused. An accepted address comes back with a closing slash, so paths can be
    /// appended to it.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/api", null)]
    [InlineData("https://example.org/api?x=1", null)]
    [InlineData("ftp://example.org/", null)]
    [InlineData("https://example.org/api", "https://example.org/api/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    public void Typed_server_addresses_must_be_https_or_on_this_computer(string typed, string? used) =>
        Assert.Equal(used, Settings.NormaliseServerAddress(typed));

    [Fact]
    public void A_new_run_turns_developer_mode_off_and_brings_the_default_server_back()
    {
        // The values are stored before the start screen opens, as if an earlier run had ended in
        // developer mode with a test server.
        PlayerPrefs.SetInt(PrefKeys.DeveloperMode, 1);
        PlayerPrefs.SetString(PrefKeys.ApiUrl, "https://test.kutivex.example/");
        OpenSplash();
        Assert.Equal(Settings.APIURL_DEFAULT, Settings.ApiUrl);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.ApiUrl)); // the address follows the build's setting again
        Assert.False(Settings.devMode);
        // The default given here is 1, so a result of 0 proves that the value was written back and
        // is not merely missing.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.DeveloperMode, 1));
        // The start screen asked the real server, which does not know this device, not the test one.
        Assert.True(Host.RunUntil(() => Shown(Logic.m_RegistrationField), 60), "no login panel; status " + Logic.StatusKey);
    }

    [Fact]
    public void A_country_is_chosen_only_when_the_server_confirms_it()
    {
        OpenLoggedIn(DemoData.TELEDERMATOLOGY);
        // Both buttons and the server's choice arrive after the login, so the test waits for them
        // before it reads which country is selected.
        Assert.True(Host.RunUntil(() => Screen.CountryButtons().Count() == 2 && APIv2.GetSelectedCountryId() != "", 30));
        Find("SettingsButton").GetComponent<Button>()!.Click();
        var stored = APIv2.GetSelectedCountryId();
        // Whichever country the server has chosen, the test picks the other one, so it does not
        // depend on what was selected before.
        var other = stored == "hu" ? "de" : "hu";
        // The button of the selected country is the one that cannot be pressed; this is how the
        // tests read the selection from the screen.
        Assert.False(Screen.CountryButtons().Single(b => b.gameObject.name == stored).interactable);

        // Every country call fails until the refusal is seen, so a background call of the start screen cannot use up the fault.
        Server.AddFault("v2/localization/get_country", "status", count: 1000, status: 500);
        Screen.SelectCountry(other);
        Assert.True(Host.RunUntil(() => Host.Platform.LastToast == LocalizationManager.Get("COUNTRY_NOT_SELECTED"), 30));
        // After the refusal both the stored id and the buttons stay as they were: the other
        // country can be tried again and the old one is still marked.
        Assert.Equal(stored, APIv2.GetSelectedCountryId());
        Assert.True(Screen.CountryButtons().Single(b => b.gameObject.name == other).interactable);
        Assert.False(Screen.CountryButtons().Single(b => b.gameObject.name == stored).interactable);

        // The fault would also hit the second try, so it has to go before the country is selected
        // again.
        Server.ClearFaults();
        Screen.SelectCountry(other);
        Assert.True(Host.RunUntil(() => APIv2.GetSelectedCountryId() == other, 30));
        Host.RunFrames(2);
        Assert.False(Screen.CountryButtons().Single(b => b.gameObject.name == other).interactable);
        Assert.True(Screen.CountryButtons().Single(b => b.gameObject.name == stored).interactable);
    }

    [Fact]
    public void With_one_country_no_country_buttons_are_shown()
    {
        OpenSplash();
        // A separate component receives a made-up answer with a single country, so the result does
        // not depend on the countries the server offers.
        var fresh = Screen.gameObject.AddComponent<Settings>();
        fresh.countryButtons = Factory.Rect(Screen, "Countries");
        fresh.countryButtonFactory = parent => Factory.Button(parent, "Country", "");
        fresh.InitCountryButtons(new AvailableCountriesResponse { data = new() { ["hu"] = new Country<string> { id = "hu" } } });
        // With nothing to choose between, the whole row is hidden and no button is made, although
        // a factory for them is given.
        Assert.False(fresh.countryButtons.gameObject.activeSelf);
        Assert.Empty(fresh.CountryButtons());
    }

    [Fact]
    public void The_pdf_password_replaces_the_offline_notice_masked_shown_on_request_and_copied()
    {
        OpenSplash();
        // Before a login there is no user record and therefore no password, so the notice stands
        // in its place. The fallback text is used when the key has no translation.
        Assert.Equal(LocalizationManager.Get(Settings.PDF_PASSWORD_OFFLINE, Settings.PDF_PASSWORD_OFFLINE_FALLBACK), Screen.PdfPassword!.text);
        Assert.False(Shown(Screen.pdfPasswordField!.gameObject));
        Login(DemoData.TELEDERMATOLOGY);
        Logic.GetUserData();
        var field = Screen.pdfPasswordField!;
        Assert.True(Host.RunUntil(() => field.text == "demo-pdf", 30));
        Assert.True(Find("SettingsButton").GetComponent<Button>()!.Click());
        Host.RunFrames(2);
        Assert.False(Shown(Screen.PdfPassword.gameObject));
        Assert.True(Shown(field.gameObject));
        // field.text holds the real value and textComponent.text what is drawn. The eight dots
        // match the eight characters of demo-pdf.
        Assert.Equal("••••••••", field.textComponent!.text);

        // Shown in the clear only on request; never in the log or a record of the screen.
        Screen.pdfPasswordReveal!.onClick.Invoke();
        Host.RunFrames(1);
        Assert.Equal("demo-pdf", field.textComponent.text);
        // The record is taken while the password is shown in the clear, the moment at which it
        // could most easily get into it.
        Assert.DoesNotContain("demo-pdf", UiDump.Capture().ToJson());
        Screen.pdfPasswordCopy!.onClick.Invoke();
        Assert.Equal("demo-pdf", _clipboard.Text);
        Assert.DoesNotContain("demo-pdf", AllLogText());

        // Closing the panel masks it again.
        Assert.True(Element("CloseButton").GetComponent<Button>()!.Click());
        // The reveal does not outlast the panel: closing it resets the flag and the drawn text, so
        // the next opening starts masked.
        Assert.False(Screen.PdfPasswordRevealed);
        Assert.Equal("••••••••", field.textComponent.text);
    }

    // --- deregistration ------------------------------------------------------------------------

    private DeleteRegistration OpenDeregistration(string email)
    {
        // The account is created for this test alone, since the success case deletes it and the
        // demo accounts are needed by others.
        Server.Server.CreateUser(email, DemoData.PASSWORD, "teledermatology");
        OpenLoggedIn(email);
        Assert.True(Find("SettingsButton").GetComponent<Button>()!.Click());
        Assert.True(Element("DeleteRegistrationButton").GetComponent<Button>()!.Click());
        Host.RunFrames(2);
        var d = Element("DeleteRegistration").GetComponent<DeleteRegistration>()!;
        Assert.True(d.isActiveAndEnabled);
        // Before a code is typed the final button is locked, so opening the panel cannot lead
        // straight to a deletion.
        Assert.False(d.finalDeleteRegBtn!.interactable);
        return d;
    }

    private void RequestCode(DeleteRegistration d)
    {
        d.GetConfirmationCode();
        // phase2 is shown once the server has accepted the request; from then on the mailed code
        // can be read from it.
        Assert.True(Host.RunUntil(() => Shown(d.phase2), 30), "the code was not sent");
    }

    private void TypeAndDelete(DeleteRegistration d, string code)
    {
        var field = Element("code").GetComponent<InputField>()!;
        // Setting the text is enough to run the code check, which unlocks the final button when
        // six characters are there. Each code passed in therefore needs six.
        field.text = code;
        Assert.True(d.finalDeleteRegBtn!.interactable);
        d.DeleteUserRegistration();
        // The button locks within the call, before the answer, so a second tap cannot send another
        // deletion.
        Assert.False(d.finalDeleteRegBtn.interactable);
        Assert.True(Host.RunUntil(() => Shown(d.phase3), 30), "no outcome was shown");
    }

    /// <summary>
    /// These words select the case in the test below. One that matches no named case runs as the
    /// server failure.
    /// </summary>
    public static TheoryData<string> DeregistrationOutcomes => new() { "success", "mismatch", "no code", "server failure" };

    [Theory]
    [MemberData(nameof(DeregistrationOutcomes))]
    public void Each_deregistration_outcome_has_its_message(string outcome)
    {
        // Set before the panel is used, because the failure message must name this address.
        BuildSettings.Current.SupportEmail = "support@kutivex.example";
        var email = "dereg." + Guid.NewGuid().ToString("N")[..8] + "@mail.example.com";
        var d = OpenDeregistration(email);
        if (outcome != "no code") RequestCode(d);
        // Without a request there is no mailed code, and the fallback only keeps the variable from
        // being null. The no-code case types its own six characters.
        var mailed = Server.Server.GetLatestMailedCode(email) ?? "123456";
        switch (outcome)
        {
            case "success":
                TypeAndDelete(d, mailed);
                Assert.Equal("DEREGISTRATION_EXECUTED_MESSAGE", d.OutcomeKey);
                // The account must be gone on the server too, not only reported as deleted.
                Assert.False(Server.Server.UserExists(email));
                // The message is read, then the panels close and the start screen finds the device unknown.
                Assert.True(Host.RunUntil(() => !Shown(Element("SettingsPanel")) && Shown(Logic.m_RegistrationField), 30));
                Assert.False(d.gameObject.activeSelf);
                break;
            case "mismatch":
                // If the mailed code happens to be 000000, 111111 is typed, so the typed code is
                // wrong in every run.
                TypeAndDelete(d, mailed == "000000" ? "111111" : "000000");
                Assert.Equal("DEREGISTRATION_ERROR_CODE_MISMATCH", d.OutcomeKey);
                Assert.True(Server.Server.UserExists(email));
                break;
            case "no code":
                TypeAndDelete(d, "123456");
                Assert.Equal("DEREGISTRATION_ERROR_NO_UNEXPIRED_CODE_FOR_USER", d.OutcomeKey);
                break;
            default:
                // The fault is added only after the code was mailed, so it is the deletion itself
                // that fails and the account must still exist.
                Server.AddFault("v2/user/deregister", "status", status: 500);
                TypeAndDelete(d, mailed);
                Assert.Equal(DeleteRegistration.FAILED_KEY, d.OutcomeKey);
                Assert.Contains("support@kutivex.example", d.phase3message!.fallback);
                Assert.True(Server.Server.UserExists(email));
                break;
        }
        // Whatever the outcome, the text on the screen must be the translation of OutcomeKey, or
        // the message's fallback where there is none.
        Assert.Equal(LocalizationManager.Get(d.OutcomeKey!, d.phase3message!.fallback), d.phase3message.target!.text);
        Assert.False(d.finalDeleteRegBtn!.interactable);
    }

    [Fact]
    public void The_mailed_codes_time_left_counts_down_to_expired()
    {
        var d = OpenDeregistration("dereg." + Guid.NewGuid().ToString("N")[..8] + "@mail.example.com");
        RequestCode(d);
        var left = d.RemainingSeconds;
        // The range of 840 to 900 seconds leaves a minute for the time that passes between mailing
        // and reading.
        Assert.InRange(left, 14 * 60, 15 * 60); // the reference server's codes last 15 minutes
        Host.RunFrames(1);
        var shown = d.remainingTime!.text;
        Assert.True(Shown(d.remainingTime.gameObject));
        // Minutes and two-digit seconds: 872 seconds are shown as 14:32, and 65 as 1:05.
        Assert.Contains($"{d.RemainingSeconds / 60}:{d.RemainingSeconds % 60:00}", shown);

        Host.Advance(61, dt: 1);
        // 61 seconds have passed, and two more or fewer are allowed for rounding and for the
        // frames run in between.
        Assert.InRange(d.RemainingSeconds, left - 63, left - 59);
        Assert.NotEqual(shown, d.remainingTime.text);

        // Another 900 seconds go past the end of a code that lasted 900 at most. The count must
        // stop at 0 and not turn negative, and the text changes to the expired notice.
        Host.Advance(15 * 60, dt: 5);
        Assert.Equal(0, d.RemainingSeconds);
        Assert.Equal(LocalizationManager.Get("DEREGISTRATION_CODE_EXPIRED"), d.remainingTime.text);
    }

    /// <summary>
    /// The length must be exactly six: one character less or more keeps the button locked. The
    /// check is called directly on the closed panel, so neither a login nor a mailed code is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    [InlineData("1234567", false)]
    public void Only_a_six_character_code_enables_the_final_button(string code, bool enabled)
    {
        OpenSplash();
        var d = Element("DeleteRegistration").GetComponent<DeleteRegistration>()!;
        d.CodeCheck(code);
        Assert.Equal(enabled, d.finalDeleteRegBtn!.interactable);
    }

    [Fact]
    public void The_warnings_follow_the_accounts_history()
    {
        OpenLoggedIn(DemoData.TELEDERMATOLOGY); // has paid, has sent nothing
        Assert.True(Find("SettingsButton").GetComponent<Button>()!.Click());
        Assert.True(Element("DeleteRegistrationButton").GetComponent<Button>()!.Click());
        Host.RunFrames(2);
        var d = Element("DeleteRegistration").GetComponent<DeleteRegistration>()!;
        // Both warnings are compared with the user record, so the test follows the demo data. The
        // last check makes sure that at least the payment warning is really shown and the
        // comparison is not just false against false.
        Assert.Equal(APIv2.LoggedInUser!.has_ever_paid, Shown(d.paymentHistoryWarning));
        Assert.Equal(APIv2.LoggedInUser.has_ever_uploaded_a_case, Shown(d.caseDataWarning));
        Assert.True(Shown(d.paymentHistoryWarning));
    }

    [Fact]
    public void A_language_choice_starts_the_app_again_in_that_language()
    {
        OpenSplash();
        // The old start screen is kept for comparison: only another active instance proves that
        // the app started again.
        var before = Logic;
        Screen.SelectLanguage("English");
        Assert.True(Host.RunUntil(() => SplashLogic.ActiveInstance is { } s && s != before, 30), "the start screen did not come back");
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        // The new screen needs a few frames to put its translated texts in place before the
        // button's label is read.
        Host.RunFrames(3);
        Assert.Equal("Settings", Find("SettingsButton").GetComponentInChildren<Text>(true)!.text);
    }

    /// <summary>
    /// Notes the project of each record it is given, in order, so a test can count the calls and
    /// compare their content.
    /// </summary>
    private sealed class Follower : GotUserDataHelper
    {
        public readonly List<string?> Seen = new();
        public override void GotUserData(GetUserResponseData LoggedInUser) => Seen.Add(LoggedInUser.project);
    }

    [Fact]
    public void User_record_followers_get_the_record_held_and_every_new_one_until_they_are_gone()
    {
        // The login comes before the follower exists, so its first record must be the one already
        // held, given to it without a new request.
        Login(DemoData.WOUND);
        var follower = new GameObject("Follower").AddComponent<Follower>();
        Host.RunFrames(1);
        Assert.NotEmpty(follower.Seen);
        Assert.All(follower.Seen, n => Assert.Equal(APIv2.LoggedInUser!.project, n));

        // The count is taken just before the request, so any growth comes from the new record.
        var seen = follower.Seen.Count;
        Call<bool>(cb => APIv2.GetUserData((ok, _, _) => cb(ok)));
        Assert.True(follower.Seen.Count > seen, "a new record was not handed on");

        EngineObject.Destroy(follower.gameObject);
        // Destruction takes effect as frames run. After that a further record must leave the count
        // as it is, or the destroyed follower is still being called.
        Host.RunFrames(1);
        seen = follower.Seen.Count;
        Call<bool>(cb => APIv2.GetUserData((ok, _, _) => cb(ok)));
        Assert.Equal(seen, follower.Seen.Count);
    }
}
