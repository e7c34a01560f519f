/*
 * CreateAsync listens on a port the system picks, connects a client to it and returns both ends.
 * The listener closes on return, while the two sockets belong to the caller, who must dispose
 * them.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>A connected pair of loopback TCP sockets: the client end and the accepted end.</summary>
public static class SocketPair
{
    public static async Task<(Socket Client, Socket Server)> CreateAsync(IPAddress address, int sendBuffer = 0, int receiveBuffer = 0)
    {
        using var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(1);
        var client = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Zero keeps the system's buffer size; a small one lets a test fill the connection
        // quickly.
        if (sendBuffer > 0) client.SendBufferSize = sendBuffer;
        var accept = listener.AcceptAsync();
        await client.ConnectAsync(listener.LocalEndPoint!);
        // The limit turns an accept that never completes into a TimeoutException.
        var server = await accept.WaitAsync(TimeSpan.FromSeconds(5));
        server.NoDelay = true;
        if (receiveBuffer > 0) server.ReceiveBufferSize = receiveBuffer;
        return (client, server);
    }
}
