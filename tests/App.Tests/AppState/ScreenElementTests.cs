/*
 * Runs UI-side components of the app in a headless host: elements shown or hidden by project
 * flags, the practice-mode marker, the singleton lookup and the localized dropdowns and texts.
 * Each test opens its own host with TestHost.WithScenes, builds objects in code, and runs a frame
 * where the effect under test needs one. Flags, language and the active process are static state,
 * so they are set after the host is opened, and the class belongs to the collection for static app
 * state.
 */
using App.Main;
using App.Tests.Boot;
using Engine;
using Engine.UI;
using TestSupport;

namespace App.Tests.AppState;

[Collection(AppStaticStateCollection.Name)]
public sealed class ScreenElementTests
{
    /// <summary>
    /// Builds the object inactive, sets the four switches and only then activates it, so the code
    /// that runs on enabling already sees them. With the object active from the start, the
    /// component could act on switches that are all still false.
    /// </summary>
    private static UserProjectHelper Element(string name, bool showIfWound = false, bool hideIfWound = false, bool showIfTele = false, bool hideIfTele = false)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var e = go.AddComponent<UserProjectHelper>();
        e.showIfWound = showIfWound;
        e.hideIfWound = hideIfWound;
        e.showIfTeledermatology = showIfTele;
        e.hideIfTeledermatology = hideIfTele;
        go.SetActive(true);
        return e;
    }

    [Fact]
    public void Project_elements_hide_until_their_flag_and_follow_flag_changes()
    {
        using var app = TestHost.WithScenes();
        var woundOnly = Element("WoundOnly", showIfWound: true);
        var notTele = Element("NotTele", hideIfTele: true);
        var teleOnly = Element("TeleOnly", showIfTele: true);
        // Project flags are still off here, so both showIf elements are hidden while the hideIf
        // element stays.
        app.Host.RunFrames(1);
        Assert.False(woundOnly.gameObject.activeSelf);
        Assert.True(notTele.gameObject.activeSelf);
        Assert.False(teleOnly.gameObject.activeSelf);
        // Hidden elements stay in the list as well. A later flag change could not reach them to
        // show them otherwise.
        Assert.Equal(3, UserProjects.elements.Count);

        // No frame runs between setting the flag and the checks, so the setter itself has to apply
        // the change to the registered elements.
        UserProjects.wound = true;
        Assert.True(woundOnly.gameObject.activeSelf);
        Assert.False(teleOnly.gameObject.activeSelf);

        // One flag drives both directions at once: the hideIf element goes and the showIf element
        // appears.
        UserProjects.teledermatology = true;
        Assert.False(notTele.gameObject.activeSelf);
        Assert.True(teleOnly.gameObject.activeSelf);

        // Clearing a flag does not hide again what it showed.
        UserProjects.ResetUserProjects();
        Assert.True(woundOnly.gameObject.activeSelf);

        // Re-enabling does not register twice; destroyed elements are dropped.
        woundOnly.gameObject.SetActive(false);
        woundOnly.gameObject.SetActive(true);
        Assert.Equal(3, UserProjects.elements.Count);
        // The frame lets the destruction take effect before HandleAll goes through the list; 3
        // elements less the destroyed one leaves 2.
        EngineObject.Destroy(teleOnly.gameObject);
        app.Host.RunFrames(1);
        UserProjects.HandleAll();
        Assert.Equal(2, UserProjects.elements.Count);
    }

    [Fact]
    public void Offline_start_applies_stored_flags_to_elements()
    {
        using var app = TestHost.WithScenes();
        var teleOnly = Element("TeleOnly", showIfTele: true);
        // Already hidden without a frame having run, so the element is handled while it is being
        // enabled.
        Assert.False(teleOnly.gameObject.activeSelf);
        // Written straight to the stored preferences, not through the UserProjects property, so
        // the element can only change once LoadOfflineData has read the value.
        Engine.Storage.PlayerPrefs.SetInt(UserProjects.PPF_TELEDERMA, 1);
        UserProjects.LoadOfflineData();
        Assert.True(teleOnly.gameObject.activeSelf);
    }

    /// <summary>
    /// The marker is visible exactly when enableIfPracticing equals "practising is true"; null
    /// counts as not practising. The event is raised once while practising, whatever the
    /// visibility: row two is hidden and still raises 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 0)]
    [InlineData(false, false, true, 0)]
    [InlineData(null, true, false, 0)]
    [InlineData(null, false, true, 0)]
    public void Practice_marker_visibility(bool? practising, bool enableIfPracticing, bool visible, int raised)
    {
        using var app = TestHost.WithScenes();
        // A null row leaves ActiveProcess as the host set it up. The delegate has to be in place
        // before the marker is activated below.
        if (practising is { } p) Constants.ActiveProcess = () => new ActiveProcessInfo(false, "", p);
        var go = new GameObject("Marker");
        go.SetActive(false);
        var marker = go.AddComponent<PracticeModeHelper>();
        marker.enableIfPracticing = enableIfPracticing;
        var count = 0;
        // Added while the object is still inactive, so an event raised during enabling is counted
        // too.
        marker.DoItIfPracticeMode.AddListener(() => count++);
        go.SetActive(true);
        app.Host.RunFrames(1);
        Assert.Equal(visible, go.activeSelf);
        Assert.Equal(raised, count);

        // Later enabling re-applies the stored visibility, but only while practising.
        if (!visible)
        {
            go.SetActive(true);
            // Of the three hidden rows, only (true, false) is hidden again; (false, true) and
            // (null, true) stay active, because null != true is also true.
            Assert.Equal(practising != true, go.activeSelf);
        }
    }

    /// <summary>
    /// A type of its own for this test: static members of a generic base class exist once per type
    /// argument, so other singletons do not share this one's state.
    /// </summary>
    private sealed class Controller : Singleton<Controller>;

    [Fact]
    public void Singleton_finds_the_live_controller_and_never_creates_one()
    {
        using var app = TestHost.WithScenes();
        Assert.Null(Controller.Instance);
        // Proves that reading Instance just before did not add a controller to the scene as a side
        // effect.
        Assert.Empty(EngineObject.FindObjectsOfType<Controller>());

        var first = new GameObject("A").AddComponent<Controller>();
        Assert.Same(first, Controller.Instance);
        EngineObject.Destroy(first.gameObject);
        // ShuttingDown turns true once the destruction has gone through, and Instance gives null,
        // not the destroyed object.
        app.Host.RunFrames(1);
        Assert.True(Controller.ShuttingDown);
        Assert.Null(Controller.Instance);

        // A screen loaded again brings a new controller; it is found.
        var second = new GameObject("B").AddComponent<Controller>();
        Assert.Same(second, Controller.Instance);
        Assert.False(Controller.ShuttingDown);
    }

    [Fact]
    public void Dropdown_options_and_texts_translate_into_other_languages()
    {
        using var app = TestHost.WithScenes();
        LocalizationManager.SetLanguage("English");
        var canvas = Factory.Canvas();
        var dropdown = Factory.Dropdown(canvas, "DocType");
        var localized = dropdown.gameObject.AddComponent<LocalizedDropdown>();
        // Each pair is a phrase key and a fallback. LOADING has a phrase, so "x" is never shown;
        // NO_SUCH_KEY has none and shows "Other".
        localized.SetOptions([("LOADING", "x"), ("NO_SUCH_KEY", "Other")]);
        Assert.Equal(["Loading…", "Other"], dropdown.options.Select(o => o.text));

        dropdown.value = 0;
        // The translation is looked up by the key of the selected option, so the screen can stay
        // in English while the Hungarian text is returned.
        Assert.Equal("Betöltés…", TranslationHelper.GetSelectedOptionTranslate(dropdown, "Magyar"));
        dropdown.value = 1;
        Assert.Equal("Other", TranslationHelper.GetSelectedOptionTranslate(dropdown, "Magyar"));

        LocalizationManager.SetLanguage("German");
        // The options are rebuilt by the language change alone; SetOptions is not called again.
        Assert.Equal("Wird geladen…", dropdown.options[0].text);

        var text = Factory.Text(canvas, "Status", "");
        text.Localize("LOGGEDIN", "Signed in");
        Assert.Equal("Angemeldet", text.text);
        Assert.Equal("Bejelentkezve", TranslationHelper.GetLocalizedTextTranslate(text, "Magyar"));
        // This text was never localized and so has no key; its own content comes back unchanged.
        var plain = Factory.Text(canvas, "Plain", "as shown");
        Assert.Equal("as shown", TranslationHelper.GetLocalizedTextTranslate(plain, "Magyar"));
    }

    [Fact]
    public void Localized_text_switched_off_keeps_the_code_set_text_until_switched_on()
    {
        using var app = TestHost.WithScenes();
        var text = Factory.Text(Factory.Canvas(), "Title", "");
        var lt = text.Localize("APP_TITLE", "Kutivex");
        // Switched off before the text is set by hand; the language change that follows would
        // otherwise write the phrase over it.
        lt.SetLocalize(false);
        text.text = "Klinika Kft.";
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Klinika Kft.", text.text);
        lt.SetLocalize(true);
        Assert.Equal("Kutivex", text.text);

        // A disabled text catches up when it is shown again.
        var status = Factory.Text(Factory.Canvas(), "S", "").Localize("LOADING");
        status.gameObject.SetActive(false);
        LocalizationManager.SetLanguage("German");
        status.gameObject.SetActive(true);
        Assert.Equal("Wird geladen…", status.target!.text);
    }
}
