namespace Tavrin.Tween;

/// <summary>
/// A curve of keys joined by cubic Hermite segments (each key's slopes shape its neighbours'
/// segments). Before the first key and after the last the value stays at that key's value. Used as
/// a custom ease and by components that drive a property from a curve.
/// </summary>
public sealed class TweenCurve
{
    private TweenCurveKey[] keys;

    public TweenCurve(params TweenCurveKey[] keys)
    {
        this.keys = Sorted(keys ?? Array.Empty<TweenCurveKey>());
    }

    /// <summary>The S-shaped ease from (0, 0) to (1, 1) with flat ends.</summary>
    public static TweenCurve EaseInOut() => new(new TweenCurveKey(0f, 0f), new TweenCurveKey(1f, 1f));

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static TweenCurve Linear() => new(new TweenCurveKey(0f, 0f, 1f, 1f), new TweenCurveKey(1f, 1f, 1f, 1f));

    /// <summary>The keys in time order (a copy; assign to change them).</summary>
    public TweenCurveKey[] Keys
    {
        get => (TweenCurveKey[])keys.Clone();
        set => keys = Sorted(value ?? Array.Empty<TweenCurveKey>());
    }

    public int Length => keys.Length;

    public TweenCurveKey this[int index] => keys[index];

    /// <summary>Adds a key in time order; returns its index.</summary>
    public int AddKey(TweenCurveKey key)
    {
        var list = new List<TweenCurveKey>(keys) { key };
        keys = Sorted(list.ToArray());
        return Array.IndexOf(keys, key);
    }

    /// <summary>The curve's value at <paramref name="time"/>. A curve without keys is an error.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) throw new InvalidOperationException("the curve has no keys");
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (time >= k[last].Time) return k[last].Value;
        int i = 0;
        while (i < last - 1 && time >= k[i + 1].Time) i++;
        var a = k[i];
        var b = k[i + 1];
        float dt = b.Time - a.Time;
        if (!(dt > 0f)) return b.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        float m0 = float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent) ? float.NaN : a.OutTangent;
        if (float.IsNaN(m0)) return a.Value;   // a stepped key holds its value up to the next key
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static TweenCurveKey[] Sorted(TweenCurveKey[] source)
    {
        var copy = (TweenCurveKey[])source.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
