namespace Tavrin.Engine;

/// <summary>
/// Draws a <see cref="Sprite"/> as a quad in the object's local x-y plane: one sprite pixel is
/// 1 / <see cref="Sprite.PixelsPerUnit"/> world units, placed so that the sprite's pivot sits
/// at the object's position; tinted by <see cref="Color"/> times the material's "_Color",
/// optionally mirrored; an additive or multiply material shader changes the blend.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly DrawBatch _batch = new(4, 6);

    // Serialized fields: kept by instancing and read from scene and template files by these names.
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool flipX;
    [SerializeField] private bool flipY;
    [SerializeField] private BlendMode blend = BlendMode.Alpha;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }
    public BlendMode Blend { get => blend; set => blend = value; }

    /// <summary>The sprite's size in local units (zero without a sprite).</summary>
    public Vector2 Size => EngineObject.IsAlive(Sprite) ? new Vector2(Sprite!.Rect.Width / Ppu(Sprite), Sprite.Rect.Height / Ppu(Sprite)) : Vector2.Zero;

    private static float Ppu(Sprite s) => s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;

    protected internal override void Submit(RenderPass pass)
    {
        var s = Sprite;
        if (!EngineObject.IsAlive(s) || !EngineObject.IsAlive(s!.Texture)) return;
        float ppu = Ppu(s);
        var rect = s.Rect;
        float x0 = -s.Pivot.X / ppu, x1 = (rect.Width - s.Pivot.X) / ppu;
        float y0 = -s.Pivot.Y / ppu, y1 = (rect.Height - s.Pivot.Y) / ppu;
        var uv = s.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);

        var m = Transform.LocalToWorldMatrix;
        var material = SharedMaterial;
        Color32 c = material is null ? Color : Color * material.Color;
        _batch.Clear();
        _batch.Texture = s.Texture;
        _batch.RenderTexture = null;
        _batch.Blend = BlendOf(material, Blend);
        _batch.Scissor = null;
        _batch.AddQuad(Corner(m, x0, y0, u0, v0, c), Corner(m, x1, y0, u1, v0, c), Corner(m, x1, y1, u1, v1, c), Corner(m, x0, y1, u0, v1, c));
        pass.Add(_batch);
    }

    private static DrawVertex Corner(in Matrix4x4 m, float x, float y, float u, float v, Color32 c)
    {
        var p = m.MultiplyPoint3x4(new Vector3(x, y, 0f));
        return new DrawVertex(p.X, p.Y, p.Z, u, v, c.R, c.G, c.B, c.A);
    }
}
