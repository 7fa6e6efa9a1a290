/*
 * Loads the start screen or the capture screen in a test host at several window sizes and checks
 * the geometry that UiDump captures: no layout problems, a centred column and set distances from
 * the edges. The start screen is loaded, run for three frames and has its coroutines stopped; Show
 * then puts it in a named state, and more frames run before the capture. Rect turns an object's
 * rectangle into the window pixels of the dump, so that both can be compared. Window size, loaded
 * scenes and UserProjects are static, and the shared collection keeps these tests from running in
 * parallel with its others.
 */
using App.API;
using App.Main;
using App.Scenes;
using App.Tests.AppState;
using App.Tests.Boot;
using Engine;
using Engine.UI;
using TestSupport;

namespace App.Tests.Layout;

/// <summary>
/// The start screen at the window shapes people use: 16:9, a 16:10 laptop, 4:3, a large 16:10 screen, and
/// beyond (ultra-wide, square). Nothing may be cut off or drawn over something else, the middle column stays
/// in the middle and what belongs to an edge stays at that edge.
/// </summary>
[Collection(AppStaticStateCollection.Name)]
public sealed class StartScreenLayoutTests
{
    /// <summary>
    /// Crosses six window sizes with four states, 24 cases in all; the state names are the strings
    /// that Show and the panel choice in the test switch on.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (800, 600), (1920, 1200), (2560, 1080), (1000, 1000) })
            foreach (var state in new[] { "login", "offline", "choices", "choices and earlier examinations" })
                data.Add(w, h, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HoldsAtEveryWindowShape(int width, int height, string state)
    {
        using var app = TestHost.WithScenes();
        var logic = StartScreenAt(app, width, height);
        Show(logic, state);
        // The largest brand pictures the screen takes: an institution's logo and the country flag, as sized once downloaded.
        logic.logo!.Rect().sizeDelta = new System.Numerics.Vector2(460, 276);
        logic.flag!.Rect().sizeDelta = new System.Numerics.Vector2(400, 267);
        // The sizes and the state were set after the last frame, so frames must run before the
        // capture or the dump would show the old layout.
        app.Host.RunFrames(2);

        var dump = UiDump.Capture();

        // The failure message lists every problem found, one per line, so a single run shows all
        // that is wrong at this size.
        var problems = dump.LayoutProblems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Window pixels per canvas unit. The edge margins below are given in canvas units and
        // multiplied by it, while the tolerance of 2 stays in pixels.
        var k = Canvas.RootCanvasesInDrawOrder()[0].scaleFactor;
        // The middle column: title, status line and the panel in the body.
        AssertCentred(dump.At("Header/Title")!, width);
        AssertCentred(dump.At("Splash/m_LoginEffect")!, width);
        // Each state shows something else in the body. With earlier examinations, two objects
        // share the column, so it is their common bounding box that must be centred, not either
        // one alone.
        var panel = state switch
        {
            "login" => Rect(logic.m_RegistrationField!),
            "offline" => Rect(logic.m_NextButton!),
            "choices" => Rect(Named(logic, "Choices")),
            _ => Union(Rect(Named(logic, "Choices")), Rect(logic.pendingExaminationUI!.gameObject)),
        };
        Assert.InRange(panel.x + panel.width / 2 - width / 2f, -2, 2);
        // Edges: the version in the lower-right corner, the connection banner at the bottom, the band and logo at the top.
        var version = dump.At("Splash/Version")!;
        // Distance from the label's right side to the window's right side: 40 units, so between 38
        // and 42 pixels at a scale of 1.
        Assert.InRange(width - (version.x + version.width), 40 * k - 2, 40 * k + 2);
        Assert.InRange(height - (version.y + version.height), 16 * k - 2, 16 * k + 2);
        if (state == "offline")
        {
            var banner = dump.At("m_InternetConnectionStatus")!;
            Assert.InRange(height - (banner.y + banner.height), 20 * k - 2, 20 * k + 2);
        }
        var band = Rect(GameObject.Find("SplashCanvas/Splash/TopBand")!);
        // The band must start at the upper-left corner and span the full width, each number within
        // one pixel. Its height is left out of the comparison.
        Assert.Equal((0f, 0f, (float)width), (band.x, band.y, band.width), new Near(1));
        foreach (var picture in new[] { logic.logo!.gameObject, logic.flag!.gameObject })
        {
            var p = Rect(picture);
            // Two rectangles overlap when each starts before the other ends, on both axes. Taking
            // one pixel off each end lets neighbours touch: with a picture from 0 to 460, an
            // element starting at 459 is no hit, one at 458 is.
            var hit = dump.elements.FirstOrDefault(e => e.x < p.x + p.width - 1 && p.x < e.x + e.width - 1 && e.y < p.y + p.height - 1 && p.y < e.y + e.height - 1);
            Assert.True(hit == null, $"{hit?.path} runs into the {picture.name}");
        }
    }

    [Fact]
    public void FollowsAResizeOfTheWindow()
    {
        using var app = TestHost.WithScenes();
        SceneManager.LoadScene(AppScenes.Splash);
        app.Host.RunFrames(3);
        var logic = SplashLogic.ActiveInstance!;
        logic.StopAllCoroutines();
        Show(logic, "choices and earlier examinations");
        app.Host.RunFrames(2);
        // The sizes change on the same loaded screen, without a reload, and a single frame has to
        // be enough for the layout to follow. The order goes from small to very wide and back.
        foreach (var (w, h) in new[] { (800, 600), (2560, 1080), (1280, 800) })
        {
            Screen.SetSize(w, h);
            app.Host.RunFrames(1);
            var dump = UiDump.Capture();
            var problems = dump.LayoutProblems();
            Assert.True(problems.Count == 0, $"at {w}x{h}: " + string.Join("\n", problems));
            AssertCentred(dump.At("Header/Title")!, w);
            var version = dump.At("Splash/Version")!;
            // A looser check than at a fixed shape: the label may not pass the right edge nor lie
            // more than 40 window pixels from it, whatever the scale.
            Assert.InRange(w - (version.x + version.width), 0, 40);
        }
    }

    /// <summary>The start screen at a window shape, its own start-up stopped and its progress bar hidden.</summary>
    private static SplashLogic StartScreenAt(TestHost app, int width, int height)
    {
        // The size is set before the scene loads, so the screen is built at this shape; adapting
        // to a later change is tested by FollowsAResizeOfTheWindow.
        Screen.SetSize(width, height);
        SceneManager.LoadScene(AppScenes.Splash);
        app.Host.RunFrames(3);
        var logic = SplashLogic.ActiveInstance!;
        // Left running, the start-up coroutines could change what is shown while a test sets its
        // own state. The frames before this let the scene set ActiveInstance.
        logic.StopAllCoroutines();
        logic.m_ProgressBar!.gameObject.SetActive(false);
        return logic;
    }

    /// <summary>The smallest supported window, the usual ones and a large monitor.</summary>
    public static TheoryData<int, int> WindowShapes => new() { { 1280, 720 }, { 1280, 800 }, { 800, 600 }, { 1920, 1200 } };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void TheCaptureScreenHoldsAtEveryWindowShape(int width, int height)
    {
        using var app = TestHost.WithScenes();
        Screen.SetSize(width, height);
        SceneManager.LoadScene(FlowScenes.MainScene);
        // Added to the capture screen rather than replacing it, since the upload indicator checked
        // below must be there together with it.
        SceneManager.LoadScene(UploadQueueScreen.WOUND_SCENE, LoadSceneMode.Additive);
        app.Host.RunFrames(3);

        var dump = UiDump.Capture();

        var problems = dump.LayoutProblems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        AssertCentred(dump.At("SceneName")!, width);
        AssertCentred(dump.At("BackButton")!, width);
        // A clinician sees what the screen is for, never the screen's internal name.
        Assert.DoesNotContain(dump.elements, e => e.text.Contains("MainScene", StringComparison.Ordinal));
        var indicator = dump.At("UploadIndicator")!;
        var k = Canvas.RootCanvasesInDrawOrder()[0].scaleFactor;
        // The indicator keeps 24 canvas units to the bottom edge, scaled to pixels like the start
        // screen's margins.
        Assert.InRange(height - (indicator.y + indicator.height), 24 * k - 2, 24 * k + 2);
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void TheOpenUploadPanelCoversNothingOfTheStartScreen(int width, int height)
    {
        using var app = TestHost.WithScenes();
        var logic = StartScreenAt(app, width, height);
        Show(logic, "offline");
        app.Host.RunFrames(2);
        // Exactly one upload list may exist; Assert.Single fails on none or several and otherwise
        // returns it. It is there because Show loads the upload scene in the offline state.
        var ui = Assert.Single(EngineObject.FindObjectsOfType<UploadManagerUI>());
        ui.OnShowPanel();
        // Three examinations waiting, the texts as long as the queue writes them.
        for (var i = 0; i < 3; i++) ui.GetNewElementUI().SetTitle("Küldés folyamatban: 4 részből 2 elküldve");
        app.Host.RunFrames(2);

        var dump = UiDump.Capture();

        var problems = dump.LayoutProblems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(dump.At("UploadPanel/Heading"));
        Assert.NotNull(dump.At("Splash/SettingsButton"));
        // Being drawn is not enough: the button must still take clicks while the panel is open.
        Assert.True(dump.At("Body/m_NextButton")!.interactable, "the next button is under the upload panel");
    }

    /// <summary>
    /// Only switches things on and hides nothing, so it expects a freshly loaded screen and one
    /// call per test.
    /// </summary>
    private static void Show(SplashLogic logic, string state)
    {
        // Once signed in (or offline) the upload indicator is on top of every screen.
        if (state != "login") SceneManager.LoadScene(UploadQueueScreen.WOUND_SCENE, LoadSceneMode.Additive);
        switch (state)
        {
            case "login":
                logic.m_RegistrationField!.SetActive(true);
                break;
            case "offline":
                logic.m_NextButton!.SetActive(true);
                logic.m_LoginEffect!.text = "Offline mód – a vizsgálatok a kapcsolat helyreállásakor töltődnek fel";
                Named(logic, "m_InternetConnectionPanel").SetActive(true);
                Named(logic, "m_InternetConnectionStatus").GetComponent<Text>()!.text = "Nincs internetkapcsolat. Kérjük, csatlakozzon a hálózathoz!";
                break;
            default:
                // The choice is enabled in static state first, and HandleAll is called after it so
                // that it works with the new value.
                UserProjects.wound = true;
                UserProjects.HandleAll();
                Named(logic, "Choices").SetActive(true);
                if (state != "choices") logic.pendingExaminationUI!.gameObject.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Searches inactive children too, since the objects wanted are often still hidden. The first
    /// match wins, and a missing name throws.
    /// </summary>
    private static GameObject Named(SplashLogic logic, string name) =>
        logic.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).gameObject;

    /// <summary>
    /// Compares the element's middle with the window's middle, allowing 2 pixels for rounding
    /// either way.
    /// </summary>
    private static void AssertCentred(UiElement e, int width) =>
        Assert.InRange(e.x + e.width / 2 - width / 2f, -2, 2);

    /// <summary>An object's rectangle in window pixels.</summary>
    private static (float x, float y, float width, float height) Rect(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var r = rt.GetWorldRect();
        var k = canvas.scaleFactor;
        // The canvas measures y upwards from the bottom and the dump downwards from the top, so
        // the upper edge yMax becomes the window y. At height 720 and scale 1, a yMax of 700 gives
        // y = 20.
        return (r.xMin * k, Screen.height - r.yMax * k, r.width * k, r.height * k);
    }

    /// <summary>
    /// The smallest rectangle around both: (10, 10, 20, 20) and (40, 5, 10, 10) give (10, 5, 40,
    /// 25).
    /// </summary>
    private static (float x, float y, float width, float height) Union((float x, float y, float width, float height) a, (float x, float y, float width, float height) b)
    {
        var x = Math.Min(a.x, b.x);
        var y = Math.Min(a.y, b.y);
        return (x, y, Math.Max(a.x + a.width, b.x + b.width) - x, Math.Max(a.y + a.height, b.y + b.height) - y);
    }

    /// <summary>
    /// Lets Assert.Equal accept tuples whose numbers each differ by no more than the tolerance, as
    /// scaled positions are seldom exact.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance && Math.Abs(a.Item3 - b.Item3) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and nearby numbers would hash
        /// differently, so all get the same one.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
