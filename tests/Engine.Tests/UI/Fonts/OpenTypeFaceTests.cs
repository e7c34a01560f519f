/*
 * Checks the font file reader and the default font chain against the installed fonts, then feeds
 * the reader broken data. Intact files must give plausible metrics and outlines. Files that are
 * cut short or are not fonts must fail with a descriptive exception, whereas damage confined to
 * the outlines must be tolerated. FindTable locates those outlines in the raw bytes independently
 * of the reader under test.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

public class OpenTypeFaceTests
{
    /// <summary>
    /// A missing font makes the loader return null; throwing here names the file instead of failing
    /// later on a null reference.
    /// </summary>
    static OpenTypeFace Face(string file) =>
        FontLibrary.LoadFace(file) ?? throw new InvalidOperationException($"font '{file}' is not installed (the hall script installs it)");

    [Fact]
    public void Reads_metrics_of_the_latin_face()
    {
        var f = Face("DejaVuSans.ttf");
        Assert.Equal(2048, f.UnitsPerEm);
        Assert.InRange(f.Ascender, 1500, 2100);
        Assert.InRange(f.Descender, -700, -300);
        int a = f.GetGlyphIndex('A');
        Assert.NotEqual(0, a);
        var m = f.GetGlyphMetrics(a);
        Assert.InRange(m.AdvanceWidth, 1200, 1500);
        Assert.Equal(0, m.YMin);                       // capitals stand on the baseline
        Assert.InRange(m.YMax, 1400, 1600);
        Assert.Equal(0, f.GetGlyphIndex(0x4E2D));      // no Chinese in this face
        Assert.Null(f.GetOutline(f.GetGlyphIndex(' ')));
    }

    [Fact]
    public void Composite_glyph_combines_its_parts()
    {
        var f = Face("DejaVuSans.ttf");
        var plain = f.GetOutline(f.GetGlyphIndex('A'))!.ControlBounds()!.Value;
        var umlaut = f.GetOutline(f.GetGlyphIndex('Ä'))!.ControlBounds()!.Value;
        Assert.Equal(plain.YMin, umlaut.YMin);
        // The margin is in font units, about a tenth of the 2048-unit em, so a lost or misplaced
        // accent part cannot pass.
        Assert.True(umlaut.YMax > plain.YMax + 200, "the dots sit above the letter");
    }

    [Theory]
    [InlineData(0x4E2D)]   // 中
    [InlineData(0x6587)]   // 文
    [InlineData(0x2587)]   // ▇
    [InlineData('_')]
    public void Default_chain_covers_chinese_and_the_bar_glyphs(int codePoint)
    {
        Assert.True(FontLibrary.Default.HasCharacter(codePoint));
        FontLibrary.Default.GetCharacterInfo(codePoint, out var ci, 32);
        Assert.True(ci.MaxX > ci.MinX && ci.MaxY > ci.MinY, "the glyph has ink");
    }

    [Fact]
    public void Chinese_glyph_comes_from_the_fallback_face_at_full_width()
    {
        FontLibrary.Default.GetCharacterInfo(0x4E2D, out var ci, 32);
        // The latin face lacks this character, and a full-width glyph advances by one em, which is
        // the font size.
        Assert.Equal(32, ci.Advance);
    }

    /// <summary>
    /// Zero is an empty file, 11 is one byte short of the 12-byte header, and 200 has the header
    /// but loses the table data.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    public void Truncated_file_is_a_clear_error(int length)
    {
        var bytes = File.ReadAllBytes(FontLibrary.FindFile("DejaVuSans.ttf")!);
        var cut = bytes.AsSpan(0, length).ToArray();
        var e = Assert.Throws<FontFormatException>(() => new OpenTypeFace(cut, "cut.ttf"));
        Assert.Contains("cut.ttf", e.Message);
    }

    [Fact]
    public void Not_a_font_is_rejected()
    {
        // Sixty-four zero bytes are long enough for a header, so the rejection comes from the
        // signature and not from the length.
        var e = Assert.Throws<FontFormatException>(() => new OpenTypeFace(new byte[64], "zeros.bin"));
        Assert.Contains("not a TrueType", e.Message);
    }

    [Fact]
    public void Damaged_glyph_data_reads_as_empty_glyphs_not_a_crash()
    {
        var bytes = File.ReadAllBytes(FontLibrary.FindFile("DejaVuSans.ttf")!);
        var f0 = new OpenTypeFace(bytes, "ok");
        // Scribble over the glyph table: every outline may be garbage but reading must not throw.
        var rnd = new Random(7);
        // The damage goes into a copy, so the intact face keeps its own bytes for the comparison
        // at the end.
        var copy = (byte[])bytes.Clone();
        int glyfAt = FindTable(copy, "glyf");
        // The fixed seed repeats the same damage on every run. Only outline bytes change, so the
        // directory, the character map and the glyph count stay readable.
        for (int i = glyfAt; i < glyfAt + 20000; i++) copy[i] = (byte)rnd.Next(256);
        var f = new OpenTypeFace(copy, "scribbled");
        for (int g = 0; g < 200; g++) { f.GetOutline(g); f.GetGlyphMetrics(g); }
        // The damaged outline may be null or nonsense, and the rasterizer has to get through
        // either.
        GlyphRasterizer.Rasterize(f.GetOutline(f.GetGlyphIndex('A')), 0.02f);
        Assert.Equal(f0.GlyphCount, f.GlyphCount);
    }

    static int FindTable(byte[] d, string tag)
    {
        // The table count is a big-endian number at byte 4. Records of 16 bytes follow from byte
        // 12, each with the tag first and the table's offset at byte 8.
        int n = (d[4] << 8) | d[5];
        for (int i = 0; i < n; i++)
        {
            int r = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(d, r, 4) == tag)
                return (d[r + 8] << 24) | (d[r + 9] << 16) | (d[r + 10] << 8) | d[r + 11];
        }
        throw new InvalidOperationException(tag);
    }
}
