/*
 * Checks the Lua "pb" module against Google.Protobuf in both directions. The constructor opens the
 * module, loads the two hand-built schemas and defines Lua helpers; tests then pass bytes through
 * Lua globals such as msg, run a chunk, and compare its results with values or bytes produced in
 * C#. Write and Hex prepare the C# side, while Eval returns the first result of a chunk. Each test
 * has its own LuaState, and chunks that change pb options set them back before they finish.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Google.Protobuf.Reflection;

namespace Tavrin.Lua.Tests.Modules;

/// <summary>
/// The managed "pb" module against the reference protocol-buffer library: bytes written by one
/// are read by the other, byte for byte where the encoding is fixed.
/// </summary>
public sealed class PbTests : IDisposable
{
    readonly LuaState _lua = new();

    /// <summary>
    /// The order matters: require needs the opened module, and the chunk reads schema2 and schema3
    /// as globals. The extra parentheses in hex and unhex keep just the first result of gsub, which
    /// would otherwise also return its replacement count. unhex strips spaces before converting
    /// pairs of digits.
    /// </summary>
    public PbTests()
    {
        Assert.True(_lua.OpenCModule("pb"));
        _lua["schema3"] = PbSchemas.Proto3();
        _lua["schema2"] = PbSchemas.Proto2();
        _lua.DoString("""
            pb = require('pb')
            assert(pb.load(schema3)); assert(pb.load(schema2))
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            function unhex(h) return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Takes the first result only, so the chunk must return at least one value.
    /// </summary>
    object? Eval(string chunk) => _lua.DoString(chunk)[0];
    static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();

    /// <summary>
    /// CodedOutputStream buffers its output, so without Flush the memory stream could still be
    /// missing bytes when it is copied.
    /// </summary>
    static byte[] Write(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Every_field_kind_encodes_exactly_as_the_reference_writer()
    {
        // Integers beyond what a double holds exactly are passed as text with a leading "#", as in
        // i64 and u64. The scores table is written with b before a on purpose, and the last item
        // is an empty message.
        string lua = (string)Eval("""
            return hex(pb.encode('t.All', {
              i32 = -7, i64 = '#-9000000000000000000', u32 = 4294967295, u64 = '#18446744073709551615',
              s32 = -3, s64 = -300000000000, fx32 = 123456, fx64 = 2^40, sfx32 = -5, sfx64 = -6,
              flt = 1.5, dbl = 0.1, b = true, s = 'héllo', by = '\0\1\2', color = 'BLUE',
              inner = { x = 150 }, nums = { 1, 2, 300 }, names = { 'a', '' },
              scores = { b = 2, a = 1 }, cb = 9, items = { { x = 1 }, {} } }))
            """)!;
        // Nested messages are built apart because their byte length must be written ahead of them.
        // This one is 08 96 01: tag for field 1, then 150 as a two-byte varint.
        byte[] inner150 = Write(o => { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(150); });
        // A map entry is a small message with the key as field 1 and the value as field 2.
        byte[] entryA = Write(o => { o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("a"); o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(1); });
        byte[] entryB = Write(o => { o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("b"); o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(2); });
        byte[] item1 = Write(o => { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(1); });
        // Fields are expected in ascending field number, whatever order the Lua table is walked
        // in. Field 21 is missing because only cb of the one-of was given.
        byte[] expected = Write(o =>
        {
            // A negative int32 is sign-extended to 64 bits and takes ten varint bytes, unlike the
            // zigzag form used for s32 below.
            o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(-7);
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(-9000000000000000000);
            o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt32(4294967295);
            o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(5, WireFormat.WireType.Varint); o.WriteSInt32(-3);
            o.WriteTag(6, WireFormat.WireType.Varint); o.WriteSInt64(-300000000000);
            o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(123456);
            o.WriteTag(8, WireFormat.WireType.Fixed64); o.WriteFixed64(1UL << 40);
            o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteSFixed32(-5);
            o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteSFixed64(-6);
            o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteFloat(1.5f);
            o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteDouble(0.1);
            o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
            o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("héllo");
            o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 2));
            o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(2);
            o.WriteTag(17, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner150));
            // Packed numbers share one tag and one length: 1 and 2 take a byte each and 300 takes
            // two, hence 4.
            o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteLength(4); o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(300);
            o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("a");
            // An empty string inside a repeated field is still written, since dropping it would
            // change the element count.
            o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("");
            // Entry a comes before entry b, so the module has to sort map keys for its output to
            // be repeatable.
            o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(entryA));
            o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(entryB));
            o.WriteTag(22, WireFormat.WireType.Varint); o.WriteInt32(9);
            o.WriteTag(23, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(item1));
            // An empty message keeps its tag and a zero length, so the list still has two items.
            o.WriteTag(23, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.Empty);
        });
        Assert.Equal(Hex(expected), lua);
    }

    [Fact]
    public void Bytes_from_the_reference_writer_decode_to_their_values()
    {
        // Fields out of order, an unknown field, the packed field sent unpacked, a message sent
        // twice (merged) and both one-of members (the last one wins).
        _lua["msg"] = Write(o =>
        {
            // Field 99 is not in the schema and has to be skipped by its wire type.
            o.WriteTag(99, WireFormat.WireType.LengthDelimited); o.WriteString("ignored");
            o.WriteTag(22, WireFormat.WireType.Varint); o.WriteInt32(4);
            o.WriteTag(18, WireFormat.WireType.Varint); o.WriteInt32(5);
            o.WriteTag(18, WireFormat.WireType.Varint); o.WriteInt32(6);
            // An empty inner message is followed by one of two bytes, 08 03, that sets x to 3.
            o.WriteTag(17, WireFormat.WireType.LengthDelimited); o.WriteLength(0);
            o.WriteTag(17, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(3);
            // Arrives after cb (field 22), so ca stays and cb must be nil in the result.
            o.WriteTag(21, WireFormat.WireType.LengthDelimited); o.WriteString("last");
            // Zigzag turns -77 into 153 before it is written as a varint.
            o.WriteTag(5, WireFormat.WireType.Varint); o.WriteSInt32(-77);
            o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteFloat(0.25f);
            o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(1);
            o.WriteTag(16 + 0, WireFormat.WireType.Varint); o.WriteEnum(1);
            // The entry is five bytes: tag, length and "k" for the key, then tag and 8 for the
            // value.
            o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteLength(5); o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("k"); o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(8);
        });
        object?[] r = _lua.DoString("""
            local t = pb.decode('t.All', msg)
            return t.s32, t.flt, t.color, #t.nums, t.nums[2], t.inner.x, t.ca, t.cb, t.scores.k, t.i32, t.s, t.b
            """);
        // i32, s and b were never sent, so they show the proto3 zero values, while the displaced
        // cb is nil.
        Assert.Equal(new object?[] { -77.0, 0.25, "GREEN", 2.0, 6.0, 3.0, "last", null, 8.0, 0.0, "", false }, r);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, written as a varint. For nums, 18 * 8
    /// + 2 = 146 gives 92 01, then length 04, then 01 02 and ac 02 for 300. For s32 the number is
    /// zigzagged first, so -1 becomes 1 and 2147483647 becomes 4294967294. Proto3 zero values and
    /// empty lists produce no bytes, but an empty one-of member or an empty inner message does,
    /// because its presence carries meaning. Unknown keys in the table are ignored.
    /// </summary>
    [Theory]
    [InlineData("{ i32 = -1 }", "08ffffffffffffffffff01")]
    [InlineData("{ s32 = -1 }", "2801")]
    [InlineData("{ s64 = -2 }", "3003")]
    [InlineData("{ s32 = 2147483647 }", "28feffffff0f")]
    [InlineData("{ u32 = 300 }", "18ac02")]
    [InlineData("{ nums = { 1, 2, 300 } }", "9201040102ac02")]
    [InlineData("{ inner = { x = 150 } }", "8a0103089601")]
    [InlineData("{ inner = {} }", "8a0100")]
    [InlineData("{ i32 = 0, s = '', b = false, color = 'RED', nums = {} }", "")]
    [InlineData("{ ca = '' }", "aa0100")]
    [InlineData("{ color = 'BLUE' }", "800102")]
    [InlineData("{ color = 2 }", "800102")]
    [InlineData("{ i64 = '#0x10' }", "1010")]
    [InlineData("{ unknown_key = 1, s = 'x' }", "720178")]
    public void Golden_vectors(string table, string expectedHex)
    {
        // The type name and table are pasted into Lua source, so each case must be a valid Lua
        // table constructor.
        Assert.Equal(expectedHex, Eval($"return hex(pb.encode('t.All', {table}))"));
        // And back: decoding the golden bytes and encoding again gives the same bytes.
        Assert.Equal(expectedHex, Eval($"return hex(pb.encode('t.All', pb.decode('t.All', unhex('{expectedHex}'))))"));
    }

    [Fact]
    public void Proto2_repeated_numbers_are_not_packed_unless_asked()
    {
        // Unpacked, each element repeats the tag 30 (field 6, varint). The packed input below uses
        // tag 32 (field 6, length-delimited) and a length of 3, so a reader must accept both
        // forms.
        Assert.Equal("30013002", Eval("return hex(pb.encode('p2.Defaults', { rep = { 1, 2 } }))"));
        // A packed encoding is still read.
        Assert.Equal(3.0, Eval("return #pb.decode('p2.Defaults', unhex('3203010203')).rep"));
    }

    /// <summary>
    /// The cases cut or bend one part of a message each. 08 has a tag and no value, and 0880 ends
    /// on a continuation bit. 0a0178 sends field 1 as length-delimited although it is an int32.
    /// 7205ab promises five bytes and has one. 8a010308ffff breaks off inside a nested message. 00
    /// is field number 0, and 0f uses wire type 7, which does not exist. 9b06 opens a group on
    /// field 99 and never closes it, and 5d0102 has two of four fixed bytes.
    /// </summary>
    [Theory]
    [InlineData("08", "invalid varint")]
    [InlineData("0880", "invalid varint")]
    [InlineData("0a0178", "type mismatch for field 'i32'")]
    [InlineData("7205ab", "un-finished bytes")]
    [InlineData("8a010508", "un-finished bytes")]
    [InlineData("8a010308ffff", "invalid varint")]
    [InlineData("00", "invalid tag")]
    [InlineData("0f", "invalid tag")]
    [InlineData("9b06", "un-finished group")]
    [InlineData("5d0102", "invalid fixed32")]
    public void Malformed_messages_raise_a_Lua_error(string inputHex, string message)
    {
        // pcall turns the raised error into false plus a message, so DoString returns normally and
        // both can be checked.
        object?[] r = _lua.DoString($"return pcall(pb.decode, 't.All', unhex('{inputHex}'))");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// Covers wrong value types, a fractional number for an integer field, an unknown enum name, an
    /// unknown type, missing or wrong arguments and an unknown option. Field errors must name the
    /// field, which is what lets a script author find the bad key.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('t.All', { i32 = 'abc' })", "integer expected for field 'i32'")]
    [InlineData("pb.encode('t.All', { i32 = 1.5 })", "integer expected for field 'i32'")]
    [InlineData("pb.encode('t.All', { b = 1 })", "boolean expected for field 'b', got number")]
    [InlineData("pb.encode('t.All', { inner = 5 })", "table expected for field 'inner', got number")]
    [InlineData("pb.encode('t.All', { nums = 'x' })", "table expected for field 'nums', got string")]
    [InlineData("pb.encode('t.All', { color = 'PINK' })", "invalid enum value 'PINK'")]
    [InlineData("pb.encode('t.Nope', {})", "type 't.Nope' does not exists")]
    [InlineData("pb.encode('t.All')", "bad argument #2 to 'encode' (table expected, got no value)")]
    [InlineData("pb.decode('t.All', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.option('bogus')", "invalid option 'bogus'")]
    public void Bad_values_and_arguments_raise_clear_errors(string call, string message)
    {
        // The call is wrapped in a function so that errors from the whole expression are raised
        // inside pcall.
        object?[] r = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void A_damaged_schema_is_refused_and_loads_nothing()
    {
        // The input 0a 05 ff ff announces five bytes and supplies two. load reports this by
        // returning false and a number instead of raising, and the equal type counts show that
        // nothing was registered halfway.
        object?[] r = _lua.DoString("""
            local before = 0; for _ in pb.types() do before = before + 1 end
            local ok, pos = pb.load(unhex('0a05ffff'))
            local after = 0; for _ in pb.types() do after = after + 1 end
            return ok, type(pos), before == after
            """);
        Assert.Equal(new object?[] { false, "number", true }, r);
    }

    /// <summary>
    /// The cases sit on both sides of 2^53, the last point up to which a double holds each integer.
    /// 2^53 itself stays a number, while 2^53 + 1 must come back as "#" text. long.MinValue is also
    /// expected as text, although a double could hold it. In hexadecimal, 2^60 is a 1 followed by
    /// fifteen zeros, and the minus sign goes after the "#".
    /// </summary>
    public static TheoryData<long, string, string> Int64Cases => new()
    {
        { 5, "int64_as_number", "5" },
        { -1, "int64_as_number", "-1" },
        { 1L << 53, "int64_as_number", "9007199254740992" },
        { (1L << 53) + 1, "int64_as_number", "#9007199254740993" },
        { long.MinValue, "int64_as_number", "#-9223372036854775808" },
        { 1L << 40, "int64_as_string", "#1099511627776" },
        { 7, "int64_as_string", "7" },
        { 1L << 60, "int64_as_hexstring", "#0x1000000000000000" },
        { -(1L << 60), "int64_as_hexstring", "#-0x1000000000000000" },
    };

    [Theory]
    [MemberData(nameof(Int64Cases))]
    public void Large_64_bit_values_keep_every_digit(long value, string option, string expected)
    {
        _lua["msg"] = Write(o => { o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(value); });
        // Numbers are formatted with %d so both result kinds compare as text. The option is put
        // back before encoding, so the second result also shows that "#" strings, decimal or
        // hexadecimal, are accepted as input and give the original bytes. The quoted braces only
        // put literal braces into the interpolated string.
        object?[] r = _lua.DoString($"""
            pb.option('{option}')
            local v = pb.decode('t.All', msg).i64
            pb.option('int64_as_number')
            return type(v) == 'number' and string.format('%d', v) or v, hex(pb.encode('t.All', {"{"} i64 = v {"}"})) == hex(msg)
            """);
        Assert.Equal(expected, r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Unsigned_64_bit_maximum_comes_back_as_a_string()
    {
        // This value is 2^64 - 1: a double would round it up to 2^64, and a signed reading would
        // give -1.
        _lua["msg"] = Write(o => { o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue); });
        Assert.Equal("#18446744073709551615", Eval("return pb.decode('t.All', msg).u64"));
    }

    [Fact]
    public void Default_values_follow_the_options()
    {
        // Options stay in force across calls, so each decode depends on those set before it, and
        // the last line of options restores the earlier behaviour. With use_default_metatable, di
        // reads as 777 through the metatable while rawget finds nothing in the table itself. The
        // input 80 01 02 sets only color to 2, so with no_default_values i32 is nil, nums is still
        // a table, and the enum stays a number.
        object?[] r = _lua.DoString("""
            local d = pb.defaults('p2.Defaults')
            local plain2 = pb.decode('p2.Defaults', '')             -- proto2: no defaults by default
            local plain3 = pb.decode('t.All', '')                   -- proto3: zero values
            pb.option('use_default_metatable')
            local meta = pb.decode('p2.Defaults', '')
            pb.option('no_default_values'); pb.option('decode_default_array'); pb.option('enum_as_value')
            local arr = pb.decode('t.All', unhex('800102'))
            pb.option('auto_default_values'); pb.option('no_decode_default_array'); pb.option('enum_as_name')
            return d.di, d.db, d.ds, d.df, d.plain, plain2.di, plain3.i32, plain3.s, plain3.color, plain3.inner,
                   meta.di, rawget(meta, 'di'), type(arr.nums), arr.i32, arr.color
            """);
        // plain has no declared default and inner is a message, so neither gets a value.
        Assert.Equal(new object?[] { 777.0, true, "foo", 0.125, null, null, 0.0, "", "RED", null, 777.0, null, "table", null, 2.0 }, r);
    }

    [Fact]
    public void Type_and_field_information()
    {
        // Names work with or without the leading dot, and results carry it. The type count is 5:
        // All, its ScoresEntry, Inner, Color and Defaults. It is taken before pb.clear removes
        // Inner, so moving the clear would change it. pb.enum converts both ways, from name to
        // number and from number to name.
        object?[] r = _lua.DoString("""
            local n, base, kind = pb.type('t.All')
            local _, _, mapKind = pb.type('.t.All.ScoresEntry')
            local _, _, enumKind = pb.type('t.Color')
            local fname, fnum, ftype, fdef, flabel = pb.field('p2.Defaults', 'di')
            local _, _, _, _, packed = pb.field('t.All', 'nums')
            local _, _, ctype, _, _, oneof, oneofIndex = pb.field('t.All', 'cb')
            local count, names = 0, {}
            for name, number in pb.fields('t.All') do count = count + 1; names[number] = name end
            local types = 0
            for name in pb.types() do types = types + 1 end
            local g, b = pb.enum('t.Color', 'GREEN'), pb.enum('t.Color', 2)
            pb.clear('t.Inner')
            local gone = pb.type('t.Inner')
            return n, base, kind, mapKind, enumKind, fname, fnum, ftype, fdef, flabel, packed, ctype, oneof, oneofIndex,
                   count, names[14], types, g, b, gone
            """);
        // The one-of index is 1 on the Lua side although the descriptor stores 0, and nums reports
        // "packed" where di reports "optional".
        Assert.Equal(new object?[]
        {
            ".t.All", "All", "message", "map", "enum", "di", 1.0, "int32", 777.0, "optional", "packed", "int32",
            "choice", 1.0, 23.0, "s", 5.0, 1.0, "BLUE", null,
        }, r);
    }

    [Fact]
    public void Decode_hooks_run_after_each_message_when_enabled()
    {
        // The hook is registered before the first decode, yet seen is nil there because hooks are
        // off by default. Once enabled, the hook edits the decoded table in place: x is 150, so
        // seen becomes 300.
        object?[] r = _lua.DoString("""
            pb.hook('t.Inner', function(t) t.seen = (t.x or 0) * 2 end)
            local off = pb.decode('t.All', unhex('8a0103089601')).inner.seen
            pb.option('enable_hooks')
            local on = pb.decode('t.All', unhex('8a0103089601')).inner.seen
            pb.option('disable_hooks')
            return off, on
            """);
        Assert.Equal(new object?[] { null, 300.0 }, r);
    }

    [Fact]
    public void Struct_round_trips_through_the_reference_classes()
    {
        // Value in this schema is a one-of whose list and struct members refer back to Value, so
        // loading it also tests recursive types.
        _lua["wkt"] = PbSchemas.WellKnown(StructReflection.Descriptor);
        _lua.DoString("assert(pb.load(wkt))");
        string hexFromLua = (string)Eval("""
            return hex(pb.encode('google.protobuf.Struct', { fields = {
              name = { string_value = 'ilse' }, n = { number_value = 2.5 }, ok = { bool_value = false },
              none = { null_value = 'NULL_VALUE' },
              list = { list_value = { values = { { number_value = 1 }, { string_value = 'a' } } } } } }))
            """)!;
        var parsed = Struct.Parser.ParseFrom(Convert.FromHexString(hexFromLua));
        Assert.Equal("ilse", parsed.Fields["name"].StringValue);
        Assert.Equal(2.5, parsed.Fields["n"].NumberValue);
        // false is a zero value, but as a one-of member it must still be written; otherwise
        // KindCase would be None.
        Assert.Equal(Value.KindOneofCase.BoolValue, parsed.Fields["ok"].KindCase);
        Assert.Equal(Value.KindOneofCase.NullValue, parsed.Fields["none"].KindCase);
        // C# lists count from 0, so this is the second value, the string.
        Assert.Equal("a", parsed.Fields["list"].ListValue.Values[1].StringValue);

        // The other direction: bytes built by the C# classes are decoded in Lua, where values[1]
        // is the first element.
        var back = new Struct();
        back.Fields["x"] = Value.ForNumber(-4);
        back.Fields["y"] = Value.ForList(Value.ForString("p"), Value.ForBool(true));
        _lua["msg"] = back.ToByteArray();
        object?[] r = _lua.DoString("""
            local t = pb.decode('google.protobuf.Struct', msg)
            return t.fields.x.number_value, t.fields.y.list_value.values[1].string_value, t.fields.y.list_value.values[2].bool_value, t.fields.x.string_value
            """);
        // The last result is nil because x holds a number, and unset one-of members get no
        // default.
        Assert.Equal(new object?[] { -4.0, "p", true, null }, r);
    }

    [Fact]
    public void The_schema_format_itself_round_trips_byte_for_byte()
    {
        // descriptor.proto is a proto2 file with nested messages, enums and options: decode our
        // test schema with it, read it from Lua, and encode it back to the same bytes.
        _lua["desc"] = PbSchemas.WellKnown(DescriptorReflection.Descriptor);
        // Lua counts from 1, so message_type[2] is All, field[1] is i32 and field[20] is scores.
        // The final comparison holds only if decoding adds nothing that encoding would then write,
        // such as default values the schema bytes did not contain.
        object?[] r = _lua.DoString("""
            assert(pb.load(desc))
            local set = pb.decode('google.protobuf.FileDescriptorSet', schema3)
            local all = set.file[1].message_type[2]
            return all.name, all.field[1].type, all.field[20].label, all.nested_type[1].options.map_entry,
                   hex(pb.encode('google.protobuf.FileDescriptorSet', set)) == hex(schema3)
            """);
        Assert.Equal(new object?[] { "All", "TYPE_INT32", "LABEL_REPEATED", true, true }, r);
    }
}
