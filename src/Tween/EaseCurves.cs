namespace Tavrin.Tween;

/// <summary>
/// The easing curves of <see cref="Ease"/> as closed forms of the fraction t of the duration
/// (0 to 1). One setting serves as the overshoot s of the back curves (1.70158 when not set; s x 1.525
/// for in-out) and as the amplitude a of the elastic curves (1 when not set; never below 1); the
/// period p of the elastic curves is a fraction of the duration (0.3 when not set; 0.45 for in-out).
/// Bounce uses the constants 7.5625 and 2.75. "Not set" is NaN for the overshoot and 0 for the period.
/// </summary>
public static class EaseCurves
{
    /// <summary>The default overshoot of the back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>As the overshoot or amplitude: the curve's own default.</summary>
    public const float Unset = float.NaN;
    /// <summary>As the period: the curve's own default period.</summary>
    public const float DefaultPeriod = 0f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;
    private const int Flashes = 3;

    /// <summary>The eased fraction at <paramref name="time"/> of <paramref name="duration"/> (a duration of 0 or less gives 1).</summary>
    public static float EvaluateAt(Ease ease, float time, float duration, float overshootOrAmplitude = Unset, float period = DefaultPeriod)
    {
        if (!(duration > 0f)) return 1f;
        float t = time / duration;
        if (t <= 0f) t = 0f;
        else if (t >= 1f) t = 1f;
        return Evaluate(ease, t, overshootOrAmplitude, period);
    }

    /// <summary>The eased value of the fraction <paramref name="t"/> (not clamped).</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = Unset, float period = DefaultPeriod)
    {
        bool set = !float.IsNaN(overshootOrAmplitude);
        float s = set ? overshootOrAmplitude : DefaultOvershoot;
        float amp = set ? MathF.Max(1f, overshootOrAmplitude) : 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return -(u * u * u * u - 1f); }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 2f * t - 2f; return -0.5f * (u * u * u * u - 2f); }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f * t - 2f; return 0.5f * (u * u * u * u * u + 2f); }
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            case Ease.InCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                {
                    float u = 2f * t;
                    if (u < 1f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) - 1f);
                    u -= 2f;
                    return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f);
                }
            case Ease.InElastic: return InElastic(t, amp, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, amp, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
                {
                    float p = period > 0f ? period : 0.45f;
                    if (t == 0f) return 0f;
                    if (t == 1f) return 1f;
                    float a = amp;
                    float shift = p / TwoPi * MathF.Asin(1f / a);
                    float u = 2f * t - 1f;
                    if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / p));
                    return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - shift) * TwoPi / p) * 0.5f + 1f;
                }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    float k = s * 1.525f;
                    float u = 2f * t;
                    if (u < 1f) return 0.5f * (u * u * ((k + 1f) * u - k));
                    u -= 2f;
                    return 0.5f * (u * u * ((k + 1f) * u + k) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            case Ease.Flash: return Flash(t, t);
            case Ease.InFlash: return Flash(t, t * t);
            case Ease.OutFlash: return Flash(t, -t * (t - 2f));
            case Ease.InOutFlash: return Flash(t, t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t);
            case Ease.Instant: return 1f;
            default: return t;
        }
    }

    private static float InElastic(float t, float amplitude, float p)
    {
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        float a = amplitude;
        float shift = p / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / p));
    }

    private static float OutElastic(float t, float amplitude, float p)
    {
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        float a = amplitude;
        float shift = p / TwoPi * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * TwoPi / p) + 1f;
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    // The ramp plus blinks: each blink lifts the value from the ramp up to the goal and back.
    private static float Flash(float t, float ramp)
    {
        if (t >= 1f) return 1f;
        float blink = MathF.Abs(MathF.Sin(Flashes * MathF.PI * t));
        return ramp + (1f - ramp) * blink;
    }
}
