/*
 * Binds one action to one Timer: the constructor subscribes OnTimer, Start queues the timer, and
 * each firing runs the action through Timer.Trigger.
 */
namespace wexo;

/// <summary>Runs an action once after a delay, or periodically, on the network loop's timer wheel.</summary>
public sealed class TimerWrapper
{
    private readonly Timer _timer;
    private readonly Action _action;
    private readonly Loop _loop;

    public uint Delay { get; }
    public uint? Period { get; }
    public long StartTime { get; private set; }
    public bool Invoked { get; private set; }
    public Timer Timer => _timer;

    private TimerWrapper(Action action, uint delay, uint? period, Loop loop)
    {
        _action = action;
        _loop = loop;
        Delay = delay;
        Period = period;
        // Null becomes 0, so an explicit period of 0 also runs only once.
        _timer = new Timer(delay, period ?? 0, loop);
        _timer.Arrived += OnTimer;
    }

    public static TimerWrapper Create(Action action, uint delay, Loop? loop = null)
        => new(action, delay, null, loop ?? Loop.Ins);

    public static TimerWrapper Create(Action action, uint delay, uint period, Loop? loop = null)
        => new(action, delay, period, loop ?? Loop.Ins);

    public void Start()
    {
        _timer.Start();
        StartTime = _loop.ElapsedMilliseconds;
    }

    public void Stop()
    {
        // Start after Stop no longer runs the action, because only the constructor subscribes
        // OnTimer.
        _timer.Arrived -= OnTimer;
        _timer.Stop();
    }

    private void OnTimer(Timer timer)
    {
        // If the action throws, Timer.Trigger logs it and that run does not set Invoked.
        _action();
        Invoked = true;
    }
}
