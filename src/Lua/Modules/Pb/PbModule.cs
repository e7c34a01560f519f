/*
 * Exposes protobuf schema loading, encoding, decoding and type inspection to Lua as a table of
 * native-callable functions that Open registers. A callback reads its arguments from the Lua
 * stack, pushes its results and returns how many it pushed. Callbacks that need the schema,
 * options, hooks or default tables fetch them through PbState.For, so one call's changes are seen
 * by later ones, and a schema has to be loaded before a type name can be resolved. Managed
 * exceptions are caught inside the callback and passed to Fail, because one escaping an
 * UnmanagedCallersOnly method would bring down the process. Types and Fields hand Lua an iterator
 * plus a snapshot table, which TypesNext and FieldsNext walk through NextName.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;
using static Tavrin.Lua.Modules.ModuleArgs;

namespace Tavrin.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: protocol-buffer messages between Lua tables and the wire format, from
/// schemas loaded at run time as binary descriptor sets. Only pb.load reports failure by its
/// result; every other function raises a Lua error on bad input.
/// </summary>
public static unsafe class PbModule
{
    public const string Name = "pb";

    /// <summary>Pushes the module table (also stored as package.loaded.pb).</summary>
    public static void Open(LuaState state)
    {
        IntPtr L = state.L;
        // The 20 only preallocates hash slots; registering more functions than that would still
        // work, since Lua tables grow.
        lua_createtable(L, 0, 20);
        Reg(state, "load", &Load);
        Reg(state, "loadfile", &LoadFile);
        Reg(state, "encode", &Encode);
        Reg(state, "decode", &Decode);
        Reg(state, "clear", &Clear);
        Reg(state, "types", &Types);
        Reg(state, "type", &TypeInfo);
        Reg(state, "fields", &Fields);
        Reg(state, "field", &FieldInfo);
        Reg(state, "enum", &EnumMap);
        Reg(state, "defaults", &Defaults);
        Reg(state, "hook", &Hook);
        Reg(state, "encode_hook", &EncodeHook);
        Reg(state, "option", &Option);
        Reg(state, "tohex", &ToHex);
        Reg(state, "typefmt", &TypeFmt);
        ManagedModules.SetLoaded(state, Name);
    }

    // ------------------------------------------------------------------ argument helpers

    static ProtoType CheckType(IntPtr L, PbState s, int arg, string fn)
    {
        string name = CheckString(L, arg, fn);
        // Throws instead of returning null, so callers can use the result directly but must call
        // this inside their try block. TypeInfo and Clear call Find themselves because an unknown
        // name is not an error there.
        return s.Schema.Find(name) ?? throw new WireFormatException($"type '{name}' does not exists");
    }

    /// <summary>
    /// WireFormatException text is written for the script author and goes out unchanged; other
    /// exceptions get a "pb:" prefix and their type name. The result must be returned directly by
    /// the callback, as it is the value handed back to Lua.
    /// </summary>
    static int Fail(IntPtr L, Exception e) =>
        LuaState.RaiseMessage(L, e is WireFormatException ? e.Message : $"pb: {e.GetType().Name}: {e.Message}");

    // ------------------------------------------------------------------ schema

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Load(IntPtr L)
    {
        try { return LoadBytes(L, CheckBytes(L, 1, "load")); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadFile(IntPtr L)
    {
        try
        {
            return LoadBytes(L, ReadFile(CheckString(L, 1, "loadfile"), "schema file"));
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Shared by Load and LoadFile, which cannot call each other because UnmanagedCallersOnly
    /// methods are not callable from managed code. Pushes true and the position on success, or
    /// false, the position and the error text on failure.
    /// </summary>
    static int LoadBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        var s = PbState.For(L);
        bool ok = s.Schema.Load(data, out int pos, out string? error);
        // Runs only after a successful load, the same notification that pb.option sends after a
        // switch changes.
        if (ok) s.OptionsChanged(L);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushnumber(L, pos);
        if (ok) return 2;
        lua_pushstring(L, error);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Clear(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            // Both pb.clear() and pb.clear(nil) wipe the whole schema, so a script passing an
            // unset variable clears everything.
            if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE)
            {
                s.Schema.Clear();
                s.Clear(L, null);
            }
            else
            {
                var t = s.Schema.Find(CheckString(L, 1, "clear"));
                // An unknown name is ignored without an error. State and schema entries are both
                // dropped by t.FullName, the name stored on the type, not by the argument as the
                // script wrote it.
                if (t != null) { s.Clear(L, t.FullName); s.Schema.Remove(t.FullName); }
            }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // ------------------------------------------------------------------ encode and decode

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            var type = CheckType(L, s, 1, "encode");
            if (lua_type(L, 2) != LUA_TTABLE)
                throw new WireFormatException($"bad argument #2 to 'encode' (table expected, got {lua_typename(lua_type(L, 2))})");
            // An explicit nil third argument is accepted as if it were absent.
            if (lua_gettop(L) >= 3 && lua_type(L, 3) != LUA_TNIL)
                throw new WireFormatException("bad argument #3 to 'encode' (encoding into a buffer object is not supported)");
            var w = new WireWriter();
            // The 2 is the stack index of the message table checked above, so nothing may be
            // inserted below it before this call.
            new PbCodec(L, s).Encode(type, 2, w);
            lua_pushbytes(L, w.Written);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            var type = CheckType(L, s, 1, "decode");
            // A nil payload is decoded as zero bytes, that is, as a message with no fields set,
            // instead of raising an error.
            var data = CheckBytes(L, 2, "decode", nilIsEmpty: true);
            // Zero means the script supplied no table to decode into; otherwise this is the stack
            // index of its table, 3.
            int target = 0;
            if (lua_gettop(L) >= 3 && lua_type(L, 3) != LUA_TNIL)
            {
                if (lua_type(L, 3) != LUA_TTABLE)
                    throw new WireFormatException($"bad argument #3 to 'decode' (table expected, got {lua_typename(lua_type(L, 3))})");
                target = 3;
            }
            new PbCodec(L, s).Decode(type, data, target);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // ------------------------------------------------------------------ type information

    static int PushTypeInfo(IntPtr L, ProtoType t)
    {
        lua_pushstring(L, t.FullName);
        lua_pushstring(L, t.BaseName);
        // Kinds other than Enum and Map are reported as "message".
        lua_pushstring(L, t.Kind switch { TypeKind.Enum => "enum", TypeKind.Map => "map", _ => "message" });
        return 3;
    }

    /// <summary>
    /// Pushes name, number, type text, default and label, then the oneof name and index when the
    /// field belongs to one. The return value, 5 or 7, must match the pushes because callers return
    /// it straight to Lua.
    /// </summary>
    static int PushFieldInfo(IntPtr L, PbState s, ProtoField f)
    {
        lua_pushstring(L, f.Name);
        lua_pushnumber(L, f.Number);
        lua_pushstring(L, f.TypeText);
        // The nil keeps the label in fifth place when the field declares no default.
        if (f.DefaultText != null) new PbCodec(L, s).PushDefault(f); else lua_pushnil(L);
        // Packed is tested first, so a packed repeated field reports "packed" and not "repeated".
        lua_pushstring(L, f.Packed ? "packed" : f.Repeated ? "repeated" : "optional");
        if (f.OneofIndex >= 0 && f.OneofIndex < f.Owner.Oneofs.Count)
        {
            lua_pushstring(L, f.Owner.Oneofs[f.OneofIndex]);
            // Indexes are zero-based in the schema and one-based for Lua: OneofIndex 0 is reported
            // as 1.
            lua_pushnumber(L, f.OneofIndex + 1);
            return 7;
        }
        return 5;
    }

    /// <summary>
    /// An unknown type name yields no results rather than an error, so scripts can use pb.type to
    /// test whether a type is loaded.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypeInfo(IntPtr L)
    {
        try
        {
            var t = PbState.For(L).Schema.Find(CheckString(L, 1, "type"));
            return t == null ? 0 : PushTypeInfo(L, t);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// pb.types(): a generic-for iterator over a snapshot of the type names. The snapshot table
    /// holds the names at 1..n and, for each name, its position, so the iterator can resume
    /// from the control variable alone.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Types(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            var state = LuaState.FromL(L);
            // Generic for expects iterator, state and initial control value in this order; the nil
            // control makes NextName start at position 1.
            state.PushFunction((delegate* unmanaged[Cdecl]<IntPtr, int>)&TypesNext);
            PushSnapshot(L, s.Schema.Types.Select(t => t.FullName).ToList(), null);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypesNext(IntPtr L)
    {
        try
        {
            while (NextName(L, out string? name))
            {
                var t = PbState.For(L).Schema.Find(name!);
                if (t != null) return PushTypeInfo(L, t);
                // A type cleared during the loop is passed over.
                lua_settop(L, 1);
                // The skipped name becomes the new control variable at index 2, so NextName moves
                // on. With A, B, C and B removed, the call after A finds B missing, puts B here
                // and then returns C.
                lua_pushstring(L, name);
            }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Fields(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            var type = CheckType(L, s, 1, "fields");
            LuaState.FromL(L).PushFunction((delegate* unmanaged[Cdecl]<IntPtr, int>)&FieldsNext);
            // The type's full name travels inside the snapshot, since the iterator receives only
            // that table and the last field name.
            PushSnapshot(L, type.Fields.Select(f => f.Name).ToList(), type.FullName);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldsNext(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            lua_pushutf8(L, "type"u8);
            lua_rawget(L, 1);
            // The type is looked up again at each step, so clearing it during the loop ends the
            // iteration instead of using a stale object.
            var type = s.Schema.Find(lua_tostring(L, -1) ?? "");
            // Drops the fetched type name so that index 2 is again the control variable that
            // NextName reads.
            lua_settop(L, 2);
            if (type == null || !NextName(L, out string? name)) return 0;
            return type.ByName.TryGetValue(name!, out var f) ? PushFieldInfo(L, s, f) : 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Leaves one table on the stack. Names "a" and "b" give [1]="a", [2]="b", a=1, b=2, and a
    /// non-null typeName is added under "type".
    /// </summary>
    static void PushSnapshot(IntPtr L, List<string> names, string? typeName)
    {
        lua_createtable(L, names.Count, names.Count + 1);
        for (int i = 0; i < names.Count; i++)
        {
            lua_pushstring(L, names[i]);
            lua_rawseti(L, -2, i + 1);
            lua_pushstring(L, names[i]);
            lua_pushnumber(L, i + 1);
            lua_rawset(L, -3);
        }
        if (typeName != null)
        {
            lua_pushutf8(L, "type"u8);
            lua_pushstring(L, typeName);
            lua_rawset(L, -3);
        }
    }

    /// <summary>The name after the control variable (argument 2) in the snapshot (argument 1).</summary>
    static bool NextName(IntPtr L, out string? name)
    {
        int index = 1;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            lua_pushvalue(L, 2);
            lua_rawget(L, 1);
            // The reverse entry gives the position of the last name: if "b" is stored at 2, the
            // next index is 3.
            index = (int)lua_tonumber(L, -1) + 1;
            lua_settop(L, -2);
        }
        // Reading past the last position yields nil, so name becomes null and the loop ends. Both
        // branches pop what they push, leaving the stack as it was found.
        lua_rawgeti(L, 1, index);
        name = lua_tostring(L, -1);
        lua_settop(L, -2);
        return name != null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldInfo(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            var type = CheckType(L, s, 1, "field");
            string name = CheckString(L, 2, "field");
            return type.ByName.TryGetValue(name, out var f) ? PushFieldInfo(L, s, f) : 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EnumMap(IntPtr L)
    {
        try
        {
            var type = CheckType(L, PbState.For(L), 1, "enum");
            // Tests the actual Lua type, so the string "1" is looked up as a name, not as a
            // number. Numbers map to names and names to numbers; a value with no match returns
            // nothing.
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                if (type.EnumByNumber.TryGetValue((int)lua_tonumber(L, 2), out var n)) { lua_pushstring(L, n); return 1; }
                return 0;
            }
            string name = CheckString(L, 2, "enum");
            if (type.EnumByName.TryGetValue(name, out int v)) { lua_pushnumber(L, v); return 1; }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Defaults(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            var type = CheckType(L, s, 1, "defaults");
            // Passing a second argument, even nil, replaces the default table; leaving it out only
            // reads the current one.
            if (lua_gettop(L) >= 2)
            {
                int t = lua_type(L, 2);
                if (t != LUA_TNIL && t != LUA_TTABLE)
                    throw new WireFormatException($"bad argument #2 to 'defaults' (table expected, got {lua_typename(t)})");
                // Must come before SetDefaultTable, or the old table could no longer be fetched.
                // It stays beneath the copied argument and becomes the single return value once
                // that copy is consumed.
                s.PushDefaultTable(L, new PbCodec(L, s), type);   // the table replaced
                lua_pushvalue(L, 2);
                s.SetDefaultTable(L, type);
                return 1;
            }
            s.PushDefaultTable(L, new PbCodec(L, s), type);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Hook(IntPtr L) => SwapHook(L, encode: false, "hook");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeHook(IntPtr L) => SwapHook(L, encode: true, "encode_hook");

    /// <summary>
    /// Common body of pb.hook and pb.encode_hook; fn only names the function in error messages. An
    /// explicit nil counts as setting, while a missing second argument leaves set false.
    /// </summary>
    static int SwapHook(IntPtr L, bool encode, string fn)
    {
        try
        {
            var s = PbState.For(L);
            var type = CheckType(L, s, 1, fn);
            bool set = lua_gettop(L) >= 2;
            if (set)
            {
                int t = lua_type(L, 2);
                if (t != LUA_TNIL && t != LUA_TFUNCTION)
                    throw new WireFormatException($"bad argument #2 to '{fn}' (function expected, got {lua_typename(t)})");
                // Discards extra arguments so that the new function or nil is on top of the stack
                // when the state swaps it in.
                lua_settop(L, 2);
            }
            s.SwapHook(L, encode, type, set);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Option(IntPtr L)
    {
        try
        {
            var s = PbState.For(L);
            string name = CheckString(L, 1, "option");
            if (!s.Options.Set(name)) throw new WireFormatException($"invalid option '{name}'");
            s.OptionsChanged(L);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ToHex(IntPtr L)
    {
        try
        {
            var data = CheckBytes(L, 1, "tohex");
            // Three characters per byte cover two hex digits and a separator; bytes 10 and 255
            // become "0A FF".
            var sb = new StringBuilder(data.Length * 3);
            for (int i = 0; i < data.Length; i++)
            {
                if (i > 0) sb.Append(' ');
                sb.Append(data[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            lua_pushstring(L, sb.ToString());
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Order matters for the reverse lookup, which takes the first match: 's' is shared by string,
    /// bytes and message and resolves to "string". Letter case is significant too, as 'i' is int32
    /// and 'I' is int64.
    /// </summary>
    static readonly (string Type, char Fmt)[] s_formats =
    {
        ("int32", 'i'), ("uint32", 'u'), ("sint32", 'j'), ("fixed32", 'x'), ("sfixed32", 'y'),
        ("int64", 'I'), ("uint64", 'U'), ("sint64", 'J'), ("fixed64", 'X'), ("sfixed64", 'Y'),
        ("bool", 'b'), ("float", 'f'), ("double", 'F'), ("string", 's'), ("bytes", 's'),
        ("message", 's'), ("enum", 'v'),
    };

    /// <summary>pb.typefmt: a field type name to its pack format character, or a format character to its type name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypeFmt(IntPtr L)
    {
        try
        {
            string name = CheckString(L, 1, "typefmt");
            foreach (var (type, fmt) in s_formats)
                if (type == name) { lua_pushstring(L, fmt.ToString()); return 1; }
            // Full type names were tried first, and none of them is a single character, so the two
            // lookups cannot clash. Input matching neither yields nil.
            if (name.Length == 1)
                foreach (var (type, fmt) in s_formats)
                    if (fmt == name[0]) { lua_pushstring(L, type); return 1; }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }
}
