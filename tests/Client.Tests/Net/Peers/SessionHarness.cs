/*
 * StartAsync joins a client socket, held by the Session, to a server socket wrapped as Peer, and
 * returns once Sink has seen the session open. Test code that must run on the session's loop
 * thread goes through OnLoop, and ClosedWith awaits the recorded close.
 */
using System.Net;
using wexo;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>A started session over a loopback socket pair; the test plays the peer on <see cref="Peer"/>.</summary>
public sealed class SessionHarness : IAsyncDisposable
{
    public TestLoop Loop { get; }
    public Session Session { get; private set; } = null!;
    public PeerConnection Peer { get; private set; } = null!;
    public RecordingDispatcher Sink { get; } = new();

    private SessionHarness(IClock? clock) => Loop = new TestLoop(clock);

    public static async Task<SessionHarness> StartAsync(string address = "127.0.0.1", IClock? clock = null,
        int sendBuffer = 0, int receiveBuffer = 0, long maxPending = Session.DefaultMaxPendingSendBytes)
    {
        var h = new SessionHarness(clock);
        var (client, server) = await SocketPair.CreateAsync(IPAddress.Parse(address), sendBuffer, receiveBuffer);
        h.Peer = new PeerConnection(server);
        h.Session = new Session(client, 7, h.Sink, h.Loop.Loop) { MaxPendingSendBytes = maxPending };
        await h.Loop.Run(() => h.Session.Start());
        // This takes the open event out of the channel, so a later NextOpen waits for another one.
        await h.Sink.NextOpen();
        return h;
    }

    public Task OnLoop(Action a) => Loop.Run(a);

    public Task<T> OnLoop<T>(Func<T> f) => Loop.Run(f);

    public async Task<SessionCloseReason> ClosedWith() => (await Sink.NextClose()).Reason;

    public async ValueTask DisposeAsync()
    {
        // The session is closed while the loop still runs; the loop thread is stopped next, and
        // the peer's socket goes last.
        Session.Close(SessionCloseReason.Stop);
        await Task.Delay(1);
        Loop.Dispose();
        Peer.Dispose();
    }
}
