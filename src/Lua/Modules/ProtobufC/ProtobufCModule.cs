using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrin.Lua.Modules.Pb;
using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;
using static Tavrin.Lua.Modules.ModuleArgs;

namespace Tavrin.Lua.Modules.ProtobufC;

/// <summary>
/// The "protobuf.c" module: a registry of protocol-buffer types loaded from binary descriptor
/// sets, with register, encode and decode. It shares the wire codec of "pb" but keeps its own
/// types; decoded tables read missing fields' defaults through their metatable, and failures of
/// decode are reported by a false result and lasterror() rather than by raising.
/// </summary>
public static unsafe class ProtobufCModule
{
    public const string Name = "protobuf.c";
    static readonly ConditionalWeakTable<LuaState, StrongBox<string>> s_lastError = new();

    public static void Open(LuaState state)
    {
        IntPtr L = state.L;
        lua_createtable(L, 0, 8);
        Reg(state, "register", &Register);
        Reg(state, "register_file", &RegisterFile);
        Reg(state, "encode", &Encode);
        Reg(state, "decode", &Decode);
        Reg(state, "check", &Check);
        Reg(state, "lasterror", &LastError);
        Reg(state, "close_decoder", &CloseDecoder);
        ManagedModules.SetLoaded(state, Name);
    }

    static StrongBox<string> Last(IntPtr L) => s_lastError.GetValue(LuaState.FromL(L), _ => new StrongBox<string>(""));

    static int Fail(IntPtr L, Exception e)
    {
        string message = e is WireFormatException ? e.Message : $"protobuf.c: {e.GetType().Name}: {e.Message}";
        Last(L).Value = message;
        return LuaState.RaiseMessage(L, message);
    }

    static ReadOnlySpan<byte> Bytes(IntPtr L, int arg, string fn)
    {
        var data = CheckBytes(L, arg, fn);
        // An explicit length may shorten the buffer, never lengthen it.
        if (lua_type(L, arg + 1) == LUA_TNUMBER) data = data[..(int)Math.Clamp(lua_tonumber(L, arg + 1), 0, data.Length)];
        return data;
    }

    static void RegisterBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        var s = PbState.ForRegistryModule(L);
        if (!s.Schema.Load(data, out int pos, out string? error))
            throw new WireFormatException($"register failed at offset {pos}: {error}");
        s.OptionsChanged(L);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Register(IntPtr L)
    {
        try { RegisterBytes(L, Bytes(L, 1, "register")); return 0; }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RegisterFile(IntPtr L)
    {
        try
        {
            RegisterBytes(L, ReadFile(CheckString(L, 1, "register_file"), "schema file"));
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    static ProtoType Type(IntPtr L, PbState s, string fn)
    {
        string name = CheckString(L, 1, fn);
        return s.Schema.Find(name) ?? throw new WireFormatException($"type '{name}' is not registered");
    }

    /// <summary>encode(type, table [, callback]): the message; with a callback, callback(message, length) is returned instead.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        try
        {
            var s = PbState.ForRegistryModule(L);
            var type = Type(L, s, "encode");
            if (lua_type(L, 2) != LUA_TTABLE)
                throw new WireFormatException($"bad argument #2 to 'encode' (table expected, got {lua_typename(lua_type(L, 2))})");
            var w = new WireWriter();
            new PbCodec(L, s).Encode(type, 2, w);
            if (lua_type(L, 3) == LUA_TFUNCTION)
            {
                lua_pushvalue(L, 3);
                lua_pushbytes(L, w.Written);
                lua_pushnumber(L, w.Length);
                if (lua_pcall(L, 2, 1, 0) != 0) throw new WireFormatException(lua_tostring(L, -1) ?? "error in encode callback");
                return 1;
            }
            lua_pushbytes(L, w.Written);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>decode(type, data [, length]): the message table, or false (and lasterror) for damaged data.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        try
        {
            var s = PbState.ForRegistryModule(L);
            var type = Type(L, s, "decode");
            var data = Bytes(L, 2, "decode");
            int top = lua_gettop(L);
            try { new PbCodec(L, s).Decode(type, data, 0); }
            catch (WireFormatException e)
            {
                lua_settop(L, top);
                Last(L).Value = e.Message;
                lua_pushboolean(L, 0);
                lua_pushstring(L, e.Message);
                return 2;
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>check(type [, field]): whether the type (or the type's field) is registered.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Check(IntPtr L)
    {
        try
        {
            var t = PbState.ForRegistryModule(L).Schema.Find(CheckString(L, 1, "check"));
            bool ok = t != null && (lua_type(L, 2) is LUA_TNIL or LUA_TNONE || t.ByName.ContainsKey(lua_tostring(L, 2) ?? ""));
            lua_pushboolean(L, ok ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LastError(IntPtr L)
    {
        try { lua_pushstring(L, Last(L).Value); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>Decoded tables hold no native object here, so closing one has nothing to release.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CloseDecoder(IntPtr L) => 0;
}
