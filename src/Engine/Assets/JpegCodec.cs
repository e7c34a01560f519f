/*
 * Turns a sequential JPEG into RGBA in one pass over its segments, then a colour conversion at the
 * end. Decode walks the markers, collecting quantization tables, Huffman tables and the frame's
 * components. Each scan goes to DecodeScan, which pulls bits through BitReader, rebuilds 8x8
 * blocks with InverseTransform and writes them into the components' planes. ToRgba joins the
 * planes once the end marker is reached. A scan needs the frame header and the tables it names to
 * come earlier in the file. Working state belongs to a single call; the static tables are only
 * read after they are built.
 */
namespace Tavrin.Engine;

/// <summary>
/// Decodes baseline and extended sequential JPEG files (Huffman coded, 8-bit samples): greyscale
/// or three components (YCbCr, or RGB when an Adobe marker says so) with any sampling factors,
/// interleaved or one scan per component, with restart markers. The result is RGBA, rows top
/// first, alpha 255. Progressive, arithmetic-coded, lossless, 12-bit and CMYK files are refused
/// with an <see cref="InvalidDataException"/> that says so, as are damaged files.
/// </summary>
public static class JpegCodec
{
    /// <summary>Largest picture accepted (pixels), so a damaged header cannot ask for gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// Maps a coefficient's place in the file to its place in the block, row * 8 + column: entry 2
    /// is 8, which is row 1, column 0.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    // cos((2x + 1) u pi / 16) scaled by C(u) / 2, for the separable inverse transform.
    private static readonly float[] IdctTable = BuildIdctTable();

    /// <summary>
    /// Sample position x picks the row and frequency u the column, so the inner sums of
    /// InverseTransform can index it as t[x * 8 + u]. For u = 0 the entry is 0.3536 at each x.
    /// </summary>
    private static float[] BuildIdctTable()
    {
        var t = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                t[x * 8 + u] = (float)((u == 0 ? 1 / Math.Sqrt(2) : 1) * Math.Cos((2 * x + 1) * u * Math.PI / 16) / 2);
        return t;
    }

    /// <summary>True when the data starts like a JPEG file (start-of-image marker).</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)", also inside
    /// a ?? expression, and the compiler knows the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string why) => new($"JPEG: {why}");

    private sealed class Huffman
    {
        /// <summary>
        /// Indexed by code length in bits, 1 to 16. MinCode and MaxCode bound the codes of that
        /// length, and ValPtr is where their symbols start in Values. A MaxCode of -1 marks a
        /// length without codes.
        /// </summary>
        public readonly int[] MaxCode = new int[18], ValPtr = new int[17], MinCode = new int[17];
        public byte[] Values = [];
    }

    private sealed class Component
    {
        /// <summary>
        /// Id, H, V and Tq come from the frame header. Td and Ta are set again by each scan that
        /// names the component. Pred is the running DC value, to which each block adds its
        /// difference.
        /// </summary>
        public int Id, H, V, Tq, Td, Ta, Pred;
        public int BlocksX, BlocksY;     // blocks in the plane (whole MCUs)
        public int Width, Height;        // samples that belong to the picture
        public byte[] Plane = [];
    }

    /// <summary>
    /// A null array becomes an empty span here, so it is refused with InvalidDataException like
    /// other data that is not a JPEG.
    /// </summary>
    public static RgbaImage Decode(byte[] data) => Decode(data.AsSpan());

