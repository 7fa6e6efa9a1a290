using App.API;
using App.API.ResponseObjects;
using App.Main;
using App.Main.Process;
using Engine.Storage;
using Engine.UI;
using Integration.Tests.Splash;

namespace Integration.Tests.Selection;

/// <summary>
/// The start screen of a signed-in teledermatology user with the patient and institution panel open,
/// against the collection's reference server.
/// </summary>
public abstract class SelectionTestBase : SplashTestBase
{
    protected SelectionTestBase(ServerFixture server) : base(server) { }

    protected AddAndSelectPatient Picker => AddAndSelectPatient.Instance ?? throw new InvalidOperationException("no patient picker");
    protected HCIsScrollObj Hcis => Find("HCIsScrollObj").GetComponent<HCIsScrollObj>()!;
    protected static ProcessState Process => ProcessManager.activeProcess!;

    /// <summary>Signs in, opens the start screen and starts a dermatology examination: the panel opens and both lists load.</summary>
    protected void OpenSelection(string email)
    {
        Login(email);
        PlayerPrefs.SetString(APIv2.SELECTED_COUNTRY_ID, "hu");
        OpenSplash();
        WaitForStatus(Logic.LOGGED_IN);
        Logic.OnClickTeledermatology();
        Assert.True(Shown(Find("SelectPatientAndHCI")));
        WaitForLists();
    }

    /// <summary>Runs frames until the institution list has rows and no download is under way.</summary>
    protected void WaitForLists()
    {
        Assert.True(Host.RunUntil(() => AddAndSelectPatient.Instance != null && Hcis.HCIList.Count > 0 && !Hcis.haveActiveDownloadThread, 30),
            "the institution list did not load");
        Host.RunFrames(3);
    }

    /// <summary>Closes the panel and opens it again, as the user does; both lists load again.</summary>
    protected void ReopenPanel()
    {
        var panel = Find("SelectPatientAndHCI");
        panel.SetActive(false);
        Host.RunFrames(2);
        panel.SetActive(true);
        Host.RunFrames(1);
        WaitForLists();
    }

    /// <summary>Each row as the user reads it: the institution's name (its name line starts with it), second line, whether it can be chosen.</summary>
    protected List<(string name, string info, bool clickable)> Rows(bool practice = false) =>
        Hcis.HCIList.Select(h => (h.GetName() ?? "", HCICell.InfoLine(h, practice), h.clickableHCIListItem)).ToList();

    protected (string name, string info, bool clickable) Row(string name) =>
        Rows().Single(r => r.name.StartsWith(name, StringComparison.Ordinal));

    /// <summary>The cells in view of the institution list.</summary>
    protected IEnumerable<HCICell> VisibleCells()
    {
        var list = Hcis.scrollList!;
        return list.visibleIndices.Select(i => list.CellAt(i)).OfType<HCICell>();
    }

    /// <summary>Creates a patient on the server for this device and returns its id.</summary>
    protected int CreateServerPatient(string name, int zip, string birthDate, string gender = "female")
    {
        var (ok, id, _) = Call<(bool, int, string)>(cb => App.API.API.CreateNewPatient((s, i, u) => cb((s, i, u)),
            new Patient { name = name, zip_code = zip, birth_date = birthDate, gender = gender }));
        Assert.True(ok);
        Assert.True(id > 0);
        return id;
    }

    /// <summary>Types a new patient into the pop-up and saves it; runs until the pop-up reports.</summary>
    protected void TypeAndSaveNewPatient(string name, string zip, string birthDate, string taj = "", bool male = false)
    {
        Picker.OpenNewPatientPopup();
        Picker.m_patientName!.text = name;
        Picker.m_patientTaj!.text = taj;
        Picker.zip_code!.text = zip;
        Picker.birth_date_input!.text = birthDate;
        if (male) Picker.new_patient_gender_male!.isOn = true;
        else Picker.new_patient_gender_female!.isOn = true;
        Picker.AddNewPatient();
        Assert.True(Host.RunUntil(() => !Shown(Picker.patientSavingScreen), 30), "saving never ended");
    }

    protected Patient Listed(string name) => Picker.m_PatientList!.patientList.Last(p => p.name == name);

    /// <summary>Clicks the row of an institution, scrolled into view, once the lists have settled.</summary>
    protected void Click(string name)
    {
        Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
        Host.RunFrames(3);
        var index = Hcis.HCIList.IndexOf(Hci(name));
        Hcis.scrollList!.ScrollToIndex(index);
        Host.RunFrames(2);
        var cell = VisibleCells().First(c => c.hciObject == Hcis.HCIList[index]);
        Assert.True(cell.m_button!.Click(), "the row could not be clicked");
    }

    protected HCI Hci(string name) => Hcis.HCIList.First(h => HCICell.NameLine(h).StartsWith(name, StringComparison.Ordinal));

    protected static bool Shown(Button? b) => b != null && b.gameObject.activeInHierarchy;
}
