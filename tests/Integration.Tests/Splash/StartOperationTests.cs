/*
 * Runs SplashLogic's start operations on the headless host and checks what they leave behind: the
 * process in ProcessManager.activeProcess, its backup under the "activeProcess" preference, and
 * the capture scene that gets loaded. Tests of an interrupted examination store one first and only
 * then open the screen, which must find the backup when it starts; they go on through the pop-up's
 * ContinueButton or DiscardButton. The project flags in UserProjects are static and are set after
 * OpenSplash where a test depends on them.
 */
using App.API;
using App.API.ResponseObjects;
using App.Main;
using App.Main.Process;
using Engine.Storage;
using Integration.Tests.Api;

namespace Integration.Tests.Splash;

/// <summary>
/// Belonging to the shared collection also keeps these tests from running in parallel with its
/// other classes, which matters because preferences, project flags and the active process are
/// static.
/// </summary>
[Collection(ApiCollection.Name)]
public sealed class StartOperationTests : SplashTestBase
{
    public StartOperationTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// An empty scene marks an operation that must raise OnSelectPatientAndHCI before it can load.
    /// OnStartWoundBaseline and OnStartBtn appear twice: with the wound flag they lead to
    /// MainScene_WoundBL and MainScene, without it both lead to MainScene_plovane, though the
    /// examination type is unchanged.
    /// </summary>
    public static IEnumerable<object[]> Operations() =>
    [
        // operation, wound flag, examination_type, practice, document, free photos, scene loaded ("" = selection first)
        ["OnStartBtn", true, "", false, false, false, "MainScene"],
        ["StartPracticeBtn", true, "", true, false, false, "MainScene"],
        ["StartDocumentPhotoBtn", true, "", false, true, false, "MainScene"],
        ["OnStartWoundBaseline", true, "wound_baseline", false, false, false, "MainScene_WoundBL"],
        ["OnStartWoundMonitoring", true, "wound_monitoring", false, false, false, "MainScene_WoundBL"],
        ["OnStartWoundBaseline", false, "wound_baseline", false, false, false, "MainScene_plovane"],
        ["OnStartBtn", false, "", false, false, false, "MainScene_plovane"],
        ["OnClickTeledermatology", false, "dermatology", false, false, true, ""],
        ["OnClickMelanoma", false, "melanoma_screening", false, false, true, ""],
        ["OnStartDiabetesLegWound", false, "diabeteslegwound", false, false, true, ""],
    ];

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_start_operation_sets_up_its_process_and_loads_its_capture_screen(
        string operation, bool wound, string type, bool practice, bool document, bool freePhoto, string scene)
    {
        var logic = OpenSplash();
        UserProjects.wound = wound;
        UserProjects.teledermatology = !wound;
        var selection = 0;
        logic.OnSelectPatientAndHCI.AddListener(() => selection++);

        // The method is found by its name as text, so it has to stay public, parameterless and
        // without overloads; after a rename the row fails here, not at compile time.
        typeof(SplashLogic).GetMethod(operation)!.Invoke(logic, null);

        var p = ProcessManager.activeProcess!;
        Assert.Equal(type, p.examination_type);
        Assert.Equal(practice, p.practice);
        Assert.Equal(document, p.documentPhotoSession);
        Assert.Equal(freePhoto, p.teledermatologyFreePhoto);
        // Every change is in the backup before the next step.
        Assert.Equal(p.ToString(), new ProcessState(PlayerPrefs.GetString("activeProcess")).ToString());

        // Here the test plays the user: the first StartTeledermatology has no patient and must
        // raise the alert, the second finds patient 12 and institution 101 and goes on. The ids
        // are written straight into the process, hence the explicit Save.
        if (scene == "")
        {
            Assert.Equal(1, selection);
            logic.StartTeledermatology(); // nothing chosen yet
            Assert.True(Shown(logic.SelectPatientOrHCIAlertWindow));
            p.patientId = 12;
            p.selected_HCIid = 101;
            ProcessManager.Instance!.Save();
            logic.StartTeledermatology();
            scene = "MainScene_plovane";
        }
        Assert.Equal(scene, SplashLogic.ChooseCaptureScene());
        Assert.True(Host.RunUntil(() => SceneLoaded(scene), 10), scene + " was not loaded");
        Assert.Same(p, ProcessManager.activeProcess);
    }

