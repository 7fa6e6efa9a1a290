/*
 * Exercises coroutines, scene loading and host lifetime by driving a headless host frame by frame
 * and checking the recorded steps. Tests register scene builders, load scenes, start tasks on
 * components and then call RunFrames, so frame counts and event order are exact. Time,
 * SceneManager and PlayerPrefs are reached through static members, which is why the classes share
 * the "Engine" collection: xUnit runs the classes of one collection one after another. A host has
 * to exist before any engine object is made, and disposing it ends the state that the next test
 * must not see.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class TaskAndSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class Owner : MonoBehaviour
    {
        public readonly List<string> Steps = new();
    }

    /// <summary>
    /// Each entry records the frame in which the routine resumed. The code before the first yield
    /// runs inside StartCoroutine itself, so the first entry belongs to the frame of the caller.
    /// </summary>
    private static IEnumerator Waits(Owner o, Func<bool> flag)
    {
        o.Steps.Add("start@" + Time.frameCount);
        yield return null;
        o.Steps.Add("frame@" + Time.frameCount);
        yield return new WaitForSeconds(0.5f);
        o.Steps.Add("seconds@" + Time.frameCount);
        yield return new WaitUntil(flag);
        o.Steps.Add("until@" + Time.frameCount);
        // Yielding another enumerator starts it in the same frame and resumes here in the frame in
        // which it ends: nested@10 waits one frame, so after-nested follows at 11.
        yield return Nested(o);
        o.Steps.Add("after-nested@" + Time.frameCount);
        yield return new WaitForEndOfFrame();
        o.Steps.Add("eof@" + Time.frameCount);
    }

    private static IEnumerator Nested(Owner o)
    {
        o.Steps.Add("nested@" + Time.frameCount);
        yield return null;
    }

    [Fact]
    public void WaitKindsResumeAtTheirFrames()
    {
        var o = new GameObject("o").AddComponent<Owner>();
        var ready = false;
        var co = o.StartCoroutine(Waits(o, () => ready));
        Assert.Equal(new[] { "start@0" }, o.Steps);
        _host.RunFrames(1, 0.1f);        // frame 1: resumes after one frame
        _host.RunFrames(4, 0.1f);        // frames 2..5: 0.5 s have passed at frame 6
        Assert.DoesNotContain(o.Steps, s => s.StartsWith("seconds", StringComparison.Ordinal));
        // Frame 6: the wait began at frame 1 with 0.1 s per frame, so 0.5 s is reached five frames
        // later.
        _host.RunFrames(1, 0.1f);
        _host.RunFrames(3, 0.1f);
        Assert.DoesNotContain(o.Steps, s => s.StartsWith("until", StringComparison.Ordinal));
        // Nine frames have run by now with the flag false. The next frame is the first to see it
        // true, which gives until@10.
        ready = true;
        _host.RunFrames(3, 0.1f);
        Assert.Equal(new[] { "start@0", "frame@1", "seconds@6", "until@10", "nested@10", "after-nested@11", "eof@11" }, o.Steps);
        Assert.True(co.isDone);
    }

    /// <summary>
    /// Disabling the component, deactivating its object, destroying it, stopping its tasks and
    /// unloading its scene must each end a running task. The casts are needed because an untyped
    /// lambda cannot be stored in an object array.
    /// </summary>
    public static IEnumerable<object[]> Endings() => new[]
    {
        new object[] { (Action<Owner>)(o => o.enabled = false) },
        new object[] { (Action<Owner>)(o => o.gameObject.SetActive(false)) },
        new object[] { (Action<Owner>)(o => EngineObject.Destroy(o.gameObject)) },
        new object[] { (Action<Owner>)(o => o.StopAllCoroutines()) },
        new object[] { (Action<Owner>)(_ => SceneManager.UnloadSceneAsync("Tasks")) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TaskEndsWithItsOwner(Action<Owner> end)
    {
        Owner? owner = null;
        // The owner is built inside a registered scene so that the ending that unloads "Tasks"
        // takes it away as well.
        SceneManager.Register("Tasks", 0, _ => owner = new GameObject("o").AddComponent<Owner>());
        SceneManager.LoadScene("Tasks");
        var ticks = 0;
        // The loop has no end of its own, so isDone can only turn true through the ending under
        // test.
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var co = owner!.StartCoroutine(Loop());
        _host.RunFrames(3);
        var before = ticks;
        end(owner);
        _host.RunFrames(3);
        Assert.True(co.isDone);
        // One further tick is allowed, for an ending that takes hold only during the next frame.
        Assert.InRange(ticks, before, before + 1);
    }

    [Fact]
    public void ExceptionInTaskEndsOnlyThatTask()
    {
        var o = new GameObject("o").AddComponent<Owner>();
        // The throw comes after a yield, so it happens while the host runs a frame and not inside
        // StartCoroutine. The host collects it in Exceptions and RunFrames goes on.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var good = 0;
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = o.StartCoroutine(Bad());
        o.StartCoroutine(Good());
        _host.RunFrames(3);
        Assert.True(bad.isDone);
        // One step at the start plus one in each of three frames makes 4, so the failing neighbour
        // cost this task no frame.
        Assert.Equal(4, good);
        Assert.Contains(_host.Exceptions, e => e.error.Message == "boom");
    }

    private sealed class Marker : MonoBehaviour
    {
        /// <summary>
        /// Static, so that one list receives the events of all markers in order, including those of
        /// scenes already unloaded. A test has to clear it before use.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Label = "";
        protected override void Awake() => Events.Add("awake:" + Label);
        protected override void OnDestroy() => Events.Add("destroy:" + Label);
    }

    [Fact]
    public void SingleReplacesAdditiveAddsAndKeptObjectsSurvive()
    {
        Marker.Events.Clear();
        SceneManager.Register("A", 0, _ =>
        {
            new GameObject("a").AddComponent<Marker>().Label = "a";
            var keep = new GameObject("keep");
            keep.AddComponent<Marker>().Label = "keep"; // fields set by the builder are seen by Awake
            EngineObject.DontDestroyOnLoad(keep);
        });
        // The label comes from the scene handed to the builder, so "awake:B" also shows that the
        // builder received the right scene.
        SceneManager.Register("B", 1, s => new GameObject("b").AddComponent<Marker>().Label = s.name);
        SceneManager.Register("Top", 2, _ => new GameObject("top").AddComponent<Marker>().Label = "top");

        SceneManager.LoadScene(0);
        SceneManager.LoadScene("Top", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was; only a single load changes it.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(SceneManager.IsLoaded("Top"));

        // A single load first destroys the objects of both loaded scenes and then wakes the new
        // ones. "keep" gets no destroy event, and it does not add to sceneCount.
        SceneManager.LoadScene("B");
        Assert.Equal(new[] { "awake:a", "awake:keep", "awake:top", "destroy:a", "destroy:top", "awake:B" }, Marker.Events);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.False(SceneManager.IsLoaded("A"));
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Null(GameObject.Find("a"));
        Assert.Equal("B", GameObject.Find("b")!.scene.name);
    }

    [Fact]
    public void AsyncLoadReportsProgressOverFramesAndCompletes()
    {
        SceneManager.Register("Start", 0, scene => _ = new GameObject("start"));
        SceneManager.Register("Next", 1, scene => _ = new GameObject("next"));
        SceneManager.LoadScene("Start");
        var op = SceneManager.LoadSceneAsync("Next");
        var seen = new List<float>();
        var completed = 0;
        // Subscribing after the call returns works only because the load does not finish inside
        // LoadSceneAsync.
        op.completed += _ => completed++;
        // The condition doubles as a probe: each time the host evaluates it, the current progress
        // is added to the list.
        Assert.True(_host.RunUntil(() => { seen.Add(op.progress); return op.isDone; }, 2f));
        Assert.True(seen.Count >= 3, "progress must be visible over a few frames");
        // Comparing the list with its sorted self checks that progress never goes backwards; equal
        // neighbours are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.Null(GameObject.Find("start"));
        Assert.NotNull(GameObject.Find("next"));
    }

    [Fact]
    public void HostsInSequenceStartClean()
    {
        SceneManager.Register("X", 0, _ => { });
        PlayerPrefsSet();
        // The class disposes this host again after the test, so a second Dispose must do no harm.
        // DataFolder must also stay readable afterwards, as the last checks use it.
        _host.Dispose();
        using var second = new HeadlessHost();
        Assert.False(SceneManager.IsRegistered("X"));
        Assert.False(Storage.PlayerPrefs.HasKey("k"));
        Assert.Equal(0, Time.frameCount);
        Assert.NotEqual(_host.DataFolder, second.DataFolder);
        Assert.False(Directory.Exists(_host.DataFolder));
    }

    /// <summary>
    /// Saving as well as setting puts the value into the first host's storage, so its absence later
    /// shows that the second host does not share it.
    /// </summary>
    private static void PlayerPrefsSet() { Storage.PlayerPrefs.SetInt("k", 1); Storage.PlayerPrefs.Save(); }
}

[Collection("Engine")]
public sealed class TaskStartTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class StartsInAwake : MonoBehaviour
    {
        public int Ticks;
        protected override void Awake() => StartCoroutine(Count());
        private IEnumerator Count() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void TaskStartedInAwakeRunsButInactiveOwnerCannotStartOne()
    {
        StartsInAwake? s = null;
        SceneManager.Register("S", 0, _ => s = new GameObject("s").AddComponent<StartsInAwake>());
        SceneManager.LoadScene("S");
        _host.RunFrames(3);
        // The first step runs as Awake starts the task, and three frames add one each: 1 + 3 = 4.
        Assert.Equal(4, s!.Ticks);

        s.gameObject.SetActive(false);
        var co = s.StartCoroutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.True(co.isDone);
    }
}

/// <summary>
/// Keeps no host in a field, because the test itself must decide when one host ends and the next
/// one opens the same folder.
/// </summary>
[Collection("Engine")]
public sealed class HostShutdownTests
{
    /// <summary>
    /// Writes a preference at the last possible moment. It reaches the disk only if the host
    /// destroys its objects before it saves.
    /// </summary>
    private sealed class SavesOnDestroy : MonoBehaviour
    {
        protected override void OnDestroy() => Storage.PlayerPrefs.SetString("last", "destroyed");
    }

    [Fact]
    public void DisposingAHostOnAKeptFolderSavesThePreferences()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kutivex-keep-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block ends the first host before the second opens the folder. Save is
            // never called here, so both values depend on Dispose writing them.
            using (var host = new HeadlessHost(folder))
            {
                Storage.PlayerPrefs.SetInt("exam", 3);
                new GameObject("s").AddComponent<SavesOnDestroy>();
                host.RunFrames(1);
            }
            using var again = new HeadlessHost(folder);
            Assert.Equal(3, Storage.PlayerPrefs.GetInt("exam"));
            Assert.Equal("destroyed", Storage.PlayerPrefs.GetString("last"));
        }
        finally
        {
            // A folder passed in by the caller outlives its host, so the test removes it. The
            // second host is already disposed here, since its scope ends with the try block.
            Directory.Delete(folder, recursive: true);
        }
    }
}
