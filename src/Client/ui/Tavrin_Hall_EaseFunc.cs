/// <summary>
/// The hall's own easing formulas for coin flights, in single precision. They are this module's
/// variant and keep its quirks: the elastic decays with 2^(-8t), and "QuadEaseIn" is the cube.
/// </summary>
public static class Tavrin_Hall_EaseFunc
{
    /// <summary>Back ease-out with overshoot 1.70158: u²(2.70158u + 1.70158) + 1, u = t - 1.</summary>
    public static float BackEaseOut(float t)
    {
        float u = t - 1f;
        return u * u * (2.70158f * u + 1.70158f) + 1f;
    }

    /// <summary>Back ease-in with overshoot 1.70158: t²(2.70158t - 1.70158).</summary>
    public static float BackEaseIn(float t) => t * t * (2.70158f * t - 1.70158f);

    /// <summary>t at exactly 0 or 1; otherwise 2^(-8t) sin((t - 0.075) 2π / 0.3) + 1.</summary>
    public static float ElasticEaseOut(float t)
    {
        if (t == 0f || t == 1f) return t;
        return MathF.Pow(2f, -8f * t) * MathF.Sin((t - 0.075f) * MathF.PI * 2f / 0.3f) + 1f;
    }

    /// <summary>-(t - 2)t.</summary>
    public static float QuadEaseOut(float t) => -(t - 2f) * t;

    /// <summary>t³ (cubic, whatever the name says).</summary>
    public static float QuadEaseIn(float t) => t * t * t;

    /// <summary>1 at exactly 1; otherwise 1 - 2^(-10t).</summary>
    public static float ExpoEaseOut(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    /// <summary>a + (b - a)t, not clamped.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
