using System.Buffers.Binary;
using System.Globalization;
using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua.Modules.Sproto;

/// <summary>Encodes the Lua table at an index into a struct of a type, and decodes one onto the stack.</summary>
internal sealed unsafe class SprotoCodec
{
    const int MaxDepth = 64;
    readonly IntPtr L;

    public SprotoCodec(IntPtr l) { L = l; }

    // ------------------------------------------------------------------ encode

    public byte[] Encode(SprotoType type, int table, int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException($"struct '{type.Name}' nested too deeply");
        if (lua_checkstack(L, 8) == 0) throw new WireFormatException("Lua stack overflow");
        table = Absolute(table);
        var slots = new List<ushort>();
        var data = new MemoryStream();
        int lastTag = -1;
        foreach (var f in type.Fields)
        {
            lua_pushstring(L, f.Name);
            lua_rawget(L, table);
            try
            {
                if (lua_type(L, -1) == LUA_TNIL) continue;
                int gap = f.Tag - lastTag - 1;
                while (gap > 0)
                {
                    int skip = Math.Min(gap, 0x7FFF);
                    slots.Add((ushort)(skip * 2 - 1));
                    gap -= skip;
                }
                lastTag = f.Tag;
                if (!f.Array && TryInline(f, out ushort inline)) { slots.Add(inline); continue; }
                slots.Add(0);
                byte[] value = f.Array ? EncodeArray(f, depth) : EncodeSingle(f, -1, depth);
                WriteLength(data, value.Length);
                data.Write(value);
            }
            finally { lua_settop(L, -2); }
        }
        if (slots.Count > 0xFFFF) throw new WireFormatException($"struct '{type.Name}' has too many fields");
        var result = new byte[2 + slots.Count * 2 + data.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(result, (ushort)slots.Count);
        for (int i = 0; i < slots.Count; i++) BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(2 + i * 2), slots[i]);
        data.ToArray().CopyTo(result, 2 + slots.Count * 2);
        return result;
    }

    /// <summary>Small integers and booleans sit in the field part as (value + 1) * 2.</summary>
    bool TryInline(SprotoField f, out ushort slot)
    {
        slot = 0;
        if (f.Builtin == SprotoBuiltin.Boolean)
        {
            if (lua_type(L, -1) != LUA_TBOOLEAN) throw Expected("boolean", f);
            slot = (ushort)(lua_toboolean(L, -1) != 0 ? 4 : 2);
            return true;
        }
        if (f.Builtin != SprotoBuiltin.Integer) return false;
        long v = Integer(f, -1);
        if (v < 0 || v >= 0x7FFF) return false;
        slot = (ushort)((v + 1) * 2);
        return true;
    }

    byte[] EncodeSingle(SprotoField f, int index, int depth)
    {
        index = Absolute(index);
        switch (f.Builtin)
        {
            case SprotoBuiltin.Integer:
                {
                    long v = Integer(f, index);
                    if (v >= int.MinValue && v <= int.MaxValue)
                    {
                        var b = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(b, (int)v);
                        return b;
                    }
                    var b8 = new byte[8];
                    BinaryPrimitives.WriteInt64LittleEndian(b8, v);
                    return b8;
                }
            case SprotoBuiltin.Double:
                {
                    var b = new byte[8];
                    BinaryPrimitives.WriteDoubleLittleEndian(b, Number(f, index));
                    return b;
                }
            case SprotoBuiltin.Boolean:
                if (lua_type(L, index) != LUA_TBOOLEAN) throw Expected("boolean", f, index);
                return [(byte)(lua_toboolean(L, index) != 0 ? 1 : 0)];
            case SprotoBuiltin.String:
                {
                    int t = lua_type(L, index);
                    if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Expected("string", f, index);
                    byte* p = lua_tolstring(L, index, out nuint len);
                    return new ReadOnlySpan<byte>(p, (int)len).ToArray();
                }
            default:
                if (lua_type(L, index) != LUA_TTABLE) throw Expected("table", f, index);
                return Encode(f.Struct!, index, depth + 1);
        }
    }

