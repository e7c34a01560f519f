/*
 * UI quads, font atlases and faulty triangles are pushed through UIBatches and checked in captured
 * pixels, textures and batches. The fixture subscribes to the pipeline's PassBuilt event and
 * submits its draw list when the overlay pass comes by, so a test only fills the list and then
 * renders.
 */
using Tavrin.Engine.UI.Fonts;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.Rendering;

public sealed class UIBatchesTests : IDisposable
{
    private readonly TestHost t = new();
    private readonly UIDrawList _ui = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<RenderPass> _hook;

    public UIBatchesTests()
    {
        _hook = pass => { if (pass.IsOverlay) UIBatches.Submit(_ui, pass); };
        RenderPipeline.PassBuilt += _hook;
    }

    public void Dispose()
    {
        // The event is static and outlives the fixture; a hook left on it would submit this list
        // into later tests' frames.
        RenderPipeline.PassBuilt -= _hook;
        t.Dispose();
    }

    [Fact]
    public void UI_quads_draw_in_screen_pixels_over_the_cameras_with_their_scissor()
    {
        RenderTestKit.OrthoCamera(background: Color.Black);
        RenderTestKit.Square(0, 0, 0, 0, 255);           // the scene's blue square in the middle
        _ui.AddQuad(new Rect(518, 270, 100, 100), new Color32(255, 0, 0, 255), null, null, Vector2.Zero, Vector2.One);
        // The clip is 50.5 wide and grows to 51, so column 50 is still painted. Pixel (10, 30)
        // lies in the quad but beyond the clip's height of 20.
        _ui.AddQuad(new Rect(0, 0, 300, 300), new Color32(0, 255, 0, 255), null, new Rect(0, 0, 50.5f, 20), Vector2.Zero, Vector2.One);

        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((255, 0, 0), RenderTestKit.At(shot, 568, 320));     // UI over the scene
        Assert.Equal((0, 255, 0), RenderTestKit.At(shot, 50, 10));       // inside the clip (rounded out)
        Assert.Equal((0, 0, 0), RenderTestKit.At(shot, 60, 10));
        Assert.Equal((0, 0, 0), RenderTestKit.At(shot, 10, 30));
    }

    [Fact]
    public void A_font_atlas_becomes_a_white_texture_with_its_coverage_as_alpha()
    {
        var atlas = new FontAtlas(16, 64);
        var entry = atlas.Add(new GlyphRasterizer.Bitmap(2, 2, 0, 0, [255, 255, 255, 255]), out _)!;
        var tex = UIBatches.TextureOf(atlas);
        Assert.Equal((atlas.Width, atlas.Height), (tex.Width, tex.Height));
        // The texture counts rows from the bottom, so atlas row y is read at Height - 1 - y.
        var c = tex.GetPixel32(entry.X, atlas.Height - 1 - entry.Y);     // atlas rows are top first
        Assert.Equal(new Color32(255, 255, 255, 255), c);
        Assert.Equal(0, tex.GetPixel32(atlas.Width - 1, 0).A);
        Assert.Same(tex, UIBatches.TextureOf(atlas));                      // unchanged: the same texture
        int version = tex.Version;
        // The glyph's coverage is all zero, so the refresh has to follow from the atlas changing
        // and not from visible pixels.
        atlas.Add(new GlyphRasterizer.Bitmap(3, 3, 0, 0, new byte[9]), out _);
        Assert.Same(tex, UIBatches.TextureOf(atlas));
        Assert.True(tex.Version > version);                                // changed: refreshed in place
    }

    [Fact]
    public void Triangles_pointing_outside_their_batch_are_skipped_with_an_error()
    {
        RenderTestKit.OrthoCamera();
        var v = Engine.UI.UIVertex.SimpleVert;
        _ui.Add([v, v, v], [0, 1, 7], null, null);
        var pass = RenderPipeline.Build(t.Host, 1136, 640).Overlay;
        // The batch itself remains in the pass, but its only triangle is dropped because index 7
        // exceeds the three vertices.
        Assert.Equal(0, Assert.Single(pass.DrawOrder).IndexCount);
        Assert.Contains(t.Errors, e => e.Contains("vertex index outside"));
    }
}
