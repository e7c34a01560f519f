/*
 * Works out the factor by which a root canvas is scaled for a given screen size. Canvas.FitScreen
 * calls ComputeScaleFactor on each canvas update while the scaler is active and enabled, and
 * stores the result in the canvas. The property setters only store, so a changed setting takes
 * effect at the next such update.
 */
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

    [SerializeField] ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    [SerializeField] Vector2 _referenceResolution = new(1136, 640);
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    [SerializeField] ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    public ScreenMatchMode MatchMode { get => _matchMode; set => _matchMode = value; }
    /// <summary>0 matches the width, 1 the height.</summary>
    [SerializeField] float _matchWidthOrHeight;
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = value; }
    [SerializeField] float _scaleFactor = 1;
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value; }
    [SerializeField] float _referencePixelsPerUnit = 100;
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }
    [SerializeField] float _defaultSpriteDPI = 96;
    public float DefaultSpriteDPI { get => _defaultSpriteDPI; set => _defaultSpriteDPI = value; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    // A reference side below 1 counts as 1, which keeps the divisions below away
                    // from zero.
                    float rw = Math.Max(1, ReferenceResolution.X), rh = Math.Max(1, ReferenceResolution.Y);
                    float w = screenWidth / rw, h = screenHeight / rh;
                    // On a 2272 x 640 screen with the default reference, w is 2 and h is 1: Expand
                    // gives 1, Shrink 2. Blending logarithms lets doubling and halving cancel: w =
                    // 2 and h = 0.5 at a match of 0.5 give 2^0 = 1, where a plain average gives
                    // 1.25.
                    return MatchMode switch
                    {
                        ScreenMatchMode.Expand => Math.Min(w, h),
                        ScreenMatchMode.Shrink => Math.Max(w, h),
                        _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), Mathf.Clamp01(MatchWidthOrHeight))),
                    };
                }
            case ScaleMode.ConstantPhysicalSize:
                {
                    // Without a current host the density counts as 96; 192 against the default
                    // sprite DPI of 96 gives 2.
                    float dpi = EngineHost.Current?.ScreenState.Dpi ?? 96;
                    return dpi / Math.Max(1, DefaultSpriteDPI);
                }
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1;
        }
    }

    protected override void OnEnable() => GameObject.GetComponent<Canvas>()?.SetAllGraphicsDirty();
}
