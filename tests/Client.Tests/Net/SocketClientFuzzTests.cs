using System.Net.Sockets;
using Tavrin.Client.Tests.Host;
using Tavrin.Client.Tests.Net.Peers;

namespace Tavrin.Client.Tests.Net;

/// <summary>
/// 10,000 random and mutated frames into the game-server client over loopback, in batches of one
/// connection each, written in random pieces. Every batch's well-formed frames must arrive exactly
/// as the rules say; every batch ends with bad input and the connection must end with the right code.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SocketClientFuzzTests
{
    private const int Frames = 10_000;
    private const int Cap = 64 * 1024;

    private enum Ending { OverCap, ShortGameData, CutAndClose, Garbage }

    [Fact]
    public async Task Random_and_mutated_frames_never_crash_stay_bounded_and_bad_input_closes_with_its_code()
    {
        int saved = Tavrin_SocketClient.MaxFrameLength;
        Tavrin_SocketClient.MaxFrameLength = Cap;
        var rnd = new Random(20261230);
        await using var peer = new GameServerPeer();
        using var events = new SocketEvents();
        var client = new Tavrin_SocketClient();
        int sent = 0, batches = 0;
        try
        {
            while (sent < Frames)
            {
                events.Clear();
                client.Connect("127.0.0.1", peer.Port);
                var s = await peer.NextConnectionAsync();
                Assert.True(events.WaitFor(e => e.Count >= 1), "no connect event");

                var expected = new List<string> { "-1" };
                var bytes = new List<byte>();
                int n = rnd.Next(1, 100);
                for (int i = 0; i < n && sent < Frames; i++, sent++)
                    bytes.AddRange(WellFormed(rnd, expected));
                var ending = (Ending)rnd.Next(4);
                bytes.AddRange(Bad(rnd, ending));
                sent++;

                await SendInPieces(s, bytes.ToArray(), rnd);
                if (ending is Ending.CutAndClose or Ending.Garbage)
                {
                    await Task.Delay(rnd.Next(0, 3));
                    s.Close();
                }
                Assert.True(events.WaitFor(e => e.Count > 0 && e[^1].Code is -2 or -3 && e[^1].Body is null), $"batch {batches} ({ending}) did not end");
                var got = events.Codes();
                switch (ending)
                {
                    case Ending.OverCap:
                    case Ending.ShortGameData:
                        Assert.Equal(expected.Append("-2"), got);
                        break;
                    case Ending.CutAndClose:
                        Assert.Equal(expected.Append("-3"), got);
                        break;
                    default:
                        // Garbage may still cut into frames; what came before it must be intact.
                        Assert.Equal(expected, got.Take(expected.Count));
                        break;
                }
                Assert.False(client.IsConnected);
                // Capacity of the uncut bytes: at most a capped frame plus one read, doubled by the stream's growth.
                Assert.InRange(client.PeakBufferedBytes, 0, 2 * (Cap + 4 + Tavrin_SocketClient.MAX_READ));
                s.Dispose();
                batches++;
            }
        }
        finally
        {
            client.Close();
            Tavrin_SocketClient.MaxFrameLength = saved;
        }
        Assert.True(batches > 50);
    }

    private static async Task SendInPieces(Socket s, byte[] bytes, Random rnd)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            int len = Math.Min(bytes.Length - at, rnd.Next(3) == 0 ? rnd.Next(1, 8) : rnd.Next(1, 20000));
            try { await s.SendAsync(bytes.AsMemory(at, len)); }
            catch (SocketException) { return; }   // the client already closed on bad input
            at += len;
        }
    }

    /// <summary>A frame the client must take; its expected event (if any) goes to <paramref name="expected"/>.</summary>
    private static byte[] WellFormed(Random rnd, List<string> expected)
    {
        int kind = rnd.Next(10);
        if (kind == 0)
        {
            // ten bytes or fewer: dropped
            var small = new byte[rnd.Next(0, 11)];
            rnd.NextBytes(small);
            return GameServerPeer.Raw((uint)small.Length, small);
        }
        var body = new byte[rnd.Next(8) == 0 ? rnd.Next(0, Cap - 15) : rnd.Next(0, 200)];
        rnd.NextBytes(body);
        bool voice = rnd.Next(12) == 0;
        if (kind <= 4)
        {
            int command = voice ? 10147 : rnd.Next(0, 65536);
            if (command == 1039) command = 1040;
            var frame = GameServerPeer.Frame(command, body, (byte)rnd.Next(256), rnd.Next(65536));
            if (command != 10147) expected.Add($"{command}:{Convert.ToHexString(body)}");
            return frame;
        }
        int cmd32 = voice ? 10147 : rnd.Next(int.MinValue, int.MaxValue);
        if (cmd32 != 10147) expected.Add($"{cmd32}:{Convert.ToHexString(body)}");
        return GameServerPeer.GameDataFrame(cmd32, body, rnd.Next());
    }

    private static byte[] Bad(Random rnd, Ending ending)
    {
        switch (ending)
        {
            case Ending.OverCap:
            {
                uint length = rnd.Next(2) == 0 ? (uint)Cap + 1 + (uint)rnd.Next(1000) : (uint)rnd.NextInt64(Cap + 1, uint.MaxValue + 1L);
                var some = new byte[rnd.Next(0, 64)];
                rnd.NextBytes(some);
                return GameServerPeer.Raw(length, some);
            }
            case Ending.ShortGameData:
            {
                int len = rnd.Next(11, 15);
                var head = new byte[len];
                rnd.NextBytes(head);
                head[9] = 1039 & 0xFF;
                head[10] = 1039 >> 8;
                return GameServerPeer.Raw((uint)len, head);
            }
            case Ending.CutAndClose:
            {
                var frame = GameServerPeer.Frame(rnd.Next(0, 1000), new byte[rnd.Next(0, 300)]);
                return frame[..rnd.Next(1, frame.Length)];
            }
            default:
            {
                var junk = new byte[rnd.Next(1, 200)];
                rnd.NextBytes(junk);
                return junk;
            }
        }
    }
}