    public static RgbaImage Decode(ReadOnlySpan<byte> span)
    {
        if (!IsJpeg(span)) throw Bad("not a JPEG file (start-of-image marker missing)");
        // BitReader is a class and cannot hold a span, so the scan data has to live in an array.
        var data = span.ToArray();
        // Slots stay null until a table segment fills them; DecodeScan checks for that before it
        // uses one.
        var quant = new int[4][];
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Component[]? comps = null;
        int width = 0, height = 0, restartInterval = 0, hMax = 1, vMax = 1, mcusX = 0, mcusY = 0;
        // -1 means no Adobe marker was seen. Only the value 0 matters later: it makes ToRgba take
        // three components as RGB.
        int adobeTransform = -1;
        bool seenScan = false;
        int pos = 2;
        while (true)
        {
            // Next marker (fill bytes 0xFF may repeat).
            if (pos >= data.Length) throw Bad(seenScan ? "the file ends before its end marker" : "the file ends before the picture data");
            if (data[pos] != 0xFF) throw Bad($"marker expected at byte {pos}");
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) throw Bad("the file ends inside a marker");
            int marker = data[pos++];
            if (marker == 0xD9) break;                                   // end of image
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;          // stray restart / TEM: no body
            if (pos + 2 > data.Length) throw Bad("the file ends inside a marker");
            // The length counts its own two bytes, so 2 is the smallest valid value and the body
            // is length - 2 bytes long.
            int length = data[pos] << 8 | data[pos + 1];
            if (length < 2 || pos + length > data.Length) throw Bad($"a segment (marker 0x{marker:X2}) runs past the end of the file");
            var body = data.AsSpan(pos + 2, length - 2);
            // Moves on before the switch, so segments without a case are skipped, and for a scan
            // header pos is already the first byte of coded data.
            pos += length;
            switch (marker)
            {
                case 0xC0 or 0xC1:
                    if (comps is not null) throw Bad("more than one frame header");
                    if (body.Length < 6 || body[0] != 8) throw Bad(body.Length < 6 ? "frame header too short" : $"{body[0]}-bit samples are not supported");
                    height = body[1] << 8 | body[2];
                    width = body[3] << 8 | body[4];
                    int n = body[5];
                    if (width == 0 || height == 0) throw Bad("the picture has no size (or gives it later, which is not supported)");
                    // The product is taken as long because two 16-bit sides can overflow an int.
                    // The limit also keeps the width * height * 4 of ToRgba within an int.
                    if ((long)width * height > MaxPixels) throw Bad($"picture size {width}x{height} is too large");
                    if (n is not (1 or 3)) throw Bad(n == 4 ? "four-component (CMYK) pictures are not supported" : $"{n} components are not supported");
                    if (body.Length < 6 + 3 * n) throw Bad("frame header too short");
                    comps = new Component[n];
                    for (int i = 0; i < n; i++)
                    {
                        var c = comps[i] = new Component { Id = body[6 + 3 * i], H = body[7 + 3 * i] >> 4, V = body[7 + 3 * i] & 15, Tq = body[8 + 3 * i] };
                        if (c.H is < 1 or > 4 || c.V is < 1 or > 4 || c.Tq > 3) throw Bad("bad component sampling or table number");
                    }
                    hMax = comps.Max(c => c.H);
                    vMax = comps.Max(c => c.V);
                    // Rounds up to whole MCUs, each 8 * hMax by 8 * vMax pixels. With width 100
                    // and hMax 2 that is 115 / 16 = 7 MCUs, so a component with H = 2 gets 14
                    // blocks per row and one with H = 1 gets 7.
                    mcusX = (width + 8 * hMax - 1) / (8 * hMax);
                    mcusY = (height + 8 * vMax - 1) / (8 * vMax);
                    foreach (var c in comps)
                    {
                        c.BlocksX = mcusX * c.H;
                        c.BlocksY = mcusY * c.V;
                        c.Width = (width * c.H + hMax - 1) / hMax;
                        c.Height = (height * c.V + vMax - 1) / vMax;
                        // Sized for whole MCUs and not for the visible samples, because blocks at
                        // the right and bottom edges are written in full.
                        c.Plane = new byte[c.BlocksX * 8 * c.BlocksY * 8];
                    }
                    break;
                case 0xC2 or 0xC6 or 0xCA or 0xCE:
                    throw Bad("progressive pictures are not supported");
                case 0xC3 or 0xC5 or 0xC7 or 0xC9 or 0xCB or 0xCD or 0xCF:
                    throw Bad("lossless, hierarchical and arithmetic-coded pictures are not supported");
                case 0xC4:
                    // A later segment may replace a table between scans. Each scan uses the tables
                    // in place when it starts, and its coefficients are dequantized at once, so
                    // finished scans are not affected.
                    ReadHuffman(body, dc, ac);
                    break;
                case 0xDB:
                    ReadQuant(body, quant);
                    break;
                case 0xDD:
                    if (body.Length < 2) throw Bad("restart interval segment too short");
                    restartInterval = body[0] << 8 | body[1];
                    break;
                case 0xEE:
                    // The transform byte is at offset 11, hence the minimum of 12 bytes.
                    if (body.Length >= 12 && body[..5].SequenceEqual("Adobe"u8)) adobeTransform = body[11];
                    break;
                case 0xDA:
                    if (comps is null) throw Bad("picture data before the frame header");
                    // Continues at the marker after the coded data, so further scans, tables
                    // between them and the end marker all pass through this loop.
                    pos = DecodeScan(data, body, pos, comps, quant, dc, ac, restartInterval, mcusX, mcusY);
                    seenScan = true;
                    break;
            }
        }
        if (comps is null || !seenScan) throw Bad("the file has no picture data");
        return ToRgba(comps, width, height, hMax, vMax, rgb: comps.Length == 3 && adobeTransform == 0);
    }

    private static void ReadHuffman(ReadOnlySpan<byte> body, Huffman?[] dc, Huffman?[] ac)
    {
        int p = 0;
        Span<int> counts = stackalloc int[17];
        // One segment may carry several tables, one after another.
        while (p < body.Length)
        {
            if (p + 17 > body.Length) throw Bad("Huffman table segment too short");
            int cls = body[p] >> 4, id = body[p] & 15;
            if (cls > 1 || id > 3) throw Bad("bad Huffman table number");
            var t = new Huffman();
            int total = 0;
            for (int l = 1; l <= 16; l++) total += counts[l] = body[p + l];
            p += 17;
            if (total > 256 || p + total > body.Length) throw Bad("Huffman table segment too short");
            t.Values = body.Slice(p, total).ToArray();
            p += total;
            int code = 0, k = 0;
            // Codes are handed out in counting order, with a zero bit appended at each longer
            // length. One code of length 2 and five of length 3 give MinCode[2] = MaxCode[2] = 0,
            // then MinCode[3] = 2, MaxCode[3] = 6 and ValPtr[3] = 1.
            for (int l = 1; l <= 16; l++)
            {
                t.ValPtr[l] = k;
                t.MinCode[l] = code;
                code += counts[l];
                k += counts[l];
                t.MaxCode[l] = counts[l] > 0 ? code - 1 : -1;
                // Only 2^l codes exist at l bits, less those used up by shorter codes, which the
                // shifted code already counts. Three codes of length 1 give 3 > 2 and are refused.
                if (code > 1 << l) throw Bad("Huffman table has more codes than fit");
                code <<= 1;
            }
            t.MaxCode[17] = int.MaxValue;
            (cls == 0 ? dc : ac)[id] = t;
        }
    }

    private static void ReadQuant(ReadOnlySpan<byte> body, int[][] quant)
    {
        int p = 0;
        while (p < body.Length)
        {
            int precision = body[p] >> 4, id = body[p] & 15;
            if (id > 3 || precision > 1) throw Bad("bad quantization table number");
            int size = precision == 0 ? 64 : 128;
            if (p + 1 + size > body.Length) throw Bad("quantization table segment too short");
            // Entries stay in file (zigzag) order. DecodeScan multiplies by q[k] before it moves
            // the coefficient to its place in the block.
            var q = new int[64];
            for (int i = 0; i < 64; i++)
                q[i] = precision == 0 ? body[p + 1 + i] : body[p + 1 + 2 * i] << 8 | body[p + 2 + 2 * i];
            quant[id] = q;
            p += 1 + size;
        }
    }

    /// <summary>Reads the entropy-coded bits of one scan; stops at the first marker that is not a restart.</summary>
    private sealed class BitReader(byte[] data, int pos)
    {
        /// <summary>
        /// _bits is the byte being read and _count how many of its bits are left; the highest bit
        /// goes out first.
        /// </summary>
        private int _bits, _count;
        public int Pos = pos;
        public bool AtMarker;

        private int NextByte()
        {
            if (AtMarker) return 0;
            if (Pos >= data.Length) throw Bad("the file ends inside the picture data");
            int b = data[Pos];
            if (b != 0xFF) { Pos++; return b; }
            if (Pos + 1 >= data.Length) throw Bad("the file ends inside the picture data");
            // FF 00 in the coded data stands for a plain FF byte. For a marker, Pos stays on its
            // FF, so that Restart and End can find it.
            if (data[Pos + 1] == 0x00) { Pos += 2; return 0xFF; }
            AtMarker = true;     // a marker ends the data: what is still asked for reads as zeros
            return 0;
        }

        public int Bit()
        {
            if (_count == 0) { _bits = NextByte(); _count = 8; }
            _count--;
            return (_bits >> _count) & 1;
        }

        public int Receive(int n)
        {
            int v = 0;
            for (int i = 0; i < n; i++) v = v << 1 | Bit();
            return v;
        }

        public int Decode(Huffman t)
        {
            int code = Bit();
            int l = 1;
            // Adds a bit until the code fits its length. With the table traced in ReadHuffman,
            // bits 100 go 1 > -1, 2 > 0, 4 <= 6, giving Values[1 + 4 - 2] = Values[3].
            while (code > t.MaxCode[l])
            {
                code = code << 1 | Bit();
                if (++l > 16) throw Bad("bad Huffman code in the picture data");
            }
            return t.Values[t.ValPtr[l] + code - t.MinCode[l]];
        }

        /// <summary>Skips to the restart marker that must come now; false when another marker (or none) is there.</summary>
        public bool Restart()
        {
            // Coded data is padded to a whole byte before a restart marker, so leftover bits are
            // dropped. Clearing AtMarker lets real bytes be read again.
            _count = 0;
            AtMarker = false;
            while (Pos + 1 < data.Length && !(data[Pos] == 0xFF && data[Pos + 1] is >= 0xD0 and <= 0xD7))
            {
                if (data[Pos] == 0xFF && data[Pos + 1] is not (0x00 or 0xFF)) return false;
                Pos++;
            }
            if (Pos + 1 >= data.Length) return false;
            Pos += 2;
            return true;
        }

        /// <summary>The position of the marker after the scan's data.</summary>
        public int End()
        {
            while (Pos + 1 < data.Length && !(data[Pos] == 0xFF && data[Pos + 1] is not (0x00 or 0xFF) and not (>= 0xD0 and <= 0xD7)))
                Pos++;
            return Pos;
        }

        /// <summary>
        /// Signed value of n received bits: the lower half of the range stands for negatives. For n
        /// = 3, 5 stays 5, while 2 becomes 2 - 8 + 1 = -5.
        /// </summary>
        public static int Extend(int v, int n) => n == 0 ? 0 : v < 1 << (n - 1) ? v - (1 << n) + 1 : v;
    }

    private static int DecodeScan(byte[] data, ReadOnlySpan<byte> body, int dataStart, Component[] comps, int[][] quant,
        Huffman?[] dc, Huffman?[] ac, int restartInterval, int mcusX, int mcusY)
    {
        if (body.Length < 1) throw Bad("scan header too short");
        int ns = body[0];
        if (ns < 1 || ns > comps.Length || body.Length < 1 + 2 * ns + 3) throw Bad("bad scan header");
        var scan = new Component[ns];
        for (int i = 0; i < ns; i++)
        {
            int id = body[1 + 2 * i];
            var c = comps.FirstOrDefault(x => x.Id == id) ?? throw Bad($"the scan names an unknown component {id}");
            c.Td = body[2 + 2 * i] >> 4;
            c.Ta = body[2 + 2 * i] & 15;
            if (c.Td > 3 || c.Ta > 3 || dc[c.Td] is null || ac[c.Ta] is null) throw Bad("the scan uses a Huffman table that was not given");
            if (quant[c.Tq] is null) throw Bad("a component uses a quantization table that was not given");
            // DC prediction starts at zero in each scan, and again after each restart marker.
            c.Pred = 0;
            scan[i] = c;
        }
        var bits = new BitReader(data, dataStart);
        // Both buffers are allocated once and reused for all blocks of the scan; stackalloc inside
        // the loop would use up the stack. They are passed to Block because a local function
        // cannot capture a span.
        Span<int> coef = stackalloc int[64];
        Span<float> work = stackalloc float[64];

        void Block(Component c, int bx, int by, Span<int> coef, Span<float> work)
        {
            // Only nonzero coefficients are written below, so values of the previous block would
            // otherwise remain.
            coef.Clear();
            var q = quant[c.Tq];
            int t = bits.Decode(dc[c.Td]!);
            c.Pred += BitReader.Extend(bits.Receive(t), t);
            coef[0] = c.Pred * q[0];
            var table = ac[c.Ta]!;
            for (int k = 1; k < 64;)
            {
                int rs = bits.Decode(table);
                int r = rs >> 4, s = rs & 15;
                if (s == 0)
                {
                    // A zero size with run 15 skips sixteen zero coefficients; with a shorter run
                    // it ends the block, leaving the rest zero.
                    if (r != 15) break;
                    k += 16;
                    continue;
                }
                // The high half of the symbol counts zeros to skip, the low half is the bit size.
                // At k = 1 the symbol 0x23 moves to k = 3, reads 3 bits and stores at ZigZag[3] =
                // 16.
                k += r;
                if (k > 63) throw Bad("bad coefficient run in the picture data");
                coef[ZigZag[k]] = BitReader.Extend(bits.Receive(s), s) * q[k];
                k++;
            }
            InverseTransform(coef, work, c.Plane, c.BlocksX * 8, bx * 8, by * 8);
        }

        // One component alone: its own blocks in raster order; several: MCUs of H x V blocks each.
        int unitsX, unitsY;
        if (ns == 1)
        {
            // A lone component is coded without the padding blocks of whole MCUs: 100 samples give
            // 13 blocks per row here, though the plane may hold 14.
            unitsX = (scan[0].Width + 7) / 8;
            unitsY = (scan[0].Height + 7) / 8;
        }
        else
        {
            unitsX = mcusX;
            unitsY = mcusY;
        }
        int total = unitsX * unitsY;
        for (int unit = 0; unit < total; unit++)
        {
            // The interval counts units, which are MCUs, or single blocks in a scan of one
            // component. No marker is demanded before the first unit or after the last.
            if (restartInterval > 0 && unit > 0 && unit % restartInterval == 0)
            {
                if (!bits.Restart()) throw Bad("a restart marker is missing in the picture data");
                foreach (var c in scan) c.Pred = 0;
            }
            int ux = unit % unitsX, uy = unit / unitsX;
            if (ns == 1)
            {
                Block(scan[0], ux, uy, coef, work);
                continue;
            }
            // The order of these loops is the order of blocks in the file. With H = 2 and V = 2,
            // unit column 3 fills block columns 6 and 7, two rows deep, before the next component.
            foreach (var c in scan)
                for (int v = 0; v < c.V; v++)
                    for (int h = 0; h < c.H; h++)
                        Block(c, ux * c.H + h, uy * c.V + v, coef, work);
        }
        return bits.End();
    }

    /// <summary>
    /// Two one-dimensional passes take 1024 multiplications where the direct sum takes 4096. A
    /// block with only coef[0] = 80 gives 80 / 8 = 10 everywhere, stored as 138.
    /// </summary>
    private static void InverseTransform(ReadOnlySpan<int> coef, Span<float> work, byte[] plane, int stride, int x0, int y0)
    {
        var t = IdctTable;
        // Rows of the result from the columns' frequencies, then columns.
        for (int v = 0; v < 8; v++)
            for (int x = 0; x < 8; x++)
            {
                float s = 0;
                for (int u = 0; u < 8; u++) s += t[x * 8 + u] * coef[v * 8 + u];
                work[v * 8 + x] = s;
            }
        for (int y = 0; y < 8; y++)
        {
            int row = (y0 + y) * stride + x0;
            for (int x = 0; x < 8; x++)
            {
                float s = 0;
                for (int v = 0; v < 8; v++) s += t[y * 8 + v] * work[v * 8 + x];
                // Samples are coded around zero, so 128 is added back. Rounding in the transform
                // can leave the byte range, hence the clamp.
                plane[row + x] = (byte)Math.Clamp((int)MathF.Round(s + 128f), 0, 255);
            }
        }
    }

    private static RgbaImage ToRgba(Component[] comps, int width, int height, int hMax, int vMax, bool rgb)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Takes the nearest stored sample without smoothing: x = 5 with H = 1 and hMax = 2
                // reads column 2. The row must be divided by vMax before it is multiplied by the
                // stride, so the order of the factors matters.
                int Sample(Component c) => c.Plane[y * c.V / vMax * c.BlocksX * 8 + x * c.H / hMax];
                if (comps.Length == 1)
                {
                    byte g = (byte)Sample(comps[0]);
                    px[i] = px[i + 1] = px[i + 2] = g;
                }
                else if (rgb)
                {
                    px[i] = (byte)Sample(comps[0]); px[i + 1] = (byte)Sample(comps[1]); px[i + 2] = (byte)Sample(comps[2]);
                }
                else
                {
                    // Cb and Cr are centred on 128, so a grey pixel has both at 0 and gets R = G =
                    // B = Y. Y = 100 with cr = 100 gives red 240 and green 29.
                    float yy = Sample(comps[0]), cb = Sample(comps[1]) - 128f, cr = Sample(comps[2]) - 128f;
                    px[i] = Clamp(yy + 1.402f * cr);
                    px[i + 1] = Clamp(yy - 0.344136f * cb - 0.714136f * cr);
                    px[i + 2] = Clamp(yy + 1.772f * cb);
                }
                px[i + 3] = 255;
            }
        return new RgbaImage(width, height, px);
    }

    /// <summary>
    /// Saturates, since a bare cast to byte would wrap 300 round to 44.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
