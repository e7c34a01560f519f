/*
 * Converts between bytes and the protocol-buffer wire format. A reading loop calls ReadTag until
 * it returns false, and after each tag must consume the value with the matching Read method or
 * Skip, or the next tag is read from the middle of a value. WireReader reports malformed input by
 * throwing WireFormatException, which ProtoSchema.Load turns into an error result. WireWriter
 * appends to one reusable buffer, and nested values are framed by pairing BeginLength with
 * EndLength.
 */
namespace Tavrin.Lua.Modules.Protobuf;

/// <summary>A malformed message, schema or value; its text becomes the Lua error.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>The protocol-buffer wire types.</summary>
public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

/// <summary>Reads the protocol-buffer wire format from a byte span; every read is bounds-checked.</summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Part of the struct, so a reader passed by value advances only the copy.
    /// </summary>
    int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Position => _pos;
    public bool AtEnd => _pos >= _data.Length;

    public ulong ReadVarint()
    {
        ulong value = 0;
        int start = _pos;
        // Seven bits per byte, lowest group first: AC 02 gives 0x2C + (2 << 7) = 300. Shifts run
        // from 0 to 63, so a tenth byte that still has its high bit set ends in the throw below.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _data.Length) throw new WireFormatException($"invalid varint value at offset {start + 1}");
            byte b = _data[_pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new WireFormatException($"invalid varint value at offset {start + 1}");
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4) throw new WireFormatException($"invalid fixed32 value at offset {_pos + 1}");
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8) throw new WireFormatException($"invalid fixed64 value at offset {_pos + 1}");
        ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(_pos, 8));
        _pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> ReadBytes()
    {
        int start = _pos;
        ulong len = ReadVarint();
        // Compared as ulong before the cast, so a huge length can't turn into a negative int. The
        // slice returned is a view of the same memory.
        if (len > (ulong)(_data.Length - _pos))
            throw new WireFormatException($"un-finished bytes (len {len} at offset {start + 1})");
        var s = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return s;
    }

    /// <summary>Reads a field key; false at the end of the data. Field number 0 is refused.</summary>
    public bool ReadTag(out int number, out WireType wire)
    {
        if (AtEnd) { number = 0; wire = 0; return false; }
        int at = _pos;
        ulong key = ReadVarint();
        // Clamped so that an oversized number can't wrap to a small or negative one. Key 0x12
        // gives number 2 and wire type 2.
        number = (int)Math.Min(key >> 3, int.MaxValue);
        wire = (WireType)(key & 7);
        // EndGroup passes this test; it is up to the caller, as in Skip, to accept or refuse it.
        if (number == 0 || (int)wire > 5) throw new WireFormatException($"invalid tag {key} at offset {at + 1}");
        return true;
    }

    /// <summary>Skips the value of a field of the given wire type (groups to their end tag).</summary>
    public void Skip(WireType wire, int number, int depth = 0)
    {
        switch (wire)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadFixed64(); break;
            case WireType.LengthDelimited: ReadBytes(); break;
            case WireType.Fixed32: ReadFixed32(); break;
            case WireType.StartGroup:
                // Each nested group is a recursive call, and a stack overflow can't be caught in
                // .NET, so depth is bounded here.
                if (depth > 100) throw new WireFormatException("groups nested too deeply");
                while (true)
                {
                    if (!ReadTag(out int n, out WireType w)) throw new WireFormatException($"un-finished group {number}");
                    if (w == WireType.EndGroup)
                    {
                        // Inner groups are consumed by the recursive call, so an end tag seen here
                        // must carry this group's own number.
                        if (n != number) throw new WireFormatException($"group {number} ended by tag {n}");
                        return;
                    }
                    Skip(w, n, depth + 1);
                }
            // Reached by an end tag with no group open at this level.
            default: throw new WireFormatException($"unexpected end-group tag {number} at offset {_pos}");
        }
    }
}

/// <summary>Writes the protocol-buffer wire format into a growing buffer.</summary>
public sealed class WireWriter
{
    byte[] _buf = new byte[256];
    int _len;

    public int Length => _len;
    /// <summary>
    /// A view of the live buffer: use it before the next write or Clear, which may overwrite or
    /// replace the bytes behind it.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);
    public void Clear() => _len = 0;

    void Ensure(int more)
    {
        if (_len + more <= _buf.Length) return;
        // At least doubles, so many small writes don't each copy the buffer.
        Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + more));
    }

    public void WriteVarint(ulong v)
    {
        // 64 bits in groups of seven take at most ten bytes.
        Ensure(10);
        while (v >= 0x80) { _buf[_len++] = (byte)(v | 0x80); v >>= 7; }
        _buf[_len++] = (byte)v;
    }

    /// <summary>
    /// Going through uint first stops a negative number from being sign-extended into the upper 32
    /// bits.
    /// </summary>
    public void WriteTag(int number, WireType wire) => WriteVarint(((ulong)(uint)number << 3) | (uint)wire);

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> s)
    {
        WriteVarint((ulong)s.Length);
        WriteRaw(s);
    }

    public void WriteRaw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    /// <summary>Starts a length-delimited value whose length is known only after it is written.</summary>
    public int BeginLength() => _len;

    /// <summary>Ends the value begun at mark: inserts its length as a varint before it.</summary>
    public void EndLength(int mark)
    {
        // With mark 5 and _len 205, size is 200 and needs two length bytes: the value moves to 7,
        // C8 01 goes in at 5, and _len becomes 207. Nested values must be ended innermost first,
        // as the move makes marks inside this value stale.
        int size = _len - mark;
        int lenBytes = 1;
        for (ulong v = (ulong)size; v >= 0x80; v >>= 7) lenBytes++;
        Ensure(lenBytes);
        // Source and target overlap; BlockCopy handles that as if through a temporary copy.
        Buffer.BlockCopy(_buf, mark, _buf, mark + lenBytes, size);
        int p = mark;
        ulong u = (ulong)size;
        while (u >= 0x80) { _buf[p++] = (byte)(u | 0x80); u >>= 7; }
        _buf[p] = (byte)u;
        _len += lenBytes;
    }

    /// <summary>
    /// Keeps small negatives short: 0, -1, 1, -2 become 0, 1, 2, 3. The signed right shift yields
    /// all ones for a negative, so -1 gives -2 ^ -1 = 1.
    /// </summary>
    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
    /// <summary>
    /// The low bit selects the sign mask: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1.
    /// </summary>
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}
