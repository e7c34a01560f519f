/*
 * Sprites are followed from their component settings to the draw batches of the render pipeline
 * and, for tinted materials, to captured pixels. The first fixture builds a frame at 1136 by 640
 * and inspects the vertices, texture coordinates and colours of the first camera's batches. The
 * second checks that a renderer's own material stays apart from the shared one and that the shader
 * name decides the blend mode. A camera has to be made before the frame is built, since the
 * batches are read from its pass.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class SpriteRendererTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Builds a frame and returns its one batch; the test fails here if the scene gave the first
    /// camera none or several.
    /// </summary>
    private DrawBatch Only()
    {
        var pass = RenderPipeline.Build(t.Host, 1136, 640).CameraPasses[0];
        return Assert.Single(pass.DrawOrder);
    }

    [Fact]
    public void Quad_follows_pivot_pixels_per_unit_transform_and_tint()
    {
        RenderTestKit.OrthoCamera();
        var tex = new Texture2D(200, 100);
        var go = new GameObject("s");
        var sr = go.AddComponent<SpriteRenderer>();
        // A 100 x 50 region at (100, 50) with its pivot at the bottom-left, 50 pixels per unit.
        sr.Sprite = Sprite.Create(tex, new Rect(100, 50, 100, 50), new Vector2(0, 0), 50f);
        sr.Color = new Color(1, 0, 0, 0.5f);
        go.Transform.Position = new Vector3(1, 2, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);

        var b = Only();
        Assert.Same(tex, b.Texture);
        var v = b.VertexSpan.ToArray();
        Assert.Equal(4, v.Length);
        Assert.Equal(6, b.IndexCount);
        // The region is 100 x 50 pixels at 50 per unit, so 2 x 1 units; scaling x by 2 gives 4 x
        // 1, and from (1, 2) the far corner lands on (5, 3).
        Assert.Equal((1f, 2f), (v[0].X, v[0].Y));          // bottom-left at the pivot
        Assert.Equal((5f, 3f), (v[2].X, v[2].Y));          // 2 units wide scaled by 2, 1 unit tall
        // Texture coordinates are the region's edges over the texture size: 100 / 200 and 50 / 100
        // here, 200 / 200 and 100 / 100 at the far corner.
        Assert.Equal((0.5f, 0.5f), (v[0].U, v[0].V));
        Assert.Equal((1f, 1f), (v[2].U, v[2].V));
        // Half alpha is 127.5 of 255 and rounds up to 128.
        Assert.Equal((255, 0, 0, 128), (v[0].R, v[0].G, v[0].B, v[0].A));
        // Size is in local units and ignores the transform's scale, so it stays 2 wide.
        Assert.Equal(new Vector2(2, 1), sr.Size);
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 1f, 1f)]
    public void Flips_mirror_the_texture_coordinates(bool flipX, bool flipY, float u, float v)
    {
        RenderTestKit.OrthoCamera();
        var sr = RenderTestKit.Square(0, 0, 255, 255, 255);
        sr.FlipX = flipX;
        sr.FlipY = flipY;
        // A flip swaps only the texture coordinates; the corner's position is the same in all four
        // cases.
        var bottomLeft = Only().VertexSpan[0];
        Assert.Equal((-0.5f, -0.5f), (bottomLeft.X, bottomLeft.Y));
        Assert.Equal((u, v), (bottomLeft.U, bottomLeft.V));
    }

    [Fact]
    public void No_sprite_or_a_destroyed_texture_draws_nothing()
    {
        RenderTestKit.OrthoCamera();
        var sr = RenderTestKit.Square(0, 0, 1, 2, 3);
        var tex = sr.Sprite!.Texture;
        // The sprite stays assigned while its texture is gone, so the renderer has to check both.
        EngineObject.DestroyImmediate(tex);
        Assert.Empty(RenderPipeline.Build(t.Host, 1136, 640).CameraPasses[0].DrawOrder);
        sr.Sprite = null;
        Assert.Empty(RenderPipeline.Build(t.Host, 1136, 640).CameraPasses[0].DrawOrder);
    }
}

public sealed class RendererMaterialTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void The_material_instance_is_a_private_copy_that_tints_the_sprite()
    {
        RenderTestKit.OrthoCamera();
        var shared = new Material("Sprites/Default") { Name = "Fish" };
        var a = RenderTestKit.Square(-2, 0, 255, 255, 255, name: "a");
        var b = RenderTestKit.Square(2, 0, 255, 255, 255, name: "b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material makes the copy and puts it in the renderer's SharedMaterial slot, so
        // from here on a and b use different materials.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Equal("Fish (Instance)", own.Name);
        Assert.Same(own, a.Material);            // made once
        Assert.Same(own, a.SharedMaterial);
        own.Color = new Color(1, 0, 0, 1);       // a hit tint on one fish only

        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        // The squares sit 4 units apart and 400 pixels apart, so a unit is 100 pixels around the
        // centre 568: x = -2 is at 368 and x = 2 at 768.
        Assert.Equal((255, 0, 0), RenderTestKit.At(shot, 368, 320));
        Assert.Equal((255, 255, 255), RenderTestKit.At(shot, 768, 320));
        Assert.Same(shared, b.SharedMaterial);
    }

    [Theory]
    [InlineData("Particles/Additive", BlendMode.Additive)]
    [InlineData("Mobile/Particles/Multiply", BlendMode.Multiply)]
    [InlineData("Sprites/Default", BlendMode.Alpha)]
    public void Shader_names_pick_the_blend(string shader, BlendMode blend)
    {
        RenderTestKit.OrthoCamera();
        RenderTestKit.Square(0, 0, 255, 255, 255).SharedMaterial = new Material(shader);
        var batch = Assert.Single(RenderPipeline.Build(t.Host, 1136, 640).CameraPasses[0].DrawOrder);
        Assert.Equal(blend, batch.Blend);
    }
}
