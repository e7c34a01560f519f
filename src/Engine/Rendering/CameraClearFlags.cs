namespace Tavrin.Engine;

/// <summary>What a camera does to its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears to the background colour (there is no sky drawing; the background stands in).</summary>
    Skybox = 1,
    /// <summary>Clears to the background colour.</summary>
    SolidColor = 2,
    /// <summary>Keeps the colour already there (draws over the cameras below it).</summary>
    Depth = 3,
    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}
