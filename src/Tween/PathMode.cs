namespace Tavrin.Tween;

/// <summary>How an object moving on a path is turned to face its look-ahead point.</summary>
public enum PathMode
{
    /// <summary>Not turned.</summary>
    Ignore = 0,
    /// <summary>Faces the look-ahead point in 3D.</summary>
    Full3D = 1,
    /// <summary>Turns around the world up axis only (seen from above).</summary>
    TopDown2D = 2,
    /// <summary>Turns around the z axis only (seen from the side).</summary>
    Sidescroller2D = 3,
}
