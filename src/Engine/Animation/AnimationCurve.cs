namespace Tavrin.Engine;

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>Holds the end values (the default).</summary>
    Clamp = 0,
    /// <summary>Starts over from the first key.</summary>
    Loop = 2,
    /// <summary>Runs back and forth.</summary>
    PingPong = 4,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value and the slopes into and out of it.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A function of time given by keys joined by cubic Hermite segments (each key's out-slope and the
/// next key's in-slope); an infinite slope holds the left key's value up to the next key (a step).
/// Keys are kept sorted by time. Outside the keys the curve follows its wrap modes.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] private List<Keyframe> keys = new();
    [SerializeField] private WrapMode preWrapMode = WrapMode.Clamp;
    [SerializeField] private WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth step from (timeStart, valueStart) to (timeEnd, valueEnd) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public WrapMode PreWrapMode { get => preWrapMode; set => preWrapMode = value; }
    public WrapMode PostWrapMode { get => postWrapMode; set => postWrapMode = value; }

    public int Length => keys.Count;

    /// <summary>A copy of the keys in time order; assigning replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => keys.ToArray();
        set
        {
            keys.Clear();
            foreach (var k in value ?? Array.Empty<Keyframe>()) AddKey(k);
        }
    }

    public Keyframe this[int index] => keys[index];

    /// <summary>Adds a key in time order; returns its index, or -1 when a key at that time exists already.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException("a key's time must be a finite number", nameof(key));
        int i = 0;
        while (i < keys.Count && keys[i].Time < key.Time) i++;
        if (i < keys.Count && keys[i].Time == key.Time) return -1;
        keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        keys.RemoveAt(index);
        int at = AddKey(key);
        return at;
    }

    public void RemoveKey(int index) => keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float t0 = keys[0].Time, t1 = keys[n - 1].Time;
        if (time < t0) time = Wrap(time, t0, t1, preWrapMode);
        else if (time > t1) time = Wrap(time, t0, t1, postWrapMode);

        if (time <= t0) return keys[0].Value;
        if (time >= t1) return keys[n - 1].Value;
        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float t0, float t1, WrapMode mode)
    {
        float len = t1 - t0;
        if (len <= 0f) return t0;
        switch (mode)
        {
            case WrapMode.Loop:
                return t0 + Mathf.Repeat(time - t0, len);
            case WrapMode.PingPong:
                return t0 + Mathf.PingPong(time - t0, len);
            default:
                return time < t0 ? t0 : t1;
        }
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return a.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
