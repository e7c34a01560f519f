using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// The behaviour that hooks the tween manager into the engine's frame: it advances the normal,
/// late and fixed tweens in those phases. The manager adds it on an object kept across scene loads
/// when the first tween is made; destroying it (the host shutting down) kills every tween.
/// </summary>
public sealed class TweenDriver : Behaviour
{
    internal TweenManager? Manager;

    protected override void Update() => Manager?.Update(UpdateType.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => Manager?.Update(UpdateType.Late, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void FixedUpdate() => Manager?.Update(UpdateType.Fixed, Time.FixedDeltaTime, Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        var m = Manager;
        Manager = null;
        m?.DriverGone(this);
    }
}
