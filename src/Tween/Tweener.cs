using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// A single tween: one value (or one kind of motion) driven from its start to its goal. Start
/// values are read when the tween first runs (after its delay), so tweens placed one after another
/// in a sequence each start where the previous one left the value.
/// </summary>
public abstract class Tweener : Tween
{
    protected Tweener(TweenManager manager, float duration) : base(manager)
    {
        Duration = duration;
        InitEase(manager.Defaults.Ease);
    }

    /// <summary>Runs from the goal back to the present value (set before the tween starts).</summary>
    public bool IsFrom { get; private set; }

    /// <summary>The goal is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>Adds its change each step to whatever the value is, so several such tweens on one value add up.</summary>
    public bool IsBlendable { get; protected set; }

    /// <summary>The goal was not a finite number: the tween runs its time but writes nothing.</summary>
    public bool IsRefused { get; protected set; }

    /// <summary>
    /// Makes the tween run from its goal back to the value the target has now; the target shows the
    /// goal at once. Does nothing once the tween has started, on blendable tweens and on motions that
    /// have no goal to start from (shakes, punches).
    /// </summary>
    public Tweener From()
    {
        if (!IsActive || IsStartupDone || IsBlendable || !SupportsFrom) return this;
        IsFrom = true;
        StartupNow();
        return this;
    }

    /// <summary>Takes the goal as an offset from the start value (set before the tween starts).</summary>
    public Tweener SetRelative(bool relative = true)
    {
        if (IsActive && !IsStartupDone) IsRelative = relative;
        return this;
    }

    protected virtual bool SupportsFrom => true;

    /// <summary>The eased fraction as the value should see it (turned around for "from" tweens).</summary>
    protected float Directed(float eased) => IsFrom ? 1f - eased : eased;

    /// <summary>Logs the refusal of a goal that is not a finite number.</summary>
    protected void Refuse(string what)
    {
        IsRefused = true;
        Debug.LogWarning($"tween refused: {what} is not a finite number; the tween runs its time and changes nothing");
    }
}
