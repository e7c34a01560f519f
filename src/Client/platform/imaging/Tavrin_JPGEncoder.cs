using Tavrin.Engine;

/// <summary>
/// Baseline JPEG (JFIF, sequential Huffman coding, three components at full resolution) from a
/// picture in memory, with the standard quantization and Huffman tables scaled by a quality of
/// 1 to 100. It runs in the caller's thread and touches no engine state.
/// </summary>
public sealed class Tavrin_JPGEncoder
{
    /// <summary>Natural position to zig-zag position.</summary>
    static readonly int[] ZigZag =
    {
        0, 1, 5, 6, 14, 15, 27, 28,
        2, 4, 7, 13, 16, 26, 29, 42,
        3, 8, 12, 17, 25, 30, 41, 43,
        9, 11, 18, 24, 31, 40, 44, 53,
        10, 19, 23, 32, 39, 45, 52, 54,
        20, 22, 33, 38, 46, 51, 55, 60,
        21, 34, 37, 47, 50, 56, 59, 61,
        35, 36, 48, 49, 57, 58, 62, 63,
    };

    static readonly int[] LuminanceBase =
    {
        16, 11, 10, 16, 24, 40, 51, 61,
        12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,
        24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101,
        72, 92, 95, 98, 112, 100, 103, 99,
    };

    static readonly int[] ChrominanceBase =
    {
        17, 18, 24, 47, 99, 99, 99, 99,
        18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99,
        47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
    };

