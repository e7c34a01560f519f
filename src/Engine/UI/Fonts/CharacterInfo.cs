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
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}
