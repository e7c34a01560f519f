/*
 * Represents a colour as four floats and supplies blending, channel arithmetic, and conversion to
 * and from HSV and Vector4. Channels are not clamped on construction or by the operators, so sums
 * and products may leave 0..1 and callers clamp where they need to. Equality comes in two
 * strengths: the == operator tolerates tiny differences, while Equals compares exactly and goes
 * with GetHashCode.
 */
using System.Globalization;

namespace Tavrin.Engine;

/// <summary>An RGBA colour with float channels, normally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a) { R = r; G = g; B = b; A = a; }
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;

    public float this[int i]
    {
        readonly get => i switch { 0 => R, 1 => G, 2 => B, 3 => A, _ => throw new IndexOutOfRangeException("Color index must be 0..3") };
        set { switch (i) { case 0: R = value; break; case 1: G = value; break; case 2: B = value; break; case 3: A = value; break; default: throw new IndexOutOfRangeException("Color index must be 0..3"); } }
    }

    /// <summary>
    /// Weighted by how bright each channel looks, green most; the weights add up to 1, so white
    /// gives 1. Alpha is ignored.
    /// </summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;
    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    /// <summary>
    /// Holds t to 0..1, so the result stays between a and b; LerpUnclamped extrapolates beyond
    /// them.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Colour from hue, saturation and value, each 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect, and the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Keeps only the fraction of the hue, so 1.25 acts as 0.25, then scales it to six sectors
        // of the colour wheel. With h = 0.5 and s = v = 1 this gives 3, so i = 3, f = 0, p = 0, q
        // = 1, and the colour is (0, 1, 1), cyan.
        h = (h - MathF.Floor(h)) * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Finds hue from which channel is largest and how the other two differ; alpha is dropped, so a
    /// round trip through HSVToRGB comes back opaque.
    /// </summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = c.MaxColorComponent, min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        v = max;
        float d = max - min;
        // Black has no maximum to divide by, so its saturation is set to 0.
        s = max > 0f ? d / max : 0f;
        // Greys have no hue; returning 0 here also avoids dividing by a zero d below.
        if (d <= 0f) { h = 0f; return; }
        // Adding 6 when green is below blue keeps the hue from going negative: magenta (1, 0, 1)
        // gives -1 + 6 = 5, then 5 / 6 = 0.833.
        if (max == c.R) h = (c.G - c.B) / d + (c.G < c.B ? 6f : 0f);
        else if (max == c.G) h = (c.B - c.R) / d + 2f;
        else h = (c.R - c.G) / d + 4f;
        h /= 6f;
    }

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels; restore A afterwards if only brightness should
    /// change.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);
    /// <summary>
    /// Approximate: the squared four-channel distance must be under 1E-10, a distance of about
    /// 0.00001. Two colours may be equal here and still differ as dictionary keys.
    /// </summary>
    public static bool operator ==(Color a, Color b) => (new Vector4(a.R, a.G, a.B, a.A) - new Vector4(b.R, b.G, b.B, b.A)).SqrMagnitude < 1E-10f;
    public static bool operator !=(Color a, Color b) => !(a == b);
    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly bool Equals(Color o) => R.Equals(o.R) && G.Equals(o.G) && B.Equals(o.B) && A.Equals(o.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}
