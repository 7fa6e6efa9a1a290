/*
 * Checks which institutions the start screen offers a patient, what reason a closed row gives, and
 * how a choice reaches the active process. The tests open the panel through OpenSelection, filter
 * the list by a direct load, a chosen patient or a pre-data form, then compare the rows, the
 * visible cells and the process. A direct load or a change of patient runs on over several frames,
 * so those tests wait until haveActiveDownloadThread is false before they read the result. Paid
 * institutions, a failing or hanging list download and a start without a patient are covered too.
 */
using System.Globalization;
using App.API;
using App.Main;
using App.Main.Process;
using Engine.Storage;
using Engine.UI;
using Integration.Tests.Api;
using ReferenceServer.Data;

namespace Integration.Tests.Selection;

/// <summary>
/// The tests work on static state such as ProcessManager.activeProcess and PlayerPrefs. xUnit does
/// not run the classes of one collection in parallel, so sharing the collection keeps them from
/// changing that state under each other.
/// </summary>
[Collection(ApiCollection.Name)]
public sealed class InstitutionSelectionTests : SelectionTestBase
{
    public InstitutionSelectionTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// Row and Hci find a row by the start of its name, while the filter cases compare the whole
    /// name. A new institution whose name begins with one of these would make Row throw, because it
    /// expects a single match.
    /// </summary>
    private const string Budapest = "Demo Dermatology Budapest";
    private const string Debrecen = "Demo Clinic Debrecen";
    private const string Children = "Demo Paediatric Dermatology";
    private const string Test = "Demo Test Institution";
    private const string Private = "Demo Private Practice";
    private const string Pecs = "Demo Geriatric Dermatology Pécs";
    private const string National = "Demo National Skin Centre";

    // Reasons as the rows show them (Hungarian, the test language).
    private const string Queue = "Várólista megtelt! ";
    /// <summary>
    /// The space at the end is part of the expected text. Reasons are joined with nothing between
    /// them, so a row closed for two of them reads Queue + Area, and the comparison is exact.
    /// </summary>
    private const string Area = "Területileg nem illetékes! ";
    private const string TestOnly = "Teszt rendelő, csak gyakorló vizsgálathoz! ";
    private const string Days = "2 nap";
    private const string NoScheduling = "kb 3 munkanap";

