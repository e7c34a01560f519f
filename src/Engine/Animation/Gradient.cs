namespace Tavrin.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: colour at a time from 0 to 1.</summary>
[Serializable]
public struct GradientColorKey
{
    public Color Color;
    public float Time;
    public GradientColorKey(Color color, float time) { Color = color; Time = time; }
}

/// <summary>An alpha key of a <see cref="Gradient"/>: alpha at a time from 0 to 1.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
}

/// <summary>
/// Colour over a 0..1 span: colour keys and alpha keys, each linearly blended between their
/// neighbours and held beyond the first and last key. Without keys it is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private List<GradientColorKey> colorKeys = new();
    [SerializeField] private List<GradientAlphaKey> alphaKeys = new();

    public Gradient() { }

    /// <summary>A gradient from one colour (and alpha) to another.</summary>
    public Gradient(Color from, Color to)
    {
        SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
                new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });
    }

    public GradientColorKey[] ColorKeys => colorKeys.ToArray();
    public GradientAlphaKey[] AlphaKeys => alphaKeys.ToArray();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        colorKeys = colors.OrderBy(k => k.Time).ToList();
        alphaKeys = alphas.OrderBy(k => k.Time).ToList();
    }

    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        Color c = Color.White;
        int n = colorKeys.Count;
        if (n > 0)
        {
            if (time <= colorKeys[0].Time) c = colorKeys[0].Color;
            else if (time >= colorKeys[n - 1].Time) c = colorKeys[n - 1].Color;
            else
            {
                for (int i = 1; i < n; i++)
                {
                    if (time > colorKeys[i].Time) continue;
                    var a = colorKeys[i - 1];
                    var b = colorKeys[i];
                    float s = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 0f;
                    c = new Color(a.Color.R + (b.Color.R - a.Color.R) * s, a.Color.G + (b.Color.G - a.Color.G) * s, a.Color.B + (b.Color.B - a.Color.B) * s, 1f);
                    break;
                }
            }
        }
        c.A = 1f;
        int m = alphaKeys.Count;
        if (m > 0)
        {
            if (time <= alphaKeys[0].Time) c.A = alphaKeys[0].Alpha;
            else if (time >= alphaKeys[m - 1].Time) c.A = alphaKeys[m - 1].Alpha;
            else
            {
                for (int i = 1; i < m; i++)
                {
                    if (time > alphaKeys[i].Time) continue;
                    var a = alphaKeys[i - 1];
                    var b = alphaKeys[i];
                    float s = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 0f;
                    c.A = a.Alpha + (b.Alpha - a.Alpha) * s;
                    break;
                }
            }
        }
        return c;
    }
}
