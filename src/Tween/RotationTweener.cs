/*
 * Turns a rotation, read and written through two delegates, by or towards Euler angles. Startup
 * captures the start and whatever end the mode needs, and Apply derives each value from that
 * capture, overwriting changes made elsewhere. A blendable tween captures nothing: it adds each
 * step to the rotation it reads, tracking progress in blendLast.
 */
using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>A rotation tween towards Euler angles, in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotationTweener : Tweener
{
    private readonly TweenGetter<Quaternion> getter;
    private readonly TweenSetter<Quaternion> setter;
    private readonly Vector3 goal;
    private Quaternion startRotation, endRotation;
    private Vector3 startAngles, endAngles;
    /// <summary>
    /// Fraction already applied by a blendable tween: with a goal of 90 degrees, going from 0.25 to
    /// 0.5 turns 22.5.
    /// </summary>
    private float blendLast;

    public RotationTweener(TweenManager manager, TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Vector3 goal, float duration, RotateMode mode, bool blendable = false)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.goal = goal;
        Mode = mode;
        IsBlendable = blendable;
        if (!ValueKinds.Vector3.IsFinite(goal)) Refuse($"the angles {goal}");
    }

    public RotateMode Mode { get; }
    public Vector3 Goal => goal;

    protected override bool Startup()
    {
        if (IsRefused || IsBlendable) return true;
        startRotation = getter();
        startAngles = startRotation.EulerAngles;
        switch (Mode)
        {
            case RotateMode.Fast:
                endRotation = IsRelative ? startRotation * Quaternion.Euler(goal) : Quaternion.Euler(goal);
                break;
            case RotateMode.FastBeyond360:
                endAngles = IsRelative ? startAngles + goal : goal;
                break;
        }
        return true;
    }

    protected override void Apply(float eased, int loopIndex, bool fire)
    {
        if (IsRefused) return;
        float f = Directed(eased);
        // Later loops continue past the goal: 0.25 in loop index 2 becomes 2.25, so the
        // interpolation below must be unclamped.
        if (LoopType == LoopType.Incremental && loopIndex > 0) f += loopIndex;
        if (IsBlendable)
        {
            // Each step turns the present rotation by the part of the angles this step adds.
            var step = Quaternion.Euler(goal * (f - blendLast));
            blendLast = f;
            var now = getter();
            // Right multiplication turns around the object's own axes, left around the world's.
            setter(Mode == RotateMode.LocalAxisAdd ? now * step : step * now);
            return;
        }
        switch (Mode)
        {
            case RotateMode.Fast:
                setter(Quaternion.SlerpUnclamped(startRotation, endRotation, f));
                break;
            case RotateMode.FastBeyond360:
                // Interpolating angles, not rotations, keeps whole turns: from 0 to 720 degrees, f
                // = 0.5 gives 360.
                setter(Quaternion.Euler(Vector3.LerpUnclamped(startAngles, endAngles, f)));
                break;
            case RotateMode.WorldAxisAdd:
                setter(Quaternion.Euler(goal * f) * startRotation);
                break;
            default:
                setter(startRotation * Quaternion.Euler(goal * f));
                break;
        }
    }

    protected override void OnSequenceLoopReset()
    {
        // If 1 were kept from the last loop, a next step to 0.1 would turn back by 0.9 of the
        // goal.
        if (IsBlendable) blendLast = 0f;
    }
}
