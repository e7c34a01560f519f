/*
 * Estimates how far two triangle meshes lie apart. Hausdorff builds one instance per mesh, draws
 * sample points from each with Samples, and asks the other mesh's instance for the distance of
 * every point. The constructor sorts triangles into a sparse uniform grid, and Distance searches
 * it outwards from the point's cell, measuring candidates with PointTriangle. After construction
 * the fields are just read, which lets Hausdorff query one instance from many threads.
 */
using Tavrin.Engine;

namespace Tavrin.Bench.Mesh;

/// <summary>
/// How far apart two triangle surfaces are: a symmetric Hausdorff estimate, the larger of the
/// two one-sided maxima of point-to-surface distance over area-weighted sample points (plus
/// every vertex), with exact point-to-triangle distances found through a uniform grid.
/// </summary>
internal sealed class SurfaceDistance
{
    private readonly Vector3[] _p;
    private readonly int[] _tri;
    /// <summary>
    /// Maps a cell to the numbers of the triangles whose bounding boxes touch it; empty cells have
    /// no entry.
    /// </summary>
    private readonly Dictionary<(int, int, int), List<int>> _grid = new();
    private readonly float _cell;
    private readonly Vector3 _origin;

    public SurfaceDistance(Vector3[] positions, int[] indices)
    {
        _p = positions;
        _tri = indices;
        var min = positions.Length > 0 ? positions[0] : default;
        var max = min;
        foreach (var v in positions) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _origin = min;
        float extent = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        int triangles = indices.Length / 3;
        // Sizes cells to roughly one triangle edge: 100,000 triangles across an extent of 2 give 2
        // / 223.6, about 0.009. The lower bound keeps Key from dividing by zero when all points
        // coincide.
        _cell = MathF.Max(extent / MathF.Max(4, MathF.Sqrt(triangles / 2f)), 1e-6f);
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = positions[indices[3 * t]], b = positions[indices[3 * t + 1]], c = positions[indices[3 * t + 2]];
            // Listing a triangle under its whole bounding box covers each cell it passes through,
            // so the cell search cannot miss it.
            var lo = Key(Vector3.Min(a, Vector3.Min(b, c)));
            var hi = Key(Vector3.Max(a, Vector3.Max(b, c)));
            for (int x = lo.Item1; x <= hi.Item1; x++)
                for (int y = lo.Item2; y <= hi.Item2; y++)
                    for (int z = lo.Item3; z <= hi.Item3; z++)
                    {
                        if (!_grid.TryGetValue((x, y, z), out var list)) _grid[(x, y, z)] = list = new List<int>();
                        list.Add(t);
                    }
        }
    }

    /// <summary>
    /// Floor, not a plain cast, because query points may lie below the origin: -0.5 cells must give
    /// -1, while a cast would give 0.
    /// </summary>
    private (int, int, int) Key(Vector3 p) =>
        ((int)MathF.Floor((p.X - _origin.X) / _cell), (int)MathF.Floor((p.Y - _origin.Y) / _cell), (int)MathF.Floor((p.Z - _origin.Z) / _cell));

    /// <summary>The distance from <paramref name="q"/> to the nearest point of the surface.</summary>
    public float Distance(Vector3 q)
    {
        var k = Key(q);
        float best = float.MaxValue;
        for (int r = 0; r < 4096; r++)
        {
            for (int x = k.Item1 - r; x <= k.Item1 + r; x++)
                for (int y = k.Item2 - r; y <= k.Item2 + r; y++)
                    for (int z = k.Item3 - r; z <= k.Item3 + r; z++)
                    {
                        // Visits just the shell at distance r, as the inner cells were searched in
                        // earlier rounds.
                        if (Math.Max(Math.Abs(x - k.Item1), Math.Max(Math.Abs(y - k.Item2), Math.Abs(z - k.Item3))) != r) continue;
                        if (!_grid.TryGetValue((x, y, z), out var list)) continue;
                        foreach (int t in list)
                        {
                            float d = PointTriangle(q, _p[_tri[3 * t]], _p[_tri[3 * t + 1]], _p[_tri[3 * t + 2]]);
                            // The comparison is false for NaN, so a degenerate triangle that
                            // yields NaN cannot replace the best distance.
                            if (d < best) best = d;
                        }
                    }
            // Every cell of the next shell is at least r cells away.
            if (best <= r * _cell) return best;
        }
        // Reached when no shell met the stop test; it is float.MaxValue if no triangle was found.
        return best;
    }

    /// <summary>Area-weighted sample points of a surface, from a fixed seed, plus its vertices.</summary>
    public static List<Vector3> Samples(Vector3[] p, int[] idx, int count, int seed)
    {
        var rnd = new Random(seed);
        int triangles = idx.Length / 3;
        var cumulative = new double[triangles];
        double total = 0;
        for (int t = 0; t < triangles; t++)
        {
            total += Vector3.Cross(p[idx[3 * t + 1]] - p[idx[3 * t]], p[idx[3 * t + 2]] - p[idx[3 * t]]).Magnitude * 0.5;
            cumulative[t] = total;
        }
        // Takes vertices through the indices, so those no triangle uses are left out. This matters
        // for a simplified mesh that keeps the full vertex array.
        var used = new HashSet<int>(idx);
        var samples = used.Select(i => p[i]).ToList();
        if (total <= 0) return samples;
        for (int s = 0; s < count; s++)
        {
            // A miss returns the complement of the next larger entry, which is the triangle
            // wanted. Areas 1 and 3 give sums 1 and 4; a draw of 2.5 lands on triangle 1, as three
            // quarters of draws do.
            int t = Array.BinarySearch(cumulative, rnd.NextDouble() * total);
            if (t < 0) t = ~t;
            t = Math.Min(t, triangles - 1);
            float u = (float)rnd.NextDouble(), v = (float)rnd.NextDouble();
            // Folds points from the far half of the parallelogram back into the triangle, keeping
            // them uniform: (0.8, 0.6) becomes (0.2, 0.4).
            if (u + v > 1) { u = 1 - u; v = 1 - v; }
            Vector3 a = p[idx[3 * t]], b = p[idx[3 * t + 1]], c = p[idx[3 * t + 2]];
            samples.Add(a + (b - a) * u + (c - a) * v);
        }
        return samples;
    }

    /// <summary>The symmetric Hausdorff estimate between two surfaces.</summary>
    public static float Hausdorff(Vector3[] pa, int[] ia, Vector3[] pb, int[] ib, int samples = 20000)
    {
        // With no triangles there is nothing to measure to, and Max would throw on an empty sample
        // list.
        if (ia.Length == 0 || ib.Length == 0) return float.PositiveInfinity;
        var da = new SurfaceDistance(pa, ia);
        var db = new SurfaceDistance(pb, ib);
        float OneSided(List<Vector3> points, SurfaceDistance to)
        {
            var worst = new float[points.Count];
            // Each iteration writes its own slot, so no lock is needed.
            Parallel.For(0, points.Count, i => worst[i] = to.Distance(points[i]));
            return worst.Max();
        }
        // Both directions are needed: if one mesh lacks a patch, its own points still lie on the
        // other, and just the reverse pass shows the gap. The fixed seeds make results repeatable.
        return MathF.Max(OneSided(Samples(pa, ia, samples, 1), db), OneSided(Samples(pb, ib, samples, 2), da));
    }

    /// <summary>Distance from a point to a triangle (closest point by the triangle's regions).</summary>
    private static float PointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Tests corners, then edges, then the face. For a = (0,0,0), b = (1,0,0), c = (0,1,0) and
        // p = (0.25, 0.25, 2), va = 0.5 and vb = vc = 0.25, so v = w = 0.25 and the distance is 2.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return ap.Magnitude;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return bp.Magnitude;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab, at the fraction d1 / (d1 - d3) along it. With the same triangle, p =
        // (0.5, -1, 0) gives 0.5 and distance 1.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return (p - (a + ab * (d1 / (d1 - d3)))).Magnitude;
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return cp.Magnitude;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return (p - (a + ac * (d2 / (d2 - d6)))).Magnitude;
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return (p - (b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))))).Magnitude;
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        // If the three weights sum to zero the division yields NaN, and the nearest corner is used
        // instead.
        if (float.IsNaN(v) || float.IsNaN(w)) return MathF.Min(ap.Magnitude, MathF.Min(bp.Magnitude, cp.Magnitude));
        return (p - (a + ab * v + ac * w)).Magnitude;
    }
}
