/*
 * Drives the splash screen against the reference server and checks where a login pass ends: logged
 * in, at the login prompt, offline or at the update notice. State that the first pass must see,
 * such as a registered device, a server fault or a stored preference, is set before OpenSplash.
 * WaitForStatus and Host.RunUntil then run the app until a condition holds, and Host.Advance moves
 * its time on to a later pass. The results are read from Logic, PlayerPrefs, the toasts and the
 * log.
 */
using App.API;
using App.Main;
using Engine.Storage;
using Engine.UI;
using Integration.Tests.Api;
using ReferenceServer.Data;

namespace Integration.Tests.Splash;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because they
/// change static state such as PlayerPrefs and API.RequestTimeoutSeconds and put faults on a shared
/// server.
/// </summary>
[Collection(ApiCollection.Name)]
public sealed class LoginDecisionTests : SplashTestBase
{
    public LoginDecisionTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// Columns after the account: wound choices shown, teledermatology choices shown, analysis
    /// result allowed. The second also picks the scene expected to load, so the two WOUND accounts
    /// expect WOUND_SCENE and the others TELEDERMATOLOGY_SCENE.
    /// </summary>
    [Theory]
    [InlineData(DemoData.WOUND, true, false, true)]
    [InlineData(DemoData.WOUND_BASIC, true, false, false)]
    [InlineData(DemoData.TELEDERMATOLOGY, false, true, false)]
    [InlineData(DemoData.TELEDERMATOLOGY_PLUS, false, true, false)]
    public void A_new_device_logs_in_through_the_panel_and_sees_its_projects_choices(string email, bool wound, bool tele, bool infer)
    {
        OpenSplash();
        // A device that never logged in: the login panel with the login prompt, no error.
        WaitForStatus(Logic.LOGIN_PROMPT);
        Assert.Equal(LocalizationManager.Get("LOGIN_PROMPT"), StatusText);
        Assert.True(Shown(Logic.m_RegistrationField));
        Assert.False(Shown(Logic.m_NextButton));

        LoginThroughPanel(email, DemoData.PASSWORD);
        WaitForStatus(Logic.LOGGED_IN);
        Assert.Equal(LocalizationManager.Get("LOGGEDIN"), StatusText);
        Assert.False(Shown(Logic.m_RegistrationField));
        Assert.True(Shown(Logic.m_NextButton));
        // The typed password must not stay in the hidden field after a successful login.
        Assert.Equal("", Logic.m_PasswordText!.text);
        Assert.True(Host.RunUntil(() => SceneLoaded(tele ? UploadQueueScreen.TELEDERMATOLOGY_SCENE : UploadQueueScreen.WOUND_SCENE), 5));

        // The project choices are behind the Next button, so they are checked only after the click
        // and two frames for the screen to react.
        Logic.m_NextButton!.GetComponent<Button>()!.Click();
        Host.RunFrames(2);
        Assert.Equal(wound, Shown(Find("WoundChoices")));
        Assert.Equal(tele, Shown(Find("TeledermatologyChoices")));
        // The analysis-result button stays hidden until it has a window to open.
        Assert.Equal(infer && Logic.m_ShowInferWindow != null, Shown(Logic.m_ShowInferButton));
        // The melanoma button needs both the user's own entitlement and a teledermatology account,
        // so the expected value is computed from the logged-in user instead of being a column of
        // the theory.
        Assert.Equal(APIv2.LoggedInUser!.MelanomaScreeningIsAvailable() && tele, Shown(Logic.MelanomaButton));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LoggedOut));
    }

    [Fact]
    public void An_already_registered_device_logging_in_again_ends_logged_in()
    {
        // Registers the device before the splash opens, so the first pass finds a known user and
        // the later panel login is a repeated one.
        Login(DemoData.WOUND);
        OpenSplash();
        WaitForStatus(Logic.LOGGED_IN);
        Logic.Registration(); // empty fields: a toast, no request
        Assert.Equal(LocalizationManager.Get("REG_MESSAGE_EMAIL"), Host.Platform.LastToast);

        LoginThroughPanel(DemoData.WOUND, DemoData.PASSWORD); // answered "ALREADY_REGISTERED"
        // Waiting for LOGIN_TEXT first proves that a new login began. The status was already
        // LOGGED_IN, so waiting for that alone would succeed at once on the old state.
        Assert.True(Host.RunUntil(() => Logic.StatusKey == Logic.LOGIN_TEXT, 30));
        WaitForStatus(Logic.LOGGED_IN);
        // The list has one entry, so this is an equality check: the server must still hold this
        // device under the same account.
        Assert.Contains(Server.Server.GetDeviceUser(DeviceId), new[] { DemoData.WOUND });
    }

    [Fact]
    public void A_wrong_password_is_a_toast_and_the_panel_stays()
    {
        OpenSplash();
        WaitForStatus(Logic.LOGIN_PROMPT);
        // An empty password is caught in the client. The toast is therefore checked at once, while
        // the wrong password below needs frames to run until the server has answered.
        LoginThroughPanel(DemoData.WOUND, "");
        Assert.Equal(LocalizationManager.Get("REG_MESSAGE_PASSW"), Host.Platform.LastToast);
        LoginThroughPanel(DemoData.WOUND, "not-the-password");
        Assert.True(Host.RunUntil(() => Host.Platform.LastToast == LocalizationManager.Get("LOGIN_ERROR"), 30));
        Assert.True(Shown(Logic.m_RegistrationField));
    }

    /// <summary>
    /// Three ways to get no usable answer: the connection is dropped, the answer lacks its header,
    /// or an error status comes back (500 by default in AddFault).
    /// </summary>
    [Theory]
    [InlineData("drop")]
    [InlineData("noheader")]
    [InlineData("status")]
    public void A_login_that_reaches_no_readable_answer_says_so_instead_of_blaming_the_password(string fault)
    {
        API.RequestTimeoutSeconds = 2;
        OpenSplash();
        WaitForStatus(Logic.LOGIN_PROMPT);
        // The fault is set after the prompt has appeared and names only the login path, so the
        // first pass is not disturbed and the next login call fails.
        Server.AddFault("v2/auth/login", fault);
        LoginThroughPanel(DemoData.WOUND, DemoData.PASSWORD);
        var expected = LocalizationManager.Get("LOGIN_NETWORK_ERROR");
        // Searches the whole toast list and not just the last toast, so a later toast cannot hide
        // the expected one.
        Assert.True(Host.RunUntil(() => Host.Platform.Toasts.Any(t => t.text == expected), 30), "no network toast");
        Assert.DoesNotContain(LocalizationManager.Get("LOGIN_ERROR"), Host.Platform.Toasts.Select(t => t.text));
        Assert.True(Shown(Logic.m_RegistrationField));
    }

    [Fact]
    public void An_obsolete_version_shows_the_update_notice()
    {
        // 0.0.1 is below the fixture's MinimumAppVersion of 0.1.0, so the server refuses it. It
        // must be set before the splash opens, since the first pass already reports the version.
        Host.Platform.AppVersion = "0.0.1";
        OpenSplash();
        Assert.True(Host.RunUntil(() => Shown(Find("obsoleteNeedUpdate")), 30));
        Assert.True(APIv2.IsVersionObsolete);
        // The notice only: no error line beside it.
        Host.RunFrames(10);
        Assert.False(Shown(Logic.m_LoginEffect!.gameObject));

        // Logging in is refused for the version too: the notice says so, not a password toast.
        var toasts = Host.Platform.Toasts.Count;
        // The toast count taken before this login limits the later check to new toasts. The end of
        // the attempt is recognised by a log line, because a refusal for the version is expected
        // to bring no password toast to wait for.
        LoginThroughPanel(DemoData.WOUND, DemoData.PASSWORD);
        Assert.True(Host.RunUntil(() => AllLogText().Contains("Registration failed...", StringComparison.Ordinal), 30));
        Host.RunFrames(10);
        Assert.DoesNotContain(LocalizationManager.Get("LOGIN_ERROR"), Host.Platform.Toasts.Skip(toasts).Select(t => t.text));
        Assert.True(Shown(Find("obsoleteNeedUpdate")));
        // Escape does not close it: the app cannot be used until it is updated.
        Engine.UI.EventSystem.PressBack();
        Assert.True(Shown(Find("obsoleteNeedUpdate")));
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("hang")]
    [InlineData("status")]
    // Answered, but unreadable: a captive portal or a proxy that strips the answer header.
    [InlineData("noheader")]
    [InlineData("garbage")]
    public void A_registered_device_without_server_goes_offline_and_returns_on_the_next_pass(string fault)
    {
        // Registers the device first. The same fault on an unregistered device leads to the login
        // panel and not to offline mode.
        Login(DemoData.WOUND);
        // Both preferences start at the opposite of what going offline must leave behind: uploads
        // end up paused (1) and the logged-out mark is removed.
        PlayerPrefs.SetInt(PrefKeys.UploadPaused, 0);
        PlayerPrefs.SetInt(PrefKeys.LoggedOut, 1);
        // A "hang" lasts 30 seconds on the server, so it is this 2 second client timeout that ends
        // the call within the 10 second wait below. With count 1 only the first call fails, and
        // the next pass gets a real answer.
        API.RequestTimeoutSeconds = 2;
        Server.AddFault("v2/user/get", fault, count: 1, seconds: 30);

        OpenSplash();
        // In seconds, not after the login loop's period.
        Assert.True(Host.RunUntil(() => Logic.StatusKey == Logic.LOGGED_IN_OFFLINE, 10), "status stayed " + Logic.StatusKey);
        Assert.True(Logic.isOffline);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LoggedOut));
        Assert.False(Shown(Logic.m_RegistrationField));
        Assert.True(Shown(Logic.m_NextButton));
        // The fallback is 0, so the check passes only if a 1 was really stored.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0));
        Assert.True(Host.RunUntil(() => SceneLoaded(UploadQueueScreen.WOUND_SCENE), 5));
        // The loop must survive the failure, since it is what brings the device back online.
        Assert.True(Logic.LoginLoopRunning);

        // The loop asks again after its period; the server answers now.
        Host.Advance(Logic.offlineCheck);
        WaitForStatus(Logic.LOGGED_IN);
        Assert.False(Logic.isOffline);
    }

    [Fact]
    public void An_unregistered_device_without_server_shows_the_login_panel_and_stops_the_loop()
    {
        // Stored as 1 so that the reset to 0 can be seen. The later read falls back to 1, so a
        // deleted key would fail the check as well.
        PlayerPrefs.SetInt(PrefKeys.ModeTest, 1);
        // Five failures leave room for repeated calls, so a retry cannot reach the server and turn
        // this into a normal login prompt.
        Server.AddFault("v2/user/get", "drop", count: 5);
        OpenSplash();
        Assert.True(Host.RunUntil(() => Shown(Logic.m_RegistrationField), 30));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ModeTest, 1));
        // Without a registered user there is nothing to go offline with, so the loop ends and a
        // login through the panel has to start it again.
        Assert.False(Logic.LoginLoopRunning);
        Assert.False(Shown(Logic.m_NextButton));
    }

    [Fact]
    public void The_login_panel_of_a_device_without_server_shows_no_stale_signing_in_line()
    {
        // One failure only: the first pass finds no server, while the panel login below is
        // answered.
        Server.AddFault("v2/user/get", "drop", count: 1);
        OpenSplash();
        Assert.True(Host.RunUntil(() => Shown(Logic.m_RegistrationField), 30));
        // The failed pass had put a signing-in text in this line. It has to be hidden with the
        // panel open and shown again once a login really starts.
        Assert.False(Shown(Logic.m_LoginEffect!.gameObject));

        LoginThroughPanel(DemoData.WOUND, DemoData.PASSWORD);
        Assert.True(Host.RunUntil(() => Logic.StatusKey == Logic.LOGIN_TEXT, 30));
        Assert.True(Shown(Logic.m_LoginEffect.gameObject));
        WaitForStatus(Logic.LOGGED_IN);
        Assert.Equal(LocalizationManager.Get("LOGGEDIN"), StatusText);
        // The loop stopped for the missing server runs again for the account.
        Assert.True(Logic.LoginLoopRunning);
    }

    [Fact]
    public void A_login_pass_after_the_login_panel_shows_its_answer_in_the_status_line()
    {
        // The single fault is used up by the first pass, so the pass after the resume reaches the
        // server.
        Server.AddFault("v2/user/get", "drop", count: 1);
        OpenSplash();
        Assert.True(Host.RunUntil(() => Shown(Logic.m_RegistrationField), 30));
        Assert.False(Shown(Logic.m_LoginEffect!.gameObject));

        // Back from the background the loop asks again; the server does not know this device.
        Engine.Application.Pause(true);
        // Resuming starts a new pass even though the loop had stopped. Its answer, LOGIN_PROMPT,
        // must make the hidden status line visible again.
        Engine.Application.Pause(false);
        WaitForStatus(Logic.LOGIN_PROMPT);
        Assert.True(Shown(Logic.m_LoginEffect.gameObject));
        Assert.True(Shown(Logic.m_RegistrationField));
    }

    [Fact]
    public void Exactly_one_paid_examination_names_the_title_and_loads_its_logo()
    {
        Login(DemoData.TELEDERMATOLOGY);
        OpenSplash();
        // The built-in texture is remembered before the login ends, as the downloaded logo
        // replaces it later and the change is what the test waits for.
        var builtIn = Logic.logo!.texture;
        WaitForStatus(Logic.LOGGED_IN);
        var exams = APIv2.LoggedInUser!.GetExaminations(false);
        Assert.Single(exams);
        Assert.Equal(exams[0].place!.GetName(), Logic.title!.text);
        // With one paid examination its place decides both the title and the institution id used
        // for web orders.
        Assert.Equal(exams[0].place!.GetId(), Logic.webOrderHciId);
        Assert.True(Host.RunUntil(() => Logic.logo!.texture != builtIn, 30), "the institution logo was not shown");
        // A downloaded picture replaces the built-in one only above this width, so a logo on
        // screen has to exceed it.
        Assert.True(Logic.logo!.texture!.width > SplashLogic.MIN_IMAGE_WIDTH);
        Assert.Equal(460, Logic.logo.rectTransform.sizeDelta.X);
    }

    [Fact]
    public void A_teledermatology_user_without_cases_or_paid_service_sees_the_country_flag()
    {
        Login(DemoData.TELEDERMATOLOGY_FREE);
        OpenSplash();
        // Taken before the login ends, so that the flag loaded for the user's country can be told
        // from the built-in picture.
        var builtIn = Logic.flag!.texture;
        WaitForStatus(Logic.LOGGED_IN);
        Assert.True(Host.RunUntil(() => Logic.flag!.texture != builtIn, 30), "the country flag was not shown");
        Assert.True(Logic.flag!.texture!.width > SplashLogic.MIN_IMAGE_WIDTH);
        // White is the neutral tint in which a texture shows its own colours.
        Assert.Equal(Engine.Color.white, Logic.flag.color);
        Assert.Equal(400, Logic.flag.rectTransform.sizeDelta.X);
    }

    [Fact]
    public void Several_paid_examinations_give_the_service_title()
    {
        Login(DemoData.TELEDERMATOLOGY_PLUS);
        OpenSplash();
        WaitForStatus(Logic.LOGGED_IN);
        Assert.True(APIv2.LoggedInUser!.GetExaminations(false).Length >= 2);
        Assert.Equal("Kutivex Teledermatológia", Logic.title!.text);
        // Several examinations give no single institution to order from, so the id stays 0. With
        // exactly one examination it is the id of that place.
        Assert.Equal(0, Logic.webOrderHciId);
        Assert.Equal(APIv2.LoggedInUser.MelanomaScreeningIsAvailable(), Logic.MelanomaButton!.activeSelf);
    }

    [Fact]
    public void A_whole_login_flow_leaves_no_password_key_or_pdf_password_in_the_log()
    {
        var envelopeKeys = new List<App.API.AES256CBCKey>();
        // The key is made here and given to the examination later, so the test knows the exact
        // text to search the log for.
        var examinationKey = App.API.AES256CBCKey.GenerateNewKey().key;
        var logFolder = Path.Combine(Host.DataFolder, "logs");
        // The log also goes to a file during the flow. The finally block closes it even when an
        // assertion fails, and the file is read only after that.
        App.Helpers.AppLog.OpenFile(logFolder);
        try
        {
            OpenSplash();
            WaitForStatus(Logic.LOGIN_PROMPT);
            LoginThroughPanel(DemoData.TELEDERMATOLOGY, DemoData.PASSWORD);
            WaitForStatus(Logic.LOGGED_IN);
            Host.Advance(Logic.offlineCheck); // one more pass of the login loop
            Host.RunFrames(30);

            // One envelope call whose keys are known, a legacy call that hashes the device-property text,
            // and an examination whose key is backed up.
            var sender = Kutivex.API.XKutivex.Create();
            // The key is noted before the request goes out, as this sender's key and IV are values
            // the log must not hold.
            envelopeKeys.Add(sender.aes);
            var answered = false;
            sender.HttpRequest(APIv2.GetUrl("/user/get"), new App.API.RequestObjects.GetUserDataRequest(), _ => answered = true);
            Assert.True(Host.RunUntil(() => answered, 30));
            string? otp = null;
            API.GetOneTimePassword(p => otp = p, e => otp = "failed: " + e);
            Assert.True(Host.RunUntil(() => otp != null, 30));
            Assert.DoesNotContain("failed", otp);
            Logic.OnClickTeledermatology();
            var exam = App.Main.Process.ProcessManager.activeProcess!;
            // The known key is set before Save, so anything that saving or the backup writes to
            // the log would contain it.
            exam.processKey = examinationKey;
            exam.patientName = "Kiss Anna";
            App.Main.Process.ProcessManager.Instance!.Save();
            Host.RunFrames(5);
        }
        finally
        {
            App.Helpers.AppLog.CloseFile();
        }
        var text = AllLogText() + "\n" + File.ReadAllText(Path.Combine(logFolder, App.Helpers.AppLog.LogFileName));
        // Proves that the calls were logged at all. With an empty log the searches below would
        // pass without testing anything.
        Assert.Contains("GetUserData", text);
        Assert.NotEmpty(envelopeKeys);
        var secrets = new List<(string what, string value)>
        {
            ("password", DemoData.PASSWORD), ("signing key", Server.Settings.JwtSigningKey), ("pdf password", "demo-pdf"),
            ("device-property text", Server.Settings.DevicePropertyText),
            ("master key", App.API.AES256CBCKey.GetMasterKey().key), ("master IV", App.API.AES256CBCKey.GetMasterKey().iv),
            ("examination key", examinationKey),
        };
        // Each envelope adds two secrets, its key and its IV. They are checked apart, since either
        // could be logged alone.
        secrets.AddRange(envelopeKeys.SelectMany(k => new[] { ("envelope key", k.key), ("envelope IV", k.iv) }));
        foreach (var (what, value) in secrets)
        {
            // An empty value is contained in any text and would be reported as a leak, so it gets
            // its own message first.
            Assert.False(string.IsNullOrEmpty(value), what + " is empty");
            // Also in the URL-safe Base64 form the envelope uses.
            Assert.False(text.Contains(value, StringComparison.Ordinal), "the log holds the " + what);
            Assert.False(text.Contains(Kutivex.API.KutivexCryptography.UrlFriendlyEncode(value), StringComparison.Ordinal), "the log holds the " + what + " (URL-safe)");
        }
    }
}
