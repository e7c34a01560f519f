/*
 * Builds world-space collision shapes and answers the geometric questions about them: ray and
 * swept-sphere hits, point containment, pair overlap, and capsule push-out. The WorldShape
 * factories fill the fields that belong to one kind plus an axis-aligned bound, and RayShape,
 * PointInShape, Overlap and CapsulePenetration branch on that kind. Most answers reduce to closest
 * points: a round shape is a point or segment with a radius, so distance is compared with the
 * radii. Boxes are handled by moving the query into the box's own axes. The tests are static and
 * keep no state between calls.
 */
namespace Tavrin.Engine;

/// <summary>
/// The order matters: Overlap swaps its arguments so the lower kind comes first and has cases only
/// for pairs in that order. Reordering or inserting a kind means revisiting its switch.
/// </summary>
internal enum ShapeKind { Sphere, Box, Capsule }

/// <summary>A collider's shape in world space, refreshed when its transform moves.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which other fields carry meaning; the factories leave the rest at zero, such as Half
    /// for a sphere or P0 and P1 for a box.
    /// </summary>
    public ShapeKind Kind;
    /// <summary>Sphere or box centre, capsule midpoint.</summary>
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half extents along its own axes.</summary>
    public Vector3 Half;
    /// <summary>
    /// Used by spheres and capsules; it stays 0 for a box.
    /// </summary>
    public float Radius;
    /// <summary>Capsule segment ends.</summary>
    public Vector3 P0, P1;
    /// <summary>
    /// Corners of the world axis-aligned bound. CapsulePenetration also takes the shape's top from
    /// Max.Y.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 c, float r) => new()
    {
        Kind = ShapeKind.Sphere, Center = c, Radius = r, Rotation = Quaternion.Identity,
        Min = c - new Vector3(r, r, r), Max = c + new Vector3(r, r, r),
    };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float r) => new()
    {
        Kind = ShapeKind.Capsule, P0 = p0, P1 = p1, Center = (p0 + p1) * 0.5f, Radius = r, Rotation = Quaternion.Identity,
        Min = Vector3.Min(p0, p1) - new Vector3(r, r, r), Max = Vector3.Max(p0, p1) + new Vector3(r, r, r),
    };

    public static WorldShape Box(Vector3 c, Quaternion q, Vector3 half)
    {
        // Turn the three half axes into world space. The corners are sums and differences of these
        // vectors, so adding absolute components gives the farthest reach along each world axis.
        // Half (2, 1, 1) turned 90 degrees about z gives half axes along y, x and z, so e = (1, 2,
        // 1).
        var ax = q * new Vector3(half.X, 0, 0);
        var ay = q * new Vector3(0, half.Y, 0);
        var az = q * new Vector3(0, 0, half.Z);
        var e = new Vector3(MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X), MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y), MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        return new WorldShape { Kind = ShapeKind.Box, Center = c, Rotation = q, Half = half, Min = c - e, Max = c + e };
    }
}

/// <summary>Ray, sweep, overlap and closest-point tests on spheres, oriented boxes and capsules.</summary>
internal static class Geometry3D
{
    /// <summary>
    /// Shared cut-off for near-zero values. It is compared with lengths in some places and squared
    /// lengths in others: against a squared length it means about 0.001 units.
    /// </summary>
    private const float Eps = 1e-6f;

