/*
 * Models one node of the scene tree: a component list, a transform that links it to parent and
 * children, and the flags that decide whether its components run. The constructor places the
 * object under a parent or among a scene's roots before any other component is attached.
 * AddComponent and SetActive both end in the current EngineRuntime, which activates or deactivates
 * the components, so an EngineRuntime must be current. The lookup methods skip components marked
 * destroyed, and search down or up the tree through the transform.
 */
namespace Engine;

/// <summary>A scene object: name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform goes in first, and a later swap to a rect transform reuses its slot, so
    /// searches in component order keep their order.
    /// </summary>
    private readonly List<Component> _components = new(4);
    internal Transform _transform;
    internal Scene? _scene; // set on root objects; children take their root's scene
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of _activeSelf combined with the parent's own cached value. PropagateActive
    /// keeps it current, so reading it needs no walk up the tree.
    /// </summary>
    internal bool _activeInHierarchy;
    private int _layer;

    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
    }

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>
    /// Only roots store a scene, so a child walks up to its root. A root without one falls back to
    /// the active scene.
    /// </summary>
    public Scene scene => _transform.root.gameObject._scene ?? EngineRuntime.Current.Scenes.GetActiveScene();
    public GameObject gameObject => this;

    /// <summary>
    /// Creates an object in the active scene (the scene being built while its builder runs), or under
    /// <paramref name="parent"/>. Under a UI parent the object gets a <see cref="UI.RectTransform"/>.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, parent is UI.RectTransform) { }

    public GameObject(string name, Transform? parent, bool ui)
    {
        this.name = name;
        var rt = EngineRuntime.Current;
        _transform = ui ? new UI.RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        // A parent whose gameObject tests false counts as no parent, and the new object becomes a
        // root.
        if (parent is not null && parent.gameObject)
        {
            _transform.SetParentInternal(parent);
            _activeInHierarchy = parent.gameObject._activeInHierarchy;
        }
        else
        {
            var scene = rt.Scenes.SceneForNewObjects();
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
        // The constructor does not pass the transform to ActivateComponent, so the flag is set by
        // hand.
        _transform._awoken = true;
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = _transform.parent;
        // A root has no parent to hold it back, so it counts as having an active one.
        PropagateActive(parent is null || parent.gameObject._activeInHierarchy);
    }

    internal void PropagateActive(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        // Nothing below can change when this value stays the same, so the walk stops here. With an
        // inactive parent, SetActive(true) on a child gives false && true = false: only
        // _activeSelf changes, and it takes effect once the parent is activated.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var rt = EngineRuntime.Current;
        // Activation can run component code that adds or removes components, so the loop walks a
        // copy. The destroyed check skips entries that an earlier callback destroyed.
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            if (now) rt.ActivateComponent(c); else rt.DeactivateComponent(c);
        }
        // Passes the field rather than now, because a component callback above may have called
        // SetActive on this object and changed it.
        foreach (var child in _transform.ChildrenSnapshot())
            child.gameObject.PropagateActive(_activeInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        // An object has one transform, so asking for a RectTransform returns the present one or
        // converts the plain one in place.
        if (typeof(T) == typeof(UI.RectTransform))
        {
            if (_transform is UI.RectTransform existing) return (T)(Component)existing;
            return (T)(Component)SwapToRectTransform();
        }
        if (typeof(T) == typeof(Transform)) return (T)(Component)_transform;
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        if (type == typeof(UI.RectTransform)) return _transform as UI.RectTransform ?? SwapToRectTransform();
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // The swap comes before Attach, so the new component is attached to an object that already
        // has its rect transform.
        if (c is UI.IRequiresRectTransform && _transform is not UI.RectTransform) SwapToRectTransform();
        c.Attach(this);
        _components.Add(c);
        _triggerReceivers = null;
        // On an inactive object the component is only stored; PropagateActive activates it when
        // the object becomes active.
        if (_activeInHierarchy) EngineRuntime.Current.ActivateComponent(c);
    }

    /// <summary>Replaces a plain transform with a rect transform, keeping parent, children and pose.</summary>
    private UI.RectTransform SwapToRectTransform()
    {
        var old = _transform;
        var rt = new UI.RectTransform();
        rt.Attach(this);
        rt._awoken = true;
        rt.CopyFrom(old);
        // Takes over the old transform's index, so component order is unchanged.
        _components[_components.IndexOf(old)] = rt;
        _triggerReceivers = null;
        _transform = rt;
        // Components hold their own reference to the transform, which would still point at the old
        // one without this loop.
        foreach (var c in _components) c._transformRef = rt;
        // Lookups and activation skip destroyed components, so code that still holds the old
        // transform can tell it is retired.
        old._destroyed = true;
        return rt;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        _triggerReceivers = null;
    }

    /// <summary>
    /// Null means the array must be rebuilt; attaching, swapping and removing components reset it.
    /// </summary>
    private MonoBehaviour[]? _triggerReceivers;

    /// <summary>
    /// The behaviours that handle trigger contacts, in component order. Built again after the components
    /// change, so a caller walking one is not disturbed by a handler adding or removing components.
    /// </summary>
    internal MonoBehaviour[] TriggerReceivers => _triggerReceivers ??= FindTriggerReceivers();

    /// <summary>
    /// Counts first and fills second, so the array has the exact size. With three behaviours of
    /// which one overrides OnTriggerEnter, n is 1 and the array holds just that one.
    /// </summary>
    private MonoBehaviour[] FindTriggerReceivers()
    {
        var n = 0;
        foreach (var c in _components)
            if (c is MonoBehaviour mb && (mb.Kinds & BehaviourKinds.Kind.Trigger) != 0) n++;
        if (n == 0) return Array.Empty<MonoBehaviour>();
        var found = new MonoBehaviour[n];
        n = 0;
        foreach (var c in _components)
            if (c is MonoBehaviour mb && (mb.Kinds & BehaviourKinds.Kind.Trigger) != 0) found[n++] = mb;
        return found;
    }

    /// <summary>
    /// A live view of the list, not a copy: adding or removing components while enumerating it
    /// throws.
    /// </summary>
    internal IReadOnlyList<Component> Components => _components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cannot have children active in the hierarchy, so the whole branch is
        // skipped. The search is depth first: this object, then the first child's full subtree,
        // then the next child.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < _transform.childCount; i++)
        {
            var found = _transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The recursion fills one shared list, parents before children, without building an array per
    /// level.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        for (var i = 0; i < _transform.childCount; i++)
            _transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name (or "a/b/c" path from a root) in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        GameObject? found = null;
        var parts = name.Split('/');
        EngineRuntime.Current.Scenes.VisitObjects(false, go =>
        {
            if (parts.Length == 1)
            {
                if (go.name == name) { found = go; return false; }
                return true;
            }
            // For "a/b/c" a root named "a" is matched, then its transform looks up "b/c". If that
            // fails, the callback returns true and another root named "a" can still match.
            if (go.transform.parent is null && go.name == parts[0])
            {
                var t = go.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t is not null && t.gameObject.activeInHierarchy) { found = t.gameObject; return false; }
            }
            return true;
        });
        return found;
    }

    /// <summary>
    /// Compares the tag exactly, including case, and gives null when no visited object matches.
    /// </summary>
    public static GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        EngineRuntime.Current.Scenes.VisitObjects(false, go =>
        {
            if (go.tag == tag) { found = go; return false; }
            return true;
        });
        return found;
    }
}
