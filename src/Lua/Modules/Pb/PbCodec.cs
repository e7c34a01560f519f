/*
 * Walks the fields of a ProtoType to turn a Lua table into protobuf wire bytes and back, with the
 * Lua stack as the shared workspace. Encode takes each field through EncodeMap, EncodeRepeated or
 * EncodeField, which meet in EncodeValue, where a hook may swap the value, and EncodePlain, which
 * calls Encode again for a nested message. Decode fills in defaults, reads tags until the data
 * ends and stores what PushValue pushes, calling itself for nested messages. The helpers depend on
 * exact stack heights, so a push added to one must be balanced before the next call relies on the
 * top. PbNumbers sits at both ends and converts between 64-bit values and the numbers or strings a
 * script holds.
 */
using System.Globalization;
using System.Text;
using Tavrin.Lua.Modules.Protobuf;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua.Modules.Pb;

/// <summary>
/// Moves messages between Lua tables and the wire format, straight on the Lua stack: encode
/// reads the table at an index, decode leaves a new (or the given) table on top.
/// </summary>
internal sealed unsafe class PbCodec
{
    /// <summary>
    /// The outermost message has depth 0 and the test is depth &gt; MaxDepth, so depth 100 still
    /// passes and 101 throws. This bounds the recursion on self-referencing tables when encoding
    /// and on deeply nested input when decoding.
    /// </summary>
    const int MaxDepth = 100;
    readonly IntPtr L;
    readonly PbState _state;
    PbOptions Options => _state.Options;

    public PbCodec(IntPtr l, PbState state) { L = l; _state = state; }

    // ------------------------------------------------------------------ encode

    public void Encode(ProtoType type, int tableIndex, WireWriter w, int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException($"message '{type.FullName}' nested too deeply");
        // Every nesting level keeps slots in use while the inner message is handled, so each level
        // reserves its own; pushing beyond the reserved space would corrupt the Lua state instead
        // of raising an error.
        if (lua_checkstack(L, 8) == 0) throw new WireFormatException("Lua stack overflow");
        // A relative index would point at a different slot after the first push below, so it is
        // pinned before the loop.
        tableIndex = Absolute(tableIndex);
        foreach (ProtoField f in type.Fields)
        {
            lua_pushbytes(L, f.NameUtf8);
            // The raw read ignores metatables, so a field that is visible only through __index
            // counts as absent and is not written. Keys of the table that match no field are never
            // looked at, and so raise no error.
            lua_rawget(L, tableIndex);
            try
            {
                int t = lua_type(L, -1);
                // The continue still passes through the finally block, which pops the value, so
                // every iteration ends at the height it began with.
                if (t == LUA_TNIL) continue;
                if (f.IsMap) EncodeMap(f, w, depth);
                else if (f.Repeated) EncodeRepeated(f, w, depth);
                else
                {
                    // Values with presence (proto2, one-ofs, proto3 optional, messages) are always
                    // written; plain proto3 scalars only when they differ from the zero value.
                    bool presence = !type.Proto3 || f.OneofIndex >= 0 || f.Proto3Optional || f.Type is FieldType.Message or FieldType.Group;
                    // The test sees the value as it stands in the table, before any encode hook
                    // runs. A plain proto3 int32 holding 0 is left out here, while the same 0 in a
                    // proto2 message is written.
                    if (!presence && !Options.EncodeDefaults && IsZero(f, -1)) continue;
                    EncodeField(f, -1, w, depth);
                }
            }
            finally { lua_settop(L, -2); }
        }
    }

