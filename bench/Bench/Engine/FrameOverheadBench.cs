using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>
/// Cost of one headless frame with 10,000 objects that each have one updating component, against a
/// baseline of the same number of plain virtual calls (what the update itself costs without the engine).
/// </summary>
[BenchArea("engine")]
[MemoryDiagnoser]
public class FrameOverheadBench
{
    private const int Objects = 10_000;
    private EngineHost host = null!;
    private Plain[] plain = null!;

    public sealed class Counter : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public class Plain
    {
        public int Ticks;
        public virtual void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench") });
        for (int i = 0; i < Objects; i++) new GameObject("o" + i).AddComponent<Counter>();
        host.Step();
        plain = Enumerable.Range(0, Objects).Select(_ => new Plain()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectVirtualCalls()
    {
        foreach (var p in plain) p.Update();
    }

    [Benchmark]
    public bool HostFrame() => host.Step();
}
