/*
 * Exercises the sproto.core module from Lua: encoding and decoding, zero packing, protocol lookup,
 * schema sharing and error reports. Struct, Data, Field and Type write a binary schema by hand,
 * and Schema combines them into the one that the constructor loads as the Lua global sp. The
 * constructor also defines the global helpers hex, unhex and enc, which later chunks in the same
 * state rely on. Results are mostly compared as spaced hex text, so a mismatch shows the differing
 * bytes.
 */
using System.Buffers.Binary;

namespace Tavrin.Lua.Tests.Modules;

/// <summary>
/// The managed "sproto.core" module against the wire format's published examples. Schemas are
/// built by a small writer of the format's own rules in this test, independent of the module.
/// </summary>
public sealed class SprotoTests : IDisposable
{
    readonly LuaState _lua = new();

    /// <summary>Writes one struct from (tag, value) pairs in ascending tag order.</summary>
    static byte[] Struct(params (int Tag, object Value)[] fields)
    {
        // A struct is a 16-bit slot count, the slots, then the data blocks. A slot of 0 sends the
        // reader to the next data block, an odd slot skips tags, and any other even slot holds the
        // value itself.
        var slots = new List<ushort>();
        var data = new List<byte>();
        int last = -1;
        foreach (var (tag, value) in fields)
        {
            // A gap of k missing tags becomes one slot of 2k - 1. Going from tag 0 to tag 3 misses
            // two tags, so the slot is 3. Tags out of ascending order would get no skip slot and
            // be read under the wrong tag.
            if (tag > last + 1) slots.Add((ushort)((tag - last - 1) * 2 - 1));
            last = tag;
            switch (value)
            {
                case bool b: slots.Add((ushort)(b ? 4 : 2)); break;
                // Values are stored as (n + 1) * 2, which keeps 0 free to mean "in the data part":
                // 13 becomes 28, or 1c. The limit is 0x7FFE because 0x7FFF would give 0x10000,
                // which doesn't fit a ushort. This case must stay ahead of the unguarded long
                // case.
                case long n when n >= 0 && n < 0x7FFF: slots.Add((ushort)((n + 1) * 2)); break;
                // Larger and negative numbers take a four-byte data block, so a schema number has
                // to fit in an int.
                case long n: slots.Add(0); Data(data, BitConverter.GetBytes((int)n)); break;
                case string s: slots.Add(0); Data(data, System.Text.Encoding.UTF8.GetBytes(s)); break;
                // An array gets a length for each item and another around the whole. Items of 2
                // and 3 bytes give an outer length of (4 + 2) + (4 + 3) = 13.
                case byte[][] items:
                    slots.Add(0);
                    var all = new List<byte>();
                    foreach (var item in items) Data(all, item);
                    Data(data, all.ToArray());
                    break;
                default: throw new ArgumentException(value.GetType().Name);
            }
        }
        var result = new List<byte>(BitConverter.GetBytes((ushort)slots.Count));
        foreach (var s in slots) result.AddRange(BitConverter.GetBytes(s));
        result.AddRange(data);
        return result.ToArray();
    }

    static void Data(List<byte> to, byte[] bytes)
    {
        // The length is four bytes, little-endian on the usual platforms, and doesn't count
        // itself.
        to.AddRange(BitConverter.GetBytes(bytes.Length));
        to.AddRange(bytes);
    }

    static byte[] Field(string name, int tag, long? builtin = null, long? type = null, bool array = false, long? key = null, bool map = false)
    {
        // Entries are added in tag order 0 to 6 because Struct needs ascending tags; an omitted
        // option becomes a gap.
        var f = new List<(int, object)> { (0, name) };
        if (builtin != null) f.Add((1, builtin.Value));
        if (type != null) f.Add((2, type.Value));
        // The cast matters: a boxed int doesn't match the long cases in Struct and would end in
        // its ArgumentException.
        f.Add((3, (long)tag));
        if (array) f.Add((4, true));
        if (key != null) f.Add((5, key.Value));
        if (map) f.Add((6, true));
        return Struct(f.ToArray());
    }

    static byte[] Type(string name, params byte[][] fields) => Struct((0, name), (1, fields));

    /// <summary>
    /// These are the builtin codes written under tag 1 of a field. A field that refers to another
    /// struct leaves the builtin out and gives that struct's index as its type.
    /// </summary>
    const long Int = 0, Bool = 1, Str = 2, Dbl = 3;

    /// <summary>
    /// Struct types are referred to by position in this array, so type: 1 is Person and type: 3 is
    /// Score; inserting or reordering entries changes what those numbers mean. The protocol entry
    /// reads the same way: foobar has tag 1, takes Person (1) as request and answers with
    /// foobar.response (4).
    /// </summary>
    static byte[] Schema() => Struct(
        (0, new[]
        {
            Type("Data", Field("numbers", 0, Int, array: true), Field("bools", 1, Bool, array: true), Field("number", 2, Int), Field("bignumber", 3, Int)),
            Type("Person", Field("name", 0, Str), Field("age", 1, Int), Field("marital", 2, Bool), Field("children", 3, type: 1, array: true)),
            Type("Extra", Field("d", 0, Dbl), Field("bin", 1, Str, 1), Field("money", 2, Int, 100), Field("byname", 3, type: 1, array: true, key: 0),
                Field("scores", 4, type: 3, array: true, map: true), Field("ds", 5, Dbl, array: true)),
            Type("Score", Field("key", 0, Str), Field("value", 1, Int)),
            Type("foobar.response", Field("ok", 0, Bool)),
        }),
        (1, new[] { Struct((0, "foobar"), (1, 1L), (2, 1L), (3, 4L)) }));

