using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tavrin.Lua;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Bench.Lua;

/// <summary>
/// The state of each error bridge (created once per process and shared by the suites: LuaJIT
/// must find room for its machine code near itself, and a process that creates state after state
/// soon has none left), a target object and the bare C functions used as baselines.
/// LUA_JIT=off (or on) runs the suites with that LuaJIT mode.
/// </summary>
public abstract unsafe class LuaBenchBase
{
    protected const int Calls = 1000;
    protected LuaState Lua = null!;
    protected LuaFunction Loop = null!;
    static double s_value;
    static readonly Dictionary<LuaErrorBridge, LuaState> s_states = new();

    /// <summary>Creates the states now, before the benchmark runner starts its threads (each takes address space near LuaJIT).</summary>
    public static void CreateStates()
    {
        if (s_states.Count == 0)
            foreach (LuaErrorBridge b in Enum.GetValues<LuaErrorBridge>()) Create(b);
    }

    static LuaState Shared(LuaErrorBridge bridge)
    {
        CreateStates();   // both early, while LuaJIT finds room for its code
        LuaState lua = s_states[bridge];
        lua.BindToCurrentThread();   // each benchmark case runs on a thread of its own
        lua.DrainPending();          // applies the JIT guard if this state's compiler is starved
        if (lua.JitDisabledByGuard) Console.WriteLine($"lua bench: the JIT guard turned LuaJIT's compiler off for the {bridge} state");
        return lua;
    }

    static void Create(LuaErrorBridge bridge)
    {
        LuaState lua;
        LuaLog.Sink = (_, _) => { };
        lua = new LuaState(bridge);
        BenchBinder.Bind(lua);
        lua.Start();
        // In a .NET process only a sliver of address space (about 1 MB here) is left within the
        // +-1 GB window in which LuaJIT must place machine code: the runtime reserves the space
        // next to itself, and every new thread's malloc arena takes more. A state that needs a
        // new code area later may find none and fall back to the interpreter. So each state takes
        // one area of its whole cap at its first trace, now, while there is room (a state that
        // fills it flushes its traces and compiles them again in the same place).
        lua.DoString("if jit and jit.opt then jit.opt.start('sizemcode=384', 'maxmcode=384') end");
        lua["target"] = new BenchTarget();
        if (Environment.GetEnvironmentVariable("LUA_JIT") is { Length: > 0 } mode) lua.DoString($"jit.{mode}()");
        IntPtr L = lua.L;
        Register(L, "BareAdd"u8, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&BareAdd);
        Register(L, "BareGet"u8, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&BareGet);
        Register(L, "BareSet"u8, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&BareSet);
        s_states[bridge] = lua;
        // warm the JIT so that each state takes its machine-code area now
        lua.DoString("local s = 0 for i = 1, 100000 do s = s + i end return s");
    }

    protected void Open(LuaErrorBridge bridge, string loopBody)
    {
        Lua = Shared(bridge);
        Loop = Make(loopBody);
    }

    /// <summary>A Lua loop of Calls runs of the body (the target, the bare functions and a Vector3 v are locals).</summary>
    protected LuaFunction Make(string loopBody) =>
        (LuaFunction)Lua.DoString("local target, BareAdd, BareGet, BareSet = target, BareAdd, BareGet, BareSet local v = Vector3.New(1, 2, 3) " +
            $"return function(n) local s = 0 for i = 1, n do {loopBody} end return s end")[0]!;

    protected static double Run(LuaFunction f)
    {
        using LuaPCall c = f.BeginPCall();
        c.Push((double)Calls);
        c.PCall(1);
        return c.CheckNumber();
    }

    static void Register(IntPtr L, ReadOnlySpan<byte> name, IntPtr fn)
    {
        lua_pushutf8(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    protected double RunLoop() => Run(Loop);

    [GlobalCleanup]
    public void Close()
    {
        Loop.Dispose();
        Lua.Collect();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BareAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BareGet(IntPtr L)
    {
        lua_pushnumber(L, s_value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BareSet(IntPtr L)
    {
        s_value = lua_tonumber(L, 1);
        return 0;
    }
}

/// <summary>
/// (1) Lua calling an exported instance method with two numbers vs a bare registered C function:
/// an ordinary member, the same with the method looked up once, and a member listed as Fast.
/// </summary>
[MemoryDiagnoser]
public class ExportedCall : LuaBenchBase
{
    LuaFunction _bare = null!, _hoisted = null!, _fast = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open(LuaErrorBridge.NativeTrampoline, "s = target:Add(s, 1)");
        _bare = Make("s = BareAdd(s, 1)");
        // the difference to ExportedMethod is the member lookup
        _hoisted = (LuaFunction)Lua.DoString("local target = target local add = target.Add return function(n) local s = 0 for i = 1, n do s = add(target, s, 1) end return s end")[0]!;
        _fast = Make("s = target:FastAdd(s, 1)");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)] public double BareCFunction() => Run(_bare);
    [Benchmark(OperationsPerInvoke = Calls)] public double ExportedMethod() => RunLoop();
    [Benchmark(OperationsPerInvoke = Calls)] public double ExportedMethodLookedUpOnce() => Run(_hoisted);
    [Benchmark(OperationsPerInvoke = Calls)] public double FastMethod() => Run(_fast);
}

/// <summary>(2) Property get and set through the generated wrapper (ordinary and Fast) vs bare C getter and setter functions.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class PropertyAccess : LuaBenchBase
{
    LuaFunction _bareGet = null!, _bareSet = null!, _set = null!, _fastGet = null!, _fastSet = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open(LuaErrorBridge.NativeTrampoline, "s = s + target.Value");
        _set = Make("target.Value = i");
        _bareGet = Make("s = s + BareGet()");
        _bareSet = Make("BareSet(i)");
        _fastGet = Make("s = s + target.FastValue");
        _fastSet = Make("target.FastValue = i");
    }

    // Each access is measured against its own bare form: the getter against a bare getter, the
    // setter against a bare setter.
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("get")] public double BareGetter() => Run(_bareGet);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")] public double PropertyGet() => RunLoop();
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")] public double FastPropertyGet() => Run(_fastGet);
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("set")] public double BareSetter() => Run(_bareSet);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")] public double PropertySet() => Run(_set);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")] public double FastPropertySet() => Run(_fastSet);
}

