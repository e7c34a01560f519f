using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

/// <summary>
/// One laid-out line of a <see cref="RichText"/>: its quads (glyphs and bars), inline images and
/// link spans, its extent, and once aligned its place (left and top edges).
/// </summary>
public sealed class LineData
{
    public float x, y, z;
    public float width, height;
    public float charMaxHeight, charMinY, charMaxY;
    public readonly RichText richText;
    public readonly List<CharData> charDatas = new();
    public readonly List<AssetData> assetDatas = new();
    public readonly List<LinkData> linkDatas = new();

    public LineData(RichText owner, float lineHeight) { richText = owner; height = lineHeight; }

    /// <summary>Takes a character's vertical extent into the line's extremes and height.</summary>
    public void AddExtent(float minY, float maxY)
    {
        charMinY = Math.Min(charMinY, minY);
        charMaxY = Math.Max(charMaxY, maxY);
        charMaxHeight = Math.Max(charMaxHeight, charMaxY - charMinY);
        height = Math.Max(height, charMaxHeight);
    }

    /// <summary>A glyph quad from beginX to endX, its y relative to the baseline.</summary>
    public void AddGlyph(float beginX, float endX, in CharacterInfo info, Color32 top, Color32 bottom)
    {
        var q = new CharData(CharType.Normal);
        q.vertices[0] = CharData.Vertex(beginX, info.MaxY, z, top, info.UvTopLeft);
        q.vertices[1] = CharData.Vertex(endX, info.MaxY, z, top, info.UvTopRight);
        q.vertices[2] = CharData.Vertex(endX, info.MinY, z, bottom, info.UvBottomRight);
        q.vertices[3] = CharData.Vertex(beginX, info.MinY, z, bottom, info.UvBottomLeft);
        charDatas.Add(q);
    }

    /// <summary>
    /// A bar quad from the bar's begin to its end, as thick as half the "_" glyph, sampling the
    /// solid inside of the "▇" glyph. Nothing when it begins right of its end.
    /// </summary>
    public void AddWireData(WireData wire, in CharacterInfo block, in CharacterInfo underscore)
    {
        if (wire.beginX > wire.endX) return;
        int t = (underscore.MaxY - underscore.MinY) / 2;
        float du = (block.UvTopRight.X - block.UvTopLeft.X) / 4, dv = (block.UvTopLeft.Y - block.UvBottomLeft.Y) / 4;
        var q = new CharData(wire.wireType == WireType.UnderWire ? CharType.UnderWire : CharType.DeleteWire);
        q.vertices[0] = CharData.Vertex(wire.beginX, t, z, wire.uColor, new Vector2(block.UvTopLeft.X + du, block.UvTopLeft.Y - dv));
        q.vertices[1] = CharData.Vertex(wire.endX, t, z, wire.uColor, new Vector2(block.UvTopRight.X - du, block.UvTopRight.Y - dv));
        q.vertices[2] = CharData.Vertex(wire.endX, 0, z, wire.uColor, new Vector2(block.UvBottomRight.X - du, block.UvBottomRight.Y + dv));
        q.vertices[3] = CharData.Vertex(wire.beginX, 0, z, wire.uColor, new Vector2(block.UvBottomLeft.X + du, block.UvBottomLeft.Y + dv));
        charDatas.Add(q);
    }

    /// <summary>
    /// Moves everything from line space to the widget's space once x and y are known: glyphs
    /// stand on the baseline (as far above the bottom as the deepest descender), underlines on the
    /// bottom, strike-throughs at half the glyph extent; images are centred on their box standing
    /// on the bottom; link spans cover the glyph extent.
    /// </summary>
    public void OnFinish()
    {
        float bottom = y - height;
        foreach (var q in charDatas)
        {
            float dy = q.cType switch
            {
                CharType.Normal => bottom + Math.Abs(charMinY),
                CharType.UnderWire => bottom,
                _ => bottom + charMaxHeight / 2,
            };
            for (int k = 0; k < 4; k++)
            {
                var p = q.vertices[k].Position;
                q.vertices[k].Position = new Vector3(p.X + x, p.Y + dy, p.Z);
            }
        }
        foreach (var a in assetDatas)
        {
            a.x = x + a.x + a.width / 2;
            a.y = bottom + a.height / 2;
        }
        foreach (var l in linkDatas)
            l.rect = Rect.MinMaxRect(l.rect.XMin + x, bottom, l.rect.XMax + x, bottom + charMaxHeight);
    }

    /// <summary>
    /// Emits the line's quads, each as four vertices and two triangles; with an outline a glyph
    /// is first drawn four times shifted by one unit diagonally in the outline colour.
    /// </summary>
    public void OnPopulateCharMesh(VertexHelper vh, ref int quad, bool outline, Color32 outlineColor)
    {
        foreach (var q in charDatas)
        {
            if (outline && q.cType == CharType.Normal)
            {
                Emit(vh, q.vertices, 1, 1, outlineColor, ref quad);
                Emit(vh, q.vertices, 1, -1, outlineColor, ref quad);
                Emit(vh, q.vertices, -1, -1, outlineColor, ref quad);
                Emit(vh, q.vertices, -1, 1, outlineColor, ref quad);
            }
            Emit(vh, q.vertices, 0, 0, null, ref quad);
        }
    }

    static void Emit(VertexHelper vh, UIVertex[] v, float dx, float dy, Color32? color, ref int quad)
    {
        for (int k = 0; k < 4; k++)
        {
            var vert = v[k];
            if (dx != 0 || dy != 0) vert.Position = new Vector3(vert.Position.X + dx, vert.Position.Y + dy, vert.Position.Z);
            if (color is { } c) vert.Color = c;
            vh.AddVert(vert);
        }
        int b = quad * 4;
        vh.AddTriangle(b, b + 1, b + 2);
        vh.AddTriangle(b, b + 2, b + 3);
        quad++;
    }
}
