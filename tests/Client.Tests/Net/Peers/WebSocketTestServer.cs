/*
 * StartAsync maps the routes, starts Kestrel on a port the system picks and returns the instance
 * that the "/session" route works with. For each session connection, Session publishes a Peer,
 * gathers fragments into whole WebSocket messages, records them raw, splits them with Join and
 * answers through the Peer. Tests read the channels to see what arrived and use the Peer to act as
 * the server. ErrorCode, IgnorePings and IgnoreRequests are read for each message, so a change
 * also affects open connections.
 */
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// Kestrel on 127.0.0.1 (optionally TLS) with WebSocket routes: "/session" speaks the session
/// protocol (answers requests with <see cref="ErrorCode"/> and the same data, pings with pongs),
/// "/echo" sends every message back as it came, "/close" closes at once with 4000 "bye".
/// </summary>
public sealed class WebSocketTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Raised with Interlocked, since connections may arrive on several threads at once.
    /// </summary>
    private int _accepted;

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Session connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public ushort ErrorCode { get; set; }
    public bool IgnorePings { get; set; }
    public bool IgnoreRequests { get; set; }

    /// <summary>Every session message received, whole (frames joined), in order.</summary>
    public Channel<byte[]> Received { get; } = Channel.CreateUnbounded<byte[]>();

    /// <summary>The raw binary WebSocket messages of the session route, as they came.</summary>
    public Channel<byte[]> RawMessages { get; } = Channel.CreateUnbounded<byte[]>();

    public Channel<Peer> Connections { get; } = Channel.CreateUnbounded<Peer>();

    private WebSocketTestServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public static async Task<WebSocketTestServer> StartAsync(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            if (certificate is not null) l.UseHttps(certificate);
        }));
        var app = builder.Build();
        // Without this middleware IsWebSocketRequest stays false and each route would answer 400.
        app.UseWebSockets();
        // The route needs the instance, but the instance needs the port, which is known only after
        // the start. The lambda captures the variable and not its value, so it sees the later
        // assignment; callers learn the port from the returned instance.
        WebSocketTestServer? self = null;
        app.Map("/session", async context => await self!.Session(context));
        app.Map("/echo", Echo);
        app.Map("/close", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
            using var ws = await context.WebSockets.AcceptWebSocketAsync();
            // 4000 is in the range left to applications and has no enum name, hence the cast.
            // CloseAsync also waits for the client's close frame.
            await ws.CloseAsync((WebSocketCloseStatus)4000, "bye", CancellationToken.None);
        });
        await app.StartAsync();
        // Read after the start, when the address holds the real port in place of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        self = new WebSocketTestServer(app, (certificate is null ? "ws" : "wss") + "://127.0.0.1:" + uri.Port);
        return self;
    }

    private static async Task Echo(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        // 65,536 bytes per read; a longer message comes in several reads and is gathered until
        // EndOfMessage.
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, context.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // Hands the client's own code and text back, with NormalClosure when no code
                    // came.
                    await ws.CloseOutputAsync(r.CloseStatus ?? WebSocketCloseStatus.NormalClosure, r.CloseStatusDescription, CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                // Keeps the message type, so text comes back as text and binary as binary.
                await ws.SendAsync(message.ToArray(), r.MessageType, true, context.RequestAborted);
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    private async Task Session(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        // Counted before the Peer is published, so Accepted already includes a connection that
        // NextConnectionAsync returns.
        Interlocked.Increment(ref _accepted);
        var peer = new Peer(ws);
        Connections.Writer.TryWrite(peer);
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, context.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // Set before the close is answered, so a test can await the client's code
                    // whatever happens to the reply.
                    peer.ClosedByClient.TrySetResult(r.CloseStatus);
                    // The state is CloseReceived only when the client closed first. After
                    // Peer.CloseAsync has sent a close frame, the client's reply makes it Closed,
                    // and a second close frame would be an error.
                    if (ws.State == WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(r.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var raw = message.ToArray();
                // Emptied only after the copy above, ready for the next message.
                message.SetLength(0);
                RawMessages.Writer.TryWrite(raw);
                foreach (var m in Join(raw))
                {
                    // Recorded before the answer is chosen, so messages that are ignored or of
                    // another type reach the tests too.
                    Received.Writer.TryWrite(m);
                    // The first byte is the type, and the length checks guard the bytes read after
                    // it. The request 1, 5, 0, 9 is answered with number 5 and data 9; one of
                    // exactly 3 bytes is answered with empty data.
                    byte[]? answer = m[0] switch
                    {
                        1 when !IgnoreRequests && m.Length >= 3 => Wire.Response(m[1] | (m[2] << 8), ErrorCode, m[3..]),
                        3 when !IgnorePings && m.Length >= 2 => Wire.Pong(m[1]),
                        _ => null,
                    };
                    // Sent through the Peer because a WebSocket allows one send at a time and the
                    // test may be sending as well.
                    if (answer is not null) await peer.SendMessageAsync(answer);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The connection ended without a readable close, so null releases anyone awaiting the
            // result; a code set earlier stays.
            peer.ClosedByClient.TrySetResult(null);
        }
    }

    /// <summary>The messages of one binary WebSocket message: its frames joined by their counts.</summary>
    public static List<byte[]> Join(byte[] raw)
    {
        var messages = new List<byte[]>();
        var current = new List<byte>();
        int i = 0;
        // A frame needs 3 header bytes, so one or two bytes left at the end are ignored.
        while (i + 3 <= raw.Length)
        {
            // The length, low byte first, counts the remaining byte but not its own two. For 3, 0,
            // 1, 10, 11 it is 3, so the slice is the 2 bytes 10 and 11, and i moves on by 2 + 3 =
            // 5.
            int len = raw[i] | (raw[i + 1] << 8);
            int remaining = raw[i + 2];
            current.AddRange(raw.AsSpan(i + 3, len - 1).ToArray());
            i += 2 + len;
            // A count of 1 marks a message's last frame. Slices with higher counts wait in
            // current, and a message whose last frame is absent from raw is not returned.
            if (remaining == 1)
            {
                messages.Add(current.ToArray());
                current.Clear();
            }
        }
        return messages;
    }

    public async Task<byte[]> NextReceivedAsync(Func<byte[], bool>? match = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var m = await Received.Reader.ReadAsync(cts.Token);
            // Messages that do not match are consumed, and the 10 seconds cover the whole search.
            if (match is null || match(m)) return m;
        }
    }

    public async Task<Peer> NextConnectionAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Connections.Reader.ReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // An open session can hold up the stop, so it gets 5 seconds; whatever it throws, the host
        // is still disposed.
        try { await _app.StopAsync(stop.Token); } catch (Exception) { }
        await _app.DisposeAsync();
    }

    /// <summary>The server end of one session connection.</summary>
    public sealed class Peer
    {
        private readonly WebSocket _ws;
        /// <summary>
        /// One permit, shared by data and close frames, so that they go out one after another.
        /// </summary>
        private readonly SemaphoreSlim _send = new(1, 1);

        public TaskCompletionSource<WebSocketCloseStatus?> ClosedByClient { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Peer(WebSocket ws) => _ws = ws;

        /// <summary>Sends raw bytes as one binary WebSocket message.</summary>
        public async Task SendRawAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary)
        {
            // Taken outside the try, so Release runs only when the permit was obtained.
            await _send.WaitAsync();
            try { await _ws.SendAsync(bytes, type, true, CancellationToken.None); }
            finally { _send.Release(); }
        }

        /// <summary>Sends one session message, all its frames in one binary WebSocket message.</summary>
        public Task SendMessageAsync(byte[] message) => SendRawAsync(Wire.Frames(message));

        public async Task CloseAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string text = "")
        {
            await _send.WaitAsync();
            // Sends the close frame without waiting for a reply; the receive loop in Session picks
            // that up and completes ClosedByClient.
            try { await _ws.CloseOutputAsync(status, text, CancellationToken.None); }
            finally { _send.Release(); }
        }

        /// <summary>
        /// Drops the connection with no close handshake; the receive pending in Session then fails
        /// and ClosedByClient completes with null.
        /// </summary>
        public void Abort() => _ws.Abort();
    }
}
