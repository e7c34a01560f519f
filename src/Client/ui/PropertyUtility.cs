/*
 * Leaves the field untouched and returns false on an equal value, so a setter can skip its
 * follow-up work.
 */
using Tavrin.Engine;

/// <summary>Compare-and-store helpers of widget setters: store the new value and tell whether it differed.</summary>
public static class PropertyUtility
{
    public static bool SetColor(ref Color current, Color value)
    {
        // Exact comparison per channel, with no tolerance.
        if (current.R == value.R && current.G == value.G && current.B == value.B && current.A == value.A) return false;
        current = value;
        return true;
    }

    public static bool SetStruct<T>(ref T current, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return false;
        current = value;
        return true;
    }

    public static bool SetClass<T>(ref T? current, T? value) where T : class
    {
        // Null to null is no change. Equals decides otherwise, so a distinct but equal instance is
        // not stored.
        if ((current == null && value == null) || (current != null && current.Equals(value))) return false;
        current = value;
        return true;
    }
}
