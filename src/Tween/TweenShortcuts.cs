/*
 * Turns a property of an engine object into a running tween by wrapping it in a getter and a
 * setter lambda and handing these to a tweener on the default manager. The lambdas capture the
 * object itself, so reads and writes go to it while the tween runs and not only when it is made.
 * Nearly all shortcuts then pass through On, which records the object as the tween's target; jumps
 * pass through Wrap, which does this for a sequence and the jump inside it. That target is what
 * KillTweens and the manager's Kill, Pause and Play later search by, so a new shortcut has to set
 * it too.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Tween;

/// <summary>
/// Tweens of engine objects on the default manager. Transform tweens have the transform as their
/// target; graphic, canvas-group and material tweens have that object as their target. "By"
/// tweens are blendable: several on one value add up.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Creation and KillTweens both go through this one manager. TweensOf looks only in its own
    /// manager's lists, so a tween made on another manager would not be found by KillTweens.
    /// </summary>
    private static TweenManager M => TweenManager.Default;

    /// <summary>
    /// Generic so that the caller gets the concrete tweener type back and can go on configuring it,
    /// which a plain Tween return type would prevent.
    /// </summary>
    private static T On<T>(T tween, object target) where T : Tween
    {
        // TweensOf compares this value with Equals, so a tween left without a target is skipped by
        // every per-object kill, pause or play and is reached only by KillAll.
        tween.Target = target;
        return tween;
    }

    // ----- position -----

    public static ValueTweener<Vector3> TweenPosition(this Transform t, Vector3 goal, float duration, bool snapping = false)
        => On(new ValueTweener<Vector3>(M, () => t.Position, v => t.Position = v, goal, duration, ValueKinds.Vector3) { Snapping = snapping }, t);

    /// <summary>
    /// Works in the parent's space, so a parent that moves during the tween carries the object
    /// along, whereas TweenPosition steers towards a fixed world point.
    /// </summary>
    public static ValueTweener<Vector3> TweenLocalPosition(this Transform t, Vector3 goal, float duration, bool snapping = false)
        => On(new ValueTweener<Vector3>(M, () => t.LocalPosition, v => t.LocalPosition = v, goal, duration, ValueKinds.Vector3) { Snapping = snapping }, t);

    /// <summary>
    /// The change takes the place of the goal, and the blendable flag makes the tweener add its
    /// steps to the current position. Two of these running together with changes (1, 0, 0) and (0,
    /// 2, 0) move the object by (1, 2, 0) in total. From() has no effect on such a tween, because
    /// Tweener ignores it when IsBlendable is set.
    /// </summary>
    public static ValueTweener<Vector3> TweenPositionBy(this Transform t, Vector3 change, float duration, bool snapping = false)
        => On(new ValueTweener<Vector3>(M, () => t.Position, v => t.Position = v, change, duration, ValueKinds.Vector3, blendable: true) { Snapping = snapping }, t);

    /// <summary>
    /// The change is measured along the parent's axes, since it is added to the local position.
    /// </summary>
    public static ValueTweener<Vector3> TweenLocalPositionBy(this Transform t, Vector3 change, float duration, bool snapping = false)
        => On(new ValueTweener<Vector3>(M, () => t.LocalPosition, v => t.LocalPosition = v, change, duration, ValueKinds.Vector3, blendable: true) { Snapping = snapping }, t);

    /// <summary>One axis (0 x, 1 y, 2 z) of the world position.</summary>
    public static ValueTweener<float> TweenPositionAxis(this Transform t, int axis, float goal, float duration)
    {
        // Checked here because the lambdas below index the vector only when the tween runs; a bad
        // axis then would throw in the middle of a frame update, far from the call that caused it.
        CheckAxis(axis);
        // Vector3 is a struct, so p is a copy that has to be written back whole. It is read afresh
        // on each write, so the other two axes keep whatever they hold at that moment, and tweens
        // of x and y can run side by side without undoing each other.
        return On(new ValueTweener<float>(M, () => t.Position[axis], v => { var p = t.Position; p[axis] = v; t.Position = p; }, goal, duration, ValueKinds.Float), t);
    }

    /// <summary>One axis (0 x, 1 y, 2 z) of the local position.</summary>
    public static ValueTweener<float> TweenLocalPositionAxis(this Transform t, int axis, float goal, float duration)
    {
        // Rejects a bad axis before a tween exists, so nothing is left behind in the manager when
        // this throws.
        CheckAxis(axis);
        // Replaces one component of the current local position on each write: with axis 1 and goal
        // 5, an object at (1, 2, 3) ends at (1, 5, 3) if nothing else moves it.
        return On(new ValueTweener<float>(M, () => t.LocalPosition[axis], v => { var p = t.LocalPosition; p[axis] = v; t.LocalPosition = p; }, goal, duration, ValueKinds.Float), t);
    }

    /// <summary>
    /// The target is the RectTransform, so one KillTweens call on it ends this tween together with
    /// a size tween on the same object.
    /// </summary>
    public static ValueTweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 goal, float duration)
        => On(new ValueTweener<Vector2>(M, () => t.AnchoredPosition, v => t.AnchoredPosition = v, goal, duration, ValueKinds.Vector2), t);

    public static ValueTweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 goal, float duration)
        => On(new ValueTweener<Vector2>(M, () => t.SizeDelta, v => t.SizeDelta = v, goal, duration, ValueKinds.Vector2), t);

    // ----- rotation and scale -----

    public static RotationTweener TweenRotation(this Transform t, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast)
        => On(new RotationTweener(M, () => t.Rotation, q => t.Rotation = q, angles, duration, mode), t);

    /// <summary>
    /// The goal comes as angles while the getter and setter carry quaternions, so this uses
    /// RotationTweener with a mode and not a ValueKind.
    /// </summary>
    public static RotationTweener TweenLocalRotation(this Transform t, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast)
        => On(new RotationTweener(M, () => t.LocalRotation, q => t.LocalRotation = q, angles, duration, mode), t);

    /// <summary>Blendable turn by <paramref name="angles"/> (world axes, or the object's own with <see cref="RotateMode.LocalAxisAdd"/>).</summary>
    public static RotationTweener TweenRotationBy(this Transform t, Vector3 angles, float duration, RotateMode mode = RotateMode.FastBeyond360)
        => On(new RotationTweener(M, () => t.Rotation, q => t.Rotation = q, angles, duration, mode, blendable: true), t);

    /// <summary>Blendable turn of the local rotation by <paramref name="angles"/>.</summary>
    public static RotationTweener TweenLocalRotationBy(this Transform t, Vector3 angles, float duration, RotateMode mode = RotateMode.FastBeyond360)
        => On(new RotationTweener(M, () => t.LocalRotation, q => t.LocalRotation = q, angles, duration, mode, blendable: true), t);

    /// <summary>
    /// Scale is tweened relative to the parent only; there is no world-scale counterpart here.
    /// </summary>
    public static ValueTweener<Vector3> TweenScale(this Transform t, Vector3 goal, float duration)
        => On(new ValueTweener<Vector3>(M, () => t.LocalScale, v => t.LocalScale = v, goal, duration, ValueKinds.Vector3), t);

    /// <summary>
    /// The change is added and not multiplied: from scale 1, a change of 0.5 on each axis ends at
    /// 1.5, and two such tweens together end at 2.
    /// </summary>
    public static ValueTweener<Vector3> TweenScaleBy(this Transform t, Vector3 change, float duration)
        => On(new ValueTweener<Vector3>(M, () => t.LocalScale, v => t.LocalScale = v, change, duration, ValueKinds.Vector3, blendable: true), t);

    // ----- jumps, punches, shakes -----

    /// <summary>A jump to a world position, wrapped in a sequence (whose target is the transform too).</summary>
    public static Sequence TweenJump(this Transform t, Vector3 goal, float power, int jumps, float duration)
        => Wrap(new JumpTweener(M, () => t.Position, v => t.Position = v, goal, power, jumps, duration), t);

    /// <summary>
    /// Returns the sequence and not the jump inside it, so settings the caller chains on apply to
    /// the sequence as a whole.
    /// </summary>
    public static Sequence TweenLocalJump(this Transform t, Vector3 goal, float power, int jumps, float duration)
        => Wrap(new JumpTweener(M, () => t.LocalPosition, v => t.LocalPosition = v, goal, power, jumps, duration), t);

    /// <summary>
    /// VibrationTweener serves both punches and shakes. The true passed here selects a punch, and
    /// its last number is then the elasticity; the shakes pass false and give a randomness in the
    /// same place. Keep the flag and that last argument in step when adding a variant.
    /// </summary>
    public static VibrationTweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => On(new VibrationTweener(M, () => t.LocalScale, v => t.LocalScale = v, true, punch, duration, vibrato, elasticity), t);

    /// <summary>
    /// Moves the local position, unlike TweenPosition, so the punch direction follows the parent's
    /// axes.
    /// </summary>
    public static VibrationTweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => On(new VibrationTweener(M, () => t.LocalPosition, v => t.LocalPosition = v, true, punch, duration, vibrato, elasticity), t);

    /// <summary>
    /// The punch is a vector although the value read and written is a quaternion.
    /// </summary>
    public static VibrationTweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => On(new VibrationTweener(M, () => t.LocalRotation, q => t.LocalRotation = q, true, punch, duration, vibrato, elasticity), t);

    /// <summary>A shake of the local position with a strength per axis.</summary>
    public static VibrationTweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false)
        => On(new VibrationTweener(M, () => t.LocalPosition, v => t.LocalPosition = v, false, strength, duration, vibrato, randomness) { Snapping = snapping }, t);

    /// <summary>
    /// Shakes take the duration before the vector and punches take it after. The random numbers
    /// come from the manager's Random, so seeding that makes a shake repeatable.
    /// </summary>
    public static VibrationTweener TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
        => On(new VibrationTweener(M, () => t.LocalScale, v => t.LocalScale = v, false, strength, duration, vibrato, randomness), t);

    /// <summary>
    /// Passes false for a shake, with the strength given per axis and the local rotation as the
    /// value being shaken.
    /// </summary>
    public static VibrationTweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
        => On(new VibrationTweener(M, () => t.LocalRotation, q => t.LocalRotation = q, false, strength, duration, vibrato, randomness), t);

    // ----- paths -----

    /// <summary>Moves the world position along a path through <paramref name="points"/>; the orientation modes turn the transform.</summary>
    public static PathTweener TweenPath(this Transform t, IReadOnlyList<Vector3>? points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Ignore, int resolution = 10)
        => On(new PathTweener(M, () => t.Position, v => t.Position = v, q => t.Rotation = q, points, duration, type, mode, resolution), t);

    /// <summary>
    /// Position and orientation have separate setters, and both are local here, so the path and the
    /// turning share the parent's space. Pairing a local position with the world rotation would
    /// turn the object wrongly under a rotated parent.
    /// </summary>
    public static PathTweener TweenLocalPath(this Transform t, IReadOnlyList<Vector3>? points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Ignore, int resolution = 10)
        => On(new PathTweener(M, () => t.LocalPosition, v => t.LocalPosition = v, q => t.LocalRotation = q, points, duration, type, mode, resolution), t);

    // ----- colours and alpha -----

    public static ValueTweener<Color> TweenColor(this Graphic g, Color goal, float duration)
        => On(new ValueTweener<Color>(M, () => g.Color, c => g.Color = c, goal, duration, ValueKinds.Color), g);

    /// <summary>The graphic's colour alpha (values above 1 are kept: they show fully opaque).</summary>
    public static ValueTweener<float> TweenAlpha(this Graphic g, float goal, float duration)
        => On(new ValueTweener<float>(M, () => g.Color.A, a => { var c = g.Color; c.A = a; g.Color = c; }, goal, duration, ValueKinds.Float), g);

    /// <summary>
    /// Alpha is a value of its own on a canvas group, so it is written directly, with no colour to
    /// read and put back.
    /// </summary>
    public static ValueTweener<float> TweenAlpha(this CanvasGroup group, float goal, float duration)
        => On(new ValueTweener<float>(M, () => group.Alpha, a => group.Alpha = a, goal, duration, ValueKinds.Float), group);

    /// <summary>A colour property of the material ("_Color" is the main colour).</summary>
    public static ValueTweener<Color> TweenColor(this Material m, Color goal, string property, float duration)
    {
        // A null or empty name throws at the call, not later when the lambdas first use it during
        // an update.
        ArgumentException.ThrowIfNullOrEmpty(property);
        // The target is the material and not the property, so KillTweens on the material ends the
        // tweens of all its properties at once.
        return On(new ValueTweener<Color>(M, () => m.GetColor(property), c => m.SetColor(property, c), goal, duration, ValueKinds.Color), m);
    }

    /// <summary>The material's main colour.</summary>
    public static ValueTweener<Color> TweenColor(this Material m, Color goal, float duration)
        => On(new ValueTweener<Color>(M, () => m.Color, c => m.Color = c, goal, duration, ValueKinds.Color), m);

    /// <summary>The alpha of a colour property of the material.</summary>
    public static ValueTweener<float> TweenAlpha(this Material m, float goal, string property, float duration)
    {
        // The overload for the main colour also arrives here, with "_Color" as the property.
        ArgumentException.ThrowIfNullOrEmpty(property);
        // Each write reads the colour again and replaces only its alpha, so a change made to red,
        // green or blue in the meantime survives. From (0.2, 0.4, 0.6, 1) with goal 0 the colour
        // ends at (0.2, 0.4, 0.6, 0).
        return On(new ValueTweener<float>(M, () => m.GetColor(property).A, a => { var c = m.GetColor(property); c.A = a; m.SetColor(property, c); }, goal, duration, ValueKinds.Float), m);
    }

    /// <summary>The alpha of the material's main colour.</summary>
    public static ValueTweener<float> TweenAlpha(this Material m, float goal, float duration) => m.TweenAlpha(goal, "_Color", duration);

    /// <summary>Kills the tweens whose target is this object (completing them first when asked).</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => M.Kill(target, complete);

    /// <summary>
    /// Both the jump and the sequence get the transform as target. The manager lists only top-level
    /// tweens, so a kill, pause or play by target has to find the sequence; with the target on the
    /// jump alone, KillTweens would miss it.
    /// </summary>
    private static Sequence Wrap(Tweener tween, Transform t)
    {
        tween.Target = t;
        var s = new Sequence(M) { Target = t };
        s.Append(tween);
        return s;
    }

    /// <summary>
    /// Lets 0, 1 and 2 through; -1 or 3 throws, with the offending value in the exception.
    /// </summary>
    private static void CheckAxis(int axis)
    {
        if (axis < 0 || axis > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis must be 0 (x), 1 (y) or 2 (z)");
    }
}
