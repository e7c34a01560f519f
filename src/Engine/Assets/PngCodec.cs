using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrin.Engine;

/// <summary>A decoded picture: straight (non-premultiplied) RGBA, 8 bits per channel, rows top to bottom.</summary>
public readonly record struct RgbaImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// PNG reader and writer. Reads every standard colour type and bit depth (palette, grey, grey+alpha,
/// RGB, RGBA; 1 to 16 bits; Adam7 interlacing; tRNS transparency) into RGBA32, and writes RGBA32
/// or RGB24 pictures. Every length and size in the file is checked before it is used; a damaged
/// file raises <see cref="InvalidDataException"/> with a message that says what is wrong.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest picture accepted: 16384 pixels on a side and 2^27 pixels in all (512 MB of RGBA).</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 1L << 27;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Reads width and height from the header without decoding the picture.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw Bad("not a PNG file (signature missing)");
        if (data.Length < 33) throw Bad("file ends inside the header");
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) throw Bad("the first chunk is not IHDR");
        return (ReadInt(data, 16), ReadInt(data, 20));
    }

    public static RgbaImage Decode(byte[] data) => Decode(data.AsSpan());

    public static RgbaImage Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw Bad("not a PNG file (signature missing)");
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null; // grey: [g], RGB: [r, g, b] in sample units
        using var idat = new MemoryStream();
        bool seenHeader = false, seenEnd = false;
        while (!seenEnd)
        {
            if (data.Length - pos < 12) throw Bad("file is truncated (chunk header or IEND missing)");
            uint lengthRaw = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            if (lengthRaw > int.MaxValue || lengthRaw > (uint)(data.Length - pos - 12))
                throw Bad("file is truncated (a chunk is longer than the data left)");
            int length = (int)lengthRaw;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + length, 4));
            if (Crc32.Compute(data.Slice(pos + 4, 4 + length)) != crc)
                throw Bad($"checksum mismatch in chunk {System.Text.Encoding.ASCII.GetString(type)}");
            pos += 12 + length;

            if (!seenHeader && !type.SequenceEqual("IHDR"u8)) throw Bad("the first chunk is not IHDR");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (seenHeader) throw Bad("more than one IHDR chunk");
                if (length != 13) throw Bad("IHDR has the wrong length");
                seenHeader = true;
                width = ReadInt(body, 0);
                height = ReadInt(body, 4);
                bitDepth = body[8];
                colorType = body[9];
                if (body[10] != 0 || body[11] != 0) throw Bad("unknown compression or filter method");
                interlace = body[12];
                if (interlace > 1) throw Bad("unknown interlace method");
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                    throw Bad($"picture size {width}x{height} is out of range");
                bool depthOk = colorType switch
                {
                    0 => bitDepth is 1 or 2 or 4 or 8 or 16,
                    3 => bitDepth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => bitDepth is 8 or 16,
                    _ => false,
                };
                if (!depthOk) throw Bad($"colour type {colorType} with bit depth {bitDepth} is not valid");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length == 0 || length > 768) throw Bad("PLTE has a bad length");
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && length >= 2) transparentKey = [ReadU16(body, 0)];
                else if (colorType == 2 && length >= 6) transparentKey = [ReadU16(body, 0), ReadU16(body, 2), ReadU16(body, 4)];
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                seenEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                throw Bad($"unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
            }
        }
        if (colorType == 3 && palette == null) throw Bad("palette picture without PLTE");
        if (idat.Length == 0) throw Bad("no image data (IDAT)");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);

        // Expected size of the filtered stream, so that the inflater never writes more than that.
        long expected = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
            if (pw > 0 && ph > 0) expected += (long)ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        if (expected > int.MaxValue) throw Bad("picture too large");
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got < raw.Length) throw Bad("image data ends early");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("PNG:", StringComparison.Ordinal))
        {
            throw Bad("image data is not valid zlib data: " + e.Message);
        }

        var rgba = new byte[(long)width * height * 4];
        int offset = 0;
        int passIndex = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
        {
            var (x0, y0, dx, dy) = interlace == 1 ? Adam7[passIndex] : (0, 0, 1, 1);
            passIndex++;
            if (pw == 0 || ph == 0) continue;
            int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                byte filter = raw[offset];
                Array.Copy(raw, offset + 1, cur, 0, stride);
                offset += 1 + stride;
                Unfilter(filter, cur, prev, bytesPerPixel);
                int outY = y0 + y * dy;
                if (interlace == 0 && bitDepth == 8 && colorType == 6)
                {
                    // The common case: RGBA rows are copied as they are.
                    Buffer.BlockCopy(cur, 0, rgba, (int)((long)outY * width * 4), stride);
                    (prev, cur) = (cur, prev);
                    continue;
                }
                if (interlace == 0 && bitDepth == 8 && colorType == 2 && transparentKey == null)
                {
                    long o = (long)outY * width * 4;
                    for (int x = 0, i = 0; x < pw; x++, i += 3, o += 4)
                    {
                        rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = 255;
                    }
                    (prev, cur) = (cur, prev);
                    continue;
                }
                for (int x = 0; x < pw; x++)
                {
                    int outX = x0 + x * dx;
                    WritePixel(cur, x, colorType, bitDepth, palette, paletteAlpha, transparentKey, rgba, ((long)outY * width + outX) * 4);
                }
                (prev, cur) = (cur, prev);
            }
        }
        return new RgbaImage(width, height, rgba);
    }

    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static IEnumerable<(int W, int H)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0) { yield return (width, height); yield break; }
        foreach (var (x0, y0, dx, dy) in Adam7)
            yield return ((width - x0 + dx - 1) / dx, (height - y0 + dy - 1) / dy);
    }

    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < n; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                    cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                break;
            default: throw Bad($"unknown row filter {filter}");
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static int Sample(byte[] row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                int bit = index * bitDepth;
                int shift = 8 - bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
        }
    }

    private static byte To8(int sample, int bitDepth) => bitDepth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << bitDepth) - 1)),
    };

    private static void WritePixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha,
        int[]? key, byte[] rgba, long o)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(row, x, depth);
                byte v = To8(g, depth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                rgba[o + 3] = key != null && key[0] == g ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                rgba[o] = To8(r, depth); rgba[o + 1] = To8(g, depth); rgba[o + 2] = To8(b, depth);
                rgba[o + 3] = key != null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                if (i * 3 + 2 >= palette!.Length) throw Bad($"palette index {i} is outside the palette");
                rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                rgba[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                break;
            }
            case 4:
            {
                byte v = To8(Sample(row, x * 2, depth), depth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                rgba[o + 3] = To8(Sample(row, x * 2 + 1, depth), depth);
                break;
            }
            default:
                for (int c = 0; c < 4; c++) rgba[o + c] = To8(Sample(row, x * 4 + c, depth), depth);
                break;
        }
    }

    /// <summary>
    /// Writes an RGBA32 picture (rows top to bottom) as PNG. With <paramref name="keepAlpha"/> false the
    /// file is RGB (colour type 2) and the alpha channel is dropped.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool keepAlpha = true,
        CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is out of range");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {(long)width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        int channels = keepAlpha ? 4 : 3;
        int stride = width * channels;
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            var prev = new byte[stride];
            var cur = new byte[stride];
            var candidate = new byte[stride];
            var best = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var src = rgba.Slice(y * width * 4, width * 4);
                if (keepAlpha) src.CopyTo(cur);
                else
                    for (int x = 0; x < width; x++)
                    {
                        cur[x * 3] = src[x * 4]; cur[x * 3 + 1] = src[x * 4 + 1]; cur[x * 3 + 2] = src[x * 4 + 2];
                    }
                // Pick the row filter with the smallest sum of absolute values (the usual heuristic).
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = Filter(f, cur, prev, channels, candidate);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best[0] = f;
                        candidate.CopyTo(best, 1);
                    }
                }
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }
        using var output = new MemoryStream((int)compressed.Length + 64);
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(keepAlpha ? 6 : 2);
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static long Filter(byte f, byte[] cur, byte[] prev, int bpp, byte[] outRow)
    {
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            byte a = i >= bpp ? cur[i - bpp] : (byte)0;
            byte c = i >= bpp ? prev[i - bpp] : (byte)0;
            byte v = f switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] - a),
                2 => (byte)(cur[i] - prev[i]),
                3 => (byte)(cur[i] - ((a + prev[i]) >> 1)),
                _ => (byte)(cur[i] - Paeth(a, prev[i], c)),
            };
            outRow[i] = v;
            score += (sbyte)v < 0 ? -(sbyte)v : v;
        }
        return score;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(body);
        uint crc = Crc32.Append(Crc32.Append(Crc32.Initial, type), body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static int ReadInt(ReadOnlySpan<byte> s, int at)
    {
        uint v = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
        return v > int.MaxValue ? -1 : (int)v;
    }

    private static int ReadU16(ReadOnlySpan<byte> s, int at) => (s[at] << 8) | s[at + 1];

    private static InvalidDataException Bad(string why) => new("PNG: " + why);
}

