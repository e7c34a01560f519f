using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// What every tween and sequence shares: a timeline of an optional delay followed by one or more
/// loops of <see cref="Duration"/> seconds, an ease, play state, eight event slots and its place in
/// the engine.
///
/// Timing: a tween made during frame k is first advanced in frame k+1 (so at 1/30 s per frame, a
/// tween of d seconds completes in frame k + ceil(d x 30)); a duration of 0 or less completes on
/// its first update. Events: OnStart the first time it runs after its delay (again after a rewind),
/// OnPlay right after OnStart and whenever Play resumes it, OnUpdate after every step that moved
/// it, OnStepComplete at the end of each loop, OnComplete when the last loop ends, OnPause when
/// Pause stops it, OnRewind when Rewind sends it back, OnKill when it dies. Each slot holds one
/// handler; setting a slot replaces the earlier handler. A handler may kill or start tweens; a
/// handler's exception is logged and the tween goes on.
///
/// A tween placed in a <see cref="Sequence"/> is driven by it: Play, Pause, Kill and the other
/// controls called on the nested tween itself do nothing. Endless loops count as one loop there.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal int ListSlot = -1;
    internal UpdateType ListedUpdateType;
    internal int CreatedFrame;

    private float delay;
    private float duration;
    private int loops = 1;
    private LoopType loopType = LoopType.Restart;
    private Ease ease;
    private float overshootOrAmplitude = EaseCurves.Unset;
    private float period = EaseCurves.DefaultPeriod;
    private AnimationCurve? easeCurve;
    private EaseFunction? easeFunction;
    private UpdateType updateType;
    private bool ignoreTimeScale;

    private TweenCallback? onStart, onPlay, onUpdate, onStepComplete, onComplete, onPause, onRewind, onKill;

    private double elapsedDelay;
    private bool delayDone;
    private int completedLoops;
    private double position;   // double: frame steps add up exactly enough that 30 steps of 1/30 s reach 1 s
    private bool playing;
    private bool started;
    private bool startupDone;
    private bool complete;
    private int moves;   // bumped by every move of the timeline: a handler that moves it again ends the move in progress

    protected Tween(TweenManager manager)
    {
        Manager = manager;
        var d = manager.Defaults;
        updateType = d.UpdateType;
        ignoreTimeScale = d.IgnoreTimeScale;
        AutoKill = d.AutoKill;
        loopType = d.LoopType;
        playing = d.AutoPlay;
        IsActive = true;
        manager.Register(this);
    }

    // ----- settings -----

    /// <summary>The object this tween animates (kill/pause by target; a destroyed engine object kills the tween).</summary>
    public object? Target { get; set; }

    /// <summary>Any id the owner likes to find the tween by.</summary>
    public object? Id { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration
    {
        get => duration;
        protected internal set => duration = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public UpdateType UpdateType => updateType;
    public bool IgnoreTimeScale => ignoreTimeScale;

    /// <summary>Whether the engine kills the tween when it completes.</summary>
    public bool AutoKill { get; set; }

    /// <summary>False once killed; a dead tween ignores every control.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Playing (not paused, not complete, alive).</summary>
    public bool IsPlaying => IsActive && playing && !complete;

    /// <summary>All loops have run to the end.</summary>
    public bool IsComplete => complete;

    /// <summary>The delay has passed and the tween has run at least one step.</summary>
    public bool IsStarted => started;

    /// <summary>The sequence that drives this tween, or null.</summary>
    public Sequence? Parent { get; internal set; }

    public int CompletedLoops => completedLoops;

    /// <summary>Seconds into the current loop.</summary>
    public float Position => (float)position;

    /// <summary>Seconds from the end of the delay, over all loops run so far.</summary>
    public float Elapsed => (float)(completedLoops * (double)duration + position);

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>Start delay in seconds (before the first loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Locked()) return this;
        delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        Parent?.ChildChanged();
        return this;
    }

    /// <summary>Number of loops (-1 endless; 0 counts as 1) and, when given, how each loop follows the last.</summary>
    public Tween SetLoops(int count, LoopType? type = null)
    {
        if (Locked()) return this;
        loops = count < 0 ? -1 : count == 0 ? 1 : count;
        if (type is { } lt) loopType = lt;
        Parent?.ChildChanged();
        return this;
    }

    public Tween SetEase(Ease value)
    {
        if (!IsActive) return this;
        ease = value == Ease.Unset ? DefaultEase() : value;
        easeCurve = null;
        easeFunction = null;
        return this;
    }

    /// <summary>The ease with the back overshoot or elastic amplitude, and the elastic period (0 = default).</summary>
    public Tween SetEase(Ease value, float overshootOrAmplitude, float period = EaseCurves.DefaultPeriod)
    {
        SetEase(value);
        this.overshootOrAmplitude = overshootOrAmplitude;
        this.period = period;
        return this;
    }

    /// <summary>Eases along a curve over the fraction 0..1 of each loop.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (!IsActive) return this;
        ease = Ease.Custom;
        easeCurve = curve;
        easeFunction = null;
        return this;
    }

    public Tween SetEase(EaseFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!IsActive) return this;
        ease = Ease.Custom;
        easeFunction = function;
        easeCurve = null;
        return this;
    }

    public Tween SetAutoKill(bool value)
    {
        AutoKill = value;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>The frame phase that advances the tween, and whether it runs on unscaled time.</summary>
    public Tween SetUpdate(UpdateType type, bool ignoreTimeScale = false)
    {
        this.ignoreTimeScale = ignoreTimeScale;
        if (updateType == type) return this;
        updateType = type;
        if (Parent is null && IsActive) Manager?.Relist(this);
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale) => SetUpdate(updateType, ignoreTimeScale);

    // ----- events -----

    public Tween OnStart(TweenCallback? handler) { onStart = handler; return this; }
    public Tween OnPlay(TweenCallback? handler) { onPlay = handler; return this; }
    public Tween OnUpdate(TweenCallback? handler) { onUpdate = handler; return this; }
    public Tween OnStepComplete(TweenCallback? handler) { onStepComplete = handler; return this; }
    public Tween OnComplete(TweenCallback? handler) { onComplete = handler; return this; }
    public Tween OnPause(TweenCallback? handler) { onPause = handler; return this; }
    public Tween OnRewind(TweenCallback? handler) { onRewind = handler; return this; }
    public Tween OnKill(TweenCallback? handler) { onKill = handler; return this; }

    // ----- controls -----

    /// <summary>Plays a paused tween (a completed tween stays complete).</summary>
    public void Play()
    {
        if (!Controllable() || playing) return;
        playing = true;
        if (started && !complete) Fire(onPlay);
    }

    public void Pause()
    {
        if (!Controllable() || !playing) return;
        playing = false;
        Fire(onPause);
    }

    public void TogglePause()
    {
        if (playing) Pause();
        else Play();
    }

    /// <summary>Moves to the end at once: the values land on their goals and the completion events fire. Endless tweens ignore it.</summary>
    public void Complete()
    {
        if (!Controllable() || complete || loops < 0) return;
        delayDone = true;
        elapsedDelay = delay;
        if (!EnsureStarted()) return;
        MoveTo(loops, 0f, true);
    }

    /// <summary>Back to the start (values included), paused; the delay runs again when <paramref name="includeDelay"/>.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable()) return;
        ResetTimeline(includeDelay);
        playing = false;
        Fire(onRewind);
    }

    /// <summary>Back to the start and playing again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable()) return;
        ResetTimeline(includeDelay);
        playing = true;
    }

    /// <summary>
    /// Jumps to <paramref name="seconds"/> along the loops (the delay is skipped), passing loop ends
    /// and the completion on the way; then plays on when <paramref name="andPlay"/>, else stays paused.
    /// </summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!Controllable()) return;
        if (!(seconds >= 0f)) seconds = 0f;
        delayDone = true;
        elapsedDelay = delay;
        if (complete && loops >= 0 && seconds < duration * loops)
            complete = false;
        if (!EnsureStarted()) return;
        int targetLoops;
        float pos;
        if (duration <= 0f) { targetLoops = loops < 0 ? 1 : loops; pos = 0f; }
        else
        {
            targetLoops = (int)MathF.Floor(seconds / duration);
            pos = seconds - targetLoops * duration;
            if (loops >= 0 && targetLoops >= loops) { targetLoops = loops; pos = 0f; }
        }
        bool wasPlaying = playing;
        playing = andPlay;
        if (targetLoops < completedLoops || (targetLoops == completedLoops && pos < position))
        {
            int move = ++moves;
            completedLoops = targetLoops;
            position = pos;
            Render(true);
            if (IsActive && move == moves) Fire(onUpdate);
        }
        else MoveTo(targetLoops, pos, true);
        if (IsActive && andPlay && !wasPlaying && !complete) Fire(onPlay);
    }

    /// <summary>Kills the tween; when <paramref name="complete"/> it is completed first (events included).</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable()) return;
        if (complete) Complete();
        KillCore();
    }

    // ----- the engine's side -----

    /// <summary>Advances the tween by the frame's time (called by the manager for top-level tweens).</summary>
    internal void Advance(float dt)
    {
        if (!playing || complete) return;
        if (!delayDone)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = (float)(elapsedDelay - delay);
            elapsedDelay = delay;
            delayDone = true;
        }
        if (!EnsureStarted()) return;
        if (duration <= 0f)
        {
            MoveTo(loops < 0 ? completedLoops + 1 : loops, 0f, true);
            return;
        }
        double total = position + dt;
        // A millionth of the duration of slack, so that frame steps that add up to the duration reach it.
        double slack = duration * 1e-6;
        if (total + slack < duration)
        {
            int move = ++moves;
            position = total;
            Render(true);
            if (IsActive && move == moves) Fire(onUpdate);
            return;
        }
        int passed = (int)System.Math.Floor((total + slack) / duration);
        MoveTo(completedLoops + passed, System.Math.Max(0.0, total - passed * (double)duration), true);
    }

    /// <summary>
    /// Places a nested tween at <paramref name="time"/> of its own timeline (delay included), as its
    /// sequence moves; events fire only when <paramref name="fire"/> and the sequence moves forward.
    /// </summary>
    internal void PlaceInSequence(float time, bool fire)
    {
        if (!IsActive) return;
        int loopCount = loops < 0 ? 1 : loops;
        if (time < delay)
        {
            if (!startupDone) return;
            bool wasAtStart = completedLoops == 0 && position == 0f && !complete;
            completedLoops = 0;
            position = 0f;
            complete = false;
            if (!wasAtStart) Render(false);
            return;
        }
        if (!TryStartup()) return;
        if (!started)
        {
            started = true;
            if (fire) { Fire(onStart); if (!IsActive) return; }
        }
        float t = time - delay;
        int target;
        float pos;
        if (duration <= 0f) { target = loopCount; pos = 0f; }
        else
        {
            target = (int)MathF.Floor(t / duration);
            pos = t - target * duration;
        }
        if (target >= loopCount)
        {
            if (complete) return;
            target = loopCount;
            pos = 0f;
        }
        if (target < completedLoops || (target == completedLoops && pos < position))
        {
            completedLoops = target;
            position = pos;
            complete = false;
            Render(false);
            return;
        }
        if (target == completedLoops && pos == position && startupDoneRendered) return;
        MoveTo(target, pos, fire, loopCount);
    }

    private bool startupDoneRendered;

    /// <summary>Puts a nested tween back to its untouched state before its sequence runs a loop again.</summary>
    internal void ResetForSequenceLoop()
    {
        completedLoops = 0;
        position = 0f;
        complete = false;
        started = false;
        startupDoneRendered = false;
        OnSequenceLoopReset();
    }

    /// <summary>Kills without completing (the manager's and the sequence's way).</summary>
    internal void KillCore()
    {
        if (!IsActive) return;
        IsActive = false;
        playing = false;
        Fire(onKill);
        OnKilled();
        Manager?.Unlist(this);
    }

    /// <summary>Ends the tween without events (its engine is shutting down).</summary>
    internal void Abandon()
    {
        if (!IsActive) return;
        IsAbandoned = true;
        IsActive = false;
        playing = false;
        OnKilled();
    }

    /// <summary>True when the target is an engine object that has been destroyed.</summary>
    internal bool TargetDestroyed => Target is EngineObject eo && eo.IsDestroyed;

    // ----- for subclasses -----

    /// <summary>Reads start values and prepares the run; false refuses the tween (it is killed).</summary>
    protected virtual bool Startup() => true;

    /// <summary>Writes the value for the eased fraction <paramref name="eased"/> of loop <paramref name="loopIndex"/>.</summary>
    protected abstract void Apply(float eased, int loopIndex, bool fire);

    /// <summary>A loop has just ended (not the last one); <paramref name="loopIndex"/> is the loop that ended.</summary>
    protected virtual void OnLoopEnd(int loopIndex, bool fire) { }

    /// <summary>The tween has been killed.</summary>
    protected virtual void OnKilled() { }

    /// <summary>The tween's sequence starts a new loop: forget what this loop did.</summary>
    protected virtual void OnSequenceLoopReset() { }

    /// <summary>The ease used when <see cref="Ease.Unset"/> is asked for.</summary>
    protected virtual Ease DefaultEase() => Manager?.Defaults.Ease ?? Ease.OutQuad;

    /// <summary>Sets the ease without the lock checks (for constructors).</summary>
    protected void InitEase(Ease value) => ease = value == Ease.Unset ? Ease.OutQuad : value;

    protected bool IsStartupDone => startupDone;

    /// <summary>Reads the start values now and writes the value of the timeline's start (a "from" tween shows its goal at once).</summary>
    protected void StartupNow()
    {
        if (startupDone || !TryStartup()) return;
        Render(false);
    }

    /// <summary>Killed by <see cref="Abandon"/> (no events) rather than by a kill.</summary>
    protected bool IsAbandoned { get; private set; }

    /// <summary>Calls an event handler, logging its exception.</summary>
    protected static void Fire(TweenCallback? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ----- internals -----

    private bool Controllable() => IsActive && Parent is null;

    private bool Locked()
    {
        if (!IsActive) return true;
        if (Parent is { IsStartupDone: true })
        {
            Debug.LogWarning("tween: a tween inside a running sequence keeps its timing");
            return true;
        }
        return false;
    }

    private bool TryStartup()
    {
        if (startupDone) return true;
        bool ok;
        try { ok = Startup(); }
        catch (Exception e) { Debug.LogException(e); ok = false; }
        if (!ok) { KillCore(); return false; }
        startupDone = true;
        return true;
    }

    private bool EnsureStarted()
    {
        if (!TryStartup()) return false;
        if (!started)
        {
            started = true;
            Fire(onStart);
            if (!IsActive) return false;
            Fire(onPlay);
            if (!IsActive) return false;
        }
        return true;
    }

    private void ResetTimeline(bool includeDelay)
    {
        moves++;
        if (startupDone)
        {
            completedLoops = 0;
            position = 0f;
            complete = false;
            Render(false);
            OnSequenceLoopReset();
        }
        complete = false;
        completedLoops = 0;
        position = 0f;
        started = false;
        if (includeDelay) { elapsedDelay = 0f; delayDone = delay <= 0f; }
        else { elapsedDelay = delay; delayDone = true; }
    }

    /// <summary>Moves forward to loop <paramref name="targetLoops"/> at <paramref name="pos"/>, passing the loop ends on the way.</summary>
    private void MoveTo(int targetLoops, double pos, bool fire, int loopCount = int.MinValue)
    {
        int move = ++moves;
        bool Moved() => !IsActive || move != moves;
        if (loopCount == int.MinValue) loopCount = loops;
        bool finite = loopCount >= 0;
        if (finite && targetLoops >= loopCount) { targetLoops = loopCount; pos = 0f; }
        int from = completedLoops;
        int passed = targetLoops - from;
        // Each passed loop end is rendered (sequences need it) and reported; a long jump renders only the first and the last.
        bool updated = false;
        for (int i = 0; i < passed; i++)
        {
            int ended = from + i;
            bool last = finite && ended + 1 >= loopCount;
            if (i == 0 || i == passed - 1 || last)
            {
                completedLoops = ended;
                position = duration;
                RenderAt(ended, duration, fire);
                if (Moved()) return;
            }
            if (last)
            {
                // Complete before any event: a handler that completes or restarts the tween meets its final state.
                completedLoops = loopCount;
                complete = true;
                if (fire) { Fire(onUpdate); updated = true; if (Moved()) return; }
            }
            if (fire) { Fire(onStepComplete); if (Moved()) return; }
            if (!last) { OnLoopEnd(ended, fire); if (Moved()) return; }
        }
        bool nowComplete = finite && targetLoops >= loopCount;
        completedLoops = targetLoops;
        position = nowComplete ? duration : pos;
        if (nowComplete) complete = true;
        if (!nowComplete || passed == 0)
        {
            Render(fire);
            if (Moved()) return;
        }
        if (fire && !updated) { Fire(onUpdate); if (Moved()) return; }
        if (nowComplete)
        {
            if (fire) { Fire(onComplete); if (Moved()) return; }
            if (AutoKill && Parent is null) KillCore();
        }
    }

    private void Render(bool fire)
    {
        int loopIndex = complete ? System.Math.Max(0, (loops < 0 ? 1 : loops) - 1) : completedLoops;
        double pos = complete ? duration : position;
        RenderAt(loopIndex, pos, fire);
    }

    private void RenderAt(int loopIndex, double pos, bool fire)
    {
        bool backward = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        float t = (float)(backward ? duration - pos : pos);
        float eased = EaseAt(t);
        startupDoneRendered = true;
        try { Apply(eased, loopIndex, fire); }
        catch (Exception e)
        {
            // A value that cannot be written (a setter that throws) ends the tween.
            Debug.LogException(e);
            KillCore();
        }
    }

    /// <summary>The eased fraction at <paramref name="time"/> seconds into a loop.</summary>
    protected float EaseAt(float time)
    {
        if (duration <= 0f) return 1f;
        float f = time / duration;
        if (f <= 0f) f = 0f;
        else if (f >= 1f) f = 1f;
        switch (ease)
        {
            case Ease.Custom when easeCurve is not null: return easeCurve.Evaluate(f);
            case Ease.Custom when easeFunction is not null: return easeFunction(f * duration, duration, overshootOrAmplitude, period);
            default: return EaseCurves.Evaluate(ease, f, overshootOrAmplitude, period);
        }
    }
}
