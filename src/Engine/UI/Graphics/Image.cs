
/*
 * Fills the mesh of two kinds of rectangle graphic, one drawing a sprite and one drawing a plain
 * texture. Property setters mark the mesh, or everything, as dirty; the base class later clears a
 * shared vertex helper and calls OnPopulateMesh, which appends vertices for the current rect. In
 * Image that method resolves the sprite and hands over to the routine for its type, and those
 * build on Quad or on a triangle fan. PixelsPerUnit converts sprite pixels to canvas units for
 * borders, tiles, native size and preferred size alike, so a change to it affects drawing and
 * layout together.
 */
namespace Tavrin.Engine.UI;

/// <summary>
/// Draws a sprite: simple (stretched, optionally keeping its aspect), sliced (nine parts by the
/// sprite's border), tiled (repeated at the sprite's size) or filled (horizontal, vertical or
/// radial by <see cref="FillAmount"/>). Without a sprite it draws a plain rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethodKind { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    [SerializeField]
    Sprite? _sprite, _overrideSprite;
    [SerializeField]
    ImageType _type;
    [SerializeField]
    FillMethodKind _fillMethod = FillMethodKind.Radial360;
    [SerializeField]
    float _fillAmount = 1;
    [SerializeField]
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    /// <summary>
    /// The meaning depends on the fill method. Horizontal and vertical fills treat 1 as right or
    /// top and other values as left or bottom; radial ones use the lowest two bits as one of four
    /// sides or corners.
    /// </summary>
    [SerializeField]
    int _fillOrigin;

    /// <summary>
    /// A new sprite can change the texture, the mesh and the preferred size, so all three are
    /// marked. Setting the same object again costs nothing.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } } }
    /// <summary>
    /// Reading gives the sprite in effect, so it falls back to the normal one. Setting null ends
    /// the override and leaves _sprite as it was.
    /// </summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set { _overrideSprite = value; SetAllDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethodKind FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamped to 0..1 because the fill routines multiply sizes and angles by it and expect to stay
    /// within the rect.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Mathf.Clamp01(value); SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    [SerializeField] float _pixelsPerUnitMultiplier = 1;
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => _pixelsPerUnitMultiplier = value; }

    /// <summary>
    /// The sprite's texture comes first because the mesh coordinates are computed for it; a
    /// material's texture counts when there is no sprite.
    /// </summary>
    public override object MainTexture => (object?)OverrideSprite?.Texture ?? (object?)Material?.MainTexture ?? WhiteTexture;

    /// <summary>Sprite pixels per canvas unit (sprite density over the canvas's reference density).</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both densities default to 100, giving a ratio of 1. A sprite of density 200 on a
            // canvas of 100 gives 2, so 64 pixels cover 32 units.
            float spritePpu = OverrideSprite?.PixelsPerUnit ?? 100;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100;
            return spritePpu / refPpu * PixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public override void SetNativeSize()
    {
        if (OverrideSprite is not { } s || RectTransform is not { } rt) return;
        float ppu = PixelsPerUnit;
        // The anchors are brought together first so that the size delta alone decides the size;
        // with spread anchors the parent's size would be added.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    static Vector4 Uv(float u, float v) => new(u, v, 0, 0);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = OverrideSprite;
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        var uv = s?.UvRect ?? new Rect(0, 0, 1, 1);
        // No sprite forces the simple case, which is why the other branches may use the sprite
        // without a null check.
        switch (s == null ? ImageType.Simple : _type)
        {
            // A sprite without borders has nothing to slice and drops to the default branch, where
            // preserving the aspect applies as well.
            case ImageType.Sliced when s!.Border != Vector4.Zero: Sliced(vh, r, s, c); break;
            case ImageType.Tiled: Tiled(vh, r, s!, c); break;
            case ImageType.Filled: Filled(vh, r, uv, c); break;
            default:
                // The sprite height is raised to at least 1 to avoid dividing by zero.
                if (_preserveAspect && s != null) r = KeepAspect(r, s.Rect.Width / Math.Max(1, s.Rect.Height));
                Quad(vh, r, uv, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side of the rect until it has the given width to height ratio and places the
    /// result by the pivot. The rect transform is known to exist, since the base class asks for a
    /// mesh only when there is one.
    /// </summary>
    Rect KeepAspect(Rect r, float aspect)
    {
        var pivot = RectTransform!.Pivot;
        // The rect is too wide: 200 x 100 with aspect 1 gives width 100, and a pivot of 0.5 moves
        // it 50 to the right.
        if (r.Width / Math.Max(1e-5f, r.Height) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        // The rect is too tall, so the width stays: 100 x 200 with aspect 2 gives height 50, and
        // the spare 150 is split by the pivot.
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    static void Quad(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        // Triangle indexes start from the vertices already present, so sliced and tiled images can
        // append many quads to one mesh.
        int i = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, Uv(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, Uv(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, Uv(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, Uv(uv.XMax, uv.YMin));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    // Nine parts: corners keep their size (shrunk evenly when the rect is too small), edges stretch.
    void Sliced(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        var b = s.Border / PixelsPerUnit; // left, bottom, right, top in canvas units
        // When both borders together exceed the rect they shrink by one factor: 30 + 30 in a width
        // of 40 gives 2/3, so 20 each and a middle of no width.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        float[] xs = { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        float[] ys = { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Texture cuts use the full border in pixels even when the drawn border was shrunk, so
        // corners are squeezed whole rather than cropped.
        float[] us = { uv.XMin, uv.XMin + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax };
        float[] vs = { uv.YMin, uv.YMin + s.Border.Y / th, uv.YMax - s.Border.W / th, uv.YMax };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Columns or rows without size are left out, such as a missing border or a middle
                // that was squeezed away.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                Quad(vh, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }

    // Whole tiles from the lower-left corner; the last row and column are cut with their texture corners.
    void Tiled(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        float tw = s.Rect.Width / PixelsPerUnit, th = s.Rect.Height / PixelsPerUnit;
        var uv = s.UvRect;
        // A tile without size would keep the loops below from advancing.
        if (tw <= 0 || th <= 0) return;
        // Counted as long before any vertex is added: 128 x 128 tiles are just allowed, while 130
        // x 130 = 16900 fall back to one quad.
        long count = (long)MathF.Ceiling(r.Width / tw) * (long)MathF.Ceiling(r.Height / th);
        if (count > 16384) { Quad(vh, r, uv, c); return; } // too many tiles: draw it stretched once
        // The small tolerance keeps rounding in the repeated additions from producing a sliver of
        // a tile at the far edge.
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += th)
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tw)
            {
                float x1 = Math.Min(x + tw, r.XMax), y1 = Math.Min(y + th, r.YMax);
                // The fraction of the tile that fits: width 250 with tiles of 100 leaves a last
                // tile 50 wide, which shows half of the texture width.
                float fu = (x1 - x) / tw, fv = (y1 - y) / th;
                Quad(vh, Rect.MinMaxRect(x, y, x1, y1), new Rect(uv.X, uv.Y, uv.Width * fu, uv.Height * fv), c);
            }
    }

    void Filled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        float f = _fillAmount;
        // Returning here also protects Radial, which divides by the sweep.
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethodKind.Horizontal:
                {
                    bool fromRight = _fillOrigin == 1;
                    // Rect and texture are cut by the same fraction, so the picture is uncovered,
                    // not squeezed. From the right, width 200 at 0.25 draws the last 50 units with
                    // the last quarter of the texture.
                    float w = r.Width * f, uw = uv.Width * f;
                    var rr = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    var ur = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                    Quad(vh, rr, ur, c);
                    break;
                }
            case FillMethodKind.Vertical:
                {
                    // From the top, both the rect and the texture strip are measured down from
                    // their upper edges so that they stay matched.
                    bool fromTop = _fillOrigin == 1;
                    float h = r.Height * f, uh = uv.Height * f;
                    var rr = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    var ur = fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                    Quad(vh, rr, ur, c);
                    break;
                }
            default:
                Radial(vh, r, uv, c);
                break;
        }
    }

    // Radial fills as a fan from the centre (Radial360), the bottom edge's middle (Radial180) or a
    // corner (Radial90), clipped to the rect; origin picks the starting side, clockwise the direction.
    void Radial(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        float total = _fillMethod switch { FillMethodKind.Radial90 => 90, FillMethodKind.Radial180 => 180, _ => 360 };
        // The fan's centre as a fraction of the rect, (0, 0) being the lower left; it is applied
        // to the rect and to the texture coordinates alike.
        Vector2 centreN = _fillMethod switch
        {
            FillMethodKind.Radial90 => (_fillOrigin & 3) switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) },
            FillMethodKind.Radial180 => (_fillOrigin & 3) switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) },
            _ => new(0.5f, 0.5f),
        };
        int o = _fillOrigin & 3;
        // Angles are in degrees, counter-clockwise from the right. Each base is chosen so that the
        // span from it covers the rect's inside: corner (0, 1) starts at 270 and runs to 360, down
        // and to the right.
        float baseDeg = _fillMethod switch
        {
            FillMethodKind.Radial360 => o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 },
            FillMethodKind.Radial180 => o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 },
            _ => o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 },
        };
        // Partial fills span [base, base + total]; clockwise ones start at the far end and turn back.
        float startDeg = _fillMethod == FillMethodKind.Radial360 || !_fillClockwise ? baseDeg : baseDeg + total;
        // Negative for clockwise. Radial90 at origin 0, clockwise, at 0.5 starts at 90 with a
        // sweep of -45, so it covers 90 down to 45.
        float sweep = total * _fillAmount * (_fillClockwise ? -1 : 1);
        // One step per 6 degrees at most: a full circle takes 60, and a tiny fill still gets 2.
        int steps = Math.Max(2, (int)MathF.Ceiling(Math.Abs(sweep) / 6));
        var centre = new Vector2(r.X + r.Width * centreN.X, r.Y + r.Height * centreN.Y);
        // Longer than the distance from the centre to any edge, even along the diagonal, so the
        // edges and not this length decide where rays end.
        float radius = 2 * MathF.Max(r.Width, r.Height);
        // Points along the sweep, plus the rect's corners it passes: a fan edge that jumped across a
        // corner would cut the corner off.
        var ts = new List<float>(steps + 5);
        for (int i = 0; i <= steps; i++) ts.Add((float)i / steps);
        foreach (var corner in new[] { new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMin), new Vector2(r.XMax, r.YMax), new Vector2(r.XMin, r.YMax) })
        {
            var d = corner - centre;
            // For quarter fills one corner is the centre itself and has no direction.
            if (d.SqrMagnitude < 1e-8f) continue;
            float deg = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float along = sweep >= 0 ? deg - startDeg : startDeg - deg;
            // The remainder keeps its sign in C#, so adding 360 brings -90 to 270 and makes the
            // value a distance along the sweep direction.
            along = ((along % 360) + 360) % 360;
            // Above 1 means the sweep stops before this corner. In a full clockwise turn from 270,
            // a corner at 45 degrees lies 225 along, so t is 0.625.
            float t = along / Math.Abs(sweep);
            if (t > 1e-4f && t < 1 - 1e-4f) ts.Add(t);
        }
        // Triangles join neighbouring entries, so the corners must be sorted in among the regular
        // steps.
        ts.Sort();
        int ci = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre.X, centre.Y, 0), c, Uv(uv.X + uv.Width * centreN.X, uv.Y + uv.Height * centreN.Y));
        for (int i = 0; i < ts.Count; i++)
        {
            float a = (startDeg + sweep * ts[i]) * Mathf.Deg2Rad;
            var p = ClipRay(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)), radius, r);
            // Texture coordinates follow from where the point lies in the rect, so the picture
            // stays still while the fill grows.
            var n = Rect.PointToNormalized(r, p);
            vh.AddVert(new Vector3(p.X, p.Y, 0), c, Uv(uv.X + uv.Width * n.X, uv.Y + uv.Height * n.Y));
            // The centre is vertex ci and point i is ci + i + 1, so each triangle joins the
            // centre, the previous point and this one.
            if (i > 0) vh.AddTriangle(ci, ci + i, ci + i + 1);
        }
    }

    /// <summary>
    /// Follows a ray from o to the nearest edge it heads for. Directions almost parallel to an axis
    /// skip that axis, which avoids dividing by nearly zero; the final Max keeps rounding from
    /// stepping backwards when o lies on an edge.
    /// </summary>
    static Vector2 ClipRay(Vector2 o, Vector2 d, float len, Rect r)
    {
        float t = len;
        if (d.X > 1e-6f) t = Math.Min(t, (r.XMax - o.X) / d.X);
        if (d.X < -1e-6f) t = Math.Min(t, (r.XMin - o.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (r.YMax - o.Y) / d.Y);
        if (d.Y < -1e-6f) t = Math.Min(t, (r.YMin - o.Y) / d.Y);
        return o + d * Math.Max(0, t);
    }

    // Layout element: a sprite's pixel size is the preferred size of simple and filled images.
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing is gathered in advance: the sizes below are worked out from the current sprite on
    /// each read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled images can fill any size, so they ask just for their borders: a sprite 64
    /// wide with borders of 8 at density 1 prefers 16, while a simple one prefers 64.
    /// </summary>
    public virtual float PreferredWidth => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) / PixelsPerUnit : s.Rect.Width / PixelsPerUnit) : 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    /// <summary>
    /// The same rule as for the width, with the bottom and top borders (Y and W).
    /// </summary>
    public virtual float PreferredHeight => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) / PixelsPerUnit : s.Rect.Height / PixelsPerUnit) : 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>Draws a texture (any, not only sprites: a render texture shows what its camera drew) over the rect with a texture-coordinate rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture? _texture;
    [SerializeField]
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetAllDirty(); } } }
    /// <summary>
    /// Texture coordinates live in the vertices, so refilling the mesh is enough and the material
    /// stays as it is.
    /// </summary>
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    public override object MainTexture => (object?)_texture ?? (object?)Material?.MainTexture ?? WhiteTexture;

    public override void SetNativeSize()
    {
        if (_texture == null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        // Sized to the part of the texture shown: 256 pixels with a coordinate width of 0.5 give
        // 128. Unlike Image, one pixel is one unit, with no density applied.
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        // Coordinates are passed on without clamping, so a rectangle larger than 1 reaches past
        // the texture's edge.
        var uv = _uvRect;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector4(uv.XMin, uv.YMin, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector4(uv.XMin, uv.YMax, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector4(uv.XMax, uv.YMax, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector4(uv.XMax, uv.YMin, 0, 0));
        // Fixed indexes work because the base class clears the helper before this call and these
        // four vertices are the first in it.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
