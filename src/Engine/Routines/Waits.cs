namespace Tavrin.Engine;

/// <summary>Yield from a routine to resume after this frame's drawing (the end-of-frame pass).</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Yield from a routine to resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>Yield from a routine to resume after this many scaled seconds (a time scale of 0 freezes it). Even 0 s waits one frame.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield from a routine to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>A wait decided by code: the routine resumes on the first frame after the yield on which <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    public override bool KeepWaiting => predicate();
}

/// <summary>
/// Work that finishes later (loading, web requests). Yield it from a routine to wait until it is done.
/// Subclasses call <see cref="SetProgress"/> and <see cref="Complete"/> on the main thread.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>Ordering hint for loaders that run several operations.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added after completion is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { Call(value); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    protected void SetProgress(float progress) => Progress = Mathf.Clamp01(progress);

    /// <summary>Marks the operation done (progress 1) and raises <see cref="Completed"/>. Later calls do nothing.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Call(h);
    }

    private void Call(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
