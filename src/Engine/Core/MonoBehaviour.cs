using System.Collections;

namespace Engine;

/// <summary>
/// A scripted component. Override the lifecycle methods you need; the engine calls them on the frame loop.
/// Awake runs once when the object is first active (after the builder of the scene it was built in),
/// OnEnable/OnDisable follow the active-and-enabled state, Start runs before the first Update.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool _started;
    internal bool _startQueued;
    internal int _updateIndex = -1;
    // Places in the runtime's lists of behaviours that override FixedUpdate, Update and LateUpdate.
    internal int _fixedSlot = -1, _frameSlot = -1, _lateSlot = -1;
    private int _kinds = -1;
    internal BehaviourKinds.Kind Kinds => (BehaviourKinds.Kind)(_kinds >= 0 ? _kinds : _kinds = (int)BehaviourKinds.Of(GetType()));
    internal List<Coroutine>? _coroutines;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallQuit() => OnApplicationQuit();

    internal override void InternalAwake() => Awake();
    internal override void InternalEnable()
    {
        EngineRuntime.Current.RegisterBehaviour(this);
        OnEnable();
    }
    internal override void InternalDisable()
    {
        StopAllCoroutines();
        EngineRuntime.Current.UnregisterBehaviour(this);
        OnDisable();
    }
    internal override void InternalDestroy() => OnDestroy();

    /// <summary>
    /// Starts a frame-stepped task owned by this component. It runs to its first yield at once and ends
    /// when it finishes, is stopped, or this component is disabled or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        // Awake may start tasks (it runs just before OnEnable); an inactive or disabled owner may not.
        if (_destroyed || !enabled || !gameObject.activeInHierarchy)
        {
            Console.Error.WriteLine($"Task not started: '{name}' ({GetType().Name}) is inactive or disabled.");
            co.Finish();
            return co;
        }
        (_coroutines ??= new List<Coroutine>()).Add(co);
        EngineRuntime.Current.Tasks.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    /// <summary>Stops the task that was started with this iterator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (_coroutines is null) return;
        foreach (var co in _coroutines.ToArray())
            if (co.Root == routine) co.Finish();
    }

    public void StopAllCoroutines()
    {
        if (_coroutines is null) return;
        foreach (var co in _coroutines.ToArray()) co.Finish();
        _coroutines.Clear();
    }

    /// <summary>Calls a method of this component by delegate after a delay, as a task.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeLater(action, delaySeconds));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which lifecycle methods a behaviour type overrides: the engine calls only those.</summary>
internal static class BehaviourKinds
{
    [Flags]
    internal enum Kind { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, Trigger = 8 }

    private static readonly Dictionary<Type, Kind> _known = new();

    public static Kind Of(Type type)
    {
        lock (_known)
        {
            if (!_known.TryGetValue(type, out var kind)) _known[type] = kind = Find(type);
            return kind;
        }
    }

    private static Kind Find(Type type)
    {
        var kind = Kind.None;
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes)) kind |= Kind.FixedUpdate;
        if (Overrides(type, "Update", Type.EmptyTypes)) kind |= Kind.Update;
        if (Overrides(type, "LateUpdate", Type.EmptyTypes)) kind |= Kind.LateUpdate;
        Type[] contact = [typeof(Physics.Collider)];
        if (Overrides(type, nameof(MonoBehaviour.OnTriggerEnter), contact) || Overrides(type, nameof(MonoBehaviour.OnTriggerStay), contact)
            || Overrides(type, nameof(MonoBehaviour.OnTriggerExit), contact)) kind |= Kind.Trigger;
        return kind;
    }

    private static bool Overrides(Type type, string name, Type[] args)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try
        {
            var m = type.GetMethod(name, flags, null, args, null);
            return m is null || m.DeclaringType != typeof(MonoBehaviour);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; } // when unsure, call it
    }
}
