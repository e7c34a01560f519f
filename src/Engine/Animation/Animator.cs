/*
 * Plays state machines whose per-layer progress lives in LayerRun objects, and creates the hook
 * objects their states ask for. Public calls first pass EnsureBuilt, which copies the controller's
 * parameters and layers when the controller changes, and those that need a playing state also pass
 * EnsureStarted, which enters the default states. Update then steps the layers in index order:
 * time, clip events, transition choice, hooks, end of blend. Once all are stepped, ApplyPose
 * writes the clip values. Hooks and events run user code in the middle of this, so state is set
 * before they are called and destruction is checked afterwards.
 */
using System.Reflection;

namespace Tavrin.Engine;

/// <summary>Whether an animator keeps animating when off screen (this engine always animates).</summary>
public enum AnimatorCullingMode { AlwaysAnimate = 0, CullUpdateTransforms = 1, CullCompletely = 2 }

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each frame, after routines and before
/// late update, every layer's state advances by the frame time × <see cref="Speed"/> × the
/// state's speed, transitions are taken on parameters and exit times and blended over their
/// duration, state hooks are told of enter, update and exit, clip events call methods by name
/// on the object's components, and the clips' values are written onto the object and its
/// children. Enabling the animator (or activating its object) starts every layer over in its
/// default state; parameter values are kept. <see cref="Update(float)"/> steps it by hand.
/// </summary>
public sealed class Animator : Behaviour, IFrameAnimated
{
    [SerializeField] private AnimatorController? controller;
    [SerializeField] private float speed = 1f;
    [SerializeField] private AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;
    [SerializeField] private bool updateInUnscaledTime;

    /// <summary>
    /// Runtime values, filled from the controller's defaults by Build; the controller's own
    /// parameter objects are not written to.
    /// </summary>
    private readonly Dictionary<string, Param> parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Index i here is layer i of the controller. Build replaces the whole array, so a LayerRun
    /// held across a rebuild is stale.
    /// </summary>
    private LayerRun[] layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Hook instances belonging to this animator, keyed by state object. States without hook
    /// definitions have no entry.
    /// </summary>
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> hooks = new();
    /// <summary>
    /// For each clip, the object that each binding writes to, at the same index as the clip's
    /// binding list; null where the path led nowhere.
    /// </summary>
    private readonly Dictionary<AnimationClip, GameObject?[]> targets = new();
    /// <summary>
    /// Keyed by (source, destination) in that order; Match explains the array's layout.
    /// </summary>
    private readonly Dictionary<(AnimationClip, AnimationClip), int[]> matches = new();
    /// <summary>
    /// The controller that the tables above were made from. It is compared by reference, so edits
    /// inside the same controller need Rebind to be picked up.
    /// </summary>
    private AnimatorController? builtFor;
    /// <summary>
    /// False makes the next EnsureStarted put every layer into its default state.
    /// </summary>
    private bool started;

    int IFrameAnimated.AnimatedSlot { get; set; } = -1;

    /// <summary>
    /// Type decides which value field counts. Bool and Trigger share B; a trigger differs in that a
    /// taken transition clears it.
    /// </summary>
    private sealed class Param
    {
        public AnimatorControllerParameterType Type;
        public float F;
        public int I;
        public bool B;
    }

