using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public Vector3 size => extents * 2f;

    public bool Intersects(in Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>
/// Base of the colliders. Trigger contacts are computed each fixed step for every pair in which at least
/// one collider is a trigger; ray casts see every enabled collider.
/// </summary>
public abstract class Collider : Behaviour
{
    private static long _nextId;
    internal readonly long _id = Interlocked.Increment(ref _nextId);
    internal int _worldIndex = -1;

    // The colliders of higher id this one touches, with the step at which each was last seen touching.
    private (Collider other, int seen)[] _touching = Array.Empty<(Collider, int)>();
    private int _touchCount;

    /// <summary>Marks <paramref name="other"/> as touching at <paramref name="step"/>; whether it touched before.</summary>
    internal bool Touch(Collider other, int step)
    {
        for (var i = 0; i < _touchCount; i++)
        {
            if (!ReferenceEquals(_touching[i].other, other)) continue;
            _touching[i].seen = step;
            return true;
        }
        if (_touchCount == _touching.Length) Array.Resize(ref _touching, Math.Max(4, _touchCount * 2));
        _touching[_touchCount++] = (other, step);
        return false;
    }

    internal int TouchedAt(Collider other)
    {
        for (var i = 0; i < _touchCount; i++)
            if (ReferenceEquals(_touching[i].other, other)) return _touching[i].seen;
        return -1;
    }

    internal void Untouch(Collider other)
    {
        for (var i = 0; i < _touchCount; i++)
        {
            if (!ReferenceEquals(_touching[i].other, other)) continue;
            _touching[i] = _touching[--_touchCount];
            _touching[_touchCount] = default;
            return;
        }
    }

    public bool isTrigger { get; set; }

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }

    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    internal override void InternalEnable() => EngineRuntime.Current.Physics.Add(this);
    internal override void InternalDisable() => EngineRuntime.Current.Physics.Remove(this);

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    internal abstract float? RaycastDistance(in Ray ray, float maxDistance);

    /// <summary>The nearest point of the collider to <paramref name="p"/> (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    public Vector3 WorldCenter
    {
        get
        {
            // A sphere on the origin of a root object sits at the object's position: no world matrix needed.
            var t = transform;
            var c = center;
            return c == Vector3.Zero && t.parent is null ? t.localPosition : t.TransformPoint(c);
        }
    }
    public float WorldRadius
    {
        get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override Bounds bounds { get { var r = WorldRadius; return new Bounds(WorldCenter, new Vector3(r)); } }

    internal override float? RaycastDistance(in Ray ray, float maxDistance) => Geometry.RaySphere(ray, WorldCenter, WorldRadius, maxDistance);

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter; var r = WorldRadius;
        var d = p - c;
        var len = d.Length();
        return len <= r ? p : c + d * (r / len);
    }
}

/// <summary>A box oriented by the object's transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal Geometry.Obb WorldBox
    {
        get
        {
            var t = transform;
            var r = t.rotation;
            var s = Vector3.Abs(t.lossyScale);
            return new Geometry.Obb(t.TransformPoint(center),
                Vector3.Transform(Vector3.UnitX, r), Vector3.Transform(Vector3.UnitY, r), Vector3.Transform(Vector3.UnitZ, r),
                size * s * 0.5f);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var b = WorldBox;
            var e = Vector3.Abs(b.AxisX) * b.Half.X + Vector3.Abs(b.AxisY) * b.Half.Y + Vector3.Abs(b.AxisZ) * b.Half.Z;
            return new Bounds(b.Center, e);
        }
    }

    internal override float? RaycastDistance(in Ray ray, float maxDistance) => Geometry.RayObb(ray, WorldBox, maxDistance);
    public override Vector3 ClosestPoint(Vector3 p) => WorldBox.ClosestPoint(p);
}

/// <summary>A capsule along the local X (0), Y (1) or Z (2) axis; height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public int direction { get; set; } = 1;

    /// <summary>The capsule's core segment and radius in world space.</summary>
    internal (Vector3 a, Vector3 b, float r) WorldSegment
    {
        get
        {
            var t = transform;
            var s = Vector3.Abs(t.lossyScale);
            var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            float axisScale, radScale;
            switch (direction)
            {
                case 0: axisScale = s.X; radScale = MathF.Max(s.Y, s.Z); break;
                case 2: axisScale = s.Z; radScale = MathF.Max(s.X, s.Y); break;
                default: axisScale = s.Y; radScale = MathF.Max(s.X, s.Z); break;
            }
            var r = radius * radScale;
            var half = MathF.Max(0f, height * axisScale * 0.5f - r);
            var c = t.TransformPoint(center);
            var dir = Vector3.Transform(axis, t.rotation);
            return (c - dir * half, c + dir * half, r);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = WorldSegment;
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        }
    }

    internal override float? RaycastDistance(in Ray ray, float maxDistance)
    {
        var (a, b, r) = WorldSegment;
        return Geometry.RayCapsule(ray, a, b, r, maxDistance);
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var (a, b, r) = WorldSegment;
        var q = Geometry.ClosestOnSegment(a, b, p);
        var d = p - q;
        var len = d.Length();
        return len <= r ? p : q + d * (r / len);
    }
}

/// <summary>Marks an object as moved by code; only kinematic bodies exist here.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; } = true;
    public bool useGravity { get; set; }
}
