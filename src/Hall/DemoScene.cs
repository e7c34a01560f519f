using Tavrin.Engine;

namespace Tavrin.Hall;

/// <summary>
/// The first scene the hall shows while no script host drives it: a camera over a gradient
/// background, the title in block letters and a row of coins that bob and turn. Everything is
/// made in code, so it needs no content.
/// </summary>
public static class DemoScene
{
    public const float PixelsPerUnit = 100f;

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.2f;           // 640 pixels tall at 100 pixels per unit
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.04f, 0.10f, 1f);

        var background = new GameObject("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Sprite = Sprite.Create(Gradient(64, 64, (30, 14, 60), (10, 70, 110)), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        bg.SortingOrder = -100;
        background.Transform.LocalScale = new Vector3(1136f / 64f, 768f / 64f, 1f);

        var title = new GameObject("Title");
        var letters = BlockLetters.Render("TAVRIN HALL", 8, (250, 214, 90), out int tw, out int th);
        var titleTexture = new Texture2D(new RgbaImage(tw, th, letters), "Title") { FilterMode = FilterMode.Point };
        var tr = title.AddComponent<SpriteRenderer>();
        tr.Sprite = Sprite.Create(titleTexture, new Rect(0, 0, tw, th), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        tr.SortingOrder = 10;
        title.Transform.Position = new Vector3(0, 1.9f, 0);

        var coin = Coin(128);
        (byte, byte, byte)[] tints = [(255, 205, 60), (240, 90, 80), (90, 200, 120), (80, 150, 250), (200, 120, 240)];
        for (int i = 0; i < tints.Length; i++)
        {
            var go = new GameObject($"Coin {i + 1}");
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(coin, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), PixelsPerUnit);
            sr.Color = new Color32(tints[i].Item1, tints[i].Item2, tints[i].Item3, 255);
            go.Transform.Position = new Vector3((i - 2) * 1.8f, -0.8f, 0);
            var bob = go.AddComponent<DemoBob>();
            bob.Phase = i * 0.7f;
        }
    }

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Texture2D Gradient(int w, int h, (byte R, byte G, byte B) bottom, (byte R, byte G, byte B) top)
    {
        var px = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            float t = 1f - row / (float)(h - 1);      // rows top first: row 0 is the top
            for (int x = 0; x < w; x++)
            {
                int i = (row * w + x) * 4;
                px[i] = (byte)(bottom.R + (top.R - bottom.R) * t);
                px[i + 1] = (byte)(bottom.G + (top.G - bottom.G) * t);
                px[i + 2] = (byte)(bottom.B + (top.B - bottom.B) * t);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(new RgbaImage(w, h, px), "Gradient");
    }

    /// <summary>A white coin: a disc with a darker rim and soft edge, transparent outside.</summary>
    public static Texture2D Coin(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f - 1f, c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float alpha = Math.Clamp(r - d + 0.5f, 0f, 1f);
                float shade = d > r * 0.8f ? 0.75f : 1f - 0.15f * (y / (float)size);
                int i = (y * size + x) * 4;
                byte v = (byte)(255 * shade);
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = (byte)(255 * alpha);
            }
        return new Texture2D(new RgbaImage(size, size, px), "Coin");
    }
}

/// <summary>Bobs its object up and down and turns it about the vertical axis.</summary>
public sealed class DemoBob : Behaviour
{
    public float Phase;
    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        float t = Time.Elapsed + Phase;
        Transform.Position = _home + new Vector3(0, 0.25f * MathF.Sin(t * 2f), 0);
        Transform.LocalScale = new Vector3(MathF.Abs(MathF.Cos(t * 1.3f)) * 0.8f + 0.2f, 1f, 1f);
    }
}
