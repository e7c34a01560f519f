namespace Tavrin.Engine;

/// <summary>
/// Brings finished background loading work (archive opens, asset loads, web request events) onto the
/// main thread. It runs at the start of every frame of the current host (hooked on its
/// <see cref="EngineHost.FrameStarted"/>), before the routines, so a routine waiting on such an
/// operation sees it done in the frame it was finished. Without a host, call <see cref="Update"/>.
/// </summary>
public static class LoadingPump
{
    private static readonly object Lock = new();
    private static List<Func<bool>> _steps = new();
    private static List<Func<bool>> _spare = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, object> Hooked = new();

    /// <summary>Adds a step that runs every frame until it returns true (done).</summary>
    internal static void Add(Func<bool> step)
    {
        lock (Lock) _steps.Add(step);
        HookCurrentHost();
    }

    /// <summary>Makes the current host run <see cref="Update"/> at the start of each of its frames (once per host).</summary>
    internal static void HookCurrentHost()
    {
        var host = EngineHost.Current;
        if (host is null) return;
        lock (Lock)
        {
            if (Hooked.TryGetValue(host, out _)) return;
            Hooked.Add(host, Lock);
        }
        host.FrameStarted += Update;
    }

    /// <summary>Number of steps still waiting (for tests and diagnostics).</summary>
    public static int Pending
    {
        get { lock (Lock) return _steps.Count; }
    }

    /// <summary>Runs every pending step once and delivers web request events. Main thread.</summary>
    public static void Update()
    {
        WebRequest.UpdateAll();
        List<Func<bool>> run;
        lock (Lock)
        {
            run = _steps;
            _steps = _spare;
            _spare = run;
        }
        var keep = new List<Func<bool>>();
        foreach (var step in run)
        {
            bool done;
            try { done = step(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                done = true;
            }
            if (!done) keep.Add(step);
        }
        run.Clear();
        lock (Lock) _steps.InsertRange(0, keep);
    }
}
