/*
 * Fills the current engine host with a repeatable scene for the render benchmarks. Build takes no
 * host and returns nothing: it only creates game objects, so the callers construct an EngineHost
 * first and step or draw it afterwards. The random generator has a fixed seed and is shared by
 * both loops, so adding or reordering a draw from it shifts the placement of everything after it.
 */
using Tavrin.Engine;

namespace Tavrin.Bench.Render;

/// <summary>
/// The render benchmark's scene: 500 textured cubes and 2,000 sprites seen by a perspective
/// main camera with a Gaussian blur, and a second, orthographic camera drawing the cubes into
/// a 256 x 256 render texture.
/// </summary>
internal static class RenderScene
{
    public const int Meshes = 500, Sprites = 2000;

    public static void Build()
    {
        var main = new GameObject("main");
        main.Transform.Position = new Vector3(0, 0, -30);
        var cam = main.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        var blur = main.AddComponent<GaussianBlur>();
        blur.Passes = 1;
        blur.Downscaling = 2;

        var map = new GameObject("map");
        map.Transform.Position = new Vector3(0, 0, -30);
        var mapCam = map.AddComponent<Camera>();
        mapCam.Orthographic = true;
        mapCam.OrthographicSize = 12;
        // Only layer 9 is seen by this camera. The cubes are put on that layer and the sprites are
        // not, so the render texture shows cubes alone.
        mapCam.CullingMask = 1 << 9;
        mapCam.TargetTexture = new RenderTexture(256, 256, 24);
        mapCam.Depth = -1;

        var rng = new Random(11);
        var tex = new Texture2D(64, 64);
        // Squares of 8 by 8 texels alternate by the parity of their column plus row: texel (8, 0)
        // gives 1 and is blue, (8, 8) gives 2 and is light.
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            tex.SetPixel32(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color32(230, 230, 230, 255) : new Color32(60, 90, 140, 255));
        tex.Apply();
        var cube = PrimitiveMeshes.Cube(0.8f);
        // One mesh and one material serve all the cubes.
        var material = new Material("Unlit/Texture") { MainTexture = tex };
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject("cube" + i) { Layer = 9 };
            go.Transform.Position = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 16 - 8, rng.NextSingle() * 20);
            go.Transform.Rotation = Quaternion.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var spriteTex = new Texture2D(32, 32);
        var sprite = Sprite.Create(spriteTex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32);
        for (int i = 0; i < Sprites; i++)
        {
            var go = new GameObject("sprite" + i);
            // At z = -5 the sprites lie between the main camera at -30 and the cubes, whose
            // centres start at 0.
            go.Transform.Position = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 22 - 11, -5);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 0.8f);
            // Neighbouring sprites get different orders from 0 to 3, so creation order is not draw
            // order and the list needs real sorting.
            sr.SortingOrder = i % 4;
        }
    }
}
