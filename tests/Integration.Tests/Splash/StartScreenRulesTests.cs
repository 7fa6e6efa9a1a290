/*
 * Checks the start screen's decisions by feeding records built with Answer and Pending straight
 * into OnGetUserData and reading back the lists, buttons and titles that follow. Tests that give
 * such a record go through OpenSplashAnswered, so that the screen's own sign-in cannot overwrite
 * it. Logout and the leg wound button use an account on the reference server instead.
 * ServiceStatus.ChoosePanel and VerifyNetCheckData are called directly as static functions, and
 * the connectivity panel is driven through OnStatusChanged.
 */
using App.API;
using App.API.ResponseObjects;
using App.Main;
using Engine;
using Engine.Platform;
using Engine.Storage;
using Integration.Tests.Api;

namespace Integration.Tests.Splash;

/// <summary>Rules of the start screen driven with crafted answers, and its small companions.</summary>
[Collection(ApiCollection.Name)]
public sealed class StartScreenRulesTests : SplashTestBase
{
    public StartScreenRulesTests(ServerFixture server) : base(server) { }

    private static Response<GetUserResponseData> Answer(GetUserResponseData data) => new() { status = "SUCCESS", data = data };

    /// <summary>
    /// The waiting flag is a string, not a number or a boolean, so it is built as "1" or "0".
    /// </summary>
    private static ExaminationProcess Pending(string form, bool photosWanted) =>
        new() { form_id = form, patient_name = "Teszt Elek", place_name = "Demo", waiting_for_additional_photos = photosWanted ? "1" : "0" };

    /// <summary>
    /// Opens the start screen and lets its own first sign-in pass be answered (this device is unknown to the
    /// server), then stops the loop: a crafted answer given before that could be overwritten by the real one
    /// arriving a frame later, which turns the status line back on.
    /// </summary>
    private SplashLogic OpenSplashAnswered()
    {
        var logic = OpenSplash();
        Assert.True(Host.RunUntil(() => logic.StatusKey != "", 30), "the start screen's own sign-in pass was never answered");
        logic.StopLoginCO();
        // Two more frames let an answer already on its way be handled before the caller gives its
        // own.
        Host.RunFrames(2);
        return logic;
    }

    [Fact]
    public void An_answer_with_neither_response_nor_network_error_shows_the_network_line_and_the_loop_goes_on()
    {
        var logic = OpenSplash();
        // Only waits until the first answer is in. The loop is then started again, so that finding
        // it running at the end shows the null answer did not stop it.
        Host.RunUntil(() => logic.StatusKey != "", 30);
        logic.StartLoginCO();
        logic.OnGetUserData(false, null, false);
        Assert.Equal(logic.LOGIN_NETWORK_ERROR, logic.StatusKey);
        Assert.True(logic.LoginLoopRunning);
    }

    /// <summary>
    /// One examination takes the singular title, two the plural; melanoma screening shows its own
    /// button and so picks the small list size. The first form is "90", which wants photographs, so
    /// its answer button must start a photo session; a count of 2 adds "91", which does not want
    /// them.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "PREVIOUSLY_UPLOADED_EXAMINATION_TITLE")]
    [InlineData(false, 2, "PREVIOUSLY_UPLOADED_EXAMINATIONS_TITLE")]
    public void Pending_examinations_are_listed_in_the_size_that_leaves_room_for_melanoma(bool melanoma, int count, string titleKey)
    {
        var logic = OpenSplashAnswered();
        var user = new GetUserResponseData
        {
            project = "teledermatology",
            examination_types_available = melanoma ? ["dermatology", "melanoma_screening"] : ["dermatology"],
            pending_examinations = Enumerable.Range(0, count).Select(i => Pending("9" + i, i == 0)).ToArray(),
        };
        logic.OnGetUserData(true, Answer(user), false);
        Host.RunFrames(2);

        var list = logic.pendingExaminationUI!;
        Assert.True(list.gameObject.activeSelf);
        Assert.Equal(count, list.Items.Count);
        Assert.NotNull(list.AnswerButtons[0]);
        Assert.Equal(titleKey, logic.pendingExaminationsTitle!.key);
        var expected = melanoma ? logic.pendingExaminationSmallSize! : logic.pendingExaminationFullSize!;
        Assert.Equal(expected.sizeDelta, ((Engine.UI.RectTransform)list.transform).sizeDelta);
        Assert.False(logic.m_LoginEffect!.gameObject.activeSelf);
        Assert.Equal(melanoma, logic.MelanomaButton!.activeSelf);

        // The answer button of a row starts a process for that request.
        list.AnswerButtons[0]!.Click();
        Assert.True(App.Main.Process.ProcessManager.activeProcess!.additionalPhotoSession);
        Assert.Equal("90", App.Main.Process.ProcessManager.activeProcess.additionalRequestFormID);
    }

