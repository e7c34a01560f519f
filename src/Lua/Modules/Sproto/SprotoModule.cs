using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;
using static Tavrin.Lua.Modules.ModuleArgs;

namespace Tavrin.Lua.Modules.Sproto;

/// <summary>
/// The "sproto.core" module: schemas in their binary form, encode and decode of structs between
/// Lua tables and the wire format, the zero-packing, protocol lookups by name or tag, and the
/// process-wide schema slots that let several states share one parsed schema.
/// </summary>
public static unsafe class SprotoModule
{
    public const string Name = "sproto.core";
    const int Magic = 0x53707274;   // marks the userdata of this module
    const int SlotCount = 16;
    const int MaxMessage = 64 << 20;

    static readonly SprotoSchema?[] s_slots = new SprotoSchema?[SlotCount];
    static readonly ConditionalWeakTable<LuaState, List<SprotoSchema?>> s_handles = new();

    [StructLayout(LayoutKind.Sequential)]
    struct Box { public int Magic; public int Proto; public int Type; }   // Type -1: a schema object

    public static void Open(LuaState state)
    {
        IntPtr L = state.L;
        lua_createtable(L, 0, 12);
        Reg(state, "newproto", &NewProto);
        Reg(state, "deleteproto", &DeleteProto);
        Reg(state, "dumpproto", &DumpProto);
        Reg(state, "querytype", &QueryType);
        Reg(state, "encode", &Encode);
        Reg(state, "decode", &Decode);
        Reg(state, "pack", &Pack);
        Reg(state, "unpack", &Unpack);
        Reg(state, "protocol", &Protocol);
        Reg(state, "saveproto", &SaveProto);
        Reg(state, "loadproto", &LoadProto);
        Reg(state, "default", &Default);
        ManagedModules.SetLoaded(state, Name);
    }

    static int Fail(IntPtr L, Exception e) =>
        LuaState.RaiseMessage(L, e is WireFormatException ? e.Message : $"sproto: {e.GetType().Name}: {e.Message}");

    static List<SprotoSchema?> Handles(IntPtr L) => s_handles.GetValue(LuaState.FromL(L), _ => new List<SprotoSchema?>());

    static void PushBox(IntPtr L, int proto, int type)
    {
        var box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Magic = Magic; box->Proto = proto; box->Type = type;
    }

    static Box CheckBox(IntPtr L, int arg, string fn, bool wantType)
    {
        if (lua_type(L, arg) == LUA_TUSERDATA && lua_objlen(L, arg) == (nuint)sizeof(Box))
        {
            var b = *(Box*)lua_touserdata(L, arg);
            if (b.Magic == Magic && (b.Type >= 0) == wantType) return b;
        }
        throw new WireFormatException($"bad argument #{arg} to '{fn}' ({(wantType ? "sproto type" : "sproto object")} expected, got {lua_typename(lua_type(L, arg))})");
    }

    static SprotoSchema SchemaOf(IntPtr L, Box b)
    {
        var list = Handles(L);
        return b.Proto < list.Count && list[b.Proto] is { } s ? s : throw new WireFormatException("the sproto object has been deleted");
    }

    static SprotoType TypeOf(IntPtr L, int arg, string fn)
    {
        var b = CheckBox(L, arg, fn, wantType: true);
        var s = SchemaOf(L, b);
        return b.Type < s.Types.Count ? s.Types[b.Type] : throw new WireFormatException("bad sproto type");
    }

