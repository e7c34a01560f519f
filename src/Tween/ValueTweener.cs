/*
 * Animates a struct value between two ends that Startup fixes, so Startup must run before Apply
 * writes through the setter. A plain tween writes absolute values. A blendable one adds only its
 * change since the last write to what the getter returns now. If the goal is not finite, the
 * constructor refuses the tween, and Startup and Apply then touch nothing.
 */
namespace Tavrin.Tween;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTweener<T> : Tweener where T : struct
{
    private readonly TweenGetter<T> getter;
    private readonly TweenSetter<T> setter;
    private readonly ValueKind<T> kind;
    private readonly T goal;
    private T start, end, blendLast;

    public ValueTweener(TweenManager manager, TweenGetter<T> getter, TweenSetter<T> setter, T goal, float duration, ValueKind<T> kind, bool blendable = false)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(kind);
        this.getter = getter;
        this.setter = setter;
        this.kind = kind;
        this.goal = goal;
        IsBlendable = blendable;
        if (!kind.IsFinite(goal)) Refuse($"the goal {goal}");
    }

    /// <summary>Rounds every written value to whole units.</summary>
    public bool Snapping { get; set; }

    public T Goal => goal;
    public T StartValue => start;
    public T EndValue => end;

    public ValueTweener<T> SetSnapping(bool snapping)
    {
        Snapping = snapping;
        return this;
    }

    protected override bool Startup()
    {
        if (IsRefused) return true;
        if (IsBlendable)
        {
            start = default;
            end = goal;
            blendLast = default;
            return true;
        }
        start = getter();
        // A relative goal is an offset: start 3 and goal 2 give the end 5.
        end = IsRelative ? kind.Add(start, goal) : goal;
        return true;
    }

    protected override void Apply(float eased, int loopIndex, bool fire)
    {
        if (IsRefused) return;
        float f = Directed(eased);
        // A directed value of 0.25 in loop 2 becomes 2.25, two whole ranges further on.
        if (LoopType == LoopType.Incremental && loopIndex > 0) f += loopIndex;
        T v = kind.Lerp(start, end, f);
        if (IsBlendable)
        {
            // Moving from 4 to 6 adds 2, which keeps whatever else changed the value in between.
            T delta = kind.Subtract(v, blendLast);
            blendLast = v;
            v = kind.Add(getter(), delta);
        }
        setter(Snapping ? kind.Snap(v) : v);
    }

    protected override void OnSequenceLoopReset()
    {
        // The next pass starts from zero again. A blendLast left at 10 would make its first delta
        // about -10.
        if (IsBlendable) blendLast = default;
    }
}