    /// <summary>
    /// The project is a comma-separated text, so the view must be chosen by comparing the whole of
    /// it; a search for "teledermatology" inside it would match here as well.
    /// </summary>
    [Fact]
    public void A_project_that_only_contains_teledermatology_is_not_treated_as_the_teledermatology_view()
    {
        var logic = OpenSplashAnswered();
        var user = new GetUserResponseData { project = "teledermatology,lung", can_infer = 1, examinations_available = [new Examination { place = new HCI { id = 7, name = "X" } }] };
        logic.OnGetUserData(true, Answer(user), false);
        // The infer button may appear only if the screen has an infer window, so the expected
        // value is taken from that field.
        Assert.Equal(logic.m_ShowInferWindow != null, logic.m_ShowInferButton!.activeSelf);
        Assert.True(logic.m_NextButton!.activeSelf);
        Assert.Equal("Kutivex", logic.title!.text); // no paid-service title
    }

    [Fact]
    public void Returning_from_the_background_restarts_the_loop_only_after_it_was_started_once()
    {
        var logic = OpenSplash();
        logic.StopLoginCO();
        // OpenSplash has already run the loop, so the flag is set back by hand to the state before
        // a first start. StartLoginCO clears it, and from then on a pause stops the loop and a
        // return starts it again.
        logic.freshStart = true;
        Application.Pause(true);
        Application.Pause(false);
        Assert.False(logic.LoginLoopRunning);

        logic.StartLoginCO();
        Assert.False(logic.freshStart);
        Application.Pause(true);
        Assert.False(logic.LoginLoopRunning);
        Application.Pause(false);
        Assert.True(logic.LoginLoopRunning);
    }

