using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

public sealed unsafe partial class LuaState
{
    readonly int[] _valueMeta = new int[(int)LuaConvert.VK.Count];

    internal int ValueMetaRef(int kind) => _valueMeta[kind];

    int[]? _keyRefs;

    /// <summary>Registry refs of the interned field names of the value classes.</summary>
    internal int[] KeyRefs => _keyRefs ??= MakeKeyRefs();

    int[] MakeKeyRefs()
    {
        var refs = new int[(int)LuaConvert.Key.Count];
        for (int k = 0; k < refs.Length; k++)
        {
            lua_pushstring(_L, ((LuaConvert.Key)k).ToString());
            refs[k] = luaL_ref(_L, LUA_REGISTRYINDEX);
        }
        return refs;
    }

    /// <summary>Finds the Lua value classes the start script defined, so engine values cross with their metatables.</summary>
    partial void OpenValueTypesCore()
    {
        IntPtr L = _L;
        _ = KeyRefs;
        for (int k = 0; k < _valueMeta.Length; k++)
        {
            if (_valueMeta[k] != 0) { luaL_unref(L, LUA_REGISTRYINDEX, _valueMeta[k]); _valueMeta[k] = 0; }
            lua_pushstring(L, LuaConvert.ValueClassNames[k]);
            lua_rawget(L, LUA_GLOBALSINDEX);
            if (lua_type(L, -1) == LUA_TTABLE) _valueMeta[k] = luaL_ref(L, LUA_REGISTRYINDEX);
            else
            {
                lua_settop(L, -2);
                LuaLog.Warning($"the Lua value class {LuaConvert.ValueClassNames[k]} is missing; {LuaConvert.ValueClassNames[k]} values cross as plain tables");
            }
        }
    }
}
