using Tavrin.Engine;

namespace IO;

/// <summary>
/// The main-thread job pump of the network side: any thread appends parameterless jobs, and the
/// pump runs them on the main thread every <see cref="DispatchInterval"/> seconds, in posting order.
/// The destruction of the pump in use ends the process's TCP sessions and the network loop (a
/// later session start with a new pump brings a fresh loop); a destroyed pump is no longer
/// <see cref="Ins"/>, and jobs posted after it are logged and dropped instead of piling up.
/// </summary>
public class UiLoop : Behaviour
{
    /// <summary>Default seconds between two drains.</summary>
    public const float DefaultDispatchInterval = 0.2f;

    private const float MinDispatchInterval = 0.00001f;

    /// <summary>Seconds between two drains of the job queue; read when the pump starts.</summary>
    public float DispatchInterval = DefaultDispatchInterval;

    private readonly wexo.BlockingCollection<Action?> _jobs = new();
    private readonly Action<Action> _logHook;
    private volatile bool _destroyed;
    private static volatile UiLoop? _ins;
    private static volatile bool _active;

    /// <summary>The pump in use: the most recently created one, until it is destroyed.</summary>
    public static UiLoop? Ins => _ins;

    /// <summary>True from the pump's start until its destruction.</summary>
    public static bool Active => _active;

    /// <summary>Jobs waiting for the next drain.</summary>
    public int PendingJobs => _jobs.Count;

    public UiLoop()
    {
        _logHook = job => _jobs.Add(job);
    }

    protected override void Awake()
    {
        _ins = this;
        // The network log adapter writes its entries through the pump in use.
        Tavrin_EngineLogger.Pump = _logHook;
    }

    protected override void Start()
    {
        _active = true;
        float interval = DispatchInterval;
        if (!(interval > MinDispatchInterval))
        {
            Debug.LogError($"UiLoop: DispatchInterval {interval} must be above {MinDispatchInterval} s; using {DefaultDispatchInterval} s");
            interval = DefaultDispatchInterval;
            DispatchInterval = interval;
        }
        InvokeRepeating(nameof(OnDispatch), interval, interval);
    }

    /// <summary>Appends a job; any thread. On a destroyed pump the job is logged and dropped.</summary>
    public void Perform(Action action)
    {
        if (_destroyed)
        {
            HallFramework.Util.LogWarning("UiLoop: the pump is destroyed; a job was dropped");
            return;
        }
        _jobs.Add(action);
    }

    /// <summary>
    /// Hands a job to the current pump; without one the job is logged under <paramref name="what"/>
    /// and dropped. Any thread.
    /// </summary>
    [Tavrin.Lua.LuaHide]
    public static void Post(Action action, string what)
    {
        var pump = _ins;
        if (pump is null)
        {
            // Straight into the engine log: the library's log would need the pump that is missing.
            HallFramework.Util.LogWarning("UiLoop: no pump; the " + what + " job was dropped");
            return;
        }
        pump.Perform(action);
    }

    /// <summary>
    /// Runs queued jobs until the queue is empty, jobs posted meanwhile included. A job's exception
    /// ends this pass (the engine logs it); the jobs behind it run at the next pass.
    /// </summary>
    public void OnDispatch()
    {
        while (_jobs.Take(out var job))
            job?.Invoke();
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        bool current = ReferenceEquals(_ins, this);
        if (current) _ins = null;
        if (Tavrin_EngineLogger.Pump == _logHook) Tavrin_EngineLogger.Pump = null;
        while (_jobs.Take(out _)) { }
        // Only the pump in use ends networking; a stale one (a newer pump took over) ends nothing.
        if (!current) return;
        try
        {
            Tavrin_Launcher.StopAll();
        }
        finally
        {
            SharedNetLoop.Shutdown();
            _active = false;
        }
    }

    public override string ToString() => $"UiLoop({PendingJobs} jobs)";
}
