/*
 * Checks how generated bindings carry calls, values, errors, delegates, events and object
 * lifetimes between Lua and host classes. The cases live in an abstract class whose constructor
 * takes the error bridge; the two small classes at the end each pass one bridge, so both designs
 * must give the same answers. A case usually runs a Lua chunk through DoString and compares the
 * converted results, in which Lua numbers arrive as double. RegistryFactsTests stands apart and
 * looks at the type lists and the log line of TestBinder.
 */
using System.Runtime.CompilerServices;
using Tavrin.Lua.Tests.Fixtures;

namespace Tavrin.Lua.Tests;

/// <summary>Generated class bindings, run under both error-bridge designs.</summary>
public abstract class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so Lua globals set by one chunk do not reach
    /// another case. Static members of the host classes do, and have to be put back by hand.
    /// </summary>
    protected readonly LuaState Lua;

    protected BindingTests(LuaErrorBridge bridge)
    {
        Lua = new LuaState(bridge);
        TestBinder.Bind(Lua);
        // Binding has to come first, since this chunk looks up Game.Calc. It leaves two globals
        // the cases use: Calc is the class table, calc an instance.
        Lua.DoString("Calc = Game.Calc; calc = Calc.New()");
    }

    public void Dispose() => Lua.Dispose();

    object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    /// <summary>
    /// Overloads are chosen by the number and the Lua type of the arguments. For a variable
    /// argument list, a single array-like table is spread, so Join({1, 'a'}) gives 1|a, but {x = 1}
    /// or a table followed by another argument is passed on as one value. Length counts 4 for a
    /// string with two zero characters, so strings are not cut at a zero. Big loses its last digit
    /// because 2^53 + 1 has no exact double. Members that are not bound read as nil instead of
    /// raising an error.
    /// </summary>
    [Theory]
    [InlineData("calc:Add(2, 3)", 5.0)]
    [InlineData("Calc.Twice(4)", 8.0)]
    [InlineData("calc:Pick(1)", "number")]
    [InlineData("calc:Pick('x')", "string")]
    [InlineData("calc:Pick(true)", "bool")]
    [InlineData("calc:Pick(Game.Dog.New())", "animal")]
    [InlineData("calc:Pick(1, 2)", "two numbers")]
    [InlineData("calc:Greet('ann')", "hello ann")]
    [InlineData("calc:Greet('ann', 'hi')", "hi ann")]
    [InlineData("calc:Greet('ann', 'hi', 2)", "hi ann hi ann")]
    [InlineData("calc:Sum()", 0.0)]
    [InlineData("calc:Sum(1, 2, 3)", 6.0)]
    [InlineData("calc:Length('a\\0b\\0')", 4.0)]
    [InlineData("#calc:Zeros(3)", 3.0)]
    [InlineData("calc:NextSuit(Game.Suit.Hearts)", 2.0)]
    [InlineData("Game.Suit.Clubs", 40.0)]
    [InlineData("calc:Count({1, 2, 3})", 3.0)]
    [InlineData("calc:Range(4).Length", 4.0)]
    [InlineData("calc:Range(4)[3]", 3.0)]
    [InlineData("Calc.Answer", 42.0)]
    [InlineData("calc.Fixed", 7.0)]
    [InlineData("calc[4]", 40.0)]
    [InlineData("tostring(calc)", "Calc")]
    [InlineData("Game.Outer.Inner.Where()", "inner")]
    [InlineData("tostring(Game.Money.New(2) + Game.Money.New(3))", "5.00")]
    [InlineData("tostring(Game.Money.New(2) * 4)", "8.00")]
    [InlineData("tostring(4 * Game.Money.New(2))", "8.00")]
    [InlineData("tostring(-Game.Money.New(2))", "-2.00")]
    [InlineData("Game.Money.New(2) < Game.Money.New(3)", true)]
    [InlineData("Game.Money.New(2) == Game.Money.New(2)", true)]
    [InlineData("Game.Money.New(2) == Game.Money.New(3)", false)]
    [InlineData("calc:Big('9007199254740993')", 9007199254740992.0)]
    [InlineData("calc:Join(1, 'a', true)", "1|a|True")]
    [InlineData("calc:Join()", "")]
    [InlineData("calc:Join({1, 'a'})", "1|a")]
    [InlineData("calc:Join({x = 1})", "table")]
    [InlineData("calc:Join({1}, 2)", "table|2")]
    [InlineData("calc:Sum({4, 5})", 9.0)]
    [InlineData("calc:Names({'a', 'b'})", "a,b")]
    [InlineData("calc:Names({})", "")]
    [InlineData("calc:Total({1, 2, 3})", 6.0)]
    [InlineData("Calc.Keep(Game.Dog.New()):Speak()", "woof")]
    [InlineData("type(calc.Plumbing)", "nil")]
    [InlineData("type(Calc.Make)", "nil")]
    public void Calls_choose_the_right_member(string expr, object expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The script leaves the out argument away and gets it as a second result after the bool.
        // Swap yields just its two ref values, now in the other order.
        Assert.Equal(new object?[] { true, 12.0 }, Lua.DoString("return calc:TryParse('12')"));
        Assert.Equal(new object?[] { false, 0.0 }, Lua.DoString("return calc:TryParse('x')"));
        Assert.Equal(new object?[] { 2.0, 1.0 }, Lua.DoString("return calc:Swap(1, 2)"));
    }

    [Fact]
    public void Base_class_chain_and_virtual_dispatch()
    {
        Assert.Equal(new object?[] { "dog says woof", "dog", 0.0 }, Lua.DoString("local d = Game.Dog.New(); return d:Describe(), d.Name, d.Tricks"));
        // The object is kept in a global so that the next chunks see the changed fields. They are
        // stored in the host object, which is why Describe picks up the new name.
        Lua.DoString("local d = Game.Dog.New(); d.Tricks = 3; d.Name = 'rex'; D = d");
        Assert.Equal("rex says woof", Eval("D:Describe()"));
        Assert.Equal(3.0, Eval("D.Tricks"));
    }

    [Fact]
    public void Reopened_class_adds_members_that_subclasses_see()
    {
        // The function is added to the base table after binding, so a subclass has to find it
        // through the base class rather than through a list of members fixed at bind time.
        Lua.DoString("function Game.Animal.Shout(self) return string.upper(self.Name) end");
        Assert.Equal("DOG", Eval("Game.Dog.New():Shout()"));
    }

    [Fact]
    public void Properties_are_read_only_when_read_and_never_eagerly()
    {
        Lua.DoString("calc.WriteOnly = 'psst'");
        // Still 0 after the instance was made, used and assigned to: no getter with a side effect
        // has run ahead of need.
        Assert.Equal(0.0, Eval("calc.Reads"));
        Assert.Equal("psst", Eval("calc.Secret"));
        // This single read must raise the counter to exactly 1; a getter run twice would show as 2
        // in the next check.
        Assert.Equal(1.0, Eval("calc.SideEffect"));
        Assert.Equal(1.0, Eval("calc.Reads"));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("calc.Secret = 'x'"));
        Assert.Contains("read-only", e.Message);
        // An unknown name raises an error that names it, so a misspelt property in a script does
        // not vanish silently.
        e = Assert.Throws<LuaException>(() => Lua.DoString("calc.NoSuchThing = 1"));
        Assert.Contains("NoSuchThing", e.Message);
    }

    [Fact]
    public void Static_property_and_indexer_set()
    {
        Lua.DoString("Calc.Mode = 'fast'; calc[2] = 5");
        Assert.Equal("fast", Calc.Mode);
        Assert.Equal("fast", Eval("Calc.Mode"));
        // Mode is static and outlives this Lua state, so it is set back for the cases that run
        // later, under the other bridge too.
        Calc.Mode = "normal";
        var calc = (Calc)Eval("calc")!;
        Assert.Equal((2, 5.0), calc.LastIndexed);
    }

    /// <summary>
    /// Argument numbers count the object before the colon as #1, so the 'x' in calc:Add('x', 1) is
    /// #2, while a static call such as Calc.Twice() starts with its first real argument. A method
    /// with several overloads that all fail to fit reports that no overload matches; otherwise the
    /// message names the argument, the type wanted and the type given.
    /// </summary>
    [Theory]
    [InlineData("calc:Throw('bad dice')", "bad dice")]
    [InlineData("calc:Add('x', 1)", "bad argument #2 to 'Game.Calc.Add' (number expected, got string)")]
    [InlineData("calc.Add(nil, 1, 2)", "bad argument #1 to 'Game.Calc.Add'")]
    [InlineData("calc:Pick({})", "no overload of 'Game.Calc.Pick'")]
    [InlineData("calc:SetFlag()", "bad argument #2 to 'Game.Calc.SetFlag' (boolean expected, got no value)")]
    [InlineData("calc:Add(1)", "bad argument #3 to 'Game.Calc.Add' (number expected, got no value)")]
    [InlineData("Calc.Twice()", "bad argument #1 to 'Game.Calc.Twice' (number expected, got no value)")]
    [InlineData("calc:Greet()", "bad argument #2 to 'Game.Calc.Greet' (string expected, got no value)")]
    [InlineData("calc:Sum(1, 'x')", "bad argument #3 to 'Game.Calc.Sum' (number expected, got string)")]
    [InlineData("calc:Names(5)", "bad argument #2 to 'Game.Calc.Names' (String[] expected, got number)")]
    [InlineData("Calc.Keep(calc)", "bad argument #1 to 'Game.Calc.Keep' (Animal expected, got Calc)")]
    public void Host_exception_becomes_a_catchable_Lua_error(string call, string message)
    {
        object?[] r = Lua.DoString($"local ok, err = pcall(function() return {call} end); return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // uncaught, it reaches the host as a LuaException with the traceback, carrying the host exception
        var e = Assert.Throws<LuaException>(() => Lua.DoString(call));
        Assert.Contains(message, e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void Host_exception_is_inner_of_the_LuaException()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("calc:Throw('deep')"));
        // The original exception type survives the trip through Lua, so a host caller can test for
        // it instead of reading the message.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Nested_Lua_host_Lua_error_unwinds_cleanly()
    {
        // Control goes from Lua to the host method and back into a Lua function, and the error has
        // to cross the host frame to reach the outer pcall. The second call proves the path still
        // works: 5 * 3 = 15.
        object?[] r = Lua.DoString("""
            local ok, err = pcall(function()
              return calc:CallBack(function(x) error('inner ' .. x) end, 5)
            end)
            local ok2, v = pcall(function() return calc:CallBack(function(x) return x * 3 end, 5) end)
            return ok, err, ok2, v
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("inner 5", (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Equal(15.0, r[3]);
        // Repetition makes a leak visible: one stack slot lost for each failure would leave 100 on
        // the stack, and the check below wants 0.
        for (int i = 0; i < 100; i++)
            Assert.Throws<LuaException>(() => Lua.DoString("calc:CallBack(function() calc:Throw('x') end, 1)"));
        Assert.Equal(0, Interop.LuaNative.lua_gettop(Lua.L));
    }

    [Fact]
    public void Inside_a_coroutine_host_calls_back_into_Lua_and_errors_end_only_the_coroutine()
    {
        // The first resume runs up to the yield and hands out 1 + 1 = 2. The second one hits the
        // host exception, which comes back as false and a message; the main chunk carries on and
        // can still ask for the status.
        object?[] r = Lua.DoString("""
            local co = coroutine.create(function()
              local v = calc:CallBack(function(x) return x + 1 end, 1)
              coroutine.yield(v)
              calc:Throw('in co')
            end)
            local ok1, v = coroutine.resume(co)
            local ok2, err = coroutine.resume(co)
            return ok1, v, ok2, err, coroutine.status(co)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(2.0, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("in co", (string)r[3]!);
        Assert.Equal("dead", r[4]);
    }

    [Fact]
    public void Yield_through_a_host_frame_is_an_error_not_an_abort()
    {
        // The yield would have to suspend the host method between the two Lua functions, which Lua
        // cannot do. It must therefore come back as a failed resume, and the state must stay
        // usable for the Add call below.
        object?[] r = Lua.DoString("""
            local co = coroutine.create(function()
              return calc:CallBack(function() coroutine.yield(1) end, 1)
            end)
            return coroutine.resume(co)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("yield across", (string)r[1]!);
        Assert.Equal(4.0, Eval("calc:Add(2, 2)"));
    }

    [Fact]
    public void One_userdata_per_object_and_release_after_collection()
    {
        var obj = new Dog();
        // Both assignments must find the userdata already made for this object; a second one would
        // break identity and raw equality in scripts.
        Lua["dog"] = obj;
        Lua["dog2"] = obj;
        Assert.Equal(true, Eval("rawequal(dog, dog2)"));
        Assert.True(Lua.Objects.Contains(obj));
        Lua.DoString("dog = nil; dog2 = nil");
        // Lua finalises a userdata in one collection and frees it in a later one, hence two
        // passes. The test itself still holds obj, so the check concerns only the binding's own
        // table.
        Lua.Collect();
        Lua.Collect();
        Assert.False(Lua.Objects.Contains(obj));
        Lua["dog"] = obj;   // comes back as a new userdata
        Assert.Equal("dog says woof", Eval("dog:Describe()"));
    }

    [Fact]
    public void Many_short_lived_objects_are_all_released()
    {
        Lua.Collect();
        int before = Lua.Objects.Count;   // the classes' type objects stay
        Lua.DoString("for i = 1, 2000 do local d = Game.Dog.New() end");
        // Shows that the loop really left entries behind; otherwise the return to the old count
        // would prove nothing.
        Assert.True(Lua.Objects.Count > before);
        Lua.Collect();
        Lua.Collect();
        Assert.Equal(before, Lua.Objects.Count);
    }

    [Theory]
    [InlineData("System.Action_string_bool(function(s, b) got = s .. tostring(b) end)", "x true")]
    [InlineData("System.Action_string_bool(function(self, s, b) got = self.tag .. s .. tostring(b) end, { tag = 'T:' })", "T:x true")]
    public void Delegate_constructors_with_and_without_self(string make, string expected)
    {
        Lua.DoString($"calc.Slot = {make}; calc:Raise('x', true)");
        // The Lua code joins the parts without a blank, while the expected text has one for
        // reading, so blanks are dropped on both sides. With a table as second argument, the
        // function receives that table first, which is where T: comes from.
        Assert.Equal(expected.Replace(" ", ""), ((string)Eval("got")!).Replace(" ", ""));
    }

    [Fact]
    public void Delegate_slot_takes_function_or_nil_and_rejects_other_values()
    {
        Lua.DoString("calc.Transform = function(x) return x + 1 end");
        Assert.Equal(6.0, Eval("calc:Apply(5)"));
        // Assigning nil clears the slot, after which Apply hands its argument back: 5 instead of
        // the 5 + 1 = 6 just before.
        Lua.DoString("calc.Transform = nil");
        Assert.Equal(5.0, Eval("calc:Apply(5)"));
        Assert.Throws<LuaException>(() => Lua.DoString("calc.Transform = 3"));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("System.Func_int_int(3)"));
        Assert.Contains("function expected", e.Message);
    }

    [Fact]
    public void Delegate_factory_serves_host_code_too()
    {
        using var f = (LuaFunction)Lua.DoString("return function(self, t, m, p) seen = self.name .. t .. m .. p end")[0]!;
        using var self = (LuaTable)Lua.DoString("return { name = 'N' }")[0]!;
        // The table becomes the first argument of each call, ahead of the delegate's own three.
        // The text is thus N, a, b and 0.5, a value float and double both hold exactly.
        var d = LuaDelegates.Create<ProgressDelegate>(f, self);
        d("a", "b", 0.5f);
        Assert.Equal("Nab0.5", Eval("seen"));
        Assert.Equal("function", Eval("type(Chaos.Simplifier.ProgressDelegate)"));
    }

    [Fact]
    public void Events_add_and_remove_the_same_handler()
    {
        // Traced: the first Fire adds 1 from h and 1 * 10 from m, giving 11; the second adds 10,
        // giving 21; the third finds no handler. Remove has to match the function alone for h, and
        // function plus table for m.
        Lua.DoString("""
            hits = 0
            local h = function(x) hits = hits + x end
            local obj = { k = 10 }
            local m = function(self, x) hits = hits + self.k * x end
            calc.Fired:Add(h); calc.Fired:Add(m, obj)
            calc:Fire(1)
            calc.Fired:Remove(h)
            calc:Fire(1)
            calc.Fired:Remove(m, obj)
            calc:Fire(1)
            """);
        Assert.Equal(21.0, Eval("hits"));
        Assert.Equal(0.0, Eval("calc.FiredHandlers"));
    }

    [Fact]
    public void Static_events_add_and_remove()
    {
        // A handler left on a static event would outlive this state and be called in later cases,
        // so removal is checked twice: ticks stays at 2 when Tick(5) runs, and the result of that
        // call is 0.
        Lua.DoString("""
            ticks = 0
            local h = function(n) ticks = ticks + n end
            Calc.Ticked:Add(h)
            Calc.Tick(2)
            Calc.Ticked:Remove(h)
            left = Calc.Tick(5)
            """);
        Assert.Equal(2.0, Eval("ticks"));
        Assert.Equal(0.0, Eval("left"));
    }

    [Fact]
    public void Generic_list_export_works()
    {
        Lua.DoString("l = System.Collections.Generic.List_int.New(); l:Add(3); l:Add(4)");
        // The indexer keeps the host's counting from zero, so l[1] is the second item, 4.
        Assert.Equal(new object?[] { 2.0, 4.0, true }, Lua.DoString("return l.Count, l[1], l:Contains(3)"));
    }

    [Fact]
    public void Type_objects_from_class_tables()
    {
        // The class table and a live object must lead to the same runtime type.
        Assert.Equal(typeof(Dog), Eval("typeof(Game.Dog)"));
        Assert.Equal(typeof(Dog), Eval("Game.Dog.New():GetType()"));
    }
}

/// <summary>What the generator tells about the registry it read.</summary>
public sealed class RegistryFactsTests
{
    /// <summary>
    /// The factory list is the wider one: it also holds delegate types found in member signatures.
    /// Action&lt;int&gt; is such a type, so the factory can build it although scripts get no
    /// constructor for it.
    /// </summary>
    [Fact]
    public void Delegate_types_members_take_are_enumerated_beside_the_listed_constructors()
    {
        // Calc's members take Action<string, bool>, Func<int, int> and the event type Action<int>
        Assert.Contains(typeof(Action<int>), TestBinder.DelegateFactoryTypes);
        Assert.Contains(typeof(Func<int, int>), TestBinder.DelegateFactoryTypes);
        Assert.DoesNotContain(typeof(Action<int>), TestBinder.DelegateConstructorTypes);
        Assert.Equal(TestBinder.DelegateConstructorCount, TestBinder.DelegateConstructorTypes.Length);
    }

    [Fact]
    public void Bind_logs_the_time_it_took()
    {
        var lines = new List<string>();
        var old = LuaLog.Sink;
        // The sink is process-wide, so it is replaced only for the bind and put back in the
        // finally block, even when binding throws. The lock keeps the list whole if lines arrive
        // from more than one thread.
        LuaLog.Sink = (_, t) => { lock (lines) lines.Add(t); };
        try
        {
            using var lua = new LuaState();
            TestBinder.Bind(lua);
        }
        finally { LuaLog.Sink = old; }
        string line = Assert.Single(lines, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // The number is parsed with the invariant culture, so the log line must use a decimal
        // point on any machine.
        Assert.True(double.TryParse(line["Register lua type cost time: ".Length..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) && s >= 0, line);
    }
}

/// <summary>
/// xUnit does not run an abstract class by itself; the cases run because these two inherit them.
/// </summary>
public sealed class NativeTrampolineBindingTests() : BindingTests(LuaErrorBridge.NativeTrampoline);
public sealed class LuaWrapperBindingTests() : BindingTests(LuaErrorBridge.LuaWrapper);
