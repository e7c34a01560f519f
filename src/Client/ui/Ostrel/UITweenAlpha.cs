using Tavrin.Engine.UI;

namespace Ostrel;

/// <summary>Drives a canvas group's alpha from <see cref="beginAlpha"/> towards <see cref="targetAlpha"/>.</summary>
public sealed class UITweenAlpha : UITweenBase
{
    public CanvasGroup? CGroup;
    public float beginAlpha;
    public float targetAlpha = 1f;
    public float speed = 0.5f;

    protected override float SpeedValue => speed;

    protected override void OnEnable()
    {
        if (CGroup is null) CGroup = GameObject.GetComponent<CanvasGroup>();
        Play(true);
    }

    protected override void SetBegin() => (CGroup ?? throw Missing("the canvas group")).Alpha = beginAlpha;

    protected override void SetGoal() => (CGroup ?? throw Missing("the canvas group")).Alpha = targetAlpha;

    // Rising: the goal scaled by c (so a pass starts from 0 whatever the begin value); falling: down from 1.
    protected override void Blend(float c)
    {
        if (CGroup is null) return;
        CGroup.Alpha = beginAlpha <= targetAlpha ? targetAlpha * c : 1f - (beginAlpha - targetAlpha) * c;
    }
}
