namespace Tavrin.Tween;

/// <summary>How a rotation tween turns towards its goal (given in Euler angles).</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the goal orientation (whole turns are dropped).</summary>
    Fast = 0,
    /// <summary>Every degree from the present angles to the goal angles, whole turns included.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added around the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added around the object's own axes.</summary>
    LocalAxisAdd = 3,
}