/// <summary>CRC-32 (IEEE 802.3, as PNG and zip use it), eight bytes per step.</summary>
public static class Crc32
{
    public const uint Initial = 0xFFFFFFFFu;
    private static readonly uint[][] Tables = BuildTables();

    private static uint[][] BuildTables()
    {
        var t = new uint[8][];
        for (int k = 0; k < 8; k++) t[k] = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[0][n] = c;
        }
        for (int n = 0; n < 256; n++)
            for (int k = 1; k < 8; k++)
                t[k][n] = (t[k - 1][n] >> 8) ^ t[0][t[k - 1][n] & 0xFF];
        return t;
    }

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var t0 = Tables[0]; var t1 = Tables[1]; var t2 = Tables[2]; var t3 = Tables[3];
        var t4 = Tables[4]; var t5 = Tables[5]; var t6 = Tables[6]; var t7 = Tables[7];
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint lo = crc ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i, 4));
            uint hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i + 4, 4));
            crc = t7[lo & 0xFF] ^ t6[(lo >> 8) & 0xFF] ^ t5[(lo >> 16) & 0xFF] ^ t4[lo >> 24]
                ^ t3[hi & 0xFF] ^ t2[(hi >> 8) & 0xFF] ^ t1[(hi >> 16) & 0xFF] ^ t0[hi >> 24];
        }
        for (; i < data.Length; i++) crc = t0[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Append(Initial, data) ^ 0xFFFFFFFFu;
}
