/*
 * Times a managed JPEG encoder against the cjpeg command on one synthetic picture. Setup fills a
 * float pixel array and a PPM copy of the same bytes, then encodes both, decodes each result with
 * djpeg and prints how far each is from the source. Managed runs in process, while Cjpeg starts a
 * process for each call, so its time includes start-up and piping. Both cjpeg and djpeg must be on
 * the path, because Setup itself runs them.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Platform;

/// <summary>
/// JPEG encoding of a 1280x720 picture at quality 75: the managed encoder against libjpeg's cjpeg
/// (same pixels, same tables: float DCT, no subsampling, baseline) run as a process. The setup
/// prints both outputs' PSNR against the source, decoded by djpeg.
/// </summary>
[BenchArea("platform")]
[MemoryDiagnoser]
public class JpegEncodeBench
{
    const int W = 1280, H = 720;
    Color[] _pixels = null!;
    byte[] _ppm = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pixels = new Color[W * H];
        var ppm = new MemoryStream();
        ppm.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{W} {H}\n255\n"));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float fx = x / (float)W, fy = y / (float)H;
                var c = new Color(0.5f + 0.4f * MathF.Sin(fx * 9f + fy * 3f), fy, 0.5f + 0.3f * MathF.Cos((fx - fy) * 7f), 1f);
                // Quantized to bytes first so both encoders see exactly the same pixels.
                c = new Color(MathF.Round(c.R * 255) / 255, MathF.Round(c.G * 255) / 255, MathF.Round(c.B * 255) / 255, 1f);
                _pixels[y * W + x] = c;
            }
        // PPM stores the top row first, so writing from H - 1 down makes row 0 of _pixels the
        // bottom of the picture. Psnr compares both encoders with this row order.
        for (int y = H - 1; y >= 0; y--)
            for (int x = 0; x < W; x++)
            {
                var c = _pixels[y * W + x];
                // A value k / 255 times 255 can land just under k, and a bare cast would then drop
                // it to k - 1.
                ppm.WriteByte((byte)MathF.Round(c.R * 255)); ppm.WriteByte((byte)MathF.Round(c.G * 255)); ppm.WriteByte((byte)MathF.Round(c.B * 255));
            }
        _ppm = ppm.ToArray();
        double ours = Psnr(Djpeg(Managed()));
        double theirs = Psnr(Djpeg(Cjpeg()));
        Console.WriteLine($"// JPEG q75 PSNR: managed {ours:F2} dB, cjpeg {theirs:F2} dB, difference {ours - theirs:F2} dB");
    }

    [Benchmark]
    public byte[] Managed()
    {
        var e = new Tavrin_JPGEncoder(_pixels, W, H, 75);
        e.doEncoding();
        return e.GetBytes();
    }

    [Benchmark(Baseline = true)]
    public byte[] Cjpeg() => Tool("cjpeg", "-quality 75 -sample 1x1 -dct float -baseline", _ppm);

    static byte[] Djpeg(byte[] jpeg) => Tool("djpeg", "-pnm", jpeg);

    static byte[] Tool(string tool, string args, byte[] input)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var ms = new MemoryStream();
        // Reading starts before the input is written. Otherwise the tool could block on a full
        // output pipe while this thread blocks on its input.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        copy.Wait();
        p.WaitForExit();
        return ms.ToArray();
    }

    double Psnr(byte[] ppm)
    {
        // The samples are the last 2,764,800 bytes, so the header length follows by subtraction.
        int header = ppm.Length - W * H * 3;
        double se = 0;
        for (int i = 0; i < W * H * 3; i++)
        {
            double d = ppm[header + i] - _ppm[_ppm.Length - W * H * 3 + i];
            se += d * d;
        }
        // A mean squared error of 1 gives about 48.1 dB; identical pictures give infinity.
        return 10 * Math.Log10(255.0 * 255.0 / (se / (W * H * 3)));
    }
}
