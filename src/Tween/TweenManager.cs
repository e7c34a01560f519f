using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// Holds the live top-level tweens, one list per update phase, and advances them. With an engine
/// host current it adds a <see cref="TweenDriver"/> on first use, so the host's frame advances the
/// tweens; without one, call <see cref="Update"/> yourself (tests and tools do). Main thread only.
/// </summary>
public sealed class TweenManager
{
    private readonly TweenList[] lists = { new(), new(), new() };
    private int manualFrame;
    private TweenDriver? driver;
    private EngineHost? driverHost;

    /// <summary>The manager the <see cref="Tweens"/> facade and the shortcuts use.</summary>
    public static TweenManager Default { get; } = new();

    public TweenDefaults Defaults { get; } = new();

    /// <summary>The random source of shakes (seed it for repeatable runs).</summary>
    public Random Random { get; set; } = new();

    /// <summary>Live top-level tweens (tweens inside sequences are not counted).</summary>
    public int Count => lists[0].Count + lists[1].Count + lists[2].Count;

    internal int CurrentFrame => EngineHost.Current is { } h ? h.Timing.FrameCount : manualFrame;

    /// <summary>Advances the tweens of one phase: <paramref name="deltaTime"/> for scaled tweens, <paramref name="unscaledDeltaTime"/> for the others.</summary>
    public void Update(UpdateType type, float deltaTime, float unscaledDeltaTime)
    {
        if (EngineHost.Current is null) manualFrame++;
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime)) deltaTime = 0f;
        if (!(unscaledDeltaTime >= 0f) || float.IsInfinity(unscaledDeltaTime)) unscaledDeltaTime = 0f;
        lists[(int)type].Run(CurrentFrame, deltaTime, unscaledDeltaTime);
    }

    /// <summary>Advances all three phases by the same time (a convenience for code that steps by hand).</summary>
    public void Update(float deltaTime)
    {
        if (EngineHost.Current is null) manualFrame++;
        int frame = CurrentFrame;
        foreach (var list in lists) list.Run(frame, deltaTime, deltaTime);
    }

    internal void Register(Tween t)
    {
        t.CreatedFrame = CurrentFrame;
        t.ListedUpdateType = t.UpdateType;
        lists[(int)t.UpdateType].Add(t);
        EnsureDriver();
    }

    internal void Unlist(Tween t)
    {
        if (t.ListSlot >= 0) lists[(int)t.ListedUpdateType].Remove(t);
    }

    internal void Relist(Tween t)
    {
        if (t.ListSlot < 0) return;
        lists[(int)t.ListedUpdateType].Remove(t);
        t.ListedUpdateType = t.UpdateType;
        lists[(int)t.UpdateType].Add(t);
    }

    // ----- by target -----

    /// <summary>The live top-level tweens of <paramref name="target"/> (all of them when null).</summary>
    public List<Tween> TweensOf(object? target)
    {
        var all = new List<Tween>();
        foreach (var list in lists) list.CopyTo(all);
        if (target is not null) all.RemoveAll(t => !Equals(t.Target, target));
        return all;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var of = TweensOf(target);
        foreach (var t in of) t.Kill(complete);
        return of.Count;
    }

    /// <summary>Pauses every playing tween of <paramref name="target"/>; returns how many.</summary>
    public int Pause(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in TweensOf(target))
            if (t.IsPlaying) { t.Pause(); n++; }
        return n;
    }

    /// <summary>Plays every paused tween of <paramref name="target"/>; returns how many.</summary>
    public int Play(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in TweensOf(target))
            if (!t.IsPlaying && !t.IsComplete) { t.Play(); n++; }
        return n;
    }

    /// <summary>Kills every live tween (completing them first when asked).</summary>
    public int KillAll(bool complete = false)
    {
        var all = TweensOf(null);
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    /// <summary>Drops every tween without events and restores the defaults (a fresh engine).</summary>
    public void Reset()
    {
        Abandon();
        Defaults.Reset();
        manualFrame = 0;
    }

    // ----- the frame hook -----

    private void EnsureDriver()
    {
        var host = EngineHost.Current;
        if (host is null) return;
        if (driver is not null && !driver.IsDestroyed && driverHost == host) return;
        var go = new GameObject("Tweens");
        var d = go.AddComponent<TweenDriver>();
        d.Manager = this;
        driver = d;
        driverHost = host;
        EngineObject.KeepAcrossLoads(go);
    }

    internal void DriverGone(TweenDriver gone)
    {
        if (!ReferenceEquals(gone, driver)) return;
        driver = null;
        driverHost = null;
        // The host is going away: what it drove has no frame left to run in, and no events are raised into a closing app.
        Abandon();
    }

    private void Abandon()
    {
        foreach (var t in TweensOf(null))
        {
            t.Abandon();
            Unlist(t);
        }
    }
}
