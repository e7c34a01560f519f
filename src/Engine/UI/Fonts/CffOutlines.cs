/*
 * Turns the CFF table inside a font's bytes into glyph outlines. The constructor walks the table
 * once and keeps charstrings and subroutines as start and end positions in the shared byte array,
 * without decoding them. GetOutline then interprets one charstring on demand in a fresh Run, whose
 * operand stack, pen position and stem count carry over into nested subroutine calls. ReadIndex
 * returns absolute positions, while offsets read from dictionaries are relative and need a base
 * added first. Failed format checks throw the exception built by Bad, which names the font source.
 */
namespace Tavrin.Engine.UI.Fonts;

/// <summary>
/// Glyph outlines of an OpenType face with compact (CFF) outlines: reads the top dictionary,
/// the charstrings and the local/global subroutines, and runs the Type 2 charstring program of a
/// glyph into cubic path commands. Hints are skipped (we rasterise without hinting). CID-keyed
/// faces use the private dictionary of their first font dictionary for local subroutines.
/// </summary>
sealed class CffOutlines
{
    /// <summary>
    /// Held by reference, and the ranges below point into it, so the array must not change while
    /// this object is in use.
    /// </summary>
    readonly byte[] _d;
    readonly string _source;
    readonly List<(int Start, int End)> _charStrings;
    readonly List<(int Start, int End)> _globalSubrs;
    /// <summary>
    /// Stays empty when the font has no local subroutines; a local call then fails the index check
    /// in Run.Execute.
    /// </summary>
    readonly List<(int Start, int End)> _localSubrs = new();

    public CffOutlines(byte[] data, int offset, int length, string source)
    {
        _d = data; _source = source;
        int end = offset + length;
        int p = offset + data[offset + 2];           // header size
        // Names and strings are read only to move p past them: the indexes lie back to back, and
        // where one ends is known only from its own offsets.
        ReadIndex(ref p, end);                       // names
        var topDicts = ReadIndex(ref p, end);
        ReadIndex(ref p, end);                       // strings
        _globalSubrs = ReadIndex(ref p, end);
        if (topDicts.Count == 0) throw Bad("no top dictionary");
        var top = ReadDict(topDicts[0].Start, topDicts[0].End);
        if (!top.TryGetValue(17, out var cs)) throw Bad("no charstrings");
        int q = offset + (int)cs[0];
        _charStrings = ReadIndex(ref q, end);
        List<double>? priv = top.TryGetValue(18, out var pv) ? pv : null;
        // 1236 is the two-byte operator 12 36 as ReadDict folds it into one key.
        if (priv == null && top.TryGetValue(1236, out var fdArray)) // CID-keyed: first font dictionary
        {
            int f = offset + (int)fdArray[0];
            var fds = ReadIndex(ref f, end);
            if (fds.Count > 0 && ReadDict(fds[0].Start, fds[0].End).TryGetValue(18, out var fp)) priv = fp;
        }
        if (priv is { Count: >= 2 })
        {
            // The operands are size, then offset from the table start. The subroutine offset below
            // counts from the private dictionary instead: with offset 1000, operands 40 and 500
            // and a subroutine offset of 40, pStart is 1500 and s is 1540.
            int pStart = offset + (int)priv[1], pEnd = pStart + (int)priv[0];
            var pd = ReadDict(pStart, Math.Min(pEnd, end));
            if (pd.TryGetValue(19, out var subrs))
            {
                int s = pStart + (int)subrs[0];
                _localSubrs = ReadIndex(ref s, end);
            }
        }
    }

    FontFormatException Bad(string what) => new($"font '{_source}': CFF {what}");

