/*
 * Validates PNG structure and writes PNG files, with the CRC-32 both jobs need. Check walks the
 * chunks from the signature to IEND and returns the size, while ReadSize only looks at the fixed
 * header position. Encode filters each row, feeds the rows through one zlib stream and wraps the
 * result as a single IDAT chunk between IHDR and IEND. Reading and writing share no mutable state;
 * the CRC tables are built once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrin.Engine;

/// <summary>A decoded picture: straight (non-premultiplied) RGBA, 8 bits per channel, rows top to bottom.</summary>
public readonly record struct RgbaImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// PNG file structure and writer. <see cref="Check"/> walks a file's chunks before it is decoded
/// (by <see cref="ImageCodec"/>): every length against the data left, every chunk checksum, the
/// header's size, colour type and bit depth, so a damaged file is refused with a message that
/// says what is wrong. <see cref="Encode"/> writes RGBA32 or RGB24 pictures.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest picture accepted: 16384 pixels on a side and 2^27 pixels in all (512 MB of RGBA).</summary>
    public const int MaxSide = 16384;
    /// <summary>
    /// Tighter than the side limit alone: 16384 x 8192 is exactly 2^27, so 16384 x 16384 is refused
    /// by Check.
    /// </summary>
    public const long MaxPixels = 1L << 27;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Reads width and height from the header without decoding the picture.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw Bad("not a PNG file (signature missing)");
        // 33 is the 8-byte signature plus a whole IHDR chunk: 4 length, 4 type, 13 body and 4
        // checksum.
        if (data.Length < 33) throw Bad("file ends inside the header");
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) throw Bad("the first chunk is not IHDR");
        // The body starts at 16, after signature, length and type. Neither checksum nor range is
        // tested here, and a stored value above int.MaxValue comes back as -1.
        return (ReadInt(data, 16), ReadInt(data, 20));
    }


    /// <summary>
    /// Checks the file's structure (signature, chunk lengths and checksums, header, palette, image
    /// data present, end chunk) without decoding the pixels, and returns the picture's size.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is damaged or not a PNG; the message starts with "PNG:".</exception>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw Bad("not a PNG file (signature missing)");
        int pos = 8;
        int width = 0, height = 0, colorType = -1;
        bool seenHeader = false, seenEnd = false, seenPalette = false, seenData = false;
        while (!seenEnd)
        {
            // A chunk takes at least 12 bytes: length, type and checksum around an empty body.
            // This also keeps the subtraction in the next test from going negative.
            if (data.Length - pos < 12) throw Bad("file is truncated (chunk header or IEND missing)");
            uint lengthRaw = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            // Compared while still unsigned, so a huge length cannot turn negative and pass. Once
            // this holds, the slices below stay inside the data.
            if (lengthRaw > int.MaxValue || lengthRaw > (uint)(data.Length - pos - 12))
                throw Bad("file is truncated (a chunk is longer than the data left)");
            int length = (int)lengthRaw;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + length, 4));
            // The checksum covers the type and the body, but not the length field.
            if (Crc32.Compute(data.Slice(pos + 4, 4 + length)) != crc)
                throw Bad($"checksum mismatch in chunk {System.Text.Encoding.ASCII.GetString(type)}");
            // Moves to the next chunk now; the branches below use only the slices already taken.
            pos += 12 + length;

            if (!seenHeader && !type.SequenceEqual("IHDR"u8)) throw Bad("the first chunk is not IHDR");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (seenHeader) throw Bad("more than one IHDR chunk");
                if (length != 13) throw Bad("IHDR has the wrong length");
                seenHeader = true;
                width = ReadInt(body, 0);
                height = ReadInt(body, 4);
                int bitDepth = body[8];
                colorType = body[9];
                if (body[10] != 0 || body[11] != 0) throw Bad("unknown compression or filter method");
                if (body[12] > 1) throw Bad("unknown interlace method");
                // ReadInt gives -1 for an oversized field, which the lower bound catches. The
                // product is taken as long so that it cannot overflow.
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
                // A palette holds 3 bytes per entry and at most 256 entries, hence 768.
                if (length % 3 != 0 || length == 0 || length > 768) throw Bad("PLTE has a bad length");
                seenPalette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Empty IDAT chunks are allowed but do not count as image data.
                seenData |= length > 0;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                seenEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 of the first letter is its case. An uppercase letter marks a chunk the
                // reader must understand, so it is refused; lowercase ones such as tEXt are passed
                // over.
                throw Bad($"unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
            }
        }
        // Can only be judged after the loop, when all chunks up to IEND have been seen.
        if (colorType == 3 && !seenPalette) throw Bad("palette picture without PLTE");
        if (!seenData) throw Bad("no image data (IDAT)");
        return (width, height);
    }

    /// <summary>
    /// Predicts a byte from its left (a), upper (b) and upper-left (c) neighbours, taking the one
    /// nearest to a + b - c. Ties go to a, then b, an order decoders rely on. With a=10, b=20, c=12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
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
        // The inner scope matters: disposing the zlib stream writes its last block and checksum,
        // so the compressed length is complete only after it. leaveOpen keeps the memory stream
        // usable.
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            // Starts as zeros, which is what PNG defines as the row above the first one.
            var prev = new byte[stride];
            var cur = new byte[stride];
            var candidate = new byte[stride];
            // One byte longer than a row, because each stored row begins with its filter number.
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
                // Only a strictly lower score replaces the best, so a tie keeps the lower filter
                // number.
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
                // The swap then makes this unfiltered row the next one's predecessor. The older
                // buffer can be reused without clearing since the next row overwrites it fully.
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }
        // The fixed parts add 57 bytes (signature 8, IHDR 25, IDAT framing 12, IEND 12), so 64
        // spare bytes avoid regrowth.
        using var output = new MemoryStream((int)compressed.Length + 64);
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; it must agree with the channel count used for the
        // rows.
        ihdr[9] = (byte)(keepAlpha ? 6 : 2);
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        // GetBuffer avoids a copy, but the array may be longer than the data, so it is cut to the
        // written length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the row filtered by method f into outRow and returns its cost. bpp is the distance in
    /// bytes to the same channel of the pixel on the left; the first pixel has no left neighbour
    /// and uses 0. Differences wrap modulo 256, which a decoder undoes by adding.
    /// </summary>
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
            // Bytes are weighed as signed differences: 255 means -1 and costs 1, while 128 costs
            // the full 128.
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
        // Chains the checksum over type and body without joining them; the final inversion is
        // applied once, at the end.
        uint crc = Crc32.Append(Crc32.Append(Crc32.Initial, type), body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Reads a big-endian 32-bit value, mapping anything above int.MaxValue to -1 so range checks
    /// reject it.
    /// </summary>
    private static int ReadInt(ReadOnlySpan<byte> s, int at)
    {
        uint v = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
        return v > int.MaxValue ? -1 : (int)v;
    }


    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    private static InvalidDataException Bad(string why) => new("PNG: " + why);
}

/// <summary>CRC-32 (IEEE 802.3, as PNG and zip use it), eight bytes per step.</summary>
public static class Crc32
{
    /// <summary>
    /// Starting value for Append; the finished checksum also needs a closing XOR with the same
    /// bits, as Compute does.
    /// </summary>
    public const uint Initial = 0xFFFFFFFFu;
    private static readonly uint[][] Tables = BuildTables();

    /// <summary>
    /// Table 0 advances the CRC by one byte. Table k gives the effect of a byte followed by k zero
    /// bytes, which lets Append combine eight lookups in one step.
    /// </summary>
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
        // Each entry extends the one in the table before it, so table 0 must be complete and k
        // must rise.
        for (int n = 0; n < 256; n++)
            for (int k = 1; k < 8; k++)
                t[k][n] = (t[k - 1][n] >> 8) ^ t[0][t[k - 1][n] & 0xFF];
        return t;
    }

    /// <summary>
    /// Takes and returns the running value without the closing XOR, so data can be fed in pieces
    /// with the same result as in one call.
    /// </summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var t0 = Tables[0]; var t1 = Tables[1]; var t2 = Tables[2]; var t3 = Tables[3];
        var t4 = Tables[4]; var t5 = Tables[5]; var t6 = Tables[6]; var t7 = Tables[7];
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            // The little-endian read puts the earliest byte in the low bits. That byte has seven
            // more after it in the step, hence t7, down to t0 for the last.
            uint lo = crc ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i, 4));
            uint hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i + 4, 4));
            crc = t7[lo & 0xFF] ^ t6[(lo >> 8) & 0xFF] ^ t5[(lo >> 16) & 0xFF] ^ t4[lo >> 24]
                ^ t3[hi & 0xFF] ^ t2[(hi >> 8) & 0xFF] ^ t1[(hi >> 16) & 0xFF] ^ t0[hi >> 24];
        }
        // Handles the remaining 0 to 7 bytes singly; 20 bytes take two steps of eight and four of
        // these.
        for (; i < data.Length; i++) crc = t0[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Empty input gives 0, as the two inversions cancel; the ASCII text "123456789" gives
    /// 0xCBF43926.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Append(Initial, data) ^ 0xFFFFFFFFu;
}
