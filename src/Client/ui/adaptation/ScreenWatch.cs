using Tavrin.Engine;

/// <summary>
/// The screen size as the adaptation components last applied it. A minimised or zero-size
/// window (either side 0 or less) never counts as a new size: applying for it would give
/// infinite or undefined scales, so the components keep their last state until a real size comes.
/// </summary>
internal static class ScreenWatch
{
    public static bool Usable => Screen.Width > 0 && Screen.Height > 0;

    /// <summary>True (and the pair updated) when the usable screen size differs from the pair.</summary>
    public static bool Changed(ref float lastX, ref float lastY)
    {
        if (!Usable) return false;
        float w = Screen.Width, h = Screen.Height;
        if (w == lastX && h == lastY) return false;
        lastX = w;
        lastY = h;
        return true;
    }
}
