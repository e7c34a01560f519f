using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;
using Tavrin.Tween;

/// <summary>
/// The scripts' fluent tween wrapper (Lua: DoTween). A factory makes a tween or a sequence of the
/// tween engine and returns a new wrapper; chain operations act on the wrapped tween and return the
/// same wrapper. The app's conventions on top of the engine: factory durations are lengthened by
/// 0.00001 s (not the shakes'); factory tweens ease linearly; opacities and colour channels are
/// 0..255 and divided by 255; screen positions become world positions through the camera given;
/// a fade or colour on an object without a UI graphic is a do-nothing tween of the same length.
/// The engine owns the tweens; a wrapper only refers to them. Main thread only.
/// </summary>
public sealed class Tavrin_DoTween
{
    /// <summary>What every factory but the shakes adds to a duration, so a length of 0 still runs.</summary>
    public const float DurationOffset = 0.00001f;

    /// <summary>The engine tween this wrapper was made for; null for a sequence wrapper.</summary>
    [LuaHide] public readonly Tweener? tweener;
    /// <summary>The engine sequence this wrapper was made for; null for a tween wrapper.</summary>
    [LuaHide] public readonly Sequence? sequence;
    /// <summary>Whichever of the two is set.</summary>
    [LuaHide] public readonly Tween current;

    internal Tavrin_DoTween(Sequence sequence)
    {
        this.sequence = sequence;
        current = sequence;
    }

    internal Tavrin_DoTween(Transform? target, Tweener tween)
    {
        tweener = tween;
        current = tween;
        current.SetEase(Tavrin.Tween.Ease.Linear);
    }

    // Members in the order scripts see them registered.

    public static Tavrin_DoTween Sequence() => new(Tweens.Sequence());

    /// <summary>Appends the other wrapper's tween at the end of this sequence (a tween wrapper has none: nothing happens).</summary>
    public Tavrin_DoTween Append(Tavrin_DoTween other)
    {
        ArgumentNullException.ThrowIfNull(other);
        sequence?.Append(other.current);
        return this;
    }

    /// <summary>Inserts the other wrapper's tween at time 0 of this sequence.</summary>
    public Tavrin_DoTween Insert(Tavrin_DoTween other)
    {
        ArgumentNullException.ThrowIfNull(other);
        sequence?.Insert(0f, other.current);
        return this;
    }

    /// <summary>Engine-wide defaults for tweens made afterwards: unscaled time, late-update phase.</summary>
    public static void Init()
    {
        Tweens.Defaults.IgnoreTimeScale = true;
        Tweens.Defaults.UpdateType = UpdateType.Late;
    }

    public bool IsComplete() => current.IsComplete;

    public bool IsPlaying() => current.IsPlaying;

    public Tavrin_DoTween OnUpdate(LuaFunction? fn) { current.OnUpdate(Handler(fn)); return this; }
    public Tavrin_DoTween OnComplete(LuaFunction? fn) { current.OnComplete(Handler(fn)); return this; }
    public Tavrin_DoTween OnStepComplete(LuaFunction? fn) { current.OnStepComplete(Handler(fn)); return this; }
    public Tavrin_DoTween OnStart(LuaFunction? fn) { current.OnStart(Handler(fn)); return this; }
    public Tavrin_DoTween OnKill(LuaFunction? fn) { current.OnKill(Handler(fn)); return this; }
    public Tavrin_DoTween OnPause(LuaFunction? fn) { current.OnPause(Handler(fn)); return this; }
    public Tavrin_DoTween OnPlay(LuaFunction? fn) { current.OnPlay(Handler(fn)); return this; }
    public Tavrin_DoTween OnRewind(LuaFunction? fn) { current.OnRewind(Handler(fn)); return this; }

    public Tavrin_DoTween Delay(float seconds) { current.SetDelay(seconds); return this; }

    /// <summary>Runs the tween from its goal back to the value the target had (a sequence wrapper has no single tween: nothing happens).</summary>
    public Tavrin_DoTween From() { tweener?.From(); return this; }

    public Tavrin_DoTween Complete() { current.Complete(); return this; }

    public Tavrin_DoTween Rewind() { current.Rewind(true); return this; }

    /// <summary>
    /// Loop(loops) or Loop(loops, type): the loop count (-1 endless); a tween also takes the loop
    /// type (0 restart when left out), a sequence keeps the engine's default type.
    /// </summary>
    public Tavrin_DoTween Loop(params double[] args)
    {
        if (args is not { Length: 1 or 2 }) throw new LuaException("invalid arguments to method: Tavrin_DoTween.Loop");
        int loops = (int)args[0];
        if (sequence is not null) sequence.SetLoops(loops);
        else current.SetLoops(loops, (LoopType)(args.Length == 2 ? (int)args[1] : 0));
        return this;
    }

