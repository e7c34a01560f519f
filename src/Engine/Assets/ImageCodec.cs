using StbImageSharp;

namespace Tavrin.Engine;

/// <summary>
/// Decodes PNG and JPEG pictures into straight RGBA, 8 bits per channel, rows top first. PNG of
/// every colour type and depth (palette, grey, 16-bit, Adam7 interlacing, transparency) and
/// baseline and progressive JPEG are decoded by StbImageSharp. Before any pixel is decoded the
/// file's kind is told by its signature, a PNG's structure and checksums are checked (the
/// decoder does not check them), and the size from the header is held to
/// <see cref="MaxSide"/> and <see cref="MaxPixels"/>, so a damaged or oversized file raises
/// <see cref="InvalidDataException"/> ("PNG: ..." or "JPEG: ...") before it costs memory.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest picture accepted: 16384 pixels on a side and 2^27 pixels in all (512 MB of RGBA).</summary>
    public const int MaxSide = PngCodec.MaxSide;
    public const long MaxPixels = PngCodec.MaxPixels;

    /// <summary>True when the bytes start like a JPEG file (start-of-image marker, then a marker).</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>True when the bytes start like a picture this codec decodes.</summary>
    public static bool IsPicture(ReadOnlySpan<byte> data) => PngCodec.IsPng(data) || IsJpeg(data);

    public static RgbaImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string kind;
        int width, height;
        if (PngCodec.IsPng(data))
        {
            kind = "PNG";
            (width, height) = PngCodec.Check(data);
        }
        else if (IsJpeg(data))
        {
            kind = "JPEG";
            (width, height) = JpegSize(data);
        }
        else throw new InvalidDataException("not a PNG or JPEG picture (unknown signature)");

        // The decoder keeps its failure reason in one static field, so two pictures failing at
        // the same moment on two threads may swap reasons; the kind and our own checks' messages
        // stay exact, and decoding itself shares no state.
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            throw new InvalidDataException($"{kind}: the picture data cannot be decoded ({Reason(e)})", e);
        }
        if (result is null || result.Width != width || result.Height != height || result.Data is null || result.Data.Length != (long)width * height * 4)
            throw new InvalidDataException($"{kind}: the picture data cannot be decoded (no {width}x{height} picture came out)");
        return new RgbaImage(width, height, result.Data);
    }

    /// <summary>
    /// Walks a JPEG's marker segments up to the first scan: each segment must lie inside the file,
    /// a frame header must come first and give a size within the limits, and an end marker must
    /// follow the scan data (a file cut short would otherwise decode with its lower part grey).
    /// </summary>
    private static (int Width, int Height) JpegSize(byte[] data)
    {
        int pos = 2, width = -1, height = -1;
        while (true)
        {
            if (pos + 2 > data.Length) throw BadJpeg("the file ends before the picture data");
            if (data[pos] != 0xFF) throw BadJpeg($"marker expected at byte {pos}");
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }                                   // fill byte
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }   // no length
            if (marker == 0xD9) throw BadJpeg("the file ends before the picture data");
            if (pos + 4 > data.Length) throw BadJpeg("the file ends inside a marker");
            int length = data[pos + 2] << 8 | data[pos + 3];
            if (length < 2 || pos + 2 + length > data.Length) throw BadJpeg($"a segment (marker 0x{marker:X2}) runs past the end of the file");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (width >= 0) throw BadJpeg("more than one frame header");
                if (length < 8) throw BadJpeg("frame header too short");
                height = data[pos + 5] << 8 | data[pos + 6];
                width = data[pos + 7] << 8 | data[pos + 8];
                if (width == 0 || height == 0) throw BadJpeg("the picture has no size (or gives it later, which is not supported)");
                if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                    throw BadJpeg($"picture size {width}x{height} is out of range");
            }
            pos += 2 + length;
            if (marker == 0xDA)
            {
                if (width < 0) throw BadJpeg("picture data before the frame header");
                // Scan data stuffs every 0xFF, so FF D9 after the first scan can only be the end marker.
                if (data.AsSpan(pos).IndexOf([(byte)0xFF, (byte)0xD9]) < 0) throw BadJpeg("the file ends before its end marker (cut short)");
                return (width, height);
            }
        }
    }

    private static InvalidDataException BadJpeg(string why) => new("JPEG: " + why);

    private static string Reason(Exception e) => string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message;
}
