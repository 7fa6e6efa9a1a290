namespace Engine;

/// <summary>
/// Base of everything that lives in the world. An object converts to false once destroyed, so
/// <c>if (obj)</c> reads as "exists and not destroyed".
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string name { get => _name; set => _name = value ?? ""; }

    internal bool _destroyed;
    internal bool _pendingDestroy;

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => _destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>
    /// A destroyed object compares equal to null, so a cached reference to an object of an unloaded scene
    /// reads as missing. Use <c>is null</c> for a plain reference test.
    /// </summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        var aMissing = a is null || a._destroyed;
        var bMissing = b is null || b._destroyed;
        return aMissing && bMissing;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed || obj._pendingDestroy) return;
        obj._pendingDestroy = true;
        EngineRuntime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object or component at the end of the frame that is <paramref name="delaySeconds"/> away.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0) { Destroy(obj); return; }
        EngineRuntime.Current.DestroyLater(obj, Time.time + delaySeconds);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (the root of the given object) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go._destroyed) return;
        var root = go.transform.root.gameObject;
        EngineRuntime.Current.Scenes.MoveToDontDestroy(root);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        EngineRuntime.Current.Scenes.VisitComponents(includeInactive, c =>
        {
            if (c is T t) { found = t; return false; }
            return true;
        });
        return found;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        EngineRuntime.Current.Scenes.VisitComponents(includeInactive, c =>
        {
            if (c is T t) list.Add(t);
            return true;
        });
        return list.ToArray();
    }
}
