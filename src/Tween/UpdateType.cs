namespace Tavrin.Tween;

/// <summary>The frame phase a tween is advanced in.</summary>
public enum UpdateType
{
    Normal = 0,
    Late = 1,
    Fixed = 2,
}
