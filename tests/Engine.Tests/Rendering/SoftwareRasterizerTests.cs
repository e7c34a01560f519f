/*
 * Small quads are drawn into an 8 by 8 software target and the resulting bytes are compared with
 * values worked out by hand. Each test starts from the same grey surface, builds four vertices and
 * six indices, calls DrawTriangles and reads single pixels back. No host or scene is involved,
 * because the rasterizer takes all of its input as arguments. Grey 100 therefore marks a pixel
 * that was left untouched.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class SoftwareRasterizerTests
{
    /// <summary>
    /// Maps 0..8 on both axes onto the 8 pixel target, so one unit is one pixel and vertex
    /// positions can be read as pixel edges.
    /// </summary>
    private static readonly Matrix4x4 Pixels = Matrix4x4.Ortho(0, 8, 0, 8, -1, 1);

    private static SoftwareRasterizer Cleared()
    {
        var r = new SoftwareRasterizer(8, 8);
        r.Clear(r.Bounds, 100, 100, 100, 255);
        return r;
    }

    /// <summary>
    /// Corners run bottom-left, bottom-right, top-right, top-left with U and V going from 0 to 1;
    /// the two triangles share the diagonal from corner 0 to corner 2.
    /// </summary>
    private static (DrawVertex[] V, int[] I) Quad(float x0, float y0, float x1, float y1, byte r, byte g, byte b, byte a) =>
        ([new(x0, y0, 0, 0, 0, r, g, b, a), new(x1, y0, 0, 1, 0, r, g, b, a), new(x1, y1, 0, 1, 1, r, g, b, a), new(x0, y1, 0, 0, 1, r, g, b, a)], [0, 1, 2, 0, 2, 3]);

    /// <summary>
    /// Four bytes per pixel, row after row: on this target pixel (5, 1) starts at byte (1 * 8 + 5)
    /// * 4 = 52.
    /// </summary>
    private static byte[] Px(SoftwareRasterizer r, int x, int y) => r.Pixels.AsSpan((y * r.Width + x) * 4, 4).ToArray();

    [Fact]
    public void A_quad_covers_exactly_its_pixels_and_no_others()
    {
        var r = Cleared();
        var (v, i) = Quad(2, 1, 5, 3, 255, 0, 0, 255);
        r.DrawTriangles(v, i, Pixels, r.Bounds, null, BlendMode.Alpha, null);
        int covered = 0;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                bool inside = x is >= 2 and < 5 && y is >= 1 and < 3;
                Assert.Equal(inside ? new byte[] { 255, 0, 0, 255 } : new byte[] { 100, 100, 100, 255 }, Px(r, x, y));
                if (inside) covered++;
            }
        // Three columns (2 to 4) times two rows (1 and 2) make 6.
        Assert.Equal(6, covered);    // a shared diagonal edge is not drawn twice into a gap
    }

    [Theory]
    [InlineData(BlendMode.Alpha, 150)]          // 200 * 0.5 + 100 * 0.5
    [InlineData(BlendMode.Additive, 200)]       // 100 + 200 * 0.5
    [InlineData(BlendMode.Multiply, 78)]        // 100 * 200 / 255
    [InlineData(BlendMode.Premultiplied, 250)]  // 200 + 100 * 0.5
    [InlineData(BlendMode.Opaque, 200)]
    public void Blend_modes(BlendMode mode, int red)
    {
        var r = Cleared();
        var (v, i) = Quad(0, 0, 8, 8, 200, 0, 0, 128);
        r.DrawTriangles(v, i, Pixels, r.Bounds, null, mode, null);
        // Alpha 128 is slightly over one half (128 / 255 = 0.502) and rounding may differ, hence
        // the margin of 2.
        Assert.InRange(Px(r, 4, 4)[0], red - 2, red + 2);
    }

    [Fact]
    public void Scissor_and_viewport_limit_the_drawing()
    {
        var r = Cleared();
        var (v, i) = Quad(0, 0, 8, 8, 0, 0, 0, 255);
        // The viewport squeezes the full quad into x 4 to 7, and the scissor keeps x 0 to 5 and y
        // 0 to 1, so only x 4 to 5 in the two lowest rows is painted.
        r.DrawTriangles(v, i, Pixels, new PixelRect(4, 0, 4, 8), new PixelRect(0, 0, 6, 2), BlendMode.Alpha, null);
        Assert.Equal(0, Px(r, 5, 1)[0]);       // inside both
        Assert.Equal(100, Px(r, 3, 1)[0]);     // outside the viewport
        Assert.Equal(100, Px(r, 5, 3)[0]);     // outside the scissor
    }

    [Fact]
    public void Textures_sample_with_v_up_for_top_first_rows()
    {
        // 1 x 2 picture, rows top first: top red, bottom blue.
        var tex = new RasterTexture([255, 0, 0, 255, 0, 0, 255, 255], 1, 2, bilinear: false, topRowFirst: true);
        var r = Cleared();
        var (v, i) = Quad(0, 0, 8, 8, 255, 255, 255, 255);
        r.DrawTriangles(v, i, Pixels, r.Bounds, null, BlendMode.Alpha, tex);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Px(r, 4, 1));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Px(r, 4, 6));
    }

    [Fact]
    public void Triangles_behind_the_eye_are_skipped_and_bad_indices_refused()
    {
        var r = Cleared();
        // The perspective matrix looks along -z; flipping z first makes +z the viewing direction,
        // which puts z = -5 behind the eye.
        var persp = Matrix4x4.Perspective(60, 1, 0.1f, 100) * Matrix4x4.Scale(new Vector3(1, 1, -1));
        var (v, i) = Quad(-1, -1, 1, 1, 0, 0, 0, 255);
        for (int k = 0; k < v.Length; k++) v[k].Z = -5;     // behind a camera looking along +z
        r.DrawTriangles(v, i, persp, r.Bounds, null, BlendMode.Alpha, null);
        Assert.All(Enumerable.Range(0, 64), p => Assert.Equal(100, r.Pixels[p * 4]));
        // The quad has four vertices, so index 9 must throw and not read past the array.
        Assert.Throws<ArgumentException>(() => r.DrawTriangles(v, [0, 1, 9], Pixels, r.Bounds, null, BlendMode.Alpha, null));
    }
}
