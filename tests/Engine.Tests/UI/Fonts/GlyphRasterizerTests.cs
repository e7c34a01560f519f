/*
 * Rasterizes simple outlines whose covered area is known by arithmetic and compares it with the
 * alpha values. Box supplies most shapes, and summing alpha / 255 gives the area in pixels,
 * whatever the size of the bitmap around it.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

public class GlyphRasterizerTests
{
    /// <summary>
    /// Runs up the left side and down the right, clockwise with y upwards; the hole test depends on
    /// this direction.
    /// </summary>
    static GlyphOutline Box(float x0, float y0, float x1, float y1)
    {
        var o = new GlyphOutline();
        o.MoveTo(x0, y0); o.LineTo(x0, y1); o.LineTo(x1, y1); o.LineTo(x1, y0); o.Close();
        return o;
    }

    [Fact]
    public void Whole_pixel_box_is_fully_covered()
    {
        var b = GlyphRasterizer.Rasterize(Box(2, -3, 6, 5), 1);
        // Left is the smallest x and Top the largest y, measured from the origin, so a box
        // reaching below the baseline still reports 5.
        Assert.Equal((4, 8, 2, 5), (b.Width, b.Height, b.Left, b.Top));
        Assert.All(b.Alpha, a => Assert.Equal(255, a));
    }

    [Fact]
    public void Half_pixel_edges_are_half_covered()
    {
        var b = GlyphRasterizer.Rasterize(Box(0.5f, 0, 2.5f, 1), 1);
        Assert.Equal(3, b.Width);
        // Half of 255 is 127.5; the range leaves room for rounding.
        Assert.InRange(b.Alpha[0], 120, 135);
        Assert.Equal(255, b.Alpha[1]);
        Assert.InRange(b.Alpha[2], 120, 135);
    }

    [Fact]
    public void Triangle_covers_half_its_box_and_curves_stay_inside_their_hull()
    {
        var t = new GlyphOutline();
        t.MoveTo(0, 0); t.LineTo(0, 10); t.LineTo(10, 0); t.Close();
        var b = GlyphRasterizer.Rasterize(t, 1);
        Assert.InRange(b.Alpha.Sum(a => a / 255.0), 49.5, 50.5);

        var q = new GlyphOutline();
        q.MoveTo(0, 0); q.QuadTo(5, 20, 10, 0); q.Close();    // parabola: area 2/3 * 10 * 10
        var qb = GlyphRasterizer.Rasterize(q, 1);
        Assert.InRange(qb.Alpha.Sum(a => a / 255.0), 65.5, 67.8);
    }

    [Fact]
    public void Opposite_winding_contour_cuts_a_hole()
    {
        var o = Box(0, 0, 10, 10);
        // This square runs counter-clockwise, against Box, so the windings cancel inside it. The
        // area left is 100 - 16 = 84.
        o.MoveTo(3, 3); o.LineTo(7, 3); o.LineTo(7, 7); o.LineTo(3, 7); o.Close();
        var b = GlyphRasterizer.Rasterize(o, 1);
        Assert.Equal(0, b.Alpha[5 * 10 + 5]);
        Assert.Equal(255, b.Alpha[1 * 10 + 1]);
        Assert.InRange(b.Alpha.Sum(a => a / 255.0), 83.5, 84.5);
    }

    [Fact]
    public void Shear_slants_and_embolden_widens()
    {
        var sheared = GlyphRasterizer.Rasterize(Box(0, 0, 4, 10), 1, shear: 0.5f);
        Assert.Equal(9, sheared.Width);                        // 4 + 10 * 0.5
        var bold = GlyphRasterizer.Rasterize(Box(0, 0, 4, 10), 1, embolden: 2);
        Assert.Equal(6, bold.Width);
        // Full alpha everywhere shows that the widened box is solid, without soft edges or a gap.
        Assert.All(bold.Alpha, a => Assert.Equal(255, a));
    }
}
