namespace wexo;

/// <summary>
/// Puts session messages together from a byte stream of frames that arrives in pieces of any size
/// (WebSocket messages, say), with the checks the TCP session makes: a frame's length field is
/// 1 to 4096, its count byte is not 0, and each next frame of a message counts one less than the
/// one before, so a peer can neither splice two messages nor grow one past what it announced.
/// </summary>
public sealed class MessageAssembler
{
    private byte[] _pending = new byte[Packer.FrameHeaderSize + Packer.SliceSize];
    private int _pendingLength;
    private byte[]? _message;
    private int _messageLength;
    private int _expected;

    /// <summary>Why the stream was refused; empty while it is sound.</summary>
    public string? Error { get; private set; }

    /// <summary>True while a message has begun and its last frame is still to come.</summary>
    public bool InMessage => _message is not null;

    /// <summary>
    /// Takes the next bytes of the stream and hands each message completed by them to
    /// <paramref name="onMessage"/>. False (and <see cref="Error"/> set) once the stream broke a
    /// rule; nothing more is taken after that.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> bytes, Action<byte[]> onMessage)
    {
        if (Error is not null) return false;
        while (true)
        {
            // Frame header and body are gathered in _pending until the frame is whole.
            if (_pendingLength < 2)
            {
                int take = Math.Min(2 - _pendingLength, bytes.Length);
                bytes[..take].CopyTo(_pending.AsSpan(_pendingLength));
                _pendingLength += take;
                bytes = bytes[take..];
                if (_pendingLength < 2) return true;
            }
            int len = _pending[0] | (_pending[1] << 8);
            if (len == 0 || len > Packer.PackageMaxSize)
                return Refuse($"frame length {len} outside 1..{Packer.PackageMaxSize}");
            int need = 2 + len - _pendingLength;
            int n = Math.Min(need, bytes.Length);
            bytes[..n].CopyTo(_pending.AsSpan(_pendingLength));
            _pendingLength += n;
            bytes = bytes[n..];
            if (_pendingLength < 2 + len) return true;
            _pendingLength = 0;
            if (!TakeFrame(_pending.AsSpan(2, len), onMessage)) return false;
            if (bytes.IsEmpty) return true;
        }
    }

    private bool TakeFrame(ReadOnlySpan<byte> body, Action<byte[]> onMessage)
    {
        int remaining = body[0];
        if (remaining == 0) return Refuse("frame count 0");
        if (_expected != 0 && remaining != _expected)
            return Refuse($"frame count {remaining} where {_expected} was due");
        var slice = body[1..];
        if (remaining == 1 && _message is null)
        {
            onMessage(slice.ToArray());
            return true;
        }
        _message ??= new byte[remaining * Packer.SliceSize];
        slice.CopyTo(_message.AsSpan(_messageLength));
        _messageLength += slice.Length;
        _expected = remaining - 1;
        if (remaining != 1) return true;
        var whole = _message.AsSpan(0, _messageLength).ToArray();
        Reset();
        onMessage(whole);
        return true;
    }

    private bool Refuse(string why)
    {
        Error = why;
        return false;
    }

    private void Reset()
    {
        _message = null;
        _messageLength = 0;
        _expected = 0;
    }

    /// <summary>Forgets a message in progress and any refusal: a new connection starts clean.</summary>
    public void Clear()
    {
        Reset();
        Error = null;
        _pendingLength = 0;
    }
}
