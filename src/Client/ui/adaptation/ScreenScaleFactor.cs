using Tavrin.Engine;

/// <summary>
/// Scales a background node so the design band fills screens wider than the design aspect or
/// narrower than the background band; between the two the node keeps its own scale.
/// </summary>
public sealed class ScreenScaleFactor : Behaviour
{
    public float DesignResolution_Width = 1136;
    public float DesignResolution_Height = 640;
    public float BgResolution_Width = 1136;
    public float BgResolution_Height = 768;
    float LastScreenX, LastScreenY;
    Vector3 oralObjectScale;

    protected override void Start()
    {
        oralObjectScale = Transform.LocalScale;
        if (ScreenWatch.Changed(ref LastScreenX, ref LastScreenY)) Apply();
    }

    protected override void Update()
    {
        if (ScreenWatch.Changed(ref LastScreenX, ref LastScreenY)) Apply();
    }

    /// <summary>The factor on the captured scale for a w x h screen (1 between the design and background aspects).</summary>
    public float Factor(float w, float h)
    {
        double a = (double)w / h;
        double design = (double)DesignResolution_Width / DesignResolution_Height;
        double band = (double)BgResolution_Width / BgResolution_Height;
        if (a > design) return DesignResolution_Height * w / (DesignResolution_Width * h);
        if (a < band)
        {
            double first = (double)DesignResolution_Height / BgResolution_Height;
            float top = DesignResolution_Width * h, bottom = DesignResolution_Height * w;
            return (float)(first * top / bottom);
        }
        return 1;
    }

    void Apply()
    {
        float f = Factor(LastScreenX, LastScreenY);
        Transform.LocalScale = f == 1 ? oralObjectScale : oralObjectScale * f;
    }
}
