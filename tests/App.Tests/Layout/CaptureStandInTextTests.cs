/*
 * Checks that FlowScenes builds the title and description of an examination in the language chosen
 * through LocalizationManager, with the photo wording following the free-photo flag.
 */
using App.Main;
using App.Main.Process;
using App.Scenes;
using App.Tests.AppState;
using TestSupport;

namespace App.Tests.Layout;

/// <summary>The capture stand-in names its examination in the user's language, and says photographs cannot be taken yet.</summary>
[Collection(AppStaticStateCollection.Name)]
public sealed class CaptureStandInTextTests
{
    [Theory]
    [InlineData("Magyar", "dermatology", true, "Teledermatológia", "szabad fényképek")]
    [InlineData("English", "wound_baseline", false, "Wound baseline", "Photographs cannot be taken")]
    [InlineData("German", "melanoma_screening", true, "Melanom", "freie Fotos")]
    [InlineData("English", "", false, "New examination", "Photographs cannot be taken")]
    public void NamesTheExaminationInTheChosenLanguage(string language, string type, bool freePhotos, string title, string detail)
    {
        using var app = TestHost.WithScenes();
        Assert.True(LocalizationManager.SetLanguage(language));
        var p = new ProcessState { examination_type = type, teledermatologyFreePhoto = freePhotos };

        Assert.Contains(title, FlowScenes.Title(p), StringComparison.Ordinal);
        var text = FlowScenes.Describe(p);
        Assert.Contains(detail, text, StringComparison.Ordinal);
        // The internal type code must not leak into the description. Every string contains the
        // empty one, so the row with no type would fail here whatever the text; it looks for
        // "standard" instead.
        Assert.DoesNotContain(type.Length == 0 ? "standard" : type, text, StringComparison.Ordinal);
    }
}
