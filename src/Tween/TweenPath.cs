using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// The geometry of a path through points: straight segments or a Catmull-Rom curve, optionally
/// closed back to the first point. Positions are looked up by the fraction of the path's length,
/// so a tween along it moves at an even speed; each segment is measured with
/// <see cref="Resolution"/> samples. A path of one point stays on it; a path of none stays at the
/// origin.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] points;
    private readonly float[] sampleLengths;   // cumulative length at each sample
    private readonly float[] waypointLengths; // cumulative length at each point
    private readonly int segments;

    public TweenPath(IReadOnlyList<Vector3> points, PathType type, bool closed = false, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        Type = type;
        Resolution = System.Math.Max(1, resolution);
        var list = new List<Vector3>(points);
        if (closed && list.Count > 1 && list[^1] != list[0]) list.Add(list[0]);
        IsClosed = closed && list.Count > 2;
        this.points = list.ToArray();
        segments = System.Math.Max(0, this.points.Length - 1);
        int samplesPerSegment = type == PathType.Linear ? 1 : Resolution;
        sampleLengths = new float[segments * samplesPerSegment + 1];
        waypointLengths = new float[this.points.Length];
        float total = 0f;
        Vector3 prev = this.points.Length > 0 ? this.points[0] : Vector3.Zero;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= samplesPerSegment; k++)
            {
                var p = SegmentPoint(s, k / (float)samplesPerSegment);
                total += Vector3.Distance(prev, p);
                sampleLengths[s * samplesPerSegment + k] = total;
                prev = p;
            }
            waypointLengths[s + 1] = total;
        }
        Length = total;
        SamplesPerSegment = samplesPerSegment;
    }

    public PathType Type { get; }
    public int Resolution { get; }
    public bool IsClosed { get; }
    public float Length { get; }
    internal int SamplesPerSegment { get; }

    /// <summary>The points the path runs through (the first point again at the end when closed).</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The fraction of the length at which the path reaches point <paramref name="index"/>.</summary>
    public float WaypointFraction(int index) => Length > 0f ? waypointLengths[index] / Length : (index == 0 ? 0f : 1f);

    /// <summary>The position at the fraction <paramref name="fraction"/> (0..1) of the length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (segments == 0 || Length <= 0f) return points[0];
        if (fraction <= 0f) return points[0];
        if (fraction >= 1f) return points[^1];
        float target = fraction * Length;
        int lo = 0, hi = sampleLengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (sampleLengths[mid] < target) lo = mid; else hi = mid;
        }
        float a = sampleLengths[lo], b = sampleLengths[hi];
        float f = b > a ? (target - a) / (b - a) : 0f;
        float u = (lo + f) / SamplesPerSegment;   // curve parameter over all segments
        int seg = System.Math.Min(segments - 1, (int)u);
        return SegmentPoint(seg, u - seg);
    }

    private Vector3 SegmentPoint(int seg, float t)
    {
        Vector3 p1 = points[seg], p2 = points[seg + 1];
        if (Type == PathType.Linear) return Vector3.LerpUnclamped(p1, p2, t);
        Vector3 p0 = seg > 0 ? points[seg - 1] : (IsClosed ? points[^2] : p1);
        Vector3 p3 = seg + 2 < points.Length ? points[seg + 2] : (IsClosed ? points[1] : p2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