    static int NewHandle(IntPtr L, SprotoSchema schema)
    {
        var list = Handles(L);
        int free = list.IndexOf(null);
        if (free < 0) { list.Add(schema); free = list.Count - 1; } else list[free] = schema;
        PushBox(L, free, -1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NewProto(IntPtr L)
    {
        try { return NewHandle(L, SprotoSchema.Parse(CheckBytes(L, 1, "newproto"))); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DeleteProto(IntPtr L)
    {
        try
        {
            var b = CheckBox(L, 1, "deleteproto", wantType: false);
            var list = Handles(L);
            if (b.Proto < list.Count) list[b.Proto] = null;
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DumpProto(IntPtr L)
    {
        try
        {
            var s = SchemaOf(L, CheckBox(L, 1, "dumpproto", wantType: false));
            var sb = new System.Text.StringBuilder("=== sproto ===\n");
            foreach (var t in s.Types)
            {
                sb.Append('.').Append(t.Name).Append('\n');
                foreach (var f in t.Fields)
                    sb.Append("  ").Append(f.Name).Append(' ').Append(f.Tag).Append(" : ").Append(f.Array ? "*" : "")
                      .Append(f.Builtin == SprotoBuiltin.Struct ? f.Struct!.Name : f.Builtin.ToString().ToLowerInvariant()).Append('\n');
            }
            foreach (var p in s.Protocols)
                sb.Append(p.Name).Append(' ').Append(p.Tag).Append(" request=").Append(p.Request?.Name ?? "nil")
                  .Append(" response=").Append(p.Response?.Name ?? "nil").Append('\n');
            LuaLog.Info(sb.ToString().TrimEnd());
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int QueryType(IntPtr L)
    {
        try
        {
            var b = CheckBox(L, 1, "querytype", wantType: false);
            var s = SchemaOf(L, b);
            string name = lua_tostring(L, 2) ?? throw new WireFormatException("bad argument #2 to 'querytype' (string expected)");
            if (!s.TypeByName.TryGetValue(name, out var t)) throw new WireFormatException($"type {name} not found");
            PushBox(L, b.Proto, t.Index);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        try
        {
            var t = TypeOf(L, 1, "encode");
            if (lua_type(L, 2) != LUA_TTABLE)
                throw new WireFormatException($"bad argument #2 to 'encode' (table expected, got {lua_typename(lua_type(L, 2))})");
            byte[] bytes = new SprotoCodec(L).Encode(t, 2);
            lua_pushbytes(L, bytes);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        try
        {
            var t = TypeOf(L, 1, "decode");
            var data = CheckBytes(L, 2, "decode");
            int used = new SprotoCodec(L).Decode(t, data);
            lua_pushnumber(L, used);
            return 2;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Pack(IntPtr L)
    {
        try { lua_pushbytes(L, SprotoPacking.Pack(CheckBytes(L, 1, "pack"))); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Unpack(IntPtr L)
    {
        try { lua_pushbytes(L, SprotoPacking.Unpack(CheckBytes(L, 1, "unpack"), MaxMessage)); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>protocol(sp, name or tag): the tag (or name), then the request and response types (nil when absent).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Protocol(IntPtr L)
    {
        try
        {
            var b = CheckBox(L, 1, "protocol", wantType: false);
            var s = SchemaOf(L, b);
            SprotoProtocol? p;
            bool byTag = lua_type(L, 2) == LUA_TNUMBER;
            if (byTag) p = s.Protocol((int)lua_tonumber(L, 2));
            else p = s.Protocol(lua_tostring(L, 2) ?? throw new WireFormatException("bad argument #2 to 'protocol' (string or number expected)"));
            if (p == null) return 0;
            if (byTag) lua_pushstring(L, p.Name); else lua_pushnumber(L, p.Tag);
            if (p.Request != null) PushBox(L, b.Proto, p.Request.Index); else lua_pushnil(L);
            if (p.Response != null) PushBox(L, b.Proto, p.Response.Index); else lua_pushnil(L);
            lua_pushboolean(L, p.Confirm ? 1 : 0);
            return 4;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    static int CheckSlot(IntPtr L, int arg, string fn)
    {
        int t = lua_type(L, arg);
        int slot = t is LUA_TNIL or LUA_TNONE ? 0 : t == LUA_TNUMBER ? (int)lua_tonumber(L, arg) : -1;
        if (slot < 0 || slot >= SlotCount) throw new WireFormatException($"bad argument #{arg} to '{fn}' (slot 0-{SlotCount - 1} expected)");
        return slot;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SaveProto(IntPtr L)
    {
        try
        {
            var s = SchemaOf(L, CheckBox(L, 1, "saveproto", wantType: false));
            lock (s_slots) s_slots[CheckSlot(L, 2, "saveproto")] = s;
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadProto(IntPtr L)
    {
        try
        {
            int slot = CheckSlot(L, 1, "loadproto");
            SprotoSchema? s;
            lock (s_slots) s = s_slots[slot];
            if (s == null) throw new WireFormatException($"no sproto in slot {slot}");
            return NewHandle(L, s);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Default(IntPtr L)
    {
        try { new SprotoCodec(L).PushDefaults(TypeOf(L, 1, "default")); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }
}