    List<(int Start, int End)> ReadIndex(ref int p, int end)
    {
        var list = new List<(int Start, int End)>();
        if (p + 2 > end) throw Bad("index truncated");
        int count = (_d[p] << 8) | _d[p + 1];
        p += 2;
        // An empty index consists of its count alone, so p already stands behind it.
        if (count == 0) return list;
        int offSize = _d[p++];
        if (offSize is < 1 or > 4) throw Bad("bad index offset size");
        // Stored offsets count from 1, hence the - 1. With p at 100 on entry, count 2 and offset
        // size 1, offsets start at 103 and dataStart is 105; offsets 1, 4, 6 give (106, 109) and
        // (109, 111), and p ends at 111.
        int offsets = p, dataStart = offsets + (count + 1) * offSize - 1;
        if (dataStart > end) throw Bad("index truncated");
        int Off(int i) { int v = 0; for (int k = 0; k < offSize; k++) v = (v << 8) | _d[offsets + i * offSize + k]; return v; }
        for (int i = 0; i < count; i++)
        {
            int a = dataStart + Off(i), b = dataStart + Off(i + 1);
            if (a > b || b > end) throw Bad("index entry out of range");
            list.Add((a, b));
        }
        p = dataStart + Off(count);
        return list;
    }

    Dictionary<int, List<double>> ReadDict(int p, int end)
    {
        var dict = new Dictionary<int, List<double>>();
        var operands = new List<double>();
        // Operands come before their operator, so they are collected until a byte of 21 or less
        // files them under its key. A repeated operator replaces the earlier entry.
        while (p < end)
        {
            int b0 = _d[p];
            if (b0 <= 21)
            {
                int op = b0; p++;
                if (b0 == 12) { op = 1200 + _d[p]; p++; }
                dict[op] = operands; operands = new List<double>();
            }
            else if (b0 == 28) { operands.Add((short)((_d[p + 1] << 8) | _d[p + 2])); p += 3; }
            else if (b0 == 29) { operands.Add((_d[p + 1] << 24) | (_d[p + 2] << 16) | (_d[p + 3] << 8) | _d[p + 4]); p += 5; }
            else if (b0 == 30)
            {
                p++; // real number: skip its nibbles, offsets and counts in our use are integers
                // The end marker F may sit in either half of a byte. The 0 pushed afterwards keeps
                // later operands at their right positions.
                while (p < end) { int b = _d[p++]; if ((b & 0x0F) == 0x0F || (b >> 4) == 0x0F) break; }
                operands.Add(0);
            }
            else if (b0 >= 32 && b0 <= 246) { operands.Add(b0 - 139); p++; }
            else if (b0 >= 247 && b0 <= 250) { operands.Add((b0 - 247) * 256 + _d[p + 1] + 108); p += 2; }
            else if (b0 >= 251 && b0 <= 254) { operands.Add(-(b0 - 251) * 256 - _d[p + 1] - 108); p += 2; }
            else p++;
        }
        return dict;
    }

    /// <summary>
    /// Calls store the subroutine number minus this bias. With 300 subroutines the bias is 107, so
    /// operand -107 means entry 0 and operand 0 means entry 107.
    /// </summary>
    static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    public GlyphOutline? GetOutline(int glyph)
    {
        // An unknown glyph gives null, whereas a known glyph that draws nothing gives an outline
        // without path commands.
        if (glyph < 0 || glyph >= _charStrings.Count) return null;
        var run = new Run(this);
        run.Execute(_charStrings[glyph], 0);
        run.CloseIfOpen();
        return run.Outline;
    }

    sealed class Run(CffOutlines cff)
    {
        public readonly GlyphOutline Outline = new();
        /// <summary>
        /// Type 2 charstrings may stack at most 48 operands, so 64 slots suffice; Push ignores
        /// values beyond them.
        /// </summary>
        readonly double[] _stack = new double[64];
        int _sp, _stems;
        bool _open, _widthDone, _ended;
        double _x, _y;

        void Push(double v) { if (_sp < _stack.Length) _stack[_sp++] = v; }
        public void CloseIfOpen() { if (_open) { Outline.Close(); _open = false; } }
        void MoveTo(double dx, double dy) { CloseIfOpen(); _x += dx; _y += dy; Outline.MoveTo((float)_x, (float)_y); _open = true; }
        void LineTo(double dx, double dy) { _x += dx; _y += dy; Outline.LineTo((float)_x, (float)_y); }
        void CurveTo(double a, double b, double c, double d, double e, double f)
        {
            // Each point is relative to the one before it. From (10, 10), deltas 1 to 6 give
            // controls (11, 12) and (14, 16) and end point (19, 22).
            double x1 = _x + a, y1 = _y + b, x2 = x1 + c, y2 = y1 + d; _x = x2 + e; _y = y2 + f;
            Outline.CubicTo((float)x1, (float)y1, (float)x2, (float)y2, (float)_x, (float)_y);
        }
        // The first stack-clearing operator may carry the advance width as an extra leading operand.
        int TakeWidth(bool odd) { if (!_widthDone) { _widthDone = true; if (odd) return 1; } return 0; }

