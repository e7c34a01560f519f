using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Bench.Lua;

/// <summary>The exported class the Lua benchmarks call.</summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;
    public double Value { get; set; }
    public Vector3 Offset(Vector3 v, float k) => new(v.X * k, v.Y * k, v.Z * k);
    public void Fail() => throw new InvalidOperationException("bench failure");
}

[LuaRegistry]
[LuaExport(typeof(BenchTarget), "")]
public static partial class BenchBinder { }
