/*
 * Checks the protobuf.c module by sending Lua tables through its encode and decode and comparing
 * the outcome with Google.Protobuf or with fixed values. The constructor opens the modules and
 * registers two schemas, leaving the global c for the chunks that the tests run. xUnit builds a
 * new instance for each test, so registrations made in one don't reach the next.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Tavrin.Lua.Tests.Modules;

/// <summary>The managed "protobuf.c" registry: register, encode and decode against the reference library.</summary>
public sealed class ProtobufCTests : IDisposable
{
    readonly LuaState _lua = new();

    public ProtobufCTests()
    {
        Assert.True(_lua.OpenCModule("protobuf.c"));
        Assert.True(_lua.OpenCModule("pb"));
        _lua["schema2"] = PbSchemas.Proto2();
        _lua["wkt"] = PbSchemas.WellKnown(TimestampReflection.Descriptor);
        _lua.DoString("c = require('protobuf.c'); c.register(schema2); c.register(wkt)");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Encoded_messages_parse_in_the_reference_library_and_back()
    {
        _lua["ts"] = new Timestamp { Seconds = 1_700_000_000, Nanos = 5 }.ToByteArray();
        // The function given to encode gets the length as its second argument, and encode returns
        // what the function returns. With seconds = 1 the message is the two bytes 08 01, so len
        // is 2.
        object?[] r = _lua.DoString("""
            local t = c.decode('google.protobuf.Timestamp', ts)
            local again = c.encode('google.protobuf.Timestamp', { seconds = t.seconds + 1, nanos = t.nanos })
            local len = c.encode('google.protobuf.Timestamp', { seconds = 1 }, function(s, n) return n end)
            return t.seconds, t.nanos, (again:gsub('.', function(ch) return string.format('%02x', ch:byte()) end)), len
            """);
        Assert.Equal(1_700_000_000.0, r[0]);
        Assert.Equal(5.0, r[1]);
        var parsed = Timestamp.Parser.ParseFrom(Convert.FromHexString((string)r[2]!));
        Assert.Equal(1_700_000_001, parsed.Seconds);
        Assert.Equal(2.0, r[3]);
    }

    [Fact]
    public void Missing_fields_read_their_declared_defaults()
    {
        object?[] r = _lua.DoString("""
            local t = c.decode('p2.Defaults', c.encode('p2.Defaults', { plain = 3 }))
            return t.plain, t.di, t.ds, rawget(t, 'di')
            """);
        // rawget bypasses metamethods, so its null shows that 777 is supplied on reading and isn't
        // stored in the decoded table.
        Assert.Equal(new object?[] { 3.0, 777.0, "foo", null }, r);
    }

    [Fact]
    public void Damaged_data_gives_false_and_the_reason()
    {
        // Lua reads the escape as the single byte 08, the key of field 1 as a varint, and the data
        // ends before any value.
        object?[] r = _lua.DoString("local ok, err = c.decode('p2.Defaults', '\\8'); return ok, err, c.lasterror()");
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid varint", (string)r[1]!);
        Assert.Equal(r[1], r[2]);
    }

    [Fact]
    public void Registered_types_are_its_own_and_can_be_checked()
    {
        // The final nil shows that registering through c leaves the pb module's own types alone.
        object?[] r = _lua.DoString("""
            return c.check('p2.Defaults'), c.check('p2.Defaults', 'di'), c.check('p2.Defaults', 'nope'),
                   c.check('t.All'), (require('pb').type('p2.Defaults'))
            """);
        Assert.Equal(new object?[] { true, true, false, false, null }, r);
        object?[] bad = _lua.DoString("return pcall(c.register, 'garbage')");
        Assert.Equal(false, bad[0]);
        Assert.Contains("register failed", (string)bad[1]!);
    }
}
