using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua.Modules;

/// <summary>
/// What the managed modules share: registering their functions in the module table on top, and
/// reading arguments with errors in the form Lua's own libraries use.
/// </summary>
internal static unsafe class ModuleArgs
{
    /// <summary>Sets table[name] = fn in the module table on top of the stack.</summary>
    public static void Reg(LuaState state, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushstring(state.L, name);
        state.PushFunction(fn);
        lua_rawset(state.L, -3);
    }

    public static WireFormatException BadArgument(IntPtr L, int arg, string fn, string expected) =>
        new($"bad argument #{arg} to '{fn}' ({expected} expected, got {lua_typename(lua_type(L, arg))})");

    /// <summary>A string (or a number, as Lua converts it) argument.</summary>
    public static string CheckString(IntPtr L, int arg, string fn)
    {
        int t = lua_type(L, arg);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw BadArgument(L, arg, fn, "string");
        return lua_tostring(L, arg)!;
    }

    /// <summary>The exact bytes of a string argument; nil or none reads as empty when allowed.</summary>
    public static ReadOnlySpan<byte> CheckBytes(IntPtr L, int arg, string fn, bool nilIsEmpty = false)
    {
        int t = lua_type(L, arg);
        if (nilIsEmpty && t is LUA_TNIL or LUA_TNONE) return default;
        if (t != LUA_TSTRING) throw BadArgument(L, arg, fn, "string");
        byte* p = lua_tolstring(L, arg, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>A whole file a script named, with a Lua error that names it when it cannot be read.</summary>
    public static byte[] ReadFile(string path, string what)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new WireFormatException($"cannot open {what} '{path}': {e.Message}");
        }
    }
}
