using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using HallFramework;

/// <summary>
/// The game-server connection: length-prefixed command frames over one TCP connection. Every
/// frame that arrives and every connection event is posted to the main-thread message queue under
/// the name "Socket" as (this client, code, body or nothing). Connect, read and write complete on
/// socket threads; a short thread per attempt watches the connect time-out. Each attempt has its
/// own connection object, and a completion acts only while its connection is still the current
/// one, so a late callback of an abandoned attempt can never touch a newer connection.
/// Destroying the client (disposing it, or the collector finalizing it) closes its connection and
/// lets go of its buffers; a destroyed client starts no new attempt.
/// </summary>
public class Tavrin_SocketClient : IDisposable
{
    public const int CMD_GAME_DATA = 1039;
    public const int CMD_VOICE_DATA = 10147;
    public const int HEAD_BASE_LEN = 11;
    public const int MAX_READ = 8192;

    /// <summary>The target type whose header carries a 32-bit server id and a 32-bit command.</summary>
    public const int GameDataTargetType = 39;

    /// <summary>Header length of the target type 39 form.</summary>
    public const int GameDataHeadLen = 15;

    /// <summary>Event codes posted instead of a command.</summary>
    public static class Protocal
    {
        public const int Connect = -1;
        public const int Exception = -2;
        public const int Disconnect = -3;
    }

    /// <summary>Default cap on one frame's length field: 4 MiB.</summary>
    public const int DefaultMaxFrameLength = 4 * 1024 * 1024;

    /// <summary>
    /// Longest frame (header and body) accepted from the server. A longer length field closes the
    /// connection and reports code -2 instead of buffering what the server announces.
    /// </summary>
    public static int MaxFrameLength = DefaultMaxFrameLength;

    /// <summary>Default cap on bytes handed to the socket and not yet sent: 8 MiB.</summary>
    public const long DefaultMaxPendingSendBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Bytes that may wait to be sent on one connection. A server that stops reading would otherwise
    /// make every later frame pile up in memory; over the cap the connection closes and reports -2.
    /// </summary>
    public static long MaxPendingSendBytes = DefaultMaxPendingSendBytes;

    /// <summary>Milliseconds a connect may take before it is reported as timed out.</summary>
    internal static int ConnectTimeoutMs = 10000;

    private const int SocketTimeoutMs = 10000;

    public int iSocketPort;
    public string iSocketAddress = string.Empty;

    /// <summary>-1 at construction and at every attempt's start, 1 when the connect found the connection up, 0 when down.</summary>
    public int ConnectionStatus = -1;

    private static volatile Tavrin_SocketClient? _SocketClient;
    private static readonly object mConnLock = new();

    private volatile Connection? client;
    private int _attempts;
    private int _destroyed;
    private long _peakBuffered;

    /// <summary>The most memory the received-but-uncut bytes have taken on this client (tests watch the bound).</summary>
    internal long PeakBufferedBytes => Interlocked.Read(ref _peakBuffered);

    /// <summary>One connection attempt and, once up, its connection and read state.</summary>
    private sealed class Connection
    {
        public Connection(Socket socket, int attempt)
        {
            Socket = socket;
            Attempt = attempt;
        }

        public readonly Socket Socket;
        public readonly int Attempt;
        public readonly byte[] byteBuffer = new byte[MAX_READ];
        /// <summary>Received bytes not yet cut into frames.</summary>
        public MemoryStream memStream = new();
        public SocketAsyncEventArgs? onReadAsyncResult;
        public NetworkStream? outStream;
        /// <summary>Set under mConnLock once the connect callback, the time-out or a close has decided the attempt.</summary>
        public bool Settled;
        public volatile bool Up;
        public int Closed;
        /// <summary>Bytes of frames whose write has not completed yet.</summary>
        public long PendingSendBytes;
    }

    public Tavrin_SocketClient()
    {
        _SocketClient = this;
    }

    /// <summary>The current instance.</summary>
    public static Tavrin_SocketClient? GetSocketClient() => _SocketClient;

    public static void SetSocketClient(Tavrin_SocketClient? socketClient) => _SocketClient = socketClient;

    /// <summary>The collector's last word on a client nobody holds any more: close its connection.</summary>
    ~Tavrin_SocketClient()
    {
        try { Destroy(); }
        catch (Exception) { /* nothing may escape a finalizer */ }
    }

    /// <summary>Closes the connection for good (no event) and releases the read buffers.</summary>
    void IDisposable.Dispose()
    {
        Destroy();
        GC.SuppressFinalize(this);
    }

    /// <summary>True once the client was destroyed.</summary>
    internal bool IsDestroyed => Volatile.Read(ref _destroyed) != 0;

