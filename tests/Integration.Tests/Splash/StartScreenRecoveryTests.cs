/*
 * Puts the start screen into failing situations and reads the way out it offers from StatusKey,
 * the login panel, the next button and the pop-ups. Faults, preferences and stores are prepared
 * before OpenSplash, since the screen begins its login pass in the frames OpenSplash runs. The
 * table of server errors instead opens the screen first, stops the login loop and hands a crafted
 * answer to OnGetUserData. States that arrive over several frames are waited for with
 * WaitForStatus or Host.RunUntil.
 */
using App.API;
using App.API.ResponseObjects;
using App.Main;
using App.Main.Process;
using Devices.Credentials;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Integration.Tests.Api;
using Kutivex.API;
using ReferenceServer.Data;

namespace Integration.Tests.Splash;

/// <summary>The start screen never leaves a user at a dead end: every refusal or failure has a way on.</summary>
[Collection(ApiCollection.Name)]
public sealed class StartScreenRecoveryTests : SplashTestBase
{
    public StartScreenRecoveryTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// The error alone decides about the panel, while the registration only changes the wording:
    /// DEVICE_ID_NOT_FOUND gives LOGIN_PROMPT to a new device and UNDEFINED_ERROR to a registered
    /// one, with the panel shown both times.
    /// </summary>
    [Theory]
    // server error, device registered before, login panel shown, status line
    [InlineData("DEVICE_ID_NOT_FOUND", false, true, "LOGIN_PROMPT")]
    [InlineData("DEVICE_ID_NOT_FOUND", true, true, "UNDEFINED_ERROR")]
    [InlineData("INTERNAL_ERROR", false, false, "UNDEFINED_ERROR")]
    [InlineData("INTERNAL_ERROR", true, false, "UNDEFINED_ERROR")]
    [InlineData("OBSOLETE_VERSION", false, false, "")]
    [InlineData("LOCAL_ERROR", true, false, "UNDEFINED_ERROR")]
    public void A_server_error_shows_the_login_panel_only_for_an_unknown_device(string error, bool registered, bool panel, string status)
    {
        var logic = OpenSplash();
        // The loop is stopped so that a new login pass does not compete with the crafted answer.
        logic.StopLoginCO();
        if (registered) PlayerPrefs.SetInt(PrefKeys.Registered, 1);
        else PlayerPrefs.DeleteKey(PrefKeys.Registered);
        // Hidden by hand, so a panel seen afterwards was opened by this answer.
        logic.m_RegistrationField!.SetActive(false);

        logic.OnGetUserData(false, new Response<GetUserResponseData> { status = "ERROR", error = error }, false);

        Assert.Equal(panel, Shown(logic.m_RegistrationField));
        Assert.Equal(status, logic.StatusKey);
        // "" = no status line (the version notice speaks for itself)
        Assert.Equal(status != "", Shown(logic.m_LoginEffect!.gameObject));
        if (status != "") Assert.Equal(LocalizationManager.Get(status), StatusText);
        Assert.False(Shown(logic.m_NextButton));
    }

    /// <summary>
    /// The same case as the registered DEVICE_ID_NOT_FOUND row, but answered by the reference
    /// server. The offline flag stays false because the server did reply.
    /// </summary>
    [Fact]
    public void A_registered_device_the_server_no_longer_knows_hears_of_an_error_beside_the_login_panel()
    {
        // Registered here, unknown to the server (its account was removed).
        PlayerPrefs.SetInt(PrefKeys.Registered, 1);
        OpenSplash();
        WaitForStatus(Logic.UNDEFINED_ERROR);
        Assert.True(Shown(Logic.m_RegistrationField));
        Assert.False(Logic.isOffline);
    }