    /// <summary>
    /// Playback position of one layer. Next being null means no blend is running, and NextTime,
    /// Elapsed and Duration then have no meaning.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorControllerLayer Layer = null!;
        public float Weight = 1f;
        public AnimatorState? Current;
        /// <summary>
        /// Seconds into the state, not wrapped for loops: the third pass of a 2 second clip runs
        /// from 4 to 6. Exit times and clip events rely on this to tell passes apart.
        /// </summary>
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        /// <summary>
        /// Seconds of blending so far, scaled by the animator's speed but not by either state's
        /// speed.
        /// </summary>
        public float Elapsed;
        public float Duration;
    }

    /// <summary>The controller it runs; assigning one starts over in the default states.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        // A destroyed controller reads as null, which makes the other members act as if none were
        // set.
        get => EngineObject.IsAlive(controller) ? controller : null;
        set
        {
            controller = value;
            // Runs even when the same controller is assigned again, so parameters also return to
            // their defaults.
            Build();
        }
    }

    /// <summary>Playback speed factor of every layer (negative values count as 0).</summary>
    public float Speed { get => speed; set => speed = value; }
    public AnimatorCullingMode CullingMode { get => cullingMode; set => cullingMode = value; }
    public bool UpdateInUnscaledTime { get => updateInUnscaledTime; set => updateInUnscaledTime = value; }
    public int LayerCount => RuntimeAnimatorController?.Layers.Count ?? 0;
    public bool HasController => RuntimeAnimatorController is not null;

    /// <summary>The names and lengths of the controller's clips.</summary>
    public AnimationClip[] AnimationClips => RuntimeAnimatorController?.AnimationClips ?? Array.Empty<AnimationClip>();

    /// <summary>A stable number for a name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Overflow must wrap for the hash to work, even in a build with checked arithmetic. This
        // is the 32-bit FNV-1a scheme applied to UTF-16 chars; string.GetHashCode would not do, as
        // it varies between processes.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        // Without a host there is no registration, and the animator then moves only when Update is
        // called by hand.
        Host?.AddAnimated(this);
        started = false;   // starts over in the default states at the next step
    }

    /// <summary>
    /// The layers keep their states and no exit hooks run here; EnsureStarted sends those exits
    /// when the animator next starts over.
    /// </summary>
    protected override void OnDisable() => Host?.RemoveAnimated(this);

    void IFrameAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Update(updateInUnscaledTime ? unscaledDeltaTime : deltaTime);

    // ----- parameters -----

    public void SetBool(string name, bool value) { if (Find(name, AnimatorControllerParameterType.Bool) is { } p) p.B = value; }
    public bool GetBool(string name) => Find(name, AnimatorControllerParameterType.Bool)?.B ?? false;
    /// <summary>
    /// The trigger stays set until a taken transition that tests it clears it, or ResetTrigger
    /// does.
    /// </summary>
    public void SetTrigger(string name) { if (Find(name, AnimatorControllerParameterType.Trigger) is { } p) p.B = true; }
    public void ResetTrigger(string name) { if (Find(name, AnimatorControllerParameterType.Trigger) is { } p) p.B = false; }
    public void SetFloat(string name, float value) { if (Find(name, AnimatorControllerParameterType.Float) is { } p) p.F = value; }
    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float)?.F ?? 0f;
    public void SetInteger(string name, int value) { if (Find(name, AnimatorControllerParameterType.Int) is { } p) p.I = value; }
    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int)?.I ?? 0;

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => EnsureBuilt() && parameters.ContainsKey(name);

    /// <summary>
    /// The type must match exactly: SetBool on a trigger does nothing, and a getter with the wrong
    /// type returns its zero value. Neither case logs a warning.
    /// </summary>
    private Param? Find(string name, AnimatorControllerParameterType type)
    {
        if (name is null || !EnsureBuilt()) return null;
        return parameters.TryGetValue(name, out var p) && p.Type == type ? p : null;
    }

    // ----- playback -----

    /// <summary>
    /// Plays the state at once (no blend) from <paramref name="normalizedTime"/>; the layer -1
    /// means the first layer that has the state. Without a time, a state already playing goes on
    /// and another starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        // Starting comes first, so a Play on a fresh animator still sends the default state its
        // enter hook before its exit hook.
        if (!EnsureStarted()) return;
        if (!Locate(stateName, layer, out var run, out var state, "Play")) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // This shortcut applies only outside a blend. During one, Play ends the blend and
            // restarts the state from 0, even if it is the current one.
            if (run.Current == state && run.Next is null) return;
            normalizedTime = 0f;
        }
        int li = Array.IndexOf(layers, run);
        // Both sides of a blend have had their enter hook, so both get an exit. Next is cleared
        // first so that the hook no longer sees a transition.
        if (run.Next is { } n) { run.Next = null; CallHooks(n, run.NextTime, li, 2); }
        if (run.Current is { } c) CallHooks(c, run.Time, li, 2);
        run.Current = state;
        // Time is kept in seconds: 0.5 in a 2 second state becomes 1.
        run.Time = normalizedTime * state.Length;
        CallHooks(state, run.Time, li, 0);
    }

    /// <summary>Blends from what plays to the state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => CrossFadeCore(stateName, normalizedTransitionDuration, false, layer, normalizedTimeOffset, "CrossFade");

    /// <summary>Blends from what plays to the state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => CrossFadeCore(stateName, fixedTransitionDuration, true, layer, normalizedTimeOffset, "CrossFadeInFixedTime");

    private void CrossFadeCore(string stateName, float duration, bool fixedDuration, int layer, float offset, string what)
    {
        if (!EnsureStarted()) return;
        if (!Locate(stateName, layer, out var run, out var state, what)) return;
        int li = Array.IndexOf(layers, run);
        if (run.Next is { } n)
        {
            // A blend in progress ends where it is headed; the new one starts from there.
            if (run.Current is { } c) CallHooks(c, run.Time, li, 2);
            // The former destination gets no enter hook here, since it had one when its own blend
            // began.
            run.Current = n;
            run.Time = run.NextTime;
            run.Next = null;
        }
        // A temporary transition lets scripted fades share Begin with the controller's own
        // transitions, including the immediate finish at duration 0.
        var t = new AnimatorStateTransition
        {
            Destination = state.Name,
            Duration = Math.Max(0f, duration),
            HasFixedDuration = fixedDuration,
            Offset = float.IsNegativeInfinity(offset) ? 0f : offset,
        };
        Begin(run, li, t, state);
    }

    /// <summary>
    /// Finds the layer and state for a name, trying the whole name first, so a state whose own name
    /// contains a dot wins over the layer prefix reading. On false both out values are null and the
    /// caller must stop.
    /// </summary>
    private bool Locate(string stateName, int layer, out LayerRun run, out AnimatorState state, string what)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        run = null!;
        state = null!;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (layers[i].Layer.FindState(stateName) is { } s) { run = layers[i]; state = s; return true; }
        }
        // A full name "Layer Name.State" picks the layer by its name.
        int dot = stateName.LastIndexOf('.');
        // The last dot splits the name: "Upper.Body.Wave" means state "Wave" on layer
        // "Upper.Body". A dot at index 0 leaves no layer name, so it is not split.
        if (dot > 0)
        {
            string layerName = stateName[..dot], shortName = stateName[(dot + 1)..];
            for (int i = 0; i < layers.Length; i++)
            {
                if (layer >= 0 && i != layer || layers[i].Layer.Name != layerName) continue;
                if (layers[i].Layer.FindState(shortName) is { } s) { run = layers[i]; state = s; return true; }
            }
        }
        Debug.LogWarning($"Animator.{what}: '{Name}' has no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : ""));
        return false;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The cast to uint turns a negative index into a huge one, so a single comparison rejects
        // both ends of the range.
        if (!EnsureStarted() || (uint)layerIndex >= (uint)layers.Length || layers[layerIndex].Current is not { } s) return default;
        return Info(s, layers[layerIndex].Time);
    }

    /// <summary>The state being blended to, or an empty info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!EnsureStarted() || (uint)layerIndex >= (uint)layers.Length || layers[layerIndex].Next is not { } s) return default;
        return Info(s, layers[layerIndex].NextTime);
    }

    public bool IsInTransition(int layerIndex) => EnsureStarted() && (uint)layerIndex < (uint)layers.Length && layers[layerIndex].Next is not null;

    public float GetLayerWeight(int layerIndex) => EnsureBuilt() && (uint)layerIndex < (uint)layers.Length ? layers[layerIndex].Weight : 0f;
    /// <summary>
    /// Needs the tables but not a started machine, so setting weights does not cause enter hooks.
    /// The base layer stores its weight too, though ApplyPose writes that layer at 1.
    /// </summary>
    public void SetLayerWeight(int layerIndex, float weight) { if (EnsureBuilt() && (uint)layerIndex < (uint)layers.Length) layers[layerIndex].Weight = Mathf.Clamp01(weight); }

    public int GetLayerIndex(string layerName)
    {
        if (!EnsureBuilt()) return -1;
        for (int i = 0; i < layers.Length; i++) if (layers[i].Layer.Name == layerName) return i;
        return -1;
    }

    /// <summary>Every state hook instance of this animator of type <typeparamref name="T"/>, in layer and state order.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        // Building is enough to create the hook instances, so they can be fetched and set up
        // before any state is entered.
        if (!EnsureBuilt()) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var l in layers)
            foreach (var s in l.Layer.States)
                if (hooks.TryGetValue(s, out var hs))
                    foreach (var h in hs) if (h is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Starts every layer over in its default state and puts parameters back to their defaults.</summary>
    public void Rebind()
    {
        // The old layer runs and hook instances are dropped without exit hooks; fresh instances
        // get their enter hook at the next start.
        Build();
    }

    // ----- stepping -----

    /// <summary>Advances the state machine by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and writes the pose.</summary>
    public void Update(float deltaTime)
    {
        if (!EnsureStarted()) return;
        // Time handed to the layers cannot run backwards here, though a negative state speed can
        // still reverse a single state.
        float dt = Math.Max(0f, deltaTime) * Math.Max(0f, speed);
        // Every layer is stepped before anything is written, so a state change made by a hook or
        // event in any layer shows in this step's pose.
        for (int li = 0; li < layers.Length; li++) StepLayer(li, dt);
        ApplyPose();
    }

    private void StepLayer(int li, float dt)
    {
        var run = layers[li];
        // Null for a layer without states, and also for a run that was rebuilt by a hook or event
        // earlier in this same step.
        if (run.Current is not { } cur) return;
        float len = cur.Length;
        float prevTime = run.Time;
        run.Time += dt * StateSpeed(cur);
        FireEvents(cur, prevTime, run.Time);
        // While a blend runs, no transition is looked for, so conditions cannot interrupt it; Play
        // and CrossFade still can.
        if (run.Next is { } next)
        {
            float prevNext = run.NextTime;
            run.NextTime += dt * StateSpeed(next);
            FireEvents(next, prevNext, run.NextTime);
            run.Elapsed += dt;
        }
        else
        {
            // Normalized times before and after this step. Ready needs both to see whether an exit
            // time was crossed in between.
            float prevN = prevTime / len, curN = run.Time / len;
            var taken = Choose(run.Layer, cur, prevN, curN);
            // If the chosen transition names an unknown state, nothing happens in this step: its
            // triggers stay set and later transitions are not tried.
            if (taken is not null && run.Layer.FindState(taken.Destination) is { } dest)
            {
                // Cleared before Begin runs the enter hooks, so a trigger set again by a hook
                // survives. Layers step in index order, so a trigger used up by one layer is
                // already gone for those above it.
                ConsumeTriggers(taken);
                Begin(run, li, taken, dest);
            }
        }
        // Follows the transition choice, so a state entered in this step also gets an update.
        // After a transition without duration the old state gets its exit and no update.
        if (run.Current is { } c) CallHooks(c, run.Time, li, 1);
        if (run.Next is { } nx) CallHooks(nx, run.NextTime, li, 1);
        // Checked last, so both states get an update in the final step of a blend. With a duration
        // of 0.5 and steps of 0.25, the pose weights are 0 in the step that begins the blend, then
        // 0.5, and the third step finishes and shows the destination alone.
        if (run.Next is not null && run.Elapsed >= run.Duration) Finish(run, li);
    }

    /// <summary>
    /// Starts a blend to dest; run.Current must be set. The source stays Current until Finish,
    /// which runs right here when the duration is 0.
    /// </summary>
    private void Begin(LayerRun run, int li, AnimatorStateTransition t, AnimatorState dest)
    {
        var src = run.Current!;
        run.Next = dest;
        run.NextTime = t.Offset * dest.Length;
        run.Elapsed = 0f;
        // A relative duration is a share of the source's length, not the destination's: 0.25 from
        // a 2 second state blends for 0.5 seconds.
        run.Duration = t.HasFixedDuration ? t.Duration : t.Duration * src.Length;
        CallHooks(dest, run.NextTime, li, 0);
        if (run.Duration <= 0f) Finish(run, li);
    }

    /// <summary>
    /// Makes the destination current at the time it has reached, so its motion goes on without a
    /// jump. The exit hook comes after the swap and therefore finds the new state in place.
    /// </summary>
    private void Finish(LayerRun run, int li)
    {
        var old = run.Current!;
        float oldTime = run.Time;
        run.Current = run.Next;
        run.Time = run.NextTime;
        run.Next = null;
        CallHooks(old, oldTime, li, 2);
    }

    /// <summary>
    /// Returns the first ready transition, so list order is priority, and any-state transitions go
    /// before the state's own.
    /// </summary>
    private AnimatorStateTransition? Choose(AnimatorControllerLayer layer, AnimatorState cur, float prevN, float curN)
    {
        foreach (var t in layer.AnyStateTransitions)
        {
            // Without this, an any-state transition on a bool that stays true would restart its
            // destination again and again.
            if (t.Destination == cur.Name && !t.CanTransitionToSelf) continue;
            if (Ready(t, cur, prevN, curN)) return t;
        }
        foreach (var t in cur.Transitions)
            if (Ready(t, cur, prevN, curN)) return t;
        return null;
    }

    private bool Ready(AnimatorStateTransition t, AnimatorState cur, float prevN, float curN)
    {
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            // An exit time of 1 or more, or a state that does not loop, stays passed once reached,
            // so conditions may come true later. In a loop it passes only in the step that crosses
            // it: with 0.75, going from 1.7 to 1.8 gives floor(1.05) > floor(0.95), but 1.8 to 1.9
            // does not, and conditions that fail must wait for the next pass. The prevN == 0 part
            // lets an exit time of 0 pass in the first step, where no crossing would show.
            bool passed = !cur.Loop || e >= 1f
                ? curN >= e
                : MathF.Floor(curN - e) > MathF.Floor(prevN - e) || prevN == 0f && curN >= e && curN - e < 1f;
            if (!passed) return false;
        }
        else if (t.Conditions.Count == 0) return false;
        // An empty list gets this far only with an exit time, and then passes on that alone.
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // An unknown parameter fails every mode, including IfNot.
        if (!parameters.TryGetValue(c.Parameter, out var p)) return false;
        // All types are compared as floats, with a set bool or trigger as 1. Ints beyond 16777216
        // lose exactness, so neighbouring values can count as equal.
        float v = p.Type switch
        {
            AnimatorControllerParameterType.Float => p.F,
            AnimatorControllerParameterType.Int => p.I,
            _ => p.B ? 1f : 0f,
        };
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Clears only the triggers that the taken transition tests; other set triggers wait for their
    /// own transitions.
    /// </summary>
    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false;
    }

    /// <summary>
    /// A speed parameter that is missing or not a float leaves the state's own speed unchanged. The
    /// result may be 0 or negative.
    /// </summary>
    private float StateSpeed(AnimatorState s)
    {
        float v = s.Speed;
        if (s.SpeedParameter.Length > 0 && parameters.TryGetValue(s.SpeedParameter, out var p) && p.Type == AnimatorControllerParameterType.Float) v *= p.F;
        return v;
    }

    /// <summary>
    /// The normalized time is not wrapped, so 3 seconds into a 2 second loop gives 1.5. Length is
    /// at least a tiny positive span, which keeps the division defined.
    /// </summary>
    private static AnimatorStateInfo Info(AnimatorState s, float time) => new(s.Name, time / s.Length, s.Length, s.Speed, s.Loop);

    /// <summary>kind: 0 enter, 1 update, 2 exit.</summary>
    private void CallHooks(AnimatorState s, float time, int layerIndex, int kind)
    {
        if (!hooks.TryGetValue(s, out var hs) || hs.Length == 0) return;
        var info = Info(s, time);
        foreach (var h in hs)
        {
            // Caught per hook, so one that throws is logged and neither stops the others nor
            // breaks the step.
            try
            {
                switch (kind)
                {
                    case 0: h.OnStateEnter(this, info, layerIndex); break;
                    case 1: h.OnStateUpdate(this, info, layerIndex); break;
                    default: h.OnStateExit(this, info, layerIndex); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            // A hook may destroy this animator; the remaining hooks are then skipped.
            if (IsDestroyed) return;
        }
    }

    /// <summary>Calls the clip events whose times lie in the played span (t0, t1] (from 0 inclusive at a pass start).</summary>
    private void FireEvents(AnimatorState s, float t0, float t1)
    {
        // Standing still or running backwards fires nothing. Leaving out t0 keeps an event that
        // falls exactly between two steps from firing twice.
        if (s.Clip is not { } clip || t1 <= t0) return;
        var events = clip.EventList;
        if (events.Count == 0) return;
        float len = s.Length;
        if (!clip.Loop)
        {
            // The clip had already ended before this step, so its events have been passed.
            if (t0 >= len) return;
            FireRange(events, t0, Math.Min(t1, len), t0 <= 0f);
            return;
        }
        // k counts passes. With a length of 2, a step from 1.5 to 2.5 covers passes 0 and 1 and is
        // split into 1.5 to 2 and 0 to 0.5.
        int k0 = (int)MathF.Floor(t0 / len), k1 = (int)MathF.Floor(t1 / len);
        // At most nine passes remain: passes 0 to 100 become 92 to 100.
        if (k1 - k0 > 8) k0 = k1 - 8;   // a huge step fires a few passes, not thousands
        for (int k = k0; k <= k1 && !IsDestroyed; k++)
        {
            float a = Math.Max(t0, k * len) - k * len;
            float b = Math.Min(t1, (k + 1) * len) - k * len;
            FireRange(events, a, b, k > k0 ? a <= 0f && b > 0f : t0 <= 0f);
        }
    }

    /// <summary>
    /// Here a and b are seconds within one pass. Events go out in list order, which is not sorted
    /// here.
    /// </summary>
    private void FireRange(List<AnimationEvent> events, float a, float b, bool includeStart)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool inside = e.Time > a && e.Time <= b || includeStart && e.Time == a;
            if (!inside) continue;
            // Checked before each send, because the method called by an earlier event may have
            // destroyed the object.
            if (GameObjectOrNull is not { } go || go.IsDestroyed) return;
            MessageDispatcher.SendAnimationEvent(go, e);
        }
    }

    // ----- pose -----

    private void ApplyPose()
    {
        for (int li = 0; li < layers.Length; li++)
        {
            var run = layers[li];
            // The base layer is written whatever its weight; a higher layer at weight 0 is
            // skipped, but its states, hooks and events have still been stepped.
            if (run.Current is not { } cur || li > 0 && run.Weight <= 0f) continue;
            // Must be set before ApplyClip or ApplyBlend, which read it from the field.
            layerWeight = li == 0 ? 1f : run.Weight;
            // A destination without a clip has nothing to blend to, so the source's pose goes on
            // until the blend finishes.
            if (run.Next is { } next && next.Clip is { } nc)
            {
                float w = run.Duration > 0f ? Mathf.Clamp01(run.Elapsed / run.Duration) : 1f;
                ApplyBlend(cur, run.Time, next, run.NextTime, w);
            }
            else if (cur.Clip is { } cc) ApplyClip(cc, ClipTime(cur, run.Time));
            if (IsDestroyed) return;
        }
    }

    /// <summary>The weight of the layer being written: higher layers blend over lower ones by it.</summary>
    private float layerWeight = 1f;

    /// <summary>
    /// Turns unwrapped state time into a time inside the clip. With a length of 2, a loop maps 5 to
    /// 1, while a clip that does not loop holds its end at 2.
    /// </summary>
    private static float ClipTime(AnimatorState s, float time)
    {
        float len = s.Length;
        if (s.Loop) return time >= 0f && time < len ? time : Mathf.Repeat(time, len);
        return Mathf.Clamp(time, 0f, len);
    }

    private void ApplyClip(AnimationClip clip, float t)
    {
        var tg = Targets(clip);
        var bs = clip.Bindings;
        for (int i = 0; i < bs.Count; i++)
        {
            // Skips bindings whose path was not found, and objects destroyed since the lookup.
            if (tg[i] is not { IsDestroyed: false } go) continue;
            var b = bs[i];
            ClipProperties.Apply(go, b, b.Curve.Evaluate(t), b.SpriteKeys is { } sk ? ClipProperties.SpriteAt(sk, t) : null, layerWeight);
        }
    }

    /// <summary>
    /// Writes the mix of two states, with w going from 0 (a) to 1 (b). State b must have a clip,
    /// which ApplyPose has checked.
    /// </summary>
    private void ApplyBlend(AnimatorState a, float ta, AnimatorState b, float tb, float w)
    {
        var ca = a.Clip;
        var cb = b.Clip!;
        // With no source clip there is nothing to mix, so the destination shows at full strength
        // from the start of the blend.
        if (ca is null) { ApplyClip(cb, ClipTime(b, tb)); return; }
        float sa = ClipTime(a, ta), sb = ClipTime(b, tb);
        var match = Match(ca, cb);
        var ta2 = Targets(ca);
        var tb2 = Targets(cb);
        var ba = ca.Bindings;
        var bb = cb.Bindings;
        // Properties only the source animates: the source's value.
        var used = match.AsSpan(bb.Count);
        for (int i = 0; i < ba.Count; i++)
        {
            // A set flag means that the destination animates this property too; the second loop
            // writes it then, so it is not written twice.
            if (used[i] != 0 || ta2[i] is not { IsDestroyed: false } go) continue;
            var x = ba[i];
            ClipProperties.Apply(go, x, x.Curve.Evaluate(sa), x.SpriteKeys is { } sk ? ClipProperties.SpriteAt(sk, sa) : null, layerWeight);
        }
        for (int j = 0; j < bb.Count; j++)
        {
            if (tb2[j] is not { IsDestroyed: false } go) continue;
            var y = bb[j];
            float v = y.Curve.Evaluate(sb);
            Sprite? sprite = y.SpriteKeys is { } sk ? ClipProperties.SpriteAt(sk, sb) : null;
            int i = match[j];
            // At -1 only the destination animates the property, and its value is used unmixed from
            // the first step of the blend.
            if (i >= 0)
            {
                var x = ba[i];
                // An active flag or a sprite has no halfway value, so these switch from source to
                // destination at w = 0.5. Others are interpolated: 10 to 20 at w = 0.25 gives
                // 12.5.
                bool discrete = y.Kind is ClipPropertyKind.Active or ClipPropertyKind.Sprite;
                if (discrete)
                {
                    if (w < 0.5f) { v = x.Curve.Evaluate(sa); sprite = x.SpriteKeys is { } ska ? ClipProperties.SpriteAt(ska, sa) : null; }
                }
                else v = x.Curve.Evaluate(sa) + (v - x.Curve.Evaluate(sa)) * w;
            }
            ClipProperties.Apply(go, y, v, sprite, layerWeight);
        }
    }

    /// <summary>For each binding of <paramref name="b"/> the index of the same binding in <paramref name="a"/> (or -1), then a used flag per binding of a.</summary>
    private int[] Match(AnimationClip a, AnimationClip b)
    {
        // The length test discards an entry when the total number of bindings has changed since it
        // was made.
        if (matches.TryGetValue((a, b), out var m) && m.Length == b.Bindings.Count + a.Bindings.Count) return m;
        // With 3 bindings in b and 2 in a, slots 0 to 2 hold indices into a, and slots 3 and 4
        // hold the flags for a's bindings.
        m = new int[b.Bindings.Count + a.Bindings.Count];
        for (int j = 0; j < b.Bindings.Count; j++)
        {
            m[j] = -1;
            for (int i = 0; i < a.Bindings.Count; i++)
            {
                if (a.Bindings[i].Path != b.Bindings[j].Path || a.Bindings[i].Property != b.Bindings[j].Property) continue;
                m[j] = i;
                m[b.Bindings.Count + i] = 1;
                break;
            }
        }
        matches[(a, b)] = m;
        return m;
    }

    private GameObject?[] Targets(AnimationClip clip)
    {
        // Looked up again when the binding count changes or a cached object was destroyed, for
        // example when a child was replaced by a new one of the same name.
        if (targets.TryGetValue(clip, out var t) && t.Length == clip.Bindings.Count && AllAlive(t)) return t;
        t = new GameObject?[clip.Bindings.Count];
        for (int i = 0; i < t.Length; i++)
        {
            string path = clip.Bindings[i].Path;
            // An empty path is the animator's own object. A path that is not found gives null, and
            // the binding is skipped when writing.
            t[i] = path.Length == 0 ? GameObject : Transform.Find(path)?.GameObject;
        }
        targets[clip] = t;
        return t;
    }

    private static bool AllAlive(GameObject?[] t)
    {
        // Null counts as alive, so a path that was not found does not cause a new search on every
        // step.
        foreach (var g in t) if (g is { IsDestroyed: true }) return false;
        return true;
    }

    // ----- building -----

    private bool EnsureBuilt()
    {
        var c = RuntimeAnimatorController;
        if (c is null) return false;
        // Building is put off until first use, which also covers a controller that did not come
        // through the property setter.
        if (!ReferenceEquals(c, builtFor)) Build();
        return true;
    }

    private bool EnsureStarted()
    {
        if (!EnsureBuilt()) return false;
        if (!started)
        {
            // Set before any hook runs; otherwise a hook calling Play or a state query would start
            // the layers again from inside this loop.
            started = true;
            for (int li = 0; li < layers.Length; li++)
            {
                var run = layers[li];
                // Set only after the animator was disabled and enabled again, since Build leaves
                // new runs without a state. It gives the interrupted states their exit.
                if (run.Current is { } old) CallHooks(old, run.Time, li, 2);
                if (run.Next is { } oldNext) CallHooks(oldNext, run.NextTime, li, 2);
                run.Next = null;
                run.Time = 0f;
                var l = run.Layer;
                // An unknown default state falls back to the first one; a layer without states
                // stays at null and is skipped when stepping.
                run.Current = l.FindState(l.DefaultState) ?? (l.States.Count > 0 ? l.States[0] : null);
                if (run.Current is { } s) CallHooks(s, 0f, li, 0);
            }
        }
        return true;
    }

    /// <summary>
    /// Rebuilds everything derived from the controller. The layers are only prepared here;
    /// EnsureStarted enters their states later, so no hooks are called during the build.
    /// </summary>
    private void Build()
    {
        builtFor = RuntimeAnimatorController;
        parameters.Clear();
        hooks.Clear();
        targets.Clear();
        matches.Clear();
        started = false;
        if (builtFor is null) { layers = Array.Empty<LayerRun>(); return; }
        // With duplicate names the last parameter wins. A trigger starts unset even if its
        // DefaultBool is true.
        foreach (var p in builtFor.Parameters)
            parameters[p.Name] = new Param { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool };
        layers = new LayerRun[builtFor.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = builtFor.Layers[i];
            layers[i] = new LayerRun { Layer = l, Weight = i == 0 ? 1f : Mathf.Clamp01(l.DefaultWeight) };
            foreach (var s in l.States)
            {
                if (s.Hooks.Count == 0) continue;
                var made = new List<StateMachineBehaviour>();
                foreach (var def in s.Hooks)
                    if (StateHookTypes.Create(def) is { } h) made.Add(h);
                // Definitions that could not be created are left out, so the array may be empty;
                // CallHooks allows for that.
                hooks[s] = made.ToArray();
            }
        }
    }
}

