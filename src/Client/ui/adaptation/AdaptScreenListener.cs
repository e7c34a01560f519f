using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Insets a UI panel on screens wider than 1791:828 (room for a notch) and tells the scripts the
/// inset in design units through the notification hub each time it applies itself.
/// </summary>
public sealed class AdaptScreenListener : Behaviour
{
    public float DESIGN_WIDTH = 1136;
    public float DESIGN_HEIGHT = 640;
    public const float SPECIAL_WIDHT = 1791;
    public const float SPRECAL_HEIGHT = 828;
    public const float DELTA_PIXEL = 90;
    float _limitScsle;
    float _screenWidth, _screenHeight;

    protected override void Start()
    {
        _limitScsle = SPECIAL_WIDHT / SPRECAL_HEIGHT;
        _screenWidth = _screenHeight = 0;
        if (ScreenWatch.Changed(ref _screenWidth, ref _screenHeight)) Apply();
    }

    protected override void Update()
    {
        if (ScreenWatch.Changed(ref _screenWidth, ref _screenHeight)) Apply();
    }

    /// <summary>The inset in design units for the cached screen size (0 when not wide).</summary>
    public float Inset()
    {
        float h = DESIGN_HEIGHT;
        float excess = h * (_screenWidth / _screenHeight) - _limitScsle * h;
        return excess > 0 ? h * DELTA_PIXEL / SPRECAL_HEIGHT * 2 : 0;
    }

    void Apply()
    {
        float inset = Inset();
        if (Transform is RectTransform rt) rt.SizeDelta = new Vector2(-inset, rt.SizeDelta.Y);
        Tavrin_NotificationToLua.OnAdaptScreenListener?.Invoke(inset);
    }
}
