/*
 * Applies the base tween's timing to a rect transform's size delta: enabling records the begin
 * size and schedules a pass, whose steps write through Target.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Ostrel;

/// <summary>Drives a rect transform's size delta from its size when enabled towards <see cref="targetSize"/>.</summary>
public sealed class UITweenSize : UITweenBase
{
    public RectTransform? TargetObj;
    public Vector2 targetSize;
    public float Speed = 0.5f;
    private Vector2 beginSize;

    protected override float SpeedValue => Speed;

    protected override void OnEnable()
    {
        // The cast gives null on a plain transform; Target then throws only when the delayed pass
        // first writes.
        if (TargetObj is null) TargetObj = Transform as RectTransform;
        if (TargetObj is not null) beginSize = TargetObj.SizeDelta;
        Play(true);
    }

    private RectTransform Target => TargetObj ?? throw Missing("the rect transform");
    protected override void SetBegin() => Target.SizeDelta = beginSize;
    protected override void SetGoal() => Target.SizeDelta = targetSize;
    /// <summary>
    /// From width 200 to 100, c 0.25 gives 175.
    /// </summary>
    protected override void Blend(float c) => Target.SizeDelta = beginSize + (targetSize - beginSize) * c;
}
