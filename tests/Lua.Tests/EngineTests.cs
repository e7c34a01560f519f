/*
 * Runs Lua against a headless engine host to check value types, destroyed objects, routines and
 * per-frame events. The constructor brings up the host, the bound and started Lua state and one
 * object with a Mover, and publishes the last two to scripts as go and mover. Time moves only when
 * a test calls Step on the host, so frame counts are exact. Log text is caught in a list, because
 * failures in routines and event handlers are expected there and not as exceptions.
 */
using Tavrin.Engine;
using Tavrin.Lua.Tests.Fixtures;

namespace Tavrin.Lua.Tests;

/// <summary>Value types, destroyed objects, routines and per-frame events on a headless host.</summary>
public sealed class EngineTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("tavrin-lua-host-").FullName;
    readonly EngineHost _host;
    readonly LuaState _lua = new();
    readonly GameObject _main;
    readonly Mover _mover;
    readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the constructor swaps in its own.
    /// </summary>
    readonly Action<LuaLogLevel, string> _oldSink = LuaLog.Sink;

    public EngineTests()
    {
        _host = new EngineHost(new EngineHostOptions { PersistentDataPath = _data, DataPath = AppContext.BaseDirectory });
        // Set before Bind and Start so that whatever they log lands in the list as well.
        LuaLog.Sink = (_, t) => _log.Add(t);
        TestBinder.Bind(_lua);
        // Binding comes before Start, as the scripts that Start runs may use the bound classes.
        _lua.Start("Started = true");
        _main = new GameObject("Main");
        _mover = _main.AddComponent<Mover>();
        _lua["mover"] = _mover;
        _lua["go"] = _main;
    }

    public void Dispose()
    {
        // The Lua state goes before the host whose objects it refers to. The sink is put back only
        // after both, so lines logged while closing still go to this test's list, and the data
        // folder is deleted once the host is done with it.
        _lua.Dispose();
        _host.Dispose();
        LuaLog.Sink = _oldSink;
        Directory.Delete(_data, true);
    }

    object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Fact]
    public void Start_runs_the_host_chunk_and_the_start_script()
    {
        Assert.True(_lua.Started);
        Assert.Equal(true, Eval("Started"));
        // The one-line script above does not define Vector3, so it has to be there through binding
        // and start-up.
        Assert.Equal("table", Eval("type(Vector3)"));
    }

    /// <summary>
    /// Comparing through tostring checks the fields and also that the result has its value class,
    /// which supplies the format. Bounds takes a full size, so (2, 4, 6) shows as extents (1, 2,
    /// 3). Ray brings its direction to length one, turning (0, 0, 5) into (0, 0, 1). Kind shows
    /// that overloads can be told apart by value class.
    /// </summary>
    [Theory]
    [InlineData("mover:Offset(Vector3.New(1, 2, 3), 2)", "(2.00, 4.00, 6.00)")]
    [InlineData("mover:Flip(Vector2.New(1, 2))", "(2.00, 1.00)")]
    [InlineData("mover:Same(Vector4.New(1, 2, 3, 4))", "(1.00, 2.00, 3.00, 4.00)")]
    [InlineData("mover:Identity()", "(0.000, 0.000, 0.000, 1.000)")]
    [InlineData("mover.Tint", "RGBA(1.000, 0.500, 0.250, 1.000)")]
    [InlineData("mover:Pixel(Color32.New(1, 2, 3, 4))", "RGBA(1, 2, 3, 4)")]
    [InlineData("mover:Area(Rect.New(1, 2, 3, 4))", "(x:1.00, y:2.00, width:3.00, height:4.00)")]
    [InlineData("mover:Box(Bounds.New(Vector3.New(1, 1, 1), Vector3.New(2, 4, 6)))", "Center: (1.00, 1.00, 1.00), Extents: (1.00, 2.00, 3.00)")]
    [InlineData("mover:Beam(Ray.New(Vector3.zero(), Vector3.New(0, 0, 5)))", "Origin: (0.00, 0.00, 0.00), Dir: (0.00, 0.00, 1.00)")]
    [InlineData("mover:Kind(Vector2.New(1, 2))", "v2")]
    [InlineData("mover:Kind(Vector3.New(1, 2, 3))", "v3")]
    public void Value_types_cross_as_Lua_value_classes(string expr, string expected)
        => Assert.Equal(expected, Eval($"tostring({expr})"));

    [Fact]
    public void Value_type_fields_and_plain_tables()
    {
        // A plain table will do as long as its fields carry the right names. Color.New with three
        // numbers leaves alpha at 1.
        _lua.DoString("mover.Position = { x = 1, y = 0, z = 0 }; mover.Tint = Color.New(0, 0, 1)");
        Assert.Equal(new Vector3(1, 0, 0), _mover.Position);
        Assert.Equal(new Color(0, 0, 1, 1), _mover.Tint);
        // The way back works too: a Lua Vector3 returned to the host arrives as the engine struct,
        // not as a table.
        Assert.Equal(new Vector3(3, 2, 1), Eval("Vector3.New(3, 2, 1)"));
        Assert.Equal(true, Eval("getmetatable(mover.Position) == Vector3"));
    }

    /// <summary>
    /// Fields are looked up by name, so {1, 2} has no x. The first one missing is reported, and the
    /// string '2' does not count as a number. The last row shows that fields are read without
    /// metamethods: its __index would answer 1 for any name, yet x is still missing. In a property
    /// assignment the object is #1 and the value #2.
    /// </summary>
    [Theory]
    [InlineData("mover:Flip({1, 2})", "bad argument #2 to 'Game.Mover.Flip' (Vector2 expected, got table without number field 'x')")]
    [InlineData("mover:Flip({x = 1})", "(Vector2 expected, got table without number field 'y')")]
    [InlineData("mover:Flip({x = 1, y = '2'})", "got table without number field 'y'")]
    [InlineData("mover.Position = {1, 2, 3}", "bad argument #2 to 'Game.Mover.Position' (Vector3 expected, got table without number field 'x')")]
    [InlineData("mover:Identity(); mover:Area({x = 0, y = 0, width = 1})", "(Rect expected, got table without number field 'height')")]
    [InlineData("mover.Tint = {r = 1, g = 1}", "(Color expected, got table without number field 'b')")]
    [InlineData("mover:Pixel({})", "(Color32 expected, got table without number field 'r')")]
    [InlineData("mover:Flip()", "bad argument #2 to 'Game.Mover.Flip' (Vector2 expected, got no value)")]
    [InlineData("mover:Flip(setmetatable({}, { __index = function() return 1 end }))", "(Vector2 expected, got table without number field 'x')")]
    public void A_value_table_without_its_fields_is_an_argument_error(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(chunk));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_vector2_table_serves_where_a_vector3_is_taken_and_colours_may_leave_out_alpha()
    {
        // Two fields have defaults: a missing z becomes 0 and a missing alpha becomes 1. So a
        // Vector2 can stand in for a Vector3, giving (4, 5, 0).
        _lua.DoString("mover.Position = Vector2.New(4, 5); mover.Tint = {r = 0, g = 1, b = 0}");
        Assert.Equal(new Vector3(4, 5, 0), _mover.Position);
        Assert.Equal(new Color(0, 1, 0, 1), _mover.Tint);
    }

    [Fact]
    public void Value_results_are_fresh_tables_and_value_calls_keep_the_plain_call_rules()
    {
        // every result is a table of its own, with its value class as metatable
        Assert.Equal(true, Eval("(function() local a, b = mover.Tint, mover.Tint a.r = 9 return not rawequal(a, b) and b.r == 1 and getmetatable(a) == Color end)()"));
        // Adding with a factor of 1 could tempt a binding to hand back the argument or reuse one
        // result table. Either would let a script change one vector by writing to another.
        Assert.Equal(true, Eval("(function() local v = Vector3.New(1, 2, 3) local a, b = mover:Offset(v, 1), mover:Offset(v, 1) " +
            "return not rawequal(a, b) and not rawequal(a, v) and getmetatable(a) == Vector3 and a.z == 3 end)()"));
        Assert.Equal(true, Eval("getmetatable(mover:Identity()) == Quaternion and mover:Identity().w == 1"));
        // extra arguments are ignored; a nil argument and a missing one are told apart
        Assert.Equal(2.0, Eval("mover:Flip(Vector2.New(1, 2), 'extra').x"));
        Assert.Contains("(Vector2 expected, got nil)", Assert.Throws<LuaException>(() => _lua.DoString("mover:Flip(nil)")).Message);
        Assert.Contains("bad argument #3 to 'Game.Mover.Offset' (number expected, got no value)",
            Assert.Throws<LuaException>(() => _lua.DoString("mover:Offset(Vector3.New(1, 2, 3))")).Message);
        // called with '.' instead of ':'
        Assert.Contains("bad argument #1 to 'Game.Mover.Offset' (Mover (call with ':') expected, got table)",
            Assert.Throws<LuaException>(() => _lua.DoString("mover.Offset(Vector3.New(1, 2, 3), 1)")).Message);
        Assert.Contains("bad argument #1 to 'Game.Mover.Offset' (Mover (call with ':') expected, got no value)",
            Assert.Throws<LuaException>(() => _lua.DoString("mover.Offset()")).Message);
        // a light userdata (cjson's null) is no host object either
        Assert.Contains("bad argument #1 to 'Game.Mover.Offset' (Mover (call with ':') expected, got userdata)",
            Assert.Throws<LuaException>(() => _lua.DoString("mover.Offset(require('cjson').null, 1)")).Message);
    }

    // The same calls with the compiler on (members listed as fast go through LuaJIT's FFI) and off
    // (the ordinary C API call): results, conversions and errors must not differ.
    [Theory]
    [InlineData("mover:Offset(Vector3.New(1, 2, 3), 2)")]
    [InlineData("mover:Offset({x = 1, y = 2}, 0.5)")]
    [InlineData("mover:Identity()")]
    [InlineData("mover:Flip(Vector2.New(1, 2))")]
    [InlineData("mover:Same(Vector4.New(1, 2, 3, 4))")]
    [InlineData("mover:Area({x = 1, y = 2, width = 3, height = 4})")]
    [InlineData("mover:Pixel({r = 300, g = -5, b = 7.9, a = 255})")]
    [InlineData("mover:Ratio(1, 4)")]
    [InlineData("(function() mover.Steps = 2.9 return mover.Steps end)()")]
    [InlineData("(function() mover.Steps = -1e12 return mover.Steps end)()")]
    [InlineData("(function() mover.Position = {x = 1, y = 2, z = 3} return mover.Position end)()")]
    [InlineData("(function() mover.Tint = {r = 0.5, g = 0.25, b = 1} return mover.Tint end)()")]
    [InlineData("mover:Ratio(1, 0)")]
    [InlineData("mover:Ratio('x', 1)")]
    [InlineData("mover:Offset(Vector3.New(1, 2, 3))")]
    [InlineData("mover:Offset(nil, 1)")]
    [InlineData("mover.Offset(Vector3.New(1, 2, 3), 1)")]
    [InlineData("mover.Position = 5")]
    [InlineData("mover.Steps = 'many'")]
    [InlineData("mover:Flip(setmetatable({}, { __index = function() return 1 end }))")]
    public void A_fast_member_answers_as_its_ordinary_call(string expr)
    {
        // Evaluates the expression in one compiler mode and turns the outcome into text, so that
        // results and errors can be compared alike. Of an error only the first line counts, which
        // leaves out the traceback.
        string Run(string mode)
        {
            // one chunk: the switch and the call see the same compiler state
            try
            {
                object?[] r = _lua.DoString($"jit.{mode}() local on = tavrin.fast.on return on, (function() local r = {expr} return r end)()");
                // Confirms that the switch took effect; if both runs took the same path, their
                // agreement would prove nothing. A failure here is no LuaException, so the catch
                // below does not swallow it.
                Assert.Equal(mode == "on", r[0]);
                return Describe(r.Length > 1 ? r[1] : null);
            }
            catch (LuaException e) { return "error: " + e.Message.Split('\n')[0]; }
        }
        string fast = Run("on"), plain = Run("off");
        // Leaves the compiler on again after the second run switched it off.
        _lua.DoString("jit.on()");
        Assert.Equal(plain, fast);
    }

    /// <summary>
    /// A Lua value such as a Vector3 comes back as an engine struct and is described by its own
    /// ToString. A plain table is described by those of the listed fields it has, in this fixed
    /// order, so the text does not depend on how Lua orders keys.
    /// </summary>
    static string Describe(object? v) => v switch
    {
        LuaTable t => string.Join(", ", new[] { "x", "y", "z", "w", "r", "g", "b", "a", "width", "height" }
            .Where(k => t[k] != null).Select(k => $"{k}={t[k]}")),
        _ => v?.ToString() ?? "nil",
    };

    [Fact]
    public void A_fast_member_that_calls_back_into_lua_fails_instead_of_corrupting_the_state()
    {
        _lua.DoString("mover.Hook = function(x) return x * 2 end");
        // Through calls the Lua function in Hook. On the fast path that re-entry has to be refused
        // with an error, and the same call with the compiler off returns 21 * 2 = 42.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("jit.on() assert(tavrin.fast.on) return mover:Through(21)"));
        Assert.Contains("cannot call back into Lua", e.Message);
        Assert.Equal(3.0, Eval("1 + 2"));   // the state goes on working
        Assert.Equal(42.0, _lua.DoString("jit.off() return mover:Through(21)")[0]);   // the ordinary call may call back
        _lua.DoString("jit.on()");
    }

    [Fact]
    public void Destroyed_object_reads_as_nil_and_fails_clearly_when_used()
    {
        // This reference is taken before the destroy. It behaves differently from one handed over
        // afterwards, and the test covers both.
        _lua.DoString("kept = mover");
        EngineObject.DestroyImmediate(_mover);
        Assert.Equal(true, Eval("IsNull(kept)"));
        Assert.Equal(false, Eval("IsNull(go)"));
        // An object already destroyed is passed to Lua as nil, so here the plain comparison with
        // nil works.
        _lua["again"] = _mover;
        Assert.Equal(true, Eval("again == nil"));
        Assert.Equal(true, Eval("IsNull(again)"));
        Assert.Equal("null (destroyed)", Eval("tostring(kept)"));
        // the platform limit the run time documents: Lua 5.1 never calls __eq between a userdata
        // and nil, so a reference kept from before the destroy is not == nil
        Assert.Equal(false, Eval("kept == nil"));
        Assert.Equal(true, Eval("go ~= nil"));
        // using the kept reference names the destroy and the test to use instead
        foreach (string use in new[] { "kept:Offset(Vector3.zero(), 1)", "local p = kept.Position", "kept.Tint = Color.New(0, 0, 0)" })
        {
            var e = Assert.Throws<LuaException>(() => _lua.DoString(use));
            Assert.Contains("destroyed", e.Message);
        }
        var self = Assert.Throws<LuaException>(() => _lua.DoString("kept:Offset(Vector3.zero(), 1)"));
        Assert.Contains("IsNull(x)", self.Message);
    }

    [Fact]
    public void Destroyed_object_passed_as_an_argument_is_an_error_naming_IsNull()
    {
        var other = new GameObject("Other").AddComponent<Mover>();
        _lua["other"] = other;
        // Shows that the call works while the object lives, so the error further down can only
        // come from the destroy.
        Assert.Equal("Other", Eval("mover:Follow(other)"));
        EngineObject.DestroyImmediate(other);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("mover:Follow(other)"));
        // The object before the colon is alive here; the message has to blame the argument.
        Assert.Contains("destroyed object", e.Message);
        Assert.Contains("IsNull(x)", e.Message);
    }

    [Fact]
    public void Engine_classes_with_base_chain()
    {
        Assert.Equal("Main", Eval("go.Name"));
        Assert.Equal("Main", Eval("mover.GameObject.Name"));
        Assert.Equal(true, Eval("mover.Enabled"));
    }

    /// <summary>
    /// Has to run before a script uses coroutine.start or the waits. The routines are tied to
    /// _mover and move on when the host steps.
    /// </summary>
    LuaRoutines OpenRoutines() => LuaRoutines.Open(_lua, _mover);

    [Fact]
    public void Routine_waits_frames()
    {
        OpenRoutines();
        // The body runs at once up to its first wait, so 'a' is there before any frame. A plain
        // step waits one frame and step(2) waits two, so 'b' comes in frame 1, nothing in frame 2,
        // and 'c' in frame 3.
        _lua.DoString("log = {} coroutine.start(function() log[#log+1] = 'a'; coroutine.step(); log[#log+1] = 'b'; coroutine.step(2); log[#log+1] = 'c' end)");
        Assert.Equal(1.0, Eval("#log"));
        _host.Step();
        Assert.Equal(2.0, Eval("#log"));
        _host.Step();
        Assert.Equal(2.0, Eval("#log"));
        _host.Step();
        Assert.Equal("abc", Eval("table.concat(log)"));
    }

    [Fact]
    public void Routine_waits_seconds_on_the_deterministic_clock()
    {
        OpenRoutines();
        _lua.DoString("done = false coroutine.start(function() coroutine.wait(0.25); done = true end)");
        for (int i = 0; i < 5; i++) { _host.Step(); Assert.Equal(false, Eval("done")); }   // 5 frames of 1/30 s
        // 0.25 s is 7.5 frames of 1/30 s. Five frames (0.167 s) must be too few, and six more
        // (0.367 s in all) must be enough. The exact frame is left open, so rounding in the clock
        // cannot fail the test.
        for (int i = 0; i < 6 && Eval("done") is false; i++) _host.Step();
        Assert.Equal(true, Eval("done"));
    }

    [Fact]
    public void Routine_waits_end_of_frame_and_async_operation()
    {
        OpenRoutines();
        var op = new ManualOperation();
        _lua["op"] = op;
        // Two routines run side by side. The end-of-frame wait ends within the first Step, while
        // the other one stays parked for as long as the operation is unfinished, which the second
        // Step confirms.
        _lua.DoString("""
            steps = ''
            coroutine.start(function() coroutine.endofframe(); steps = steps .. 'e' end)
            coroutine.start(function() coroutine.waitfor(op); steps = steps .. 'o' end)
            """);
        _host.Step();
        Assert.Equal("e", Eval("steps"));
        _host.Step();
        Assert.Equal("e", Eval("steps"));
        op.Finish();
        // Two frames are allowed for the finished operation to be noticed and the routine to be
        // resumed.
        _host.Step();
        _host.Step();
        Assert.Equal("eo", Eval("steps"));
    }

    [Fact]
    public void Failing_routine_is_logged_and_ends_only_itself()
    {
        OpenRoutines();
        // The first routine fails in frame 1, while the second needs three frames. Reaching 3
        // shows that the failure neither escaped from Step nor stopped the other routine; the
        // error is found only in the log.
        _lua.DoString("""
            other = 0
            coroutine.start(function() coroutine.step(); error('routine broke') end)
            coroutine.start(function() for i = 1, 3 do coroutine.step(); other = other + 1 end end)
            """);
        for (int i = 0; i < 4; i++) _host.Step();
        Assert.Equal(3.0, Eval("other"));
        Assert.Contains(_log, l => l.Contains("routine broke"));
    }

    [Fact]
    public void Wait_outside_a_routine_is_a_Lua_error()
    {
        OpenRoutines();
        // The chunk runs outside any routine, so there is nothing to suspend and the wait has to
        // refuse.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a routine", e.Message);
    }

    [Fact]
    public void Stopped_routine_is_not_resumed()
    {
        OpenRoutines();
        // The routine is stopped while it waits for its first frame. Without the stop, hit would
        // turn true in the first of the two steps below.
        _lua.DoString("hit = false co = coroutine.start(function() coroutine.step(); hit = true end) coroutine.stop(co)");
        _host.Step();
        _host.Step();
        Assert.Equal(false, Eval("hit"));
    }

    [Fact]
    public void Per_frame_events_run_every_frame_until_the_driver_is_destroyed()
    {
        var looper = _main.AddComponent<LuaLooper>();
        // The looper raises the three beats for the state it is given here, so this has to be set
        // before the first Step.
        looper.State = _lua;
        // With a table as second argument of Add, the handler gets that table first and the frame
        // time after it. The failing handler shares UpdateBeat with a counting one, so the count
        // of 3 also shows that an error does not cut off the other handlers.
        _lua.DoString("""
            counts = { u = 0, l = 0, f = 0 }
            local obj = { k = 1 }
            UpdateBeat:Add(function(self, dt) counts.u = counts.u + self.k; lastDt = dt end, obj)
            LateUpdateBeat:Add(function() counts.l = counts.l + 1 end)
            FixedUpdateBeat:Add(function() counts.f = counts.f + 1 end)
            UpdateBeat:Add(function() error('bad handler') end)
            """);
        for (int i = 0; i < 3; i++) _host.Step();
        Assert.Equal(3.0, Eval("counts.u"));
        Assert.Equal(3.0, Eval("counts.l"));
        // Fixed updates follow a step length of their own and need not match the frames one to
        // one, so just a minimum is checked.
        Assert.True((double)Eval("counts.f")! >= 1);
        Assert.Equal(1 / 30.0, (double)Eval("lastDt")!, 4);
        Assert.Contains(_log, l => l.Contains("bad handler"));
        EngineObject.Destroy(looper);
        // Two steps let the destroy take effect before the count is read; only from then on must
        // it stand still.
        _host.Step();
        _host.Step();
        double after = (double)Eval("counts.u")!;
        _host.Step();
        Assert.Equal(after, Eval("counts.u"));
    }

    [Fact]
    public void A_handler_failing_every_frame_is_logged_once_then_counted_with_rare_reminders()
    {
        var looper = _main.AddComponent<LuaLooper>();
        looper.State = _lua;
        _lua.DoString("""
            broken = true
            UpdateBeat:Add(function() if broken then error('stuck handler') end end)
            """);
        // 620 failures in a row give three lines, at the 1st, the 10th and the 100th. Only the
        // first has the traceback, so a handler broken for good cannot flood the log, yet it is
        // still called each frame.
        for (int i = 0; i < 620; i++) _host.Step();
        var lines = _log.Where(l => l.Contains("UpdateBeat handler")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("stuck handler", lines[0]);
        Assert.Contains("stack traceback", lines[0]);
        Assert.Contains("(10 times in a row): ", lines[1]);
        Assert.Contains("(100 times in a row): ", lines[2]);
        Assert.DoesNotContain("stack traceback", lines[2]);

        _lua.DoString("broken = false");
        _host.Step();
        // The first good run reports how long the failure lasted and so closes the series.
        Assert.Contains(_log, l => l.Contains("runs again after failing 620 times in a row"));
        _lua.DoString("broken = true");
        _host.Step();
        // Three lines from the first series, one for the recovery and one for the new failure make
        // five. The traceback in the last line shows that recovery resets the count, so a new
        // failure is again reported in full.
        Assert.Equal(5, _log.Count(l => l.Contains("UpdateBeat handler")));
        Assert.Contains("stack traceback", _log.Last(l => l.Contains("UpdateBeat handler")));
    }
}
