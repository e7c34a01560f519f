namespace wexo;

/// <summary>Extracts frame bodies (the count byte and the slice) from a session's receive buffer.</summary>
public sealed class Extractor
{
    public ushort PackageMaxSize { get; }

    private bool _headerExtracted;
    private ushort _packageLen;
    private byte[]? _body;
    private ushort _alreadyExtractedLen;

    public Queue<byte[]> Packages { get; } = new();

    /// <summary>Frame bodies extracted so far.</summary>
    public long Count { get; private set; }

    /// <summary>True while a frame's body is being collected across reads.</summary>
    public bool InFrame => _headerExtracted;

    public Extractor(ushort packageMaxSize) => PackageMaxSize = packageMaxSize;

    /// <summary>Extracts every complete frame body of the buffer into <see cref="Packages"/>.</summary>
    public PackerError Process(CircularBuffer buffer)
    {
        while (true)
        {
            var r = Next(buffer, out var body);
            if (r != PackerError.Success) return r;
            Packages.Enqueue(body.ToArray());
        }
    }

    /// <summary>
    /// Extracts the next complete frame body. A frame that lies whole in the buffer is handed out
    /// where it lies, without a copy: <paramref name="body"/> then stays valid only until the
    /// buffer is written or arranged again. A frame that arrives in pieces is collected in an array
    /// of its own. Returns <see cref="PackerError.Running"/> when the buffer holds no whole frame.
    /// </summary>
    public PackerError Next(CircularBuffer buffer, out ReadOnlySpan<byte> body)
    {
        body = default;
        if (!_headerExtracted)
        {
            if (buffer.ReadableSize < 2) return PackerError.Running;
            var span = buffer.Readable;
            int len = span[0] | (span[1] << 8);
            if (len > PackageMaxSize)
            {
                Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", len, PackageMaxSize);
                return PackerError.Failed;
            }
            if (span.Length >= 2 + len)
            {
                body = span.Slice(2, len);
                buffer.MoveByRead(2 + len);
                Count++;
                return PackerError.Success;
            }
            var h = ProcessHeader(buffer);
            if (h != PackerError.Success) return h;
        }
        if (ProcessBody(buffer) == PackerError.Running) return PackerError.Running;
        body = _body;
        Count++;
        Reset();
        return PackerError.Success;
    }

    private PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < 2) return PackerError.Running;
        var span = buffer.Readable;
        _packageLen = (ushort)(span[0] | (span[1] << 8));
        if (_packageLen > PackageMaxSize)
        {
            Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", _packageLen, PackageMaxSize);
            return PackerError.Failed;
        }
        _body = new byte[_packageLen];
        _alreadyExtractedLen = 0;
        buffer.MoveByRead(2);
        _headerExtracted = true;
        return PackerError.Success;
    }

    private PackerError ProcessBody(CircularBuffer buffer)
    {
        int n = Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        if (n > 0)
        {
            buffer.Readable[..n].CopyTo(_body.AsSpan(_alreadyExtractedLen));
            buffer.MoveByRead(n);
            _alreadyExtractedLen = (ushort)(_alreadyExtractedLen + n);
        }
        return _alreadyExtractedLen == _packageLen ? PackerError.Success : PackerError.Running;
    }

    public void Reset()
    {
        _headerExtracted = false;
        _packageLen = 0;
        _body = null;
        _alreadyExtractedLen = 0;
    }
}
