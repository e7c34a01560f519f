using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Moves its object with the dragging pointer, then calls its function.</summary>
public sealed class OnMoveFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEventData eventData)
    {
        var camera = eventData.PressEventCamera;
        var before = ToWorld(camera, eventData.Position - eventData.Delta);
        var now = ToWorld(camera, eventData.Position);
        Transform.Position += now - before;
        OnFunc(eventData);
    }

    // The world point at depth 0 through the pressing camera is where its ray through the screen
    // point starts. A canvas drawn without a camera has one world unit per screen pixel, so the
    // screen point is the world point there.
    private static Vector3 ToWorld(ICanvasCamera? camera, Vector2 screen) =>
        camera != null ? camera.ScreenPointToRay(screen).Origin : new Vector3(screen.X, screen.Y, 0f);
}
