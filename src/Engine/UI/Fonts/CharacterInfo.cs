namespace Tavrin.Engine.UI.Fonts;

/// <summary>Style of a font request; bold and italic are synthesised when the font has no such face.</summary>
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// Pixel metrics of one rendered character at one size and style: the advance, the glyph box
/// relative to the pen on the baseline (y up) and the four texture corners of its image in the
/// font's atlas (v grows upwards, so the top corners have the larger v).
/// </summary>
public struct CharacterInfo
{
    public int Index;
    public int Size;
    public FontStyle Style;
    public int Advance;
    public int MinX, MaxX, MinY, MaxY;
    public Vector2 UvBottomLeft, UvBottomRight, UvTopLeft, UvTopRight;

    public readonly int GlyphWidth => MaxX - MinX;
    public readonly int GlyphHeight => MaxY - MinY;
    public readonly int Bearing => MinX;
}
