using System.Numerics;
using System.Runtime.CompilerServices;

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
    private static string[] _names => EngineRuntime.Current.State.LayerNames;

    public int value { get; }
    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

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
    public static bool queriesHitTriggers { get => EngineRuntime.Current.State.QueriesHitTriggers; set => EngineRuntime.Current.State.QueriesHitTriggers = value; }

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
    private readonly int[] _ignore = new int[32];

    // The sweep keeps last step's order on x: objects move little between steps, so sorting is a few swaps.
    private Proxy[] _sweep = Array.Empty<Proxy>();
    private float[] _keys = Array.Empty<float>();
    private int[] _nextTrigger = Array.Empty<int>();
    private bool _membershipChanged;

    // Pairs touching at the last step and now, in the order found. The lower-id collider of a pair records the
    // step at which it last saw the other one (a short list per collider, no hashing).
    private Pair[] _now = new Pair[16], _last = new Pair[16];
    private int _nowCount, _lastCount;
    private int _step;

    public PhysicsWorld(EngineRuntime rt) => _rt = rt;

    public void Add(Collider c)
    {
        if (c._worldIndex >= 0) return;
        c._worldIndex = _colliders.Count;
        _colliders.Add(c);
        _membershipChanged = true;
    }

    public void Remove(Collider c)
    {
        if (c._worldIndex < 0) return;
        _colliders[c._worldIndex] = null;
        c._worldIndex = -1;
        _holes++;
        _membershipChanged = true;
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

    /// <summary>What the sweep needs of a collider, read once per step.</summary>
    private struct Proxy
    {
        public Collider Collider;
        public GameObject Owner;
        public Vector3 Min, Max, Center;
        public float Radius;
        public int Layer;
        public bool Trigger, Sphere;
    }

    private struct Pair
    {
        public Collider A, B;
        public bool Stay;
    }

    /// <summary>
    /// One fixed step: find the trigger pairs that overlap now (sweep and prune on x), then deliver
    /// exit for pairs that ended, enter for new ones and stay for the others.
    /// </summary>
    public void Step()
    {
        _step++;
        var n = FillSweep();
        _nowCount = 0;
        var sweep = _sweep;
        // A pair needs a trigger: from a plain collider the sweep visits only the triggers after it.
        if (_nextTrigger.Length < n + 1) _nextTrigger = new int[_sweep.Length + 1];
        var next = _nextTrigger;
        next[n] = n;
        for (var i = n - 1; i >= 0; i--) next[i] = sweep[i].Trigger ? i : next[i + 1];
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref sweep[i];
            var maxX = a.Max.X;
            if (a.Trigger)
                for (var j = i + 1; j < n && !(sweep[j].Min.X > maxX); j++) TestPair(a, sweep[j]);
            else
                for (var j = next[i + 1]; j < n && !(sweep[j].Min.X > maxX); j = next[j + 1]) TestPair(a, sweep[j]);
        }

        // Pairs not seen this step ended, also those whose collider was disabled or destroyed since.
        for (var i = 0; i < _lastCount; i++)
        {
            ref var p = ref _last[i];
            if (p.A.TouchedAt(p.B) == _step) continue;
            p.A.Untouch(p.B);
            Deliver(p.A, p.B, Kind.Exit);
        }
        for (var i = 0; i < _nowCount; i++)
        {
            ref var p = ref _now[i];
            Deliver(p.A, p.B, p.Stay ? Kind.Stay : Kind.Enter);
        }
        // Let go of the colliders of ended contacts (no pair array keeps a destroyed object alive).
        Array.Clear(_last, 0, _lastCount);
        (_now, _last) = (_last, _now);
        (_nowCount, _lastCount) = (0, _nowCount);
    }

    /// <summary>Two colliders that overlap on x, one of them a trigger: a contact when their shapes touch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestPair(in Proxy a, in Proxy b)
    {
        if (!(a.Min.X <= b.Max.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z)) return;
        if (ReferenceEquals(a.Owner, b.Owner)) return;
        if ((_ignore[a.Layer] & (1 << b.Layer)) != 0) return;
        if (a.Sphere && b.Sphere ? !SpheresTouch(a, b) : !Geometry.Overlap(a.Collider, b.Collider)) return;
        Found(a.Collider, b.Collider);
    }

    /// <summary>Reads every collider's bounds into the sweep and sorts it on the lower x.</summary>
    private int FillSweep()
    {
        if (_membershipChanged)
        {
            Compact();
            var count = _colliders.Count;
            if (_sweep.Length < count || _sweep.Length > 4 * count + 16)
            {
                _sweep = new Proxy[Math.Max(count, 16)];
                _keys = new float[_sweep.Length];
            }
            else Array.Clear(_sweep);
            for (var i = 0; i < count; i++) _sweep[i].Collider = _colliders[i]!;
            _membershipChanged = false;
        }
        var n = _colliders.Count;
        var sweep = _sweep;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref sweep[i];
            var c = p.Collider;
            Bounds b;
            if (c is SphereCollider s)
            {
                // The same values as its bounds, without going through them.
                var r = s.WorldRadius;
                b = new Bounds(s.WorldCenter, new Vector3(r));
            }
            else b = c.bounds;
            p.Center = b.center;
            p.Radius = b.extents.X;
            p.Min = b.center - b.extents;
            p.Max = b.center + b.extents;
            p.Owner = c.gameObject;
            p.Layer = p.Owner.layer;
            p.Trigger = c.isTrigger;
            p.Sphere = c is SphereCollider;
        }
        // Insertion into last step's order; a shuffled sweep (first step, many objects jumped) is sorted outright.
        var budget = 4 * n + 64;
        for (var i = 1; i < n && budget > 0; i++)
        {
            var key = sweep[i].Min.X;
            if (sweep[i - 1].Min.X <= key) continue;
            var item = sweep[i];
            var j = i - 1;
            while (j >= 0 && sweep[j].Min.X > key && budget-- > 0) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1] = item;
        }
        if (budget <= 0)
        {
            var keys = _keys;
            for (var i = 0; i < n; i++) keys[i] = sweep[i].Min.X;
            Array.Sort(keys, sweep, 0, n);
        }
        return n;
    }

    // A sphere's bounds are its world centre and its world radius on every axis.
    private static bool SpheresTouch(in Proxy a, in Proxy b) => Geometry.SphereSphere(a.Center, a.Radius, b.Center, b.Radius);

    private void Found(Collider x, Collider y)
    {
        var (a, b) = x._id <= y._id ? (x, y) : (y, x);
        var stay = a.Touch(b, _step);
        if (_nowCount == _now.Length) Array.Resize(ref _now, _now.Length * 2);
        _now[_nowCount++] = new Pair { A = a, B = b, Stay = stay };
    }

    private enum Kind { Enter, Stay, Exit }

    private void Deliver(Collider a, Collider b, Kind kind)
    {
        Send(a, b, kind);
        Send(b, a, kind);
    }

    private void Send(Collider self, Collider other, Kind kind)
    {
        if (self._destroyed) return;
        var go = self.gameObject;
        if (go._destroyed) return;
        // A snapshot of the object's contact handlers: a handler that adds or removes components gets a new one.
        var receivers = go.TriggerReceivers;
        for (var i = 0; i < receivers.Length; i++)
        {
            if (receivers[i] is not { _enabledActive: true, _destroyed: false } mb) continue;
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
}