    [Fact]
    public void Logout_forgets_the_device_and_quits()
    {
        Login(ReferenceServer.Data.DemoData.WOUND_BASIC);
        var logic = OpenSplash();
        WaitForStatus(logic.LOGGED_IN);
        logic.Logout();
        // Logging out may take several frames, so the preferences are read only after the app has
        // asked to quit.
        Assert.True(Host.RunUntil(() => Host.Platform.QuitRequested, 30));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Registered));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.LoggedOut, 0));
        // The default of 0 differs from the expected -1, so the key must really have been written.
        Assert.Equal(-1, PlayerPrefs.GetInt(PrefKeys.LatestUploadedCaseId, 0));
        Assert.False(UserProjects.wound);
        // Flushed: a fresh read of the preference file agrees.
        Assert.False(new PreferenceStore(Path.Combine(Host.DataFolder, "prefs.json")).HasKey(PrefKeys.Registered));
    }

    /// <summary>
    /// With no institutions, 0 asks for the postal code and 1085 gives NotAvailable. A single (0,
    /// 1) with 0 still asks for it; adding (0, 2) gives Normal.
    /// </summary>
    public static IEnumerable<object[]> ServiceCases() =>
    [
        // institutions (place_test, territorially_obliged), postal code, panel
        [Array.Empty<(int, int)>(), 1085, ServiceStatus.Panel.NotAvailable],
        [Array.Empty<(int, int)>(), 0, ServiceStatus.Panel.ZipCode],
        [new[] { (0, 1) }, 0, ServiceStatus.Panel.ZipCode],
        [new[] { (0, 1), (0, 2) }, 0, ServiceStatus.Panel.Normal],
        [new[] { (1, 1) }, 1085, ServiceStatus.Panel.Normal],
        [new[] { (0, 0) }, 1085, ServiceStatus.Panel.Normal],
    ];

    [Theory]
    [MemberData(nameof(ServiceCases))]
    public void The_service_panel_follows_the_institutions_and_the_postal_code((int test, int obliged)[] places, int zip, ServiceStatus.Panel expected)
    {
        var list = places.Select((p, i) => new HCI { id = i + 1, place_test = p.test, territorially_obliged = p.obliged }).ToList();
        Assert.Equal(expected, ServiceStatus.ChoosePanel(list, zip));
    }

    [Fact]
    public void The_leg_wound_button_asks_the_server_and_shows_one_panel()
    {
        Login(ReferenceServer.Data.DemoData.TELEDERMATOLOGY);
        var logic = OpenSplash();
        WaitForStatus(logic.LOGGED_IN);
        logic.OnClickDiabetesLegWound();
        var status = logic.serviceStatus!;
        Assert.True(Host.RunUntil(() => status.LastResult.ContainsKey(ServiceStatus.DIABETES_LEG_WOUND), 30));
        // Counting the active panels catches both none and two at once, without fixing which one
        // the account's data leads to.
        var shown = new[] { status.diabeteslegwoundNormal!, status.diabeteslegwoundZipCodeGO!, status.diabeteslegwoundNotAvailable! }.Count(p => p.activeSelf);
        Assert.Equal(1, shown);
        Assert.True(Find("ServiceStatusPopUp").activeSelf);

        // A postal code that is not a number sends nothing.
        var input = status.diabeteslegwoundZipCodeGO!.GetComponentInChildren<Engine.UI.InputField>(true)!;
        input.text = "12a";
        // Cleared so that an entry found later can only come from a new request; the 30 frames
        // give such a request time to answer.
        status.LastResult.Clear();
        status.CheckHCIListDiabetesLegWoundZipGo(input);
        Host.RunFrames(30);
        Assert.Empty(status.LastResult);
    }

    /// <summary>
    /// The inputs are empty, a letter among digits, a negative number, and a value above the int
    /// limit of 2147483647. The toast must come within the call, before a frame runs, and no result
    /// may follow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData("-1085")]
    [InlineData("99999999999")]
    public void An_unreadable_postal_code_is_told_to_the_user(string typed)
    {
        var logic = OpenSplash();
        var status = logic.serviceStatus!;
        var input = status.dermatologyZipCodeGO!.GetComponentInChildren<Engine.UI.InputField>(true)!;
        input.text = typed;
        status.CheckHCIListDermatologyZipGo(input);
        Assert.Equal(LocalizationManager.Get(ServiceStatus.ZIPCODE_INVALID_KEY), Host.Platform.LastToast);
        Host.RunFrames(30);
        Assert.Empty(status.LastResult);
    }

    [Theory]
    [InlineData(ReachabilityStatus.Offline, true, true)]
    [InlineData(ReachabilityStatus.Verified, false, false)]
    [InlineData(ReachabilityStatus.Error, false, false)]
    [InlineData(ReachabilityStatus.Mismatch, false, false)]
    public void The_connectivity_panel_follows_the_reachability_status(ReachabilityStatus status, bool panel, bool offline)
    {
        OpenSplash();
        var monitor = NetworkConnectionManager.Instance!;
        // Starting from Offline opens the panel, so the rows that expect it closed show that the
        // second status closed it.
        monitor.OnStatusChanged(ReachabilityStatus.Offline);
        monitor.OnStatusChanged(status);
        Assert.Equal(panel, monitor.m_InternetConnectionPanel!.activeSelf);
        Assert.Equal(offline, NetworkConnectionManager.IsOffline);
        Assert.Equal(status, NetworkConnectionManager.Status);

        // Pending verification counts as offline but leaves the panel as it is.
        monitor.OnStatusChanged(ReachabilityStatus.PendingVerification);
        Assert.True(NetworkConnectionManager.IsOffline);
        Assert.Equal(panel, monitor.m_InternetConnectionPanel.activeSelf);
    }

    /// <summary>
    /// An empty expected text needs a rule of its own, since a string always contains the empty one
    /// and "page" would otherwise pass. The comparison is case-sensitive: "ok" does not match "OK".
    /// </summary>
    [Theory]
    [InlineData("", "x", false)]
    [InlineData("page", "", false)]
    [InlineData("has OK inside", "OK", true)]
    [InlineData("ok", "OK", false)]
    public void Check_page_verification(string page, string expected, bool verified) =>
        Assert.Equal(verified, NetworkConnectionManager.VerifyNetCheckData(page, expected));

    [Fact]
    public void The_version_label_shows_the_app_version()
    {
        // Set before the screen opens, because the label must already show it when OpenSplash
        // returns.
        Host.Platform.AppVersion = "2.3.4";
        OpenSplash();
        Assert.Equal("v2.3.4", Find("Version").GetComponent<Engine.UI.Text>()!.text);
    }
}
