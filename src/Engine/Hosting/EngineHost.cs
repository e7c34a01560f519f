using System.Collections;

namespace Tavrin.Engine;

/// <summary>
/// Owns one running engine: the clock, the optional window backend, the scene set, the per-frame lists,
/// routines, delayed calls and deferred destroys. <see cref="Step"/> runs one frame in this order:
/// input, starts, fixed steps (with the physics step), update, routines (delayed calls first), animation
/// (animators and skeletons), late update, draw, end-of-frame
/// waits, deferred destroys. Headless (no backend) it draws nothing and by default uses a deterministic
/// clock of 1/30 s per frame. The static facades (<see cref="Time"/>, <see cref="Input"/>, ...) read
/// <see cref="Current"/>; only one host is current at a time. Not thread-safe: use it from one thread.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static volatile EngineHost? current;

    private readonly BehaviourList updateList = new(0);
    private readonly BehaviourList lateList = new(1);
    private readonly BehaviourList fixedList = new(2);
    private readonly AnimatedList animated = new();
    private PhysicsWorld? physics;
    private PhysicsWorld2D? physics2D;
    private List<Behaviour> pendingStarts = new();
    private List<Behaviour> spareStarts = new();
    private int pendingPruneAt = 1024;
    private List<Routine> frameRoutines = new(), endRoutines = new(), fixedRoutines = new(), spareRoutines = new();
    private readonly List<InvokeEntry> invokes = new();
    private readonly List<(EngineObject Obj, double Due)> destroys = new();
    private bool quitRequested;
    private bool quitDone;
    private bool disposed;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        Backend = options.Backend;
        Clock = options.Clock ?? (Backend is null ? new FixedStepClock() : new RealClock());
        Timing = new TimeState(Clock);
        Timing.StartRealtime = Clock.Now;
        InputState = new InputState();
        ScreenState = new ScreenState(Backend?.ScreenInfo ?? options.HeadlessScreen);
        ApplicationState = new ApplicationState(this, options);
        PreferenceStore = new PreferenceStore(Path.Combine(ApplicationState.PersistentDataPath, PreferenceStore.FileName));
        Scenes = new SceneSet(this);
        IsRunning = true;
        if (options.MakeCurrent) MakeCurrent();
    }

    /// <summary>The host the static facades and new objects use.</summary>
    public static EngineHost? Current => current;

    /// <summary>The thread that made or last stepped the current host (its main thread).</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>True on the current host's main thread (false when no host is current).</summary>
    public static bool IsMainThread => current is { } h && h.MainThreadId == Environment.CurrentManagedThreadId;

    public IClock Clock { get; }
    public IEngineBackend? Backend { get; }
    public bool IsHeadless => Backend is null;
    public TimeState Timing { get; }
    public InputState InputState { get; }
    public ScreenState ScreenState { get; }
    public ApplicationState ApplicationState { get; }
    public PreferenceStore PreferenceStore { get; }
    public QualityState QualityState { get; } = new();
    public SceneSet Scenes { get; }
    public FramePhase Phase { get; private set; }

    /// <summary>False once the host quit (window closed or <see cref="Application.Quit"/>) or was disposed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Number of behaviours in the update list (for diagnostics and tests).</summary>
    public int UpdateCount => updateList.Count;

    /// <summary>Raised at the start of each frame right after input (main-thread queues pump here).</summary>
    public event Action? FrameStarted;

    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
    }

    // ----- the frame -----

    /// <summary>Runs one frame; false when the host has stopped (quit or window closed).</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("Step was called from inside a frame");
        if (!IsRunning) return false;
        current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        try { return StepCore(); }
        finally
        {
            // An engine fault escaping the frame must not wedge the host in a phase.
            Phase = FramePhase.Idle;
            Timing.InFixedStep = false;
        }
    }

    private bool StepCore()
    {

        Clock.OnFrame();
        double now = Clock.Now - Timing.StartRealtime;
        double unscaled = System.Math.Max(0.0, now - Timing.LastFrameRealtime);
        Timing.LastFrameRealtime = now;
        Timing.FrameCount++;
        Timing.UnscaledDeltaTime = (float)unscaled;
        Timing.UnscaledElapsedPrecise += unscaled;
        double scaled = System.Math.Min(unscaled, Timing.MaximumDeltaTime) * Timing.TimeScale;
        Timing.FrameDeltaTime = (float)scaled;
        Timing.ElapsedPrecise += scaled;
        Timing.SmoothDeltaTime = Timing.FrameCount == 1 ? (float)scaled : Timing.SmoothDeltaTime + ((float)scaled - Timing.SmoothDeltaTime) * 0.2f;

        Phase = FramePhase.Input;
        if (Backend is not null)
        {
            bool open;
            try { open = Backend.BeginFrame(InputState); }
            catch (Exception e) { Debug.LogException(e); open = true; }
            if (!open) quitRequested = true;
            ScreenState.Update(Backend.ScreenInfo);
        }
        InputState.PrepareFrame(ScreenState);
        Raise(FrameStarted);

        Phase = FramePhase.Start;
        RunPendingStarts();

        Phase = FramePhase.FixedUpdate;
        double fixedStep = Timing.FixedDeltaTime;
        while (Timing.FixedElapsedPrecise + fixedStep <= Timing.ElapsedPrecise + 1e-9)
        {
            Timing.FixedElapsedPrecise += fixedStep;
            Timing.InFixedStep = true;
            try
            {
                fixedList.Run(2);
                physics?.Step((float)fixedStep);
                physics2D?.Step((float)fixedStep);
                RunRoutineList(ref fixedRoutines);
            }
            finally { Timing.InFixedStep = false; }
        }

        Phase = FramePhase.Update;
        updateList.Run(0);

        Phase = FramePhase.Routines;
        RunInvokes();
        RunRoutineList(ref frameRoutines);

        Phase = FramePhase.Animation;
        animated.Run(Timing.FrameDeltaTime, Timing.UnscaledDeltaTime);

        Phase = FramePhase.LateUpdate;
        lateList.Run(1);

        Phase = FramePhase.Draw;
        if (Backend is not null)
        {
            try { Backend.Render(this); }
            catch (Exception e) { Debug.LogException(e); }
        }

        Phase = FramePhase.EndOfFrame;
        RunRoutineList(ref endRoutines);

        Phase = FramePhase.Destroy;
        RunDestroys();

        if (Backend is not null)
        {
            try { Backend.EndFrame(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        InputState.FinishFrame();
        Raise(FrameEnded);
        Phase = FramePhase.Idle;

        if (quitRequested) { RunQuit(); return false; }
        return true;
    }

    /// <summary>
    /// Runs frames until the host quits or <paramref name="maxFrames"/> frames ran. With a real clock and
    /// no backend it paces itself to the target frame rate. Returns the number of frames run.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        int frames = 0;
        var pacer = new FramePacer();
        while (IsRunning && (maxFrames is null || frames < maxFrames))
        {
            if (Backend is not null && !ApplicationState.IsFocused && !ApplicationState.RunInBackground)
            {
                // In the background without permission to run: keep the window alive, run no frame.
                bool open = true;
                try { open = Backend.BeginFrame(InputState); Backend.EndFrame(); }
                catch (Exception e) { Debug.LogException(e); }
                if (!open) { quitRequested = true; RunQuit(); break; }
                Thread.Sleep(50);
                continue;
            }
            if (!Step()) { frames++; break; }
            frames++;
            if (Backend is null && Clock is RealClock) pacer.Wait(Timing.TargetFrameRate);
        }
        return frames;
    }

    /// <summary>Asks the host to stop at the end of the current (or next) frame.</summary>
    public void Quit()
    {
        if (disposed) return;
        quitRequested = true;
    }

    private void RunQuit()
    {
        if (quitDone) return;
        quitDone = true;
        var was = current;
        current = this;
        ForEachLiveBehaviour(b => b.RunApplicationQuit());
        ApplicationState.RaiseQuitting();
        try { PreferenceStore.Save(); }
        catch (Exception e) { Debug.LogException(e); }
        IsRunning = false;
        if (was is not null && was != this) current = was;
    }

    /// <summary>The application went to the background (true) or came back (false): behaviours get OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        if (ApplicationState.IsPaused == paused) return;
        ApplicationState.IsPaused = paused;
        var was = current; current = this;
        ForEachLiveBehaviour(b => b.RunApplicationPause(paused));
        ApplicationState.RaisePauseChanged(paused);
        if (paused)
        {
            try { PreferenceStore.Save(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        current = was ?? this;
    }

    /// <summary>The window gained or lost focus: behaviours get OnApplicationFocus.</summary>
    public void SetFocused(bool focused)
    {
        if (ApplicationState.IsFocused == focused) return;
        ApplicationState.IsFocused = focused;
        var was = current; current = this;
        ForEachLiveBehaviour(b => b.RunApplicationFocus(focused));
        ApplicationState.RaiseFocusChanged(focused);
        current = was ?? this;
    }

    private void ForEachLiveBehaviour(Action<Behaviour> call)
    {
        var list = new List<Behaviour>();
        foreach (var root in Scenes.AllRoots())
            root.Visit(go => { foreach (var c in go.ComponentList) if (c is Behaviour { IsActiveAndEnabled: true } b) list.Add(b); }, false);
        foreach (var b in list)
            if (b.IsActiveAndEnabled) call(b);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ----- lifecycle lists -----

    internal void OnBehaviourEnabled(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.StartQueued)
            {
                b.StartQueued = true;
                pendingStarts.Add(b);
                // Many objects made and destroyed between frames: drop the dead ones now and then.
                if (pendingStarts.Count >= pendingPruneAt)
                {
                    pendingStarts.RemoveAll(x => x.IsDestroyed);
                    pendingPruneAt = System.Math.Max(1024, pendingStarts.Count * 2);
                }
            }
            return;
        }
        AddToFrameLists(b);
    }

    /// <summary>The 3D physics world (made on first use).</summary>
    internal PhysicsWorld Physics => physics ??= new PhysicsWorld();

    /// <summary>The 2D physics world (made on first use).</summary>
    internal PhysicsWorld2D Physics2D => physics2D ??= new PhysicsWorld2D();

    internal void AddAnimated(IFrameAnimated a) => animated.Add(a);
    internal void RemoveAnimated(IFrameAnimated a) => animated.Remove(a);

    /// <summary>Number of components stepped in the animation phase (for diagnostics and tests).</summary>
    public int AnimatedCount => animated.Count;

    internal void OnBehaviourDisabled(Behaviour b)
    {
        updateList.Remove(b);
        lateList.Remove(b);
        fixedList.Remove(b);
    }

    private void AddToFrameLists(Behaviour b)
    {
        var t = b.Traits;
        if (t.HasUpdate) updateList.Add(b);
        if (t.HasLateUpdate) lateList.Add(b);
        if (t.HasFixedUpdate) fixedList.Add(b);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        var list = pendingStarts;
        pendingStarts = spareStarts;
        foreach (var b in list)
        {
            b.StartQueued = false;
            if (b.IsDestroyed || !b.IsRunning || b.Started) continue;
            b.RunStart();
            if (b.IsRunning && !b.IsDestroyed) AddToFrameLists(b);
        }
        list.Clear();
        spareStarts = list;
    }

    // ----- routines -----

    /// <summary>Starts a routine owned by the host itself (not stopped by any object).</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, null, body, null);
        r.Begin();
        return r;
    }

    internal void QueueRoutine(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.EndOfFrame: endRoutines.Add(r); break;
            case Routine.WaitKind.FixedUpdate: fixedRoutines.Add(r); break;
            default: frameRoutines.Add(r); break;
        }
    }

    private void RunRoutineList(ref List<Routine> queue)
    {
        if (queue.Count == 0) return;
        var list = queue;
        queue = spareRoutines;
        var target = queue;
        foreach (var r in list)
        {
            if (r.IsDone) continue;
            if (r.Ready(Timing)) r.Advance();
            else if (!r.IsDone) target.Add(r);
        }
        list.Clear();
        spareRoutines = list;
    }

    // ----- delayed calls -----

    private sealed class InvokeEntry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public double Rate;
        public bool Cancelled;
    }

    internal void ScheduleInvoke(Behaviour target, string methodName, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (target.IsDestroyed) return;
        if (!MessageDispatcher.HasNoArgsMethod(target.GetType(), methodName))
        {
            Debug.LogError($"Invoke: {target.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        invokes.Add(new InvokeEntry { Target = target, Method = methodName, Due = Timing.ElapsedPrecise + System.Math.Max(0f, delay), Rate = repeatRate });
    }

    internal void CancelInvokes(Behaviour target, string? methodName)
    {
        foreach (var e in invokes)
            if (e.Target == (object)target && (methodName is null || e.Method == methodName)) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour target, string? methodName)
    {
        foreach (var e in invokes)
            if (!e.Cancelled && e.Target == (object)target && (methodName is null || e.Method == methodName)) return true;
        return false;
    }

    private void RunInvokes()
    {
        if (invokes.Count == 0) return;
        double now = Timing.ElapsedPrecise + 1e-6;   // slack for float delays
        var snapshot = invokes.ToArray();
        foreach (var e in snapshot)
        {
            if (e.Cancelled || e.Due > now) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Rate > 0)
            {
                e.Due += e.Rate;
                if (e.Due <= now) e.Due = now + e.Rate;   // after a stall: one call, not a burst
            }
            else e.Cancelled = true;
            MessageDispatcher.CallNoArgs(e.Target, e.Method);
        }
        invokes.RemoveAll(e => e.Cancelled);
    }

    // ----- deferred destroys -----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        if (obj is Transform)
        {
            Debug.LogError("a Transform cannot be destroyed on its own; destroy its game object instead");
            return;
        }
        if (delay <= 0f) obj.DestroyPending = true;
        destroys.Add((obj, Timing.ElapsedPrecise + System.Math.Max(0f, delay)));
    }

    private void RunDestroys()
    {
        // Destroy calls made by OnDestroy handlers are honoured in the same pass (bounded).
        for (int pass = 0; pass < 16 && destroys.Count > 0; pass++)
        {
            double now = Timing.ElapsedPrecise + 1e-6;   // slack for float delays
            var due = new List<EngineObject>();
            destroys.RemoveAll(d =>
            {
                if (d.Obj.IsDestroyed) return true;
                if (d.Due > now) return false;
                due.Add(d.Obj);
                return true;
            });
            if (due.Count == 0) break;
            foreach (var o in due) EngineObject.DestroyImmediate(o);
        }
    }

    // ----- shutdown -----

    /// <summary>Stops the host: quit calls if not done, preferences saved, backend shut down; no longer current.</summary>
    public void Dispose()
    {
        if (disposed) return;
        RunQuit();
        // Everything still alive gets its disable and destroy calls, so components release what they hold.
        var was = current;
        current = this;
        foreach (var root in Scenes.AllRoots()) EngineObject.DestroyImmediate(root);
        try { PreferenceStore.Save(); }
        catch (Exception e) { Debug.LogException(e); }
        current = was;
        try { Backend?.Shutdown(); }
        catch (Exception e) { Debug.LogException(e); }
        disposed = true;
        IsRunning = false;
        if (current == this) current = null;
    }
}
