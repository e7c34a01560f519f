namespace Tavrin.Engine.UI.Fonts;

/// <summary>
/// A fake face with fixed metrics for tests and as the last resort when no font file exists:
/// 1000 units per em, every character (but control characters) advances
/// <see cref="AdvanceUnits"/>, ascender 800, descender -200, no line gap; each glyph is a solid box
/// from (100, 0) to (AdvanceUnits - 100, 700). At size N a glyph is N * advance / 1000 pixels wide
/// and a line is N pixels high. Space and tab have no ink.
/// </summary>
public sealed class FixedMetricFace : IFontFace
{
    public FixedMetricFace(int advanceUnits = 1000, string name = "Fixed", bool bold = false, bool italic = false)
    {
        if (advanceUnits < 200) throw new ArgumentOutOfRangeException(nameof(advanceUnits), "advance must be at least 200 units");
        AdvanceUnits = advanceUnits; FamilyName = name; IsBold = bold; IsItalic = italic;
    }

    public int AdvanceUnits { get; }
    public string FamilyName { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }
    public int UnitsPerEm => 1000;
    public int Ascender => 800;
    public int Descender => -200;
    public int LineGap => 0;
    public int GlyphCount => 0x110001;

    // Glyph index = code point + 1, so that index 0 stays the missing glyph.
    public int GetGlyphIndex(int codePoint) => codePoint < 0x20 && codePoint != '\t' ? 0 : codePoint is < 0 or > 0x10FFFF ? 0 : codePoint + 1;

    static bool Blank(int glyph) => glyph == ' ' + 1 || glyph == '\t' + 1 || glyph == 0x3000 + 1;

    public GlyphMetrics GetGlyphMetrics(int glyphIndex) =>
        Blank(glyphIndex) ? new GlyphMetrics(AdvanceUnits, 0, 0, 0, 0) : new GlyphMetrics(AdvanceUnits, 100, 0, AdvanceUnits - 100, 700);

    public GlyphOutline? GetOutline(int glyphIndex)
    {
        if (Blank(glyphIndex)) return null;
        var o = new GlyphOutline();
        o.MoveTo(100, 0); o.LineTo(100, 700); o.LineTo(AdvanceUnits - 100, 700); o.LineTo(AdvanceUnits - 100, 0); o.Close();
        return o;
    }
}
