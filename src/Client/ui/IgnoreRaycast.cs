using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Makes the graphics of its object transparent to touches.</summary>
public sealed class IgnoreRaycast : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 sp, ICanvasCamera? eventCamera) => false;
}
