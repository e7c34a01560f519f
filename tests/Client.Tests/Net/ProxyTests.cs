using System.Net;
using Tavrin.Client.Tests.Net.Peers;
using wexo;
using TcpClient = wexo.Client;

namespace Tavrin.Client.Tests.Net;

/// <summary>The TCP client and its session behind a proxy that breaks the stream from the server.</summary>
[Collection(NetCollection.Name)]
public class ProxyTests
{
    private static readonly byte[] Big = Wire.Data(10000, 3);

    /// <summary>A server that pushes <see cref="Big"/> on every connection, then serves requests.</summary>
    private static SessionTestServer PushingServer()
    {
        SessionTestServer? server = null;
        server = new SessionTestServer(IPAddress.Loopback, async c =>
        {
            await c.SendMessageAsync(Wire.Push(Big));
            await server!.ServeAsync(c);
        });
        return server;
    }

    private static TcpClient Make(TestLoop loop, RecordingDispatcher sink, int port, uint keepAlive = 10000, bool auto = true)
        => new(new TcpClient.Config
        {
            Host = "127.0.0.1", Port = port, Dispatcher = sink, Loop = loop.Loop,
            ReconnectDelay = 30, KeepAliveInterval = keepAlive, AutoReconnectEnabled = auto,
        });

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.SplitEveryByte)]
    [InlineData(Fault.Throttle)]
    public async Task Messages_arrive_whole_however_the_stream_is_cut(Fault fault)
    {
        await using var server = PushingServer();
        await using var proxy = new FaultProxy(server.EndPoint) { FaultFor = _ => fault };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, proxy.Port);
        client.Start();
        await sink.NextOpen();
        Assert.Equal(Big, await sink.NextPush());
        var data = Wire.Data(5000, 9);
        var result = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        await loop.Run(() => client.Session!.Request(data, r => result.SetResult(r)));
        var r = await result.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(data, r.Data);
        await loop.Run(client.Stop);
    }

    [Theory]
    [InlineData(Fault.DropMidway, SessionCloseReason.ClosedByRemotePeer)]
    [InlineData(Fault.Reset, SessionCloseReason.ReadError)]
    [InlineData(Fault.Garbage, SessionCloseReason.PackError)]
    public async Task A_broken_stream_closes_with_its_reason_and_the_client_reconnects(Fault fault, SessionCloseReason reason)
    {
        await using var server = PushingServer();
        // The first connection breaks inside the second frame of the push; the next one passes.
        await using var proxy = new FaultProxy(server.EndPoint)
        {
            FaultFor = n => n == 0 ? fault : Fault.None,
            After = fault == Fault.Garbage ? 4098 : 5000,
        };
        using var loop = new TestLoop();
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, proxy.Port);
        client.Start();
        var first = await sink.NextOpen();
        var (closed, why) = await sink.NextClose();
        Assert.Same(first, closed);
        Assert.Equal(reason, why);
        await sink.NextOpen();
        Assert.Equal(Big, await sink.NextPush());       // only the whole message of the second connection
        Assert.True(await RecordingDispatcher.Quiet(sink.Pushes, 50));
        await loop.Run(client.Stop);
    }

    [Fact]
    public async Task A_stalled_stream_is_given_up_by_the_keep_alive()
    {
        var clock = new FakeClock();
        await using var server = new SessionTestServer(IPAddress.Loopback);
        await using var proxy = new FaultProxy(server.EndPoint) { FaultFor = _ => Fault.Stall, After = 0 };
        using var loop = new TestLoop(clock);
        var sink = new RecordingDispatcher();
        var client = Make(loop, sink, proxy.Port, keepAlive: 500, auto: false);
        client.Start();
        var session = await sink.NextOpen();
        for (int i = 0; i < 7; i++)
        {
            clock.Advance(500);
            await loop.Settle();
        }
        Assert.False(session.IsClosed);
        for (int i = 0; i < 3; i++)
        {
            clock.Advance(510);
            await loop.Settle();
        }
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, (await sink.NextClose()).Reason);
    }
}
