using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Casting the pointer through every UI raycaster and handing an event on to objects underneath,
/// for the components that let touches fall through. Forwarding never goes back to the object
/// that forwards, and a forward that arrives again while one is under way is dropped, so two
/// stacked forwarding overlays cannot hand an event back and forth without end.
/// </summary>
internal static class UiForwarding
{
    [ThreadStatic] static List<RaycastResult>? _hits;
    [ThreadStatic] static int _depth;

    /// <summary>Every hit at the event's position, in the event system's order (a shared list: read it before the next cast).</summary>
    public static List<RaycastResult> CastAll(PointerEventData data)
    {
        var hits = _hits ??= new List<RaycastResult>();
        hits.Clear();
        (data.EventSystem ?? EventSystem.Current)?.RaycastAll(data, hits);
        return hits;
    }

    /// <summary>Runs a forward unless one is already running on this thread; false when it was dropped.</summary>
    public static bool Forward(Action send)
    {
        if (_depth > 0) return false;
        _depth++;
        try { send(); }
        finally { _depth--; }
        return true;
    }

    public static bool Forwarding => _depth > 0;
}
