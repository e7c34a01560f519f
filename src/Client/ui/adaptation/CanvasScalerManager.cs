using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Once at start: the canvas scaler matches the screen height on screens at least width:height wide, else the width.</summary>
public sealed class CanvasScalerManager : Behaviour
{
    public float width = 16;
    public float height = 9;
    public CanvasScaler? canvasScaler;

    protected override void Start()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        if (canvasScaler is null || !ScreenWatch.Usable) return;
        canvasScaler.MatchWidthOrHeight = 0;
        if ((float)Screen.Width / Screen.Height >= width / height) canvasScaler.MatchWidthOrHeight = 1;
    }
}
