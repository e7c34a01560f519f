using Tavrin.Engine;

namespace Ostrel;

/// <summary>
/// Drives a transform's local scale towards <see cref="tagetScale"/>. Its begin scale is never read
/// from the object (it stays zero: a pop-in). pingPangByTime swings between
/// <see cref="pingPangTimeStartScale"/> and the goal for <see cref="pingPangTime"/> seconds of scaled
/// time; onceForList grows every transform of <see cref="TargetList"/> from zero to the goal.
/// </summary>
public sealed class UITweenScale : UITweenBase
{
    public Transform? TargetObj;
    public Vector3 tagetScale = Vector3.One;
    public List<Transform> TargetList = new();
    public Vector3 pingPangTimeStartScale = Vector3.One;
    public float pingPangTime;
    public bool pingPangAutoDisable;
    public float Speed = 0.5f;
    private readonly Vector3 beginscale = Vector3.Zero;   // never read from the object
    private float pingPangCurrentTime;

    protected override float SpeedValue => Speed;

    protected override void OnEnable() => Play(true);

    private Transform Target => TargetObj ?? throw Missing("the transform (TargetObj)");
    protected override void SetBegin() => Target.LocalScale = beginscale;
    protected override void SetGoal() => Target.LocalScale = tagetScale;

    protected override void AfterForwardReset()
    {
        if (playType is TweenType.pingPangByTime or TweenType.onceForList) Target.LocalScale = pingPangTimeStartScale;
    }

    protected override void Blend(float c)
    {
        var from = playType == TweenType.pingPangByTime ? pingPangTimeStartScale : beginscale;
        Target.LocalScale = from + (tagetScale - from) * c;
    }

    protected override bool PingPongByTime(float dt)
    {
        pingPangCurrentTime += Time.DeltaTime;   // scaled time, whatever IgnoreTimeScale says
        PingPongStep(dt);
        if (pingPangTime <= pingPangCurrentTime)
        {
            isplay = false;
            pingPangCurrentTime = 0f;
            Target.LocalScale = pingPangTimeStartScale;
            ResetTime();
            if (pingPangAutoDisable) GameObject.SetActive(false);
        }
        return true;
    }

    protected override bool OnceForList(float dt)
    {
        float c = Advance(dt * OnceDirection);
        foreach (var t in TargetList)
            if (EngineObject.IsAlive(t)) t.LocalScale = tagetScale * c;
        return true;
    }
}
