using Tavrin.Engine;

// The engine's default manager and the current host are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tavrin.Tween.Tests;

/// <summary>Each test starts from a fresh default manager, stepped by hand at 1/30 s per frame.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const float Frame = 1f / 30f;
    protected readonly TweenManager M = TweenManager.Default;
    private readonly List<(string Message, LogKind Kind)> log = new();

    protected TweenTestBase()
    {
        M.Reset();
        M.Random = new Random(7);
        Debug.MessageLogged += OnLog;
    }

    protected IReadOnlyList<(string Message, LogKind Kind)> Log => log;

    private void OnLog(string message, string stack, LogKind kind)
    {
        lock (log) log.Add((message, kind));
    }

    /// <summary>Steps the normal phase <paramref name="frames"/> times.</summary>
    protected void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) M.Update(UpdateType.Normal, dt, dt);
    }

    /// <summary>A float value with a getter and a setter, recording every write.</summary>
    protected sealed class Box
    {
        public float Value;
        public readonly List<float> Writes = new();
        public Box(float v = 0f) { Value = v; }
        public float Get() => Value;
        public void Set(float v) { Value = v; Writes.Add(v); }
    }

    protected ValueTweener<float> FloatTween(Box box, float goal, float duration, Ease ease = Ease.Linear)
    {
        var t = Tweens.To(box.Get, box.Set, goal, duration);
        t.SetEase(ease);
        return t;
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        M.Reset();
    }
}
