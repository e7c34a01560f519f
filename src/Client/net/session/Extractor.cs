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

    public Extractor(ushort packageMaxSize) => PackageMaxSize = packageMaxSize;

    public PackerError Process(CircularBuffer buffer)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                var h = ProcessHeader(buffer);
                if (h != PackerError.Success) return h;
            }
            if (ProcessBody(buffer) == PackerError.Running) return PackerError.Running;
            Packages.Enqueue(_body!);
            Count++;
            Reset();
        }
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
