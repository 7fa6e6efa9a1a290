/*
 * Opens the panel at four window sizes and checks its layout in three states: no patient, patient
 * chosen, institution chosen. In each state CheckEveryLanguage switches through the languages,
 * captures a UiDump and looks at the panel's elements, the line between the two buttons and,
 * without a patient, the hint. Dump positions are in window pixels measured from the top, so
 * WindowRect converts live objects to the same measure before they are compared.
 */
using App.Main;
using Engine;
using Engine.UI;
using Integration.Tests.Api;
using ReferenceServer.Data;

namespace Integration.Tests.Selection;

/// <summary>
/// The patient and institution panel at the window shapes people use, in every language: nothing of the panel
/// is cut off or drawn over another part of it, the hint over the rows stays inside the institution column, and
/// the line or button between the close and the start button stays between them.
/// </summary>
[Collection(ApiCollection.Name)]
public sealed class PanelLayoutTests : SelectionTestBase
{
    public PanelLayoutTests(ServerFixture server) : base(server) { }

    private static readonly string[] Languages = ["Magyar", "German", "English"];

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1200)]
    public void The_panel_holds_at_every_window_shape_before_and_after_the_choice(int width, int height)
    {
        // The size is set before the panel opens, so the panel is laid out for it from the start.
        Screen.SetSize(width, height);
        try
        {
            OpenSelection(DemoData.TELEDERMATOLOGY_FREE);
            CheckEveryLanguage("no patient yet", hint: true);

            CreateServerPatient("Nagy Péter", 1085, "1980-04-02", "male");
            Picker.LoadPatientList();
            Assert.True(Host.RunUntil(() => Picker.patients.Any(p => p.name == "Nagy Péter"), 30));
            Picker.OnClickedPatient(Listed("Nagy Péter"));
            Assert.True(Host.RunUntil(() => !Hcis.haveActiveDownloadThread, 30));
            Host.RunFrames(2);
            CheckEveryLanguage("patient chosen", hint: false);

            Click("Demo National Skin Centre");
            Host.RunFrames(2);
            // The privacy button takes the place between the two buttons only after a choice;
            // without this check the last round could pass without having measured it.
            Assert.True(Shown(Find("GDPRHciPrivacyPolicy").GetComponent<GDPRHciPrivacyPolicyBtnUIHelper>()!.gdprHCIPrivacyNoticeBtnObject));
            CheckEveryLanguage("institution chosen", hint: false);
        }
        finally
        {
            // The language is static and the other selection tests expect Hungarian texts, so it
            // is set back even when a check fails.
            LocalizationManager.SetLanguage("Magyar");
        }
    }

    private void CheckEveryLanguage(string state, bool hint)
    {
        foreach (var language in Languages)
        {
            Assert.True(LocalizationManager.SetLanguage(language));
            // The new texts need frames to be laid out; a dump taken at once could still show the
            // previous language.
            Host.RunFrames(2);
            var dump = UiDump.Capture();
            var at = $"{state}, {language}, {dump.windowWidth}x{dump.windowHeight}";
            // The cover over the rows lies over them on purpose; its hint is checked on its own below.
            var panel = dump with
            {
                elements = dump.elements.Where(e => e.path.Contains("/SelectPatientAndHCI/", StringComparison.Ordinal)
                    && !e.path.EndsWith("invisibleButtonIfNotClickableCells", StringComparison.Ordinal)).ToList(),
            };
            var problems = panel.LayoutProblems();
            Assert.True(problems.Count == 0, at + ":\n" + string.Join("\n", problems));

            var close = dump.At("Card/CloseButton")!;
            var start = dump.At("Card/StartTeledermatologyButton")!;
            // Single also demands that exactly one element is shown there: none, or the line and
            // the button together, makes it throw.
            var middle = dump.elements.Single(e => e.path.Contains("/GDPRHciPrivacyPolicy/", StringComparison.Ordinal));
            Assert.True(middle.text.Length > 0, at + ": the line between the buttons is empty");
            // Touching edges are allowed. If the close button starts at 20 and is 100 wide, the
            // middle element may start at 120 but not at 119.
            Assert.True(middle.x >= close.x + close.width && middle.x + middle.width <= start.x, $"{at}: {middle.path} runs under a button");

            Assert.Equal(hint, Shown(Hcis.invisibleButtonIfNotClickableCells));
            if (!hint) continue;
            var column = WindowRect(Find("HciColumn"));
            foreach (var part in new[] { "Hint", "HintBackground" })
            {
                var r = WindowRect(Hcis.invisibleButtonIfNotClickableCells!.transform.Find(part)!.gameObject);
                // One pixel of slack at the sides absorbs rounding from the canvas scale. The
                // bottom edge gets none: it must end at or above the top of the close button.
                Assert.True(r.x >= column.x - 1 && r.x + r.w <= column.x + column.w + 1 && r.y + r.h <= close.y,
                    $"{at}: {part} ({r}) leaves the institution column ({column})");
            }
        }
    }

    private static (float x, float y, float w, float h) WindowRect(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        // World units times the root canvas scale give window pixels. World y grows upwards and
        // window y downwards, so the top edge is taken from the screen height: with height 600,
        // scale 0.5 and yMax 1100, y is 600 - 550 = 50.
        var k = go.GetComponentInParent<Canvas>()!.rootCanvas.scaleFactor;
        var r = rt.GetWorldRect();
        return (r.xMin * k, Screen.height - r.yMax * k, r.width * k, r.height * k);
    }
}
