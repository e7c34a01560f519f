using System.Collections;

namespace wexo;

/// <summary>Steps the routines of one network loop once per turn. Used on the loop thread only.</summary>
public sealed class CoroutineScheduler
{
    public static CoroutineScheduler Ins { get; } = new();

    private readonly LinkedList<Coroutine> _coroutines = new();
    private readonly LinkedList<Coroutine> _comming = new();
    private readonly LinkedList<Coroutine> _dead = new();

    public int Count => _coroutines.Count + _comming.Count;

    /// <summary>Adds a routine; it takes its first step at the next <see cref="Update"/>.</summary>
    public Coroutine Start(IEnumerator routine)
    {
        var c = new Coroutine(routine);
        _comming.AddLast(c);
        return c;
    }

    /// <summary>Ends a routine; it leaves the lists at the next <see cref="Update"/>.</summary>
    public void Stop(Coroutine c)
    {
        c.Completed = true;
        _dead.AddLast(c);
    }

    public void Update()
    {
        foreach (var d in _dead)
        {
            _coroutines.Remove(d);
            _comming.Remove(d);
        }
        foreach (var c in _comming) _coroutines.AddLast(c);
        _dead.Clear();
        _comming.Clear();
        foreach (var c in _coroutines)
            if (!c.Update()) _dead.AddLast(c);
    }
}
