/*
 * Finds where a ray first enters a collider's shape and whether two shapes overlap. The ray tests
 * return the distance to the entry point, or null on a miss, and the capsule test is built from
 * two sphere tests and a cylinder test. Overlap picks a test by the pair of collider types: with a
 * sphere or capsule it compares a squared distance between centres, core segments or boxes with a
 * squared radius, which needs no square root, while two boxes go through separating axes. Shapes
 * that just touch count as overlapping. No state is kept between calls.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact ray and overlap tests between spheres, oriented boxes and capsules.</summary>
internal static class Geometry
{
    /// <summary>
    /// The axes must be perpendicular unit vectors and Half must not be negative, because ToLocal
    /// reads coordinates as plain dot products and ClosestPoint clamps between -Half and Half.
    /// </summary>
    internal readonly record struct Obb(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half)
    {
        public Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };
        public float HalfOf(int i) => i switch { 0 => Half.X, 1 => Half.Y, _ => Half.Z };

        public Vector3 ToLocal(Vector3 p)
        {
            var d = p - Center;
            return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
        }

        /// <summary>
        /// Clamps the point in the box's own frame, then rebuilds it along the world axes. A point
        /// inside is left unclamped, so DistanceSquared is then zero up to rounding.
        /// </summary>
        public Vector3 ClosestPoint(Vector3 p)
        {
            var l = ToLocal(p);
            var c = Vector3.Clamp(l, -Half, Half);
            return Center + AxisX * c.X + AxisY * c.Y + AxisZ * c.Z;
        }

        public float DistanceSquared(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p);
    }

    // ---- rays (no hit when the ray starts inside the shape) --------------------------------

    public static float? RaySphere(in Ray ray, Vector3 c, float r, float maxDistance)
    {
        // Solves t² + 2bt + cc = 0, which holds only for a ray direction of unit length. From
        // (0,0,-5) along +Z at a unit sphere on the origin, b is -5, cc is 24 and disc is 1, so t
        // is 4.
        var m = ray.origin - c;
        var b = Vector3.Dot(m, ray.direction);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return null;
        // The origin is outside by now, so a ray heading away from the centre cannot hit; without
        // this check the root would be negative and be clamped to a hit at 0.
        if (b > 0f) return null;
        var disc = b * b - cc;
        if (disc < 0f) return null;
        var t = -b - MathF.Sqrt(disc);
        return t <= maxDistance ? MathF.Max(t, 0f) : null;
    }

    /// <summary>
    /// Slab test: on each box axis the ray is between the two faces for an interval of t, and it
    /// hits when the three intervals and 0..maxDistance share a point.
    /// </summary>
    public static float? RayObb(in Ray ray, in Obb box, float maxDistance)
    {
        var o = box.ToLocal(ray.origin);
        var d = new Vector3(Vector3.Dot(ray.direction, box.AxisX), Vector3.Dot(ray.direction, box.AxisY), Vector3.Dot(ray.direction, box.AxisZ));
        if (MathF.Abs(o.X) <= box.Half.X && MathF.Abs(o.Y) <= box.Half.Y && MathF.Abs(o.Z) <= box.Half.Z) return null;
        var tmin = 0f;
        var tmax = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var h = box.HalfOf(i);
            // A ray parallel to these faces never crosses them, so it either stays between them or
            // misses; this also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return null;
                continue;
            }
            var inv = 1f / di;
            // With o = -5, d = 1 and h = 1 the faces are crossed at 4 and 6. A negative direction
            // gives them in reverse, hence the swap.
            var t1 = (-h - oi) * inv;
            var t2 = (h - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }

    public static float? RayCapsule(in Ray ray, Vector3 a, Vector3 b, float r, float maxDistance)
    {
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, ray.origin), ray.origin) <= r * r) return null;
        float? best = null;
        // Keeps the nearest candidate. The cap spheres can be tested whole, since a ray reaching
        // the half buried in the cylinder has already entered the capsule at a smaller t.
        void Take(float? t) { if (t is { } v && v <= maxDistance && (best is null || v < best)) best = v; }
        Take(RaySphere(ray, a, r, maxDistance));
        Take(RaySphere(ray, b, r, maxDistance));
        // The cylinder between the caps.
        var axis = b - a;
        var len2 = axis.LengthSquared();
        if (len2 > 1e-12f)
        {
            var m = ray.origin - a;
            var md = Vector3.Dot(m, axis);
            var nd = Vector3.Dot(ray.direction, axis);
            var dd = len2;
            // Stands for the squared length of the ray direction, so this test also needs a unit
            // direction.
            var nn = 1f;
            var mn = Vector3.Dot(m, ray.direction);
            var aa = dd * nn - nd * nd;
            var k = Vector3.Dot(m, m) - r * r;
            var c = dd * k - md * md;
            var bb = dd * mn - nd * md;
            // For a ray parallel to the axis aa is zero and the division would fail; such a ray
            // can enter only through a cap, already tested above.
            if (MathF.Abs(aa) > 1e-12f)
            {
                var disc = bb * bb - aa * c;
                if (disc >= 0f)
                {
                    var t = (-bb - MathF.Sqrt(disc)) / aa;
                    if (t >= 0f)
                    {
                        // The hit's position along the axis, scaled by dd: 0 is at a and dd is at
                        // b. Beyond that range the infinite cylinder was hit, not the capsule.
                        var s = md + t * nd;
                        if (s >= 0f && s <= dd) Take(t);
                    }
                }
            }
        }
        return best;
    }

    // ---- closest points ----------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        // A segment of almost no length is treated as the point a, which avoids dividing by zero.
        if (l2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1q1 and p2q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        var a = d1.LengthSquared(); var e = d2.LengthSquared(); var f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Closest point of the first infinite line, clamped to its segment. Parallel lines
                // make denom zero and have no single answer, so s starts at 0 and t is derived
                // from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, the earlier s no longer fits
                // and is computed again for that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Squared distance between a segment and a box; the distance is convex along the segment.</summary>
    public static float SegmentObbDistanceSquared(Vector3 a, Vector3 b, in Obb box)
    {
        if (SegmentIntersectsObb(a, b, box)) return 0f;
        float lo = 0f, hi = 1f;
        var ab = b - a;
        // Each round drops the third that cannot hold the minimum, reaching 1e-7 in about 40
        // rounds; the cap ends the loop if float rounding stops the interval shrinking.
        for (var i = 0; i < 60 && hi - lo > 1e-7f; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (box.DistanceSquared(a + ab * m1) <= box.DistanceSquared(a + ab * m2)) hi = m2; else lo = m1;
        }
        var tt = (lo + hi) * 0.5f;
        // The search only approaches 0 and 1, so both ends are measured as well.
        return MathF.Min(box.DistanceSquared(a + ab * tt), MathF.Min(box.DistanceSquared(a), box.DistanceSquared(b)));
    }

    private static bool SegmentIntersectsObb(Vector3 a, Vector3 b, in Obb box)
    {
        var la = box.ToLocal(a);
        // Must come before the ray test, which reports no hit for a start inside the box.
        if (MathF.Abs(la.X) <= box.Half.X && MathF.Abs(la.Y) <= box.Half.Y && MathF.Abs(la.Z) <= box.Half.Z) return true;
        var len = Vector3.Distance(a, b);
        if (len < 1e-9f) return false;
        // len is a distance in world units, so it limits the ray to the segment only if the ray's
        // direction has unit length.
        return RayObb(new Ray(a, b - a), box, len) is not null;
    }

    // ---- overlaps -----------------------------------------------------------------------------

    public static bool Overlap(Collider x, Collider y) => (x, y) switch
    {
        (SphereCollider a, SphereCollider b) => SphereSphere(a.WorldCenter, a.WorldRadius, b.WorldCenter, b.WorldRadius),
        (SphereCollider a, BoxCollider b) => b.WorldBox.DistanceSquared(a.WorldCenter) <= Sq(a.WorldRadius),
        (BoxCollider a, SphereCollider b) => a.WorldBox.DistanceSquared(b.WorldCenter) <= Sq(b.WorldRadius),
        (SphereCollider a, CapsuleCollider b) => SphereCapsule(a, b),
        (CapsuleCollider a, SphereCollider b) => SphereCapsule(b, a),
        (CapsuleCollider a, CapsuleCollider b) => CapsuleCapsule(a, b),
        (CapsuleCollider a, BoxCollider b) => CapsuleBox(a, b),
        (BoxCollider a, CapsuleCollider b) => CapsuleBox(b, a),
        (BoxCollider a, BoxCollider b) => BoxBox(a.WorldBox, b.WorldBox),
        _ => x.bounds.Intersects(y.bounds),
    };

    private static float Sq(float v) => v * v;

    public static bool SphereSphere(Vector3 c1, float r1, Vector3 c2, float r2) => Vector3.DistanceSquared(c1, c2) <= Sq(r1 + r2);

    private static bool SphereCapsule(SphereCollider s, CapsuleCollider c)
    {
        var (a, b, r) = c.WorldSegment;
        var p = s.WorldCenter;
        return Vector3.DistanceSquared(ClosestOnSegment(a, b, p), p) <= Sq(r + s.WorldRadius);
    }

    private static bool CapsuleCapsule(CapsuleCollider x, CapsuleCollider y)
    {
        var (a1, b1, r1) = x.WorldSegment;
        var (a2, b2, r2) = y.WorldSegment;
        return SegmentSegmentDistanceSquared(a1, b1, a2, b2) <= Sq(r1 + r2);
    }

    private static bool CapsuleBox(CapsuleCollider c, BoxCollider b)
    {
        var (p, q, r) = c.WorldSegment;
        return SegmentObbDistanceSquared(p, q, b.WorldBox) <= Sq(r);
    }

    /// <summary>Separating-axis test over the 15 candidate axes.</summary>
    public static bool BoxBox(in Obb a, in Obb b)
    {
        Span<float> rm = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                // Entry i * 3 + j is the cosine between axis i of a and axis j of b, so every
                // later projection is a few products.
                rm[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                // Parallel edges give a cross product near zero, where rounding alone could look
                // like a gap; the small margin leans the test towards overlap.
                abs[i * 3 + j] = MathF.Abs(rm[i * 3 + j]) + 1e-6f;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[] { Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ) };
        float ra, rb;
        for (var i = 0; i < 3; i++)
        {
            // Face axes of a: the boxes are apart when the centre distance exceeds both projected
            // half sizes. Aligned boxes with halves of 1 and centres 2.5 apart on X stop here, as
            // 2.5 is more than about 2.
            ra = a.HalfOf(i);
            rb = b.Half.X * abs[i * 3] + b.Half.Y * abs[i * 3 + 1] + b.Half.Z * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            ra = a.Half.X * abs[j] + a.Half.Y * abs[3 + j] + a.Half.Z * abs[6 + j];
            rb = b.HalfOf(j);
            if (MathF.Abs(t[0] * rm[j] + t[1] * rm[3 + j] + t[2] * rm[6 + j]) > ra + rb) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            // The axis is the cross product of edge i of a and edge j of b. An edge has no extent
            // along it, so only the other two half sizes of each box count.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = a.HalfOf(i1) * abs[i2 * 3 + j] + a.HalfOf(i2) * abs[i1 * 3 + j];
                rb = b.HalfOf(j1) * abs[i * 3 + j2] + b.HalfOf(j2) * abs[i * 3 + j1];
                var dist = MathF.Abs(t[i2] * rm[i1 * 3 + j] - t[i1] * rm[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }
}