    byte[] EncodeArray(SprotoField f, int depth)
    {
        if (lua_type(L, -1) != LUA_TTABLE) throw Expected("table", f);
        int arr = lua_gettop(L);
        if (f.KeyTag >= 0 || f.Map) return EncodeKeyed(f, arr, depth);
        int n = (int)lua_objlen(L, arr);
        var ms = new MemoryStream();
        switch (f.Builtin)
        {
            case SprotoBuiltin.Integer:
                {
                    var values = new long[n];
                    bool wide = false;
                    for (int i = 0; i < n; i++)
                    {
                        lua_rawgeti(L, arr, i + 1);
                        values[i] = Integer(f, -1);
                        lua_settop(L, -2);
                        if (values[i] < int.MinValue || values[i] > int.MaxValue) wide = true;
                    }
                    if (n == 0) return [];
                    ms.WriteByte((byte)(wide ? 8 : 4));
                    Span<byte> b = stackalloc byte[8];
                    foreach (long v in values)
                    {
                        if (wide) { BinaryPrimitives.WriteInt64LittleEndian(b, v); ms.Write(b); }
                        else { BinaryPrimitives.WriteInt32LittleEndian(b, (int)v); ms.Write(b[..4]); }
                    }
                    return ms.ToArray();
                }
            case SprotoBuiltin.Double:
                {
                    if (n == 0) return [];
                    ms.WriteByte(8);
                    Span<byte> b = stackalloc byte[8];
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, arr, i);
                        BinaryPrimitives.WriteDoubleLittleEndian(b, Number(f, -1));
                        lua_settop(L, -2);
                        ms.Write(b);
                    }
                    return ms.ToArray();
                }
            case SprotoBuiltin.Boolean:
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, arr, i);
                    if (lua_type(L, -1) != LUA_TBOOLEAN) throw Expected("boolean", f);
                    ms.WriteByte((byte)(lua_toboolean(L, -1) != 0 ? 1 : 0));
                    lua_settop(L, -2);
                }
                return ms.ToArray();
            default:
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, arr, i);
                    try
                    {
                        byte[] item = EncodeSingle(f, -1, depth);
                        WriteLength(ms, item.Length);
                        ms.Write(item);
                    }
                    finally { lua_settop(L, -2); }
                }
                return ms.ToArray();
        }
    }

    /// <summary>A keyed array (a table of structs by their key field) or a map (key to value), written in key order.</summary>
    byte[] EncodeKeyed(SprotoField f, int table, int depth)
    {
        var entries = new List<(int Kind, double Num, string Str, int KeyRef, int ValueRef)>();
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            int valueRef = luaL_ref(L, LUA_REGISTRYINDEX);
            int kt = lua_type(L, -1);
            lua_pushvalue(L, -1);
            int keyRef = luaL_ref(L, LUA_REGISTRYINDEX);
            if (kt == LUA_TNUMBER) entries.Add((0, lua_tonumber(L, -1), "", keyRef, valueRef));
            else if (kt == LUA_TSTRING) entries.Add((1, 0, lua_tostring(L, -1)!, keyRef, valueRef));
            else entries.Add((2, lua_toboolean(L, -1), "", keyRef, valueRef));
        }
        entries.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Kind == 1 ? string.CompareOrdinal(a.Str, b.Str) : a.Num.CompareTo(b.Num));
        var ms = new MemoryStream();
        try
        {
            foreach (var e in entries)
            {
                byte[] item;
                if (f.Map)
                {
                    // The entry struct's first field holds the key, its second the value.
                    lua_createtable(L, 0, 2);
                    lua_pushstring(L, f.Struct!.Fields[0].Name);
                    lua_getref(L, e.KeyRef);
                    lua_rawset(L, -3);
                    lua_pushstring(L, f.Struct.Fields[1].Name);
                    lua_getref(L, e.ValueRef);
                    lua_rawset(L, -3);
                }
                else
                {
                    lua_getref(L, e.ValueRef);
                    if (lua_type(L, -1) != LUA_TTABLE) throw Expected("table", f);
                }
                try { item = Encode(f.Struct!, -1, depth + 1); }
                finally { lua_settop(L, -2); }
                WriteLength(ms, item.Length);
                ms.Write(item);
            }
        }
        finally
        {
            foreach (var e in entries) { luaL_unref(L, LUA_REGISTRYINDEX, e.KeyRef); luaL_unref(L, LUA_REGISTRYINDEX, e.ValueRef); }
        }
        return ms.ToArray();
    }

    long Integer(SprotoField f, int index)
    {
        index = Absolute(index);
        int t = lua_type(L, index);
        double d;
        if (t == LUA_TNUMBER) d = lua_tonumber(L, index);
        else if (t == LUA_TSTRING && double.TryParse(lua_tostring(L, index), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) { }
        else throw Expected("integer", f, index);
        if (f.Extra > 0) d = Math.Round(d * f.Extra, MidpointRounding.AwayFromZero);
        if (double.IsNaN(d) || Math.Floor(d) != d || d < -9223372036854775808.0 || d >= 9223372036854775808.0)
            throw new WireFormatException($".{f.Name} is not an integer ({d.ToString("R", CultureInfo.InvariantCulture)})");
        return (long)d;
    }

    double Number(SprotoField f, int index)
    {
        int t = lua_type(L, index);
        if (t == LUA_TNUMBER) return lua_tonumber(L, index);
        throw Expected("number", f, index);
    }

    static void WriteLength(Stream s, int n)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        s.Write(b);
    }

    WireFormatException Expected(string what, SprotoField f, int index = -1) =>
        new($".{f.Name} is not {(what[0] is 'a' or 'i' ? "an" : "a")} {what} ({lua_typename(lua_type(L, index))})");

    int Absolute(int index) => index < 0 && index > LUA_REGISTRYINDEX ? lua_gettop(L) + index + 1 : index;

    // ------------------------------------------------------------------ decode

    /// <summary>Decodes a struct, leaving its table on top; returns the bytes the struct took.</summary>
    public int Decode(SprotoType type, ReadOnlySpan<byte> data, int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException($"struct '{type.Name}' nested too deeply");
        if (lua_checkstack(L, 8) == 0) throw new WireFormatException("Lua stack overflow");
        var reader = new SprotoReader(data);
        var fields = reader.Fields();
        lua_createtable(L, 0, type.Fields.Length);
        int table = lua_gettop(L);
        foreach (var (tag, value, offset, length) in fields)
        {
            var f = type.ByTag(tag);
            if (f == null) continue;   // a field this side does not know
            lua_pushstring(L, f.Name);
            if (length < 0)
            {
                if (f.Array || f.Builtin is SprotoBuiltin.String or SprotoBuiltin.Struct or SprotoBuiltin.Double)
                    throw new WireFormatException($"decode error: .{f.Name} has an inline value");
                if (f.Builtin == SprotoBuiltin.Boolean) lua_pushboolean(L, value != 0 ? 1 : 0);
                else PushInteger(f, value);
            }
            else
            {
                var bytes = data.Slice(offset, length);
                if (f.Array) DecodeArray(f, bytes, depth);
                else DecodeSingle(f, bytes, depth);
            }
            lua_rawset(L, table);
        }
        return reader.Used;
    }

    void PushInteger(SprotoField f, long v)
    {
        if (f.Extra > 0) lua_pushnumber(L, (double)v / f.Extra);
        else lua_pushnumber(L, v);
    }

    void DecodeSingle(SprotoField f, ReadOnlySpan<byte> b, int depth)
    {
        switch (f.Builtin)
        {
            case SprotoBuiltin.Integer:
                if (b.Length == 4) PushInteger(f, BinaryPrimitives.ReadInt32LittleEndian(b));
                else if (b.Length == 8) PushInteger(f, BinaryPrimitives.ReadInt64LittleEndian(b));
                else throw new WireFormatException($"decode error: .{f.Name} integer of {b.Length} bytes");
                break;
            case SprotoBuiltin.Double:
                if (b.Length != 8) throw new WireFormatException($"decode error: .{f.Name} double of {b.Length} bytes");
                lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(b));
                break;
            case SprotoBuiltin.Boolean:
                if (b.Length != 1) throw new WireFormatException($"decode error: .{f.Name} boolean of {b.Length} bytes");
                lua_pushboolean(L, b[0] != 0 ? 1 : 0);
                break;
            case SprotoBuiltin.String: lua_pushbytes(L, b); break;
            default: Decode(f.Struct!, b, depth + 1); break;
        }
    }

    void DecodeArray(SprotoField f, ReadOnlySpan<byte> b, int depth)
    {
        lua_newtable(L);
        int arr = lua_gettop(L);
        switch (f.Builtin)
        {
            case SprotoBuiltin.Integer:
            case SprotoBuiltin.Double:
                {
                    if (b.Length == 0) return;
                    int size = b[0];
                    if ((size != 4 && size != 8) || (f.Builtin == SprotoBuiltin.Double && size != 8) || (b.Length - 1) % size != 0)
                        throw new WireFormatException($"decode error: .{f.Name} array of {size}-byte items over {b.Length - 1} bytes");
                    int n = (b.Length - 1) / size;
                    for (int i = 0; i < n; i++)
                    {
                        var item = b.Slice(1 + i * size, size);
                        if (f.Builtin == SprotoBuiltin.Double) lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(item));
                        else PushInteger(f, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item));
                        lua_rawseti(L, arr, i + 1);
                    }
                    return;
                }
            case SprotoBuiltin.Boolean:
                for (int i = 0; i < b.Length; i++) { lua_pushboolean(L, b[i] != 0 ? 1 : 0); lua_rawseti(L, arr, i + 1); }
                return;
        }
        int p = 0, index = 0;
        while (p < b.Length)
        {
            if (b.Length - p < 4) throw new WireFormatException($"decode error: .{f.Name} truncated item");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(p));
            p += 4;
            if (len > (uint)(b.Length - p)) throw new WireFormatException($"decode error: .{f.Name} item past the end");
            var item = b.Slice(p, (int)len);
            p += (int)len;
            DecodeSingle(f, item, depth);
            if (f.Map)
            {
                // { key = k, value = v } entries become t[k] = v.
                int entry = lua_gettop(L);
                lua_pushstring(L, f.Struct!.Fields[0].Name);
                lua_rawget(L, entry);
                lua_pushstring(L, f.Struct.Fields[1].Name);
                lua_rawget(L, entry);
                if (lua_type(L, -2) == LUA_TNIL) throw new WireFormatException($"decode error: .{f.Name} entry without a key");
                lua_rawset(L, arr);
                lua_settop(L, -2);
            }
            else if (f.KeyTag >= 0)
            {
                int entry = lua_gettop(L);
                lua_pushstring(L, f.Struct!.ByTag(f.KeyTag)!.Name);
                lua_rawget(L, entry);
                if (lua_type(L, -1) == LUA_TNIL) throw new WireFormatException($"decode error: .{f.Name} item without its key");
                lua_pushvalue(L, entry);
                lua_rawset(L, arr);
                lua_settop(L, -2);
            }
            else lua_rawseti(L, arr, ++index);
        }
    }

    /// <summary>Pushes a table of the type's plain defaults: 0, false, "" and 0.0; arrays and structs stay nil.</summary>
    public void PushDefaults(SprotoType type)
    {
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            if (f.Array || f.Builtin == SprotoBuiltin.Struct) continue;
            lua_pushstring(L, f.Name);
            switch (f.Builtin)
            {
                case SprotoBuiltin.Boolean: lua_pushboolean(L, 0); break;
                case SprotoBuiltin.String: lua_pushutf8(L, ""u8); break;
                default: lua_pushnumber(L, 0); break;
            }
            lua_rawset(L, -3);
        }
    }
}
