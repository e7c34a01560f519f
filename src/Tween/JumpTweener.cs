using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// A jump to a goal position: the position moves towards the goal while it hops up and down
/// <c>jumps</c> times, each hop a parabola <c>power</c> units high along the up axis.
/// </summary>
public sealed class JumpTweener : Tweener
{
    private readonly TweenGetter<Vector3> getter;
    private readonly TweenSetter<Vector3> setter;
    private readonly Vector3 goal;
    private Vector3 start;

    public JumpTweener(TweenManager manager, TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 goal, float power, int jumps, float duration)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.goal = goal;
        Power = power;
        Jumps = System.Math.Max(1, jumps);
        if (!ValueKinds.Vector3.IsFinite(goal) || !float.IsFinite(power)) Refuse($"the jump to {goal} of power {power}");
    }

    public float Power { get; }
    public int Jumps { get; }

    protected override bool Startup()
    {
        if (IsRefused) return true;
        start = getter();
        return true;
    }

    protected override void Apply(float eased, int loopIndex, bool fire)
    {
        if (IsRefused) return;
        float f = Directed(eased);
        Vector3 end = IsRelative ? start + goal : goal;
        var v = Vector3.LerpUnclamped(start, end, f);
        float u = f * Jumps;
        float hop = u - MathF.Floor(u);
        if (f >= 1f || f <= 0f) hop = 0f;
        v.Y += Power * 4f * hop * (1f - hop);
        setter(v);
    }
}
