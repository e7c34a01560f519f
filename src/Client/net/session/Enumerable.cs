/*
 * Tests a sequence for emptiness, asking for a count before it resorts to enumeration.
 */
using System.Collections;

namespace wexo;

public static class Enumerable
{
    /// <summary>True when the sequence is absent or has no element.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence)
    {
        if (sequence is null) return true;
        if (sequence is ICollection<T> c) return c.Count == 0;
        if (sequence is IReadOnlyCollection<T> r) return r.Count == 0;
        if (sequence is ICollection nc) return nc.Count == 0;
        // With no count to ask, a lazy sequence runs up to its first element.
        using var e = sequence.GetEnumerator();
        return !e.MoveNext();
    }
}