    /// <summary>
    /// The values go directly into the process that OnClickTeledermatology sets up, and
    /// StartTeledermatology then decides. With (-2, UID, 101) NextSceneName becomes
    /// MainScene_plovane; with the same ids and an empty UID the alert shows and NextSceneName
    /// stays null.
    /// </summary>
    [Theory]
    // patient, its UID, institution chosen; goes on (else the alert)
    [InlineData(-1, "", -1, false)]
    [InlineData(12, "", -1, false)]
    [InlineData(-1, "", 101, false)]
    [InlineData(-2, "Xk3Pq9Lm2Wz7", 101, true)]
    [InlineData(-2, "", 101, false)] // an offline patient is known only by its UID
    [InlineData(12, "", 101, true)]
    public void Going_on_after_the_selection_needs_both_a_patient_and_an_institution(int patient, string uid, int institution, bool goesOn)
    {
        var logic = OpenSplash();
        UserProjects.teledermatology = true;
        logic.OnClickTeledermatology();
        var p = ProcessManager.activeProcess!;
        p.patientId = patient;
        p.patientUID = uid;
        p.selected_HCIid = institution;
        logic.StartTeledermatology();
        Assert.Equal(!goesOn, Shown(logic.SelectPatientOrHCIAlertWindow));
        Assert.Equal(goesOn ? "MainScene_plovane" : null, logic.NextSceneName);
    }

    /// <summary>
    /// Rows are teledermatology, stored pause flag, flag after the start. Wound with 0 is the
    /// telling case: the hook writes 1, yet 0 must be back in memory and on disk when OnStartBtn
    /// returns. Teledermatology with 1 ends at 0 without calling the hook.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 0)]
    public void Going_on_pauses_the_queue_for_the_capture_session_but_keeps_the_stored_choice(bool tele, int stored, int after)
    {
        var logic = OpenSplash();
        UserProjects.wound = !tele;
        UserProjects.teledermatology = tele;
        UploadQueueScreen.Load();
        Host.RunFrames(2);
        PlayerPrefs.SetInt(PrefKeys.UploadPaused, stored);
        var paused = 0;
        // The hook is static and outlives the test, so the old handler is kept here and put back
        // in the finally block even when an assertion throws.
        var previous = UploadQueueScreen.PauseThroughPanel;
        // Like the manager's own pause, which writes the pause to disk at once.
        UploadQueueScreen.PauseThroughPanel = () => { paused++; PlayerPrefs.SetInt(PrefKeys.UploadPaused, 1); PlayerPrefs.Save(); };
        try
        {
            logic.OnStartBtn();
            Assert.Equal(after, PlayerPrefs.GetInt(PrefKeys.UploadPaused, -1));
            // A kill during the capture session finds the same choice on disk.
            Assert.Equal(after, new PreferenceStore(PlayerPrefs.Store.FilePath).GetInt(PrefKeys.UploadPaused, -1));
            Assert.Equal(tele ? 0 : 1, paused);
        }
        finally
        {
            UploadQueueScreen.PauseThroughPanel = previous;
        }
    }

