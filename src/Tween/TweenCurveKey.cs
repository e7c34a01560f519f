namespace Tavrin.Tween;

/// <summary>One key of a <see cref="TweenCurve"/>: a time, a value and the slopes arriving and leaving.</summary>
public struct TweenCurveKey
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public TweenCurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