    /// <summary>
    /// The order of the strings counts, because the test compares them with the rows one by one: in
    /// each case the rows that can be chosen come before the closed ones. For 1085 and 1980 Pécs is
    /// closed by both area and age; for 7621 and 1950 neither applies and it ends in "|1".
    /// </summary>
    public static TheoryData<string, string, bool, string[]> FilterCases => new()
    {
        // postal code, birth year, forced download, then per institution "name|shown line|clickable"
        {
            "1085", "1980", false, [
                Budapest + "|" + Days + "|1", Private + "|" + NoScheduling + "|1", National + "|" + Days + "|1",
                Debrecen + "|" + Queue + Area + "|0", Children + "|A páciens maximum 18 éves lehet! |0",
                Test + "|" + TestOnly + "|0", Pecs + "|" + Area + "A páciens minimum 65 éves lehet! |0",
            ]
        },
        {
            "7621", "1950", true, [
                Private + "|" + NoScheduling + "|1", Pecs + "|" + Days + "|1", National + "|" + Days + "|1",
                Budapest + "|" + Area + "|0", Debrecen + "|" + Queue + Area + "|0", Children + "|A páciens maximum 18 éves lehet! |0",
                Test + "|" + TestOnly + "|0",
            ]
        },
        // An unknown birth year is not judged by the age limits.
        {
            "6720", "", false, [
                Children + "|" + NoScheduling + "|1", Private + "|" + NoScheduling + "|1", National + "|" + Days + "|1",
                Budapest + "|" + Area + "|0", Debrecen + "|" + Queue + Area + "|0", Test + "|" + TestOnly + "|0", Pecs + "|" + Area + "|0",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Rows_show_every_filter_outcome_for_the_patient_with_its_reason(string zip, string year, bool forced, string[] expected)
    {
        // The filters are first seen without a patient, so that the change after the load below is
        // known to come from the postal code and year.
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        // Before a patient is known every row informs only, and the cover says why.
        Assert.All(Rows(), r => Assert.Equal(r.name == Private, r.clickable));
        Assert.True(Shown(Hcis.invisibleButtonIfNotClickableCells));

        // The postal code goes in as a number but the year stays text, so the empty year of the
        // third case reaches the loader as it is.
        Hcis.OwnDataLoader("dermatology", 0, int.Parse(zip, CultureInfo.InvariantCulture), year, forced);
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        Host.RunFrames(3);

        // Each row becomes one string in the form of the expected data, for example "Demo Private
        // Practice|kb 3 munkanap|1", so a failure shows name, reason and state together.
        var rows = Rows().Select(r => r.name + "|" + r.info + "|" + (r.clickable ? 1 : 0)).ToArray();
        Assert.Equal(expected, rows);
        Assert.False(Shown(Hcis.invisibleButtonIfNotClickableCells));
        // What the cells in view show is what the rows say, in the look of their state.
        foreach (var cell in VisibleCells())
        {
            // The second argument is the practice flag, false here as in the default of Rows, so
            // cell and row texts are built under the same condition.
            Assert.Equal(HCICell.InfoLine(cell.hciObject!, false), cell.queSize!.text);
            Assert.Equal(cell.hciObject!.clickableHCIListItem ? HCICell.NORMAL : HCICell.DISABLED, cell.Look);
            Assert.Equal(cell.hciObject.clickableHCIListItem, cell.m_button!.interactable);
        }
    }

    [Fact]
    public void The_choice_is_kept_in_the_process_restored_and_forgotten_when_the_next_patient_cannot_use_it()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        var budapestPatient = CreateServerPatient("Nagy Péter", 1085, "1980-04-02", "male");
        var pecsPatient = CreateServerPatient("Tóth Mária", 7621, "1950-09-30");
        // Both patients were created through the API after the panel had loaded its lists, so the
        // picker does not know them until it loads again.
        Picker.LoadPatientList();
        Assert.True(Host.RunUntil(() => Picker.patients.Any(p => p.id == pecsPatient), 30));

        Picker.OnClickedPatient(Listed("Nagy Péter"));
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        Host.RunFrames(2);
        Click(Budapest);
        // The process must hold the institution and the examination together; both are set by the
        // one click on the row.
        Assert.Equal((1001, 1), (Process.selected_HCIid, Process.selected_examination_id));
        Assert.Contains(VisibleCells(), c => c.hciObject!.GetId() == 1001 && c.Look == HCICell.SELECTED);
        // The backup holds the choice at once.
        Assert.Equal(1001, new ProcessState(PlayerPrefs.GetString(ProcessManager.ACTIVE_PROCESS_PREF)).selected_HCIid);

        // Opened again (both lists load anew): the patient is re-selected and the row shows the choice again.
        ReopenPanel();
        // ReopenPanel is content with rows and no running download. The restored choice depends on
        // the patient too, so patientFilters has to be true as well before it is checked.
        Assert.True(Host.RunUntil(() => Hcis.patientFilters && !Hcis.haveActiveDownloadThread, 30));
        Host.RunFrames(3);
        Assert.Equal(budapestPatient, Process.patientId);
        Assert.Equal(1001, Process.selected_HCIid);
        // Reopening loads the list anew, so the selection must point to the object in the present
        // list; an equal one kept from the earlier load would fail here.
        Assert.Same(Hcis.selectedHCI, Hci(Budapest));
        Assert.Contains(VisibleCells(), c => c.hciObject!.GetId() == 1001 && c.Look == HCICell.SELECTED);

        // The chosen institution's privacy notice opens from its button.
        var privacy = Find("GDPRHciPrivacyPolicy").GetComponent<GDPRHciPrivacyPolicyBtnUIHelper>()!;
        Assert.True(Shown(privacy.gdprHCIPrivacyNoticeBtnObject));
        Assert.Equal(Budapest + " adatkezelési tájékoztatója", privacy.buttonText!.target!.text);
        privacy.button!.Click();
        Assert.Equal(Server.BaseUrl + "privacy/101", Host.Platform.OpenedUrls[^1]);

        // The Pécs patient cannot use the Budapest institution: the process forgets it.
        Picker.OnClickedPatient(Listed("Tóth Mária"));
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        // -1 stands for no institution. The new patient's postal code 7621 is outside the Budapest
        // area, as in the second filter case, so the row closes and the id, the selected object
        // and the row state must all agree.
        Assert.Equal(-1, Process.selected_HCIid);
        Assert.Null(Hcis.selectedHCI);
        Assert.False(Row(Budapest).clickable);
    }

    [Fact]
    public void Postal_code_and_birth_year_typed_first_filter_the_list_and_carry_into_the_new_patient()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        // The pre-data form is built by hand and wired to the panel's own picker, pop-up and
        // calendar, so what it hands over can be read from the controls the other tests use.
        var canvas = Factory.Canvas("PreData", 5);
        var pre = canvas.gameObject.AddComponent<AddPatientPreDatas>();
        pre.zip = Factory.InputField(canvas, "zip", "", ContentType.IntegerNumber, 4);
        pre.birth_year = Factory.InputField(canvas, "birth_year", "", ContentType.IntegerNumber, 4);
        pre.hCIsScrollObj = Hcis;
        pre.AddNewPatientPopup = Picker.m_newPatientPopup;
        pre.AddNewPatientPopup_zip = Picker.zip_code;
        var calendar = Picker.m_newPatientPopup!.GetComponent<CalendarController>()!;
        pre.AddNewPatientPopup_birthDate = calendar;
        pre.zipLimit = canvas.gameObject.AddComponent<InputCharLimit>();
        pre.zipLimit.limit = 3;
        // The link has to go both ways: the form filters the list through hCIsScrollObj, and the
        // list needs the form so that a chosen row can raise OnSelectedHCI.
        Hcis.addPatientPreDatas = pre;
        var selected = 0;
        pre.OnSelectedHCI.AddListener(() => selected++);

        pre.zip.text = "7621";
        // The test attaches no listener between the field and the limit, so it passes the typed
        // text on itself.
        pre.zipLimit.CheckLimit(pre.zip.text);
        pre.birth_year.text = "1950";
        pre.FilterHCIs();
        // No wait stands between FilterHCIs and this line, so the rows must already be judged when
        // the call returns.
        Assert.True(Row(Pecs).clickable);
        Assert.False(Row(Budapest).clickable);
        Click(Pecs);
        // One click must raise the event exactly once; a listener called twice would give 2.
        Assert.Equal(1, selected);

        pre.OpenAddNewPatientPopup();
        Assert.True(Shown(Picker.m_newPatientPopup));
        Assert.Equal("7621", Picker.zip_code!.text);
        // The list was filtered for this postal code, so the pop-up must not let it be changed
        // after the choice; the year is held in the same way through fixedYear.
        Assert.True(Picker.zip_code.readOnly);
        Assert.Equal(1950, calendar.fixedYear);

        // A year that is not a number is an unknown year: no age limit applies, nothing breaks.
        pre.birth_year.text = "19x0";
        pre.FilterHCIs();
        // "19x0" cannot be read as a number and becomes 0, while the postal code stays 7621. Year
        // 0 counts as unknown, so the minimum age of 65 does not close the Pécs row.
        Assert.Equal((7621, 0), Hcis.LastPatientData);
        Assert.True(Row(Pecs).clickable);
    }

    [Fact]
    public void One_paid_institution_is_chosen_at_once_and_named_with_its_examination()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY);
        // No row has been clicked: the choice must already stand when OpenSelection returns.
        Assert.Equal((1001, 1), (Process.selected_HCIid, Process.selected_examination_id));
        var paid = Hcis.HCIList[0];
        Assert.True(paid.is_private);
        Assert.Equal(Budapest + " - Dermatology", HCICell.NameLine(paid));
        // The public rows follow the paid one.
        Assert.Contains(Rows(), r => r.name == National);
    }

    [Fact]
    public void Several_paid_institutions_are_offered_and_none_is_chosen_for_the_user()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_PLUS);
        // The paid rows come first; quantity 0 is left out; the test institution's paid examination counts.
        var paid = Hcis.HCIList.Take(3).ToList();
        // A row stands for one paid examination, not for one institution, so Budapest appears
        // twice. NameLine adds the examination after " - ", which tells the two apart.
        Assert.Equal([Budapest + " - Dermatology", Budapest + " - Melanoma screening", Test + " - Dermatology (test)"], paid.Select(HCICell.NameLine));
        Assert.All(paid, h => Assert.True(h.is_private && h.clickableHCIListItem));
        // With three paid rows there is no single answer, so the process must stay at -1 until the
        // user clicks.
        Assert.Equal(-1, Process.selected_HCIid);
    }


    [Fact]
    public void A_failed_download_ends_the_wait_and_leaves_the_rows_as_they_were()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        // Rows builds a new list of value tuples, so this copy keeps the old texts and states
        // whatever the load does to the list, and the last check can compare them by value.
        var before = Rows();
        // The fault covers four requests, so a repeated request would fail as well and could not
        // turn the case into a success.
        Server.AddFault("v2/hci/list", "status", count: 4, status: 500);
        Host.Platform.ClearToasts();
        Hcis.OwnDataLoader("dermatology", 0, 1085, "1980", true);
        // The flag must be up as soon as the loader returns; otherwise the wait below would pass
        // at once without having seen the failure.
        Assert.True(Hcis.haveActiveDownloadThread);
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30), "the failed download was still reported as running");
        Assert.Contains(Host.Platform.Toasts, t => t.text == HCIsScrollObj.DOWNLOAD_ERROR);
        Assert.Equal(before, Rows());
    }

    [Fact]
    public void The_start_button_gives_up_waiting_on_a_hanging_download_and_can_be_pressed_again()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        TypeAndSaveNewPatient("Kiss Anna", "1085", "1980-01-15");
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        Click(National);
        var start = Find("StartTeledermatologyButton").GetComponent<StartTeledermatologyButton>()!;
        // The limits are set far apart: 2 for the button, 40 for the hanging answer and 60 for the
        // request. Within the 20 allowed below only the button's own limit can end the wait.
        start.waitLimit = 2;
        API.RequestTimeoutSeconds = 60;
        Server.AddFault("v2/hci/list", "hang", count: 2, seconds: 40);
        Host.Platform.ClearToasts();

        start.btn!.Click();
        Assert.False(start.btn.interactable);
        Assert.True(Host.RunUntil(() => start.btn.interactable, 20), "the button stayed disabled");
        Assert.Contains(Host.Platform.Toasts, t => t.text == LocalizationManager.Get(StartTeledermatologyButton.WAIT_TIMEOUT_KEY));
        Assert.False(SceneLoaded("MainScene_plovane"));
    }
    [Fact]
    public void Starting_without_a_patient_tells_so_and_the_button_works_again_once_one_is_chosen()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        // The private practice takes anyone, so it can be chosen before the patient.
        Click(Private);
        // With an institution already chosen, the alert below can only be about the missing
        // patient.
        Assert.NotEqual(-1, Process.selected_HCIid);
        var start = Find("StartTeledermatologyButton").GetComponent<StartTeledermatologyButton>()!;

        start.btn!.Click();
        Assert.True(Host.RunUntil(() => Shown(Find("SelectPatientOrHCIAlertWindow")), 20), "nobody told that the patient is missing");
        Assert.True(start.btn.interactable, "the start button stayed dead after telling that the patient is missing");
        Assert.False(SceneLoaded("MainScene_plovane"));

        Find("SelectPatientOrHCIAlertWindow").SetActive(false);
        TypeAndSaveNewPatient("Kiss Anna", "1085", "1980-01-15");
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        // National is open to a patient from 1085 born in 1980, as the first filter case shows, so
        // the second press has both a patient and an institution.
        Click(National);
        start.btn.Click();
        Assert.True(Host.RunUntil(() => SceneLoaded("MainScene_plovane"), 30), "the examination did not start");
    }
}
