using System.Collections;

namespace wexo;

/// <summary>One routine stepped by the network loop: a step sequence whose yielded sequences run nested.</summary>
public sealed class Coroutine
{
    private IEnumerator? _enumerator;
    private bool _completed;

    public Coroutine(IEnumerator enumerator) => _enumerator = enumerator;

    public bool Completed
    {
        get => _completed;
        set
        {
            _completed = value;
            if (value) _enumerator = null;
        }
    }

    /// <summary>Advances a routine by one step; a nested routine runs to its end first. False when it ended.</summary>
    public static bool Process(IEnumerator? enumerator)
    {
        if (enumerator is null) return false;
        try
        {
            if (enumerator.Current is IEnumerator nested && Process(nested)) return true;
            return enumerator.MoveNext();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Coroutine.Process", e);
            return false;
        }
    }

    public bool Update()
    {
        if (_completed) return false;
        if (Process(_enumerator)) return true;
        Completed = true;
        return false;
    }
}
