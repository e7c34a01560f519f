using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Bench.Lua;

/// <summary>
/// The exported class the Lua benchmarks call. Each member comes twice: as an ordinary member
/// (the C API call every exported member has) and as a member listed as Fast (LuaJIT's FFI
/// calls it from compiled code).
/// </summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;
    public double Value { get; set; }
    public Vector3 Offset(Vector3 v, float k) => new(v.X * k, v.Y * k, v.Z * k);
    public Vector3 Position { get; set; }

    public double FastAdd(double a, double b) => a + b;
    public double FastValue { get; set; }
    public Vector3 FastOffset(Vector3 v, float k) => new(v.X * k, v.Y * k, v.Z * k);
    public Vector3 FastPosition { get; set; }

    public void Fail() => throw new InvalidOperationException("bench failure");
}

[LuaRegistry]
[LuaExport(typeof(BenchTarget), "", Fast = [nameof(BenchTarget.FastAdd), nameof(BenchTarget.FastValue), nameof(BenchTarget.FastOffset), nameof(BenchTarget.FastPosition)])]
public static partial class BenchBinder { }
