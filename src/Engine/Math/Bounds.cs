/*
 * Stores a box as centre and half size, and derives Min, Max and Size from those two fields on
 * demand. Changes made through corners go through SetMinMax, which converts back to centre and
 * extents, while the containment, overlap and ray queries work on the derived corners. Extents are
 * expected to be non-negative; a negative one puts Min above Max, and Contains then rejects every
 * point.
 */
namespace Tavrin.Engine;

/// <summary>An axis-aligned box given by centre and extents (half size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    /// <summary>
    /// Extents must be set first, since the centre is built from them: min 2 and max 6 give extents
    /// 2, then centre 4.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) * 0.5f; Center = min + Extents; }
    /// <summary>
    /// Grows from the current box, so a default Bounds also keeps the origin inside; start from a
    /// box around the first point to avoid that.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    /// <summary>
    /// The amount is added to the full size, half on each side: Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }
    public readonly bool Intersects(Bounds b)
    {
        // Comparisons are inclusive, so boxes that only share a face count as intersecting.
        Vector3 a0 = Min, a1 = Max, b0 = b.Min, b1 = b.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Max(Min, Vector3.Min(Max, p));

    /// <summary>Slab test; <paramref name="distance"/> is along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starting at 0 instead of negative infinity drops the part of the line behind the origin.
        float tmin = 0f, tmax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            // A ray parallel to this pair of faces can't be divided by d; it misses if it starts
            // outside them, otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < min[i] || o > max[i]) { distance = 0f; return false; }
                continue;
            }
            float t1 = (min[i] - o) / d, t2 = (max[i] - o) / d;
            // A negative direction meets the max face first, so the pair is ordered into entry and
            // exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The latest entry lies past the earliest exit, so the three intervals share no point.
            if (tmin > tmax) { distance = 0f; return false; }
        }
        distance = tmin;
        return true;
    }
    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public static bool operator ==(Bounds a, Bounds b) => a.Center == b.Center && a.Extents == b.Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => Center.Equals(o.Center) && Extents.Equals(o.Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
