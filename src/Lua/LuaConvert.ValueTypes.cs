namespace Tavrin.Lua;

public static unsafe partial class LuaConvert
{
    // Engine value types (filled in with the engine's math types).
    static bool TryPushValueType(IntPtr L, object v) => false;
    static object? TryToValueType(IntPtr L, int idx) => null;
    static bool PushValueType<T>(IntPtr L, T v) => false;
    static bool CheckValueType<T>(IntPtr L, int idx, out T v) { v = default!; return false; }
    static bool IsValueType<T>(IntPtr L, int idx, int luaType) => false;
}
