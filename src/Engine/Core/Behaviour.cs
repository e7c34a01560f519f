using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine;

/// <summary>
/// A component with a lifecycle: created (<see cref="Awake"/>), enabled/disabled, started, updated each
/// frame, destroyed, and told about application pause/focus/quit. Only types that override
/// <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="FixedUpdate"/> join the per-frame lists.
/// Every lifecycle call is guarded: an exception is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool enabled = true;
    private bool awoken;
    private bool running;
    private List<Routine>? routines;

    internal bool Started;
    internal bool StartQueued;
    internal EngineHost? Host;
    /// <summary>Slots in the host's update, late update and fixed update lists (-1 = not listed).</summary>
    internal readonly int[] Slots = { -1, -1, -1 };
    internal BehaviourTraits Traits { get; }

    protected Behaviour()
    {
        Traits = BehaviourTraits.Of(GetType());
    }

    /// <summary>Whether the component wants to run; it runs when also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || GameObjectOrNull is not { ActiveInHierarchy: true } || !awoken) return;
            if (value && !running) DoEnable();
            else if (!value && running) DoDisable();   // switched off inside Awake: it was never on, so no OnDisable
        }
    }

    /// <summary>True while enabled and its object is active in the hierarchy (between OnEnable and OnDisable).</summary>
    public bool IsActiveAndEnabled => running && !IsDestroyed;

    internal bool IsRunning => running;
    internal bool Awoken => awoken;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal override void OnObjectActivated()
    {
        if (IsDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Guard(Awake);
            if (IsDestroyed || GameObjectOrNull is not { ActiveInHierarchy: true }) return;
        }
        if (enabled && !running) DoEnable();
    }

    internal override void OnObjectDeactivated()
    {
        if (running) DoDisable();
        StopAllRoutines();
    }

    internal override void RunDestroyCallbacks()
    {
        if (running) DoDisable();
        StopAllRoutines();
        (Host ?? EngineHost.Current)?.CancelInvokes(this, null);
        if (awoken) Guard(OnDestroy);
    }

    private void DoEnable()
    {
        running = true;
        Host = EngineHost.Current;
        Host?.OnBehaviourEnabled(this);
        Guard(OnEnable);
    }

    private void DoDisable()
    {
        running = false;
        Host?.OnBehaviourDisabled(this);
        Guard(OnDisable);
    }

    internal void RunStart() { Started = true; Guard(Start); }
    internal void RunUpdate() { try { Update(); } catch (Exception e) { Debug.LogException(e); } }
    internal void RunLateUpdate() { try { LateUpdate(); } catch (Exception e) { Debug.LogException(e); } }
    internal void RunFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Debug.LogException(e); } }
    internal void RunApplicationPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception e) { Debug.LogException(e); } }
    internal void RunApplicationFocus(bool focused) { try { OnApplicationFocus(focused); } catch (Exception e) { Debug.LogException(e); } }
    internal void RunApplicationQuit() => Guard(OnApplicationQuit);

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ----- routines -----

    /// <summary>Starts a routine; its first step runs before this returns. Logs an error and returns a finished routine when the object is inactive.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutineCore(routine, null);

    /// <summary>Starts the routine returned by the parameterless method <paramref name="methodName"/>; it can be stopped by that name.</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        IEnumerator? body = MessageDispatcher.CallForEnumerator(this, methodName, argument);
        if (body is null)
        {
            Debug.LogError($"StartRoutine: {GetType().Name} has no routine method '{methodName}'");
            return Routine.Finished(this, methodName);
        }
        return StartRoutineCore(body, methodName);
    }

    private Routine StartRoutineCore(IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || GameObjectOrNull is not { ActiveInHierarchy: true })
        {
            Debug.LogError($"routine could not start: the game object '{Name}' is inactive or destroyed");
            return Routine.Finished(this, name);
        }
        var host = EngineHost.Current;
        if (host is null) throw new InvalidOperationException("routines need a current engine host");
        var r = new Routine(host, this, body, name);
        (routines ??= new List<Routine>()).Add(r);
        r.Begin();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopRoutine(IEnumerator? body)
    {
        if (body is null || routines is null) return;
        foreach (var r in routines.ToArray())
            if (ReferenceEquals(r.Body, body)) r.Stop();
    }

    /// <summary>Stops every routine started by method name <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName)
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray())
            if (r.MethodName == methodName) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null || routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ----- delayed calls by name -----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => RequireHost().ScheduleInvoke(this, methodName, delay, 0f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds (must be > 0).</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (!(repeatRate > 0f))
        {
            Debug.LogError($"InvokeRepeating '{methodName}': the repeat rate must be greater than 0");
            return;
        }
        RequireHost().ScheduleInvoke(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels pending calls of <paramref name="methodName"/>, or all of this component's when null.</summary>
    public void CancelInvoke(string? methodName = null) => EngineHost.Current?.CancelInvokes(this, methodName);

    public bool IsInvoking(string? methodName = null) => EngineHost.Current?.IsInvoking(this, methodName) ?? false;

    private static EngineHost RequireHost() => EngineHost.Current ?? throw new InvalidOperationException("delayed calls need a current engine host");
}

/// <summary>Which per-frame methods a behaviour type overrides (found once per type).</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> cache = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }

    private BehaviourTraits(Type t)
    {
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
    }

    public static BehaviourTraits Of(Type t) => cache.GetOrAdd(t, static t => new BehaviourTraits(t));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