    private void Destroy()
    {
        if (Interlocked.Exchange(ref _destroyed, 1) != 0)
            return;
        Close();
        // A destroyed client is no longer handed out as the current one.
        Interlocked.CompareExchange(ref _SocketClient, null, this);
    }

    /// <summary>True while the current connection is up.</summary>
    public bool IsConnected => client is { Up: true, Closed: 0 };

    /// <summary>Stores the address and port and starts a connection attempt.</summary>
    public void Connect(string addr, int port)
    {
        iSocketAddress = addr ?? string.Empty;
        iSocketPort = port;
        ReConnect();
    }

    /// <summary>Closes the current connection (no event) and starts a new attempt.</summary>
    public void ReConnect()
    {
        Connection? c = null;
        if (IsDestroyed)
        {
            Util.LogError("SocketClient ReConnect: the client was destroyed; no connection is made");
            return;
        }
        try
        {
            Close();
            if (!Util.ParseIpFromHost(iSocketAddress, out var ip) || ip is null)
            {
                OnDisconnected(null, Protocal.Exception, string.Format("Parse ip from {0} failed", iSocketAddress), null);
                return;
            }
            var endPoint = new IPEndPoint(ip, iSocketPort);
            var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = SocketTimeoutMs,
                ReceiveTimeout = SocketTimeoutMs,
                NoDelay = true,
            };
            c = new Connection(socket, Interlocked.Increment(ref _attempts));
            client = c;
            Volatile.Write(ref ConnectionStatus, -1);
            var e = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = c };
            e.Completed += OnConnectCompleted;
            var watcher = new Thread(() => WatchTimeout(c)) { IsBackground = true, Name = "SocketClient connect watch" };
            watcher.Start();
            if (!socket.ConnectAsync(e))
                OnConnectCompleted(socket, e);
        }
        catch (Exception ex)
        {
            Util.Log("Socket ReConnect");
            OnDisconnected(c, Protocal.Exception, null, ex);
        }
    }

    /// <summary>Ends the current connection or attempt without posting an event.</summary>
    public void Close()
    {
        var c = Interlocked.Exchange(ref client, null);
        if (c != null)
            CloseConnection(c);
    }

    /// <summary>Sends one command frame; dropped silently while not connected.</summary>
    public void Send(ushort nCommand, byte[]? msg, byte nTargetType, int nServerID) =>
        Write(BuildFrame(nCommand, msg, nTargetType, nServerID));

    /// <summary>Sends one command frame with a voice body; dropped silently while not connected.</summary>
    public void SendVoice(ushort nCommand, byte[]? msg, byte nTargetType, int nServerID) =>
        Write(BuildFrame(nCommand, msg, nTargetType, nServerID));

    /// <summary>The whole frame: 4-byte length (header and body), header, body.</summary>
    internal static byte[] BuildFrame(ushort nCommand, byte[]? msg, byte nTargetType, int nServerID)
    {
        var body = msg ?? Array.Empty<byte>();
        var head = new Tavrin_ByteBuffer();
        try
        {
            if (nTargetType == GameDataTargetType)
            {
                head.WriteByte(4);
                head.WriteInt(nServerID);
                head.WriteInt(0);
                head.WriteShort(CMD_GAME_DATA);
                head.WriteInt(nCommand);
            }
            else
            {
                head.WriteByte(nTargetType);
                head.WriteShort((ushort)nServerID);
                head.WriteShort(0);
                head.WriteInt(0);
                head.WriteShort(nCommand);
            }
            var header = head.ToBytes();
            var frame = new byte[4 + header.Length + body.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(header.Length + body.Length));
            Buffer.BlockCopy(header, 0, frame, 4, header.Length);
            Buffer.BlockCopy(body, 0, frame, 4 + header.Length, body.Length);
            return frame;
        }
        finally
        {
            head.Close();
        }
    }

    // ------------------------------------------------------------------ connecting

    private void WatchTimeout(Connection c)
    {
        try
        {
            bool timedOut = false;
            lock (mConnLock)
            {
                long deadline = Environment.TickCount64 + ConnectTimeoutMs;
                while (!c.Settled)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0)
                        break;
                    Monitor.Wait(mConnLock, (int)Math.Min(left, int.MaxValue));
                }
                if (!c.Settled)
                {
                    c.Settled = true;
                    timedOut = ReferenceEquals(client, c) && !c.Up && Volatile.Read(ref ConnectionStatus) < 0;
                }
            }
            if (timedOut)
                OnDisconnected(c, Protocal.Exception, "Socket Connect Timeout.", null);
        }
        catch (Exception ex)
        {
            Guarded("connect watch", ex);
        }
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var c = e.UserToken as Connection;
        try
        {
            var error = e.SocketError;
            e.Completed -= OnConnectCompleted;
            e.Dispose();
            if (c is null)
                return;
            bool up;
            lock (mConnLock)
            {
                bool late = c.Settled;
                c.Settled = true;
                Monitor.PulseAll(mConnLock);
                if (late || !ReferenceEquals(client, c))
                {
                    // Abandoned (timed out, closed or replaced): the attempt's socket goes, nothing is reported.
                    CloseConnection(c);
                    return;
                }
                up = error == SocketError.Success && c.Socket.Connected;
                Volatile.Write(ref ConnectionStatus, up ? 1 : 0);
                if (up)
                {
                    c.outStream = new NetworkStream(c.Socket, ownsSocket: false);
                    c.Up = true;
                }
            }
            if (!up)
            {
                if (Interlocked.CompareExchange(ref client, null, c) == c)
                {
                    CloseConnection(c);
                    Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, this, Protocal.Exception, null);
                    Util.Log("SocketErrorCode: connect failed, " + error);
                }
                return;
            }
            Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, this, Protocal.Connect, null);
            StartRead(c);
        }
        catch (Exception ex)
        {
            OnDisconnected(c, Protocal.Exception, null, ex);
        }
    }

    // ------------------------------------------------------------------ reading

    private void StartRead(Connection c)
    {
        try
        {
            var e = c.onReadAsyncResult;
            if (e is null)
            {
                e = new SocketAsyncEventArgs { UserToken = c };
                e.Completed += OnRead;
                c.onReadAsyncResult = e;
            }
            while (true)
            {
                if (!ReferenceEquals(client, c) || Volatile.Read(ref c.Closed) != 0)
                    return;
                e.SetBuffer(c.byteBuffer, 0, MAX_READ);
                if (c.Socket.ReceiveAsync(e))
                    return;
                // Completed at once: handle it here and go on, instead of growing the stack.
                if (!ProcessRead(c, e))
                    return;
            }
        }
        catch (Exception ex)
        {
            OnDisconnected(c, Protocal.Exception, null, ex);
        }
    }

    private void OnRead(object? sender, SocketAsyncEventArgs e)
    {
        var c = e.UserToken as Connection;
        if (c is null)
            return;
        try
        {
            if (ProcessRead(c, e))
                StartRead(c);
        }
        catch (Exception ex)
        {
            OnDisconnected(c, Protocal.Exception, null, ex);
        }
    }

    /// <summary>Handles one finished read; true when the next read should start.</summary>
    private bool ProcessRead(Connection c, SocketAsyncEventArgs e)
    {
        if (!ReferenceEquals(client, c) || Volatile.Read(ref c.Closed) != 0)
            return false;
        if (e.SocketError != SocketError.Success)
        {
            OnDisconnected(c, Protocal.Exception, null, new SocketException((int)e.SocketError));
            return false;
        }
        int n = e.BytesTransferred;
        if (n < 1)
        {
            OnDisconnected(c, Protocal.Disconnect, "bytesRead < 1", null);
            return false;
        }
        string? bad = OnReceive(c, c.byteBuffer, n);
        if (bad != null)
        {
            OnDisconnected(c, Protocal.Exception, bad, null);
            return false;
        }
        Array.Clear(c.byteBuffer);
        return true;
    }

    /// <summary>
    /// Appends the new bytes and cuts every whole frame; keeps a partial frame for the next read.
    /// Returns the reason when the input is refused (a length over the cap, a broken header).
    /// </summary>
    private string? OnReceive(Connection c, byte[] bytes, int length)
    {
        var ms = c.memStream;
        ms.Seek(0, SeekOrigin.End);
        ms.Write(bytes, 0, length);
        if (ms.Capacity > Interlocked.Read(ref _peakBuffered))
            Interlocked.Exchange(ref _peakBuffered, ms.Capacity);
        var data = ms.GetBuffer();
        int total = (int)ms.Length;
        int pos = 0;
        string? bad = null;
        while (total - pos > 3)
        {
            uint frameLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos, 4));
            if (frameLength > (uint)Math.Max(0, MaxFrameLength))
            {
                bad = string.Format("frame length {0} is over the limit of {1} bytes", frameLength, MaxFrameLength);
                break;
            }
            if (total - pos - 4 < frameLength)
                break;
            bad = HandleMessage(c, data, pos + 4, (int)frameLength);
            pos += 4 + (int)frameLength;
            if (bad != null || !ReferenceEquals(client, c))
                break;
        }
        int rest = total - pos;
        if (rest > 0 && pos > 0)
            Buffer.BlockCopy(data, pos, data, 0, rest);
        if (ms.Capacity > 4 * MAX_READ && rest <= MAX_READ)
        {
            // A long frame has gone: give its room back.
            var small = new MemoryStream();
            small.Write(data, 0, rest);
            c.memStream = small;
        }
        else
        {
            ms.SetLength(rest);
        }
        return bad;
    }

    /// <summary>One message (header and body): posts its command and body, or drops it; the reason when it is broken.</summary>
    private string? HandleMessage(Connection c, byte[] data, int offset, int length)
    {
        if (length <= 10)
            return null;
        var span = data.AsSpan(offset, length);
        int command = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(9, 2));
        int bodyStart = HEAD_BASE_LEN;
        if (command == CMD_GAME_DATA)
        {
            if (length < GameDataHeadLen)
                return string.Format("a game data frame of {0} bytes is shorter than its {1}-byte header", length, GameDataHeadLen);
            command = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(11, 4));
            bodyStart = GameDataHeadLen;
        }
        if (command == CMD_VOICE_DATA)
            return null;
        var body = span[bodyStart..].ToArray();
        Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, this, command, body);
        return null;
    }

    // ------------------------------------------------------------------ writing

    private void Write(byte[] frame)
    {
        var c = client;
        if (c is null || !c.Up || Volatile.Read(ref c.Closed) != 0)
            return;
        long pending = Interlocked.Add(ref c.PendingSendBytes, frame.Length);
        if (pending > MaxPendingSendBytes)
        {
            Interlocked.Add(ref c.PendingSendBytes, -frame.Length);
            OnDisconnected(c, Protocal.Exception,
                string.Format("{0} bytes wait to be sent, more than {1}; the server does not read", pending, MaxPendingSendBytes), null);
            return;
        }
        SocketAsyncEventArgs? e = null;
        try
        {
            e = new SocketAsyncEventArgs { UserToken = c };
            e.SetBuffer(frame, 0, frame.Length);
            e.Completed += OnWritten;
            if (!c.Socket.SendAsync(e))
                OnWritten(c.Socket, e);
        }
        catch (Exception ex)
        {
            Interlocked.Add(ref c.PendingSendBytes, -frame.Length);
            e?.Dispose();
            OnDisconnected(c, Protocal.Exception, null, ex);
        }
    }

    private void OnWritten(object? sender, SocketAsyncEventArgs e)
    {
        var c = e.UserToken as Connection;
        try
        {
            if (c != null)
                Interlocked.Add(ref c.PendingSendBytes, -e.Count);
            if (c != null && e.SocketError != SocketError.Success)
                OnDisconnected(c, Protocal.Exception, null, new SocketException((int)e.SocketError));
        }
        catch (Exception ex)
        {
            Guarded("write", ex);
        }
        finally
        {
            e.Completed -= OnWritten;
            e.Dispose();
        }
    }

    // ------------------------------------------------------------------ failures and closing

    /// <summary>
    /// Closes the connection, posts the code and logs the text or exception. For a connection that
    /// is no longer the current one only its own socket is closed: nothing is posted.
    /// </summary>
    private void OnDisconnected(Connection? c, int code, string? text, Exception? ex)
    {
        try
        {
            if (c != null)
            {
                bool current = Interlocked.CompareExchange(ref client, null, c) == c;
                CloseConnection(c);
                if (!current)
                    return;
            }
            else
            {
                Close();
            }
            Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, this, code, null);
            if (ex != null)
            {
                var line = ex.ToString();
                if (ex is SocketException se)
                    line += " SocketErrorCode: " + se.ErrorCode;
                Util.Log(line);
            }
            else
            {
                Util.Log("SocketErrorCode: " + text);
            }
        }
        catch (Exception fail)
        {
            Guarded("report", fail);
        }
    }

    private static void CloseConnection(Connection c)
    {
        if (Interlocked.Exchange(ref c.Closed, 1) != 0)
            return;
        lock (mConnLock)
        {
            c.Settled = true;
            Monitor.PulseAll(mConnLock);
        }
        c.Up = false;
        try
        {
            c.outStream?.Dispose();
            if (c.Socket.Connected)
                c.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception) { /* the peer may have gone already */ }
        try { c.Socket.Close(); }
        catch (Exception) { }
        // The read args may still be in use by a completion that is about to see Closed; they are
        // left to the collector rather than disposed under it.
        c.onReadAsyncResult = null;
        c.outStream = null;
    }

    private static void Guarded(string where, Exception ex)
    {
        try { Util.LogError("SocketClient " + where + ": " + ex.Message); }
        catch (Exception) { }
    }

    public override string ToString() => $"SocketClient({iSocketAddress}:{iSocketPort}, status {Volatile.Read(ref ConnectionStatus)})";
}
