using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work advanced once per frame until it reports that it is finished.</summary>
internal interface IFrameOperation
{
    bool Advance(EngineRuntime rt);
}

/// <summary>
/// The world: scenes, objects, the frame loop and its tasks. A host owns one runtime and calls
/// <see cref="Tick"/> once per frame. Creating a runtime makes it the current one; the engine's static names
/// forward to its <see cref="EngineState"/>, so hosts can follow each other in one process.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private static readonly object _currentGate = new();

    /// <summary>The runtime of the running host (created on first use when no host made one).</summary>
    public static EngineRuntime Current => _current ?? CreateCurrent();

    // Apart from the getter, whose lock would keep it from being inlined into every time and object access.
    private static EngineRuntime CreateCurrent()
    {
        lock (_currentGate) return _current ??= new EngineRuntime();
    }

    public static bool HasCurrent => _current is not null;

    internal readonly FrameClock Time = new();
    internal readonly EngineState State = new();
    private object? _layerAbove;

    /// <summary>
    /// The state of the layer above the engine (the app) for this run: made on first use and gone with the runtime,
    /// so every new host starts that layer afresh as well.
    /// </summary>
    public T RunState<T>(Func<T> create) where T : class
    {
        if (Volatile.Read(ref _layerAbove) is T current) return current;
        var made = create();
        return Interlocked.CompareExchange(ref _layerAbove, made, null) switch
        {
            null => made,
            T other => other,
            _ => throw new InvalidOperationException("This run already holds state of another type."),
        };
    }

    /// <summary>Starts the layer above afresh within this run.</summary>
    public void ReplaceRunState<T>(T fresh) where T : class => Volatile.Write(ref _layerAbove, fresh);
    internal readonly SceneRegistry Scenes;
    internal readonly List<Coroutine> Tasks = new();
    internal readonly Physics.PhysicsWorld Physics;
    internal readonly List<UI.ILayoutController> Layouts = new();

    private readonly List<MonoBehaviour?> _behaviours = new();
    private int _behaviourHoles;
    // The behaviours that override each per-frame method, in the order they were enabled (the others need no call).
    private readonly List<MonoBehaviour?> _fixedCalls = new(), _frameCalls = new(), _lateCalls = new();
    private readonly List<MonoBehaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> _destroyLater = new();
    private readonly List<IFrameOperation> _frameOps = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Action> _lateHooks = new();
    private bool _deferAwake;
    private double _fixedAccumulator;
    private int _pendingIo;
    private readonly SemaphoreSlim _postedSignal = new(0);

    /// <summary>Raised for every exception caught inside a lifecycle call, task or listener.</summary>
    public event Action<Exception, string>? ExceptionCaught;

    public EngineRuntime()
    {
        Scenes = new SceneRegistry(this);
        Physics = new Physics.PhysicsWorld(this);
        AddLateHook(() => UI.LayoutPass.Run(Layouts));
        lock (_currentGate) _current = this;
    }

    /// <summary>Thread id of the frame loop (the thread that last ran <see cref="Tick"/>).</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Runs an action on the frame loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        _postedSignal.Release();
    }

    /// <summary>Counts real-world work in flight (web requests), so a manual clock can wait for it.</summary>
    internal void BeginIo() => Interlocked.Increment(ref _pendingIo);
    internal void EndIo() => Interlocked.Decrement(ref _pendingIo);
    public int PendingIo => Volatile.Read(ref _pendingIo);

    /// <summary>Something posted to the frame loop waits for the next frame (an answer that came in, say).</summary>
    public bool HasPosted => !_posted.IsEmpty;

    /// <summary>Blocks up to <paramref name="timeout"/> for something to be posted to the frame loop.</summary>
    public void Dispose() => _postedSignal.Dispose();

    public bool WaitForPosted(TimeSpan timeout) => !_posted.IsEmpty || _postedSignal.Wait(timeout);

    /// <summary>Registers work run after late update each frame (layout passes).</summary>
    internal void AddLateHook(Action hook) => _lateHooks.Add(hook);

    internal void ReportException(Exception e, string context)
    {
        Console.Error.WriteLine($"Exception in {context}: {e}");
        try { ExceptionCaught?.Invoke(e, context); } catch { /* a failing observer must not break the loop */ }
    }

    private enum Phase { Fixed, Update, Late }

    /// <summary>
    /// Calls one lifecycle method on every started, active behaviour. Behaviours enabled during the pass
    /// wait for the next one; a throwing behaviour does not stop the others.
    /// </summary>
    private void RunPhase(Phase phase)
    {
        // One loop per phase, with the exception handler around the loop rather than around each call, keeps
        // the per-behaviour cost to the call itself; after a throw the loop goes on with the next behaviour.
        var list = phase switch { Phase.Fixed => _fixedCalls, Phase.Update => _frameCalls, _ => _lateCalls };
        var n = list.Count;
        var i = 0;
        while (i < n)
        {
            MonoBehaviour? b = null;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed:
                        for (; i < n; i++)
                        {
                            b = list[i];
                            if (b is { _started: true, _enabledActive: true }) b.CallFixedUpdate();
                        }
                        break;
                    case Phase.Update:
                        for (; i < n; i++)
                        {
                            b = list[i];
                            if (b is { _started: true, _enabledActive: true }) b.CallUpdate();
                        }
                        break;
                    default:
                        for (; i < n; i++)
                        {
                            b = list[i];
                            if (b is { _started: true, _enabledActive: true }) b.CallLateUpdate();
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                if (b is null) ReportException(e, phase.ToString());
                else ReportPhaseException(e, phase, b);
                i++;
            }
        }
    }

    private void ReportPhaseException(Exception e, Phase phase, MonoBehaviour b) =>
        ReportException(e, $"{phase} of '{b.name}' ({b.GetType().Name})");

    // ---- component lifecycle -------------------------------------------------------------

    internal bool BeginDeferAwake()
    {
        var was = _deferAwake;
        _deferAwake = true;
        return was;
    }

    internal void EndDeferAwake(bool wasDeferring)
    {
        if (wasDeferring) return;
        _deferAwake = false;
        // Objects built by a scene builder wake once the whole scene exists, with their fields set.
        for (var i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c._destroyed && !c._awoken && c.gameObject.activeInHierarchy) ActivateComponent(c);
        }
        _pendingAwake.Clear();
    }

    internal void ActivateComponent(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            if (_deferAwake) { _pendingAwake.Add(c); return; }
            c._awoken = true;
            try { c.InternalAwake(); }
            catch (Exception e) { ReportException(e, $"Awake of '{c.name}' ({c.GetType().Name})"); }
            if (c._destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c is Behaviour { enabled: true, _enabledActive: false } b)
        {
            b._enabledActive = true;
            try { b.InternalEnable(); }
            catch (Exception e) { ReportException(e, $"OnEnable of '{c.name}' ({c.GetType().Name})"); }
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (c is Behaviour { _enabledActive: true } b)
        {
            b._enabledActive = false;
            try { b.InternalDisable(); }
            catch (Exception e) { ReportException(e, $"OnDisable of '{c.name}' ({c.GetType().Name})"); }
        }
    }

    internal void RegisterBehaviour(MonoBehaviour b)
    {
        if (b._updateIndex < 0)
        {
            b._updateIndex = _behaviours.Count;
            _behaviours.Add(b);
            var kinds = b.Kinds;
            if ((kinds & BehaviourKinds.Kind.FixedUpdate) != 0) { b._fixedSlot = _fixedCalls.Count; _fixedCalls.Add(b); }
            if ((kinds & BehaviourKinds.Kind.Update) != 0) { b._frameSlot = _frameCalls.Count; _frameCalls.Add(b); }
            if ((kinds & BehaviourKinds.Kind.LateUpdate) != 0) { b._lateSlot = _lateCalls.Count; _lateCalls.Add(b); }
        }
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void UnregisterBehaviour(MonoBehaviour b)
    {
        if (b._updateIndex < 0) return;
        _behaviours[b._updateIndex] = null;
        b._updateIndex = -1;
        if (b._fixedSlot >= 0) { _fixedCalls[b._fixedSlot] = null; b._fixedSlot = -1; }
        if (b._frameSlot >= 0) { _frameCalls[b._frameSlot] = null; b._frameSlot = -1; }
        if (b._lateSlot >= 0) { _lateCalls[b._lateSlot] = null; b._lateSlot = -1; }
        _behaviourHoles++;
    }

    private void CompactBehaviours()
    {
        if (_behaviourHoles == 0) return;
        var w = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is null) continue;
            b._updateIndex = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
        Compact(_fixedCalls, static (b, i) => b._fixedSlot = i);
        Compact(_frameCalls, static (b, i) => b._frameSlot = i);
        Compact(_lateCalls, static (b, i) => b._lateSlot = i);
        _behaviourHoles = 0;
    }

    private static void Compact(List<MonoBehaviour?> list, Action<MonoBehaviour, int> place)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            place(b, w);
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Every active and enabled behaviour, in the order they were enabled.</summary>
    internal IEnumerable<MonoBehaviour> ActiveBehaviours()
    {
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b is not null) yield return b;
        }
    }

    // ---- destruction ----------------------------------------------------------------------

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);
    internal void DestroyLater(EngineObject o, double at) => _destroyLater.Add((o, at));

    internal void DestroyNow(EngineObject o)
    {
        if (o._destroyed) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: ReportException(new InvalidOperationException("A transform cannot be destroyed; destroy its object."), "Destroy"); o._pendingDestroy = false; break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Disable the whole subtree first, then destroy it, as a scene teardown would.
        DisableTree(go);
        DestroyTree(go);
        var t = go.transform;
        if (t.parent is null) go.scene.RemoveRoot(go);
        else t.DetachFromParent();
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray()) DeactivateComponent(c);
        go._activeInHierarchy = false;
        foreach (var child in go.transform.ChildrenSnapshot()) DisableTree(child.gameObject);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.ChildrenSnapshot()) DestroyTree(child.gameObject);
        foreach (var c in go.Components.ToArray())
        {
            if (c._destroyed) continue;
            c._destroyed = true;
            if (c._awoken)
            {
                try { c.InternalDestroy(); }
                catch (Exception e) { ReportException(e, $"OnDestroy of '{c.name}' ({c.GetType().Name})"); }
            }
        }
        go._destroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        DeactivateComponent(c);
        c._destroyed = true;
        if (c._awoken)
        {
            try { c.InternalDestroy(); }
            catch (Exception e) { ReportException(e, $"OnDestroy of '{c.name}' ({c.GetType().Name})"); }
        }
        c.gameObject.RemoveComponent(c);
    }

    // ---- frame loop ---------------------------------------------------------------------

    internal void AddSceneOperation(IFrameOperation op) => _frameOps.Add(op);

    /// <summary>
    /// Runs one frame: posted completions, scene operations, Start, fixed steps owed (FixedUpdate and
    /// trigger contacts), Update, tasks, LateUpdate, layout, end-of-frame tasks, deferred destruction.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        MainThreadId = Environment.CurrentManagedThreadId;
        var clock = Time;
        clock.frameCount++;
        clock.unscaledDeltaTime = deltaSeconds;
        clock.unscaledTimeD += deltaSeconds;
        clock.deltaTime = deltaSeconds * clock.timeScale;
        clock.timeD += clock.deltaTime;

        DrainPosted();
        RunFrameOperations();
        RunStarts();

        _fixedAccumulator += Math.Min(clock.deltaTime, clock.maximumDeltaTime);
        var step = clock.fixedDeltaTime;
        while (_fixedAccumulator + 1e-9 >= step)
        {
            _fixedAccumulator -= step;
            clock.fixedTimeD += step;
            clock.fixedStepCount++;
            clock.inFixedTimeStep = true;
            try
            {
                RunPhase(Phase.Fixed);
                Physics.Step();
            }
            finally { clock.inFixedTimeStep = false; }
            RunTasks(endOfFrame: false, fixedOnly: true);
        }

        RunPhase(Phase.Update);
        RunTasks(endOfFrame: false, fixedOnly: false);
        RunPhase(Phase.Late);
        // Hooks are registered when the runtime is made, never during a frame: no copy needed.
        for (var i = 0; i < _lateHooks.Count; i++)
        {
            try { _lateHooks[i](); } catch (Exception e) { ReportException(e, "layout"); }
        }
        RunTasks(endOfFrame: true, fixedOnly: false);
        RunDestruction();
        CompactBehaviours();
    }

    /// <summary>Runs what was posted so far (the host's frame step does this before input; the tick again).</summary>
    public void RunPosted()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        DrainPosted();
    }

    private void DrainPosted()
    {
        // Only what was posted before this frame began; new posts wait for the next frame.
        var n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { ReportException(e, "completion callback"); }
        }
        while (_postedSignal.CurrentCount > _posted.Count && _postedSignal.Wait(0)) { }
    }

    private void RunFrameOperations()
    {
        if (_frameOps.Count == 0) return;
        foreach (var op in _frameOps.ToArray())
        {
            bool done;
            try { done = op.Advance(this); }
            catch (Exception e) { ReportException(e, "scene operation"); done = true; }
            if (done) _frameOps.Remove(op);
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            b._startQueued = false;
            if (b._destroyed || b._started) continue;
            if (!b._enabledActive) continue; // queued again when it is enabled
            b._started = true;
            try { b.CallStart(); }
            catch (Exception e) { ReportException(e, $"Start of '{b.name}' ({b.GetType().Name})"); }
        }
    }

    private void RunTasks(bool endOfFrame, bool fixedOnly)
    {
        var tasks = Tasks;
        var n = tasks.Count;
        for (var i = 0; i < n; i++)
        {
            var co = tasks[i];
            if (co.isDone) continue;
            if (!co.Owner._enabledActive) { co.Finish(); continue; }
            if (fixedOnly && !co.WaitsForFixedStep) continue;
            if (co.Ready(endOfFrame)) co.Step();
        }
        if (!endOfFrame) return;
        tasks.RemoveAll(static c => c.isDone);
    }

    private void RunDestruction()
    {
        if (_destroyLater.Count > 0)
        {
            for (var i = _destroyLater.Count - 1; i >= 0; i--)
            {
                var (o, at) = _destroyLater[i];
                if (Time.timeD + 1e-6 < at) continue;
                _destroyLater.RemoveAt(i);
                EngineObject.Destroy(o);
            }
        }
        // Destroying can queue more (OnDestroy destroying others); bounded so a cycle cannot hang the loop.
        for (var round = 0; round < 16 && _destroyQueue.Count > 0; round++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Destroys every object, running OnDisable and OnDestroy (host shutdown).</summary>
    public void Shutdown()
    {
        Scenes.DestroyAll();
        Tasks.Clear();
        _frameOps.Clear();
    }
}