    static readonly byte[] DcLuminanceCounts = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    static readonly byte[] DcLuminanceValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    static readonly byte[] AcLuminanceCounts = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    static readonly byte[] AcLuminanceValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };
    static readonly byte[] DcChrominanceCounts = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    static readonly byte[] DcChrominanceValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    static readonly byte[] AcChrominanceCounts = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    static readonly byte[] AcChrominanceValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };

    /// <summary>Scale factors of the Arai–Agui–Nakajima DCT.</summary>
    static readonly double[] Aan = { 1.0, 1.387039845, 1.306562965, 1.175875602, 1.0, 0.785694958, 0.541196100, 0.275899379 };

    /// <summary>Quantization tables in zig-zag order.</summary>
    public readonly int[] YTable = new int[64];
    public readonly int[] UVTable = new int[64];
    readonly float[] fdtbl_Y = new float[64];
    readonly float[] fdtbl_UV = new float[64];
    Tavrin_BitString[] _ydc = [], _uvdc = [], _yac = [], _uvac = [];
    readonly Tavrin_BitString[] _bitcode = new Tavrin_BitString[65535];
    readonly int[] _category = new int[65535];
    int bytenew;
    int bytepos = 7;
    Tavrin_ByteArray byteout = new();
    readonly float[] _du = new float[64];
    readonly int[] _duZig = new int[64];
    readonly float[] YDU = new float[64], UDU = new float[64], VDU = new float[64];
    readonly int sf;
    public bool isDone;
    Tavrin_BitmapData? image;

    /// <summary>
    /// Takes the picture (bottom row first, width × height colours) and a quality of 1 to 100
    /// (0 or less counts as 1, more than 100 as 100). A picture of zero size, larger than the
    /// format's 65,535 pixels a side, or with fewer colours than its size is refused.
    /// </summary>
    public Tavrin_JPGEncoder(Color[] pixels, int width, int height, float quality)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535)
            throw new ArgumentException($"a JPEG picture is 1 to 65535 pixels a side; got {width} x {height}");
        if (pixels.LongLength < (long)width * height)
            throw new ArgumentException($"{width} x {height} pixels need {(long)width * height} colours; got {pixels.Length}", nameof(pixels));
        image = new Tavrin_BitmapData(pixels, width, height);
        if (quality <= 0) quality = 1;
        if (quality > 100) quality = 100;
        sf = quality < 50 ? (int)(5000 / quality) : (int)(200 - quality * 2);
    }

    /// <summary>Builds the tables and encodes the whole picture; afterwards <see cref="GetBytes"/> holds the file.</summary>
    public void doEncoding()
    {
        isDone = false;
        InitHuffmanTables();
        InitCategoryNumbers();
        InitQuantTables();
        Encode();
        isDone = true;
        image = null;
    }

    /// <summary>The file once encoded; before that one zero byte, with an error in the log.</summary>
    public byte[] GetBytes()
    {
        if (!isDone)
        {
            Debug.LogError("JPEGEncoder not complete, cannot get bytes!");
            return new byte[1];
        }
        return byteout.GetAllBytes();
    }

    void InitQuantTables()
    {
        for (int i = 0; i < 64; i++)
        {
            YTable[ZigZag[i]] = Math.Clamp((sf * LuminanceBase[i] + 50) / 100, 1, 255);
            UVTable[ZigZag[i]] = Math.Clamp((sf * ChrominanceBase[i] + 50) / 100, 1, 255);
        }
        for (int r = 0, k = 0; r < 8; r++)
            for (int c = 0; c < 8; c++, k++)
            {
                fdtbl_Y[k] = (float)(1.0 / (Aan[r] * YTable[ZigZag[k]] * Aan[c] * 8.0));
                fdtbl_UV[k] = (float)(1.0 / (Aan[r] * UVTable[ZigZag[k]] * Aan[c] * 8.0));
            }
    }

    static Tavrin_BitString[] ComputeHuffmanTable(byte[] counts, byte[] values)
    {
        var table = new Tavrin_BitString[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int j = 0; j < counts[len - 1]; j++)
            {
                table[values[k++]] = new Tavrin_BitString { len = len, val = code };
                code++;
            }
            code <<= 1;
        }
        return table;
    }

    void InitHuffmanTables()
    {
        _ydc = ComputeHuffmanTable(DcLuminanceCounts, DcLuminanceValues);
        _uvdc = ComputeHuffmanTable(DcChrominanceCounts, DcChrominanceValues);
        _yac = ComputeHuffmanTable(AcLuminanceCounts, AcLuminanceValues);
        _uvac = ComputeHuffmanTable(AcChrominanceCounts, AcChrominanceValues);
    }

    /// <summary>For every value in -32767..32767: its category (bit count) and its bit code.</summary>
    void InitCategoryNumbers()
    {
        int lower = 1, upper = 2;
        for (int cat = 1; cat <= 15; cat++)
        {
            for (int n = lower; n < upper; n++)
            {
                _category[32767 + n] = cat;
                _bitcode[32767 + n] = new Tavrin_BitString { len = cat, val = n };
            }
            for (int n = -(upper - 1); n <= -lower; n++)
            {
                _category[32767 + n] = cat;
                _bitcode[32767 + n] = new Tavrin_BitString { len = cat, val = upper - 1 + n };
            }
            lower <<= 1;
            upper <<= 1;
        }
    }

    void WriteBits(Tavrin_BitString bs)
    {
        int value = bs.val;
        for (int posval = bs.len - 1; posval >= 0; posval--)
        {
            if ((value & (1 << posval)) != 0) bytenew |= 1 << bytepos;
            bytepos--;
            if (bytepos < 0)
            {
                byteout.writeByte((byte)bytenew);
                if (bytenew == 0xFF) byteout.writeByte(0);
                bytepos = 7;
                bytenew = 0;
            }
        }
    }

    void WriteByte(int value) => byteout.writeByte((byte)value);

    void WriteWord(int value)
    {
        WriteByte((value >> 8) & 0xFF);
        WriteByte(value & 0xFF);
    }

    /// <summary>The scaled forward DCT of one block (rows, then columns), quantized and rounded half to even.</summary>
    float[] FDctQuant(float[] data, float[] fdtbl)
    {
        for (int off = 0; off < 64; off += 8) Pass(data, off, 1);
        for (int off = 0; off < 8; off++) Pass(data, off, 8);
        for (int i = 0; i < 64; i++) data[i] = (float)Math.Round(data[i] * fdtbl[i], MidpointRounding.ToEven);
        return data;
    }

    static void Pass(float[] d, int o, int s)
    {
        float tmp0 = d[o] + d[o + 7 * s];
        float tmp7 = d[o] - d[o + 7 * s];
        float tmp1 = d[o + s] + d[o + 6 * s];
        float tmp6 = d[o + s] - d[o + 6 * s];
        float tmp2 = d[o + 2 * s] + d[o + 5 * s];
        float tmp5 = d[o + 2 * s] - d[o + 5 * s];
        float tmp3 = d[o + 3 * s] + d[o + 4 * s];
        float tmp4 = d[o + 3 * s] - d[o + 4 * s];

        // Even part.
        float tmp10 = tmp0 + tmp3;
        float tmp13 = tmp0 - tmp3;
        float tmp11 = tmp1 + tmp2;
        float tmp12 = tmp1 - tmp2;
        d[o] = tmp10 + tmp11;
        d[o + 4 * s] = tmp10 - tmp11;
        float z1 = (tmp12 + tmp13) * 0.707106781f;
        d[o + 2 * s] = tmp13 + z1;
        d[o + 6 * s] = tmp13 - z1;

        // Odd part.
        tmp10 = tmp4 + tmp5;
        tmp11 = tmp5 + tmp6;
        tmp12 = tmp6 + tmp7;
        float z5 = (tmp10 - tmp12) * 0.382683433f;
        float z2 = 0.541196100f * tmp10 + z5;
        float z4 = 1.306562965f * tmp12 + z5;
        float z3 = tmp11 * 0.707106781f;
        float z11 = tmp7 + z3;
        float z13 = tmp7 - z3;
        d[o + 5 * s] = z13 + z2;
        d[o + 3 * s] = z13 - z2;
        d[o + s] = z11 + z4;
        d[o + 7 * s] = z11 - z4;
    }

    int ProcessDU(float[] block, float[] fdtbl, int dc, Tavrin_BitString[] htdc, Tavrin_BitString[] htac)
    {
        var eob = htac[0x00];
        var m16zeroes = htac[0xF0];
        var du = FDctQuant(block, fdtbl);
        for (int i = 0; i < 64; i++) _duZig[ZigZag[i]] = (int)du[i];
        int diff = _duZig[0] - dc;
        dc = _duZig[0];
        if (diff == 0) WriteBits(htdc[0]);
        else
        {
            int pos = 32767 + Math.Clamp(diff, -32767, 32767);
            WriteBits(htdc[_category[pos]]);
            WriteBits(_bitcode[pos]);
        }
        int end0pos = 63;
        while (end0pos > 0 && _duZig[end0pos] == 0) end0pos--;
        if (end0pos == 0) { WriteBits(eob); return dc; }
        int i1 = 1;
        while (i1 <= end0pos)
        {
            int startpos = i1;
            while (_duZig[i1] == 0 && i1 <= end0pos) i1++;
            int nrzeroes = i1 - startpos;
            if (nrzeroes >= 16)
            {
                for (int nrmarker = 1; nrmarker <= nrzeroes / 16; nrmarker++) WriteBits(m16zeroes);
                nrzeroes &= 0xF;
            }
            int pos = 32767 + Math.Clamp(_duZig[i1], -32767, 32767);
            WriteBits(htac[nrzeroes * 16 + _category[pos]]);
            WriteBits(_bitcode[pos]);
            i1++;
        }
        if (end0pos != 63) WriteBits(eob);
        return dc;
    }

    void RgbToYuv(Tavrin_BitmapData img, int xpos, int ypos)
    {
        int pos = 0;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++, pos++)
            {
                // Rows of blocks run from the top down; the picture is stored bottom row first.
                Color c = img.GetPixelColor(xpos + x, img.height - 1 - (ypos + y));
                float r = c.R * 255, g = c.G * 255, b = c.B * 255;
                YDU[pos] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                UDU[pos] = -0.16874f * r - 0.33126f * g + 0.5f * b;
                VDU[pos] = 0.5f * r - 0.41869f * g - 0.08131f * b;
            }
    }

    void Encode()
    {
        var img = image!;
        byteout = new Tavrin_ByteArray();
        bytenew = 0;
        bytepos = 7;
        WriteWord(0xFFD8);
        WriteApp0();
        WriteDqt();
        WriteSof0(img.width, img.height);
        WriteDht();
        WriteSos();
        int dcy = 0, dcu = 0, dcv = 0;
        for (int ypos = 0; ypos < img.height; ypos += 8)
            for (int xpos = 0; xpos < img.width; xpos += 8)
            {
                RgbToYuv(img, xpos, ypos);
                dcy = ProcessDU(YDU, fdtbl_Y, dcy, _ydc, _yac);
                dcu = ProcessDU(UDU, fdtbl_UV, dcu, _uvdc, _uvac);
                dcv = ProcessDU(VDU, fdtbl_UV, dcv, _uvdc, _uvac);
            }
        // Fill the last byte with one-bits: a whole (stuffed) 0xFF byte when it was empty.
        WriteBits(new Tavrin_BitString { len = bytepos + 1, val = (1 << (bytepos + 1)) - 1 });
        WriteWord(0xFFD9);
    }

    void WriteApp0()
    {
        WriteWord(0xFFE0);
        WriteWord(16);
        foreach (int b in new[] { 0x4A, 0x46, 0x49, 0x46, 0 }) WriteByte(b);
        WriteByte(1); WriteByte(1);   // version 1.1
        WriteByte(0);                 // no density unit
        WriteWord(1); WriteWord(1);
        WriteByte(0); WriteByte(0);   // no thumbnail
    }

    void WriteDqt()
    {
        WriteWord(0xFFDB);
        WriteWord(132);
        WriteByte(0);
        foreach (int v in YTable) WriteByte(v);
        WriteByte(1);
        foreach (int v in UVTable) WriteByte(v);
    }

    void WriteSof0(int width, int height)
    {
        WriteWord(0xFFC0);
        WriteWord(17);
        WriteByte(8);
        WriteWord(height);
        WriteWord(width);
        WriteByte(3);
        WriteByte(1); WriteByte(0x11); WriteByte(0);
        WriteByte(2); WriteByte(0x11); WriteByte(1);
        WriteByte(3); WriteByte(0x11); WriteByte(1);
    }

    void WriteDht()
    {
        WriteWord(0xFFC4);
        WriteWord(0x01A2);
        WriteTable(0x00, DcLuminanceCounts, DcLuminanceValues);
        WriteTable(0x10, AcLuminanceCounts, AcLuminanceValues);
        WriteTable(0x01, DcChrominanceCounts, DcChrominanceValues);
        WriteTable(0x11, AcChrominanceCounts, AcChrominanceValues);
    }

    void WriteTable(int id, byte[] counts, byte[] values)
    {
        WriteByte(id);
        foreach (byte c in counts) WriteByte(c);
        foreach (byte v in values) WriteByte(v);
    }

    void WriteSos()
    {
        WriteWord(0xFFDA);
        WriteWord(12);
        WriteByte(3);
        WriteByte(1); WriteByte(0);
        WriteByte(2); WriteByte(0x11);
        WriteByte(3); WriteByte(0x11);
        WriteByte(0);
        WriteByte(0x3F);
        WriteByte(0);
    }
}