    public Tavrin_DoTween Kill(bool complete) { current.Kill(complete); return this; }

    public Tavrin_DoTween Play() { current.Play(); return this; }

    public Tavrin_DoTween Pause() { current.Pause(); return this; }

    /// <summary>The ease by the engine's code (codes outside 1..35 ease linearly).</summary>
    public Tavrin_DoTween Ease(int code) { current.SetEase((Tavrin.Tween.Ease)code); return this; }

    public Tavrin_DoTween SetAutoKill(bool autoKill) { current.SetAutoKill(autoKill); return this; }

    public Tavrin_DoTween Restart() { current.Restart(true); return this; }

    /// <summary>A timer that animates nothing: an integer tween from 0 to 0 over duration + 0.00001 s.</summary>
    public static Tavrin_DoTween NoneTo(object? target, float duration)
    {
        var t = Tweens.To(static () => 0, static _ => { }, 0, duration + DurationOffset);
        return new Tavrin_DoTween(null, t);
    }

    /// <summary>An integer count from start to end that calls the setter with each new value (never the start value, each value once).</summary>
    public static Tavrin_DoTween To(object? target, int startValue, int endValue, float duration, LuaFunction? setter)
    {
        int last = startValue;
        var t = Tweens.To(() => startValue, v =>
        {
            if (v == last) return;
            last = v;
            if (setter is { IsAlive: true }) CallValue(setter, v);
        }, endValue, duration + DurationOffset);
        return new Tavrin_DoTween(null, t);
    }

    /// <summary>The world position to the camera's screen-to-world point of pos (x, y in pixels, z the distance in front of the camera).</summary>
    public static Tavrin_DoTween MoveTo(Transform target, Vector3 pos, float duration, Camera camera)
    {
        Need(target, nameof(target));
        ArgumentNullException.ThrowIfNull(camera);
        return new(target, target.TweenPosition(camera.ScreenToWorldPoint(pos), duration + DurationOffset));
    }

    /// <summary>A blendable move of the world position by the world offset of the screen offset pos.</summary>
    public static Tavrin_DoTween MoveBy(Transform target, Vector3 pos, float duration, Camera camera)
    {
        Need(target, nameof(target));
        ArgumentNullException.ThrowIfNull(camera);
        var offset = camera.ScreenToWorldPoint(pos) - camera.ScreenToWorldPoint(Vector3.Zero);
        return new(target, target.TweenPositionBy(offset, duration + DurationOffset));
    }