    /// <summary>
    /// The examination's fields are carried over under other names: form_id 812 becomes
    /// additionalRequestFormID, place_id 101 selected_HCIid and places_examinations_id 1001
    /// selected_examination_id. Photo is not among the requested types, so its session flag must
    /// stay false.
    /// </summary>
    [Fact]
    public void An_additional_request_makes_its_own_folder_and_process()
    {
        var logic = OpenSplash();
        var data = new ExaminationProcess { form_id = "812", place_id = 101, places_examinations_id = 1001, patient_name = "Kiss Anna" };

        logic.StartAddAdditionalRequests(data, [AdditionalRequestType.question, AdditionalRequestType.document]);

        var p = ProcessManager.activeProcess!;
        Assert.True(p.additionalQuestionsSession);
        Assert.True(p.additionalDocumentSession);
        Assert.False(p.additionalPhotoSession);
        Assert.True(p.teledermatologyFreePhoto);
        Assert.Equal("dermatology", p.examination_type);
        Assert.Equal(("812", 101, 1001, "Kiss Anna"), (p.additionalRequestFormID, p.selected_HCIid, p.selected_examination_id, p.patientName));
        // An examination folder is named by a key of exactly 15 letters and digits; the discard
        // test below uses names of 14 and 16 letters as ones that must survive.
        Assert.Matches("^[A-Za-z0-9]{15}$", p.folder);
        Assert.Equal("812", File.ReadAllText(Path.Combine(Host.DataFolder, p.folder, "id.form.txt")));
        Assert.Equal(p.folder, new ProcessState(PlayerPrefs.GetString("activeProcess")).folder);
        Assert.True(Host.RunUntil(() => SceneLoaded(SplashLogic.ChooseCaptureScene()), 10));
    }

    /// <summary>
    /// Stores a process with one photograph, as a capture session cut short would leave it, and
    /// returns it for comparison. Call it before OpenSplash, and read the backup only after it,
    /// since it writes the "activeProcess" preference.
    /// </summary>
    private ProcessState StoreInterrupted(bool practice)
    {
        var p = new ProcessState
        {
            folder = KeyGenerator.GetUniqueKey(15),
            practice = practice,
            processKey = AES256CBCKey.GenerateNewKey().key,
            shootedScanBlanks = { "Blank_1" },
        };
        var dir = Path.Combine(Host.DataFolder, p.folder, "images");
        // WriteAllBytes does not create folders, so this one must exist first.
        Directory.CreateDirectory(dir);
        p.referencePhoto = Path.Combine(dir, "0.jpg");
        File.WriteAllBytes(p.referencePhoto, [1, 2, 3]);
        p.Save();
        return p;
    }

    /// <summary>
    /// While an examination is waiting, the practice button is usable only if that examination was
    /// a practice one, and the document photo button is off. OnStartBtn then only opens the pop-up;
    /// the stored process becomes active through ContinueButton.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interrupted_examination_is_offered_and_continues(bool practice)
    {
        var stored = StoreInterrupted(practice);
        var backup = PlayerPrefs.GetString("activeProcess");
        var logic = OpenSplash();
        Host.RunFrames(5);
        Assert.Equal(practice, logic.practiceText!.activeSelf);
        Assert.Equal(practice, logic.practiceBtn!.interactable);
        Assert.False(logic.documentPhotoBtn!.interactable);

        logic.OnStartBtn();
        Assert.True(Shown(logic.m_continueInterruptedProcessPopUp));
        Assert.Equal(backup, PlayerPrefs.GetString("activeProcess")); // untouched

        Find("ContinueButton").GetComponent<Engine.UI.Button>()!.Click();
        Assert.Equal(stored.ToString(), ProcessManager.activeProcess!.ToString());
        Assert.True(Host.RunUntil(() => SceneLoaded(SplashLogic.ChooseCaptureScene()), 10));
    }

