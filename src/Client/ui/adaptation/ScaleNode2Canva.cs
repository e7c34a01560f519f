/*
 * The factor is the screen's height-to-width ratio over the design's, never below 1, and is
 * recomputed only when ScreenWatch reports a new usable size.
 */
using Tavrin.Engine;

/// <summary>Scales a node up uniformly on screens taller than the design aspect.</summary>
public sealed class ScaleNode2Canva : Behaviour
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;
    float LastScreenX, LastScreenY;

    protected override void Start()
    {
        if (ScreenWatch.Changed(ref LastScreenX, ref LastScreenY)) Apply();
    }

    protected override void Update()
    {
        if (ScreenWatch.Changed(ref LastScreenX, ref LastScreenY)) Apply();
    }

    void Apply()
    {
        // For 1024 x 768 against 1280 x 720, 0.75 / 0.5625 scales by about 1.33.
        double r = (double)LastScreenY / LastScreenX;
        double d = (double)DesignResolution_Height / DesignResolution_Width;
        float f = r > d ? (float)(r / d) : 1;
        Transform.LocalScale = new Vector3(f, f, f);
    }
}
