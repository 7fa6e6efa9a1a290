/*
 * Walks through the whole selection with the keyboard: new patient, institution, start. The test
 * drives the static EventSystem with Tab, Enter, typed text and arrow moves, and after the steps
 * checks what holds the keyboard or what the process has taken over. A text field is reported as
 * focused, while rows, toggles and buttons are reported as keyboardTarget, so the helpers look at
 * the one that fits. The steps build on each other, and a stop added to or removed from the form
 * shifts the ones after it.
 */
using App.Main;
using Engine.UI;
using Integration.Tests.Api;
using ReferenceServer.Data;

namespace Integration.Tests.Selection;

[Collection(ApiCollection.Name)]
public sealed class KeyboardSelectionTests : SelectionTestBase
{
    public KeyboardSelectionTests(ServerFixture server) : base(server) { }

    /// <summary>Presses Tab until <paramref name="reached"/> holds; fails after a full round and more.</summary>
    private void TabUntil(Func<bool> reached, string what)
    {
        // The condition is tested before the key is pressed, so a target that already has the
        // keyboard costs no Tab. After 60 tests without a match the test fails instead of looping
        // for ever.
        for (var i = 0; i < 60; i++)
        {
            if (reached()) return;
            EventSystem.PressTab();
        }
        Assert.Fail("Tab never reached " + what);
    }

    private static bool On(string objectName) => EventSystem.keyboardTarget is { } k && k.gameObject.name == objectName
        || EventSystem.focused is { } f && f.gameObject.name == objectName;

    /// <summary>
    /// An institution row is tried first, then a patient row. With no target, or one of another
    /// kind, the result is an empty string, so callers can compare without a null check.
    /// </summary>
    private static string KeyboardRowText() =>
        EventSystem.keyboardTarget?.GetComponent<HCICell>()?.placeName?.text ?? EventSystem.keyboardTarget?.GetComponent<PatientCell>()?.nameLabel?.text ?? "";

    [Fact]
    public void The_patient_form_the_lists_and_the_start_button_work_with_Tab_arrows_and_Enter_alone()
    {
        OpenSelection(DemoData.TELEDERMATOLOGY_FREE);

        TabUntil(() => KeyboardRowText() == LocalizationManager.Get("ADD_NEW_PATIENT"), "the new-patient row");
        EventSystem.PressEnter();
        Assert.True(Shown(Picker.m_newPatientPopup));
        Assert.Same(Picker.m_patientName, EventSystem.focused);

        EventSystem.TypeText("Kovács Béla");
        EventSystem.PressTab();
        Assert.Same(Picker.m_mothersMaidenName, EventSystem.focused);
        EventSystem.PressTab();
        EventSystem.TypeText("123456788");
        EventSystem.PressTab();
        Assert.Same(Picker.new_patient_gender_female, EventSystem.keyboardTarget);
        // Female is the first stop of the gender choice; one more Tab reaches male, and Enter
        // switches it on.
        EventSystem.PressTab();
        EventSystem.PressEnter();
        Assert.True(Picker.new_patient_gender_male!.isOn);
        EventSystem.PressTab();
        Assert.Same(Picker.zip_code, EventSystem.focused);
        EventSystem.TypeText("1085");
        Assert.Equal("Budapest VIII. kerület", Picker.city!.text);
        TabUntil(() => EventSystem.focused == Picker.birth_date_input, "the birth date");
        // Nothing behind the pop-up is a stop while it is open.
        Assert.DoesNotContain("PatientSearch", Enumerable.Range(0, 20).Select(_ => { EventSystem.PressTab(); return EventSystem.focused?.name ?? EventSystem.keyboardTarget?.name ?? ""; }));
        // The twenty Tabs above left the keyboard somewhere in the pop-up, so the birth date has
        // to be found again before typing.
        TabUntil(() => EventSystem.focused == Picker.birth_date_input, "the birth date");
        EventSystem.TypeText("1980-03-01");
        EventSystem.PressEnter();
        Assert.True(Host.RunUntil(() => Process.patientName == "Kovács Béla" && Process.patientId > 0, 30), "Enter did not save the patient");
        Assert.True(Process.patientIsMale);
        Assert.True(Host.RunUntil(() => Hcis.patientFilters && !Hcis.haveActiveDownloadThread, 30));
        Host.RunFrames(3);

        // Into the institution list, then along it with the arrow keys (past the rows in view), Enter to choose.
        TabUntil(() => EventSystem.keyboardTarget?.GetComponent<HCICell>() != null, "an institution row");
        Assert.StartsWith("Demo Dermatology Budapest", KeyboardRowText());
        // For 1085 and 1980 the list starts with Budapest, the private practice and National, so
        // two steps down from the first row reach National.
        Assert.True(EventSystem.MoveListHighlight(1));
        Assert.True(EventSystem.MoveListHighlight(1));
        Assert.StartsWith("Demo National Skin Centre", KeyboardRowText());
        Assert.True(EventSystem.MoveListHighlight(10)); // the last row is disabled: the keyboard stays on a usable one
        Assert.StartsWith("Demo National Skin Centre", KeyboardRowText());
        EventSystem.PressEnter();
        Assert.Equal(1010, Process.selected_HCIid);

        TabUntil(() => On("StartTeledermatologyButton"), "the start button");
        EventSystem.PressEnter();
        Assert.True(Host.RunUntil(() => SceneLoaded("MainScene_plovane"), 30), "Enter on the start button did not start the examination");
    }
}
