using Tavrin.Engine;

namespace Ostrel;

/// <summary>
/// Drives a transform's local position from where it was when enabled towards
/// <see cref="tagetPosition"/>. With <see cref="needBack"/> a finished once pass goes on at once
/// from there to <see cref="BackPosition"/>. In pingPangByTime it swings for
/// <see cref="pingPangTime"/> seconds of scaled time and then goes back to its begin value.
/// </summary>
public sealed class UITweenPosition : UITweenBase
{
    public Transform? TargetObj;
    public Vector3 tagetPosition;
    public bool needBack;
    public Vector3 BackPosition;
    public float pingPangTime;
    public float Speed = 0.5f;
    private Vector3 beginposition;
    private float pingPangCurrentTime;

    protected override float SpeedValue => Speed;

    protected override void OnEnable()
    {
        if (TargetObj is null) TargetObj = Transform;
        beginposition = TargetObj.LocalPosition;
        Play(true);
    }

    private Transform Target => TargetObj ?? throw Missing("the transform");
    protected override void SetBegin() => Target.LocalPosition = beginposition;
    protected override void SetGoal() => Target.LocalPosition = tagetPosition;
    protected override void Blend(float c) => Target.LocalPosition = beginposition + (tagetPosition - beginposition) * c;

    protected override void OnOnceEnded()
    {
        if (!needBack) return;
        beginposition = Target.LocalPosition;
        tagetPosition = BackPosition;
        ResetStart();
    }

    protected override bool PingPongByTime(float dt)
    {
        pingPangCurrentTime += Time.DeltaTime;   // scaled time, whatever IgnoreTimeScale says
        PingPongStep(dt);
        if (pingPangTime <= pingPangCurrentTime)
        {
            isplay = false;
            pingPangCurrentTime = 0f;
            Target.LocalPosition = beginposition;
        }
        return true;
    }
}
