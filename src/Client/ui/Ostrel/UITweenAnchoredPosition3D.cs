/*
 * Supplies the base tween with a begin position, captured on enable, and with the writes for
 * begin, goal and blend; the base class decides when each runs.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Ostrel;

/// <summary>Drives a rect transform's 3D anchored position from where it was when enabled towards <see cref="targetPosition"/>.</summary>
public sealed class UITweenAnchoredPosition3D : UITweenBase
{
    public RectTransform? TargetObj;
    public Vector3 targetPosition;
    public float Speed = 0.5f;
    private Vector3 beginPosition;

    protected override float SpeedValue => Speed;

    protected override void OnEnable()
    {
        if (TargetObj is null) TargetObj = Transform as RectTransform;
        // Read before Play because the delayed start writes it back; each enable captures afresh.
        if (TargetObj is not null) beginPosition = TargetObj.AnchoredPosition3D;
        Play(true);
    }

    private RectTransform Target => TargetObj ?? throw Missing("the rect transform");
    protected override void SetBegin() => Target.AnchoredPosition3D = beginPosition;
    protected override void SetGoal() => Target.AnchoredPosition3D = targetPosition;
    /// <summary>
    /// Unclamped: from x 100 to 300, c 0.25 gives 150 and 1.1 gives 320.
    /// </summary>
    protected override void Blend(float c) => Target.AnchoredPosition3D = beginPosition + (targetPosition - beginPosition) * c;
}
