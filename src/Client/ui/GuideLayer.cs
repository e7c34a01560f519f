using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// A full-screen tutorial mask with a hole (circle, rounded rectangle or three circles) that its
/// image's material draws from the parameters written here. Touches inside a circle or
/// rectangle hole pass through; all others are taken by the layer. Positions given by scripts are
/// world positions; radii and sizes are in the layer's local units.
/// </summary>
public sealed class GuideLayer : Behaviour, ICanvasRaycastFilter
{
    public Material? m_guideMaterial;
    public Vector2 centerPos;
    public float radius;
    public float centerX, centerY;
    public float width, height;
    /// <summary>-1 none, 0 circle, 1 rectangle, 2 three circles.</summary>
    public int shape = -1;

    protected override void Awake()
    {
        m_guideMaterial = GetComponent<Image>()?.Material;
    }

    public void SetCenter(float x, float y)
    {
        WriteLayer();
        var local = Transform.InverseTransformPoint(new Vector3(x, y, 0));
        centerPos = new Vector2(local.X, local.Y);
        Set("_CenterX", centerPos.X);
        Set("_CenterY", centerPos.Y);
        centerX = centerPos.X;
        centerY = centerPos.Y;
    }

    public void SetCircleShape(float x, float y, float r)
    {
        shape = 0;
        Set("_RoundMode", 0);
        Set("_Radius", r);
        radius = r;
        SetCenter(x, y);
    }

    public void SetRectangleShape(float x, float y, float w, float h, float r)
    {
        shape = 1;
        Set("_RoundMode", 1);
        Set("_Width", w);
        Set("_Height", h);
        Set("_Radius", r);
        width = w;
        height = h;
        SetCenter(x, y);
    }

    public void SetMultiCircle(float x, float y, float r, float x2, float y2, float r2, float x3, float y3, float r3)
    {
        WriteLayer();
        shape = 2;
        Set("_RoundMode", 2);
        Circle(x, y, r, "");
        Circle(x2, y2, r2, "2");
        Circle(x3, y3, r3, "3");
    }

    void Circle(float x, float y, float r, string suffix)
    {
        var local = Transform.InverseTransformPoint(new Vector3(x, y, 0));
        centerPos = new Vector2(local.X, local.Y);
        Set("_Radius" + suffix, r);
        Set("_CenterX" + suffix, centerPos.X);
        Set("_CenterY" + suffix, centerPos.Y);
    }

    public void Reset()
    {
        WriteLayer();
        Set("_CenterX", 0);
        Set("_CenterY", 0);
        Set("_Radius", 0);
        Set("_Width", 0);
        Set("_Height", 0);
        shape = -1;
    }

    /// <summary>False (the touch passes through) inside a circle or rectangle hole; true everywhere else.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, ICanvasCamera? eventCamera)
    {
        // A canvas drawn without a camera has one world unit per screen pixel.
        var world = eventCamera != null ? eventCamera.ScreenPointToRay(sp).Origin : new Vector3(sp.X, sp.Y, 0);
        var local = Transform.InverseTransformPoint(world);
        var p = new Vector2(local.X, local.Y);
        return shape switch
        {
            1 => !(p.X >= centerX - width / 2 && p.X <= centerX + width / 2 && p.Y >= centerY - height / 2 && p.Y <= centerY + height / 2),
            0 => Vector2.Distance(p, centerPos) >= radius,
            _ => true,
        };
    }

    void Set(string name, float value) => m_guideMaterial?.SetFloat(name, value);

    // The guide shader draws in the layer's local units around its pivot, as the hole is given;
    // it learns the layer's size and pivot from these.
    void WriteLayer()
    {
        if (Transform is not RectTransform rt) return;
        var size = rt.Rect.Size;
        Set("_LayerWidth", size.X);
        Set("_LayerHeight", size.Y);
        Set("_PivotX", rt.Pivot.X);
        Set("_PivotY", rt.Pivot.Y);
    }
}
