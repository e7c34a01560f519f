using System.Text;

namespace HallFramework;

/// <summary>
/// Binary record builder and reader. A write buffer grows in memory and is read out with
/// <see cref="ToBytes"/>; a read buffer consumes a given byte array from the front. Integers
/// are little-endian, floating-point numbers big-endian (their little-endian bytes reversed),
/// strings carry an unsigned 16-bit byte count and byte arrays a signed 32-bit one.
/// </summary>
public class Tavrin_ByteBuffer
{
    /// <summary>The largest UTF-8 byte count a string's 16-bit count field can describe.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    public MemoryStream? stream;
    public BinaryWriter? writer;
    public BinaryReader? reader;

    /// <summary>A write buffer.</summary>
    public Tavrin_ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over <paramref name="data"/> (not copied); nil data makes a write buffer.</summary>
    public Tavrin_ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream);
        }
    }

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(ushort v) => Writer.Write(v);
    public void WriteInt(int v) => Writer.Write(v);
    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BitConverter.TryWriteBytes(b, BitConverter.SingleToInt32Bits(v));
        WriteReversed(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BitConverter.TryWriteBytes(b, BitConverter.DoubleToInt64Bits(v));
        WriteReversed(b);
    }

    /// <summary>
    /// Writes the UTF-8 byte count (unsigned 16-bit) and the bytes. A text longer than 65535 UTF-8
    /// bytes is refused: the count could not describe it and the reader would lose its place.
    /// </summary>
    public void WriteString(string v)
    {
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > MaxStringBytes)
            throw new ArgumentException($"WriteString: the text is {bytes.Length} UTF-8 bytes, more than the {MaxStringBytes} a string can carry", nameof(v));
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        var w = Writer;
        v ??= Array.Empty<byte>();
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>The bytes of a script byte string, written as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Reader.ReadByte();
    public ushort ReadShort() => Reader.ReadUInt16();
    public int ReadInt() => Reader.ReadInt32();
    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BitConverter.Int32BitsToSingle(BitConverter.ToInt32(ReadReversed(4)));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(BitConverter.ToInt64(ReadReversed(8)));

    /// <summary>Reads the 16-bit count and up to that many bytes (fewer at the end) as UTF-8.</summary>
    public string ReadString()
    {
        var r = Reader;
        int count = r.ReadUInt16();
        return Encoding.UTF8.GetString(ReadUpTo(r, count));
    }

    /// <summary>Reads the 32-bit count and up to that many bytes (fewer at the end).</summary>
    public byte[] ReadBytes()
    {
        var r = Reader;
        var count = r.ReadInt32();
        if (count < 0)
            throw new InvalidDataException($"ReadBytes: negative byte count {count}");
        return ReadUpTo(r, count);
    }

    /// <summary>
    /// Up to count bytes, never more than are left: a count field from outside is not trusted
    /// with an allocation of its size.
    /// </summary>
    private byte[] ReadUpTo(BinaryReader r, int count)
    {
        var left = stream!.Length - stream.Position;
        return r.ReadBytes((int)Math.Min(count, Math.Max(0, left)));
    }

    /// <summary>As <see cref="ReadBytes"/>; the script side receives it as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Everything written so far, as a new array; later writes append.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    public void Flush() => Writer.Flush();

    /// <summary>Closes the writer, the reader and the stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    public override string ToString() =>
        stream == null ? "Tavrin_ByteBuffer (closed)"
        : writer != null ? $"Tavrin_ByteBuffer (write, {stream.Length} bytes)"
        : $"Tavrin_ByteBuffer (read, {stream.Position}/{stream.Length})";

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException(
        stream == null ? "the byte buffer is closed" : "the byte buffer is a read buffer: it has no writer");

    private BinaryReader Reader => reader ?? throw new InvalidOperationException(
        stream == null ? "the byte buffer is closed" : "the byte buffer is a write buffer: it has no reader");

    private void WriteReversed(Span<byte> littleEndian)
    {
        var w = Writer;
        if (BitConverter.IsLittleEndian)
            littleEndian.Reverse();
        w.Write(littleEndian);
    }

    private byte[] ReadReversed(int size)
    {
        var bytes = Reader.ReadBytes(size);
        if (bytes.Length < size)
            throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        if (BitConverter.IsLittleEndian)
            Array.Reverse(bytes);
        return bytes;
    }
}
