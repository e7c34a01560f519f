using BenchmarkDotNet.Attributes;
using Tavrin.Lua;

namespace Tavrin.Bench.Platform;

/// <summary>
/// Raising a notification-hub slot that a script filled (a host delegate wrapping the Lua
/// function) against calling the same Lua function through its handle directly.
/// </summary>
[BenchArea("platform")]
[MemoryDiagnoser]
public class HubRaiseBench
{
    LuaState _lua = null!;
    LuaFunction _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        LuaBinder.RegisterDelegateFactories();
        _lua.DoString("""
            count = 0
            function on_rate(msg) count = count + 1 end
            Tavrin_NotificationToLua.OnAppRateCallBack = on_rate
            """);
        _direct = _lua.GetFunction("on_rate")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tavrin_NotificationToLua.OnAppRateCallBack = null;
        _direct.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LuaFunctionHandle()
    {
        using var call = _direct.BeginPCall();
        call.Push("5 stars");
        call.PCall(0);
    }

    [Benchmark]
    public void HubSlot() => Tavrin_NotificationToLua.OnAppRateCallBack!.Invoke("5 stars");
}
