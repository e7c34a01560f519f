/*
 * Drives IO.WebSocketDelegate from Lua and checks which callbacks fire, in which order and with
 * which values. The Bind script defines bind, which attaches functions that each add one line to
 * the Lua table seen. The connecting tests create a socket, bind it before opening it so that no
 * early event is missed, and step LuaNet until enough lines have arrived. They compare the whole
 * list at the end, so an extra or repeated event fails the test too.
 */
using System.Net;
using System.Net.Sockets;
using Tavrin.Client.Tests.Host;
using Tavrin.Client.Tests.Net.Peers;

namespace Tavrin.Client.Tests.Net;

/// <summary>Plain WebSockets from Lua through IO.WebSocketDelegate, against Kestrel's echo and close routes.</summary>
[Collection(HostCollection.Name)]
public sealed class WebSocketDelegateTests
{
    /// <summary>
    /// The message function is bound twice to show that a second binding adds to the first and does
    /// not replace it. Binary data is noted as length, first byte and last byte, which keeps the
    /// line short for large messages.
    /// </summary>
    private const string Bind = @"
        seen = {}
        local function note(s) seen[#seen + 1] = s end
        function bind(ws)
            IO.WebSocketDelegate.WebSocketOnOpenDelegate(ws, function(w) note('open:' .. tostring(w == ws)) end)
            IO.WebSocketDelegate.WebSocketOnMessageDelegate(ws, function(w, text) note('text1:' .. text) end)
            IO.WebSocketDelegate.WebSocketOnMessageDelegate(ws, function(w, text) note('text2:' .. text) end)
            IO.WebSocketDelegate.WebSocketOnBinaryDelegate(ws, function(w, bytes) note('binary:' .. #bytes .. ':' .. bytes:byte(1) .. ':' .. bytes:byte(#bytes)) end)
            IO.WebSocketDelegate.WebSocketOnClosedDelegate(ws, function(w, code, text) note('closed:' .. tostring(code) .. ':' .. text) end)
            IO.WebSocketDelegate.WebSocketOnErrorDelegate(ws, function(w, text) note('error') end)
            IO.WebSocketDelegate.WebSocketOnErrorDescDelegate(ws, function(w, text) note('desc') end)
        end";

    private static string[] Seen(LuaNet net) => net.Strings("seen");

    [Fact]
    public void Text_and_bytes_echo_back_to_every_bound_function_and_close_reports_the_code() => LuaNet.Within(net =>
    {
        var server = net.Track(LuaNet.Await(WebSocketTestServer.StartAsync()));
        net.Run(Bind);
        net.Run($"ws = IO.WebSocketDelegate.CreateWebSocket('{server.Url("/echo")}') bind(ws) IO.WebSocketDelegate.Open(ws)");
        Assert.True(net.StepUntil(() => Seen(net).Length >= 1));
        Assert.Equal("open:true", Seen(net)[0]);
        net.Run("IO.WebSocketDelegate.Send(ws, 'hello')");
        Assert.True(net.StepUntil(() => Seen(net).Length >= 3));
        Assert.Equal(["open:true", "text1:hello", "text2:hello"], Seen(net));
        // Raw bytes from a byte buffer go out as one binary message (zeros included).
        var data = new byte[70000];
        // Marks at both ends of otherwise zero data show in the echo that the 70000 bytes came
        // back whole and were not cut at a zero.
        data[0] = 7;
        data[^1] = 9;
        IO.Tavrin_WebSocketDelegate.Send((IO.HallWebSocket)net.Eval("ws")!, data);
        Assert.True(net.StepUntil(() => Seen(net).Length >= 4));
        Assert.Equal("binary:70000:7:9", Seen(net)[3]);
        net.Run("IO.WebSocketDelegate.Close(ws)");
        Assert.True(net.StepUntil(() => Seen(net).Length >= 5));
        // Steps on after the expected events so that a surplus one, such as a second close, would
        // still be seen.
        net.StepFor(100);
        Assert.Equal(["open:true", "text1:hello", "text2:hello", "binary:70000:7:9", "closed:1000:"], Seen(net));
    });

    [Fact]
    public void A_close_by_the_server_carries_its_code_and_text() => LuaNet.Within(net =>
    {
        var server = net.Track(LuaNet.Await(WebSocketTestServer.StartAsync()));
        net.Run(Bind);
        net.Run($"ws = IO.WebSocketDelegate.CreateWebSocket('{server.Url("/close")}', false, 1000, 5) bind(ws) IO.WebSocketDelegate.Open(ws)");
        Assert.True(net.StepUntil(() => Seen(net).Length >= 2));
        net.StepFor(100);
        Assert.Equal(["open:true", "closed:4000:bye"], Seen(net));
    });

    [Fact]
    public void A_refused_connect_raises_the_error_events_and_no_close() => LuaNet.Within(net =>
    {
        int port;
        using (var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            // Bound but never listening, then closed: a connect to this port is refused.
            l.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)l.LocalEndPoint!).Port;
        }
        net.Run(Bind);
        net.Run($"ws = IO.WebSocketDelegate.CreateWebSocket('ws://127.0.0.1:{port}/x') bind(ws) IO.WebSocketDelegate.Open(ws)");
        Assert.True(net.StepUntil(() => Seen(net).Length >= 2));
        // Close and Send on a socket that has already failed must be accepted quietly and add no
        // event.
        net.Run("IO.WebSocketDelegate.Close(ws) IO.WebSocketDelegate.Send(ws, 'late')");
        net.StepFor(200);
        Assert.Equal(["desc", "error"], Seen(net));
    });

    [Fact]
    public void A_message_above_the_cap_ends_the_socket_with_an_error() => LuaNet.Within(net =>
    {
        var server = net.Track(LuaNet.Await(WebSocketTestServer.StartAsync()));
        net.Run(Bind);
        net.Run($"ws = IO.WebSocketDelegate.CreateWebSocket('{server.Url("/echo")}') bind(ws)");
        var ws = (IO.HallWebSocket)net.Eval("ws")!;
        // Set from C# between creation and Open, so it already holds for the first message.
        ws.MaxMessageBytes = 1000;
        net.Run("IO.WebSocketDelegate.Open(ws)");
        Assert.True(net.StepUntil(() => Seen(net).Length >= 1));
        // One byte over the cap. The socket then ends with desc and error only, with no closed
        // event after them.
        ws.Send(new byte[1001]);
        Assert.True(net.StepUntil(() => Seen(net).Length >= 3));
        net.StepFor(100);
        Assert.Equal(["open:true", "desc", "error"], Seen(net));
    });

    [Fact]
    public void Ping_settings_follow_the_arguments_and_a_missing_socket_does_nothing() => LuaNet.Within(net =>
    {
        // The frequency argument counts only when pings are turned on: a keeps 1234, while b
        // passes 1234 with false and gets the same 5000 as c, which passes nothing. None of the
        // three is opened, so their addresses are not contacted.
        net.Run("a = IO.WebSocketDelegate.CreateWebSocket('ws://127.0.0.1:1/a', true, 1234, 0) " +
                "b = IO.WebSocketDelegate.CreateWebSocket('ws://127.0.0.1:1/b', false, 1234, 99) " +
                "c = IO.WebSocketDelegate.CreateWebSocket('ws://127.0.0.1:1/c')");
        var a = (IO.HallWebSocket)net.Eval("a")!;
        var b = (IO.HallWebSocket)net.Eval("b")!;
        var c = (IO.HallWebSocket)net.Eval("c")!;
        Assert.Equal((true, 1234), (a.StartPingThread, a.PingFrequency));
        Assert.Equal((false, 5000), (b.StartPingThread, b.PingFrequency));
        Assert.Equal((false, 5000), (c.StartPingThread, c.PingFrequency));
        net.Run("IO.WebSocketDelegate.Open(nil) IO.WebSocketDelegate.Close(nil) IO.WebSocketDelegate.Send(nil, 'x') " +
                "IO.WebSocketDelegate.WebSocketOnOpenDelegate(nil, function() end)");
        // pcall turns the error for the bad address into ok = false, so the script itself goes on.
        net.Run("ok, err = pcall(IO.WebSocketDelegate.CreateWebSocket, 'no url')");
        Assert.Equal(false, net.Eval("ok"));
    });
}
