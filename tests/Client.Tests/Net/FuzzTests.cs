/*
 * Sends raw byte streams over loopback sockets to Session and compares the outcome with a
 * prediction made while each stream was built. RandomMessage makes one message, MakeCase frames a
 * few of them, adds an ending and notes the expected pushes and close reason. The long test plays
 * such cases one after another, each on a new connection but on one shared loop, until their frame
 * counts reach 10000. The other test sends one fixed stream that keeps restarting its frame count.
 */
using System.Net;
using System.Net.Sockets;
using Tavrin.Client.Tests.Net.Peers;
using wexo;

namespace Tavrin.Client.Tests.Net;

/// <summary>
/// Random and mutated frames from a loopback peer into sessions. Each case is a run of well-formed
/// frames (with mutated payloads) that may end in one bad frame; the oracle knows the close reason.
/// </summary>
[Collection(NetCollection.Name)]
public class FuzzTests
{
    private enum Ending { Clean, LengthTooBig, CountZero, CountBroken, NoCountByte, Truncated }

    /// <summary>
    /// Pushes holds the expected bodies without their leading type byte. Frames only feeds the
    /// running total that ends the test.
    /// </summary>
    private sealed record Case(byte[] Stream, int Frames, List<byte[]> Pushes, SessionCloseReason Reason, Ending Ending);

    private static byte[] RandomMessage(Random rnd)
    {
        int kind = rnd.Next(12);
        // The length runs from 0 to max - 1, so a message may come out with no data at all.
        byte[] Data(int max) { var d = new byte[rnd.Next(max)]; rnd.NextBytes(d); return d; }
        // Kinds 10 and 11 share the last arm. Pushes take three of the twelve kinds, and one push
        // in four may reach 8999 bytes, enough to need several frames.
        byte[] m = kind switch
        {
            0 or 1 or 2 => Wire.Push(Data(rnd.Next(4) == 0 ? 9000 : 64)),
            3 => Wire.Request(rnd.Next(65536), Data(200)),
            4 => Wire.Response(rnd.Next(65536), rnd.Next(65536), Data(100)),
            5 => Wire.Ping(rnd.Next(256)),
            6 => Wire.Pong(rnd.Next(256)),
            7 => Wire.Cat([(byte)rnd.Next(5, 8)], Data(20)),      // sub, unsub, pub
            8 => Wire.Cat([(byte)rnd.Next(8, 256)], Data(20)),    // unknown pattern
            9 => [(byte)rnd.Next(1, 5)],                          // too short for its fields
            _ => Data(300).Length is var n && n > 0 ? Data(n + 1) : [0],  // random bytes as a message
        };
        // The last arm can yield an empty array, but both the mutation below and MakeCase read a
        // first byte. The single 0 put in its place counts as a push with an empty body.
        if (m.Length == 0) m = [0];
        // Mutate payload bytes now and then; the frame structure stays valid.
        if (rnd.Next(3) == 0)
            for (int i = rnd.Next(1, 4); i > 0; i--) m[rnd.Next(m.Length)] ^= (byte)rnd.Next(1, 256);
        return m;
    }

    private static Case MakeCase(Random rnd)
    {
        var parts = new List<byte[]>();
        var pushes = new List<byte[]>();
        int frames = 0;
        for (int i = rnd.Next(0, 6); i > 0; i--)
        {
            var m = RandomMessage(rnd);
            var f = Wire.Frames(m);
            parts.Add(f);
            // Division rounded up: a message of exactly one slice counts as 1 frame, one byte more
            // as 2.
            frames += (m.Length + Wire.Slice - 1) / Wire.Slice;
            // Judged from the bytes after mutation, since a changed first byte can turn a push
            // into something else or something else into a push.
            if (m[0] == 0) pushes.Add(m[1..]);
        }
        var ending = (Ending)rnd.Next(6);
        // This holds for Clean and Truncated, where the stream just stops and the peer's shutdown
        // ends the session.
        var reason = SessionCloseReason.ClosedByRemotePeer;
        switch (ending)
        {
            case Ending.LengthTooBig:
                parts.Add(Wire.Cat(Wire.U16(rnd.Next(4097, 65536)), [1, 0]));
                reason = SessionCloseReason.PackError;
                frames++;
                break;
            case Ending.CountZero:
                parts.Add(Wire.Frame(0, [0, 1, 2]));
                reason = SessionCloseReason.PackError;
                frames++;
                break;
            case Ending.CountBroken:
            {
                int k = rnd.Next(2, 256);
                int next;
                // A frame with count k must be followed by one with k - 1, so that single value is
                // drawn again. With k = 5, a 4 would continue the message properly, while 5, 3 or
                // 200 breaks it.
                do next = rnd.Next(1, 256); while (next == k - 1);
                parts.Add(Wire.Frame(k, Wire.Data(rnd.Next(1, 4095), k)));
                parts.Add(Wire.Frame(next, [0]));
                reason = SessionCloseReason.PackError;
                frames += 2;
                break;
            }
            case Ending.NoCountByte:
                // A length of zero leaves no room even for the count byte. This is expected to end
                // as a read error, unlike the other malformed frames.
                parts.Add([0, 0]);
                reason = SessionCloseReason.ReadError;
                frames++;
                break;
            case Ending.Truncated:
            {
                var f = Wire.Frames(Wire.Push(Wire.Data(rnd.Next(10, 6000))));
                // The cut leaves out at least the last byte, so the push never completes and is
                // not added to the expected pushes. The piece counts as one frame however many it
                // spans.
                parts.Add(f[..rnd.Next(1, f.Length)]);
                frames++;
                break;
            }
        }
        return new Case(Wire.Cat(parts.ToArray()), frames, pushes, reason, ending);
    }

