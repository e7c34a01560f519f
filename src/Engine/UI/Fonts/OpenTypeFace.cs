/*
 * Reads a font file held as one byte array into a character map, metrics and outlines. The
 * constructor finds the tables, checks the header values, fills the character map in full and
 * keeps absolute offsets into the array. Bounds and outlines are parsed later, on the first
 * request for a glyph, and kept in two dictionaries, so a lookup can change state. Errors in
 * required tables leave the constructor as FontFormatException, while the same exception raised
 * inside an outline is caught in GetOutline and becomes null.
 */
using System.Buffers.Binary;

namespace Tavrin.Engine.UI.Fonts;

/// <summary>Raised when a font file cannot be read: names the file and what was wrong.</summary>
public sealed class FontFormatException(string message) : Exception(message);

/// <summary>
/// A TrueType/OpenType face read by our own table reader: character map (cmap formats 4 and 12),
/// horizontal metrics (hhea/hmtx), vertical metrics (hhea, falling back to OS/2), glyph bounds and
/// outlines from glyf/loca (simple and composite glyphs) or from CFF charstrings.
/// All reads are bounds-checked; a damaged glyph reads as empty instead of failing the face.
/// </summary>
public sealed class OpenTypeFace : IFontFace
{
    readonly byte[] _data;
    readonly string _source;
    /// <summary>
    /// Offsets are absolute positions in _data. ReadDirectory must fill this before Table can find
    /// anything; when a tag occurs twice, the later record replaces the earlier one.
    /// </summary>
    readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);
    readonly int _numberOfHMetrics;
    /// <summary>
    /// Absolute offsets, except that _glyf is also a switch: -1 means outlines do not come from
    /// glyf data, and _loca and _glyfLength are then left at zero and not consulted.
    /// </summary>
    readonly int _hmtx, _loca, _glyf, _glyfLength;
    readonly bool _longLoca;
    readonly Dictionary<int, int> _cmap = new();
    readonly CffOutlines? _cff;
    /// <summary>
    /// Null results are stored too, so a glyph that is blank or damaged is parsed once and not
    /// again.
    /// </summary>
    readonly Dictionary<int, GlyphOutline?> _outlineCache = new();
    readonly Dictionary<int, GlyphMetrics> _metricsCache = new();

    public string FamilyName { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public string Source => _source;

    public static OpenTypeFace Load(string path) => new(File.ReadAllBytes(path), path);

    /// <summary>
    /// The order of steps matters: the directory comes before any Table call, and GlyphCount before
    /// the loca size check and before ReadCmap, which drops glyph indexes outside that count.
    /// </summary>
    public OpenTypeFace(byte[] data, string source = "font")
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _source = source;
        if (data.Length < 12) throw Bad("file too short for a font header");
        uint version = U32(0);
        if (version == 0x74746366) // 'ttcf': a collection; use its first face
        {
            if (data.Length < 16) throw Bad("collection header truncated");
            // Table offsets inside a collection count from the start of the file, so the position
            // of the first directory is all that ReadDirectory needs.
            int first = checked((int)U32(12));
            ReadDirectory(first);
        }
        else ReadDirectory(0);

        var head = Table("head") ?? throw Bad("no 'head' table");
        if (head.Length < 54) throw Bad("'head' table truncated");
        UnitsPerEm = U16(head.Offset + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw Bad($"units per em {UnitsPerEm} out of range");
        // Non-zero means loca holds 4-byte offsets; zero means 2-byte values that GlyphRange has
        // to double.
        _longLoca = S16(head.Offset + 50) != 0;
        int macStyle = U16(head.Offset + 44);

        var maxp = Table("maxp") ?? throw Bad("no 'maxp' table");
        GlyphCount = U16(maxp.Offset + 4);

        var hhea = Table("hhea") ?? throw Bad("no 'hhea' table");
        if (hhea.Length < 36) throw Bad("'hhea' table truncated");
        int asc = S16(hhea.Offset + 4), desc = S16(hhea.Offset + 6), gap = S16(hhea.Offset + 8);
        _numberOfHMetrics = U16(hhea.Offset + 34);
        var hmtx = Table("hmtx") ?? throw Bad("no 'hmtx' table");
        // Each metric record takes 4 bytes and starts with the advance. A count of zero is refused
        // because GetGlyphMetrics falls back to record count - 1.
        if (_numberOfHMetrics == 0 || hmtx.Length < _numberOfHMetrics * 4) throw Bad("'hmtx' table truncated");
        _hmtx = hmtx.Offset;

        int fsSelection = 0;
        // The table is optional. The length of 78 covers the last value read below, the two bytes
        // at offset 76.
        if (Table("OS/2") is { } os2 && os2.Length >= 78)
        {
            fsSelection = U16(os2.Offset + 62);
            // Bit 7 asks for the typographic metrics in place of those from hhea.
            bool useTypo = (fsSelection & (1 << 7)) != 0;
            int tAsc = S16(os2.Offset + 68), tDesc = S16(os2.Offset + 70), tGap = S16(os2.Offset + 72);
            int wAsc = U16(os2.Offset + 74), wDesc = U16(os2.Offset + 76);
            // Sources are tried in turn: hhea, typographic, Windows, and finally the font's
            // bounding box in head. A source counts as missing when ascender and descender are
            // both zero.
            if (useTypo || (asc == 0 && desc == 0)) { asc = tAsc; desc = tDesc; gap = tGap; }
            // The Windows descent is stored as a positive distance downwards, so it is negated to
            // match the sign of the others.
            if (asc == 0 && desc == 0) { asc = wAsc; desc = -wDesc; gap = 0; }
        }
        if (asc == 0 && desc == 0) { asc = S16(head.Offset + 42); desc = S16(head.Offset + 38); }
        Ascender = asc;
        // Some sources may give the descender as a positive number; 200 becomes -200, which keeps
        // the sign IFontFace promises.
        Descender = desc > 0 ? -desc : desc;
        LineGap = Math.Max(0, gap);
        // Bold and italic each have a flag in head and another in OS/2; either one is enough.
        IsBold = (macStyle & 1) != 0 || (fsSelection & (1 << 5)) != 0;
        IsItalic = (macStyle & 2) != 0 || (fsSelection & 1) != 0;

        if (Table("glyf") is { } glyf && Table("loca") is { } loca)
        {
            _glyf = glyf.Offset; _glyfLength = glyf.Length; _loca = loca.Offset;
            // One more entry than there are glyphs, because a glyph's length is the distance to
            // the next entry. With 100 glyphs and short offsets that is 101 * 2 = 202 bytes.
            int need = (GlyphCount + 1) * (_longLoca ? 4 : 2);
            if (loca.Length < need) throw Bad("'loca' table truncated");
        }
        else if (Table("CFF ") is { } cff)
        {
            // Sends GetGlyphMetrics and GetOutline to the charstring reader instead of the glyf
            // table.
            _glyf = -1;
            _cff = new CffOutlines(_data, cff.Offset, cff.Length, source);
        }
        else _glyf = -1;

        ReadCmap();
        FamilyName = ReadFamilyName() ?? Path.GetFileNameWithoutExtension(source);
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw Bad(...) inside
    /// expressions and the compiler knows that control ends there.
    /// </summary>
    FontFormatException Bad(string what) => new($"font '{_source}': {what}");

    void ReadDirectory(int at)
    {
        if (at + 12 > _data.Length) throw Bad("table directory truncated");
        uint version = U32(at);
        // Accepts version 1.0 and the tags 'OTTO' and 'true'. A collection tag is refused here, so
        // collections do not nest.
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw Bad($"not a TrueType/OpenType file (tag 0x{version:X8})");
        int n = U16(at + 4);
        if (at + 12 + n * 16 > _data.Length) throw Bad("table directory truncated");
        for (int i = 0; i < n; i++)
        {
            int rec = at + 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(_data, rec, 4);
            // Held as long so that the sum of two 32-bit values cannot wrap past the check. Once
            // it passes, both fit in an int because they lie within the array.
            long off = U32(rec + 8), len = U32(rec + 12);
            if (off + len > _data.Length) throw Bad($"table '{tag}' lies outside the file");
            _tables[tag] = ((int)off, (int)len);
        }
    }

    (int Offset, int Length)? Table(string tag) => _tables.TryGetValue(tag, out var t) ? t : null;

    /// <summary>
    /// Font data is big-endian whatever the machine. The range test comes first, so a bad offset
    /// surfaces as a FontFormatException that names the font.
    /// </summary>
    int U16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : throw Bad("read past end of file");
    int S16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at)) : throw Bad("read past end of file");
    uint U32(int at) => at >= 0 && at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : throw Bad("read past end of file");

    /// <summary>
    /// Picks one subtable by rank and reads that one alone; mappings from several subtables are not
    /// merged.
    /// </summary>
    void ReadCmap()
    {
        if (Table("cmap") is not { } cmap) throw Bad("no 'cmap' table");
        int n = U16(cmap.Offset + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap.Offset + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap.Offset + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 reaches beyond 16-bit code points and so outranks format 4. A font with
            // both (3, 1, 4) and (3, 10, 12) scores 2 and 4, and the second is used.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of several subtables with equal rank.
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw Bad("no Unicode character map (cmap format 4 or 12)");
        if (U16(best) == 4) ReadCmap4(best); else ReadCmap12(best);
    }

    void ReadCmap4(int at)
    {
        int segX2 = U16(at + 6);
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a padding word
        // between the end codes and the start codes.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            int delta = S16(deltas + s * 2), rangeOffset = U16(ranges + s * 2);
            if (start > end) continue;
            // Code 0xFFFF is left out because it serves as the end marker of the segment list.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // Without a range offset the glyph is the code plus delta, modulo 65536: code 65
                // with delta -29 gives glyph 36.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry in the array, not
                    // from the start of the table.
                    int addr = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    if (addr + 2 > _data.Length) break;
                    g = U16(addr);
                    // Zero in the glyph array means missing and must stay zero; adding delta would
                    // turn it into some real glyph.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Glyph 0 is not stored because GetGlyphIndex already answers 0 for an absent code
                // point.
                if (g != 0 && g < GlyphCount) _cmap[c] = g;
            }
        }
    }

    void ReadCmap12(int at)
    {
        long groups = U32(at + 12);
        for (long i = 0; i < groups; i++)
        {
            int rec = checked(at + 16 + (int)i * 12);
            uint start = U32(rec), end = U32(rec + 4), glyph = U32(rec + 8);
            // Skips reversed groups and those past the last Unicode code point, which also bounds
            // the loop below.
            if (end < start || end > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                // Glyphs run in step with the codes: a group from 0x1F600 with first glyph 500
                // maps 0x1F602 to 502.
                uint g = glyph + (c - start);
                if (g != 0 && g < GlyphCount) _cmap[(int)c] = (int)g;
            }
        }
    }

    /// <summary>
    /// Returns the first usable record with name id 1, whatever its language. Null makes the
    /// constructor use the file name.
    /// </summary>
    string? ReadFamilyName()
    {
        if (Table("name") is not { } name) return null;
        try
        {
            int count = U16(name.Offset + 2), strings = name.Offset + U16(name.Offset + 4);
            for (int i = 0; i < count; i++)
            {
                int rec = name.Offset + 6 + i * 12;
                int platform = U16(rec), nameId = U16(rec + 6), len = U16(rec + 8), off = U16(rec + 10);
                if (nameId != 1 || strings + off + len > _data.Length) continue;
                // These platforms store UTF-16 big-endian text; platform 1 is read one byte per
                // character.
                if (platform == 3 || platform == 0)
                    return System.Text.Encoding.BigEndianUnicode.GetString(_data, strings + off, len);
                if (platform == 1)
                    return System.Text.Encoding.Latin1.GetString(_data, strings + off, len);
            }
        }
        catch (FontFormatException) { }
        // Reached when no record fits or the table is damaged. A name is not needed to draw text,
        // so neither case fails the face.
        return null;
    }

    public int GetGlyphIndex(int codePoint) => _cmap.TryGetValue(codePoint, out int g) ? g : 0;

    /// <summary>All code points this face maps (for coverage checks).</summary>
    public IEnumerable<int> CodePoints => _cmap.Keys;

    public GlyphMetrics GetGlyphMetrics(int glyphIndex)
    {
        if (_metricsCache.TryGetValue(glyphIndex, out var m)) return m;
        // An index out of range is clamped to the nearest glyph for measuring, though the result
        // is cached under the index that was asked for.
        int gi = Math.Clamp(glyphIndex, 0, Math.Max(0, GlyphCount - 1));
        // Glyphs past the last record share its advance, as in monospaced fonts: with 3 records,
        // glyph 10 uses record 2.
        int advance = U16(_hmtx + Math.Min(gi, _numberOfHMetrics - 1) * 4);
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        if (_glyf >= 0)
        {
            var (off, len) = GlyphRange(gi);
            // The glyph header is 10 bytes, a contour count and then the box, so bounds come
            // without parsing the outline. Shorter or empty glyphs keep a zero box.
            if (len >= 10)
            {
                x0 = S16(off + 2); y0 = S16(off + 4); x1 = S16(off + 6); y1 = S16(off + 8);
            }
        }
        else if (GetOutline(gi)?.ControlBounds() is { } b) (x0, y0, x1, y1) = b;
        m = new GlyphMetrics(advance, x0, y0, x1, y1);
        _metricsCache[glyphIndex] = m;
        return m;
    }

    (int Offset, int Length) GlyphRange(int gi)
    {
        if (gi < 0 || gi >= GlyphCount) return (0, 0);
        int a, b;
        if (_longLoca) { a = (int)U32(_loca + gi * 4); b = (int)U32(_loca + gi * 4 + 4); }
        else { a = U16(_loca + gi * 2) * 2; b = U16(_loca + gi * 2 + 2) * 2; }
        // Equal neighbouring offsets mark a glyph without an outline. That and an invalid range
        // both give length 0, which callers catch with their test for 10 bytes.
        if (a < 0 || b <= a || b > _glyfLength) return (0, 0);
        return (_glyf + a, b - a);
    }

    public GlyphOutline? GetOutline(int glyphIndex)
    {
        if (_outlineCache.TryGetValue(glyphIndex, out var o)) return o;
        try
        {
            o = _glyf >= 0 ? ReadGlyf(glyphIndex, 0) : _cff?.GetOutline(glyphIndex);
        }
        catch (FontFormatException) { o = null; } // a damaged glyph draws as nothing
        // Callers test for null alone, so an outline without content is turned into null.
        if (o is { IsEmpty: true }) o = null;
        _outlineCache[glyphIndex] = o;
        return o;
    }

    GlyphOutline? ReadGlyf(int gi, int depth)
    {
        // Stops components that refer to each other in a circle. The exception travels up through
        // all levels, so the whole composite reads as empty, not just the deep part.
        if (depth > 8) throw Bad("composite glyphs nested too deep");
        var (off, len) = GlyphRange(gi);
        if (len < 10) return null;
        int end = off + len;
        int contours = S16(off);
        var outline = new GlyphOutline();
        // A negative contour count marks a composite, which is built from other glyphs below.
        if (contours >= 0) { ReadSimple(outline, off, end, contours); return outline; }

        int p = off + 10;
        while (true)
        {
            if (p + 4 > end) throw Bad("composite glyph truncated");
            int flags = U16(p), child = U16(p + 2); p += 4;
            float dx, dy;
            // Bit 0 tells whether the two arguments are 16-bit words or signed bytes, and so how
            // far to advance.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)_data[p]; dy = (sbyte)_data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            // At most one transform form follows: one scale for both axes, a scale for each axis,
            // or a full 2x2 matrix. Without any, the identity stays.
            if ((flags & 0x08) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point matching is not used by the fonts we ship
            var part = ReadGlyf(child, depth + 1);
            if (part != null) outline.Append(part, a, b, c, d, dx, dy);
            // Bit 0x20 says another component follows this one.
            if ((flags & 0x20) == 0) break;
        }
        return outline;
    }

    /// <summary>
    /// Fixed point with 14 fraction bits: 16384 is 1, -8192 is -0.5.
    /// </summary>
    float F2Dot14(int at) => S16(at) / 16384f;

    void ReadSimple(GlyphOutline outline, int off, int end, int contours)
    {
        int p = off + 10;
        var endPts = new int[contours];
        for (int i = 0; i < contours; i++) { endPts[i] = U16(p); p += 2; }
        // End points are indexes of the last point in each contour, so the final one plus 1 is the
        // number of points.
        int n = contours == 0 ? 0 : endPts[^1] + 1;
        if (n == 0) return;
        if (n > 65535) throw Bad("glyph point count out of range");
        // Hinting instructions are skipped, not run.
        int instrLen = U16(p); p += 2 + instrLen;
        var flags = new byte[n];
        for (int i = 0; i < n;)
        {
            if (p >= end) throw Bad("glyph flags truncated");
            byte f = _data[p++];
            flags[i++] = f;
            // Bit 8 means the next byte is a repeat count: a flag followed by 3 fills four points.
            // The test on i keeps a long run inside the array.
            if ((f & 8) != 0)
            {
                if (p >= end) throw Bad("glyph flags truncated");
                int rep = _data[p++];
                for (; rep > 0 && i < n; rep--) flags[i++] = f;
            }
        }
        var xs = new int[n]; var ys = new int[n];
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            byte f = flags[i];
            // Coordinates are stored as differences, all x before all y. Bit 2 means one byte with
            // its sign in bit 16; without bit 2, a set bit 16 means no change and no bytes,
            // otherwise a signed word follows.
            if ((f & 2) != 0) { if (p >= end) throw Bad("glyph x truncated"); int dx = _data[p++]; v += (f & 16) != 0 ? dx : -dx; }
            else if ((f & 16) == 0) { if (p + 2 > end) throw Bad("glyph x truncated"); v += S16(p); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < n; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { if (p >= end) throw Bad("glyph y truncated"); int dy = _data[p++]; v += (f & 32) != 0 ? dy : -dy; }
            else if ((f & 32) == 0) { if (p + 2 > end) throw Bad("glyph y truncated"); v += S16(p); p += 2; }
            ys[i] = v;
        }

        int start = 0;
        foreach (int last in endPts)
        {
            // Ends must rise, since each contour starts right after the previous one: ends 3 and 7
            // give points 0-3 and 4-7.
            if (last < start || last >= n) throw Bad("glyph contour end out of order");
            EmitContour(outline, xs, ys, flags, start, last);
            start = last + 1;
        }
    }

    // Turns one TrueType contour (on/off curve points, off-curve pairs imply an on-curve midpoint)
    // into move/line/quad commands.
    static void EmitContour(GlyphOutline o, int[] xs, int[] ys, byte[] flags, int s, int e)
    {
        int count = e - s + 1;
        // A single point encloses no area, so it is dropped.
        if (count < 2) return;
        // The double modulo wraps indexes in both directions, so the walks below can run past the
        // last point back to the first.
        bool On(int i) => (flags[s + ((i % count) + count) % count] & 1) != 0;
        (float X, float Y) P(int i) { int k = s + ((i % count) + count) % count; return (xs[k], ys[k]); }

        int first = -1;
        for (int i = 0; i < count; i++) if (On(i)) { first = i; break; }
        (float X, float Y) startPt;
        // With no on-curve point there is nowhere to start, so the midpoint of the first two is
        // used. The walk ends with point 0 as the pending control, and the final curve leads back
        // to the start.
        if (first < 0)
        {
            var a = P(0); var b = P(1);
            startPt = ((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            first = 0; // walk from the implied point between 0 and 1
            o.MoveTo(startPt.X, startPt.Y);
            (float X, float Y)? ctrl = null;
            for (int k = 1; k <= count; k++)
            {
                var pt = P(k);
                if (ctrl is { } c) { var mid = ((c.X + pt.X) / 2, (c.Y + pt.Y) / 2); o.QuadTo(c.X, c.Y, mid.Item1, mid.Item2); }
                ctrl = pt;
            }
            if (ctrl is { } cc) o.QuadTo(cc.X, cc.Y, startPt.X, startPt.Y);
            o.Close();
            return;
        }
        startPt = P(first);
        o.MoveTo(startPt.X, startPt.Y);
        (float X, float Y)? control = null;
        // The count is inclusive, so the last step returns to the starting point and emits the
        // closing line or curve.
        for (int k = 1; k <= count; k++)
        {
            int i = first + k;
            var pt = P(i);
            if (On(i))
            {
                if (control is { } c) o.QuadTo(c.X, c.Y, pt.X, pt.Y); else o.LineTo(pt.X, pt.Y);
                control = null;
            }
            else
            {
                // Two off-curve points in a row: controls (0,0) and (10,0) end the first curve at
                // (5,0), and the second point becomes the new control.
                if (control is { } c) o.QuadTo(c.X, c.Y, (c.X + pt.X) / 2, (c.Y + pt.Y) / 2);
                control = pt;
            }
        }
        o.Close();
    }
}
