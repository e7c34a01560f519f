/*
 * Fixes the byte layout of Tavrin_ByteBuffer and how it fails on bad input or wrong use. A buffer
 * made without data writes and one made from bytes reads, so round trips hand ToBytes of the first
 * to a second. Integers and counts are stored low byte first, but float and double high byte
 * first. Strings carry a 2-byte count of UTF-8 bytes, and byte arrays a 4-byte count.
 */
using HallFramework;

namespace Tavrin.Client.Tests.App;

public class ByteBufferTests
{
    /// <summary>
    /// Each row is a label, one write and the expected hex. The character 大 shows that the count is
    /// in bytes, not characters: one character gives 0300 and then three bytes.
    /// </summary>
    public static IEnumerable<object[]> ExactBytes() => new[]
    {
        Case("WriteInt 1", b => b.WriteInt(1), "01000000"),
        Case("WriteInt -2", b => b.WriteInt(-2), "feffffff"),
        Case("WriteShort 1", b => b.WriteShort(1), "0100"),
        Case("WriteShort 65535", b => b.WriteShort(65535), "ffff"),
        Case("WriteLong 1", b => b.WriteLong(1), "0100000000000000"),
        Case("WriteByte 200", b => b.WriteByte(200), "c8"),
        Case("WriteFloat 1", b => b.WriteFloat(1f), "3f800000"),
        Case("WriteFloat -2.5", b => b.WriteFloat(-2.5f), "c0200000"),
        Case("WriteDouble 1", b => b.WriteDouble(1d), "3ff0000000000000"),
        Case("WriteString ok", b => b.WriteString("ok"), "02006f6b"),
        Case("WriteString empty", b => b.WriteString(""), "0000"),
        Case("WriteString 大", b => b.WriteString("大"), "0300e5a4a7"),
        Case("WriteBytes 3", b => b.WriteBytes(new byte[] { 9, 8, 7 }), "03000000090807"),
        Case("WriteBuffer with zeros", b => b.WriteBuffer(new byte[] { 0, 1, 0 }), "03000000000100"),
    };

    /// <summary>
    /// The Action parameter gives the untyped lambdas in the rows their type, which a bare object
    /// array could not do.
    /// </summary>
    private static object[] Case(string name, Action<Tavrin_ByteBuffer> write, string hex) => new object[] { name, write, hex };

    [Theory]
    [MemberData(nameof(ExactBytes))]
    public void Writes_give_exact_bytes(string name, Action<Tavrin_ByteBuffer> write, string hex)
    {
        var buffer = new Tavrin_ByteBuffer();
        write(buffer);
        // Compares inside Assert.True so that a failure shows the row's label.
        Assert.True(hex == Convert.ToHexStringLower(buffer.ToBytes()), name);
    }

    [Fact]
    public void A_read_buffer_returns_the_written_values_in_order()
    {
        var w = new Tavrin_ByteBuffer();
        w.WriteByte(7);
        // 40000 is above short.MaxValue, so a signed read would come back negative.
        w.WriteShort(40000);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(3.25f);
        w.WriteDouble(-1e300);
        w.WriteString("账号 ok");
        w.WriteBytes(new byte[] { 1, 0, 2 });
        w.WriteBuffer(new byte[] { 0, 0 });

        // The bytes hold no type marks, so the reads must repeat the order of the writes. The last
        // ReadByte throws only if the reads before it used up exactly what was written.
        var r = new Tavrin_ByteBuffer(w.ToBytes());
        Assert.Equal((byte)7, r.ReadByte());
        Assert.Equal((ushort)40000, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(3.25f, r.ReadFloat());
        Assert.Equal(-1e300, r.ReadDouble());
        Assert.Equal("账号 ok", r.ReadString());
        Assert.Equal(new byte[] { 1, 0, 2 }, r.ReadBytes());
        Assert.Equal(new byte[] { 0, 0 }, r.ReadBuffer());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Float_and_double_carry_any_bit_pattern_unchanged()
    {
        // Both values are NaNs with extra payload bits. Equals treats any two NaNs as equal, so
        // the results are compared as integers to catch a changed bit.
        var nanFloat = BitConverter.Int32BitsToSingle(unchecked((int)0xFFC01234));
        var nanDouble = BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8_0000_DEAD_BEEF));
        var w = new Tavrin_ByteBuffer();
        w.WriteFloat(nanFloat);
        w.WriteDouble(nanDouble);
        Assert.Equal("ffc01234fff80000deadbeef", Convert.ToHexStringLower(w.ToBytes()));
        var r = new Tavrin_ByteBuffer(w.ToBytes());
        Assert.Equal(0xFFC01234u, (uint)BitConverter.SingleToInt32Bits(r.ReadFloat()));
        Assert.Equal(0xFFF8_0000_DEAD_BEEFul, (ulong)BitConverter.DoubleToInt64Bits(r.ReadDouble()));
    }

