namespace Tavrin.Lua;

/// <summary>
/// How a failure inside an exported host function becomes a Lua error. The host function never
/// raises itself (LuaJIT's unwinder cannot cross managed frames); it pushes the message and
/// returns a status, and the error is raised once the managed frame has returned.
/// </summary>
public enum LuaErrorBridge
{
    /// <summary>
    /// A small C trampoline calls the host function and raises on its status. The default: in the
    /// side-by-side benchmark (bench/Bench/Lua, ErrorBridge) an ordinary call through it was
    /// 1.1x to 1.4x faster than through the Lua wrapper, and a failing call was faster too.
    /// </summary>
    NativeTrampoline = 0,
    /// <summary>The host function returns a sentinel and the message; a Lua wrapper function raises. Kept for comparison.</summary>
    LuaWrapper = 1,
}
