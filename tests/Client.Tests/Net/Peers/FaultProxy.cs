/*
 * Relays TCP connections between a client and an upstream server, damaging the stream on the way.
 * The accept loop asks FaultFor for a fault, connects upstream and starts two pumps, one per
 * direction, which run unawaited. Faults act on the server-to-client pump, except SplitEveryByte,
 * which acts on both. One cancellation token ends the accept loop and the pumps on disposal.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>What the proxy does to one connection's bytes from the server to the client.</summary>
public enum Fault
{
    None,
    DropMidway,      // forwards <see cref="FaultProxy.After"/> bytes, then ends both sides
    Stall,           // forwards <see cref="FaultProxy.After"/> bytes, then holds everything
    Throttle,        // forwards in 61-byte pieces with a pause between them
    SplitEveryByte,  // forwards one byte per write, both ways
    Garbage,         // forwards <see cref="FaultProxy.After"/> bytes, then writes <see cref="FaultProxy.GarbageBytes"/>
    Reset,           // forwards <see cref="FaultProxy.After"/> bytes, then resets the client's connection
}

/// <summary>A loopback TCP proxy that injects one fault per connection into the server-to-client stream.</summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly IPEndPoint _upstream;
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Filled by the accept loop and walked by DisposeAsync, so both lock it.
    /// </summary>
    private readonly List<Socket> _sockets = new();
    private readonly Task _accept;
    private int _connections;

    /// <summary>The fault for the n-th connection (0-based).</summary>
    public Func<int, Fault> FaultFor { get; set; } = _ => Fault.None;
    /// <summary>
    /// Counted per connection, on server-to-client bytes only. With 0 nothing is forwarded, but the
    /// fault still waits for the server's first bytes.
    /// </summary>
    public int After { get; set; }
    public byte[] GarbageBytes { get; set; } = [0xFF, 0xFF, 0xFF, 0xFF];
    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;
    public int Connections => _connections;

    public FaultProxy(IPEndPoint upstream)
    {
        _upstream = upstream;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which Port then reads back.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        _accept = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket down;
            try { down = await _listener.AcceptAsync(_cts.Token); }
            catch (Exception) { return; }
            // The index advances before the upstream connect, so a connection whose upstream fails
            // still uses up its number.
            var fault = FaultFor(_connections++);
            var up = new Socket(_upstream.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            down.NoDelay = true;
            lock (_sockets) { _sockets.Add(down); _sockets.Add(up); }
            try { await up.ConnectAsync(_upstream, _cts.Token); }
            catch (Exception) { down.Close(); continue; }
            _ = Pump(down, up, fault == Fault.SplitEveryByte ? Fault.SplitEveryByte : Fault.None);
            _ = Pump(up, down, fault);
        }
    }

    private async Task Pump(Socket from, Socket to, Fault fault)
    {
        var buf = new byte[8192];
        long forwarded = 0;
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buf, _cts.Token);
                if (n == 0) break;
                int i = 0;
                while (i < n)
                {
                    int take = n - i;
                    bool limited = fault is Fault.DropMidway or Fault.Stall or Fault.Garbage or Fault.Reset;
                    // Cuts the piece to end exactly at the limit: with After = 10 and 8 bytes
                    // already forwarded, a 5-byte read sends 2. The result can be 0, which the
                    // send below skips.
                    if (limited && forwarded + take >= After) take = (int)(After - forwarded);
                    if (fault == Fault.SplitEveryByte) take = 1;
                    if (fault == Fault.Throttle) take = Math.Min(take, 61);
                    if (take > 0) await to.SendAsync(buf.AsMemory(i, take), _cts.Token);
                    forwarded += take;
                    i += take;
                    if (fault == Fault.Throttle) await Task.Delay(1, _cts.Token);
                    if (limited && forwarded >= After)
                    {
                        switch (fault)
                        {
                            case Fault.DropMidway:
                                to.Shutdown(SocketShutdown.Both);
                                to.Close();
                                from.Close();
                                return;
                            case Fault.Stall:
                                // Both sockets stay open, so the client sees silence rather than
                                // an end of stream.
                                await Task.Delay(Timeout.Infinite, _cts.Token);
                                return;
                            case Fault.Garbage:
                                await to.SendAsync(GarbageBytes, _cts.Token);
                                // From here the pump is a plain relay: the rest of this buffer and
                                // later reads follow the garbage unchanged.
                                fault = Fault.None;
                                break;
                            case Fault.Reset:
                                // Lingering for zero seconds makes Close send a reset instead of
                                // an orderly end.
                                to.LingerState = new LingerOption(true, 0);
                                to.Close();
                                from.Close();
                                return;
                        }
                    }
                }
            }
            // Passes on only this direction's end, so the other pump can go on delivering.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // Cancellation and socket errors both land here; closing the target lets its reader
            // notice the failure.
            try { to.Close(); } catch (Exception) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first releases a pending accept, stalled pumps and throttle delays before the
        // sockets are disposed.
        _cts.Cancel();
        _listener.Close();
        try { await _accept.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        lock (_sockets) foreach (var s in _sockets) s.Dispose();
    }
}