    // ----- rays (direction unit length; hits at t >= 0; a ray starting inside a shape does not hit it) -----

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        // Positive only when the origin is strictly outside, so a ray starting on the surface
        // counts as inside and misses.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;          // inside
        if (b > 0f) return false;            // outside and pointing away
        // With d of unit length the hit solves t*t + 2*b*t + cc = 0, and the smaller root is the
        // entry. From (0, 0, -5) along +z at a unit sphere on the origin: b = -5, cc = 24, disc =
        // 1, t = 4. A direction of another length would give wrong roots.
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // With cc > 0 and b <= 0 the root can fall below zero only by rounding.
        if (t < 0f) t = 0f;
        n = (o + d * t - c).Normalized;
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion q, Vector3 half, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Work in the box's own axes, where it is three pairs of parallel planes. Rotation keeps
        // lengths, so t found here also holds in world space.
        var inv = Quaternion.Inverse(q);
        var lo = inv * (o - c);
        var ld = inv * d;
        // The ray is inside all slabs seen so far between tmin and tmax. Starting tmin at 0
        // rejects boxes behind the origin, because their tmax turns negative.
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], h = half[i];
            if (oi < -h || oi > h) inside = false;
            // A ray nearly parallel to this slab never crosses its planes usefully: it either
            // misses outright or the slab sets no limit. This also avoids dividing by almost zero.
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv_d = 1f / di;
            float t1 = (-h - oi) * inv_d, t2 = (h - oi) * inv_d;
            // The sign is that of the outward normal on the entry face: -1 when the ray enters
            // through -h, +1 when it travels the other way and the two distances are swapped.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The latest entry is the real one, and its axis gives the normal. For half (1, 1, 1),
            // a ray from (-3, 0, 0) along +x has t1 = 2 and t2 = 4, so t = 2 and the normal is
            // (-1, 0, 0).
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (inside || axis < 0) return false;
        t = tmin;
        var ln = Vector3.Zero;
        ln[axis] = sign;
        n = q * ln;
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Must come before the part tests: an origin inside one end sphere misses that sphere but
        // could still hit another part within the capsule.
        if (DistanceSqPointSegment(o, p0, p1) <= r * r) return false;   // inside
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        var axis = p1 - p0;
        float len = axis.Magnitude;
        // A segment this short has no usable direction, so the end spheres alone decide.
        if (len > Eps)
        {
            var u = axis / len;
            // Infinite cylinder: remove the axis part of the ray.
            var m = o - p0;
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            // Not 1 in general, since dp is only the part of d across the axis; hence the full
            // quadratic below. Near 0 the ray runs along the axis and can only enter through an
            // end sphere.
            float a = Vector3.Dot(dp, dp);
            if (a > Eps)
            {
                float b = Vector3.Dot(mp, dp);
                float cc = Vector3.Dot(mp, mp) - r * r;
                float disc = b * b - a * cc;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    if (tc >= 0f)
                    {
                        // Distance along the axis from p0. A hit beyond either end lies on the
                        // infinite cylinder but not on the capsule, so it is left to the spheres.
                        float s = Vector3.Dot(m + d * tc, u);
                        if (s >= 0f && s <= len)
                        {
                            best = tc;
                            var p = o + d * tc;
                            bestN = (p - (p0 + u * s)).Normalized;
                        }
                    }
                }
            }
        }
        // The origin is outside the capsule, so the earliest entry into any part is the entry into
        // the whole.
        if (RaySphere(o, d, p0, r, out float ts, out var ns) && ts < best) { best = ts; bestN = ns; }
        if (RaySphere(o, d, p1, r, out ts, out ns) && ts < best) { best = ts; bestN = ns; }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        n = bestN;
        return true;
    }

    /// <summary>The ray against the shape; <paramref name="inflate"/> grows it by a radius (a sphere sweep).</summary>
    public static bool RayShape(in WorldShape s, Vector3 o, Vector3 d, float inflate, out float t, out Vector3 n)
    {
        // Sweeping a sphere equals casting its centre at the grown shape, so t is how far the
        // centre travels, not the distance to the contact point. A box with no growth keeps its
        // sharp edges and takes the cheaper test.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Center, s.Radius + inflate, out t, out n);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.P0, s.P1, s.Radius + inflate, out t, out n);
            default:
                if (inflate <= 0f) return RayBox(o, d, s.Center, s.Rotation, s.Half, out t, out n);
                return RayRoundedBox(o, d, s, inflate, out t, out n);
        }
    }

    /// <summary>The ray against a box grown by a radius: three slabs and twelve edge capsules.</summary>
    private static bool RayRoundedBox(Vector3 o, Vector3 d, in WorldShape s, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Rules out starts inside the whole solid; otherwise a ray starting in one piece could
        // report the surface of another piece buried within it.
        if (PointInRoundedBox(o, s, r)) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        for (int i = 0; i < 3; i++)
        {
            // A copy, so growing one axis leaves the shape untouched. For half (1, 1, 1) and r =
            // 0.5 the first slab is (1.5, 1, 1); the slabs supply the flat faces, the capsules the
            // rounded edges and corners.
            var h = s.Half;
            h[i] += r;
            if (RayBox(o, d, s.Center, s.Rotation, h, out float ti, out var ni) && ti < best) { best = ti; bestN = ni; }
        }
        var hx = s.Half;
        for (int axis = 0; axis < 3; axis++)
        {
            int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
            // The two low bits of k pick the signs on the other two axes, giving the four edges
            // parallel to this one. With axis = 0 and k = 1 the edge runs along x at +Y, -Z.
            for (int k = 0; k < 4; k++)
            {
                var e0 = Vector3.Zero;
                e0[a1] = (k & 1) == 0 ? -hx[a1] : hx[a1];
                e0[a2] = (k & 2) == 0 ? -hx[a2] : hx[a2];
                var e1 = e0;
                e0[axis] = -hx[axis];
                e1[axis] = hx[axis];
                var w0 = s.Center + s.Rotation * e0;
                var w1 = s.Center + s.Rotation * e1;
                if (RayCapsule(o, d, w0, w1, r, out float tc, out var nc) && tc < best) { best = tc; bestN = nc; }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        n = bestN;
        return true;
    }

    private static bool PointInRoundedBox(Vector3 p, in WorldShape s, float r)
        => (ClosestPointOnBox(p, s.Center, s.Rotation, s.Half) - p).SqrMagnitude <= r * r;

    /// <summary>Whether a point lies in the shape grown by <paramref name="inflate"/>.</summary>
    public static bool PointInShape(in WorldShape s, Vector3 p, float inflate)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return (p - s.Center).SqrMagnitude <= Sq(s.Radius + inflate);
            case ShapeKind.Capsule: return DistanceSqPointSegment(p, s.P0, s.P1) <= Sq(s.Radius + inflate);
            default: return (ClosestPointOnBox(p, s.Center, s.Rotation, s.Half) - p).SqrMagnitude <= inflate * inflate;
        }
    }

    // ----- closest points -----

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.SqrMagnitude;
        // Too short to divide by its squared length, so either end will do.
        if (l2 < Eps) return a;
        // Projects p on the line and clamps to the ends. For a = (0, 0, 0), b = (4, 0, 0), p = (1,
        // 2, 0), t = 4 / 16 = 0.25, giving (1, 0, 0).
        float t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / l2);
        return a + ab * t;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => (ClosestPointOnSegment(p, a, b) - p).SqrMagnitude;

    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 c, Quaternion q, Vector3 half)
    {
        // Clamping in the box's axes leaves an inside point where it is, so the result is then the
        // point itself rather than the nearest face, and its distance is 0 up to rounding.
        var l = Quaternion.Inverse(q) * (p - c);
        l = new Vector3(Mathf.Clamp(l.X, -half.X, half.X), Mathf.Clamp(l.Y, -half.Y, half.Y), Mathf.Clamp(l.Z, -half.Z, half.Z));
        return c + q * l;
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments shrunk to a point are split off first, because a and e are divisors below.
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0f; t = Mathf.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Mathf.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator vanishes for parallel segments, where many pairs are equally
                // near; s = 0 picks one and t follows from it.
                s = denom > Eps ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                // The best t for this s. If it falls outside 0..1 it is clamped, and s must be
                // solved again for that end, or the pair would not be the closest.
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Mathf.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathf.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of the segment nearest the box and that nearest box point (a convex search along the segment).</summary>
    public static void ClosestSegmentBox(Vector3 a, Vector3 b, Vector3 c, Quaternion q, Vector3 half, out Vector3 onSegment, out Vector3 onBox)
    {
        float lo = 0f, hi = 1f;
        // Distance to a convex box has a single valley along the segment, so the third beyond the
        // worse sample can be dropped. Forty rounds shrink the range to (2/3)^40, about 1e-7 of
        // the segment.
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            var s1 = Vector3.LerpUnclamped(a, b, m1);
            var s2 = Vector3.LerpUnclamped(a, b, m2);
            if ((ClosestPointOnBox(s1, c, q, half) - s1).SqrMagnitude <= (ClosestPointOnBox(s2, c, q, half) - s2).SqrMagnitude) hi = m2; else lo = m1;
        }
        onSegment = Vector3.LerpUnclamped(a, b, (lo + hi) * 0.5f);
        onBox = ClosestPointOnBox(onSegment, c, q, half);
    }

    // ----- overlaps -----

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Swaps at most once, so each mixed pair needs only one case below.
        if (a.Kind > b.Kind) return Overlap(b, a);
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                return (a.Center - b.Center).SqrMagnitude <= Sq(a.Radius + b.Radius);
            case (ShapeKind.Sphere, ShapeKind.Box):
                return (ClosestPointOnBox(a.Center, b.Center, b.Rotation, b.Half) - a.Center).SqrMagnitude <= a.Radius * a.Radius;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                return DistanceSqPointSegment(a.Center, b.P0, b.P1) <= Sq(a.Radius + b.Radius);
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b);
            case (ShapeKind.Box, ShapeKind.Capsule):
            {
                ClosestSegmentBox(b.P0, b.P1, a.Center, a.Rotation, a.Half, out var s, out var p);
                return (s - p).SqrMagnitude <= b.Radius * b.Radius;
            }
            // After the swap only capsule against capsule gets here.
            default:
            {
                ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
                return (c1 - c2).SqrMagnitude <= Sq(a.Radius + b.Radius);
            }
        }
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        ua[0] = a.Rotation * Vector3.Right; ua[1] = a.Rotation * Vector3.Up; ua[2] = a.Rotation * Vector3.Forward;
        ub[0] = b.Rotation * Vector3.Right; ub[1] = b.Rotation * Vector3.Up; ub[2] = b.Rotation * Vector3.Forward;
        var tv = b.Center - a.Center;
        Span<float> rm = stackalloc float[9];
        Span<float> am = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Entry i * 3 + j is the cosine between axis i of a and axis j of b, so b can be
                // projected on a's axes without further rotation.
                rm[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                // The small padding covers nearly parallel edges, whose cross product is close to
                // zero: rounding noise could otherwise pass for a separating gap.
                am[i * 3 + j] = MathF.Abs(rm[i * 3 + j]) + 1e-5f;
            }
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++) t[i] = Vector3.Dot(tv, ua[i]);
        var ha = a.Half;
        var hb = b.Half;
        for (int i = 0; i < 3; i++)
        {
            // Reach of each box along a's face axis. Two aligned boxes of half 1 reach about 2
            // together, so centres 2.5 apart are separate; an exact touch counts as overlap.
            float ra = ha[i], rb = hb.X * am[i * 3] + hb.Y * am[i * 3 + 1] + hb.Z * am[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // The same test on b's face axes, reading column j of the matrix instead of row i.
            float ra = ha.X * am[j] + ha.Y * am[3 + j] + ha.Z * am[6 + j], rb = hb[j];
            if (MathF.Abs(t[0] * rm[j] + t[1] * rm[3 + j] + t[2] * rm[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // Axes at right angles to one edge of each box. An edge has no extent along its own
            // cross product, so only the other two half extents of each box count. The axis is not
            // normalised because both sides of the comparison scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * am[i2 * 3 + j] + ha[i2] * am[i1 * 3 + j];
                float rb = hb[j1] * am[i * 3 + j2] + hb[j2] * am[i * 3 + j1];
                float d = t[i2] * rm[i1 * 3 + j] - t[i1] * rm[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>How to push a capsule out of a shape: unit normal (away from the shape) and depth; false when they do not touch.</summary>
    public static bool CapsulePenetration(Vector3 p0, Vector3 p1, float r, in WorldShape other, out Vector3 normal, out float depth)
    {
        // Every kind reduces to two nearest points and a radius at each, then is solved like two
        // spheres.
        Vector3 onCapsule, onOther;
        float otherRadius;
        switch (other.Kind)
        {
            case ShapeKind.Sphere:
                onCapsule = ClosestPointOnSegment(other.Center, p0, p1);
                onOther = other.Center;
                otherRadius = other.Radius;
                break;
            case ShapeKind.Capsule:
                ClosestSegmentSegment(p0, p1, other.P0, other.P1, out onCapsule, out onOther);
                otherRadius = other.Radius;
                break;
            default:
                ClosestSegmentBox(p0, p1, other.Center, other.Rotation, other.Half, out onCapsule, out onOther);
                otherRadius = 0f;
                break;
        }
        var delta = onCapsule - onOther;
        float dist = delta.Magnitude;
        depth = r + otherRadius - dist;
        // Mere contact is no penetration here, though Overlap accepts it. On this exit depth still
        // holds the zero or negative value.
        if (depth <= 0f) { normal = default; return false; }
        if (dist > Eps) normal = delta / dist;
        else
        {
            // The capsule's axis is inside the other shape: push it out upwards over the top.
            normal = Vector3.Up;
            // Lifts the capsule's lowest point to the top of the other shape's bound. With the
            // lower end at y = 1, r = 0.5 and Max.Y = 2, the depth is 1.5, taking the bottom from
            // 0.5 to 2.
            depth = other.Max.Y - Math.Min(p0.Y, p1.Y) + r;
        }
        return true;
    }

    private static float Sq(float v) => v * v;
}