    void EncodeRepeated(ProtoField f, WireWriter w, int depth)
    {
        if (lua_type(L, -1) != LUA_TTABLE) throw Expected("table", f, -1);
        int arr = lua_gettop(L);
        int n = (int)lua_objlen(L, arr);
        // An empty table writes nothing at all; without this return a packed field would still
        // produce a tag and a zero length.
        if (n == 0) return;
        if (f.Packed)
        {
            // A packed field has one tag and one length, then the bare values. Field 5 holding {1,
            // 200} as int32 becomes 2A 03 01 C8 01: the tag (5 << 3 | 2), three bytes of content,
            // 1, and 200 as a two-byte varint.
            w.WriteTag(f.Number, WireType.LengthDelimited);
            int mark = w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, arr, i);
                try { EncodeValue(f, -1, w, depth); }
                finally { lua_settop(L, -2); }
            }
            w.EndLength(mark);
            return;
        }
        // Unpacked elements each repeat the tag. A nil within the counted length is not skipped:
        // unless a hook replaces it, it fails the type check in EncodePlain.
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, arr, i);
            try { EncodeField(f, -1, w, depth); }
            finally { lua_settop(L, -2); }
        }
    }

    void EncodeMap(ProtoField f, WireWriter w, int depth)
    {
        if (lua_type(L, -1) != LUA_TTABLE) throw Expected("table", f, -1);
        int map = lua_gettop(L);
        // A map travels as a repeated message whose field 1 is the key and field 2 the value, so
        // the entry type supplies the two fields to encode with.
        ProtoType entry = f.Resolved!;
        if (!entry.ByNumber.TryGetValue(1, out var keyField) || !entry.ByNumber.TryGetValue(2, out var valueField))
            throw new WireFormatException($"map entry '{entry.FullName}' lacks its key or value field");
        // Entries are written in key order so that equal tables give equal bytes.
        var keys = new List<(int Kind, double Num, string Str, int Ref)>();
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            // Popping the value leaves the key on top, where lua_next needs it for the next step.
            // The reference is made from a copy because luaL_ref pops what it stores.
            lua_settop(L, -2);
            int kt = lua_type(L, -1);
            lua_pushvalue(L, -1);
            int r = luaL_ref(L, LUA_REGISTRYINDEX);
            // The type is tested before any conversion because lua_tostring changes a number in
            // place, and a key altered that way would confuse lua_next.
            if (kt == LUA_TNUMBER) keys.Add((0, lua_tonumber(L, -1), "", r));
            else if (kt == LUA_TBOOLEAN) keys.Add((1, lua_toboolean(L, -1), "", r));
            else keys.Add((2, 0, lua_tostring(L, -1) ?? "", r));
        }
        // Numbers come first, then booleans with false before true, then the rest by ordinal
        // string comparison, which does not depend on the culture.
        keys.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Kind == 2 ? string.CompareOrdinal(a.Str, b.Str) : a.Num.CompareTo(b.Num));
        try
        {
            foreach (var k in keys)
            {
                // With string keys and int32 values, the entry a = 1 in map field 3 becomes 1A 05
                // 0A 01 61 10 01: tag, length 5, then the key as field 1 and the value as field 2.
                w.WriteTag(f.Number, WireType.LengthDelimited);
                int mark = w.BeginLength();
                lua_getref(L, k.Ref);
                EncodeField(keyField, -1, w, depth);
                lua_rawget(L, map);   // replaces the key by its value
                if (lua_type(L, -1) != LUA_TNIL) EncodeField(valueField, -1, w, depth + 1);
                lua_settop(L, -2);
                w.EndLength(mark);
            }
        }
        finally
        {
            // The references live in the registry, where the garbage collector cannot reclaim
            // them, so they are released even when an entry fails to encode.
            foreach (var k in keys) luaL_unref(L, LUA_REGISTRYINDEX, k.Ref);
        }
    }

    void EncodeField(ProtoField f, int index, WireWriter w, int depth)
    {
        index = Absolute(index);
        // Checked before the tag is written, so no tag goes out for a value that cannot follow it.
        if (f.Type == FieldType.Group) throw new WireFormatException($"field '{f.Name}' is a group, which is not supported");
        w.WriteTag(f.Number, f.ValueWireType);
        EncodeValue(f, index, w, depth);
    }

    void EncodeValue(ProtoField f, int index, WireWriter w, int depth)
    {
        index = Absolute(index);
        // Hooks are looked up by the field's resolved type, so plain scalars never have one. The
        // outermost message does not pass through here, so a hook on its type is not run for it.
        int hook = Options.EncodeHooks && f.Resolved != null ? _state.EncodeHook(f.Resolved) : 0;
        if (hook > 0)
        {
            int top = lua_gettop(L);
            // CallEncodeHook leaves its result on the stack for EncodePlain to read; resetting the
            // top afterwards drops it, also when encoding throws.
            try { EncodePlain(f, CallEncodeHook(hook, index), w, depth); }
            finally { lua_settop(L, top); }
        }
        else EncodePlain(f, index, w, depth);
    }

    void EncodePlain(ProtoField f, int index, WireWriter w, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(f, index))); break;
            case FieldType.Float: w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(f, index))); break;
            // The cast to int keeps the low 32 bits without a range check, and widening through
            // long extends the sign, so -1 is written as a ten-byte varint. That matches int64,
            // and PushValue undoes it by casting back to int.
            case FieldType.Int32: w.WriteVarint((ulong)(long)(int)Integer(f, index)); break;
            // Integer returns raw two's-complement bits, so signed and unsigned 64-bit fields are
            // written alike; only decoding has to tell them apart.
            case FieldType.Int64: case FieldType.UInt64: w.WriteVarint(Integer(f, index)); break;
            case FieldType.UInt32: w.WriteVarint((uint)Integer(f, index)); break;
            // Zigzag keeps small negative numbers short: -1 becomes 1 and 1 becomes 2, one byte
            // each.
            case FieldType.SInt32: w.WriteVarint(WireWriter.ZigZag32((int)Integer(f, index))); break;
            case FieldType.SInt64: w.WriteVarint(WireWriter.ZigZag64((long)Integer(f, index))); break;
            case FieldType.Fixed32: case FieldType.SFixed32: w.WriteFixed32((uint)Integer(f, index)); break;
            case FieldType.Fixed64: case FieldType.SFixed64: w.WriteFixed64(Integer(f, index)); break;
            case FieldType.Bool:
                // Lua truthiness is not applied: 0, 1 or "true" raises an error rather than being
                // taken as a boolean.
                if (lua_type(L, index) != LUA_TBOOLEAN) throw Expected("boolean", f, index);
                w.WriteVarint(lua_toboolean(L, index) != 0 ? 1UL : 0UL);
                break;
            case FieldType.String: case FieldType.Bytes:
                {
                    int t = lua_type(L, index);
                    if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Expected("string", f, index);
                    // The explicit length keeps zero bytes inside the string. The pointer stays
                    // valid only while the string is on the stack, so the bytes are written before
                    // anything is popped.
                    byte* p = lua_tolstring(L, index, out nuint len);
                    w.WriteBytes(new ReadOnlySpan<byte>(p, (int)len));
                    break;
                }
            case FieldType.Enum: w.WriteVarint((ulong)(long)EnumValue(f, index)); break;
            case FieldType.Message:
                {
                    if (lua_type(L, index) != LUA_TTABLE) throw Expected("table", f, index);
                    // The size of the nested message is unknown until it has been written, so the
                    // mark is taken first and EndLength completes the length afterwards.
                    int mark = w.BeginLength();
                    Encode(f.Resolved!, index, w, depth + 1);
                    w.EndLength(mark);
                    break;
                }
            default: throw new WireFormatException($"field '{f.Name}' has an unsupported type");
        }
    }

    int CallEncodeHook(int hook, int index)
    {
        lua_getref(L, hook);
        lua_pushvalue(L, index);
        // The protected call turns a Lua error into a managed exception, so Lua does not unwind
        // through the managed frames below it.
        if (lua_pcall(L, 1, 1, 0) != 0) throw new WireFormatException(lua_tostring(L, -1) ?? "error in encode hook");
        // A hook that returns nil, for example after editing the table in place, keeps the
        // original value. Either way one value is on top, and its absolute index is returned.
        if (lua_type(L, -1) == LUA_TNIL) { lua_settop(L, -2); lua_pushvalue(L, index); }
        return lua_gettop(L);
    }

    int EnumValue(ProtoField f, int index)
    {
        int t = lua_type(L, index);
        // A number is accepted even when the enum does not define it; only a string can fail the
        // lookup.
        if (t == LUA_TNUMBER) return (int)Integer(f, index);
        if (t == LUA_TSTRING)
        {
            string name = lua_tostring(L, index)!;
            // Declared names are tried first, then integer text, so "#3" or "0x3" also works.
            if (f.Resolved!.EnumByName.TryGetValue(name, out int v)) return v;
            if (PbNumbers.TryParseInteger(name, out ulong bits)) return (int)bits;
            throw new WireFormatException($"invalid enum value '{name}' for field '{f.Name}' ({f.Resolved.FullName})");
        }
        throw Expected("number/string", f, index);
    }

    double Number(ProtoField f, int index)
    {
        int t = lua_type(L, index);
        if (t == LUA_TNUMBER) return lua_tonumber(L, index);
        if (t == LUA_TSTRING && double.TryParse(lua_tostring(L, index), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw Expected("number", f, index);
    }

    /// <summary>An integer value as its 64 bits; numbers must be whole, strings may be "#"-prefixed or hexadecimal.</summary>
    ulong Integer(ProtoField f, int index)
    {
        int t = lua_type(L, index);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, index);
            // Only wholeness and the 64-bit range are checked here, so 1.5 is rejected while
            // narrowing to the field's own width is left to the casts in EncodePlain.
            if (!PbNumbers.TryFromDouble(d, out ulong bits))
                throw new WireFormatException($"integer expected for field '{f.Name}', got {d.ToString("R", CultureInfo.InvariantCulture)}");
            return bits;
        }
        if (t == LUA_TSTRING)
        {
            string s = lua_tostring(L, index)!;
            if (PbNumbers.TryParseInteger(s, out ulong bits)) return bits;
            throw new WireFormatException($"integer expected for field '{f.Name}', got '{s}'");
        }
        throw Expected("number", f, index);
    }

    bool IsZero(ProtoField f, int index)
    {
        int t = lua_type(L, index);
        switch (f.Type)
        {
            // A value of the wrong Lua type is reported as not zero, so it goes on to be encoded
            // and raises the proper error there instead of being dropped silently.
            case FieldType.Bool: return t == LUA_TBOOLEAN && lua_toboolean(L, index) == 0;
            case FieldType.String: case FieldType.Bytes: return t == LUA_TSTRING && lua_objlen(L, index) == 0;
            case FieldType.Enum:
                if (t == LUA_TSTRING) return f.Resolved!.EnumByName.TryGetValue(lua_tostring(L, index)!, out int v) && v == 0;
                return t == LUA_TNUMBER && lua_tonumber(L, index) == 0;
            default:
                // Negative zero equals 0 in a comparison but has a different bit pattern, so it is
                // written to keep its sign in float and double fields.
                if (t == LUA_TNUMBER) { double d = lua_tonumber(L, index); return d == 0 && !double.IsNegative(d); }
                return t == LUA_TSTRING && PbNumbers.TryParseInteger(lua_tostring(L, index)!, out ulong b) && b == 0;
        }
    }

    WireFormatException Expected(string what, ProtoField f, int index) =>
        new($"{what} expected for field '{f.Name}', got {lua_typename(lua_type(L, index))}");

    /// <summary>
    /// With seven values on the stack, -1 becomes 7 + (-1) + 1 = 7. Positive indexes and
    /// pseudo-indexes such as the registry do not move with the top and are returned unchanged.
    /// </summary>
    int Absolute(int index) => index < 0 && index > LUA_REGISTRYINDEX ? lua_gettop(L) + index + 1 : index;

    // ------------------------------------------------------------------ decode

    /// <summary>Decodes data into the table at tableIndex (or a new table when 0) and leaves it on top.</summary>
    public void Decode(ProtoType type, ReadOnlySpan<byte> data, int tableIndex, int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException($"message '{type.FullName}' nested too deeply");
        if (lua_checkstack(L, 8) == 0) throw new WireFormatException("Lua stack overflow");
        if (tableIndex == 0) lua_createtable(L, 0, type.Fields.Count);
        else lua_pushvalue(L, tableIndex);
        int table = lua_gettop(L);
        // Defaults go in before the first tag is read, so that values from the wire overwrite
        // them.
        ApplyDefaults(type, table, depth, null);
        var r = new WireReader(data);
        while (r.ReadTag(out int number, out WireType wire))
        {
            // A field number the type does not know is skipped and not kept, so it is lost if the
            // table is encoded again.
            if (!type.ByNumber.TryGetValue(number, out var f)) { r.Skip(wire, number); continue; }
            int at = r.Position;
            // A length-delimited run is accepted whether or not the field is declared packed. Its
            // values are appended: with two elements present, n starts at 2 and the next values go
            // to 3 and 4.
            if (f.Repeated && ProtoField.IsPackable(f.Type) && wire == WireType.LengthDelimited)
            {
                var packed = new WireReader(r.ReadBytes());
                PushArray(f, table);
                int arr = lua_gettop(L);
                int n = (int)lua_objlen(L, arr);
                while (!packed.AtEnd)
                {
                    PushValue(f, ref packed, depth);
                    lua_rawseti(L, arr, ++n);
                }
                lua_settop(L, -2);
                continue;
            }
            if (wire != f.ValueWireType)
                throw new WireFormatException($"type mismatch for field '{f.Name}' at offset {at}, {WireName(f.ValueWireType)} expected for type {f.TypeText}, got {WireName(wire)}");
            if (f.IsMap)
            {
                PushArray(f, table);
                DecodeMapEntry(f, r.ReadBytes(), depth);
                lua_settop(L, -2);
            }
            else if (f.Repeated)
            {
                PushArray(f, table);
                int arr = lua_gettop(L);
                PushValue(f, ref r, depth);
                lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
                lua_settop(L, -2);
            }
            else
            {
                // The name is pushed first so that, once the value is above it, the stack holds
                // the key and value pair lua_rawset consumes.
                lua_pushbytes(L, f.NameUtf8);
                if (f.Type == FieldType.Message)
                {
                    // A message that occurs twice is merged into the first.
                    lua_pushvalue(L, -1);
                    lua_rawget(L, table);
                    int existing = lua_gettop(L);
                    // Index 0 tells Decode to create a new table, which happens when the field is
                    // absent or holds something other than a table.
                    if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); existing = 0; }
                    Decode(f.Resolved!, r.ReadBytes(), existing, depth + 1);
                    // Decode pushed a second reference to the existing table; removing the lower
                    // one leaves just the key and the value for lua_rawset.
                    if (existing != 0) lua_remove(L, existing);
                }
                else PushValue(f, ref r, depth);
                lua_rawset(L, table);
                // Clearing the siblings after each set makes the last one-of member on the wire
                // the one that remains.
                if (f.OneofIndex >= 0) ClearOtherOneofMembers(type, f, table);
            }
        }
        // The hook runs once the table is complete, so nested messages have had theirs before the
        // outer one. It is called for no results: it can change the table in place, but what it
        // returns is ignored.
        int hook = Options.Hooks ? _state.DecodeHook(type) : 0;
        if (hook > 0)
        {
            lua_getref(L, hook);
            lua_pushvalue(L, table);
            if (lua_pcall(L, 1, 0, 0) != 0) throw new WireFormatException(lua_tostring(L, -1) ?? "error in decode hook");
        }
    }

    void ClearOtherOneofMembers(ProtoType type, ProtoField set, int table)
    {
        foreach (var other in type.Fields)
        {
            // A proto3 optional field carries a one-of index without sharing a real choice, so it
            // is never cleared here.
            if (other == set || other.OneofIndex != set.OneofIndex || other.Proto3Optional) continue;
            lua_pushbytes(L, other.NameUtf8);
            lua_pushnil(L);
            lua_rawset(L, table);
        }
    }

    void DecodeMapEntry(ProtoField f, ReadOnlySpan<byte> data, int depth)
    {
        int map = lua_gettop(L);
        ProtoType entry = f.Resolved!;
        var keyField = entry.ByNumber.GetValueOrDefault(1);
        var valueField = entry.ByNumber.GetValueOrDefault(2);
        if (keyField == null || valueField == null) throw new WireFormatException($"map entry '{entry.FullName}' lacks its key or value field");
        int top = lua_gettop(L);
        bool haveKey = false, haveValue = false;
        // Fixed slots let the key and value arrive in either order, and a repeated one replaces
        // the earlier.
        lua_pushnil(L); lua_pushnil(L);   // key and value slots
        int keySlot = top + 1, valueSlot = top + 2;
        var r = new WireReader(data);
        while (r.ReadTag(out int number, out WireType wire))
        {
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            // A wrong wire type is skipped here, unlike in Decode, where it is an error; the part
            // then counts as missing and gets its zero value.
            if (field == null || wire != field.ValueWireType) { r.Skip(wire, number); continue; }
            if (field.Type == FieldType.Message) Decode(field.Resolved!, r.ReadBytes(), 0, depth + 1);
            else PushValue(field, ref r, depth);
            lua_replace(L, number == 1 ? keySlot : valueSlot);
            if (number == 1) haveKey = true; else haveValue = true;
        }
        // A missing key must become the zero value, because storing under a nil key is an error in
        // Lua.
        if (!haveKey) { PushZero(keyField); lua_replace(L, keySlot); }
        if (!haveValue)
        {
            // Decoding empty data gives a message value its defaults and runs its decode hook, as
            // if an empty message had been sent.
            if (valueField.Type == FieldType.Message) Decode(valueField.Resolved!, default, 0, depth + 1);
            else PushZero(valueField);
            lua_replace(L, valueSlot);
        }
        lua_rawset(L, map);
        lua_settop(L, top);
    }

    /// <summary>Pushes the array (or map) table of a repeated field, making it when absent.</summary>
    void PushArray(ProtoField f, int table)
    {
        lua_pushbytes(L, f.NameUtf8);
        lua_rawget(L, table);
        // Anything other than a table under this name is replaced by a new one. Both paths leave
        // exactly one extra value on the stack, which the caller pops.
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_newtable(L);
        lua_pushbytes(L, f.NameUtf8);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    void PushValue(ProtoField f, ref WireReader r, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.ReadFixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            // The cast drops the upper 32 bits, so a negative value that was sign-extended to ten
            // bytes comes back as itself.
            case FieldType.Int32: lua_pushnumber(L, (int)r.ReadVarint()); break;
            case FieldType.UInt32: lua_pushnumber(L, (uint)r.ReadVarint()); break;
            case FieldType.SInt32: lua_pushnumber(L, WireWriter.UnZigZag32((uint)r.ReadVarint())); break;
            case FieldType.Fixed32: lua_pushnumber(L, r.ReadFixed32()); break;
            case FieldType.SFixed32: lua_pushnumber(L, (int)r.ReadFixed32()); break;
            case FieldType.Int64: PushInt64((long)r.ReadVarint(), signed: true); break;
            case FieldType.UInt64: PushInt64((long)r.ReadVarint(), signed: false); break;
            case FieldType.SInt64: PushInt64(WireWriter.UnZigZag64(r.ReadVarint()), signed: true); break;
            case FieldType.Fixed64: PushInt64((long)r.ReadFixed64(), signed: false); break;
            case FieldType.SFixed64: PushInt64((long)r.ReadFixed64(), signed: true); break;
            case FieldType.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case FieldType.String: case FieldType.Bytes: lua_pushbytes(L, r.ReadBytes()); break;
            case FieldType.Enum: PushEnum(f.Resolved!, (int)r.ReadVarint()); break;
            // This always builds a new table, as repeated elements need; Decode handles single
            // message fields itself so that it can reuse an existing table.
            case FieldType.Message: Decode(f.Resolved!, r.ReadBytes(), 0, depth + 1); break;
            default: throw new WireFormatException($"field '{f.Name}' has an unsupported type");
        }
    }

    void PushEnum(ProtoType e, int value)
    {
        // A number without a declared name is pushed as a number even when names are wanted, so
        // unknown values survive.
        if (Options.EnumAsName && e.EnumByNumber.TryGetValue(value, out var name)) lua_pushstring(L, name);
        else lua_pushnumber(L, value);
    }

    void PushInt64(long bits, bool signed)
    {
        // Int64ForLua returns either a double or a string, and the cast below relies on there
        // being no third kind.
        object v = PbNumbers.Int64ForLua(bits, signed, Options.Int64);
        if (v is double d) lua_pushnumber(L, d);
        else lua_pushstring(L, (string)v);
    }

    void PushZero(ProtoField f)
    {
        switch (f.Type)
        {
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.String: case FieldType.Bytes: lua_pushutf8(L, ""u8); break;
            case FieldType.Enum: PushEnum(f.Resolved!, 0); break;
            case FieldType.Message: lua_newtable(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes a field's default: its declared default, else the zero value.</summary>
    internal void PushDefault(ProtoField f)
    {
        if (f.DefaultText == null) { PushZero(f); return; }
        string text = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.Bool: lua_pushboolean(L, text == "true" ? 1 : 0); break;
            case FieldType.String: case FieldType.Bytes: lua_pushstring(L, text); break;
            case FieldType.Enum:
                // The text is already the enum name, so it is pushed as it is when names are
                // wanted, and also when it cannot be resolved to a number.
                if (!Options.EnumAsName && f.Resolved!.EnumByName.TryGetValue(text, out int ev)) lua_pushnumber(L, ev);
                else lua_pushstring(L, text);
                break;
            case FieldType.Double: case FieldType.Float:
                lua_pushnumber(L, text switch
                {
                    "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
                });
                break;
            default:
                if (PbNumbers.TryParseInteger(text, out ulong bits))
                {
                    // The bits alone do not show the sign: a default of -1 read as unsigned would
                    // come out as 18446744073709551615.
                    bool signed = f.Type is FieldType.Int32 or FieldType.Int64 or FieldType.SInt32 or FieldType.SInt64 or FieldType.SFixed32 or FieldType.SFixed64;
                    PushInt64((long)bits, signed);
                }
                else lua_pushnumber(L, 0);
                break;
        }
    }

    /// <summary>
    /// Whether a field belongs in the type's default table: declared defaults always, zero values
    /// for the plain scalars of proto3 messages (which have no presence).
    /// </summary>
    internal static bool HasDefault(ProtoType type, ProtoField f) =>
        !f.Repeated && f.Type is not (FieldType.Message or FieldType.Group)
        && (f.DefaultText != null || (type.Proto3 && f.OneofIndex < 0 && !f.Proto3Optional));

    void ApplyDefaults(ProtoType type, int table, int depth, HashSet<ProtoType>? path)
    {
        var mode = Options.Defaults;
        // Auto is settled for each type, so a proto2 message nested in a proto3 one gets no
        // defaults while its parent does.
        if (mode == DefaultsForm.Auto) mode = type.Proto3 ? DefaultsForm.Copy : DefaultsForm.None;
        if (mode == DefaultsForm.Copy)
        {
            foreach (var f in type.Fields)
            {
                if (!HasDefault(type, f)) continue;
                lua_pushbytes(L, f.NameUtf8);
                PushDefault(f);
                lua_rawset(L, table);
            }
        }
        else if (mode == DefaultsForm.Metatable)
        {
            _state.PushDefaults(L, this, type);
            lua_setmetatable(L, table);
        }
        if (Options.DecodeDefaultArray)
        {
            foreach (var f in type.Fields)
                if (f.Repeated) { PushArray(f, table); lua_settop(L, -2); }
        }
        if (Options.DecodeDefaultMessage && depth < MaxDepth)
        {
            path ??= new HashSet<ProtoType>();
            // The path holds the types being filled at this moment. A Node with a Node child
            // therefore gets no prefilled child, which would otherwise repeat down to the depth
            // limit.
            path.Add(type);
            foreach (var f in type.Fields)
            {
                // One-of members are left out because a prefilled table would look like a chosen
                // member.
                if (f.Repeated || f.Type != FieldType.Message || f.OneofIndex >= 0 || path.Contains(f.Resolved!)) continue;
                lua_pushbytes(L, f.NameUtf8);
                lua_createtable(L, 0, 0);
                ApplyDefaults(f.Resolved!, lua_gettop(L), depth + 1, path);
                lua_rawset(L, table);
            }
            // Removing the type on the way out lets a sibling field of the same type be prefilled
            // too; only ancestors block it.
            path.Remove(type);
        }
    }

    static string WireName(WireType w) => w switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        _ => "32bit",
    };
}

