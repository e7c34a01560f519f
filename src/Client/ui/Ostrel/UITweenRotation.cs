using Tavrin.Engine;

namespace Ostrel;

/// <summary>
/// Drives a transform's world Euler angles from those it had when enabled towards
/// <see cref="tagetRotation"/>, each angle blended on its own (350 to 10 degrees turns 340 back).
/// </summary>
public sealed class UITweenRotation : UITweenBase
{
    public Transform? TargetObj;
    public Vector3 tagetRotation;
    public float Speed = 0.5f;
    private Vector3 beginrotation;

    protected override float SpeedValue => Speed;

    protected override void OnEnable()
    {
        if (TargetObj is null) TargetObj = Transform;
        beginrotation = TargetObj.EulerAngles;
        Play(true);
    }

    /// <summary>Turns the goal's z angle negative (true) or positive (false), then schedules a pass after the delay, running or not.</summary>
    public void ChangeRotationDirection(bool b)
    {
        float z = MathF.Abs(tagetRotation.Z);
        tagetRotation.Z = b ? -z : z;
        Invoke(nameof(ResetStart), delay);
    }

    private Transform Target => TargetObj ?? throw Missing("the transform");
    protected override void SetBegin() => Target.EulerAngles = beginrotation;
    protected override void SetGoal() => Target.EulerAngles = tagetRotation;
    protected override void Blend(float c) => Target.EulerAngles = beginrotation + (tagetRotation - beginrotation) * c;
}