        public void Execute((int Start, int End) range, int depth)
        {
            // The glyph itself runs at depth 0. The limit also stops a subroutine that calls
            // itself.
            if (depth > 10) throw cff.Bad("subroutines nested too deep");
            var d = cff._d;
            int p = range.Start;
            // Testing _ended here lets an end operator inside a subroutine stop all its callers
            // too.
            while (p < range.End && !_ended)
            {
                int b0 = d[p++];
                if (b0 >= 32)
                {
                    // Same number encoding as in ReadDict, except that 255 starts a 16.16
                    // fixed-point value: bytes 00 01 80 00 push 1.5.
                    if (b0 <= 246) Push(b0 - 139);
                    else if (b0 <= 250) Push((b0 - 247) * 256 + d[p++] + 108);
                    else if (b0 <= 254) Push(-(b0 - 251) * 256 - d[p++] - 108);
                    else { Push(((d[p] << 24) | (d[p + 1] << 16) | (d[p + 2] << 8) | d[p + 3]) / 65536.0); p += 4; }
                    continue;
                }
                if (b0 == 28) { Push((short)((d[p] << 8) | d[p + 1])); p += 2; continue; }
                // Index of the first real operand; it becomes 1 when a leading width has to be
                // skipped.
                int i = 0;
                switch (b0)
                {
                    case 1: case 3: case 18: case 23: // stem hints
                        // Stems come in pairs, so an odd count reveals a width: 5 operands are a
                        // width and 2 stems.
                        i = TakeWidth(_sp % 2 == 1); _stems += (_sp - i) / 2; _sp = 0; break;
                    case 19: case 20: // hint masks; leftover operands are vertical stems
                        i = TakeWidth(_sp % 2 == 1); _stems += (_sp - i) / 2; _sp = 0;
                        // The mask has one bit per stem, rounded up to bytes, so 9 stems take 2. A
                        // wrong stem count would make mask bytes run as operators.
                        p += (_stems + 7) / 8; break;
                    case 21: i = TakeWidth(_sp > 2); MoveTo(_stack[i], _stack[i + 1]); _sp = 0; break;
                    case 22: i = TakeWidth(_sp > 1); MoveTo(_stack[i], 0); _sp = 0; break;
                    case 4: i = TakeWidth(_sp > 1); MoveTo(0, _stack[i]); _sp = 0; break;
                    case 5: for (; i + 1 < _sp; i += 2) LineTo(_stack[i], _stack[i + 1]); _sp = 0; break;
                    case 6: case 7:
                        {
                            bool h = b0 == 6;
                            for (; i < _sp; i++, h = !h) { if (h) LineTo(_stack[i], 0); else LineTo(0, _stack[i]); }
                            _sp = 0; break;
                        }
                    case 8: for (; i + 5 < _sp; i += 6) CurveTo(_stack[i], _stack[i + 1], _stack[i + 2], _stack[i + 3], _stack[i + 4], _stack[i + 5]); _sp = 0; break;
                    case 24:
                        // The last two operands are kept back for the closing line: 8 operands
                        // make one curve and one line.
                        for (; i + 5 < _sp - 2; i += 6) CurveTo(_stack[i], _stack[i + 1], _stack[i + 2], _stack[i + 3], _stack[i + 4], _stack[i + 5]);
                        if (i + 1 < _sp) LineTo(_stack[i], _stack[i + 1]);
                        _sp = 0; break;
                    case 25:
                        // Here the last six are kept back for the closing curve.
                        for (; i + 1 < _sp - 6; i += 2) LineTo(_stack[i], _stack[i + 1]);
                        if (i + 5 < _sp) CurveTo(_stack[i], _stack[i + 1], _stack[i + 2], _stack[i + 3], _stack[i + 4], _stack[i + 5]);
                        _sp = 0; break;
                    case 26:
                        {
                            double dx1 = 0;
                            // An odd count means a leading sideways step, which applies to the
                            // first curve only.
                            if (_sp % 2 == 1) dx1 = _stack[i++];
                            for (; i + 3 < _sp; i += 4) { CurveTo(dx1, _stack[i], _stack[i + 1], _stack[i + 2], 0, _stack[i + 3]); dx1 = 0; }
                            _sp = 0; break;
                        }
                    case 27:
                        {
                            double dy1 = 0;
                            if (_sp % 2 == 1) dy1 = _stack[i++];
                            for (; i + 3 < _sp; i += 4) { CurveTo(_stack[i], dy1, _stack[i + 1], _stack[i + 2], _stack[i + 3], 0); dy1 = 0; }
                            _sp = 0; break;
                        }
                    case 30: case 31:
                        {
                            bool h = b0 == 31;
                            while (i + 3 < _sp)
                            {
                                // Curves alternate between horizontal and vertical starts. Only
                                // the last may have a fifth operand, its otherwise zero end step:
                                // of 9 operands, the second curve takes 4 to 7 plus 8.
                                bool last = i + 4 >= _sp - 1;
                                double extra = last && _sp - i == 5 ? _stack[i + 4] : 0;
                                if (h) CurveTo(_stack[i], 0, _stack[i + 1], _stack[i + 2], extra, _stack[i + 3]);
                                else CurveTo(0, _stack[i], _stack[i + 1], _stack[i + 2], _stack[i + 3], extra);
                                i += 4; h = !h;
                            }
                            _sp = 0; break;
                        }
                    case 10: case 29:
                        {
                            if (_sp == 0) throw cff.Bad("subroutine call without index");
                            var subrs = b0 == 10 ? cff._localSubrs : cff._globalSubrs;
                            // Only the index is popped; the operands left on the stack are for the
                            // subroutine.
                            int idx = (int)_stack[--_sp] + Bias(subrs.Count);
                            if (idx < 0 || idx >= subrs.Count) throw cff.Bad("subroutine index out of range");
                            Execute(subrs[idx], depth + 1);
                            break;
                        }
                    case 11: return;
                    // This operator has zero or four operands of its own, so one or five include a
                    // width.
                    case 14: TakeWidth(_sp == 1 || _sp == 5); CloseIfOpen(); _ended = true; _sp = 0; return;
                    case 12:
                        {
                            int op = d[p++];
                            // flex variants: drawn as their two curves
                            if (op == 35 && _sp >= 12) { CurveTo(_stack[0], _stack[1], _stack[2], _stack[3], _stack[4], _stack[5]); CurveTo(_stack[6], _stack[7], _stack[8], _stack[9], _stack[10], _stack[11]); }
                            else if (op == 34 && _sp >= 7) { double y0 = _y; CurveTo(_stack[0], 0, _stack[1], _stack[2], _stack[3], 0); CurveTo(_stack[4], 0, _stack[5], y0 - _y, _stack[6], 0); }
                            else if (op == 36 && _sp >= 9) { double y0 = _y; CurveTo(_stack[0], _stack[1], _stack[2], _stack[3], _stack[4], 0); CurveTo(_stack[5], 0, _stack[6], _stack[7], _stack[8], y0 - _y); }
                            else if (op == 37 && _sp >= 11)
                            {
                                // The last operand is a step along the axis with the larger total:
                                // sums of 50 and 3 make it an x step, and a tie makes it a y step.
                                double sx = 0, sy = 0; for (int k = 0; k < 10; k += 2) { sx += _stack[k]; sy += _stack[k + 1]; }
                                double x0 = _x, y0 = _y;
                                CurveTo(_stack[0], _stack[1], _stack[2], _stack[3], _stack[4], _stack[5]);
                                if (Math.Abs(sx) > Math.Abs(sy)) CurveTo(_stack[6], _stack[7], _stack[8], _stack[9], _stack[10], y0 - _y + 0 * x0);
                                else CurveTo(_stack[6], _stack[7], _stack[8], _stack[9], x0 - _x, _stack[10]);
                            }
                            _sp = 0; break;
                        }
                    default: _sp = 0; break;
                }
            }
        }
    }
}
