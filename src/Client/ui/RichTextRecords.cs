using Tavrin.Engine;
using Tavrin.Engine.UI;

// The plain records a RichText layout is made of. Positions are in the widget's local space
// (origin at the pivot, y up); glyph and bar y values are relative to the line until it is finished.

/// <summary>What a quad of a line draws.</summary>
public enum CharType { Normal = 0, UnderWire = 1, DeleteWire = 2 }

/// <summary>Kind of an open bar.</summary>
public enum WireType { UnderWire = 0, DeleteWire = 1 }

/// <summary>One quad: four vertices top left, top right, bottom right, bottom left.</summary>
public sealed class CharData
{
    public CharType cType;
    public readonly UIVertex[] vertices = new UIVertex[4];

    public CharData(CharType type) { cType = type; }

    /// <summary>A vertex with only a position, a colour and a first texture coordinate.</summary>
    public static UIVertex Vertex(float x, float y, float z, Color32 color, Vector2 uv) =>
        new() { Position = new Vector3(x, y, z), Color = color, Uv0 = new Vector4(uv.X, uv.Y, 0, 0) };
}

/// <summary>An underline or strike-through while it is open.</summary>
public sealed class WireData
{
    public WireType wireType;
    public float beginX, endX;
    public Color32 uColor;

    public WireData(WireType type, float begin, Color32 color) { wireType = type; beginX = begin; endX = begin; uColor = color; }
}

/// <summary>A clickable span of one line and the parameter of its link.</summary>
public sealed class LinkData
{
    public Rect rect;
    public string arg;

    public LinkData(string arg, float left) { this.arg = arg; rect = Rect.MinMaxRect(left, 0, left, 0); }
}

/// <summary>An inline image: its sprite, drawn size, place (the cursor, then the image centre) and extra shift.</summary>
public sealed class AssetData
{
    public string assetPath = "";
    public int aType = RichTextParser.RICHTEXT_RES_PATH_BASE;
    public Sprite? obj;
    public float x, y, width, height, offsetX, offsetY;
}

/// <summary>The layout cursor of one pass over the parsed text.</summary>
public sealed class CalcCharData
{
    public int i;
    public int blockType, blockLen;
    public float charX, charW;
    public Color sclr, eclr;
    public float advanceX, offcharX;
    /// <summary>Normal 0, bold 1, italic 2, bold and italic 3.</summary>
    public int fontStyle;
    public int fontSize;
    public bool isSpaceOrTabChar;
    public WireData? underWireData, deleteWireData;
    public AssetData? assetData;
    public LinkData? linkData;
    public LineData linedata = null!;
}
