using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// A shake or a punch: the value leaves its start, swings through a row of offsets that fade out,
/// and comes back to the start exactly at the end. There are max(2, round(vibrato x duration))
/// swings, evenly spaced in time, and the value moves straight between them.
///
/// Shake: each swing points roughly opposite the last, turned away from it at random by up to
/// <c>randomness</c> degrees' worth (0 = straight back and forth, 180 = any direction); no swing
/// goes beyond the strength on any axis. Punch: the swings run along the punch vector, each
/// backswing <c>elasticity</c> (0..1) as long as the swing before it.
/// The random source is the manager's, read when the tween starts.
/// </summary>
public sealed class VibrationTweener : Tweener
{
    private readonly TweenGetter<Vector3>? getter;
    private readonly TweenSetter<Vector3>? setter;
    private readonly TweenGetter<Quaternion>? rotationGetter;
    private readonly TweenSetter<Quaternion>? rotationSetter;
    private Vector3 origin;
    private Quaternion originRotation;
    private Vector3[] offsets = Array.Empty<Vector3>();

    /// <summary>A shake or punch of a vector value (position, scale).</summary>
    public VibrationTweener(TweenManager manager, TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, bool punch, Vector3 strength, float duration, int vibrato, float randomnessOrElasticity)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        Init(punch, strength, vibrato, randomnessOrElasticity);
    }

    /// <summary>A shake or punch of a rotation (the offsets are Euler angles turned around the object's own axes).</summary>
    public VibrationTweener(TweenManager manager, TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, bool punch, Vector3 strength, float duration, int vibrato, float randomnessOrElasticity)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        rotationGetter = getter;
        rotationSetter = setter;
        Init(punch, strength, vibrato, randomnessOrElasticity);
    }

    public bool IsPunch { get; private set; }
    public Vector3 Strength { get; private set; }
    public int Vibrato { get; private set; }
    public float Randomness { get; private set; }
    public float Elasticity { get; private set; }

    /// <summary>Rounds every written value to whole units.</summary>
    public bool Snapping { get; set; }

    /// <summary>The swing offsets (after the start), known once the tween has started.</summary>
    public IReadOnlyList<Vector3> Offsets => offsets;

    protected override bool SupportsFrom => false;

    private void Init(bool punch, Vector3 strength, int vibrato, float extra)
    {
        InitEase(Ease.Linear);
        IsPunch = punch;
        Strength = strength;
        Vibrato = System.Math.Max(1, vibrato);
        if (punch) Elasticity = System.Math.Clamp(float.IsFinite(extra) ? extra : 1f, 0f, 1f);
        else Randomness = System.Math.Clamp(float.IsFinite(extra) ? extra : 90f, 0f, 180f);
        if (!ValueKinds.Vector3.IsFinite(strength)) Refuse($"the strength {strength}");
    }

    protected override bool Startup()
    {
        if (IsRefused) return true;
        if (getter is not null) origin = getter();
        else originRotation = rotationGetter!();
        int swings = System.Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        offsets = new Vector3[swings];
        var random = Manager?.Random ?? new Random();
        Vector3 previous = Vector3.Zero;
        for (int i = 0; i < swings; i++)
        {
            float fade = 1f - i / (float)swings;
            if (IsPunch)
            {
                float sign = (i & 1) == 0 ? 1f : -Elasticity;
                offsets[i] = Strength * (fade * sign);
                continue;
            }
            Vector3 dir = i == 0 ? RandomUnit(random) : Vector3.LerpUnclamped(-previous, RandomUnit(random), Randomness / 180f);
            if (dir.SqrMagnitude < 1e-6f) dir = RandomUnit(random);
            dir = dir.Normalized;
            previous = dir;
            offsets[i] = Vector3.Scale(dir, Strength) * fade;
        }
        return true;
    }

    protected override void Apply(float eased, int loopIndex, bool fire)
    {
        if (IsRefused) return;
        Vector3 offset = Sample(eased);
        if (getter is not null)
        {
            var v = origin + offset;
            setter!(Snapping ? ValueKinds.Vector3.Snap(v) : v);
        }
        else rotationSetter!(originRotation * Quaternion.Euler(offset));
    }

    // Keys: the start (no offset), the swings, and the start again, evenly spaced over 0..1.
    private Vector3 Sample(float t)
    {
        int n = offsets.Length;
        if (n == 0 || t <= 0f || t >= 1f) return Vector3.Zero;
        float x = t * (n + 1);
        int k = (int)x;
        float f = x - k;
        Vector3 a = k == 0 ? Vector3.Zero : offsets[k - 1];
        Vector3 b = k >= n ? Vector3.Zero : offsets[k];
        return Vector3.LerpUnclamped(a, b, f);
    }

    private static Vector3 RandomUnit(Random random)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            float m = v.SqrMagnitude;
            if (m > 1e-4f && m <= 1f) return v / MathF.Sqrt(m);
        }
        return Vector3.Up;
    }
}
