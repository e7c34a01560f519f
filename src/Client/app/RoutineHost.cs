using System.Collections;
using Tavrin.Engine;

namespace HallFramework;

/// <summary>Where the client's own multi-frame routines run.</summary>
internal static class RoutineHost
{
    /// <summary>What a routine yields to wait for the end of the current frame.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>
    /// The component that carries the client's routines (the main component, once it exists);
    /// until then routines run on the engine host itself.
    /// </summary>
    public static Behaviour? Owner { get; set; }

    /// <summary>Starts the routine and returns its handle; its first step runs at once.</summary>
    public static Routine Start(IEnumerator routine)
    {
        if (Owner is { IsDestroyed: false } owner)
            return owner.StartRoutine(routine);
        var host = EngineHost.Current ?? throw new InvalidOperationException("routines need a current engine host");
        return host.StartRoutine(routine);
    }
}
