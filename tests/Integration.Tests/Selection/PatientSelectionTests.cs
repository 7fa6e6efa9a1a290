/*
 * Checks how patients are typed in, saved, found and chosen in the picker, with the server
 * answering, refusing, hanging or dropping the connection. Most tests save through
 * TypeAndSaveNewPatient or create a patient on the server and reload the list, then read the
 * active process and the picker. The patient id tells the outcome: above 0 for a server patient,
 * -2 for one kept offline, -1 for none. Offline patients share their id, so the UID is what
 * identifies them. Server faults have to be set before the call they are meant to hit.
 */
using App.API;
using App.API.ResponseObjects;
using App.Main;
using App.Main.Process;
using Engine.Storage;
using Integration.Tests.Api;
using ReferenceServer.Data;

namespace Integration.Tests.Selection;

[Collection(ApiCollection.Name)]
public sealed class PatientSelectionTests : SelectionTestBase
{
    public PatientSelectionTests(ServerFixture server) : base(server) { }

    /// <summary>Makes the patient calls fail as a stopped server would (the connection is dropped).</summary>
    private void StopPatientServer(int count = 20)
    {
        // Only the two patient calls are dropped; the institution list still answers, so rows can
        // be filtered for an offline patient.
        Server.AddFault("newPatient", "drop", count);
        Server.AddFault("getPatientList", "drop", count);
    }

    [Fact]
    public void Two_offline_patients_are_told_apart_by_their_UID_in_every_lookup_and_after_reopening()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        StopPatientServer();
        TypeAndSaveNewPatient("Kovács Béla", "1092", "1980-03-01", male: true);
        var first = Process.patientUID;
        TypeAndSaveNewPatient("Szabó Éva", "7632", "1950-11-20");
        var second = Process.patientUID;

        // Both offline patients have the id -2, so a lookup by id alone could return the wrong
        // person. The checks below therefore go by UID, name, postal code and year.
        Assert.Equal(-2, Process.patientId);
        Assert.Equal(12, first.Length);
        Assert.Equal(12, second.Length);
        Assert.NotEqual(first, second);
        Assert.Equal("Szabó Éva", Picker.GetSelectedPatient()!.name);
        // The institutions follow the chosen one's own postal code and year, not the other offline patient's.
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        Assert.Equal((7632, 1950), Hcis.LastPatientData);

        // Choosing the first offline patient from the list selects that person.
        Picker.OnClickedPatient(Listed("Kovács Béla"));
        Assert.Equal(first, Process.patientUID);
        Assert.Equal("Kovács Béla", Picker.GetSelectedPatient()!.name);
        Assert.False(Picker.IsMalePatient()); // only server patients count
        // The first patient's own 1092 and 1980 must replace 7632 and 1950 as soon as the row is
        // clicked; no wait stands in between.
        Assert.Equal((1092, 1980), Hcis.LastPatientData);

        // The offline file is encrypted; nothing of the patients is readable in it.
        var stored = File.ReadAllText(PatientList.OfflinePath);
        // "Kov" has no accented letter, so it would be found in readable text even if the accents
        // were escaped.
        Assert.DoesNotContain("Kov", stored);
        Assert.Equal(2, PatientList.GetOfflinePatientList().Count(p => p.id == -2));

        // Neither the names, nor the postal codes, nor the birth dates of the patients reach the log.
        var log = AllLogText();
        // The list mixes names, postal codes and birth dates of both patients, so one logged
        // request or error text with any of them fails the test.
        foreach (var personal in new[] { "Kovács", "Szabó", "7632", "1092", "1950-11-20", "1980-03-01" })
            Assert.DoesNotContain(personal, log);

