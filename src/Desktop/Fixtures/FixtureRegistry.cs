/*
 * Holds the table that turns a name from the command line into a ready-made ScreenFixture object.
 * The table is built and checked for repeated names once, when the class is first used, and stays
 * the same afterwards. FixtureRun.Prepare looks a name up with Find; when that gives null, it puts
 * the text of Describe into the FormatException it throws, so the user sees which names exist.
 * Prepare then asks the found fixture for its scene, lets it adjust the settings and hands it to a
 * SceneDirector.
 */
using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>
/// Every fixture <c>--fixture NAME</c> knows. To add one, write a <see cref="ScreenFixture"/> (or reuse one
/// such as <see cref="LoggedInFixture"/> with other values) and add one line here.
/// </summary>
public static class FixtureRegistry
{
    /// <summary>
    /// All of these objects are constructed together, even when a run needs one or none, so a
    /// fixture's constructor should only store its values and leave real work to its steps. The
    /// order here is the order of the list Describe prints. Several entries share a class and
    /// differ by a stage, which tells the class where to stop. Argument order differs between
    /// classes: SettingsFixture takes name, description, account, stage, while LoggedInFixture
    /// takes name, account, description. These are plain strings, so two of them swapped still
    /// compile.
    /// </summary>
    public static IReadOnlyList<ScreenFixture> All { get; } = Check(new ScreenFixture[]
    {
        new NewDeviceFixture(),
        new LoggedInFixture("logged-in-wound", DemoData.WOUND, "wound@demo.kutivex logged in: inference button, developer mode"),
        new LoggedInFixture("logged-in-wound-choices", DemoData.WOUND, "wound@demo.kutivex after the next button: the wound examinations", openChoices: true),
        new LoggedInFixture("logged-in-wound-basic", DemoData.WOUND_BASIC, "wound.basic@demo.kutivex logged in: no inference, no developer mode"),
        new LoggedInFixture("logged-in-teledermatology", DemoData.TELEDERMATOLOGY, "teledermatology@demo.kutivex: one paid examination, the institution's name and logo as title"),
        new LoggedInFixture("logged-in-teledermatology-choices", DemoData.TELEDERMATOLOGY, "teledermatology@demo.kutivex after the next button: the teledermatology examinations", openChoices: true),
        new LoggedInFixture("logged-in-teledermatology-plus", DemoData.TELEDERMATOLOGY_PLUS, "teledermatology.plus@demo.kutivex: several paid offers, the paid-service title, melanoma screening"),
        new LoggedInFixture("logged-in-teledermatology-plus-choices", DemoData.TELEDERMATOLOGY_PLUS, "teledermatology.plus@demo.kutivex after the next button: melanoma screening among the examinations", openChoices: true),
        new LoggedInFixture("logged-in-teledermatology-free", DemoData.TELEDERMATOLOGY_FREE, "teledermatology.free@demo.kutivex: nothing paid, the country flag"),
        new RefusedUserFixture(),
        new OfflineFixture(),
        new ObsoleteVersionFixture(),
        new PaidNothingLeftFixture(),
        new DermatologyServiceCheckFixture(),
        new DamagedMasterKeyFixture(),
        new RemovedAccountFixture(),
        new SelectionFixture("patient-and-hci", SelectionFixture.Stage.Panel,
            "teledermatology.free@demo.kutivex starts a dermatology examination: patient picker and institution list, no patient yet"),
        new SelectionFixture("hci-paid-one", SelectionFixture.Stage.Panel,
            "teledermatology@demo.kutivex with one paid examination: its institution first, chosen at once", DemoData.TELEDERMATOLOGY),
        new SelectionFixture("hci-paid-several", SelectionFixture.Stage.Panel,
            "teledermatology.plus@demo.kutivex with several paid examinations: each offered first, none chosen for the user", DemoData.TELEDERMATOLOGY_PLUS),
        new SelectionFixture("new-patient-form", SelectionFixture.Stage.NewPatientForm,
            "the new-patient pop-up filled in: valid TAJ number, the place found from the postal code"),
        new SelectionFixture("new-patient-calendar", SelectionFixture.Stage.Calendar,
            "the new-patient pop-up with the birth-date calendar open (weeks start on Monday)"),
        new SelectionFixture("hci-filtered", SelectionFixture.Stage.Filtered,
            "a new patient (1085, born 1980) saved online: the institutions that take them, then the disabled ones"),
        new SelectionFixture("hci-filtered-disabled-rows", SelectionFixture.Stage.FilteredDisabledRows,
            "the same list scrolled down: the disabled rows with their reasons"),
        new SelectionFixture("hci-filtered-disabled-rows-german", SelectionFixture.Stage.FilteredDisabledRows,
            "the disabled rows in German, whose reasons are the longest", language: "German"),
        new SelectionFixture("hci-keyboard", SelectionFixture.Stage.Keyboard,
            "the keyboard alone: Tab into the institution list and Down to the next row (the ring shows where Enter chooses)"),
        new SelectionFixture("hci-chosen", SelectionFixture.Stage.Chosen,
            "an institution chosen: the selected row and its privacy-notice button"),
        new SelectionFixture("patient-offline", SelectionFixture.Stage.OfflinePatient,
            "a new patient saved while the server does not answer: kept on this device, chosen, the list filtered for them (7621, born 1950)"),
        new SelectionFixture("teledermatology-started", SelectionFixture.Stage.Started,
            "patient and institution chosen, the start button pressed: the capture screen of the examination"),
        // upload queue
        new UploadingFixture(),
        new PausedAfterFaultFixture(),
        new ResendDialogFixture("resend-dialog", "wound@demo.kutivex with examination data an older version stored: the resend question", ResendDialogFixture.Stage.Question),
        new ResendDialogFixture("resend-dialog-patient", "the resend dialog after yes: the patient of the stored examination is chosen", ResendDialogFixture.Stage.Patient),
        new ResendDialogFixture("resend-dialog-sent", "the resend dialog after sending the stored examination: the result page with the close button", ResendDialogFixture.Stage.Sent),
        new UploadFrameTimingFixture(),
        new RegistrationFixture("registration-email", "the three registration steps: the e-mail page", RegistrationFixture.Stage.Email),
        new RegistrationFixture("registration-code", "the code page after the e-mail was sent", RegistrationFixture.Stage.Code),
        new RegistrationFixture("registration-wrong-code", "a wrong code: told, the field marked and open to correct it", RegistrationFixture.Stage.WrongCode),
        new RegistrationFixture("registration-details", "the registration link of the mail opened: the details page of a new account", RegistrationFixture.Stage.Details),
        new RegistrationFixture("registration-modify-details", "an existing account: the modify title, name and phone filled in", RegistrationFixture.Stage.ModifyDetails),
        new RegistrationFixture("registration-single-form", "the single registration form, filled in", RegistrationFixture.Stage.SingleForm),
        new SettingsFixture("settings", "the settings of teledermatology@demo.kutivex: language, countries, PDF password", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.Settings),
        new SettingsFixture("settings-developer", "ten taps on the title: developer settings and the log console", DemoData.WOUND, SettingsFixture.Stage.Developer),
        new SettingsFixture("settings-log-scrolled", "the log console scrolled up by the wheel", DemoData.WOUND, SettingsFixture.Stage.LogScrolled),
        new SettingsFixture("settings-german", "the same settings in German, whose texts are the longest", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.Settings, "German"),
        new SettingsFixture("deregistration-code-german", "the code field and its time left in German", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.DeregistrationCode, "German"),
        new SettingsFixture("deregistration", "the deregistration panel with the payment warning", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.Deregistration),
        new SettingsFixture("deregistration-code", "the confirmation code was mailed: the code field", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.DeregistrationCode),
        new SettingsFixture("deregistration-mismatch", "a wrong confirmation code: the mismatch message", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.DeregistrationMismatch),
        new SettingsFixture("deregistered", "the registration was deleted: the success message", DemoData.TELEDERMATOLOGY, SettingsFixture.Stage.Deregistered),
    });