/// <summary>Finds state hook types by name and makes instances with their field values.</summary>
public static class StateHookTypes
{
    /// <summary>
    /// Shared by all animators, so it is read and written under the gate lock.
    /// </summary>
    private static readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Makes a hook type known under its short and full names (types are also found in loaded assemblies).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete state hook type", nameof(type));
        lock (gate)
        {
            // A later type with the same short name replaces the earlier one here; the full name
            // still tells them apart.
            registered[type.Name] = type;
            if (type.FullName is { } f) registered[f] = type;
        }
    }

    /// <summary>
    /// Tries the registered names, then scans the loaded assemblies and registers what it finds, so
    /// the scan is not repeated for that type. A failed search is not remembered and scans again
    /// next time.
    /// </summary>
    public static Type? Resolve(string name)
    {
        lock (gate)
        {
            if (registered.TryGetValue(name, out var t)) return t;
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            // An assembly with some types that cannot load makes GetTypes throw, but the exception
            // carries those that did load, with nulls for the rest.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(StateMachineBehaviour).IsAssignableFrom(t)) continue;
                if (t.Name != name && t.FullName != name) continue;
                Register(t);
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns null if the type is unknown or its constructor fails, and Build then leaves the hook
    /// out. A bad field costs only that field.
    /// </summary>
    internal static StateMachineBehaviour? Create(StateHookDefinition def)
    {
        var type = Resolve(def.TypeName);
        if (type is null)
        {
            Debug.LogWarning($"animator controller: no state hook type named '{def.TypeName}'; the hook is left out");
            return null;
        }
        StateMachineBehaviour hook;
        // A non-public parameterless constructor is accepted too. Reflection wraps what a
        // constructor throws, so the inner message is the useful one.
        try { hook = (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) { Debug.LogError($"animator controller: state hook '{def.TypeName}' could not be made: {e.InnerException?.Message ?? e.Message}"); return null; }
        foreach (var (name, text) in def.Fields)
        {
            var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // Settable fields are public ones and those marked with SerializeField; other private
            // fields are reported as if they did not exist.
            if (f is null || !(f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)))
            {
                Debug.LogWarning($"animator controller: state hook '{def.TypeName}' has no field '{name}'");
                continue;
            }
            try
            {
                // The invariant culture makes "0.5" read the same whatever the machine's regional
                // settings. Enum names are matched without regard to case.
                object? value = f.FieldType == typeof(string) ? text
                    : f.FieldType.IsEnum ? Enum.Parse(f.FieldType, text, ignoreCase: true)
                    : Convert.ChangeType(text, f.FieldType, System.Globalization.CultureInfo.InvariantCulture);
                f.SetValue(hook, value);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
            {
                // The field keeps the value that the constructor gave it, and the remaining fields
                // are still set.
                Debug.LogWarning($"animator controller: field '{name}' of state hook '{def.TypeName}' cannot take '{text}'");
            }
        }
        return hook;
    }
}