    /// <summary>
    /// The pop-up must open instead of a new process being made, and continuing must bring back the
    /// stored one, whichever operation was asked for.
    /// </summary>
    [Theory]
    [InlineData("StartDocumentPhotoBtn", true)]
    [InlineData("OnStartWoundBaseline", true)]
    [InlineData("OnStartWoundMonitoring", true)]
    [InlineData("OnClickTeledermatology", false)]
    [InlineData("OnClickMelanoma", false)]
    [InlineData("OnStartDiabetesLegWound", false)]
    [InlineData("StartAddAdditionalRequests", false)]
    public void No_start_operation_overwrites_an_interrupted_examination(string operation, bool wound)
    {
        var stored = StoreInterrupted(false);
        var backup = PlayerPrefs.GetString("activeProcess");
        var logic = OpenSplash();
        UserProjects.wound = wound;
        UserProjects.teledermatology = !wound;

        var method = typeof(SplashLogic).GetMethod(operation)!;
        // Invoke needs the full argument list; StartAddAdditionalRequests is the one operation
        // here that has parameters, so the others get null.
        object?[]? args = method.GetParameters().Length == 0 ? null
            : [new ExaminationProcess { form_id = "812", place_id = 101 }, new[] { AdditionalRequestType.photo }];
        method.Invoke(logic, args);

        Assert.True(Shown(logic.m_continueInterruptedProcessPopUp));
        Assert.Equal(backup, PlayerPrefs.GetString("activeProcess"));
        Find("ContinueButton").GetComponent<Engine.UI.Button>()!.Click();
        Assert.Equal(stored.ToString(), ProcessManager.activeProcess!.ToString());
    }

    [Fact]
    public void Discarding_an_interrupted_examination_deletes_its_photographs()
    {
        var stored = StoreInterrupted(false);
        var logic = OpenSplash();
        logic.StartPracticeBtn();
        Assert.True(Shown(logic.m_continueInterruptedProcessPopUp));

        Find("DiscardButton").GetComponent<Engine.UI.Button>()!.Click();

        Assert.False(Shown(logic.m_continueInterruptedProcessPopUp));
        // The photograph lies in an images subfolder, so the folder can only be gone if its
        // contents were deleted with it.
        Assert.False(Directory.Exists(Path.Combine(Host.DataFolder, stored.folder)));
        Assert.Equal("{}", PlayerPrefs.GetString("activeProcess"));
        Assert.True(logic.practiceBtn!.interactable && logic.documentPhotoBtn!.interactable);
        logic.StartPracticeBtn(); // now it starts
        Assert.True(ProcessManager.activeProcess!.practice);
    }

    [Theory]
    // Folders of the data folder's own, and names one character off a folder key.
    [InlineData("logs")]
    [InlineData("credentials")]
    [InlineData("abcdefghijklmn")]
    [InlineData("abcdefghijklmnop")]
    public void Discarding_never_deletes_a_folder_that_is_not_an_examination_folder(string name)
    {
        // The interrupted process points at a folder whose name is not a 15-character key:
        // "abcdefghijklmn" has 14 letters, "abcdefghijklmnop" 16. Discarding must still reset the
        // backup to "{}" but leave keep.txt in place.
        var bystander = Path.Combine(Host.DataFolder, name);
        Directory.CreateDirectory(bystander);
        File.WriteAllText(Path.Combine(bystander, "keep.txt"), "kept");
        var interrupted = new ProcessState { folder = name, processKey = AES256CBCKey.GenerateNewKey().key };
        interrupted.referencePhoto = Path.Combine(bystander, "0.jpg");
        File.WriteAllBytes(interrupted.referencePhoto, [1, 2, 3]);
        interrupted.Save();
        var logic = OpenSplash();
        logic.OnStartBtn();
        Assert.True(Shown(logic.m_continueInterruptedProcessPopUp));

        Find("DiscardButton").GetComponent<Engine.UI.Button>()!.Click();

        Assert.Equal("kept", File.ReadAllText(Path.Combine(bystander, "keep.txt")));
        Assert.Equal("{}", PlayerPrefs.GetString("activeProcess"));
    }

    [Fact]
    public void Test_mode_toggle_and_localized_links()
    {
        var logic = OpenSplash();
        logic.OnTestModeToggleChanged(true);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ModeTest, 0));
        Server.Settings.HomePageUrl = "https://home.example/";
        Server.ApplySettings();
        // The key has no translation, so the link falls back to the home page address from the
        // server settings.
        logic.OpenLocalizedLink("NO_SUCH_LINK_KEY");
        Assert.Equal("https://home.example/", Host.Platform.OpenedUrls[^1]);
        Server.Settings.HomePageUrl = "";
        Server.ApplySettings();
    }
}
