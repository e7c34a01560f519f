using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// The tween engine's front door on the default manager: value tweens through a getter and a
/// setter, sequences, timers, and control of every tween of a target. Shortcuts for engine objects
/// are in <see cref="TweenShortcuts"/>. Main thread only.
/// </summary>
public static class Tweens
{
    public static TweenManager Manager => TweenManager.Default;

    /// <summary>Settings every new tween starts with.</summary>
    public static TweenDefaults Defaults => TweenManager.Default.Defaults;

    public static ValueTweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Float);
    public static ValueTweener<double> To(TweenGetter<double> getter, TweenSetter<double> setter, double goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Double);
    /// <summary>A whole-number tween: each written value is the tweened value rounded to the nearest integer.</summary>
    public static ValueTweener<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Int);
    public static ValueTweener<long> To(TweenGetter<long> getter, TweenSetter<long> setter, long goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Long);
    public static ValueTweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Vector2);
    public static ValueTweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Vector3);
    public static ValueTweener<Vector4> To(TweenGetter<Vector4> getter, TweenSetter<Vector4> setter, Vector4 goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Vector4);
    public static ValueTweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Color);
    public static ValueTweener<Rect> To(TweenGetter<Rect> getter, TweenSetter<Rect> setter, Rect goal, float duration) => new(Manager, getter, setter, goal, duration, ValueKinds.Rect);

    /// <summary>A rotation tween towards Euler angles in the given mode.</summary>
    public static RotationTweener ToRotation(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast)
        => new(Manager, getter, setter, angles, duration, mode);

    /// <summary>A value tween that adds its change to whatever the value is (several add up).</summary>
    public static ValueTweener<Vector3> By(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 change, float duration) => new(Manager, getter, setter, change, duration, ValueKinds.Vector3, blendable: true);

    public static Sequence Sequence() => new(Manager);

    /// <summary>A tween that changes nothing and calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Tween Delay(float seconds, TweenCallback? callback = null)
    {
        int none = 0;
        var t = new ValueTweener<int>(Manager, () => none, v => none = v, 0, seconds, ValueKinds.Int);
        t.SetEase(Ease.Linear);
        t.OnComplete(callback);
        return t;
    }

    /// <summary>Kills every tween of <paramref name="target"/> (completing them first when asked); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);
    public static int Pause(object target) => Manager.Pause(target);
    public static int Play(object target) => Manager.Play(target);
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <summary>Whether <paramref name="target"/> has a live tween (only playing ones when asked).</summary>
    public static bool IsTweening(object target, bool playingOnly = false)
    {
        foreach (var t in Manager.TweensOf(target))
            if (!playingOnly || t.IsPlaying) return true;
        return false;
    }
}
