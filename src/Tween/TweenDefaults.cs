namespace Tavrin.Tween;

/// <summary>Settings every new tween starts with; changing them leaves tweens made earlier as they are.</summary>
public sealed class TweenDefaults
{
    /// <summary>The ease of new single tweens (sequences start linear).</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;
    public bool AutoKill { get; set; } = true;
    public bool AutoPlay { get; set; } = true;
    public UpdateType UpdateType { get; set; } = UpdateType.Normal;
    /// <summary>New tweens advance with unscaled time.</summary>
    public bool IgnoreTimeScale { get; set; }
    public LoopType LoopType { get; set; } = LoopType.Restart;

    /// <summary>Back to the settings a fresh engine has.</summary>
    public void Reset()
    {
        Ease = Ease.OutQuad;
        AutoKill = true;
        AutoPlay = true;
        UpdateType = UpdateType.Normal;
        IgnoreTimeScale = false;
        LoopType = LoopType.Restart;
    }
}
