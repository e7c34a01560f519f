/*
 * Checks the ways a built-in module can be made available to Lua: placed directly in the loaded
 * table, opened at once, or registered for preload. Tests that clear PackageCPath do so after
 * opening the module, so a successful require cannot have come from a library search. The log
 * tests swap the static LuaLog.Sink for a list and put it back in a finally block.
 */
using Tavrin.Lua;

namespace Tavrin.Lua.Tests;

public sealed class ModuleTests : IDisposable
{
    readonly LuaState _lua = new();
    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Cjson_opened_into_loaded_answers_require_without_search()
    {
        Assert.True(_lua.OpenCModuleAsLoaded("cjson"));
        Assert.True(_lua.OpenCModuleAsLoaded("cjson.safe"));
        _lua.PackageCPath = "";   // nothing could be found by searching now
        object?[] r = _lua.DoString("""
            local cjson = require('cjson')
            local safe = require('cjson.safe')
            local t = cjson.decode('{"a":[1,2,3],"b":"x"}')
            local bad, err = safe.decode('{oops')
            return #t.a, t.b, cjson.encode({1,2}), bad, type(err)
            """);
        // Numbers come back as doubles, and cjson.safe reports bad input as nil plus a message
        // instead of raising an error.
        Assert.Equal(new object?[] { 3.0, "x", "[1,2]", null, "string" }, r);
    }

    [Fact]
    public void Lpeg_opened_directly_registers_itself()
    {
        Assert.True(_lua.OpenCModule("lpeg"));
        object?[] r = _lua.DoString("""
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1)
            return digits:match('123abc')
            """);
        Assert.Equal("123", r[0]);
    }

    [Fact]
    public void Socket_core_is_answered_by_preload()
    {
        Assert.True(_lua.PreloadCModule("socket.core"));
        _lua.PackageCPath = "";
        object?[] r = _lua.DoString("local s = require('socket.core'); return type(s.gettime()), type(s.tcp)");
        Assert.Equal(new object?[] { "number", "function" }, r);
    }

    [Fact]
    public void Bit_is_built_in()
    {
        // In binary, 0111 and 1110 share 0110, which is 6.
        Assert.Equal(6.0, _lua.DoString("return bit.band(7, 14)")[0]);
    }

    [Theory]
    [InlineData("pb", "encode")]
    [InlineData("sproto.core", "newproto")]
    [InlineData("protobuf.c", "register")]
    public void Managed_modules_open_without_a_log_line_and_answer_require(string module, string function)
    {
        var lines = new List<string>();
        // The sink is shared by the whole process, so the old one is restored even when the
        // assertion fails; otherwise later tests would write into this list.
        var old = LuaLog.Sink;
        LuaLog.Sink = (_, t) => lines.Add(t);
        try { Assert.True(_lua.OpenCModule(module)); }
        finally { LuaLog.Sink = old; }
        Assert.Empty(lines);
        _lua.PackageCPath = "";
        Assert.Equal("function", _lua.DoString($"return type(require('{module}').{function})")[0]);
    }

    [Fact]
    public void Absent_C_module_logs_one_line_and_goes_on()
    {
        var lines = new List<string>();
        var old = LuaLog.Sink;
        LuaLog.Sink = (_, t) => lines.Add(t);
        try { Assert.False(_lua.OpenCModule("no_such.module")); }
        finally { LuaLog.Sink = old; }
        // A missing module is reported by a false result and a single log line, not by an
        // exception.
        Assert.Single(lines);
        Assert.Contains("no_such.module", lines[0]);
    }
}
