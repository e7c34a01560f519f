using Tavrin.Engine;

namespace Ostrel;

/// <summary>
/// The shared core of the self-running UI tween components: each drives one property of a UI
/// object every frame from a curve (curve time = speed x elapsed seconds; the blend factor c is the
/// curve's value), in one of the <see cref="TweenType"/> modes. Enabling the object captures the
/// begin value (per component) and calls Play(true), which starts a pass after <see cref="delay"/>
/// seconds of scaled time. The components do not use the tween engine.
/// </summary>
public abstract class UITweenBase : Behaviour
{
    /// <summary>Maps curve time to the blend factor; by default the flat-ended S curve from 0 to 1.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public TweenType playType = TweenType.once;
    /// <summary>Seconds of scaled time before each start asked for by Play.</summary>
    public float delay = 1f;
    /// <summary>Frames advance by unscaled time when true.</summary>
    public bool IgnoreTimeScale = true;
    /// <summary>True while a pass runs.</summary>
    public bool isplay;

    private int onceDirection = 1;
    private float curveSpeed;
    private float timeSpeed;
    private float pingpangDirection = 1f;

    /// <summary>Curve time per second.</summary>
    protected abstract float SpeedValue { get; }

    /// <summary>The last blend factor.</summary>
    protected float CurveValue => curveSpeed;

    protected int OnceDirection => onceDirection;

    /// <summary>Schedules a pass after <see cref="delay"/> (forward from the begin value, or backward from the goal); nothing while one runs.</summary>
    public void Play(bool forward)
    {
        if (isplay) return;
        onceDirection = forward ? 1 : -1;
        Invoke(nameof(ResetStart), delay);
    }

    /// <summary>Starts a pass at once.</summary>
    public void ResetStart()
    {
        if (onceDirection == 1)
        {
            SetBegin();
            curveSpeed = 0f;
            timeSpeed = 0f;
            AfterForwardReset();
        }
        else
        {
            SetGoal();
            curveSpeed = 1f;
            timeSpeed = 1f / SpeedValue;
        }
        isplay = true;
    }

    protected override void Update()
    {
        if (!isplay) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        switch (playType)
        {
            case TweenType.once:
                Step(dt * onceDirection);
                if (PassEnded()) { isplay = false; OnOnceEnded(); }
                break;
            case TweenType.loop:
                Step(dt);
                if (curveSpeed == LastKey) ResetStart();
                break;
            case TweenType.pingPang:
                PingPongStep(dt);
                break;
            case TweenType.pingPangByTime:
                if (!PingPongByTime(dt)) return;
                break;
            case TweenType.onceForList:
                if (!OnceForList(dt)) return;
                if (PassEnded()) isplay = false;
                break;
        }
    }

    /// <summary>Advances the pass by a signed time and writes the blended value.</summary>
    protected void Step(float seconds)
    {
        curveSpeed = Advance(seconds);
        Blend(curveSpeed);
    }

    /// <summary>One ping-pong step: turns at the curve's last and first key values.</summary>
    protected void PingPongStep(float dt)
    {
        Step(dt * pingpangDirection);
        if (curveSpeed == LastKey) pingpangDirection = -1f;
        else if (curveSpeed == FirstKey) pingpangDirection = 1f;
    }

    /// <summary>Advances the curve time only (for components that write other targets themselves).</summary>
    protected float Advance(float seconds)
    {
        if (curve.Length == 0) throw Missing("a key of the curve");
        timeSpeed += seconds;
        curveSpeed = curve.Evaluate(SpeedValue * timeSpeed);
        return curveSpeed;
    }

    protected void ResetTime() => timeSpeed = 0f;

    protected float FirstKey => curve.Length > 0 ? curve[0].Value : 0f;
    protected float LastKey => curve.Length > 0 ? curve[curve.Length - 1].Value : 1f;

    private bool PassEnded() => onceDirection == 1 ? curveSpeed >= LastKey : curveSpeed <= FirstKey;

    /// <summary>Sets the property to its begin value.</summary>
    protected abstract void SetBegin();

    /// <summary>Sets the property to its goal.</summary>
    protected abstract void SetGoal();

    /// <summary>Writes begin + (goal - begin) x c (not clamped).</summary>
    protected abstract void Blend(float c);

    /// <summary>After a forward reset (the scale component starts its time-boxed modes from its own start scale).</summary>
    protected virtual void AfterForwardReset() { }

    /// <summary>A once pass has ended.</summary>
    protected virtual void OnOnceEnded() { }

    /// <summary>The pingPangByTime mode; false when the component has no such mode (nothing happens).</summary>
    protected virtual bool PingPongByTime(float dt) => false;

    /// <summary>The onceForList mode; false when the component has no such mode (nothing happens).</summary>
    protected virtual bool OnceForList(float dt) => false;

    /// <summary>A clear error for a component whose target is missing.</summary>
    protected InvalidOperationException Missing(string what) => new($"{GetType().Name} on '{Name}': {what} is missing");
}
