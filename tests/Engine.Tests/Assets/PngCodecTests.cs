/*
 * Checks PNG encoding and decoding, the refusal of data that is no picture, and the CRC-32 that
 * PNG chunks carry. Round trips run the encoder against the decoder, while Build assembles files
 * byte by byte through Chunk and Crc, for layouts and faults that need exact control of the
 * scanlines. Damaged input has to end in InvalidDataException with a telling message. Random
 * damage is also run over JPEG fixtures borrowed from JpegDecodingTests.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrin.Engine.Tests.Assets;

public class PngCodecTests
{
    /// <summary>
    /// Gives the four channels different patterns, so swapped channels, rows or columns show up.
    /// Math.Max keeps a picture one pixel wide or high from dividing by zero.
    /// </summary>
    private static byte[] Gradient(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int o = (y * w + x) * 4;
            p[o] = (byte)(x * 255 / Math.Max(1, w - 1));
            p[o + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
            p[o + 2] = (byte)((x * 31 + y * 17) & 0xFF);
            p[o + 3] = (byte)(255 - x);
        }
        return p;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 17)]
    public void Rgba_round_trips_exactly(int w, int h)
    {
        var pixels = Gradient(w, h);
        var png = PngCodec.Encode(w, h, pixels);
        Assert.True(PngCodec.IsPng(png));
        Assert.Equal((w, h), PngCodec.ReadSize(png));
        var back = ImageCodec.Decode(png);
        Assert.Equal(w, back.Width);
        Assert.Equal(h, back.Height);
        Assert.Equal(pixels, back.Pixels);
    }

    [Fact]
    public void Rgb_encoding_drops_alpha_and_reads_back_opaque()
    {
        // Alpha in this source runs 255, 254, 253, 252 along a row, so reading 255 everywhere
        // proves that it was dropped and not merely kept.
        var pixels = Gradient(4, 4);
        var back = ImageCodec.Decode(PngCodec.Encode(4, 4, pixels, keepAlpha: false));
        for (int i = 0; i < pixels.Length; i += 4)
        {
            Assert.Equal(pixels.AsSpan(i, 3).ToArray(), back.Pixels.AsSpan(i, 3).ToArray());
            Assert.Equal(255, back.Pixels[i + 3]);
        }
    }

    /// <summary>Builds a PNG by hand: colour type, depth, raw scanlines (filter byte included), extra chunks.</summary>
    internal static byte[] Build(int w, int h, byte colorType, byte depth, byte[] raw, byte interlace = 0,
        params (string Type, byte[] Body)[] before)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11, compression and filter method, stay 0, the only values PNG defines.
        // Nothing compares raw with the stated size, which lets the damage cases pass scanlines
        // that don't fit.
        ihdr[8] = depth; ihdr[9] = colorType; ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (t, b) in before) Chunk(ms, t, b);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since only then are its last block and
        // checksum written out. The final argument leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum. The length counts the body alone, while the checksum
    /// covers type and body; type must be four ASCII letters, or it would not fill the 8-byte head
    /// exactly.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crcInput = head.AsSpan(4).ToArray().Concat(body).ToArray();
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(crcInput));
        s.Write(tail);
    }

    /// <summary>
    /// Works bit by bit with the reflected CRC-32 polynomial and does not call Crc32.Compute, so an
    /// error there cannot hide in the files built here.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Each row in the raw data starts with its filter byte, and samples of 16 bits keep their high
    /// byte. In the last case the Average row has only zeros to its left and above, so 10, 20, 30
    /// stand as they are; the Paeth row then picks the pixel above as predictor, giving 10 + 1 =
    /// 11.
    /// </summary>
    public static IEnumerable<object[]> OtherFormats()
    {
        // grey 8-bit, two pixels: 0 and 255
        yield return [Build(2, 1, 0, 8, [0, 0, 255]), new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }];
        // grey 1-bit: bits 10 -> white, black
        yield return [Build(2, 1, 0, 1, [0, 0b1000_0000]), new byte[] { 255, 255, 255, 255, 0, 0, 0, 255 }];
        // grey 16-bit with tRNS key on value 0x1234
        yield return [Build(1, 1, 0, 16, [0, 0x12, 0x34], 0, ("tRNS", [0x12, 0x34])), new byte[] { 0x12, 0x12, 0x12, 0 }];
        // RGB 8-bit with Sub filter: second pixel = first + (1,2,3)
        yield return [Build(2, 1, 2, 8, [1, 10, 20, 30, 1, 2, 3]), new byte[] { 10, 20, 30, 255, 11, 22, 33, 255 }];
        // palette 2-bit with tRNS for index 1
        yield return [Build(2, 1, 3, 2, [0, 0b0001_0000], 0, ("PLTE", [1, 2, 3, 4, 5, 6]), ("tRNS", [255, 7])),
            new byte[] { 1, 2, 3, 255, 4, 5, 6, 7 }];
        // grey+alpha 8-bit with Up filter on row 2
        yield return [Build(1, 2, 4, 8, [0, 100, 50, 2, 1, 1]), new byte[] { 100, 100, 100, 50, 101, 101, 101, 51 }];
        // RGBA 16-bit
        yield return [Build(1, 1, 6, 16, [0, 0xFF, 0, 0x80, 0, 0x40, 0, 0x20, 0]), new byte[] { 0xFF, 0x80, 0x40, 0x20 }];
        // RGB with Average and Paeth rows
        yield return [Build(1, 2, 2, 8, [3, 10, 20, 30, 4, 1, 1, 1]), new byte[] { 10, 20, 30, 255, 11, 21, 31, 255 }];
    }

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Decodes_every_colour_type_and_filter(byte[] png, byte[] expected)
    {
        Assert.Equal(expected, ImageCodec.Decode(png).Pixels);
    }

    [Fact]
    public void Decodes_adam7_interlaced_pictures()
    {
        // 3x3 grey 8-bit, value = index. Pass layout for 3x3: p1 (0,0); p4 (2,0); p5 (0,2),(2,2); p6 (1,0),(1,2); p7 row 1: (0,1),(1,1),(2,1).
        byte[] raw =
        [
            0, 0,          // pass 1: (0,0)
            0, 2,          // pass 4: (2,0)
            0, 6, 8,       // pass 5: (0,2) (2,2)
            0, 1, 0, 7,    // pass 6: (1,0); (1,2)
            0, 3, 4, 5,    // pass 7: row 1
        ];
        // Passes 2 and 3 begin at column 4 and row 4, outside a 3x3 picture, so they add no bytes,
        // not even a filter byte. Pixel i is read through its red byte.
        var img = ImageCodec.Decode(Build(3, 3, 0, 8, raw, interlace: 1));
        for (int i = 0; i < 9; i++) Assert.Equal(i, img.Pixels[i * 4]);
    }

    public static IEnumerable<object[]> Damaged()
    {
        var good = PngCodec.Encode(8, 8, Gradient(8, 8));
        yield return [good[..20], "truncated"];
        // The closing IEND chunk is 12 bytes long with its empty body, so this removes just that
        // chunk and leaves the image data whole.
        yield return [good[..(good.Length - 12)], "truncated"];
        var flipped = (byte[])good.Clone();
        // The signature takes 8 bytes and IHDR 25, so the next chunk starts at 33 and its type
        // fills 37 to 40. The type is covered by the checksum, which therefore no longer matches.
        flipped[40] ^= 0xFF;
        yield return [flipped, "checksum"];
        yield return [Build(0, 5, 6, 8, []), "out of range"];
        // Each side alone would be legal in PNG, but together they make 10,000,000,000 pixels,
        // more than an int can count.
        yield return [Build(100000, 100000, 6, 8, []), "out of range"];
        // Colour type 2 allows only 8 or 16 bits per sample.
        yield return [Build(1, 1, 2, 4, [0, 0]), "bit depth"];
        // Two rows of 2 RGBA pixels need 2 * (1 + 8) = 18 bytes, and only 4 are given.
        yield return [Build(2, 2, 6, 8, [0, 1, 2, 3]), "cannot be decoded"];
        // PNG defines the filter types 0 to 4, so a row that starts with 9 has none to undo.
        yield return [Build(1, 1, 6, 8, [9, 1, 2, 3, 4]), "filter"];
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_raise_a_clear_error(byte[] png, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png));
        Assert.Contains(why, e.Message);
        Assert.StartsWith("PNG:", e.Message);
    }
}

public class ImageCodecTests
{
    /// <summary>
    /// Empty data and a PNG signature cut after three of its eight bytes must get the same refusal
    /// as a foreign format, not an index error.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N' })]
    public void Data_of_another_kind_is_refused_by_its_signature(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(data));
        Assert.Contains("not a PNG or JPEG picture", e.Message);
    }

    /// <summary>
    /// Pictures with bytes overwritten or cut short at random (a fixed seed): each one either
    /// decodes to a whole picture of its stated size or raises InvalidDataException, never
    /// another error, so a bad download can only fail the way callers expect.
    /// </summary>
    [Theory]
    [InlineData("s420.jpg")]
    [InlineData("prog.jpg")]
    [InlineData("png")]
    public void Damaged_data_fails_only_with_invalid_data(string source)
    {
        var px = new byte[32 * 32 * 4];
        // Noise hardly compresses, so the PNG keeps a large body of image data for the damage to
        // hit.
        new Random(1).NextBytes(px);
        var good = source == "png" ? PngCodec.Encode(32, 32, px) : JpegDecodingTests.Fixture(source);
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var data = (byte[])good.Clone();
            for (int k = 1 + rng.Next(6); k > 0; k--) data[rng.Next(data.Length)] = (byte)rng.Next(256);
            // About one file in four is also cut, to any length from 0 up to one byte less than
            // the whole, so empty input can occur too.
            if (rng.Next(4) == 0) data = data[..rng.Next(data.Length)];
            // Only InvalidDataException is caught. Any other exception, and a failed size
            // assertion, leaves the loop and fails the test. The long cast keeps the product of
            // the sides from overflowing.
            try
            {
                var img = ImageCodec.Decode(data);
                Assert.Equal((long)img.Width * img.Height * 4, img.Pixels.Length);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    [Fact]
    public void A_damaged_picture_in_an_archive_names_the_file()
    {
        var png = PngCodec.Encode(8, 8, new byte[8 * 8 * 4]);
        // Counted from the end, IEND takes 12 bytes and the image chunk's checksum 4, so the 20th
        // byte still belongs to the chunk's body.
        png[^20] ^= 0x55;   // inside the image data: its chunk checksum no longer matches
        var archive = AssetArchive.Open(new ArchiveWriter("pics").Add("assets/pics/avatar.png", png).ToBytes())!;
        // The exception type is left open. What counts is that the message carries both the file
        // name and the decoder's own reason.
        var e = Assert.ThrowsAny<Exception>(() => archive.Load<Texture2D>("avatar"));
        Assert.Contains("avatar.png", e.Message);
        Assert.Contains("PNG: checksum mismatch", e.Message);
    }
}

/// <summary>
/// Holds Crc32.Compute to known CRC-32 results; a change of polynomial, bit order, start value or
/// final inversion would alter them.
/// </summary>
public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Matches_the_standard_check_values(string text, uint crc) =>
        Assert.Equal(crc, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));
}
