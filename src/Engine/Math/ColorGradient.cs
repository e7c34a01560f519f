namespace Tavrin.Engine;

/// <summary>A colour at a time (0 to 1) of a <see cref="ColorGradient"/>.</summary>
[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>An alpha at a time (0 to 1) of a <see cref="ColorGradient"/>.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// A colour gradient: colour keys and alpha keys, each ordered by time, blended linearly between
/// neighbours and held flat before the first and after the last. A new gradient is opaque white
/// from 0 to 1.
/// </summary>
[Serializable]
public sealed class ColorGradient
{
    public GradientColorKey[] colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    public GradientAlphaKey[] alphaKeys = { new(1, 0), new(1, 1) };

    public ColorGradient() { }

    /// <summary>Sets both key lists, each sorted by time.</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        colorKeys = colors.OrderBy(k => k.time).ToArray();
        alphaKeys = alphas.OrderBy(k => k.time).ToArray();
    }

    /// <summary>The colour at a time, its alpha from the alpha keys.</summary>
    public Color Evaluate(float time)
    {
        var c = Blend(colorKeys, time, k => k.time, (a, b, t) => Color.LerpUnclamped(a.color, b.color, t), Color.White);
        c.A = Blend(alphaKeys, time, k => k.time, (a, b, t) => a.alpha + (b.alpha - a.alpha) * t, 1f);
        return c;
    }

    static TV Blend<TK, TV>(TK[] keys, float time, Func<TK, float> timeOf, Func<TK, TK, float, TV> lerp, TV none)
    {
        if (keys.Length == 0) return none;
        if (time <= timeOf(keys[0])) return lerp(keys[0], keys[0], 0);
        for (int i = 1; i < keys.Length; i++)
        {
            float t0 = timeOf(keys[i - 1]), t1 = timeOf(keys[i]);
            if (time > t1) continue;
            float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1;
            return lerp(keys[i - 1], keys[i], f);
        }
        return lerp(keys[^1], keys[^1], 0);
    }
}
