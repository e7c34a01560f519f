/*
 * Builds a minimal font in memory and checks that the face reader, the rasterizer and the font
 * class agree on its one visible glyph. The small helpers write big-endian numbers and offset
 * lists, Cff assembles the outline table from them, and Font wraps that table with five others
 * behind a directory. Offsets are computed from the lengths of the pieces before them, so the
 * pieces must be joined in the order the sums assume.
 */
using System.Buffers.Binary;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

/// <summary>A face with compact outlines, built here byte by byte: one box glyph for "A".</summary>
public class CffFaceTests
{
    static byte[] BE16(int v) { var b = new byte[2]; BinaryPrimitives.WriteInt16BigEndian(b, (short)v); return b; }
    static byte[] BE32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); return b; }
    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// Offsets count from 1 and take one byte each, so the items may total at most 254 bytes. There
    /// is one more offset than items: lengths 1 and 16 give 1, 2, 18. An empty list is just a zero
    /// count.
    /// </summary>
    static byte[] Index(params byte[][] items)
    {
        if (items.Length == 0) return BE16(0);
        var offsets = new List<byte> { };
        int off = 1;
        var data = new List<byte>();
        offsets.Add((byte)off);
        foreach (var it in items) { data.AddRange(it); off += it.Length; offsets.Add((byte)off); }
        return Cat(BE16(items.Length), new byte[] { 1 }, offsets.ToArray(), data.ToArray());
    }

    static byte[] Cff()
    {
        // The box: rmoveto 50 0, rlineto 500 0, 0 700, -500 0, endchar.
        var box = new byte[] { 189, 139, 21, 248, 136, 139, 5, 139, 249, 80, 5, 252, 136, 139, 5, 14 };
        var charStrings = Index(new byte[] { 14 }, box);
        var header = new byte[] { 1, 0, 4, 1 };
        var names = Index("A"u8.ToArray());
        byte[] TopDict(int charStringsAt, int privateAt) => Cat(new byte[] { 29 }, BE32(charStringsAt), new byte[] { 17 }, new byte[] { 139, 29 }, BE32(privateAt), new byte[] { 18 });
        // Both operands use the fixed five-byte form, so a dictionary with zeros is as long as the
        // real one, and its size is known before the offsets are.
        int topLen = Index(TopDict(0, 0)).Length;
        // The two 2s are the empty lists written between the dictionary and the outlines: 4 + 6 +
        // 18 + 2 + 2 = 32.
        int charAt = header.Length + names.Length + topLen + 2 + 2;
        int privAt = charAt + charStrings.Length;
        return Cat(header, names, Index(TopDict(charAt, privAt)), BE16(0), BE16(0), charStrings);
    }

    static byte[] Font()
    {
        var head = new byte[54]; BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var maxp = Cat(BE32(0x00005000), BE16(2));
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800); BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 2);
        var hmtx = Cat(BE16(500), BE16(0), BE16(600), BE16(50));
        // The first segment holds just 0x41 and adds 1 - 0x41, which gives glyph 1. The second,
        // 0xFFFF, closes the list and wraps to glyph 0.
        var sub = Cat(BE16(4), BE16(32), BE16(0), BE16(4), BE16(4), BE16(1), BE16(0),
            BE16(0x41), BE16(0xFFFF), BE16(0), BE16(0x41), BE16(0xFFFF), BE16(1 - 0x41), BE16(1), BE16(0), BE16(0));
        var cmap = Cat(BE16(0), BE16(1), BE16(3), BE16(1), BE32(12), sub);
        var tables = new (string Tag, byte[] Data)[] { ("CFF ", Cff()), ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        int at = 12 + 16 * tables.Length;
        var dir = new List<byte>(); var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            // The offset is taken before the data is appended. Padding then keeps the next table
            // on a multiple of four, while the recorded length stays unpadded: 55 bytes of
            // outlines at 108 put the next table at 164.
            dir.AddRange(System.Text.Encoding.ASCII.GetBytes(tag)); dir.AddRange(BE32(0)); dir.AddRange(BE32(at + body.Count)); dir.AddRange(BE32(data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        return Cat(BE32(0x4F54544F), BE16(tables.Length), BE16(0), BE16(0), BE16(0), dir.ToArray(), body.ToArray());
    }

    [Fact]
    public void Compact_outlines_give_metrics_bounds_and_pixels()
    {
        var face = new OpenTypeFace(Font(), "box.otf");
        int g = face.GetGlyphIndex('A');
        Assert.Equal(1, g);
        var m = face.GetGlyphMetrics(g);
        Assert.Equal(new GlyphMetrics(600, 50, 0, 550, 700), m);
        // At 0.02 the box of 500 by 700 units, starting at x = 50, becomes exactly 10 by 14 pixels
        // with its left edge at 1, so no pixel is partly covered.
        var bmp = GlyphRasterizer.Rasterize(face.GetOutline(g), 0.02f);   // 20 pixels per em
        Assert.Equal((10, 14, 1, 14), (bmp.Width, bmp.Height, bmp.Left, bmp.Top));
        Assert.All(bmp.Alpha, a => Assert.Equal(255, a));
        // Glyph 0 ends without drawing anything, which reads as no outline.
        Assert.Null(face.GetOutline(0));
        var font = new Font("box", face);
        font.GetCharacterInfo('A', out var ci, 20);
        Assert.Equal((12, 1, 11, 0, 14), (ci.Advance, ci.MinX, ci.MaxX, ci.MinY, ci.MaxY));
    }
}