    public SprotoTests()
    {
        Assert.True(_lua.OpenCModule("sproto.core"));
        _lua["schema"] = Schema();
        // The names are deliberately global, since a local would vanish at the end of this chunk.
        // unhex drops whitespace, so it accepts both spaced and solid hex, and the sub call in hex
        // trims the trailing space.
        _lua.DoString("""
            core = require('sproto.core')
            sp = core.newproto(schema)
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x ', c:byte()) end)):sub(1, -2) end
            function unhex(h) return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            function enc(t, v) return hex(core.encode(core.querytype(sp, t), v)) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    object? Eval(string chunk) => _lua.DoString(chunk)[0];

    /// <summary>
    /// In the first case 03 00 counts three slots, 00 00 puts the name in the data, 1c 00 is age 13
    /// and 02 00 is false. Number arrays start with the element width: five 4-byte numbers give
    /// length 1 + 20 = 0x15, while values above 32 bits widen the array to 8, giving 1 + 24 = 0x19.
    /// </summary>
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }",
        "03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6f 62 26 00 00 00 0f 00 00 00 02 00 00 00 1c 00 05 00 00 00 41 6c 69 63 65 0f 00 00 00 02 00 00 00 0c 00 05 00 00 00 43 61 72 6f 6c")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
        "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00")]
    [InlineData("Data", "{ numbers = { 2^32 + 1, 2^32 + 2, 2^32 + 3 } }",
        "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00")]
    [InlineData("Data", "{ bools = { false, true, false } }",
        "02 00 01 00 00 00 03 00 00 00 00 01 00")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }",
        "03 00 03 00 00 00 00 00 04 00 00 00 a0 86 01 00 08 00 00 00 00 1c f4 ab fd ff ff ff")]
    public void The_published_examples_encode_byte_for_byte_and_decode_back(string type, string table, string expectedHex)
    {
        Assert.Equal(expectedHex, Eval($"return enc('{type}', {table})"));
        // Encoding the decoded table again catches values that decode wrongly, and the check on
        // used proves that decoding consumed the whole message.
        Assert.Equal(expectedHex, Eval($"""
            local st = core.querytype(sp, '{type}')
            local t, used = core.decode(st, unhex('{expectedHex}'))
            assert(used == #unhex('{expectedHex}'))
            return hex(core.encode(st, t))
            """));
    }

    [Fact]
    public void Decoded_values_read_as_written()
    {
        // 40 fits in a slot, whereas 70000 is above 0x7FFE and has to travel in the data part, so
        // both integer paths are read back. Alice's marital was never set and stays nil.
        object?[] r = _lua.DoString("""
            local st = core.querytype(sp, 'Person')
            local t = core.decode(st, core.encode(st, { name = 'Bob', age = 40, marital = true, children = { { name = 'Alice', age = 70000 } } }))
            return t.name, t.age, t.marital, #t.children, t.children[1].name, t.children[1].age, t.children[1].marital
            """);
        Assert.Equal(new object?[] { "Bob", 40.0, true, 1.0, "Alice", 70000.0, null }, r);
    }

    [Fact]
    public void Doubles_binary_fixed_point_keyed_arrays_and_maps()
    {
        // money is an integer field with type 100, a scale, so 12.34 travels as 1234. byname is
        // keyed by the field with tag 0 of Person, the name, and scores turns Score's key and
        // value into a plain Lua map.
        object?[] r = _lua.DoString("""
            local st = core.querytype(sp, 'Extra')
            local bytes = core.encode(st, { d = 0.5, bin = '\0\255', money = 12.34, ds = { 1.5, -2 },
              byname = { bob = { name = 'bob', age = 3 }, al = { name = 'al', age = 4 } }, scores = { x = 7, y = 8 } })
            local t = core.decode(st, bytes)
            return t.d, #t.bin, t.bin:byte(2), t.money, t.ds[2], t.byname.bob.age, t.byname.al.name, t.scores.x, t.scores.y,
                   hex(bytes) == hex(core.encode(st, t))
            """);
        Assert.Equal(new object?[] { 0.5, 2.0, 255.0, 12.34, -2.0, 3.0, "al", 7.0, 8.0, true }, r);
    }

    /// <summary>
    /// Each 8-byte word becomes a mask byte, lowest bit first, followed by its nonzero bytes. In 08
    /// 00 00 00 03 00 02 00 bytes 0, 4 and 6 are set, so the mask is 1 + 16 + 64 = 0x51. Full words
    /// go raw after ff and their count minus one: 30 bytes pad to four words, hence ff 03.
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00", "51 08 03 02 31 19 aa 01")]
    [InlineData("8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a",
        "ff 03 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 00 00")]
    public void Zero_packing_matches_the_published_examples(string unpacked, string packed)
    {
        Assert.Equal(packed, Eval($"return hex(core.pack(unhex('{unpacked}')))"));
        // Unpacking gives the input padded to whole words.
        string expected = (string)Eval($"local s = unhex('{unpacked}'); return hex(s .. string.rep('\\0', (8 - #s % 8) % 8))")!;
        // The 30-byte input is expected back with two zeros added. The 16-byte one gets none,
        // because the outer modulo turns 8 into 0.
        Assert.Equal(expected, Eval($"return hex(core.unpack(unhex('{packed}')))"));
    }

    [Fact]
    public void Packing_round_trips_a_real_message()
    {
        // The message is 330 bytes, so unpacking yields 336 and decode has to accept the trailing
        // zeros. The child's empty name must come back as an empty string, not as nil.
        Assert.Equal(true, Eval("""
            local st = core.querytype(sp, 'Person')
            local msg = core.encode(st, { name = string.rep('x', 300), age = 1, children = { { name = '' } } })
            local t = core.decode(st, core.unpack(core.pack(msg)))
            return #t.name == 300 and t.children[1].name == ''
            """));
    }

    [Fact]
    public void Protocols_are_found_by_name_and_tag()
    {
        // Given a name, protocol returns the tag first; given a tag, it returns the name. The
        // parentheses around the last call cut it to one value.
        object?[] r = _lua.DoString("""
            local tag, req, resp = core.protocol(sp, 'foobar')
            local name = core.protocol(sp, 1)
            local ok = core.decode(resp, core.encode(resp, { ok = true })).ok
            local person = core.decode(req, core.encode(req, { name = 'n' })).name
            return tag, name, ok, person, (core.protocol(sp, 'nope'))
            """);
        Assert.Equal(new object?[] { 1.0, "foobar", true, "n", null }, r);
    }

    [Fact]
    public void A_saved_schema_is_shared_with_another_state()
    {
        // Slot 3 lives outside any one Lua state, which is how loadproto in the second state finds
        // it.
        _lua.DoString("core.saveproto(sp, 3)");
        using var other = new LuaState();
        other.OpenCModule("sproto.core");
        Assert.Equal("shared", other.DoString("""
            local core = require('sproto.core')
            local sp = core.loadproto(3)
            local st = core.querytype(sp, 'Person')
            return core.decode(st, core.encode(st, { name = 'shared' })).name
            """)[0]);
    }

    [Fact]
    public void Default_gives_plain_zero_values()
    {
        object?[] r = _lua.DoString("local d = core.default(core.querytype(sp, 'Person')); return d.name, d.age, d.marital, d.children");
        Assert.Equal(new object?[] { "", 0.0, false, null }, r);
    }

    /// <summary>
    /// Examples of the damage: 0300 promises three slots and has none, slot 0400 puts an inline 1
    /// where name needs a string, ff05 announces six raw words but one byte follows, and mask 03
    /// calls for two bytes but finds one.
    /// </summary>
    [Theory]
    [InlineData("core.decode(core.querytype(sp, 'Person'), unhex('01'))", "too short")]
    [InlineData("core.decode(core.querytype(sp, 'Person'), unhex('0300'))", "too short")]
    [InlineData("core.decode(core.querytype(sp, 'Person'), unhex('01000000ff000000'))", "past the end")]
    [InlineData("core.decode(core.querytype(sp, 'Person'), unhex('0100 0400'))", "inline value")]
    [InlineData("core.unpack(unhex('ff05aa'))", "Invalid unpack stream")]
    [InlineData("core.unpack(unhex('03aa'))", "Invalid unpack stream")]
    [InlineData("core.encode(core.querytype(sp, 'Person'), { age = 'old' })", ".age is not an integer")]
    [InlineData("core.encode(core.querytype(sp, 'Person'), { age = 1.5 })", ".age is not an integer")]
    [InlineData("core.encode(core.querytype(sp, 'Person'), { marital = 1 })", ".marital is not a boolean")]
    [InlineData("core.encode(core.querytype(sp, 'Person'), { children = 5 })", ".children is not a table")]
    [InlineData("core.querytype(sp, 'Nobody')", "type Nobody not found")]
    [InlineData("core.encode(sp, {})", "sproto type expected")]
    [InlineData("core.newproto('\\1')", "too short")]
    public void Malformed_input_raises_a_Lua_error(string call, string message)
    {
        // The call sits inside a function so that errors raised while evaluating its arguments,
        // such as querytype, are caught by pcall too.
        object?[] r = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void A_deleted_schema_refuses_further_use()
    {
        // st is fetched before the deletion, so this checks that a type handle already held stops
        // working as well.
        object?[] r = _lua.DoString("""
            local st = core.querytype(sp, 'Person')
            core.deleteproto(sp)
            return pcall(core.encode, st, {})
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("deleted", (string)r[1]!);
    }
}
