namespace wexo;

/// <summary>
/// Cuts messages into frames of the session protocol: a 2-byte little-endian length (1 + slice),
/// the count of frames still to come (this one included) and a slice of at most 4095 bytes.
/// </summary>
public static class Packer
{
    public const int SliceSize = 4095;
    public const ushort PackageMaxSize = 4096;
    public const int MaxSlices = 255;
    public const int FrameHeaderSize = 3;

    /// <summary>The longest message the one-byte frame count can describe: 255 x 4095 bytes.</summary>
    public const int MaxMessageSize = MaxSlices * SliceSize;

    public static int SliceCount(int messageLength) => (messageLength + SliceSize - 1) / SliceSize;

    /// <summary>Bytes on the wire for a message of the given length.</summary>
    public static int FramedLength(int messageLength) => messageLength + FrameHeaderSize * SliceCount(messageLength);

    /// <summary>Frames the message <paramref name="head"/> + <paramref name="data"/> into one array.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data)
    {
        int length = head.Length + data.Length;
        if (length < 1) throw new ArgumentException("A message has at least its pattern byte.");
        if (length > MaxMessageSize)
            throw new ArgumentOutOfRangeException(nameof(data), $"Message of {length} bytes exceeds {MaxMessageSize} bytes.");
        var output = new byte[FramedLength(length)];
        FrameInto(head, data, output);
        return output;
    }

    /// <summary>
    /// Writes the frames of the message <paramref name="head"/> + <paramref name="data"/> into
    /// <paramref name="output"/>, which holds at least <see cref="FramedLength"/> bytes; returns the
    /// bytes written. The caller has checked the length (1..<see cref="MaxMessageSize"/>).
    /// </summary>
    public static int FrameInto(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data, Span<byte> output)
    {
        int length = head.Length + data.Length;
        int count = SliceCount(length);
        int o = 0, m = 0;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(SliceSize, length - m);
            output[o] = (byte)(size + 1);
            output[o + 1] = (byte)((size + 1) >> 8);
            output[o + 2] = (byte)(count - i);
            o += FrameHeaderSize;
            // Copy the slice [m, m + size) of the virtual message head + data.
            int end = m + size;
            if (m < head.Length)
            {
                int h = Math.Min(end, head.Length) - m;
                head.Slice(m, h).CopyTo(output[o..]);
                o += h;
                m += h;
            }
            if (m < end)
            {
                int d = end - m;
                data.Slice(m - head.Length, d).CopyTo(output[o..]);
                o += d;
                m += d;
            }
        }
        return o;
    }

    public static byte[] Frame(ReadOnlySpan<byte> message) => Frame(message, ReadOnlySpan<byte>.Empty);
}
