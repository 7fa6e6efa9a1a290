using System.Numerics;

namespace Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    public float distance { get; internal set; }
    public Collider collider { get; internal set; }
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Named layers and masks of layers.</summary>
public readonly struct LayerMask
{
    private static readonly string[] _names = new string[32];

    public int value { get; }
    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    internal static void Reset()
    {
        Array.Clear(_names);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    static LayerMask() => Reset();

    /// <summary>Names a layer (8..31 are free for the app).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    public static int NameToLayer(string name) => Array.IndexOf(_names, name);
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Ray casts and overlap queries over the enabled colliders.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>Whether ray casts report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        EngineRuntime.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        EngineRuntime.Current.Physics.RaycastAll(ray, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        EngineRuntime.Current.Physics.OverlapSphere(center, radius, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => EngineRuntime.Current.Physics.IgnoreLayers(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => EngineRuntime.Current.Physics.Ignored(a, b);
}

/// <summary>The colliders of one runtime and their trigger contacts.</summary>
internal sealed class PhysicsWorld
{
    private readonly EngineRuntime _rt;
    private readonly List<Collider?> _colliders = new();
    private int _holes;
    private HashSet<(Collider, Collider)> _contacts = new();
    private HashSet<(Collider, Collider)> _next = new();
    private readonly int[] _ignore = new int[32];
    private (Collider c, Bounds b)[] _sweep = Array.Empty<(Collider, Bounds)>();

    public PhysicsWorld(EngineRuntime rt) => _rt = rt;

    public void Add(Collider c)
    {
        if (c._worldIndex >= 0) return;
        c._worldIndex = _colliders.Count;
        _colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        if (c._worldIndex < 0) return;
        _colliders[c._worldIndex] = null;
        c._worldIndex = -1;
        _holes++;
    }

    public void IgnoreLayers(int a, int b, bool ignore)
    {
        if (ignore) { _ignore[a] |= 1 << b; _ignore[b] |= 1 << a; }
        else { _ignore[a] &= ~(1 << b); _ignore[b] &= ~(1 << a); }
    }

    public bool Ignored(int a, int b) => (_ignore[a] & (1 << b)) != 0;

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            c._worldIndex = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _holes = 0;
    }

    /// <summary>
    /// One fixed step: find the trigger pairs that overlap now (sweep and prune on x), then deliver
    /// exit for pairs that ended, enter for new ones and stay for the others.
    /// </summary>
    public void Step()
    {
        Compact();
        var n = _colliders.Count;
        if (_sweep.Length < n) _sweep = new (Collider, Bounds)[Math.Max(n, _sweep.Length * 2)];
        for (var i = 0; i < n; i++) { var c = _colliders[i]!; _sweep[i] = (c, c.bounds); }
        Array.Sort(_sweep, 0, n, BoundsMinX.Instance);
        _next.Clear();
        for (var i = 0; i < n; i++)
        {
            var (a, ba) = _sweep[i];
            var maxX = ba.max.X;
            for (var j = i + 1; j < n; j++)
            {
                var (b, bb) = _sweep[j];
                if (bb.min.X > maxX) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.gameObject == b.gameObject) continue;
                if (Ignored(a.gameObject.layer, b.gameObject.layer)) continue;
                if (!ba.Intersects(bb)) continue;
                if (!Geometry.Overlap(a, b)) continue;
                _next.Add(Key(a, b));
            }
        }

        foreach (var pair in _contacts)
            if (!_next.Contains(pair)) Deliver(pair, Kind.Exit);
        foreach (var pair in _next)
            Deliver(pair, _contacts.Contains(pair) ? Kind.Stay : Kind.Enter);
        (_contacts, _next) = (_next, _contacts);
    }

    /// <summary>A pair in a fixed order. A pair whose collider went away gets its exit on the next step.</summary>
    private static (Collider, Collider) Key(Collider a, Collider b) =>
        a._id <= b._id ? (a, b) : (b, a);

    private enum Kind { Enter, Stay, Exit }

    private void Deliver((Collider a, Collider b) pair, Kind kind)
    {
        Send(pair.a, pair.b, kind);
        Send(pair.b, pair.a, kind);
    }

    // Handlers may add or remove components of their object; delivery walks a copy (reused, no garbage per contact).
    private readonly List<Component> _receivers = new();

    private void Send(Collider self, Collider other, Kind kind)
    {
        if (self._destroyed || self.gameObject._destroyed) return;
        _receivers.Clear();
        _receivers.AddRange(self.gameObject.Components);
        for (var i = 0; i < _receivers.Count; i++)
        {
            if (_receivers[i] is not MonoBehaviour { _enabledActive: true, _destroyed: false } mb) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: mb.OnTriggerEnter(other); break;
                    case Kind.Stay: mb.OnTriggerStay(other); break;
                    default: mb.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { _rt.ReportException(e, $"OnTrigger{kind} of '{mb.name}' ({mb.GetType().Name})"); }
        }
        _receivers.Clear();
    }

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        var best = float.PositiveInfinity;
        Collider? bestC = null;
        foreach (var c in _colliders)
        {
            if (c is null || !Accepts(c, mask)) continue;
            var d = c.RaycastDistance(ray, maxDistance);
            if (d is { } v && v < best) { best = v; bestC = c; }
        }
        if (bestC is null) return false;
        hit = new RaycastHit { collider = bestC, distance = best, point = ray.GetPoint(best) };
        return true;
    }

    public RaycastHit[] RaycastAll(in Ray ray, float maxDistance, int mask)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (c is null || !Accepts(c, mask)) continue;
            if (c.RaycastDistance(ray, maxDistance) is { } v)
                hits.Add(new RaycastHit { collider = c, distance = v, point = ray.GetPoint(v) });
        }
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits.ToArray();
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int mask)
    {
        var list = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (c is null || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius) list.Add(c);
        }
        return list.ToArray();
    }

    private static bool Accepts(Collider c, int mask) =>
        (mask & (1 << c.gameObject.layer)) != 0 && (Physics.queriesHitTriggers || !c.isTrigger);

    private sealed class BoundsMinX : IComparer<(Collider c, Bounds b)>
    {
        public static readonly BoundsMinX Instance = new();
        public int Compare((Collider c, Bounds b) x, (Collider c, Bounds b) y) => x.b.min.X.CompareTo(y.b.min.X);
    }
}