/// <summary>
/// (3) The host calling a Lua function with one argument and one result: the handle's call
/// against a bare copy of the same C API sequence (traceback handler, function, argument,
/// protected call, result check, stack reset), and the plainest push/pcall sequence for scale.
/// </summary>
[MemoryDiagnoser]
public unsafe class HostCallsLua : LuaBenchBase
{
    LuaFunction _f = null!;
    int _ref, _traceback;

    [GlobalSetup]
    public void Setup()
    {
        Open(LuaErrorBridge.NativeTrampoline, "s = s + i");
        _f = (LuaFunction)Lua.DoString("return function(x) return x + 1 end")[0]!;
        _ref = _f.Reference;
        _traceback = ((LuaFunction)Lua.DoString("return tavrin.traceback")[0]!).Reference;   // the handler the handle's call uses
    }

    [Benchmark(Baseline = true)]
    public double BareHandleSequence()
    {
        IntPtr L = Lua.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _traceback);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_pushnumber(L, 41);
        if (lua_pcall(L, lua_gettop(L) - top - 2, 1, top + 1) != 0) throw new InvalidOperationException();
        int isnum;
        double r = lua_tonumberx(L, top + 2, &isnum);
        if (isnum == 0) throw new InvalidOperationException();
        lua_settop(L, top);
        return r;
    }

    [Benchmark]
    public double BarePushPCall()
    {
        IntPtr L = Lua.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_pushnumber(L, 41);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new InvalidOperationException();
        double r = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return r;
    }

    [Benchmark]
    public double FunctionFastPath()
    {
        using LuaPCall c = _f.BeginPCall();
        c.Push(41.0);
        c.PCall(1);
        return c.CheckNumber();
    }
}

/// <summary>
/// (4) Value types: a Vector3 argument and result, and a Vector3 property read and written,
/// against the two-number call of the same kind of member (ordinary, or listed as Fast).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class Vector3Call : LuaBenchBase
{
    LuaFunction _numbers = null!, _get = null!, _set = null!, _fastNumbers = null!, _fast = null!, _fastGet = null!, _fastSet = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open(LuaErrorBridge.NativeTrampoline, "local r = target:Offset(v, 2) s = s + r.x");
        _numbers = Make("s = target:Add(s, 1)");
        _get = Make("local p = target.Position s = s + p.x");
        _set = Make("target.Position = v");
        _fastNumbers = Make("s = target:FastAdd(s, 1)");
        _fast = Make("local r = target:FastOffset(v, 2) s = s + r.x");
        _fastGet = Make("local p = target.FastPosition s = s + p.x");
        _fastSet = Make("target.FastPosition = v");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("ordinary")] public double TwoNumbers() => Run(_numbers);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ordinary")] public double Vector3ArgumentAndResult() => RunLoop();
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ordinary")] public double Vector3PropertyGet() => Run(_get);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ordinary")] public double Vector3PropertySet() => Run(_set);
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("fast")] public double FastTwoNumbers() => Run(_fastNumbers);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("fast")] public double FastVector3ArgumentAndResult() => Run(_fast);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("fast")] public double FastVector3PropertyGet() => Run(_fastGet);
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("fast")] public double FastVector3PropertySet() => Run(_fastSet);
}

/// <summary>
/// (5) The two error-bridge designs side by side, one state each: an ordinary exported call and a
/// failing one caught by pcall (the failing call's cost is mostly the host exception itself).
/// </summary>
[MemoryDiagnoser]
public class ErrorBridge
{
    sealed class Side : LuaBenchBase
    {
        public LuaFunction Fail = null!;
        public Side(LuaErrorBridge bridge)
        {
            Open(bridge, "s = target:Add(s, 1)");
            Fail = (LuaFunction)Lua.DoString("local target, pcall = target, pcall return function(n) local s = 0 for i = 1, n do if not pcall(target.Fail, target) then s = s + 1 end end return s end")[0]!;
        }
        public double Ok() => RunLoop();
        public double Failing(int n)
        {
            using LuaPCall c = Fail.BeginPCall();
            c.Push((double)n);
            c.PCall(1);
            return c.CheckNumber();
        }
    }

    const int FailCalls = 100;
    Side _native = null!, _wrapper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _native = new Side(LuaErrorBridge.NativeTrampoline);
        _wrapper = new Side(LuaErrorBridge.LuaWrapper);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _native.Close();
        _wrapper.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000)] public double NativeTrampolineCall() => _native.Ok();
    [Benchmark(OperationsPerInvoke = 1000)] public double LuaWrapperCall() => _wrapper.Ok();
    [Benchmark(OperationsPerInvoke = FailCalls)] public double NativeTrampolineFailure() => _native.Failing(FailCalls);
    [Benchmark(OperationsPerInvoke = FailCalls)] public double LuaWrapperFailure() => _wrapper.Failing(FailCalls);
}
