namespace wexo;

/// <summary>A locked first-in first-out queue whose taker can wait a bounded time for the next item.</summary>
public sealed class BlockingCollection<T>
{
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    // Set while items wait; a taker spins briefly on it before it blocks, which keeps the hand-off
    // from other threads to the network loop in the microseconds.
    private readonly ManualResetEventSlim _event = new(false, 200);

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
                if (_items.Count == 0) _event.Reset();
                return true;
            }
            _event.Reset();
        }
        item = default!;
        return false;
    }

    /// <summary>Takes the oldest item, waiting at most <paramref name="period"/> ms for one to arrive.</summary>
    public bool TryTake(out T item, int period)
    {
        if (Take(out item)) return true;
        if (_event.Wait(period)) return Take(out item);
        return false;
    }
}