/// <summary>Conversions between 64-bit integers and the numbers and strings scripts hold.</summary>
public static class PbNumbers
{
    /// <summary>
    /// Up to this magnitude, 2 to the 53rd, a double holds every whole number exactly; the next
    /// one, 9007199254740993, already has no double of its own.
    /// </summary>
    const double TwoTo53 = 9007199254740992.0;

    /// <summary>A whole number within 64 bits as its two's-complement bits; false for fractions, NaN or out of range.</summary>
    public static bool TryFromDouble(double d, out ulong bits)
    {
        bits = 0;
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Floor(d) != d) return false;
        // The lower bound is included and the upper one is not: -2^63 fits a signed value, while
        // 2^64 is one more than 64 bits can hold.
        if (d < -9223372036854775808.0 || d >= 18446744073709551616.0) return false;
        // Negative values go through long to get two's-complement bits, so -1 sets all 64. Values
        // from 2^63 up do not fit a long and are converted to ulong directly.
        bits = d < 0 ? (ulong)(long)d : d < 9223372036854775808.0 ? (ulong)(long)d : (ulong)d;
        return true;
    }

    /// <summary>Parses "123", "-5", "#123", "0x1F", "#0x1F", "#-0x1F" into 64 bits.</summary>
    public static bool TryParseInteger(string s, out ulong bits)
    {
        bits = 0;
        string t = s.Trim();
        // The prefixes come off in a fixed order: "#", then the sign, then "0x". So "#-0x1F" gives
        // a magnitude of 31 and the bits of -31, while "-#31" is refused.
        if (t.StartsWith('#')) t = t[1..];
        bool negative = false;
        if (t.StartsWith('-')) { negative = true; t = t[1..]; }
        else if (t.StartsWith('+')) t = t[1..];
        ulong magnitude;
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(t.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)) return false;
        }
        else if (!ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            // A number written with a fraction or exponent that is still whole ("1e3") is accepted.
            return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                && TryFromDouble(negative ? -d : d, out bits);
        }
        if (negative)
        {
            // The limit is 2^63 and not one less, because -9223372036854775808 is a valid 64-bit
            // value; the negation below wraps it onto itself.
            if (magnitude > 9223372036854775808UL) return false;
            bits = (ulong)-(long)magnitude;
        }
        else bits = magnitude;
        return true;
    }

    /// <summary>
    /// How a 64-bit value reaches Lua: a number when it fits a 32-bit unsigned value (and, in the
    /// number form, whenever a double holds it exactly); otherwise a "#"-prefixed decimal or
    /// hexadecimal string, which every function here accepts back.
    /// </summary>
    public static object Int64ForLua(long bits, bool signed, Int64Form form)
    {
        // Negative signed values never take this way out, whatever the form. For -5 the number
        // form gives -5, the hexadecimal form "#-0x5" and the remaining one "#-5".
        if (signed ? (bits >= 0 && bits <= uint.MaxValue) : ((ulong)bits <= uint.MaxValue))
            return (double)(signed ? bits : (long)(ulong)bits);
        if (form == Int64Form.Number)
        {
            if (signed && bits >= -(long)TwoTo53 && bits <= (long)TwoTo53) return (double)bits;
            if (!signed && (ulong)bits <= (ulong)TwoTo53) return (double)(ulong)bits;
        }
        if (form == Int64Form.HexString)
        {
            // The smallest long negates to itself, and the cast to ulong then reads it as 2^63,
            // giving "#-0x8000000000000000", which TryParseInteger accepts.
            if (signed && bits < 0) return "#-0x" + ((ulong)-bits).ToString("X", CultureInfo.InvariantCulture);
            return "#0x" + ((ulong)bits).ToString("X", CultureInfo.InvariantCulture);
        }
        // The number form also ends here when a double would lose digits: 9007199254740993 becomes
        // "#9007199254740993".
        return "#" + (signed ? bits.ToString(CultureInfo.InvariantCulture) : ((ulong)bits).ToString(CultureInfo.InvariantCulture));
    }
}
