/*
 * Carries a timer's schedule and handlers while TimerManager keeps it in a wheel slot and calls
 * Trigger at its tick.
 */
namespace wexo;

/// <summary>A timer of the network loop's wheel: fires after <see cref="DueTime"/> ms, then every <see cref="Period"/> + 1 ms.</summary>
public sealed class Timer
{
    private readonly Loop _loop;

    public uint DueTime { get; set; }
    /// <summary>
    /// Zero fires once; 9 fires on every tenth tick.
    /// </summary>
    public uint Period { get; set; }
    public object? State { get; set; }
    public long Expires { get; set; }
    public QueueEntry? Entry { get; set; }
    public bool IsStarted => Entry is not null;

    public event Action<Timer>? Arrived;

    public Timer(uint dueTime, Loop? loop = null) : this(dueTime, 0, loop) { }

    public Timer(uint dueTime, uint period, Loop? loop = null)
    {
        DueTime = dueTime;
        Period = period;
        _loop = loop ?? Loop.Ins;
    }

    public void Start() => _loop.QueueTimer(this);

    public void Stop()
    {
        State = null;
        // Handlers are dropped, so a later Start fires nothing until one is added again.
        Arrived = null;
        _loop.DequeueTimer(this);
    }

    public void Trigger()
    {
        // A throwing handler is logged here, so TimerManager.Update can still requeue a periodic
        // timer.
        try
        {
            Arrived?.Invoke(this);
        }
        catch (Exception e)
        {
            Logger.Ins.Error("Timer exception, {0} : {1}", e.Message, e.StackTrace);
        }
    }
}
