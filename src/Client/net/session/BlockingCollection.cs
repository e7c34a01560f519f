namespace wexo;

/// <summary>A locked first-in first-out queue whose taker can wait a bounded time for the next item.</summary>
public sealed class BlockingCollection<T>
{
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    private readonly AutoResetEvent _event = new(false);

    public int Count { get { lock (_lock) return _items.Count; } }

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _event.Set();
        }
    }

    /// <summary>Takes the oldest item when there is one; never waits.</summary>
    public bool Take(out T item)
    {
        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                return true;
            }
        }
        item = default!;
        return false;
    }

    /// <summary>Takes the oldest item, waiting at most <paramref name="period"/> ms for one to arrive.</summary>
    public bool TryTake(out T item, int period)
    {
        if (Take(out item)) return true;
        if (_event.WaitOne(period)) return Take(out item);
        return false;
    }
}
