using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Tween;

namespace Tavrin.Bench.Tween;

/// <summary>
/// The tween engine under load: one frame's update of 10,000 running tweens (endless back-and-forth
/// loops, so the set stays the same) on plain values and on transforms, and the making of tweens.
/// Baseline: the same 10,000 values eased and written by a plain loop (what the easing itself costs).
/// <see cref="Make1000TweensAndKillThem"/> reports per tween (made and killed): tweens per second = 1 / its mean.
/// </summary>
[BenchArea("tween")]
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 10_000;
    private const float Frame = 1f / 30f;
    private readonly TweenManager manager = new();
    private readonly TweenManager transformManager = new();
    private readonly TweenManager scratch = new();
    private float[] values = null!;
    private float[] handValues = null!;
    private float[] handTime = null!;
    private Transform[] transforms = null!;

    [GlobalSetup]
    public void Setup()
    {
        // No host is current: the managers are stepped by hand.
        values = new float[Count];
        handValues = new float[Count];
        handTime = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            var t = new ValueTweener<float>(manager, () => values[k], v => values[k] = v, 100f + k, 0.5f + (k % 50) * 0.01f, ValueKinds.Float);
            t.SetLoops(-1, LoopType.Yoyo);
        }
        transforms = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            var tr = new GameObject("t" + i).Transform;
            transforms[i] = tr;
            var t = new ValueTweener<Vector3>(transformManager, () => tr.LocalPosition, v => tr.LocalPosition = v, new Vector3(i, 10, 0), 1f, ValueKinds.Vector3);
            t.SetLoops(-1, LoopType.Yoyo);
            t.Target = tr;
        }
        manager.Update(UpdateType.Normal, Frame, Frame);
        transformManager.Update(UpdateType.Normal, Frame, Frame);
    }

    [Benchmark(Baseline = true)]
    public float HandEased10kValues()
    {
        float sum = 0f;
        for (int i = 0; i < Count; i++)
        {
            float d = 0.5f + (i % 50) * 0.01f;
            float t = handTime[i] += Frame;
            if (t >= d) handTime[i] = t -= d;
            float v = 100f * EaseCurves.Evaluate(Ease.OutQuad, t / d);
            handValues[i] = v;
            sum += v;
        }
        return sum;
    }

    [Benchmark]
    public void Update10kValueTweens() => manager.Update(UpdateType.Normal, Frame, Frame);

    [Benchmark]
    public void Update10kTransformTweens() => transformManager.Update(UpdateType.Normal, Frame, Frame);

    [Benchmark(OperationsPerInvoke = 1000)]
    public int Make1000TweensAndKillThem()
    {
        float box = 0f;
        for (int i = 0; i < 1000; i++)
            new ValueTweener<float>(scratch, () => box, v => box = v, 1f, 1f, ValueKinds.Float);
        return scratch.KillAll();
    }
}
