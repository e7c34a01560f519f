using System.Net.Sockets;

namespace wexo;

public static class SocketExt
{
    /// <summary>A TCP stream socket of the given family with no-delay on.</summary>
    public static Socket CreateTcpSocket(AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.NoDelay, 1);
        return socket;
    }
}
