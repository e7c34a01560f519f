namespace IO;

/// <summary>
/// Lifetime of the one network loop thread that the TCP and WebSocket launchers share. Each
/// launcher holds a use from its Init until its StopAll; the loop thread starts with the first use
/// and the loop stops when the last use is given back, or at <see cref="Shutdown"/> (the pump's
/// destruction). A loop runs only once; the first use after a stop makes and starts a fresh loop,
/// so scripts that rebuild their scene (and pump) can network again.
/// </summary>
public static class SharedNetLoop
{
    private static readonly object _lock = new();
    private static readonly HashSet<string> _users = new(StringComparer.Ordinal);
    // The first loop of the process is the library's own; later ones (after a stop) are new.
    private static Func<wexo.Loop> _factory = DefaultFactory;
    private static int _generation;
    private static wexo.Loop? _loop;
    private static Thread? _thread;
    private static bool _shutDown;

    /// <summary>The loop the launchers post their jobs to (created on first use, not started by reading it).</summary>
    public static wexo.Loop Loop
    {
        get
        {
            lock (_lock)
                return _loop ??= _factory();
        }
    }

    /// <summary>The loop while its thread runs and it has not been stopped; empty otherwise.</summary>
    public static wexo.Loop? Running
    {
        get
        {
            lock (_lock) return _shutDown || _thread is null ? null : _loop;
        }
    }

    /// <summary>The thread that runs the loop; empty before the first use.</summary>
    public static Thread? LoopThread
    {
        get { lock (_lock) return _thread; }
    }

    private static wexo.Loop DefaultFactory() => _generation == 0 ? wexo.Loop.Ins : new wexo.Loop();

    /// <summary>True once the loop has been stopped and no fresh one has been started since.</summary>
    public static bool IsShutDown
    {
        get { lock (_lock) return _shutDown; }
    }

    /// <summary>True while <paramref name="user"/> holds a use of the loop.</summary>
    public static bool IsUsedBy(string user)
    {
        lock (_lock) return _users.Contains(user);
    }

    /// <summary>
    /// Takes a use of the loop for <paramref name="user"/> (a launcher's name) and starts the loop
    /// thread if it is not running yet; after a stop that is a fresh loop on a fresh thread.
    /// </summary>
    public static bool Acquire(string user)
    {
        lock (_lock)
        {
            if (_shutDown)
            {
                // The stopped loop drains and ends on its own thread; new work goes to a new loop.
                _shutDown = false;
                _loop = null;
                _thread = null;
                _generation++;
            }
            _users.Add(user);
            if (_thread is null)
            {
                var loop = _loop ??= _factory();
                _thread = loop.StartThread("wexo.Loop");
            }
            return true;
        }
    }

    /// <summary>
    /// Gives back <paramref name="user"/>'s use. The loop stops (finishing the jobs queued before)
    /// when no launcher uses it any more.
    /// </summary>
    public static void Release(string user)
    {
        lock (_lock)
        {
            if (!_users.Remove(user) || _users.Count > 0) return;
            StopLocked();
        }
    }

    /// <summary>Stops the loop whoever uses it: the end of the process's networking.</summary>
    public static void Shutdown()
    {
        lock (_lock)
        {
            _users.Clear();
            StopLocked();
        }
    }

    private static void StopLocked()
    {
        _shutDown = true;
        var loop = _loop;
        if (loop is null) return;
        // Posted as a job so that everything queued before it (stops of sessions) still runs.
        loop.Perform(loop.Stop);
        if (_thread is null) loop.Stop();
    }

    /// <summary>Tests: forget the previous loop (stopping it) and use loops made by <paramref name="factory"/>.</summary>
    internal static void ResetForTests(Func<wexo.Loop>? factory)
    {
        Thread? old;
        lock (_lock)
        {
            _loop?.Stop();
            old = _thread;
            _factory = factory ?? (() => new wexo.Loop());
            _generation = 1;
            _loop = null;
            _thread = null;
            _users.Clear();
            _shutDown = false;
        }
        old?.Join(TimeSpan.FromSeconds(5));
    }
}
