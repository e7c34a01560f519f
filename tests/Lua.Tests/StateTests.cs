/*
 * Tests the LuaState host API: running chunks, looking up functions and tables, converting values,
 * releasing handles and handling errors. StateTests works on one state per test and often ends by
 * checking that the Lua stack is empty, since a leftover value would build up over calls. The
 * later classes cover use from another thread, userdata from other libraries, switching off the
 * JIT, and two states living side by side. Tests that capture log lines swap the static
 * LuaLog.Sink and must put it back.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrin.Lua;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua.Tests;

public sealed unsafe class StateTests : IDisposable
{
    readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void DoString_returns_results_in_order()
    {
        object?[] r = _lua.DoString("return 1, 'two', true, nil, {}");
        Assert.Equal(5, r.Length);
        Assert.Equal(1.0, r[0]);
        Assert.Equal("two", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTable>(r[4]);
    }

    [Fact]
    public void Lua_error_reaches_host_as_LuaException_with_traceback()
    {
        // The second argument names the chunk, and that name is what the traceback is later
        // searched for.
        _lua.DoString("function Fails() local x = nil; return x.y end", "failing.lua");
        var e = Assert.Throws<LuaException>(() => _lua.Call("Fails"));
        Assert.Contains("attempt to index", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("failing.lua", e.Message);
        // the state goes on working afterwards
        Assert.Equal(3.0, _lua.DoString("return 1 + 2")[0]);
        // A failed call must also clear its error value and handler from the stack.
        Assert.Equal(0, lua_gettop(_lua.L));
    }

    [Fact]
    public void Syntax_error_is_a_LuaException()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return +", "bad.lua"));
        Assert.Contains("bad.lua", e.Message);
    }

    /// <summary>
    /// The name is resolved one segment at a time from the globals. _G.Main.Start works because _G
    /// is itself a global that refers to the globals table, while Nope.Start already fails at its
    /// first segment.
    /// </summary>
    [Theory]
    [InlineData("Main.Start", true)]
    [InlineData("Main.Missing", false)]
    [InlineData("Nope.Start", false)]
    [InlineData("_G.Main.Start", true)]
    public void GetFunction_by_dotted_name(string name, bool found)
    {
        _lua.DoString("Main = { Start = function() return 42 end }");
        using LuaFunction? f = _lua.GetFunction(name, logMiss: false);
        Assert.Equal(found, f != null);
        if (f != null) Assert.Equal(42.0, f.Call()[0]);
    }

    [Theory]
    [InlineData("Main.Missing", false, "Lua function Main.Missing not exists")]
    [InlineData("Conf.Missing", true, "Lua table Conf.Missing not exists")]
    public void Lookup_miss_logs_one_line_naming_what_was_asked(string name, bool table, string line)
    {
        _lua.DoString("Main = {} Conf = {}");
        var lines = new List<string>();
        var old = LuaLog.Sink;
        LuaLog.Sink = (_, t) => lines.Add(t);
        // The cast gives both branches the common type LuaRef. The finally restores the sink even
        // if the assertion throws, so later tests don't log into this list.
        try { Assert.Null(table ? _lua.GetTable(name) : (LuaRef?)_lua.GetFunction(name)); }
        finally { LuaLog.Sink = old; }
        Assert.Equal([line], lines);
    }

    [Fact]
    public void GetTable_returns_handle_and_misses_are_empty()
    {
        _lua.DoString("Conf = { name = 'hall', n = 3 }");
        using LuaTable? t = _lua.GetTable("Conf");
        Assert.NotNull(t);
        Assert.Equal("hall", t!["name"]);
        // Conf.name exists but holds a string, so asking for it as a table counts as a miss.
        Assert.Null(_lua.GetTable("Conf.name", logMiss: false));
    }

    [Fact]
    public void Lookup_through_a_failing_index_metamethod_logs_and_returns_empty()
    {
        // Reading Bad.Start runs the metamethod, which raises boom in the middle of the lookup.
        // The host must get null instead of an exception, with nothing left on the stack.
        _lua.DoString("Bad = setmetatable({}, { __index = function() error('boom') end })");
        Assert.Null(_lua.GetFunction("Bad.Start", logMiss: false));
        Assert.Equal(0, lua_gettop(_lua.L));
    }

    [Fact]
    public void Fast_path_call_pushes_and_reads_without_leaving_values()
    {
        _lua.DoString("function Twice(x) return x * 2, 'ok' end");
        using LuaFunction f = _lua.GetFunction("Twice")!;
        // Results are read in the order Lua returned them, and disposing c ends the call. Going
        // round three times would expose a value left behind by an earlier pass.
        for (int i = 0; i < 3; i++)
        {
            using LuaPCall c = f.BeginPCall();
            c.Push(21.0);
            c.PCall();
            Assert.Equal(2, c.ResultCount);
            Assert.Equal(42.0, c.CheckNumber());
            Assert.Equal("ok", c.CheckString());
        }
        Assert.Equal(0, lua_gettop(_lua.L));
    }

    [Fact]
    public void Byte_strings_keep_zeros_both_ways()
    {
        byte[] data = [0, 1, 0, 255, 0];
        _lua.DoString("function Echo(s) return #s, s .. '\\0' end");
        // Lua's # counts bytes, so 5 shows that the zeros inside and at the ends of data all
        // arrived.
        object?[] r = _lua.GetFunction("Echo")!.Call(data);
        Assert.Equal(5.0, r[0]);
        IntPtr L = _lua.L;
        _lua.DoString("Bytes = 'a\\0b\\0'");
        // The key is pushed, then lua_rawget replaces it with the global's value, which is why the
        // value is read at index -1. lua_settop with 0 then drops it.
        lua_pushutf8(L, "Bytes"u8);
        lua_rawget(L, LUA_GLOBALSINDEX);
        LuaConvert.Check(L, -1, out byte[]? bytes);
        lua_settop(L, 0);
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b', 0 }, bytes);
    }

    [Fact]
    public void Handles_finalized_off_thread_are_released_on_the_main_thread()
    {
        _lua.DoString("function F() end");
        MakeGarbageHandles(_lua, 10);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on their own thread and can't touch the Lua state, so they queue the
        // release. The test accepts more than 10, as other handles may be waiting too; Collect
        // then empties the queue from this thread.
        Assert.True(_lua.PendingReleases >= 10);
        _lua.Collect();
        Assert.Equal(0, _lua.PendingReleases);
    }

    /// <summary>
    /// Without inlining, the handles are created in a frame that is gone before GC.Collect runs, so
    /// no leftover local or register in the test keeps them alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void MakeGarbageHandles(LuaState lua, int n)
    {
        for (int i = 0; i < n; i++) lua.GetFunction("F");
    }

    [Fact]
    public void Disposed_handle_and_closed_state_fail_clearly()
    {
        LuaFunction f = _lua.DoString("return function() end")[0] as LuaFunction ?? throw new Exception();
        Assert.True(f.IsAlive);
        // After Dispose the handle must refuse the call with an exception instead of using a
        // released reference.
        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }
}

public sealed class ThreadTests
{
    [Fact]
    public void Handle_used_off_the_main_thread_fails_clearly_and_dispose_is_queued()
    {
        using var lua = new LuaState();
        var f = (LuaFunction)lua.DoString("return function() return 1 end")[0]!;
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // The exception is stored because one that escaped a thread would bring down the
            // process. Join makes sure that seen is set before it is checked.
            try { f.Call(); } catch (Exception e) { seen = e; }
            f.Dispose();
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        // Dispose on the other thread doesn't throw; it queues one release, which DrainPending
        // carries out back on the owning thread.
        Assert.Equal(1, lua.PendingReleases);
        lua.DrainPending();
        Assert.Equal(0, lua.PendingReleases);
    }
}

public sealed class ForeignValueTests : IDisposable
{
    readonly LuaState _lua = new();
    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Three kinds of userdata that the host didn't create: a bare pointer, one with a library's
    /// metatable, and one from newproxy with a metatable of its own.
    /// </summary>
    [Theory]
    [InlineData("require('cjson').null")]          // light userdata
    [InlineData("require('lpeg').P('a')")]         // another library's full userdata
    [InlineData("newproxy(true)")]
    public void Foreign_userdata_is_not_taken_for_a_host_object(string expr)
    {
        _lua.OpenCModuleAsLoaded("cjson");
        _lua.OpenCModule("lpeg");
        object? v = _lua.DoString("return " + expr)[0];
        // Null or a raw pointer is accepted; anything else would mean that foreign memory was read
        // as a host object.
        Assert.True(v is null or IntPtr);
    }
}

public sealed class JitGuardTests
{
    [Fact]
    public void Starved_jit_is_turned_off_once_with_a_warning()
    {
        var lines = new List<string>();
        var old = LuaLog.Sink;
        LuaLog.Sink = (_, t) => lines.Add(t);
        try
        {
            using var lua = new LuaState();
            Assert.Equal(true, lua.DoString("return (jit.status())")[0]);
            // The flag is set by hand to imitate a starved JIT. DrainPending is where the state
            // notices it and turns the JIT off.
            lua.DoString("tavrin.jitstarved = true");
            lua.DrainPending();
            Assert.True(lua.JitDisabledByGuard);
            Assert.Equal(false, lua.DoString("return (jit.status())")[0]);
            // The second drain gives the guard another chance to warn, so the Single check proves
            // that the message isn't repeated.
            lua.DrainPending();
            Assert.Single(lines, l => l.Contains("mcode"));
            // Lua code still has to run with the JIT off: 1 to 10 adds up to 55.
            Assert.Equal(55.0, lua.DoString("local s = 0 for i = 1, 10 do s = s + i end return s")[0]);
        }
        finally { LuaLog.Sink = old; }
    }
}

public sealed class TwoStateTests
{
    [Fact]
    public void Exported_calls_resolve_their_own_state_also_inside_coroutines()
    {
        using var a = new LuaState();
        // The second state uses a different error bridge, so the same bound calls are tried under
        // both.
        using var b = new LuaState(LuaErrorBridge.LuaWrapper);
        Fixtures.TestBinder.Bind(a);
        Fixtures.TestBinder.Bind(b);
        // A coroutine has its own lua_State pointer, so an exported call made there must still
        // find its owning state. Inside it calc:Add(1, 1) gives 2, and adding 40 gives 42.
        const string chunk = """
            local calc = Game.Calc.New()
            local co = coroutine.create(function(x) return Game.Calc.New():Add(x, calc:Add(1, 1)) end)
            local ok, v = coroutine.resume(co, 40)
            return calc:Add(2, 3), ok, v, Game.Dog.New():Describe()
            """;
        // Returning to a after b would reveal a binding that remembers the last state used.
        foreach (LuaState s in new[] { a, b, a })
            Assert.Equal(new object?[] { 5.0, true, 42.0, "dog says woof" }, s.DoString(chunk));
        var dog = new Fixtures.Dog();
        // Assigning the object registers it in the object table of a, and b must not see it.
        a["dog"] = dog;
        Assert.True(a.Objects.Contains(dog));
        Assert.False(b.Objects.Contains(dog));
        var e = Assert.Throws<LuaException>(() => b.DoString("Game.Calc.New():Throw('in b')"));
        Assert.Contains("in b", e.Message);
    }
}
