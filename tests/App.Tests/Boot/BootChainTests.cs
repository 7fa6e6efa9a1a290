/*
 * Runs the start-up chain in the headless host: loading scene 0 must lead through the localization
 * scene to the start screen. The tests load the boot scene, run frames until Splash is loaded, and
 * then inspect the scenes and objects that exist. The localization helper lives on across a
 * restart within one run, but a new host has to start without it. Scenes, language and the loaded
 * flag are static, so one host must be disposed before the next is opened.
 */
using App.Main;
using App.Scenes;
using App.Tests.AppState;
using Engine;
using Engine.UI;
using TestSupport;

namespace App.Tests.Boot;

[Collection(AppStaticStateCollection.Name)]
public sealed class BootChainTests
{
    /// <summary>
    /// Records the name of each scene as it finishes loading, repeats included. It subscribes to a
    /// static event, so it must be disposed; otherwise the handler would go on recording in later
    /// tests.
    /// </summary>
    private sealed class LoadCounter : IDisposable
    {
        public readonly List<string> Loaded = new();
        public LoadCounter() => SceneManager.sceneLoaded += OnLoaded;
        private void OnLoaded(Scene s, LoadSceneMode m) => Loaded.Add(s.name);
        public int Count(string name) => Loaded.Count(n => n == name);
        public void Dispose() => SceneManager.sceneLoaded -= OnLoaded;
    }

    [Fact]
    public void Scenes_are_registered_with_boot_first()
    {
        using var app = TestHost.WithScenes();
        Assert.Equal((AppScenes.Boot, 0), (AppScenes.All[0].name, AppScenes.All[0].buildIndex));
        Assert.Contains(AppScenes.All, s => s.name == AppScenes.Localization);
        Assert.Contains(AppScenes.All, s => s.name == AppScenes.Splash);
        // Scenes are also loaded by number, so two of them sharing a build index would make that
        // number ambiguous.
        Assert.Equal(AppScenes.All.Count, AppScenes.All.Select(s => s.buildIndex).Distinct().Count());
    }

    [Fact]
    public void Boot_reaches_the_start_screen_once_and_a_restart_does_not_add_localization_again()
    {
        using var app = TestHost.WithScenes();
        using var loads = new LoadCounter();

        SceneManager.LoadScene(0);
        Assert.True(app.Host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash), 5));
        // The extra frames give a wrongly repeated load time to show up in the counts.
        app.Host.RunFrames(10);
        Assert.Equal(1, loads.Count(AppScenes.Localization));
        Assert.Equal(1, loads.Count(AppScenes.Splash));
        Assert.False(SceneManager.IsLoaded(AppScenes.Boot));
        Assert.True(LocalizationSceneHelper.loaded);
        // Kept so that the end of the test can compare identity, not just the number of helpers.
        var helper = Assert.Single(EngineObject.FindObjectsOfType<LocalizationSceneHelper>());

        // Restart / language switch: the first scene again.
        SceneManager.LoadScene(0);
        Assert.True(app.Host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash), 5));
        app.Host.RunFrames(10);
        // After the restart Splash has loaded twice but Localization still once: the helper that
        // survived makes a second load unnecessary.
        Assert.Equal(1, loads.Count(AppScenes.Localization));
        Assert.Equal(2, loads.Count(AppScenes.Splash));
        Assert.Same(helper, Assert.Single(EngineObject.FindObjectsOfType<LocalizationSceneHelper>()));
    }

    [Fact]
    public void A_new_run_boots_the_localization_screen_again()
    {
        // The block disposes the first host before the second is opened. A static loaded flag left
        // at true would make the second boot skip the localization scene.
        using (var first = TestHost.WithScenes())
        {
            SceneManager.LoadScene(0);
            Assert.True(first.Host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash), 5));
        }
        using var app = TestHost.WithScenes();
        Assert.False(LocalizationSceneHelper.loaded);
        SceneManager.LoadScene(0);
        Assert.True(app.Host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash), 5));
        Assert.Single(EngineObject.FindObjectsOfType<LocalizationSceneHelper>());
    }

    [Fact]
    public void Start_screen_shows_title_status_and_progress_in_the_remembered_language()
    {
        using var app = TestHost.WithScenes();
        // Stored before the first scene loads, because the language is picked up during boot.
        Engine.Storage.PlayerPrefs.SetString(PrefKeys.Language, "German");
        SceneManager.LoadScene(0);
        Assert.True(app.Host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash), 5));
        app.Host.RunFrames(2);

        var title = GameObject.Find("Title")!.GetComponent<Text>()!;
        var status = GameObject.Find("m_LoginEffect")!.GetComponent<Text>()!;
        var bar = GameObject.Find("m_ProgressBar")!.GetComponent<Slider>()!;
        Assert.Equal("Kutivex", title.text);
        Assert.Equal("Anmeldung läuft…", status.text);
        Assert.Equal(0, bar.value);

        var fill = bar.GetComponentInChildren<Image>(true)!;
        bar.value = 0.5f;
        app.Host.RunFrames(1);
        // The slider passes its value on to the fill image: 0.5 gives a fill amount of 0.5,
        // compared to three decimals after one frame.
        Assert.Equal(0.5f, GameObject.Find("Fill")!.GetComponent<Image>()!.fillAmount, 3);
        Assert.NotNull(fill);

        // Everything sits inside the reference canvas.
        foreach (var rt in EngineObject.FindObjectsOfType<RectTransform>())
        {
            var r = rt.GetWorldRect();
            // The reference canvas is 1920 by 1080; half a unit on each side allows for rounding.
            // The object's name is in the message to show which one sticks out.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= 1920.5f && r.yMax <= 1080.5f, rt.name + " " + r);
        }
    }

    [Fact]
    public void Every_localized_text_follows_a_language_change()
    {
        using var app = TestHost.WithScenes();
        SceneManager.LoadScene(0);
        Assert.True(app.Host.RunUntil(() => SceneManager.IsLoaded(AppScenes.Splash), 5));
        var texts = EngineObject.FindObjectsOfType<LocalizedText>();
        // Guards the loop below, which would pass without checking anything if no localized text
        // were found.
        Assert.True(texts.Length >= 3);

        foreach (var language in new[] { "English", "German", "Magyar" })
        {
            LocalizationManager.SetLanguage(language);
            // The same instances are checked in each language. The expected text is the phrase
            // from that language's table or, where the key is missing there, the component's
            // fallback.
            foreach (var lt in texts)
                Assert.Equal(LocalizationManager.GetTable(language)!.TryGetText(lt.key, out var t) ? t : lt.fallback, lt.target!.text);
        }
        // Magyar was the last language set, so this compares with a literal phrase, independent of
        // the table lookup above.
        Assert.Equal("Bejelentkezés…", GameObject.Find("m_LoginEffect")!.GetComponent<Text>()!.text);
    }
}
