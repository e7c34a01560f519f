using System.Runtime.CompilerServices;

namespace Tavrin.Lua;

/// <summary>
/// The host objects that Lua holds, by index. A Lua userdata carries only the index (and a tag);
/// the userdata's <c>__gc</c> releases the index. One userdata per object: the state keeps a weak
/// Lua table index -> userdata, and this table keeps object -> index (reference identity).
/// </summary>
public sealed class LuaObjectTable
{
    object?[] _items = new object?[256];
    readonly Stack<int> _free = new();
    readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);
    int _next = 1;   // index 0 is never used
    int _count;

    /// <summary>Number of objects Lua currently holds.</summary>
    public int Count => _count;

    public bool Contains(object o) => _index.ContainsKey(o);

    public bool TryGetIndex(object o, out int index) => _index.TryGetValue(o, out index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int index) => (uint)index < (uint)_items.Length ? _items[index] : null;

    /// <summary>Takes a new index for o and makes it the index that o maps to.</summary>
    public int Add(object o)
    {
        int i;
        if (_free.Count > 0) i = _free.Pop();
        else
        {
            i = _next++;
            if (i >= _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[i] = o;
        _count++;
        if (!o.GetType().IsValueType) _index[o] = i;
        return i;
    }

    /// <summary>Called by the userdata's finalizer.</summary>
    public void Release(int index)
    {
        if ((uint)index >= (uint)_items.Length) return;
        object? o = _items[index];
        if (o == null) return;
        _items[index] = null;
        _count--;
        _free.Push(index);
        if (_index.TryGetValue(o, out int j) && j == index) _index.Remove(o);
    }

    internal void Clear()
    {
        Array.Clear(_items);
        _free.Clear();
        _index.Clear();
        _next = 1;
        _count = 0;
    }
}
