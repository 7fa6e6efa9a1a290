/*
 * Checks the order in which the engine calls component messages, how object lookup and transforms
 * behave, and that one failing component does not stop the rest. A test builds objects, steps a
 * headless host by a chosen frame time and compares the result with what Recorder components wrote
 * to one static log. Take hands over that log and empties it, so a test can examine one stretch of
 * frames at a time. Because the log is static, it is cleared before each test and the tests must
 * not run in parallel.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>
/// Writes one "tag.Message" entry for each engine message it receives. Exact strings are compared,
/// so renaming an entry breaks the expected lists.
/// </summary>
internal sealed class Recorder : MonoBehaviour
{
    /// <summary>
    /// Shared by every recorder, so that the order of messages between different objects shows up
    /// in one sequence.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Id = "";
    /// <summary>
    /// Worked out at each call. On an active object Awake and OnEnable run inside AddComponent,
    /// before a caller can set Id, so those entries carry the object's name.
    /// </summary>
    private string Tag => Id.Length > 0 ? Id : name;
    protected override void Awake() => Log.Add($"{Tag}.Awake");
    protected override void OnEnable() => Log.Add($"{Tag}.OnEnable");
    protected override void Start() => Log.Add($"{Tag}.Start");
    protected override void Update() => Log.Add($"{Tag}.Update");
    protected override void LateUpdate() => Log.Add($"{Tag}.LateUpdate");
    protected override void FixedUpdate() => Log.Add($"{Tag}.FixedUpdate");
    protected override void OnDisable() => Log.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
    protected override void OnApplicationPause(bool p) => Log.Add($"{Tag}.Pause({p})");
    protected override void OnApplicationFocus(bool f) => Log.Add($"{Tag}.Focus({f})");
    protected override void OnApplicationQuit() => Log.Add($"{Tag}.Quit");
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static log depends on.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, and this initializer runs before the constructor
    /// body, so the host exists by the time the log is cleared.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Recorder.Log.Clear();
    public void Dispose() => _host.Dispose();

    private static List<string> Take()
    {
        // The copy has to come first: returning the static list itself would hand back a list that
        // the next line empties.
        var copy = Recorder.Log.ToList();
        Recorder.Log.Clear();
        return copy;
    }

    [Fact]
    public void FirstFrameRunsAwakeEnableStartThenUpdates()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // No frame has run yet: both messages come from within AddComponent, while Start waits for
        // the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());
        // A frame of 1/50 s holds exactly one fixed step, hence the single FixedUpdate, which
        // comes after Start and before Update.
        _host.RunFrames(1, 1f / 50f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Take());
        _host.RunFrames(1, 1f / 100f); // half a fixed step: no FixedUpdate this frame
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());
    }

    /// <summary>
    /// Each row holds a label, an action applied to the active object "a", and the log expected
    /// after one frame without Start and the update messages. The "--" entries are written by the
    /// actions themselves, to show what happened before and after a given point.
    /// </summary>
    public static IEnumerable<object[]> Scenarios() => new[]
    {
        new object[] { "added to inactive object wakes on activation", (Action<GameObject>)(go =>
        {
            // Deactivating before the component is added holds back Awake, so the mark lands ahead
            // of it.
            go.SetActive(false);
            go.AddComponent<Recorder>();
            Recorder.Log.Add("--");
            go.SetActive(true);
        }), new[] { "--", "a.Awake", "a.OnEnable" } },
        new object[] { "deactivating a parent disables the child, reactivating enables it", (Action<GameObject>)(go =>
        {
            // Only the child has a recorder, so the parent's own switching leaves no entries. The
            // child is enabled twice but wakes once.
            var child = new GameObject("c", go.transform);
            child.AddComponent<Recorder>();
            go.SetActive(false);
            go.SetActive(true);
        }), new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" } },
        new object[] { "disabled component still wakes but is not enabled", (Action<GameObject>)(go =>
        {
            // The object must be inactive while the component is disabled; otherwise AddComponent
            // would already have enabled it.
            go.SetActive(false);
            var r = go.AddComponent<Recorder>();
            r.enabled = false;
            go.SetActive(true);
            Recorder.Log.Add("--");
            r.enabled = true;
        }), new[] { "a.Awake", "--", "a.OnEnable" } },
        new object[] { "destroy is deferred to the end of the frame", (Action<GameObject>)(go =>
        {
            go.AddComponent<Recorder>();
            // The object is only marked here. OnDisable and OnDestroy follow in the frame the test
            // runs afterwards, hence after the mark.
            EngineObject.Destroy(go);
            Recorder.Log.Add("--");
        }), new[] { "a.Awake", "a.OnEnable", "--", "a.OnDisable", "a.OnDestroy" } },
        new object[] { "inactive object that never woke gets no OnDestroy", (Action<GameObject>)(go =>
        {
            go.SetActive(false);
            go.AddComponent<Recorder>();
            EngineObject.Destroy(go);
        }), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void LifecycleOrder(string scenario, Action<GameObject> act, string[] expected)
    {
        // The label only serves to name the case in the test results.
        _ = scenario;
        var go = new GameObject("a");
        act(go);
        _host.RunFrames(1, 0f); // zero-length frame: destruction happens, no fixed step
        // The suffix "Update" also matches FixedUpdate and LateUpdate, so this leaves just the
        // wake, enable, disable and destroy entries and the marks.
        var log = Take().Where(l => !l.EndsWith(".Start", StringComparison.Ordinal) && !l.EndsWith("Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected, log);
        Assert.Empty(_host.Exceptions);
    }

    private sealed class Spawner : MonoBehaviour
    {
        public int Spawned;
        protected override void Update()
        {
            // The old count is compared and the raised one names the object: 0 gives "s1", 2 gives
            // "s3", and from 3 on nothing is created.
            if (Spawned++ < 3) new GameObject("s" + Spawned).AddComponent<Recorder>();
        }
    }

    [Fact]
    public void ObjectsAddedDuringUpdateStartNextFrame()
    {
        new GameObject("spawner").AddComponent<Spawner>();
        _host.RunFrames(1, 0f);
        // LateUpdate entries are filtered out, so the test leaves open whether a new object gets
        // one in the frame that created it. It does demand that s1 has neither Start nor Update
        // yet.
        Assert.Equal(new[] { "s1.Awake", "s1.OnEnable" }, Take().Where(x => !x.Contains("Late")));
        _host.RunFrames(1, 0f);
        // The spawner is older than s1 and updates first, so s2 wakes before the s1.Update entry.
        Assert.Equal(new[] { "s1.Start", "s2.Awake", "s2.OnEnable", "s1.Update" }, Take().Where(x => !x.Contains("Late")));
    }

    [Fact]
    public void ApplicationEventsReachActiveBehaviours()
    {
        new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("b");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        // Drops the wake, enable and disable entries, leaving only the application events to
        // compare.
        Take();
        Application.Pause(true);
        Application.Focus(false);
        Application.Quit();
        // A repeated quit must not be announced again: the expected list holds one a.Quit.
        Application.Quit();
        Assert.Equal(new[] { "a.Pause(True)", "a.Focus(False)", "a.Quit" }, Take());
        Assert.True(_host.Platform.QuitRequested);
    }

    [Fact]
    public void FindObjectOfTypeSeesKeptAndActiveObjectsOnly()
    {
        var kept = new GameObject("kept").AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(kept);
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Spawner>();
        hidden.SetActive(false);
        Assert.Same(kept, EngineObject.FindObjectOfType<Recorder>());
        Assert.Null(EngineObject.FindObjectOfType<Spawner>());
        Assert.NotNull(EngineObject.FindObjectOfType<Spawner>(includeInactive: true));
        Assert.Equal("DontDestroyOnLoad", kept.gameObject.scene.name);
    }

    [Fact]
    public void TransformHierarchyComposesWorldMatrices()
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        parent.transform.localRotation = Mathf.Euler(0, 90, 0);
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(0, 0, 1);
        // Rotating +Z by 90° about Y gives +X; scaled by 2 and moved by the parent: (3, 0, 0).
        AssertNear(new System.Numerics.Vector3(3, 0, 0), child.transform.position);
        // The child's own position maps back to its local origin, so adding (0, 0, 1) must give
        // exactly that vector.
        AssertNear(new System.Numerics.Vector3(0, 0, 1), child.transform.InverseTransformPoint(child.transform.position) + new System.Numerics.Vector3(0, 0, 1));
        // Keeping the world pose while detaching moves the parent's 90° turn and offset into the
        // child's local values.
        child.transform.SetParent(null, worldPositionStays: true);
        AssertNear(new System.Numerics.Vector3(3, 0, 0), child.transform.position);
        Assert.Equal(90f, child.transform.eulerAngles.Y, 2);
        Assert.Same(child, GameObject.Find("c"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, 45f, 60f, 2f, 0.5f, 3f)]
    [InlineData(0f, 90f, 0f, -1f, 2f, 1f)]
    public void LocalMatrixIsScaleThenRotationThenTranslation(float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var t = new GameObject("m").transform;
        t.localPosition = new System.Numerics.Vector3(1, -2, 3);
        t.localRotation = Mathf.Euler(ex, ey, ez);
        t.localScale = new System.Numerics.Vector3(sx, sy, sz);
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix applies
        // first: scale, then rotation, then translation.
        var expected = System.Numerics.Matrix4x4.CreateScale(t.localScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(t.localRotation)
            * System.Numerics.Matrix4x4.CreateTranslation(t.localPosition);
        var m = t.localToWorldMatrix;
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], m[r, c], 5);
    }

    [Fact]
    public void MovingAParentMovesItsChildrenWhateverTheHierarchyWentThrough()
    {
        System.Numerics.Vector3 V(float x) => new(x, 0, 0);
        var p = new GameObject("p").transform;
        var a = new GameObject("a", p).transform;
        a.localPosition = V(1);
        AssertNear(V(1), a.position);
        // The child's position was read just before this move, so a world position cached then and
        // not refreshed would fail the next check.
        p.position = V(10);
        AssertNear(V(11), a.position);

        a.SetParent(null, worldPositionStays: true); // p is a leaf now
        p.position = V(20);
        AssertNear(V(11), a.position);
        var b = new GameObject("b", p).transform; // and has a child again
        b.localPosition = V(2);
        AssertNear(V(22), b.position);
        p.position = V(30);
        AssertNear(V(32), b.position);

        // Without keeping the world pose, b retains its local 2 and lands at 11 + 2 = 13.
        b.SetParent(a, worldPositionStays: false); // under a, which was a root leaf
        AssertNear(V(13), b.position);
        a.position = V(0);
        AssertNear(V(2), b.position);
        p.gameObject.AddComponent<UI.RectTransform>(); // the swap hands over no children: p has none
        // The added RectTransform replaces the transform that p refers to, so the current one is
        // fetched through the game object. With a at local 0 and b at local 2, moving it to 100
        // puts b at 102.
        a.SetParent(p.gameObject.transform, worldPositionStays: false);
        p.gameObject.transform.position = V(100);
        AssertNear(V(102), b.position);
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void FixedUpdate() => throw new InvalidOperationException("fixed");
        protected override void Update() => throw new InvalidOperationException("update");
        protected override void LateUpdate() => throw new InvalidOperationException("late");
    }

    [Fact]
    public void ABehaviourThatThrowsInEveryPhaseDoesNotStopTheOthers()
    {
        var before = new GameObject("before").AddComponent<Recorder>();
        new GameObject("thrower").AddComponent<Thrower>();
        new GameObject("thrower too").AddComponent<Thrower>();
        new GameObject("after").AddComponent<Recorder>();
        _host.RunFrames(1, 0.02f);
        // Discards the first frame, whose log also contains the Awake, OnEnable and Start entries.
        Take();
        _host.RunFrames(2, 0.02f);

        var perFrame = new[] { "before.FixedUpdate", "after.FixedUpdate", "before.Update", "after.Update", "before.LateUpdate", "after.LateUpdate" };
        Assert.Equal(perFrame.Concat(perFrame), Take());
        // Three phases, two throwers and three frames give 18 exceptions. The first frame counts
        // too, since only the log was emptied, and each 0.02 s frame contains one fixed step.
        Assert.Equal(3 * 2 * 3, _host.Exceptions.Count);
        Assert.Contains(_host.Exceptions, x => x.context == "Update of 'thrower too' (Thrower)");
        Assert.True(before.isActiveAndEnabled);
    }

    private sealed class Plain : MonoBehaviour { }

    [Fact]
    public void ComponentsFollowTheirObjectOntoARectTransform()
    {
        var go = new GameObject("turns into ui");
        var script = go.AddComponent<Plain>();
        var before = script.transform;
        // Adding a RectTransform swaps out the object's transform. Components added before and
        // after must both report the new one, while a reference taken earlier still points at the
        // old.
        var rect = go.AddComponent<UI.RectTransform>();
        Assert.NotSame(before, rect);
        Assert.Same(rect, script.transform);
        Assert.Same(rect, go.transform);
        Assert.Same(rect, rect.transform);
        Assert.Same(rect, go.AddComponent<Plain>().transform);
    }

    /// <summary>
    /// Compares by straight-line distance, strictly below eps, rather than per coordinate. The
    /// camera tests use it as well.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float eps = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
