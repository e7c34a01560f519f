/*
 * Shares items between threads by running each push, pop and count under the same private lock.
 */
namespace wexo;

/// <summary>A last-in first-out stack guarded by one lock.</summary>
public sealed class ConcurrentStack<T>
{
    private readonly object _lock = new();
    private readonly Stack<T> _items = new();

    public int Count { get { lock (_lock) return _items.Count; } }

    public void Push(T item)
    {
        lock (_lock) _items.Push(item);
    }

    public bool TryPop(out T item)
    {
        lock (_lock)
        {
            // Testing and popping under one lock keeps another thread from emptying the stack in
            // between.
            if (_items.Count > 0)
            {
                item = _items.Pop();
                return true;
            }
        }
        item = default!;
        return false;
    }
}
