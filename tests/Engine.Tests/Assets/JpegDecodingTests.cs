namespace Tavrin.Engine.Tests.Assets;

/// <summary>
/// JPEG decoding against small fixtures made with a standard encoder at quality 95 from one 27 x 21
/// test picture (horizontal red ramp, vertical green ramp, blue checks of 9 x 7): every sampling
/// layout, restart markers, one scan per component, greyscale and progressive files.
/// </summary>
public sealed class JpegDecodingTests : IDisposable
{
    private readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    private const int W = 27, H = 21;

    private static (int R, int G, int B) Source(int x, int y) =>
        (x * 255 / (W - 1), y * 255 / (H - 1), (x / 9 + y / 7) % 2 == 0 ? 200 : 60);

    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    [Theory]
    [InlineData("s444.jpg", false, 2.5)]        // no subsampling
    [InlineData("s420.jpg", false, 8.5)]        // chroma halved both ways
    [InlineData("s422r.jpg", false, 5.5)]       // chroma halved across, a restart marker after every MCU
    [InlineData("multiscan.jpg", false, 8.5)]   // 4:2:0, optimised tables, one scan per component
    [InlineData("gray.jpg", true, 1.5)]
    [InlineData("prog.jpg", false, 8.5)]        // progressive: what downloaded avatars and banners often are
    public void Decodes_sequential_files_close_to_the_source_picture(string file, bool grey, double meanLimit)
    {
        var img = ImageCodec.Decode(Fixture(file));
        Assert.Equal((W, H), (img.Width, img.Height));
        long error = 0;
        int worst = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var (r, g, b) = Source(x, y);      // rows top first, as in the file
                int i = (y * W + x) * 4;
                int[] want = grey ? [Luma(r, g, b), Luma(r, g, b), Luma(r, g, b)] : [r, g, b];
                for (int c = 0; c < 3; c++)
                {
                    int d = Math.Abs(img.Pixels[i + c] - want[c]);
                    error += d;
                    worst = Math.Max(worst, d);
                }
                Assert.Equal(255, img.Pixels[i + 3]);
            }
        double mean = (double)error / (W * H * 3);
        // Lossy, and subsampled chroma smears the blue checks' edges (the limits are what a
        // correct decoder gives, rounded up); a wrong block order, colour conversion or
        // upsampling is off by far more.
        Assert.True(mean < meanLimit, $"mean error {mean:F2}, worst {worst}");
    }

    private static int Luma(int r, int g, int b) => (int)Math.Round(0.299 * r + 0.587 * g + 0.114 * b);

    [Theory]
    [InlineData("cut in the data", "ends before its end marker")]
    [InlineData("cut in the headers", "runs past the end")]
    [InlineData("no end marker", "ends before its end marker")]
    [InlineData("no frame", "picture data before the frame header")]
    [InlineData("huge", "out of range")]
    public void Unsupported_or_damaged_files_raise_a_clear_error(string how, string message)
    {
        var good = Fixture("s420.jpg");
        int sos = IndexOf(good, 0xDA), sof = IndexOf(good, 0xC0);
        byte[] data = how switch
        {
            "cut in the data" => good[..(sos + 40)],
            "cut in the headers" => good[..(sof + 6)],
            "no end marker" => good[..^2],
            "no frame" => [.. good[..sof], .. good[(sof + 2 + (good[sof + 2] << 8 | good[sof + 3]))..]],
            "huge" => Patch(good, sof + 5, 0xFF, 0xFF, 0xFF, 0xFF),   // 65535 x 65535
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(data));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("JPEG:", e.Message);
    }

    private static int IndexOf(byte[] d, byte marker)
    {
        for (int i = 0; i + 1 < d.Length; i++) if (d[i] == 0xFF && d[i + 1] == marker) return i;
        throw new InvalidOperationException($"marker {marker:X2} not in the fixture");
    }

    private static byte[] Patch(byte[] d, int at, params byte[] bytes)
    {
        var copy = (byte[])d.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    [Fact]
    public void Jpeg_pictures_load_from_archives_and_into_textures()
    {
        var archive = AssetArchive.Open(new ArchiveWriter("pics")
            .Add("assets/pics/photo.jpg", Fixture("s444.jpg"))
            .Add("assets/pics/plain.jpeg", Fixture("gray.jpg"))
            .ToBytes())!;
        var photo = archive.Load<Texture2D>("photo")!;
        Assert.Equal((W, H), (photo.Width, photo.Height));
        Assert.NotNull(archive.Load<Sprite>("photo"));
        Assert.Equal(W, archive.Load<Texture2D>("plain")!.Width);

        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(Fixture("s420.jpg")));
        Assert.Equal((W, H), (tex.Width, tex.Height));
        Assert.True(tex.LoadImage(Fixture("prog.jpg")));
        var cut = Fixture("s444.jpg");
        Assert.False(tex.LoadImage(cut[..(cut.Length / 2)]));
        Assert.Equal((W, H), (tex.Width, tex.Height));
    }
}
