namespace Tavrin.Engine.UI;

/// <summary>
/// Clips its children to its rectangle. Drawing keeps a stack of such rectangles, intersected,
/// as a scissor; pointer hits outside the rectangle are refused for the children as well.
/// </summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] Vector4 _padding;
    public Vector4 Padding { get => _padding; set => _padding = value; }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    void Dirty()
    {
        foreach (var g in GameObject.GetComponentsInChildren<Graphic>(true)) g.SetVerticesDirty();
    }

    /// <summary>The rectangle in world (canvas) space.</summary>
    public Rect WorldRect => MaskRects.WorldRect(RectTransform, Padding);

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !IsActiveAndEnabled || RectTransform == null || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}

/// <summary>
/// Masks its children by the shape of its own graphic. Drawing has no stencil pass here: the
/// shape falls back to the graphic's rectangle, used as a scissor like <see cref="RectMask2D"/>.
/// The mask's own graphic is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField]
    bool _show = true;
    public bool ShowMaskGraphic { get => _show; set { _show = value; GameObject.GetComponent<Graphic>()?.SetVerticesDirty(); } }
    public Graphic? Graphic => GameObject.GetComponent<Graphic>();
    public bool MaskEnabled() => IsActive() && Graphic != null;

    public Rect WorldRect => MaskRects.WorldRect(RectTransform, Vector4.Zero);

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !IsActiveAndEnabled || RectTransform == null || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}

static class MaskRects
{
    public static Rect WorldRect(RectTransform? rt, Vector4 padding)
    {
        if (rt == null) return new Rect(0, 0, 0, 0);
        var r = rt.Rect;
        r = Rect.MinMaxRect(r.XMin + padding.X, r.YMin + padding.Y, r.XMax - padding.Z, r.YMax - padding.W);
        var m = rt.LocalToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0));
        var c = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0));
        var d = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
