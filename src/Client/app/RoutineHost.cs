using System.Collections;

namespace HallFramework;

/// <summary>Where the client's own multi-frame routines run: on the main component.</summary>
internal static class RoutineHost
{
    /// <summary>What a routine yields to wait for the end of the current frame.</summary>
    public static object? EndOfFrame => null;

    /// <summary>Starts the routine on the main component and returns its handle.</summary>
    public static object Start(IEnumerator routine)
    {
        throw new InvalidOperationException("no main component to run routines on");
    }
}
