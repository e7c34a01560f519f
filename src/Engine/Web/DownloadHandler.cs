using System.Text;

namespace Tavrin.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The request calls these methods on the main
/// thread, in order: <see cref="ReceiveContentLength"/> once when the length is announced, then
/// <see cref="ReceiveData"/> for each received chunk, then <see cref="CompleteContent"/> when the
/// whole body arrived. Subclass it to stream a body somewhere else (a file, a parser).
/// </summary>
public class DownloadHandler : IDisposable
{
    private readonly byte[]? _receiveBuffer;

    /// <summary>A handler that receives chunks in fresh arrays of up to 64 KiB.</summary>
    public DownloadHandler() { }

    /// <summary>
    /// A handler with a preallocated receive buffer: every chunk is handed over inside this buffer
    /// (at most its length at a time), so a streaming download allocates nothing per chunk.
    /// </summary>
    public DownloadHandler(byte[] receiveBuffer)
    {
        ArgumentNullException.ThrowIfNull(receiveBuffer);
        if (receiveBuffer.Length == 0) throw new ArgumentException("the receive buffer must not be empty", nameof(receiveBuffer));
        _receiveBuffer = receiveBuffer;
    }

    internal byte[]? ReceiveBuffer => _receiveBuffer;
    internal int ChunkSize => _receiveBuffer?.Length ?? 64 * 1024;

    public bool IsDone { get; internal set; }
    public bool IsDisposed { get; private set; }

    /// <summary>The body length as announced by the peer (the Content-Length header; for files, the bytes to be read).</summary>
    public virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>One chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. Return false to stop the transfer.</summary>
    public virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The whole body arrived.</summary>
    public virtual void CompleteContent() { }

    /// <summary>The received body, for handlers that keep it; empty otherwise.</summary>
    public virtual byte[] Data => Array.Empty<byte>();

    /// <summary>The received body as UTF-8 text (a byte-order mark is dropped).</summary>
    public virtual string Text => Utf8Text.Decode(Data);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the handler holds (files, buffers). Called once.</summary>
    protected virtual void OnDispose() { }
}

/// <summary>Keeps the whole body in memory (the default handler of a request).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _body = new();
    private byte[]? _data;

    public override void ReceiveContentLength(long contentLength)
    {
        // Pre-size for a sane announced length; a lying peer only costs a later resize.
        if (contentLength > 0 && contentLength <= 64L << 20 && _body.Length == 0) _body.Capacity = (int)contentLength;
    }

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        _body.Write(data, 0, dataLength);
        _data = null;
        return true;
    }

    public override byte[] Data => _data ??= _body.ToArray();

    protected override void OnDispose()
    {
        _body = new MemoryStream();
        _data = null;
    }
}
