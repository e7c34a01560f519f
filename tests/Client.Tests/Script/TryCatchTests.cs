/*
 * Checks how TryCatch turns managed delegates into native functions that Lua can call. A new
 * TryCatch takes its place in the static list and receives a pointer from a fixed pool in
 * luaCsFunc, which Register publishes as a Lua global. The class name used in error logs comes
 * from the static classType, so the tests set it before they create members.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Script;

[Collection(HostCollection.Name)]
public sealed unsafe class TryCatchTests
{
    [Fact]
    public void Nested_guarded_calls_keep_their_own_stack_and_results()
    {
        using var state = new LuaState();
        TryCatch.classType = typeof(TryCatchTests);
        string? innerSeen = null, outerAfter = null;
        var inner = new TryCatch(_ => { innerSeen = Tavrin_ManualWrap.Vstring(1); Tavrin_ManualWrap.Out("inner"); }, "inner", true);
        // The outer body runs Lua code that enters the inner member, then reads its own first
        // argument. That read gives "from-outer" only if the nested call leaves the outer call's
        // stack in force again.
        var outer = new TryCatch(_ =>
        {
            var lua = LuaState.FromL(TryCatch.L);
            lua.DoString("innerResult = innerFn('from-inner')");
            outerAfter = Tavrin_ManualWrap.Vstring(1);
        }, "outer", true);
        Assert.NotEqual(IntPtr.Zero, inner.luaCsFunc);
        Register(state, "innerFn", inner.luaCsFunc);
        Register(state, "outerFn", outer.luaCsFunc);
        var results = state.DoString("return outerFn('from-outer')");
        Assert.Equal("from-inner", innerSeen);
        Assert.Equal("from-outer", outerAfter);
        Assert.Equal("inner", state["innerResult"]);
        // The outer body never calls Out, so its Lua call yields no values at all, not even a nil.
        Assert.Empty(results);
    }

    [Fact]
    public void A_failing_member_logs_its_class_and_name_and_returns_nothing()
    {
        using var state = new LuaState();
        TryCatch.classType = typeof(TryCatchTests);
        IReadOnlyList<string> lines;
        using (var log = new App.DebugMessages())
        {
            var failing = new TryCatch(_ => throw new InvalidOperationException("nope"), "Broken", true);
            Register(state, "broken", failing.luaCsFunc);
            Assert.Empty(state.DoString("return broken()"));
            lines = log.Lines;
        }
        Assert.Contains(lines, l => l.EndsWith("(TryCatchTests.Broken)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hundredth_member_gets_the_last_trampoline_and_the_next_one_none()
    {
        // The list is static and shared with members registered elsewhere, so its entries are
        // copied before Clear and put back in finally.
        var saved = TryCatch.list.ToArray();
        using var log = new App.DebugMessages();
        try
        {
            TryCatch.list.Clear();
            TryCatch.classType = typeof(TryCatchTests);
            TryCatch? last = null;
            for (var i = 0; i < TryCatch.PoolSize; i++)
                last = new TryCatch(_ => { }, "m" + i, true);
            // Starting from an empty list, member "m0" takes index 0 and "m99" index 99, the last
            // pointer in the pool.
            Assert.Equal(TryCatch.funcList[99], last!.luaCsFunc);
            Assert.Equal(TryCatch.PoolSize, TryCatch.funcList.Count);
            Assert.DoesNotContain(log.Lines, l => l.Contains("TryCatch has no more LuaCSFunction", StringComparison.Ordinal));
            var extra = new TryCatch(_ => { }, "m100", true);
            Assert.Equal(IntPtr.Zero, extra.luaCsFunc);
            Assert.Single(log.Lines, l => l.Contains("TryCatch has no more LuaCSFunction, Please add more！", StringComparison.Ordinal));
        }
        finally
        {
            // Trampoline N serves entry N: the members registered before this test get their places back.
            TryCatch.list.Clear();
            TryCatch.list.AddRange(saved);
        }
    }

    private static void Register(LuaState state, string name, IntPtr fn)
    {
        // A null module name makes the function a global, which is why the scripts call it without
        // a prefix.
        state.BeginModule(null);
        state.RegModuleFunction(name, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn);
        state.EndModule();
    }
}
