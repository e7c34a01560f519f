namespace wexo;

/// <summary>A map from an action to the timer that runs it; a new invoke of the same action replaces the old one.</summary>
public sealed class Scheduler
{
    private readonly Dictionary<Action, TimerWrapper> _timers = new();
    private readonly Loop _loop;

    public Scheduler(Loop? loop = null) => _loop = loop ?? Loop.Ins;

    public int Count => _timers.Count;

    public void Invoke(Action action, uint delay)
    {
        Stop(action);
        var w = TimerWrapper.Create(action, delay, _loop);
        _timers[action] = w;
        w.Start();
    }

    public void Invoke(Action action, uint delay, uint period)
    {
        Stop(action);
        var w = TimerWrapper.Create(action, delay, period, _loop);
        _timers[action] = w;
        w.Start();
    }

    public void Stop(Action action)
    {
        if (_timers.Remove(action, out var w)) w.Stop();
    }

    public TimerWrapper? Get(Action action) => _timers.TryGetValue(action, out var w) ? w : null;
}