    [Fact]
    public async Task Ten_thousand_random_and_mutated_frames_close_with_the_right_reason()
    {
        LogCapture.Instance.Clear();
        // The fixed seed gives the same cases on each run, so the case number in a failure message
        // can be found again.
        var rnd = new Random(20261230);
        using var loop = new TestLoop();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        GC.Collect();
        long memoryBefore = GC.GetTotalMemory(true);
        int frames = 0, cases = 0;
        var reasons = new Dictionary<SessionCloseReason, int>();
        var endings = new Dictionary<Ending, int>();
        while (frames < 10000)
        {
            var c = MakeCase(rnd);
            frames += c.Frames;
            cases++;
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var accept = listener.AcceptAsync();
            await client.ConnectAsync(listener.LocalEndPoint!);
            using var server = await accept.WaitAsync(TimeSpan.FromSeconds(5));
            var sink = new RecordingDispatcher();
            var session = new Session(client, 0, sink, loop.Loop);
            await loop.Run(session.Start);
            // Reads away whatever the session sends back, so that unread replies cannot stall it.
            // The task ends when the session's side closes or the socket fails.
            var drain = Task.Run(async () =>
            {
                var buf = new byte[4096];
                try { while (await server.ReceiveAsync(buf) > 0) { } } catch (SocketException) { }
            });
            if (c.Stream.Length > 0) await server.SendAsync(c.Stream);
            // Ends the stream without closing the socket. The session reads everything sent and
            // then meets the end; without this a Clean case would never close.
            server.Shutdown(SocketShutdown.Send);
            var (_, reason) = await sink.NextClose();
            Assert.True(c.Reason == reason, $"case {cases}: expected {c.Reason}, got {reason}; {Convert.ToHexString(c.Stream[..Math.Min(64, c.Stream.Length)])}");
            reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
            endings[c.Ending] = endings.GetValueOrDefault(c.Ending) + 1;
            // Pushes are compared only when the peer's close was the reason. TryRead does not
            // wait, so this relies on the pushes being recorded before the close.
            if (reason == SessionCloseReason.ClosedByRemotePeer)
            {
                var got = new List<byte[]>();
                while (sink.Pushes.Reader.TryRead(out var p)) got.Add(p);
                Assert.Equal(c.Pushes, got);
            }
            await drain.WaitAsync(TimeSpan.FromSeconds(5));
        }
        // Lets outstanding loop work finish first, so that what it still holds is not counted as
        // growth.
        await loop.Settle();
        GC.Collect();
        long grown = GC.GetTotalMemory(true) - memoryBefore;
        // Process-wide, so other suites running meanwhile count too: a loose bound that still
        // catches sessions or slices being kept.
        Assert.True(grown < 256L * 1024 * 1024, $"memory grew by {grown} bytes");
        Assert.False(LogCapture.Instance.Has("fatal", ""), "a loop job threw");
        // Every kind of bad ending was met often enough to mean something, and met its reason.
        Assert.All(Enum.GetValues<Ending>(), e => Assert.True(endings.GetValueOrDefault(e) > 50, $"{e}: {endings.GetValueOrDefault(e)}"));
        // ReadError is the scarcest of these, as only one of the six endings leads to it; three
        // lead to PackError and two to the peer's close.
        Assert.All(new[] { SessionCloseReason.ClosedByRemotePeer, SessionCloseReason.PackError, SessionCloseReason.ReadError },
            r => Assert.True(reasons.GetValueOrDefault(r) > 50, $"{r}: {reasons.GetValueOrDefault(r)}"));
    }

    [Fact]
    public async Task A_peer_cannot_grow_a_message_past_its_announced_frames()
    {
        await using var h = await SessionHarness.StartAsync();
        // 255 announced, then 255 again and again: the second frame is already refused.
        var slice = new byte[4095];
        var stream = Wire.Cat(System.Linq.Enumerable.Range(0, 50).Select(_ => Wire.Frame(255, slice)).ToArray());
        await h.Peer.SendAsync(stream);
        // After a count of 255 the session expects 254, so the repeated 255 fails in the same way
        // as the CountBroken ending above.
        Assert.Equal(SessionCloseReason.PackError, await h.ClosedWith());
    }
}
