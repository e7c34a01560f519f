/*
 * Encodes generated pictures with Tavrin_JPGEncoder and judges the bytes in three ways: by walking
 * the segments, by decoding them again, and by comparing tables with cjpeg. Run starts the command
 * line tools, so djpeg and cjpeg must be on the path. Colour arrays hold the bottom row first
 * while the tools work from the top row, so every comparison of rows with them has to flip y.
 */
using System.Diagnostics;
using Tavrin.Client.Tests.App;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>
/// The JPEG encoder against libjpeg's own tools: djpeg decodes every file without a warning,
/// cjpeg's quantization tables match ours, and the picture survives within the expected error.
/// </summary>
public sealed class JpegEncoderTests
{
    /// <summary>A smooth, photograph-like test picture (gradients and soft waves), bottom row first.</summary>
    static Color[] Picture(int w, int h)
    {
        // Red stays within 0.1 to 0.9, green within 0 to 1 and blue within 0.2 to 0.8, so no
        // channel is clipped and the measured error comes from the coding alone.
        var p = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = x / (float)w, fy = y / (float)h;
                p[y * w + x] = new Color(
                    0.5f + 0.4f * MathF.Sin(fx * 6.3f),
                    fy,
                    0.5f + 0.3f * MathF.Cos((fx + fy) * 4f),
                    1f);
            }
        return p;
    }

    static byte[] Encode(Color[] pixels, int w, int h, float quality)
    {
        // GetBytes gives the file only after doEncoding; called earlier it returns a single zero
        // byte.
        var e = new Tavrin_JPGEncoder(pixels, w, h, quality);
        e.doEncoding();
        return e.GetBytes();
    }

    static string Temp(string ext) => Path.Combine(Path.GetTempPath(), "tavrin-jpeg-" + Guid.NewGuid().ToString("N") + ext);

    static (int Code, byte[] Out, string Err) Run(string tool, string args, byte[]? stdin = null)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin != null };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        // Closing the input tells the tool that the picture is complete; without it the tool would
        // go on waiting for more.
        if (stdin != null) { p.StandardInput.BaseStream.Write(stdin); p.StandardInput.Close(); }
        var ms = new MemoryStream();
        // Output is drained in the background while the error stream is read to its end. Reading
        // one after the other could block for good once the tool fills the pipe nobody is reading.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        string err = p.StandardError.ReadToEnd();
        copy.Wait(TimeSpan.FromSeconds(60));
        Assert.True(p.WaitForExit(60_000), $"{tool} did not finish");
        return (p.ExitCode, ms.ToArray(), err);
    }

    /// <summary>djpeg's decoding as RGB rows from the top, refusing any warning.</summary>
    static byte[] Djpeg(byte[] jpeg, out int w, out int h)
    {
        var (code, ppm, err) = Run("djpeg", "-pnm", jpeg);
        // The error text is checked as well as the exit code, because a warning about damaged data
        // is written there.
        Assert.True(code == 0 && err.Length == 0, $"djpeg: exit {code}: {err}");
        // "P6\n<w> <h>\n255\n" then the pixels.
        int pos = 0;
        // Skips white space, then returns the characters up to the next white space. It moves the
        // shared pos and leaves it on that closing character.
        string Token()
        {
            while (char.IsWhiteSpace((char)ppm[pos])) pos++;
            int start = pos;
            while (!char.IsWhiteSpace((char)ppm[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(ppm, start, pos - start);
        }
        Assert.Equal("P6", Token());
        w = int.Parse(Token()); h = int.Parse(Token());
        Assert.Equal("255", Token());
        // Exactly one white space character separates the header from the pixels. Skipping more
        // would be wrong, since a pixel byte may have the value of a space or newline.
        pos++;
        return ppm[pos..];
    }

    static double Psnr(Color[] source, int w, int h, byte[] rgbTopDown)
    {
        double se = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row y from the top is row h - 1 - y of the source: with h = 48, decoded row 0 is
                // compared with source row 47.
                var c = source[(h - 1 - y) * w + x];
                int o = (y * w + x) * 3;
                se += Sq(c.R * 255 - rgbTopDown[o]) + Sq(c.G * 255 - rgbTopDown[o + 1]) + Sq(c.B * 255 - rgbTopDown[o + 2]);
            }
        double mse = se / (w * h * 3);
        // Higher is better: a mean squared error of 65.025 gives 65025 / 65.025 = 1000, or 30 dB.
        // Identical pictures divide by zero in floating point and give infinity, which still
        // passes a minimum.
        return 10 * Math.Log10(255 * 255 / mse);
        static double Sq(double v) => v * v;
    }

    [Theory]
    [InlineData(75, 30.0)]
    [InlineData(100, 45.0)]
    public void Djpeg_reads_the_file_cleanly_and_the_picture_keeps_its_quality(int quality, double minPsnr)
    {
        const int w = 64, h = 48;
        var src = Picture(w, h);
        byte[] rgb = Djpeg(Encode(src, w, h, quality), out int dw, out int dh);
        Assert.Equal((w, h), (dw, dh));
        Assert.True(Psnr(src, w, h, rgb) >= minPsnr, $"PSNR {Psnr(src, w, h, rgb):F2} dB");
    }

    [Fact]
    public void The_engine_decoder_reads_the_same_picture()
    {
        const int w = 40, h = 24;
        var src = Picture(w, h);
        // The starting size does not matter, as LoadImage replaces it with the size of the file.
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(Encode(src, w, h, 90)));
        Assert.Equal((w, h), (tex.Width, tex.Height));
        var px = tex.GetPixels32();   // bottom row first, as the source
        double worst = 0;
        for (int i = 0; i < px.Length; i++)
            worst = Math.Max(worst, Math.Abs(px[i].G - src[i].G * 255));
        Assert.True(worst < 12, $"largest green error {worst}");
    }

    /// <summary>The segments of a file up to the scan: (marker, length), checking that each fits.</summary>
    static List<(int Marker, int Length, int Offset)> Segments(byte[] f)
    {
        var list = new List<(int, int, int)>();
        Assert.Equal(0xFF, f[0]); Assert.Equal(0xD8, f[1]);
        int p = 2;
        while (true)
        {
            Assert.Equal(0xFF, f[p]);
            int marker = f[p + 1];
            // The length is big-endian and counts its own two bytes but not the marker. The body
            // therefore starts at p + 4 and holds len - 2 bytes, and the next marker is at p + 2 +
            // len.
            int len = (f[p + 2] << 8) | f[p + 3];
            Assert.True(p + 2 + len <= f.Length, $"segment {marker:X2} runs past the end");
            list.Add((marker, len, p + 4));
            p += 2 + len;
            // The coded data after the scan header has no length field, so the walk has to end
            // here.
            if (marker == 0xDA) break;
        }
        return list;
    }

    static byte[] Dqt(byte[] file)
    {
        var dqt = Segments(file).Where(s => s.Marker == 0xDB).ToList();
        // cjpeg may write the tables in one segment or two; join their bodies.
        return dqt.SelectMany(s => file.AsSpan(s.Offset, s.Length - 2).ToArray()).ToArray();
    }

    [Fact]
    public void Segments_come_in_order_with_their_fixed_lengths_and_the_file_ends_with_EOI()
    {
        byte[] f = Encode(Picture(16, 16), 16, 16, 75);
        var seg = Segments(f);
        // The lengths follow from the contents: 132 is 2 + 2 tables of 65 bytes, 17 is 8 + 3 for
        // each of 3 components, and 418 is 2 + 2 x 29 + 2 x 179 for the DC and AC code tables.
        Assert.Equal(new[] { (0xE0, 16), (0xDB, 132), (0xC0, 17), (0xC4, 418), (0xDA, 12) }, seg.Select(s => (s.Marker, s.Length)).ToArray());
        Assert.Equal(new byte[] { 0x4A, 0x46, 0x49, 0x46, 0, 1, 1 }, f.AsSpan(seg[0].Offset, 7).ToArray());
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, f[^2..]);
        // In the scan, every 0xFF is followed by a stuffed zero.
        int scan = seg[4].Offset + 10;
        // The last two bytes are the end marker and are left out. The ++i steps over the stuffed
        // zero so that it is not examined again.
        for (int i = scan; i < f.Length - 2; i++)
            if (f[i] == 0xFF) Assert.Equal(0, f[++i]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(100)]
    public void Quantization_tables_equal_cjpeg_at_the_same_quality(int quality)
    {
        const int w = 16, h = 16;
        var src = Picture(w, h);
        var ppm = new List<byte>(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
        // The PPM format wants the top row first, so the source is read from its last row down.
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++)
            {
                var c = src[y * w + x];
                ppm.Add((byte)(c.R * 255)); ppm.Add((byte)(c.G * 255)); ppm.Add((byte)(c.B * 255));
            }
        // The baseline switch keeps table entries within 8 bits, which matters at low qualities,
        // where scaling would push them above 255.
        var (code, reference, err) = Run("cjpeg", $"-quality {quality} -sample 1x1 -dct float -baseline", ppm.ToArray());
        Assert.True(code == 0, $"cjpeg: {err}");
        Assert.Equal(Dqt(reference), Dqt(Encode(src, w, h, quality)));
    }

    [Fact]
    public void Quality_limits_and_the_unscaled_tables()
    {
        var tiny = Picture(8, 8);
        // Quality is held within 1 to 100: 0 must give the tables of 1, and 250 those of 100,
        // where every entry is 1. At 50 the scale is 100 percent, so the base tables appear
        // unchanged.
        var q0 = new Tavrin_JPGEncoder(tiny, 8, 8, 0); q0.doEncoding();
        var q1 = new Tavrin_JPGEncoder(tiny, 8, 8, 1); q1.doEncoding();
        var q50 = new Tavrin_JPGEncoder(tiny, 8, 8, 50); q50.doEncoding();
        var q100 = new Tavrin_JPGEncoder(tiny, 8, 8, 250); q100.doEncoding();
        Assert.Equal(q1.YTable, q0.YTable);
        Assert.All(q100.YTable.Concat(q100.UVTable), v => Assert.Equal(1, v));
        Assert.Equal(16, q50.YTable[0]);    // Annex K, first entry
        Assert.Equal(11, q50.YTable[1]);    // zig-zag position 1 is natural (0, 1)
        Assert.Equal(12, q50.YTable[2]);    // zig-zag position 2 is natural (1, 0)
        Assert.Equal(99, q50.UVTable[63]);
    }

    [Fact]
    public void Sizes_that_are_not_whole_blocks_repeat_the_edge_pixels()
    {
        // Neither side is a multiple of 8; the picture needs 16 x 8 coded pixels, and the filler
        // must not tint the visible edge.
        const int w = 13, h = 7;
        var src = new Color[w * h];
        for (int i = 0; i < src.Length; i++) src[i] = new Color(0.8f, 0.2f, 0.1f, 1f);
        src[0 * w + (w - 1)] = new Color(0.8f, 0.2f, 0.1f, 1f);
        byte[] rgb = Djpeg(Encode(src, w, h, 100), out int dw, out int dh);
        Assert.Equal((13, 7), (dw, dh));
        // Red is 0.8 x 255 = 204. The two samples are the red of the first pixel and, three bytes
        // from the end, of the last one.
        Assert.True(Math.Abs(rgb[0] - 204) <= 2 && Math.Abs(rgb[^3] - 204) <= 2, $"corners {rgb[0]} {rgb[^3]}");
    }

    [Fact]
    public void A_one_colour_picture_codes_only_DC_values()
    {
        const int w = 64, h = 64;
        var src = Enumerable.Repeat(new Color(0.25f, 0.5f, 0.75f, 1f), w * h).ToArray();
        byte[] f = Encode(src, w, h, 75);
        int scanStart = Segments(f)[4].Offset + 10;
        // 64 blocks x 3 components, each a DC code and an end of block: a handful of bits each.
        Assert.True(f.Length - 2 - scanStart < 64 * 3, $"scan of {f.Length - 2 - scanStart} bytes");
        byte[] rgb = Djpeg(f, out _, out _);
        // Half the length is 6144, the start of pixel 2048, so one further is its green: 0.5 x 255
        // = 127.5.
        Assert.InRange(rgb[rgb.Length / 2 + 1], 125, 130);
    }

    [Fact]
    public void Bytes_before_encoding_are_one_zero_byte_and_an_error()
    {
        using var log = new DebugMessages();
        var e = new Tavrin_JPGEncoder(Picture(8, 8), 8, 8, 75);
        Assert.Equal(new byte[] { 0 }, e.GetBytes());
        Assert.Contains("JPEGEncoder not complete, cannot get bytes!", log.Lines);
    }

    /// <summary>
    /// Sides are stored in 16 bits, so 70000 is over the limit of 65535 although its pixel count is
    /// right. The last case is one pixel short of 8 x 8.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 64)]
    [InlineData(8, 0, 64)]
    [InlineData(70000, 1, 70000)]
    [InlineData(8, 8, 63)]
    public void Sizes_the_format_cannot_hold_or_too_few_pixels_are_refused(int w, int h, int count)
    {
        var e = Assert.Throws<ArgumentException>(() => new Tavrin_JPGEncoder(new Color[count], w, h, 75));
        Assert.Contains($"{w}", e.Message);
    }
}
