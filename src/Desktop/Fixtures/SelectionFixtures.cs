/*
 * Walks a logged-in teledermatology user through choosing a patient and an institution, and stops
 * at the stage given to the constructor. Steps is a lazy iterator: SceneDirector takes one step
 * from it, polls its Done once a frame and asks for the next after Done returned true, so code
 * between two yields runs only when the earlier step has held. Later steps rest on what the
 * earlier ones left in the app, so their order matters. The stages share one path and leave it at
 * different points.
 */
using App.Main;
using Engine;
using Engine.UI;
using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>
/// The patient and institution panel of a teledermatology examination, reached as a person reaches it: log in,
/// the next button, the dermatology button, the service check's continue button; then patients are typed in
/// and rows clicked.
/// </summary>
public sealed class SelectionFixture : DemoServerFixture
{
    /// <summary>
    /// Steps compares these by equality, so their order carries no meaning: OfflinePatient stands
    /// late but ends where Filtered does.
    /// </summary>
    public enum Stage { Panel, NewPatientForm, Calendar, Filtered, FilteredDisabledRows, Keyboard, Chosen, OfflinePatient, Started }

    private const string Panel = "SelectPatientAndHCI/Card/Title";
    private const string Popup = "m_newPatientPopup/Card/";
    private readonly Stage _stage;
    private readonly string _email;
    private readonly string? _language;

    public SelectionFixture(string name, Stage stage, string shows, string email = DemoData.TELEDERMATOLOGY_FREE, string? language = null) : base(name, shows)
    {
        _stage = stage;
        _email = email;
        _language = language;
    }

    /// <summary>
    /// Started ends on the capture screen; naming it here lets SceneDirector find its target
    /// already loaded instead of asking for the start screen.
    /// </summary>
    public override string Scene => _stage == Stage.Started ? "MainScene_plovane" : base.Scene;

    private static HCIsScrollObj? Hcis => AddAndSelectPatient.Instance?.HCIList;

    /// <summary>The institution list has rows and no download is under way.</summary>
    private static bool ListSettled() => Hcis is { haveActiveDownloadThread: false } h && h.HCIList.Count > 0;

    public override IEnumerable<FixtureStep> Steps(FixtureDriver app)
    {
        if (_language != null) yield return new("switching the language to " + _language, () => LocalizationManager.SetLanguage(_language));
        foreach (var step in LogIn(app, _email)) yield return step;
        yield return Status("LOGGEDIN");
        yield return new("pressing the next button", () => app.Click(NextButton));
        yield return new("pressing the dermatology button", () => app.Click("TeledermatologyChoices/TeledermatologyButton"));
        yield return new("continuing after the service check", () => app.Click("dermatologyNormal/StartButton"));
        // The panel can be up while the institutions still download, so the list must have settled
        // too.
        yield return new("the patient and institution panel", () => app.Shows(Panel) && ListSettled());
        if (_stage == Stage.Panel) yield break;

        var offline = _stage == Stage.OfflinePatient;
        if (offline)
        {
            // From here on nothing answers: the patient is saved on this device only.
            yield return new("the server stops answering", () =>
            {
                // Login and the institution list needed the demo server, so the address changes
                // only here, ahead of the save.
                BuildSettings.Current.ApiUrl = "http://127.0.0.1:1/";
                return true;
            });
        }
        // The path ending alone does not single out this entry, so its label decides; the label is
        // looked up at each poll and follows the current language.
        yield return new("choosing the new-patient entry", () => app.ClickWhere(e => e.kind == "button" && e.path.EndsWith("/PatientCell", StringComparison.Ordinal)
            && e.text == LocalizationManager.Get("ADD_NEW_PATIENT")));
        var (name, zip, birth, male) = offline ? ("Kovács Béla", "7621", "1950-11-20", true) : ("Kiss Anna", "1085", "1980-05-12", false);
        yield return new("typing the name", () => app.Type(Popup + "m_patientName", name));
        // The ninth digit is the check digit: weighting the first eight by 3 and 7 in turn gives
        // 188, which ends in 8.
        yield return new("typing the TAJ number", () => app.Type(Popup + "m_patientTaj", "123456788"));
        yield return new("choosing the gender", () => app.Click(Popup + (male ? "new_patient_gender_male" : "new_patient_gender_female")));
        yield return new("typing the postal code", () => app.Type(Popup + "zip_code", zip));
        yield return new("typing the street", () => app.Type(Popup + "street_address", offline ? "Király utca 5." : "Baross utca 12."));
        yield return new("typing the date of birth", () => app.Type(Popup + "birth_date", birth));
        if (_stage == Stage.NewPatientForm) yield break;
        if (_stage == Stage.Calendar)
        {
            yield return new("opening the calendar", () => app.Click(Popup + "CalendarButton"));
            yield return new("the calendar", () => app.Shows("_calendarPanel/Card/_yearNumText"));
            yield break;
        }
        yield return new("saving the patient", () => app.Click(Popup + "SaveButton"));
        // With no active process the name reads as empty, so the wait goes on until the typed name
        // is there and the form has closed.
        yield return new("the patient is chosen", () => ProcessManagerChoice() == name && !app.Shows("m_newPatientPopup/Card/Title"));
        // A filter that leaves no rows does not satisfy ListSettled, so the step would run into
        // its timeout.
        yield return new("the list filtered for the patient", () => Hcis is { patientFilters: true } && ListSettled());
        if (_stage is Stage.Filtered or Stage.OfflinePatient) yield break;
        if (_stage == Stage.FilteredDisabledRows)
        {
            yield return new("scrolling to the last rows", () =>
            {
                // The step before saw at least one row, so the index is not negative: 12 rows give
                // index 11.
                Hcis!.scrollList!.ScrollToIndex(Hcis.HCIList.Count - 1);
                return true;
            });
            yield break;
        }
        if (_stage == Stage.Keyboard)
        {
            // Tab into the institution list, Down to the next row, as the keys would.
            yield return new("Tab to the first institution row", () =>
            {
                // Looks before pressing, so a highlight already on an institution row stays there;
                // otherwise one Tab goes out per frame.
                if (EventSystem.keyboardTarget?.GetComponent<HCICell>() != null) return true;
                EventSystem.PressTab();
                return false;
            });
            yield return new("Down to the next row", () => EventSystem.MoveListHighlight(1));
            yield break;
        }
        yield return new("choosing the national centre", () => app.ClickWhere(e => e.kind == "button" && e.path.EndsWith("/HCICell", StringComparison.Ordinal)
            && e.text.StartsWith("Demo National Skin Centre", StringComparison.Ordinal)));
        // A missing process or a null id fails the "> 0" pattern just as 0 does, so the step
        // simply keeps waiting.
        yield return new("the institution is chosen", () => App.Main.Process.ProcessManager.activeProcess?.selected_HCIid is > 0
            && app.Shows("hasHCIOtherButton/gdprHCIPrivacyNoticeBtn"));
        if (_stage == Stage.Chosen) yield break;
        yield return new("pressing the start button", () => app.Click("Card/StartTeledermatologyButton"));
        yield return new("the capture screen", () => FixtureDriver.SceneLoaded("MainScene_plovane"));
    }

    private static string ProcessManagerChoice() => App.Main.Process.ProcessManager.activeProcess?.patientName ?? "";
}
