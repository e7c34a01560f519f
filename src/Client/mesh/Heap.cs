/// <summary>An element of a <see cref="Heap{T}"/>: the heap keeps its current array position here.</summary>
public interface IHeapNode
{
    int HeapIndex { get; set; }
}

/// <summary>
/// A binary heap over a growable array whose elements know their own position, so an element
/// whose key changed is moved to its new place in O(log n) (<see cref="ModifyValue"/>). The order
/// is given by a comparison: a min-heap puts the smallest element on top, a max-heap the largest.
/// Elements with equal keys are never swapped.
/// </summary>
public class Heap<T> where T : class, IHeapNode, IComparable<T>
{
    private readonly List<T> _items;

    /// <summary>True when the first argument belongs above the second.</summary>
    protected readonly Func<T, T, bool> Compare;

    protected Heap(Func<T, T, bool> compare, List<T>? initial = null)
    {
        Compare = compare;
        _items = initial ?? new List<T>();
        for (int i = 0; i < _items.Count; i++) _items[i].HeapIndex = i;
        for (int i = _items.Count / 2; i >= 0; i--) Heapify(i);
    }

    public static Heap<T> CreateMinHeap() => new(Smaller);
    public static Heap<T> CreateMinHeap(List<T> initial) => new(Smaller, initial ?? throw new ArgumentNullException(nameof(initial)));
    public static Heap<T> CreateMaxHeap() => new(Larger);
    public static Heap<T> CreateMaxHeap(List<T> initial) => new(Larger, initial ?? throw new ArgumentNullException(nameof(initial)));

    private static bool Smaller(T a, T b) => a.CompareTo(b) < 0;
    private static bool Larger(T a, T b) => a.CompareTo(b) > 0;

    public int Size => _items.Count;

    public T Top => _items.Count > 0 ? _items[0] : throw new InvalidOperationException("Heap underflow");

    public static int Parent(int i) => (i - 1) / 2;
    public static int Left(int i) => 2 * i + 1;
    public static int Right(int i) => 2 * i + 2;

    protected void Swap(int i, int j)
    {
        (_items[i], _items[j]) = (_items[j], _items[i]);
        _items[i].HeapIndex = i;
        _items[j].HeapIndex = j;
    }

    /// <summary>Sifts the element at <paramref name="i"/> down until neither child belongs above it.</summary>
    protected virtual void Heapify(int i)
    {
        int size = _items.Count;
        while (true)
        {
            int best = i, l = Left(i), r = Right(i);
            if (l < size && Compare(_items[l], _items[i])) best = l;
            if (r < size && Compare(_items[r], _items[best])) best = r;
            if (best == i) return;
            Swap(i, best);
            i = best;
        }
    }

    public void Insert(T val)
    {
        ArgumentNullException.ThrowIfNull(val);
        _items.Add(val);
        val.HeapIndex = _items.Count - 1;
        ModifyValue(_items.Count - 1, val);
    }

    /// <summary>Stores <paramref name="val"/> at <paramref name="i"/> and moves it down or up to where its key now belongs.</summary>
    public virtual void ModifyValue(int i, T val)
    {
        if ((uint)i >= (uint)_items.Count) throw new ArgumentOutOfRangeException(nameof(i), $"position {i} is outside a heap of {_items.Count}");
        _items[i] = val;
        val.HeapIndex = i;
        Heapify(i);
        if (val.HeapIndex != i) return;
        while (i > 0 && Compare(_items[i], _items[Parent(i)]))
        {
            Swap(i, Parent(i));
            i = Parent(i);
        }
    }

    /// <summary>Removes and returns the top element; its <see cref="IHeapNode.HeapIndex"/> is left as it was.</summary>
    public T ExtractTop()
    {
        if (_items.Count == 0) throw new InvalidOperationException("Heap underflow");
        var top = _items[0];
        int last = _items.Count - 1;
        _items[0] = _items[last];
        _items[0].HeapIndex = 0;
        _items.RemoveAt(last);
        if (_items.Count > 0) Heapify(0);
        return top;
    }
}
