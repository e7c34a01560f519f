namespace Tavrin.Engine.Tests.Rendering;

/// <summary>Small scene pieces for the rendering tests: cameras, flat-coloured sprites, pixel reads.</summary>
internal static class RenderTestKit
{
    /// <summary>An orthographic camera over the whole 1136 x 640 headless screen: 1 world unit = 100 pixels, origin in the middle.</summary>
    public static Camera OrthoCamera(string name = "camera", Color? background = null, float depth = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 3.2f;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background ?? Color.Black;
        c.Depth = depth;
        return c;
    }

    /// <summary>A square texture of one colour (rows top first).</summary>
    public static Texture2D Solid(int size, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(new RgbaImage(size, size, px), "solid");
    }

    /// <summary>A sprite renderer of a 100 x 100 pixel sprite (1 x 1 unit) centred at (x, y).</summary>
    public static SpriteRenderer Square(float x, float y, byte r, byte g, byte b, byte a = 255, string name = "square", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Solid(100, r, g, b, a), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        return sr;
    }

    /// <summary>The pixel (x, y) from the bottom-left of a capture (whose rows are top first).</summary>
    public static (byte R, byte G, byte B) At(Texture2D shot, int x, int y)
    {
        var c = shot.GetPixel32(x, y);
        return (c.R, c.G, c.B);
    }
}
