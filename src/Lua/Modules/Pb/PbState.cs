using System.Runtime.CompilerServices;
using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua.Modules.Pb;

/// <summary>The loaded types, options, hooks and default tables of one Lua state's pb module.</summary>
internal sealed class PbState
{
    static readonly ConditionalWeakTable<LuaState, PbState> s_states = new();
    static readonly ConditionalWeakTable<LuaState, PbState> s_registryStates = new();

    public readonly ProtoSchema Schema = new();
    public readonly PbOptions Options = new();
    // Registry references, by qualified type name.
    readonly Dictionary<string, int> _decodeHooks = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _encodeHooks = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _defaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _metatables = new(StringComparer.Ordinal);
    readonly HashSet<string> _userDefaults = new(StringComparer.Ordinal);

    public static PbState For(IntPtr L) => s_states.GetValue(LuaState.FromL(L), _ => new PbState());

    /// <summary>
    /// The separate type registry of the "protobuf.c" module: its own types, and decoded tables
    /// that read missing fields' defaults through their metatable.
    /// </summary>
    public static PbState ForRegistryModule(IntPtr L) =>
        s_registryStates.GetValue(LuaState.FromL(L), _ => new PbState { Options = { Defaults = DefaultsForm.Metatable } });

    public int DecodeHook(ProtoType t) => _decodeHooks.GetValueOrDefault(t.FullName);
    public int EncodeHook(ProtoType t) => _encodeHooks.GetValueOrDefault(t.FullName);

    /// <summary>Replaces (or with nil on top, removes) a hook; pushes the one it replaced, or nil.</summary>
    public void SwapHook(IntPtr L, bool encode, ProtoType t, bool set)
    {
        var map = encode ? _encodeHooks : _decodeHooks;
        int old = map.GetValueOrDefault(t.FullName);
        int fresh = 0;
        if (set)
        {
            if (lua_type(L, -1) == LUA_TFUNCTION) fresh = luaL_ref(L, LUA_REGISTRYINDEX);
            else lua_settop(L, -2);
            map.Remove(t.FullName);
            if (fresh > 0) map[t.FullName] = fresh;
        }
        if (old > 0) lua_getref(L, old); else lua_pushnil(L);
        if (set && old > 0) luaL_unref(L, LUA_REGISTRYINDEX, old);
    }

    /// <summary>Pushes the type's table of default values, built once.</summary>
    public void PushDefaultTable(IntPtr L, PbCodec codec, ProtoType t)
    {
        if (_defaults.TryGetValue(t.FullName, out int r)) { lua_getref(L, r); return; }
        lua_createtable(L, 0, t.Fields.Count);
        foreach (var f in t.Fields)
        {
            if (!PbCodec.HasDefault(t, f)) continue;
            lua_pushstring(L, f.Name);
            codec.PushDefault(f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        _defaults[t.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Replaces the type's default table with the table on top, or forgets it for nil; pops it.</summary>
    public void SetDefaultTable(IntPtr L, ProtoType t)
    {
        Forget(L, _defaults, t.FullName);
        Forget(L, _metatables, t.FullName);
        _userDefaults.Remove(t.FullName);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            _defaults[t.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
            _userDefaults.Add(t.FullName);
        }
        else lua_settop(L, -2);
    }

    /// <summary>Pushes the metatable that gives decoded tables the type's defaults.</summary>
    public void PushDefaults(IntPtr L, PbCodec codec, ProtoType t)
    {
        if (_metatables.TryGetValue(t.FullName, out int r)) { lua_getref(L, r); return; }
        lua_createtable(L, 0, 1);
        lua_pushutf8(L, "__index"u8);
        PushDefaultTable(L, codec, t);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        _metatables[t.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Drops everything kept for one type, or for all types when name is null.</summary>
    public void Clear(IntPtr L, string? fullName)
    {
        foreach (var map in new[] { _decodeHooks, _encodeHooks, _defaults, _metatables })
        {
            if (fullName != null) { Forget(L, map, fullName); continue; }
            foreach (int r in map.Values) luaL_unref(L, LUA_REGISTRYINDEX, r);
            map.Clear();
        }
        if (fullName != null) _userDefaults.Remove(fullName); else _userDefaults.Clear();
    }

    /// <summary>Built default tables follow options such as enum_as_value, so an option change rebuilds them.</summary>
    public void OptionsChanged(IntPtr L)
    {
        foreach (var name in _defaults.Keys.Where(k => !_userDefaults.Contains(k)).ToList())
            Forget(L, _defaults, name);
        foreach (int r in _metatables.Values) luaL_unref(L, LUA_REGISTRYINDEX, r);
        _metatables.Clear();
    }

    static void Forget(IntPtr L, Dictionary<string, int> map, string key)
    {
        if (map.Remove(key, out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }
}
