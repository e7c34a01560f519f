namespace Tavrin.Engine.UI;

/// <summary>
/// Sets the scale of its root canvas from the screen size: constant pixel size, or scaling with
/// the screen against a reference resolution (1136 x 640 in the hall) matching width, height or
/// a mix of both (logarithmic blend by <see cref="MatchWidthOrHeight"/>), expanding or shrinking.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    [field: SerializeField] public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    [field: SerializeField] public Vector2 ReferenceResolution { get; set; } = new(1136, 640);
    [field: SerializeField] public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    [field: SerializeField] public float MatchWidthOrHeight { get; set; }
    [field: SerializeField] public float ScaleFactor { get; set; } = 1;
    [field: SerializeField] public float ReferencePixelsPerUnit { get; set; } = 100;
    [field: SerializeField] public float DefaultSpriteDPI { get; set; } = 96;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    float rw = Math.Max(1, ReferenceResolution.X), rh = Math.Max(1, ReferenceResolution.Y);
                    float w = screenWidth / rw, h = screenHeight / rh;
                    return MatchMode switch
                    {
                        ScreenMatchMode.Expand => Math.Min(w, h),
                        ScreenMatchMode.Shrink => Math.Max(w, h),
                        _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), Mathf.Clamp01(MatchWidthOrHeight))),
                    };
                }
            case ScaleMode.ConstantPhysicalSize:
                {
                    float dpi = EngineHost.Current?.ScreenState.Dpi ?? 96;
                    return dpi / Math.Max(1, DefaultSpriteDPI);
                }
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1;
        }
    }

    protected override void OnEnable() => GameObject.GetComponent<Canvas>()?.SetAllGraphicsDirty();
}