        ReopenPanel();
        // The patient chosen last was the first one saved, so a restore that simply took the
        // newest offline entry would fail here.
        Assert.Equal(first, Process.patientUID);
        Assert.Equal("Kovács Béla", Picker.GetSelectedPatient()!.name);
        Assert.Equal("Kovács Béla", Picker.Caption);
    }

    [Fact]
    public void A_patient_saved_while_the_server_hangs_is_kept_offline_after_the_time_limit()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        // The time limit of 2 seconds is far below the 20 the server hangs, so the save ends by
        // the limit and not by a late answer.
        API.RequestTimeoutSeconds = 2;
        Server.AddFault("newPatient", "hang", count: 1, seconds: 20);
        TypeAndSaveNewPatient("Lassú Lajos", "1085", "1970-05-05");
        Assert.Equal(-2, Process.patientId);
        Assert.Equal(12, Process.patientUID.Length);
        // The entry is looked up by the UID the process holds, which shows that the selected
        // patient and the stored one are the same.
        Assert.Contains(PatientList.GetOfflinePatientList(), p => p.UID == Process.patientUID && p.name == "Lassú Lajos");
    }

    [Fact]
    public void A_patient_saved_online_is_selected_from_the_refreshed_list_with_its_server_id()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        TypeAndSaveNewPatient("Horváth Gábor", "1085", "1975-02-03", taj: "123456788", male: true);
        Assert.True(Process.patientId > 0, "the new server patient was not selected");
        // The refreshed list holds the new patient, found by its server id.
        Assert.True(Host.RunUntil(() => Picker.GetSelectedPatient() != null, 30));
        Assert.Equal("Horváth Gábor", Process.patientName);
        Assert.True(Process.patientIsMale);
        // Here the picker answers true because the patient has a server id; for the offline male
        // patient above the same call gives false.
        Assert.True(Picker.IsMalePatient());
        Assert.False(Shown(Picker.m_newPatientPopup));
        // A successful save closes the pop-up and empties the form, so the next patient does not
        // start with this one's data. A refusal keeps both, as the next test shows.
        Assert.Equal("", Picker.m_patientName!.text);
    }

    [Fact]
    public void A_refused_patient_keeps_what_was_typed_and_no_patient_is_chosen()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        // A device the server no longer knows: the server answers, and refuses.
        Assert.True(Call<bool>(cb => App.API.APIv2.Logout(cb)));
        TypeAndSaveNewPatient("Varga Zsófia", "1085", "1990-07-07", taj: "123456788");
        // The server did answer, so this is no case for offline storage: the id stays -1 and does
        // not become -2.
        Assert.Equal(-1, Process.patientId);
        Assert.True(Shown(Picker.m_newPatientPopup));
        Assert.Equal("Varga Zsófia", Picker.m_patientName!.text);
        Assert.Equal("123456788", Picker.m_patientTaj!.text);
        Assert.True(Shown(Picker.m_formMessage!.gameObject));
    }

    /// <summary>
    /// Each refused case breaks one rule only, so the message expected is clear. An empty postal
    /// code and birth date are accepted; only the name must be given.
    /// </summary>
    public static TheoryData<string, string, string, string?> BadInputCases => new()
    {
        // name, postal code, birth date, the message shown (null: saved)
        { "", "1085", "1980-01-01", "PATIENT_NAME_MISSING" },
        { "Kiss Anna", "10a5", "1980-01-01", "PATIENT_ZIP_INVALID" },
        { "Kiss Anna", "999", "1980-01-01", "PATIENT_ZIP_INVALID" },
        { "Kiss Anna", "1085", "80-01-01", "PATIENT_BIRTH_DATE_INVALID" },
        { "Kiss Anna", "1085", "2999-01-01", "PATIENT_BIRTH_DATE_INVALID" },
        { "Kiss Anna", "", "", null },
    };

    [Theory]
    [MemberData(nameof(BadInputCases))]
    public void Typed_data_that_is_not_valid_is_told_and_kept(string name, string zip, string birth, string? messageKey)
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        TypeAndSaveNewPatient(name, zip, birth);
        // No message key means the data is valid, so the test waits for the process to take the
        // patient and leaves before the checks for refused input.
        if (messageKey == null)
        {
            Assert.True(Host.RunUntil(() => Process.patientName == name, 30));
            return;
        }
        Assert.Equal(LocalizationManager.Get(messageKey), Picker.m_formMessage!.text);
        Assert.Equal(zip, Picker.zip_code!.text);
        Assert.Equal(-1, Process.patientId);
    }

    [Fact]
    public void Search_ignores_accents_and_case_and_Enter_chooses_the_first_match()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        CreateServerPatient("Kovács Béla", 1085, "1960-01-01", "male");
        CreateServerPatient("Kiss Anna", 1085, "1990-01-01");
        Picker.LoadPatientList();
        // Only ids above 0 are counted, because the list may also hold the entry for a new
        // patient, whose id is -1.
        Assert.True(Host.RunUntil(() => Picker.patients.Count(p => p.id > 0) == 2, 30));

        // The search text may match inside the name, and accents are dropped on both sides: "bela"
        // finds the second word of "Kovács Béla", and "ánn" finds "Anna".
        foreach (var (search, found) in new[] { ("kovacs", "Kovács Béla"), ("KOV", "Kovács Béla"), ("bela", "Kovács Béla"), ("ánn", "Kiss Anna") })
        {
            Picker.m_searchInput!.text = search;
            Assert.Equal([found], Picker.m_PatientList!.patientList.Select(p => p.name));
        }
        Picker.m_searchInput!.text = "xyz";
        Assert.Empty(Picker.m_PatientList!.patientList);

        Picker.m_searchInput.text = "kovacs";
        // Submit stands for Enter. The filter has left one patient, and that one must become the
        // patient of the process.
        Picker.m_searchInput.Submit();
        Assert.Equal("Kovács Béla", Process.patientName);
    }

    [Fact]
    public void A_dropdown_index_outside_the_list_and_an_empty_selection_change_nothing()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        var before = Process.ToString();
        Picker.PatientDropdownOnChange(-1);
        // Count is the first index past the end and -1 the last one before the start, so the two
        // calls test both edges of the list.
        Picker.PatientDropdownOnChange(Picker.patients.Count);
        Hcis.IsSelected(null, false);
        Hcis.HCIList.Clear();
        // The second call comes after the list was emptied, so there is neither a given
        // institution nor a first row to fall back on.
        Hcis.IsSelected(null, true);
        Assert.Equal(-1, Process.selected_HCIid);
        Assert.Equal(-1, Process.patientId);
        Assert.Equal(new ProcessState(before).patientName, Process.patientName);
    }

    [Fact]
    public void A_practice_examination_with_known_patients_offers_no_new_patient_entry()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        CreateServerPatient("Kiss Anna", 1085, "1990-01-01");
        // The flag has to be set before the reload, since it is the reloaded list that must leave
        // out the new-patient entry.
        Process.practice = true;
        Picker.LoadPatientList();
        Assert.True(Host.RunUntil(() => Picker.patients.Any(p => p.id > 0), 30));
        Assert.DoesNotContain(Picker.patients, p => p.id == -1);
        Assert.False(Shown(Picker.m_newPatientButton));
    }

    [Fact]
    public void Starting_goes_on_with_an_offline_patient_and_the_chosen_institution_while_the_server_is_down()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
        StopPatientServer();
        TypeAndSaveNewPatient("Kovács Béla", "1085", "1980-03-01");
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        Click("Demo Dermatology Budapest");
        // The list fault is set only after the row was clicked. Set earlier, it could leave no
        // filtered rows to choose from; now it hits whatever the start button asks for.
        Server.AddFault("v2/hci/list", "drop", count: 5);

        Find("StartTeledermatologyButton").GetComponent<Engine.UI.Button>()!.Click();
        Assert.True(Host.RunUntil(() => SceneLoaded("MainScene_plovane"), 30), "the examination did not start");
        Assert.Equal((-2, 1001), (ProcessManager.activeProcess!.patientId, ProcessManager.activeProcess.selected_HCIid));
        // Without a stored backup the right side becomes an empty string and the comparison fails,
        // so this line demands both the backup and the patient's name.
        Assert.Equal("Kovács Béla", PlayerPrefs.HasKey(ProcessManager.ACTIVE_PROCESS_PREF) ? ProcessManager.activeProcess.patientName : "");
    }
}