    [Fact]
    public void ToBytes_twice_gives_the_same_content_plus_later_writes()
    {
        var w = new Tavrin_ByteBuffer();
        w.WriteShort(1);
        // This array must keep its two bytes while the buffer goes on writing, so ToBytes neither
        // ends the writing nor returns an array that later writes alter.
        var first = w.ToBytes();
        w.WriteByte(2);
        Assert.Equal(new byte[] { 1, 0 }, first);
        Assert.Equal(new byte[] { 1, 0, 2 }, w.ToBytes());
    }

    [Fact]
    public void Counted_reads_past_the_end_return_the_shorter_rest()
    {
        // The counts claim 10 and 100 bytes where only 2 and 1 follow, and the reads return those.
        // The count ffffffff is -1 as a signed int and is refused instead of shortened.
        Assert.Equal("ab", new Tavrin_ByteBuffer(Convert.FromHexString("0a006162")).ReadString());
        Assert.Equal(new byte[] { 5 }, new Tavrin_ByteBuffer(Convert.FromHexString("6400000005")).ReadBytes());
        Assert.Throws<InvalidDataException>(() => new Tavrin_ByteBuffer(Convert.FromHexString("ffffffff05")).ReadBytes());
    }

    [Fact]
    public void A_huge_count_from_outside_allocates_only_what_is_there()
    {
        // The count ffffff7f is int.MaxValue with two bytes behind it. Sizing the array from the
        // count would break the 64 KiB limit below.
        var r = new Tavrin_ByteBuffer(Convert.FromHexString("ffffff7f0102"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(new byte[] { 1, 2 }, r.ReadBytes());
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Theory]
    [InlineData("00")]
    [InlineData("010203")]
    public void Fixed_size_reads_with_too_few_bytes_raise_end_of_data(string hex)
    {
        // One or three bytes are too few for an int and for a double. The double gets a fresh
        // buffer, so the failed ReadInt cannot influence it.
        var r = new Tavrin_ByteBuffer(Convert.FromHexString(hex));
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        Assert.Throws<EndOfStreamException>(() => new Tavrin_ByteBuffer(Convert.FromHexString(hex)).ReadDouble());
    }

    [Fact]
    public void Wrong_mode_and_closed_buffers_raise()
    {
        var read = new Tavrin_ByteBuffer(new byte[] { 1 });
        Assert.Throws<InvalidOperationException>(() => read.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => read.ToBytes());
        Assert.Throws<InvalidOperationException>(() => new Tavrin_ByteBuffer().ReadByte());
        Assert.Throws<InvalidOperationException>(() => new Tavrin_ByteBuffer(null).ReadByte()); // nil data is a write buffer

        var closed = new Tavrin_ByteBuffer();
        closed.WriteInt(1);
        closed.Close();
        Assert.Throws<InvalidOperationException>(() => closed.ToBytes());
        Assert.Throws<InvalidOperationException>(() => closed.WriteInt(1));
        read.Close();
        Assert.Throws<InvalidOperationException>(() => read.ReadByte());
    }

    [Fact]
    public void A_string_longer_than_the_count_field_is_refused_and_nothing_is_written()
    {
        var w = new Tavrin_ByteBuffer();
        // 65535 is the largest count two bytes can hold. One character more must throw before the
        // count goes out, or the length compared below would grow.
        w.WriteString(new string('x', 65535));
        var size = w.ToBytes().Length;
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('x', 65536)));
        Assert.Equal(size, w.ToBytes().Length);
    }
}
