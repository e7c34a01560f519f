using System.Net.Sockets;

namespace wexo;

/// <summary>Keeps up to <see cref="MaxIdle"/> idle send records so bursts of sends reuse them.</summary>
public sealed class SocketAsyncEventArgsPool
{
    public const int MaxIdle = 128;

    public static SocketAsyncEventArgsPool Ins { get; } = new();

    private readonly ConcurrentStack<SocketAsyncEventArgs> _items = new();

    public int Count => _items.Count;

    public SocketAsyncEventArgs Pop() => _items.TryPop(out var e) ? e : new SocketAsyncEventArgs();

    public void Push(SocketAsyncEventArgs e)
    {
        e.UserToken = null;
        try
        {
            e.BufferList = null;
            e.SetBuffer(null, 0, 0);
        }
        catch (InvalidOperationException)
        {
            // Still in use by an operation: never hand it out again.
            e.Dispose();
            return;
        }
        if (_items.Count >= MaxIdle)
        {
            e.Dispose();
            return;
        }
        _items.Push(e);
    }
}
