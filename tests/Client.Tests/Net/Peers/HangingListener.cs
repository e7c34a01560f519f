using System.Net;
using System.Net.Sockets;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// A loopback listener whose accept queue is full: it never accepts, so a connect to it neither
/// succeeds nor fails for a long while (the kernel drops the handshake and the client retries).
/// <see cref="Drain"/> starts accepting, which lets a connect still in flight through.
/// </summary>
public sealed class HangingListener : IDisposable
{
    private readonly Socket _listener;
    private readonly List<Socket> _fillers = new();
    private readonly List<Socket> _accepted = new();

    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;

    /// <summary>True when a probe connect stayed pending: the machine drops handshakes on a full queue.</summary>
    public bool Hangs { get; }

    public HangingListener()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        for (int i = 0; i < 4 && !Hangs; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(s);
            Hangs = !s.ConnectAsync(EndPoint).Wait(300);
        }
    }

    /// <summary>Accepts whatever comes within the time and returns how many connections that were, fillers included.</summary>
    public int Drain(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        _listener.Blocking = false;
        while (DateTime.UtcNow < end)
        {
            try { _accepted.Add(_listener.Accept()); }
            catch (SocketException) { Thread.Sleep(20); }
        }
        return _accepted.Count;
    }

    public int Fillers => _fillers.Count;

    public void Dispose()
    {
        foreach (var s in _fillers.Concat(_accepted))
            try { s.Dispose(); } catch (Exception) { }
        _listener.Dispose();
    }
}
