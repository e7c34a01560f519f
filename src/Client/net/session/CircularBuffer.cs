namespace wexo;

/// <summary>
/// The receive buffer of a session: readable bytes are [Head, Tail), writable space [Tail, Capacity).
/// A linear buffer that is compacted by <see cref="Arrange"/>.
/// </summary>
public sealed class CircularBuffer
{
    public byte[] Buffer { get; private set; }
    public int Capacity { get; private set; }
    public int Head { get; private set; }
    public int Tail { get; private set; }

    public CircularBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
        Buffer = new byte[capacity];
    }

    public int ReadableSize => Tail - Head;
    public int WritableSize => Capacity - Tail;

    /// <summary>True when less than a fifth of the buffer is free for writing.</summary>
    public bool Overload => Capacity * 0.2f > WritableSize;

    public ReadOnlySpan<byte> Readable => Buffer.AsSpan(Head, Tail - Head);

    public bool MoveByRead(int len)
    {
        if (len < 0 || ReadableSize < len) return false;
        Head += len;
        return true;
    }

    public bool MoveByWrite(int len)
    {
        if (len < 0 || WritableSize < len)
        {
            Logger.Ins.Error("No enough space to write!");
            return false;
        }
        Tail += len;
        return true;
    }

    /// <summary>Moves the readable bytes into a new array of <paramref name="capacity"/> bytes, at its start.</summary>
    public void Resize(int capacity)
    {
        int readable = ReadableSize;
        if (capacity < readable) throw new ArgumentOutOfRangeException(nameof(capacity), "The readable bytes would not fit.");
        var bigger = new byte[capacity];
        Array.Copy(Buffer, Head, bigger, 0, readable);
        Buffer = bigger;
        Capacity = capacity;
        Head = 0;
        Tail = readable;
    }

    public void Arrange()
    {
        int readable = ReadableSize;
        if (readable > 0 && Head > 0) Array.Copy(Buffer, Head, Buffer, 0, readable);
        Head = 0;
        Tail = readable;
    }
}
