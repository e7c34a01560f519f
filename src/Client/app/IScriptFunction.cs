namespace HallFramework;

/// <summary>
/// A script function as host code holds it: the message queue and the worker-thread callbacks
/// call it on the main thread. The Lua run time's function handle is wrapped behind it.
/// </summary>
public interface IScriptFunction
{
    /// <summary>False once the function has been released; a released function is not called.</summary>
    bool IsAlive { get; }

    /// <summary>Calls the function with the elements of args as its separate arguments; results are dropped.</summary>
    void Call(object?[] args);
}
