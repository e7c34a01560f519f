using System.Runtime.CompilerServices;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// Delegates bound to host events from Lua: the same (function, self) added to an event of an
/// object gives the delegate that a later Remove finds again.
/// </summary>
public static class LuaEvents
{
    static readonly ConditionalWeakTable<object, Dictionary<(string, IntPtr, IntPtr), Delegate>> s_byTarget = new();
    static readonly object s_static = new();

    /// <summary>The delegate for the function at fnIdx (and the optional self table at fnIdx + 1).</summary>
    public static T Bind<T>(IntPtr L, object? target, string eventName, int fnIdx) where T : Delegate
    {
        if (lua_type(L, fnIdx) != LUA_TFUNCTION) throw new LuaArgumentException(fnIdx, "function", LuaConvert.Describe(L, fnIdx));
        var key = Key(L, eventName, fnIdx);
        var map = s_byTarget.GetOrCreateValue(target ?? s_static);
        if (map.TryGetValue(key, out Delegate? d)) return (T)d;
        LuaConvert.Check(L, fnIdx, out LuaFunction? f);
        LuaTable? self = null;
        if (lua_type(L, fnIdx + 1) == LUA_TTABLE) LuaConvert.Check(L, fnIdx + 1, out self);
        var made = (T)LuaDelegates.Create(typeof(T), f!, self);
        map[key] = made;
        return made;
    }

    /// <summary>The delegate bound earlier for this function (removed from the table), or null.</summary>
    public static T? Unbind<T>(IntPtr L, object? target, string eventName, int fnIdx) where T : Delegate
    {
        if (!s_byTarget.TryGetValue(target ?? s_static, out var map)) return null;
        var key = Key(L, eventName, fnIdx);
        if (!map.Remove(key, out Delegate? d)) return null;
        return (T)d;
    }

    static (string, IntPtr, IntPtr) Key(IntPtr L, string name, int fnIdx)
    {
        IntPtr self = lua_type(L, fnIdx + 1) == LUA_TTABLE ? lua_topointer(L, fnIdx + 1) : IntPtr.Zero;
        return (name, lua_topointer(L, fnIdx), self);
    }
}
