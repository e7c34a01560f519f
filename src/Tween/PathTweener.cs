using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// Moves a position along a path that starts where the position is when the tween starts and then
/// runs through the given points (waypoint 0 is that start, the given points are 1..n). It can turn
/// the object to face a point a fraction ahead on the path, close the path back to its start, and
/// report each waypoint as it is reached. Fewer than two points make a path that does not move.
/// </summary>
public sealed class PathTweener : Tweener
{
    private readonly TweenGetter<Vector3> getter;
    private readonly TweenSetter<Vector3> setter;
    private readonly TweenSetter<Quaternion>? rotationSetter;
    private readonly Vector3[] points;
    private TweenPath? path;
    private int lastWaypoint = -1;
    private TweenCallback<int>? onWaypoint;

    public PathTweener(TweenManager manager, TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, TweenSetter<Quaternion>? rotationSetter,
        IReadOnlyList<Vector3>? points, float duration, PathType type, PathMode mode, int resolution = 10)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.rotationSetter = rotationSetter;
        this.points = points is null ? Array.Empty<Vector3>() : points.ToArray();
        Type = type;
        Mode = mode;
        Resolution = System.Math.Max(1, resolution);
        foreach (var p in this.points)
            if (!ValueKinds.Vector3.IsFinite(p)) { Refuse($"the path point {p}"); break; }
    }

    public PathType Type { get; }
    public PathMode Mode { get; }
    public int Resolution { get; }
    public bool Closed { get; private set; }
    public float LookAhead { get; private set; } = 0.01f;

    /// <summary>The path, once the tween has started.</summary>
    public TweenPath? Path => path;

    /// <summary>Closes the path back to its start (set before the tween starts).</summary>
    public PathTweener SetClosed(bool closed)
    {
        if (!IsStartupDone) Closed = closed;
        return this;
    }

    /// <summary>The fraction of the path ahead of the object that it faces (the orientation modes).</summary>
    public PathTweener SetLookAhead(float fraction)
    {
        LookAhead = float.IsFinite(fraction) ? System.Math.Clamp(fraction, 0.0001f, 1f) : 0.01f;
        return this;
    }

    /// <summary>Called with the index of each waypoint as the object reaches it.</summary>
    public PathTweener OnWaypointChange(TweenCallback<int>? handler)
    {
        onWaypoint = handler;
        return this;
    }

    protected override bool Startup()
    {
        var list = new List<Vector3>(points.Length + 1) { getter() };
        if (!IsRefused) list.AddRange(points);
        path = new TweenPath(list, Type, Closed, Resolution);
        lastWaypoint = -1;
        return true;
    }

    protected override void Apply(float eased, int loopIndex, bool fire)
    {
        var p = path!;
        float f = Directed(eased);
        var pos = p.PointAt(f);
        setter(pos);
        if (Mode != PathMode.Ignore && rotationSetter is not null && p.Length > 0f)
            Orient(p, f, pos);
        if (!fire || onWaypoint is null) return;
        int count = p.Points.Count;
        while (lastWaypoint + 1 < count && p.WaypointFraction(lastWaypoint + 1) <= f + 1e-6f)
        {
            lastWaypoint++;
            var h = onWaypoint;
            try { h?.Invoke(lastWaypoint); }
            catch (Exception e) { Debug.LogException(e); }
            if (!IsActive) return;
        }
    }

    protected override void OnLoopEnd(int loopIndex, bool fire) => lastWaypoint = -1;

    protected override void OnSequenceLoopReset() => lastWaypoint = -1;

    private void Orient(TweenPath p, float f, Vector3 pos)
    {
        float ahead = f + LookAhead;
        Vector3 look;
        if (ahead <= 1f) look = p.PointAt(ahead);
        else if (p.IsClosed) look = p.PointAt(ahead - 1f);
        else
        {
            // At the end of an open path, keep facing the way it was going.
            var back = p.PointAt(System.Math.Max(0f, 1f - LookAhead));
            look = pos + (p.PointAt(1f) - back);
        }
        var dir = look - pos;
        if (dir.SqrMagnitude < 1e-10f) return;
        switch (Mode)
        {
            case PathMode.Full3D:
                rotationSetter!(Quaternion.LookRotation(dir, Vector3.Up));
                break;
            case PathMode.TopDown2D:
                rotationSetter!(Quaternion.Euler(0f, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0f));
                break;
            case PathMode.Sidescroller2D:
                rotationSetter!(Quaternion.Euler(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg));
                break;
        }
    }
}
