/*
 * Checks character measuring, atlas placement and style handling of the font class. Most tests use
 * the fixed font, whose simple boxes give exact numbers, while the last two need the installed
 * faces. Metrics come back from a query at once, but texture corners need an earlier request for
 * the same character, size and style. Sample reads the atlas at such corners to show that they
 * really land on ink.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

public class FontTests
{
    [Fact]
    public void Fixed_font_metrics_scale_with_size()
    {
        var f = Font.CreateFixed();
        // The result is ignored because it tells whether the glyph is in the atlas; the metrics
        // are filled in without a request.
        f.GetCharacterInfo('a', out var ci, 10);
        Assert.Equal((10, 1, 9, 0, 7), (ci.Advance, ci.MinX, ci.MaxX, ci.MinY, ci.MaxY));
        Assert.Equal(new FontLineMetrics(8, -2, 10), f.GetLineMetrics(10));
        f.GetCharacterInfo(' ', out var sp, 10);
        Assert.Equal((10, 0), (sp.Advance, sp.GlyphWidth));
    }

    [Fact]
    public void Texture_corners_are_valid_only_after_a_request_and_point_at_the_glyph()
    {
        var f = Font.CreateFixed();
        Assert.False(f.GetCharacterInfo('x', out _, 20));
        f.RequestCharactersInTexture("x", 20);
        Assert.True(f.GetCharacterInfo('x', out var ci, 20));
        // The middle of the box is solid, so averaging opposite corners must hit a fully opaque
        // pixel.
        Assert.Equal(255, Sample(f.Atlas, (ci.UvTopLeft.X + ci.UvTopRight.X) / 2, (ci.UvTopLeft.Y + ci.UvBottomLeft.Y) / 2));
        Assert.True(ci.UvTopLeft.Y > ci.UvBottomLeft.Y, "v grows upwards");
        Assert.Equal(ci.GlyphWidth, (int)MathF.Round((ci.UvTopRight.X - ci.UvTopLeft.X) * f.Atlas.Width));
    }

    [Fact]
    public void Growing_atlas_raises_rebuilt_once_per_request_and_keeps_glyphs_addressable()
    {
        var f = new Font("small", new[] { new FontFamilyFaces(new FixedMetricFace()) }, atlasSize: 32);
        int raised = 0;
        // The event is static and reports every font, so the handler counts its own font only and
        // is removed in the finally block, or it would outlive the test.
        void OnRebuilt(Font x) { if (x == f) raised++; }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            f.RequestCharactersInTexture("A", 12);
            Assert.Equal(0, raised);
            // These 35 glyphs at size 24 cannot fit into 32 by 32 pixels, so the request has to
            // enlarge the atlas, yet listeners hear of it once.
            f.RequestCharactersInTexture("BCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 24);
            Assert.Equal(1, raised);
            Assert.True(f.Atlas.Width > 32 || f.Atlas.Height > 32);
            foreach (char c in "AZ9")
            {
                // A was placed at size 12 before the growth, so looking it up again proves that
                // older glyphs get valid corners in the enlarged atlas.
                int size = c == 'A' ? 12 : 24;
                Assert.True(f.GetCharacterInfo(c, out var ci, size));
                Assert.Equal(255, Sample(f.Atlas, (ci.UvTopLeft.X + ci.UvTopRight.X) / 2, (ci.UvTopLeft.Y + ci.UvBottomLeft.Y) / 2));
            }
        }
        finally { Font.TextureRebuilt -= OnRebuilt; }
    }

    /// <summary>
    /// The plain glyph at size 10 has advance 10 and spans 1 to 9. Bold adds one pixel to the
    /// advance and the right edge, italic moves only the right edge by two, and both together give
    /// 9 + 1 + 2 = 12.
    /// </summary>
    [Theory]
    [InlineData(FontStyle.Bold, 11, 1, 10)]
    [InlineData(FontStyle.Italic, 10, 1, 11)]
    [InlineData(FontStyle.BoldAndItalic, 11, 1, 12)]
    public void Missing_styles_are_synthesised(FontStyle style, int advance, int minX, int maxX)
    {
        var f = Font.CreateFixed();
        f.GetCharacterInfo('a', out var ci, 10, style);
        Assert.Equal((advance, minX, maxX), (ci.Advance, ci.MinX, ci.MaxX));
        f.RequestCharactersInTexture("a", 10, style);
        Assert.True(f.GetCharacterInfo('a', out _, 10, style));
    }

    [Fact]
    public void A_real_bold_face_is_used_when_the_family_has_one()
    {
        var f = FontLibrary.Default;
        f.GetCharacterInfo('m', out var regular, 40);
        f.GetCharacterInfo('m', out var bold, 40, FontStyle.Bold);
        Assert.True(bold.Advance > regular.Advance);
    }

    [Fact]
    public void Character_outside_every_face_still_measures()
    {
        // A single face without fallbacks, so nothing else can supply the Chinese character.
        var f = new Font("latin", FontLibrary.LoadFace("DejaVuSans.ttf")!);
        Assert.False(f.HasCharacter(0x4E2D));
        f.GetCharacterInfo(0x4E2D, out var ci, 20);
        Assert.True(ci.Advance > 0, "the missing glyph keeps its place");
    }

    static int Sample(FontAtlas a, float u, float v)
    {
        // Rows are stored from the top while v grows upwards, hence 1 - v. Callers must keep u
        // below 1 and v above 0, or the index leaves its row or the bitmap.
        int x = (int)(u * a.Width), y = (int)((1 - v) * a.Height);
        return a.Alpha[y * a.Width + x];
    }
}