    /// <summary>
    /// The hang of 120 seconds and the request timeout of 30 both outlast the 15 seconds allowed,
    /// so the offline state has to come from the screen's own wait. Login comes before the faults,
    /// as it needs a server that answers.
    /// </summary>
    [Fact]
    public void A_hanging_server_leaves_a_registered_user_offline_usable_within_15_seconds()
    {
        Login(DemoData.WOUND);
        // The real client timeouts: a hanging key download and a hanging request would each wait them out.
        API.RequestTimeoutSeconds = 30;
        // Without the remembered key the app must download it again, which hangs too. That is why
        // the key manager is started without waiting for the key.
        AppRuntime.Current.ForgetServerKey();
        Server.AddFault("api_public_key.txt", "hang", count: 5, seconds: 120);
        Server.AddFault("v2/user/get", "hang", count: 5, seconds: 120);
        StartKeyManager(waitForKey: false);

        OpenSplash();
        Assert.True(Host.RunUntil(() => Logic.StatusKey == Logic.LOGGED_IN_OFFLINE, 15), "still " + Logic.StatusKey);
        Assert.True(Logic.isOffline);
        Assert.True(Shown(Logic.m_NextButton));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.UploadPaused, 0));
    }

    [Fact]
    public void A_late_answer_after_the_offline_wait_still_logs_the_user_in()
    {
        Login(DemoData.WOUND);
        // The answer comes after the offline wait but well within the request's own timeout.
        API.RequestTimeoutSeconds = 15;
        // Times in order: offline at 0.5 seconds, answer at about 2, request timeout at 15. With a
        // count of 1 only the first request hangs.
        Server.AddFault("v2/user/get", "hang", count: 1, seconds: 2);
        // The shorter wait is set through the callback, because it must be in place before the
        // first login pass.
        var logic = OpenSplash(l => l.offlineAfterSeconds = 0.5f);
        WaitForStatus(logic.LOGGED_IN_OFFLINE);
        WaitForStatus(logic.LOGGED_IN, 30);
        Assert.False(logic.isOffline);
    }

    [Fact]
    public void A_refused_user_record_is_logged_out_with_a_message_and_the_login_panel_also_after_a_restart()
    {
        Login(DemoData.MIXED);
        // Makes sure the device is bound at first; otherwise the later wait for the binding to
        // disappear would prove nothing.
        Assert.Equal(DemoData.MIXED, Server.Server.GetDeviceUser(DeviceId));
        OpenSplash();
        WaitForStatus(Logic.USER_REFUSED);
        Assert.Equal(LocalizationManager.Get("USER_RECORD_REFUSED"), StatusText);
        Assert.True(Shown(Logic.m_RegistrationField));
        Assert.False(Shown(Logic.m_NextButton));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Registered));
        // The release may reach the server some frames after the message, so it is polled. It has
        // to be done before the next start, which is meant to be that of an unknown device.
        Assert.True(Host.RunUntil(() => Server.Server.GetDeviceUser(DeviceId) == null, 30), "the server still binds the device");

        // The next start is a new device's: asked to log in, no error; another account gets in.
        OpenSplash();
        WaitForStatus(Logic.LOGIN_PROMPT);
        Assert.True(Shown(Logic.m_RegistrationField));
        LoginThroughPanel(DemoData.WOUND_BASIC, DemoData.PASSWORD);
        WaitForStatus(Logic.LOGGED_IN);
        Assert.True(Logic.LoginLoopRunning);
    }

    /// <summary>
    /// The names are resolved by reflection, so a new start operation is covered only once it is
    /// added here.
    /// </summary>
    public static IEnumerable<object[]> StartOperations() =>
    [
        ["OnStartBtn"], ["StartPracticeBtn"], ["StartDocumentPhotoBtn"], ["OnClickTeledermatology"], ["OnClickMelanoma"],
        ["OnStartDiabetesLegWound"], ["OnStartWoundBaseline"], ["OnStartWoundMonitoring"], ["StartAddAdditionalRequests"],
    ];

    [Theory]
    [MemberData(nameof(StartOperations))]
    public void A_damaged_credential_file_starts_no_examination_and_tells_the_user_what_to_do(string operation)
    {
        var folder = Path.Combine(Host.DataFolder, "credentials");
        Directory.CreateDirectory(folder);
        // The text stops inside a string, so it is not valid JSON.
        var damaged = "{\"_Mky\": \"cut sho";
        File.WriteAllText(Path.Combine(folder, FileCredentialStore.FileName), damaged);
        // The store is registered before the screen opens and the master key held in memory is
        // cleared, so an operation that needs the key must go to the damaged file.
        Plugins.Register<ICredentialStore>(new FileCredentialStore(folder));
        AES256CBCKey.masterKey = null;
        var logic = OpenSplash();
        var before = PlayerPrefs.GetString(PrefKeys.ActiveProcess, "{}");
        var selection = 0;
        logic.OnSelectPatientAndHCI.AddListener(() => selection++);

        var method = typeof(SplashLogic).GetMethod(operation)!;
        object?[]? args = method.GetParameters().Length == 0 ? null
            : [new ExaminationProcess { form_id = "812", place_id = 101 }, new[] { AdditionalRequestType.photo }];
        method.Invoke(logic, args);
        Host.RunFrames(10);

        Assert.True(Shown(logic.m_MasterKeyErrorPopUp));
        var text = logic.m_MasterKeyErrorPopUp!.GetComponentsInChildren<Text>(true).Select(t => t.text);
        Assert.Contains(LocalizationManager.Get(SplashLogic.MASTER_KEY_ERROR), text);
        Assert.Contains("credentials.json", LocalizationManager.Get(SplashLogic.MASTER_KEY_ERROR));
        Assert.Equal(0, selection);
        Assert.Null(logic.NextSceneName);
        Assert.Equal(before, PlayerPrefs.GetString(PrefKeys.ActiveProcess, "{}"));
        // The damaged file is kept as it was: it may still be restored.
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder, FileCredentialStore.FileName)));

        // Escape closes the message.
        EventSystem.PressBack();
        Assert.False(Shown(logic.m_MasterKeyErrorPopUp));
    }

    /// <summary>
    /// Builds a stack of three layers, choices, service pop-up and alert, and takes them off one
    /// press at a time. A press that closed two layers would fail at the next Shown check.
    /// </summary>
    [Fact]
    public void Escape_closes_the_dialog_in_front_then_the_one_below_then_the_choices()
    {
        var logic = OpenSplash();
        // Nobody is logged in here, so the next button is switched on by hand.
        logic.m_NextButton!.SetActive(true);
        logic.m_NextButton.GetComponent<Button>()!.Click();
        var choices = Find("Choices");
        Assert.True(Shown(choices));

        var service = Find("ServiceStatusPopUp");
        service.SetActive(true);
        logic.StartTeledermatology(); // nothing chosen: the alert opens over the service pop-up
        Assert.True(Shown(logic.SelectPatientOrHCIAlertWindow));

        EventSystem.PressBack();
        Assert.False(Shown(logic.SelectPatientOrHCIAlertWindow));
        Assert.True(Shown(service));

        EventSystem.PressBack();
        Assert.False(Shown(service));
        Assert.True(Shown(choices));

        EventSystem.PressBack();
        Assert.False(Shown(choices));
        Assert.True(Shown(logic.m_NextButton));

        // A dialog shown again is closed again.
        logic.StartTeledermatology();
        EventSystem.PressBack();
        Assert.False(Shown(logic.SelectPatientOrHCIAlertWindow));
    }
}
