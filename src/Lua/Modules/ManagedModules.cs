using Tavrin.Lua.Modules.Pb;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua.Modules;

/// <summary>
/// Lua C modules that have no native package on this platform, written in managed code with the
/// same Lua-visible interface. Opening one pushes its module table and records it in
/// package.loaded, so a later require answers at once.
/// </summary>
public static class ManagedModules
{
    static readonly Dictionary<string, Action<LuaState>> s_openers = new(StringComparer.Ordinal)
    {
        [PbModule.Name] = PbModule.Open,
        [Sproto.SprotoModule.Name] = Sproto.SprotoModule.Open,
        [ProtobufC.ProtobufCModule.Name] = ProtobufC.ProtobufCModule.Open,
    };

    public static IEnumerable<string> Names => s_openers.Keys;

    public static bool Has(string module) => s_openers.ContainsKey(module);

    /// <summary>Opens the module into the state and leaves its table on top; false when there is no such module.</summary>
    public static bool TryOpen(LuaState state, string module)
    {
        if (!s_openers.TryGetValue(module, out var open)) return false;
        open(state);
        return true;
    }

    /// <summary>Stores the value on top in package.loaded[module], leaving it on top.</summary>
    internal static void SetLoaded(LuaState state, string module)
    {
        IntPtr L = state.L;
        lua_pushutf8(L, "_LOADED"u8);
        lua_rawget(L, LUA_REGISTRYINDEX);
        lua_pushstring(L, module);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }
}
