/*
 * Links the engine value kinds to Lua through the class tables that the start script defines as
 * globals and the interned names of their fields. Start runs that script and then
 * OpenValueTypesCore, which looks up one global per kind and keeps it in _valueMeta and
 * rt.valuemeta. The field name references are made once and reused.
 */
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Indexed by value kind; 0 means that no class table has been found for it.
    /// </summary>
    readonly int[] _valueMeta = new int[(int)LuaConvert.VK.Count];

    internal int ValueMetaRef(int kind) => _valueMeta[kind];

    int[]? _keyRefs;

    /// <summary>Registry refs of the interned field names of the value classes.</summary>
    internal int[] KeyRefs => _keyRefs ??= MakeKeyRefs();

    int[][]? _kindKeys;

    /// <summary>The key refs of the number fields of each value kind, in field order.</summary>
    internal int[] KindKeyRefs(int kind)
    {
        if (_kindKeys == null)
        {
            int[] k = KeyRefs;
            int R(LuaConvert.Key key) => k[(int)key];
            // Vector2 and Vector3 share this four-entry array, so its length is not their field
            // count.
            int[] xyzw = [R(LuaConvert.Key.x), R(LuaConvert.Key.y), R(LuaConvert.Key.z), R(LuaConvert.Key.w)];
            int[] rgba = [R(LuaConvert.Key.r), R(LuaConvert.Key.g), R(LuaConvert.Key.b), R(LuaConvert.Key.a)];
            int[] rect = [R(LuaConvert.Key.x), R(LuaConvert.Key.y), R(LuaConvert.Key.width), R(LuaConvert.Key.height)];
            _kindKeys = new int[(int)LuaConvert.VK.Count][];
            _kindKeys[(int)LuaConvert.VK.Vector2] = xyzw;
            _kindKeys[(int)LuaConvert.VK.Vector3] = xyzw;
            _kindKeys[(int)LuaConvert.VK.Vector4] = xyzw;
            _kindKeys[(int)LuaConvert.VK.Quaternion] = xyzw;
            _kindKeys[(int)LuaConvert.VK.Color] = rgba;
            _kindKeys[(int)LuaConvert.VK.Color32] = rgba;
            _kindKeys[(int)LuaConvert.VK.Rect] = rect;
            _kindKeys[(int)LuaConvert.VK.Bounds] = [];
            _kindKeys[(int)LuaConvert.VK.Ray] = [];
        }
        return _kindKeys[kind];
    }

    /// <summary>
    /// The enum member's name is the Lua field name, so renaming a member changes the field, and
    /// the values must run from 0 to Count - 1.
    /// </summary>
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
            // A repeated open drops the old reference first, so its registry slot is not kept.
            if (_valueMeta[k] != 0) { luaL_unref(L, LUA_REGISTRYINDEX, _valueMeta[k]); _valueMeta[k] = 0; }
            lua_getref(L, _valueMetaTableRef);                   // rt.valuemeta, where the value adapters find the classes
            lua_pushstring(L, LuaConvert.ValueClassNames[k]);
            lua_pushvalue(L, -1);
            lua_rawget(L, LUA_GLOBALSINDEX);                     // valuemeta, name, class
            bool found = lua_type(L, -1) == LUA_TTABLE;
            // For a missing class, nil replaces the value found, so the rawset clears the
            // rt.valuemeta entry; otherwise a copy is pushed, because luaL_ref pops one.
            if (!found) { lua_settop(L, -2); lua_pushnil(L); }
            else { lua_pushvalue(L, -1); _valueMeta[k] = luaL_ref(L, LUA_REGISTRYINDEX); }
            lua_rawset(L, -3);
            lua_settop(L, -2);
            if (!found)
                LuaLog.Warning($"the Lua value class {LuaConvert.ValueClassNames[k]} is missing; {LuaConvert.ValueClassNames[k]} values cross as plain tables");
        }
    }
}
