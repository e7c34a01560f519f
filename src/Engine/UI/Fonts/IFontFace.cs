namespace Tavrin.Engine.UI.Fonts;

/// <summary>Metrics of one glyph in font units (y up, relative to the baseline and pen).</summary>
public readonly record struct GlyphMetrics(int AdvanceWidth, float XMin, float YMin, float XMax, float YMax)
{
    public bool HasInk => XMax > XMin && YMax > YMin;
}

/// <summary>
/// One typeface: what the layout needs (character map, advances, bounds, vertical metrics)
/// and, for rasterising, the glyph outlines. Everything is CPU-side so layout runs headless.
/// </summary>
public interface IFontFace
{
    string FamilyName { get; }
    bool IsBold { get; }
    bool IsItalic { get; }
    int UnitsPerEm { get; }
    /// <summary>Distance from the baseline to the top of the line, font units, positive.</summary>
    int Ascender { get; }
    /// <summary>Distance from the baseline to the bottom of the line, font units, negative.</summary>
    int Descender { get; }
    int LineGap { get; }
    int GlyphCount { get; }
    /// <summary>Glyph index of a Unicode code point; 0 (the missing glyph) when the face has none.</summary>
    int GetGlyphIndex(int codePoint);
    GlyphMetrics GetGlyphMetrics(int glyphIndex);
    /// <summary>The outline of a glyph, or null when the glyph has no outline (a space).</summary>
    GlyphOutline? GetOutline(int glyphIndex);
}
