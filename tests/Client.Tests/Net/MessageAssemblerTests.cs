/*
 * Feeds framed session messages to MessageAssembler and compares what reaches the callback. One
 * test cuts a stream of good frames into pieces of a given size and expects the same messages
 * back. The other feeds malformed frames and checks that the error lasts until Clear.
 */
using Tavrin.Client.Tests.Net.Peers;
using wexo;

namespace Tavrin.Client.Tests.Net;

/// <summary>Session messages put together from frames that arrive in pieces of any size.</summary>
public class MessageAssemblerTests
{
    /// <summary>
    /// Push puts one byte before its data and a slice holds 4095, so 4094 data bytes fill one frame
    /// while 4095 need two.
    /// </summary>
    private static readonly byte[][] Messages =
    [
        Wire.Push([]),
        Wire.Push(Wire.Data(4094, seed: 1)),
        Wire.Push(Wire.Data(4095, seed: 2)),
        Wire.Request(7, Wire.Data(9000, seed: 3)),
        Wire.Pong(5),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4098)]
    [InlineData(5000)]
    [InlineData(int.MaxValue)]
    public void Any_cut_of_the_stream_gives_the_same_messages(int piece)
    {
        var stream = Wire.Cat(Messages.Select(Wire.Frames).ToArray());
        var got = new List<byte[]>();
        var assembler = new MessageAssembler();
        // The cap makes int.MaxValue feed the whole stream in one call.
        for (int at = 0; at < stream.Length; at += Math.Min(piece, stream.Length - at))
            Assert.True(assembler.Feed(stream.AsSpan(at, Math.Min(piece, stream.Length - at)), got.Add));
        Assert.Equal(Messages, got);
        Assert.False(assembler.InMessage);
    }

    [Theory]
    [InlineData("00 00", "frame length 0")]
    [InlineData("01 10 01", "frame length 4097")]
    [InlineData("02 00 00 07", "frame count 0")]
    [InlineData("03 00 02 00 01 03 00 02 00 02", "frame count 2 where 1 was due")]
    public void A_broken_frame_stops_the_stream_until_it_is_cleared(string hex, string why)
    {
        var assembler = new MessageAssembler();
        var got = new List<byte[]>();
        Assert.False(assembler.Feed(Wire.Bytes(hex), got.Add));
        Assert.StartsWith(why, assembler.Error);
        // A well-formed frame is refused too, since the earlier error still stands.
        Assert.False(assembler.Feed(Wire.Frames(Wire.Push([1])), got.Add));
        Assert.Empty(got);
        assembler.Clear();
        Assert.True(assembler.Feed(Wire.Frames(Wire.Push([1])), got.Add));
        Assert.Equal([Wire.Push([1])], got);
    }
}