    /// <summary>
    /// Compares the whole name with regard to case: "settings" is found, "Settings" and "setting"
    /// are not and give null, which the caller has to handle. Names are unique thanks to Check, so
    /// the first match is the only one. Describe, below, pads each name to 40 characters to line up
    /// the descriptions: "deregistered" has 12 and gets 28 spaces, then one more as separator. A
    /// name longer than 40 is not cut, it only pushes its own description to the right.
    /// </summary>
    public static ScreenFixture? Find(string name) => All.FirstOrDefault(f => f.Name == name);

    /// <summary>One line per fixture: its name and what it shows.</summary>
    public static string Describe() =>
        string.Join(Environment.NewLine, All.Select(f => $"  {f.Name,-40} {f.Shows}"));

    /// <summary>
    /// Refuses a table in which two fixtures share a name; without this, Find would return the
    /// earlier one and the later could not be reached by name. It hands back the array it was
    /// given, so it can wrap the initializer of All. Because it runs while the class is being
    /// initialized, the exception reaches the first user of the class inside a
    /// TypeInitializationException, and every later use in the same process fails too.
    /// </summary>
    private static ScreenFixture[] Check(ScreenFixture[] all)
    {
        // Groups keep the order in which their names first appear, so with names a, b, b, a the
        // one reported is a. Names are compared with regard to case here as in Find, so "Settings"
        // beside "settings" would pass. An empty table has no groups and passes as well.
        var twice = all.GroupBy(f => f.Name).FirstOrDefault(g => g.Count() > 1);
        // Stops at one name; if several are repeated, the next shows up only after this one is
        // corrected.
        if (twice != null) throw new InvalidOperationException("Fixture " + twice.Key + " is registered twice.");
        return all;
    }
}
