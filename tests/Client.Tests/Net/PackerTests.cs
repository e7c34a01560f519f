/*
 * Checks both directions of the session framing: Packer cuts a message into frames, and Extractor
 * takes frames back out of a CircularBuffer. Packer's output is compared with literal bytes and
 * with the separate encoder in Wire. The reading side follows a fixed cycle: copy bytes in at
 * Tail, report them with MoveByWrite, run Process, then Arrange when the buffer reports Overload.
 */
using Tavrin.Client.Tests.Net.Peers;
using wexo;

namespace Tavrin.Client.Tests.Net;

[Collection(NetCollection.Name)]
public class PackerTests
{
    [Theory]
    [InlineData("", "00", "02 00 01 00")]                       // bare push
    [InlineData("01 01 00", "41 42", "06 00 01 01 01 00 41 42")] // request serial 1, "AB"
    [InlineData("02 01 00 07 00", "", "06 00 01 02 01 00 07 00")] // response serial 1, err 7, no data
    [InlineData("03 05", "", "03 00 01 03 05")]                  // ping serial 5
    public void Frames_have_the_protocol_layout(string head, string data, string expected)
    {
        // The two-byte length counts the slice-count byte as well: the request has 5 message
        // bytes, so its frame starts 06 00, then 01 for the only slice.
        var message = Wire.Bytes(head + data);
        Assert.Equal(Wire.Bytes(expected), Packer.Frame(message));
        Assert.Equal(Wire.Bytes(expected), Wire.Frames(message));
    }

    /// <summary>
    /// A slice carries at most 4095 message bytes, so 8190 fills two and 8191 needs a third. With
    /// null counts only the bytes and total length are compared.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(4095, new[] { 1 })]
    [InlineData(4096, new[] { 2, 1 })]
    [InlineData(8190, new[] { 2, 1 })]
    [InlineData(8191, new[] { 3, 2, 1 })]
    [InlineData(255 * 4095, null)]
    public void Messages_are_cut_into_counted_slices(int length, int[]? counts)
    {
        var message = Wire.Data(length);
        var framed = Packer.Frame(message.AsSpan(0, 1), message.AsSpan(1));
        Assert.Equal(Wire.Frames(message), framed);
        Assert.Equal(Packer.FramedLength(length), framed.Length);
        if (counts is null) return;
        // Walk the frames: lengths and the falling counts.
        int at = 0;
        var seen = new List<int>();
        while (at < framed.Length)
        {
            // Low byte first. For a 4096-byte message the first length is 4096, so the walk moves
            // on 4098 bytes to a last frame of length 2.
            int len = framed[at] | (framed[at + 1] << 8);
            Assert.InRange(len, 1, 4096);
            seen.Add(framed[at + 2]);
            at += 2 + len;
        }
        Assert.Equal(counts, seen);
    }

    [Fact]
    public void A_message_over_255_slices_is_refused()
    {
        // One head byte plus 255 * 4095 data bytes is a single byte too many, as the count must
        // fit in one byte.
        Assert.Throws<ArgumentOutOfRangeException>(() => Packer.Frame(new byte[1], new byte[255 * 4095]));
    }

    [Fact]
    public void Extractor_puts_frames_together_across_every_split_of_the_stream()
    {
        var stream = Wire.Cat(Wire.Frames(Wire.Push([1, 2, 3])), Wire.Frames(Wire.Data(5000)), Wire.Frames(Wire.Push([])));
        for (int split = 1; split < 40; split++)
        {
            var buffer = new CircularBuffer(4096);
            var ex = new Extractor(4096);
            for (int at = 0; at < stream.Length; at += split)
            {
                int n = Math.Min(split, stream.Length - at);
                stream.AsSpan(at, n).CopyTo(buffer.Buffer.AsSpan(buffer.Tail));
                Assert.True(buffer.MoveByWrite(n));
                Assert.Equal(PackerError.Running, ex.Process(buffer));
                // At most half of a two-byte length may stay unread; body bytes are taken out as
                // they arrive, even when their frame is incomplete.
                Assert.InRange(buffer.ReadableSize, 0, 1);
                if (buffer.Overload) buffer.Arrange();
            }
            // Packages are frames, not whole messages: the 5000-byte message gives two, the pushes
            // one each. The count byte stays in front, hence the leading 01 below.
            Assert.Equal(4, ex.Packages.Count);
            Assert.Equal(Wire.Bytes("01 00 01 02 03"), ex.Packages.Dequeue());
        }
    }

    [Theory]
    [InlineData(4096, PackerError.Running)]
    [InlineData(4097, PackerError.Failed)]
    [InlineData(65535, PackerError.Failed)]
    public void Extractor_accepts_lengths_up_to_4096(int length, PackerError expected)
    {
        var buffer = new CircularBuffer(4096);
        buffer.Buffer[0] = (byte)length;
        buffer.Buffer[1] = (byte)(length >> 8);
        // Only the length is written, so the verdict must come from these two bytes alone.
        buffer.MoveByWrite(2);
        Assert.Equal(expected, new Extractor(4096).Process(buffer));
    }

    [Fact]
    public void Circular_buffer_refuses_writes_beyond_its_capacity_and_compacts()
    {
        var b = new CircularBuffer(4096);
        Assert.False(b.Overload);
        Assert.True(b.MoveByWrite(3300));
        Assert.True(b.Overload);
        Assert.True(b.MoveByRead(3299));
        b.Arrange();
        // The one unread byte has moved to the front, so a further 4096 would pass the capacity
        // and a read of 2 would pass Tail.
        Assert.Equal((0, 1), (b.Head + 0, b.Tail + 0));
        Assert.False(b.MoveByWrite(4096));
        Assert.False(b.MoveByRead(2));
    }
}
