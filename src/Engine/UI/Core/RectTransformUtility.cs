namespace Tavrin.Engine.UI;

/// <summary>Conversions between screen points and rect transforms, through a camera or (null) the overlay.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point on the rect's plane under a screen point, in world space. With no camera the
    /// screen point is the world point (overlay canvases: one unit per pixel).
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector3 worldPoint)
    {
        // Screen-space canvases (camera mode included) are laid out in screen pixels here, so a
        // camera only changes the answer for world-space canvases.
        if (cam != null && !InWorldSpaceCanvas(rect)) cam = null;
        if (cam == null) { worldPoint = new Vector3(screenPoint.X, screenPoint.Y, rect.Position.Z); return true; }
        var ray = cam.ScreenPointToRay(screenPoint);
        var normal = rect.Rotation * Vector3.Back;
        var origin = rect.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) { worldPoint = Vector3.Zero; return false; }
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        worldPoint = ray.GetPoint(t);
        return t >= 0;
    }

    static bool InWorldSpaceCanvas(RectTransform rect)
    {
        for (var t = (Transform?)rect; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c && c.IsRootCanvas) return c.RenderMode == RenderMode.WorldSpace;
        return true; // not under a canvas: a plain world object
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint) =>
        ScreenPointToWorldPointInRectangle(rect, screenPoint, CanvasCameras.Of(cam), out worldPoint);
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, CanvasCameras.Of(cam), out localPoint);
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, CanvasCameras.Of(cam));

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point on screen (overlay: x and y as they are).</summary>
    public static Vector2 WorldToScreenPoint(ICanvasCamera? cam, Vector3 world) =>
        cam == null ? new Vector2(world.X, world.Y) : (Vector2)cam.WorldToScreenPoint(world);

    /// <summary>Flips a rect's pivot and/or anchors along an axis (keeps its place).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (recursive) for (int i = 0; i < rect.ChildCount; i++) if (rect.GetChild(i) is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
        var pivot = rect.Pivot; pivot[axis] = 1 - pivot[axis]; rect.Pivot = pivot;
        if (keepPositioning) return;
        var pos = rect.AnchoredPosition; pos[axis] = -pos[axis]; rect.AnchoredPosition = pos;
        var min = rect.AnchorMin; var max = rect.AnchorMax;
        float t = min[axis]; min[axis] = 1 - max[axis]; max[axis] = 1 - t;
        rect.AnchorMin = min; rect.AnchorMax = max;
    }
}
