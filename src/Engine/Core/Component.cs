namespace Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    // The object's transform, kept here so that scripts reach it in one step (the object re-points it on a swap).
    internal Transform? _transformRef;
    internal bool _awoken;

    public GameObject gameObject => _gameObject ?? NotAttached();
    public Transform transform => _transformRef ?? NotAttached()._transform;

    // Kept out of the getters so that they stay small enough to inline.
    private static GameObject NotAttached() => throw new InvalidOperationException("The component is not attached.");
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal virtual void Attach(GameObject go)
    {
        _gameObject = go;
        _transformRef = go._transform;
    }

    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Engine-side hook run once when the object first becomes active.</summary>
    internal virtual void InternalAwake() { }
    /// <summary>Engine-side hook run when the component is destroyed after having been awake.</summary>
    internal virtual void InternalDestroy() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _enabledActive; // OnEnable has run and OnDisable has not

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (!_awoken || !gameObject.activeInHierarchy) return;
            var rt = EngineRuntime.Current;
            if (value) rt.ActivateComponent(this); else rt.DeactivateComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabledActive;

    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
}
