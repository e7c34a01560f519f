using System.Diagnostics;

namespace wexo;

/// <summary>A locked first-in first-out queue whose taker can wait a bounded time for the next item.</summary>
public sealed class BlockingCollection<T>
{
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    // Items waiting, readable without the lock so that an empty poll or a spinning taker costs no lock.
    private volatile int _count;
    // Takers blocked in Monitor.Wait; an Add pulses the lock only when there is one, so a producer
    // that feeds a busy taker pays no wake-up.
    private int _waiters;

    public int Count => _count;

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _count = _items.Count;
            if (_waiters > 0) System.Threading.Monitor.Pulse(_lock);
        }
    }

    /// <summary>Takes the oldest item when there is one; never waits.</summary>
    public bool Take(out T item)
    {
        if (_count > 0)
        {
            lock (_lock)
            {
                if (_items.Count > 0)
                {
                    item = _items.Dequeue();
                    _count = _items.Count;
                    return true;
                }
            }
        }
        item = default!;
        return false;
    }

    /// <summary>Takes the oldest item, waiting at most <paramref name="period"/> ms for one to arrive.</summary>
    public bool TryTake(out T item, int period) => TryTake(out item, period, 0);

    /// <summary>
    /// Takes the oldest item, waiting at most <paramref name="period"/> ms for one to arrive. The first
    /// <paramref name="spinMicroseconds"/> of the wait are spent spinning on the count instead of
    /// sleeping, so an item that follows soon is taken without a kernel wake-up.
    /// </summary>
    public bool TryTake(out T item, int period, int spinMicroseconds)
    {
        if (Take(out item)) return true;
        if (period <= 0) return false;
        long start = Stopwatch.GetTimestamp();
        if (spinMicroseconds > 0)
        {
            long spinUntil = start + spinMicroseconds * Stopwatch.Frequency / 1_000_000;
            do
            {
                Thread.SpinWait(20);
                if (_count > 0 && Take(out item)) return true;
            }
            while (Stopwatch.GetTimestamp() < spinUntil);
        }
        long deadline = start + period * Stopwatch.Frequency / 1000;
        lock (_lock)
        {
            while (_items.Count == 0)
            {
                long left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (left <= 0) break;
                _waiters++;
                try { System.Threading.Monitor.Wait(_lock, (int)Math.Min(left, int.MaxValue)); }
                finally { _waiters--; }
            }
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                _count = _items.Count;
                return true;
            }
        }
        item = default!;
        return false;
    }
}
