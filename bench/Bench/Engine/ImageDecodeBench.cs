using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>
/// Picture decoding: a 512 x 512 RGBA PNG (smooth gradients with noise, compressed like UI art)
/// decoded into RGBA pixels, with the structure and checksum check before it, against the
/// baseline of only inflating the same file's image data with the framework's zlib reader,
/// which every PNG decoder must do. The ratio is what unfiltering, conversion and checks add.
/// </summary>
[BenchArea("images")]
[MemoryDiagnoser]
public class ImageDecodeBench
{
    private const int Side = 512;
    private byte[] _png = [];
    private byte[] _idat = [];
    private byte[] _inflated = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        var px = new byte[Side * Side * 4];
        for (int p = 0; p < px.Length; p += 4)
        {
            int x = (p / 4) % Side, y = (p / 4) / Side;
            px[p] = (byte)x; px[p + 1] = (byte)(y / 2); px[p + 2] = (byte)rng.Next(256); px[p + 3] = 255;
        }
        _png = PngCodec.Encode(Side, Side, px);
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 12 <= _png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(_png.AsSpan(pos));
            if (_png.AsSpan(pos + 4, 4).SequenceEqual("IDAT"u8)) idat.Write(_png, pos + 8, length);
            pos += 12 + length;
        }
        _idat = idat.ToArray();
        _inflated = new byte[Side * (1 + Side * 4)];
    }

    [Benchmark(Baseline = true, Description = "inflate the image data only (framework zlib)")]
    public int InflateOnly()
    {
        using var z = new ZLibStream(new MemoryStream(_idat, false), CompressionMode.Decompress);
        z.ReadExactly(_inflated);
        return _inflated[^1];
    }

    [Benchmark(Description = "decode PNG (checks + StbImageSharp)")]
    public int DecodePng() => ImageCodec.Decode(_png).Pixels[^1];
}