    /// <summary>World rotation to the Euler angles, every degree turned (whole turns included).</summary>
    public static Tavrin_DoTween RotateTo(Transform target, Vector3 angle, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenRotation(angle, duration + DurationOffset, RotateMode.FastBeyond360));
    }

    /// <summary>A blendable turn by the Euler angles.</summary>
    public static Tavrin_DoTween RotateBy(Transform target, Vector3 angle, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenRotationBy(angle, duration + DurationOffset, RotateMode.FastBeyond360));
    }

    public static Tavrin_DoTween ScaleTo(Transform target, Vector3 scale, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenScale(scale, duration + DurationOffset));
    }

    /// <summary>A blendable scale change (the vector is added).</summary>
    public static Tavrin_DoTween ScaleBy(Transform target, Vector3 scale, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenScaleBy(scale, duration + DurationOffset));
    }

    /// <summary>The colour alpha of the first UI graphic on target to opacity/255; without a graphic, NoneTo.</summary>
    public static Tavrin_DoTween FadeTo(Transform target, int opacity, float duration)
    {
        Need(target, nameof(target));
        var graphic = target.GameObject.GetComponent<Graphic>();
        if (graphic is null) return NoneTo(target, duration);
        return new(target, graphic.TweenAlpha(opacity / 255f, duration + DurationOffset));
    }

    /// <summary>FadeTo, and when it starts every active graphic of the subtree cross-fades its rendering alpha over duration.</summary>
    public static Tavrin_DoTween FadeToAll(Transform target, int opacity, float duration)
    {
        var w = FadeTo(target, opacity, duration);
        float alpha = opacity / 255f;
        w.current.OnStart(() =>
        {
            if (!EngineObject.IsAlive(target)) return;
            foreach (var g in target.GameObject.GetComponentsInChildren<Graphic>())
                g.CrossFadeAlpha(alpha, duration, false);
        });
        return w;
    }

    /// <summary>The colour of the first UI graphic on target to color/255 (every channel); without a graphic, NoneTo.</summary>
    public static Tavrin_DoTween ColorTo(Transform target, Color color, float duration)
    {
        Need(target, nameof(target));
        var graphic = target.GameObject.GetComponent<Graphic>();
        if (graphic is null) return NoneTo(target, duration);
        return new(target, graphic.TweenColor(Scaled(color), duration + DurationOffset));
    }

    /// <summary>The material colour "_TintColor" of target's renderer to color/255; without a material, NoneTo; without a renderer, an error.</summary>
    public static Tavrin_DoTween FadeParticleColor(Transform target, Color color, float duration)
    {
        Need(target, nameof(target));
        var renderer = target.GameObject.GetComponent<Renderer>()
            ?? throw new LuaException($"FadeParticleColor: '{target.Name}' has no renderer");
        if (renderer.SharedMaterial is null) return NoneTo(target, duration);
        return new(target, renderer.Material.TweenColor(Scaled(color), "_TintColor", duration + DurationOffset));
    }

    /// <summary>ColorTo, and when it starts every active graphic of the subtree cross-fades its rendering colour (alpha included) over duration.</summary>
    public static Tavrin_DoTween ColorToAll(Transform target, Color color, float duration)
    {
        var w = ColorTo(target, color, duration);
        var to = Scaled(color);
        w.current.OnStart(() =>
        {
            if (!EngineObject.IsAlive(target)) return;
            foreach (var g in target.GameObject.GetComponentsInChildren<Graphic>())
                g.CrossFadeColor(to, duration, false, true);
        });
        return w;
    }

    public static Tavrin_DoTween LocalMoveTo(Transform target, Vector3 pos, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenLocalPosition(pos, duration + DurationOffset));
    }

    /// <summary>A blendable move of the local position by pos.</summary>
    public static Tavrin_DoTween LocalMoveBy(Transform target, Vector3 pos, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenLocalPositionBy(pos, duration + DurationOffset));
    }

    /// <summary>
    /// The engine's position shake over duration exactly; strength is a number (every axis) or a
    /// vector (per axis).
    /// </summary>
    public static Tavrin_DoTween ShakePosition(Transform target, float duration, object? strength, int vibrato, float randomness, bool snapping)
    {
        Vector3 s = strength switch
        {
            double d => new Vector3((float)d, (float)d, (float)d),
            float f => new Vector3(f, f, f),
            Vector3 v => v,
            _ => throw new LuaException("invalid arguments to method: Tavrin_DoTween.ShakePosition"),
        };
        Need(target, nameof(target));
        return new(target, target.TweenShakePosition(duration, s, vibrato, randomness, snapping));
    }

    public static Tavrin_DoTween ShakeScale(Transform target, float duration, float strength, int vibrato, float randomness)
    {
        Need(target, nameof(target));
        return new(target, target.TweenShakeScale(duration, new Vector3(strength, strength, strength), vibrato, randomness));
    }

    public static Tavrin_DoTween ShakeRotation(Transform target, float duration, float strength, int vibrato, float randomness)
    {
        Need(target, nameof(target));
        return new(target, target.TweenShakeRotation(duration, new Vector3(strength, strength, strength), vibrato, randomness));
    }

    /// <summary>Local rotation to the Euler angles the shortest way.</summary>
    public static Tavrin_DoTween LocalRotateTo(Transform target, Vector3 angle, float duration)
    {
        Need(target, nameof(target));
        return new(target, target.TweenLocalRotation(angle, duration + DurationOffset, RotateMode.Fast));
    }

    public Tavrin_DoTween InsertTime(float time, Tavrin_DoTween other)
    {
        ArgumentNullException.ThrowIfNull(other);
        sequence?.Insert(time, other.current);
        return this;
    }

    public Tavrin_DoTween AppendInterval(float time)
    {
        sequence?.AppendInterval(time);
        return this;
    }

    /// <summary>Moves to that time position; plays on from there when andPlay.</summary>
    public Tavrin_DoTween Goto(float time, bool andPlay)
    {
        current.Goto(time, andPlay);
        return this;
    }

    public override string ToString() => $"DoTween({(sequence is not null ? "sequence" : "tween")}, {current.Duration:0.#####}s{(current.IsActive ? "" : ", killed")})";

    // ----- helpers -----

    private TweenCallback? Handler(LuaFunction? fn)
    {
        // A nil function leaves the slot empty: there is nothing to call.
        if (fn is null) return null;
        return () =>
        {
            if (!fn.IsAlive) return;
            using var call = fn.BeginPCall();
            call.Push<object>(this);
            call.PCall(0);
        };
    }

    private static void CallValue(LuaFunction fn, int value)
    {
        using var call = fn.BeginPCall();
        call.Push((double)value);
        call.PCall(0);
    }

    private static Color Scaled(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static void Need(Transform? target, string name)
    {
        if (!EngineObject.IsAlive(target)) throw new LuaException($"bad argument '{name}' (a live transform expected)");
    }
}
