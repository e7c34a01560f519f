using Tavrin.Engine;

/// <summary>
/// The iOS bridge component. There is no iOS host on the desktop; the component keeps the one
/// operation the client asks of it, the battery level, which this build answers as full.
/// </summary>
public sealed class XcodeSDKManager : Behaviour
{
    /// <summary>The bridge of the running scene; empty when the scene holds none.</summary>
    public static XcodeSDKManager? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The battery level from 0 to 1; always 1 in this build.</summary>
    public float GetMoblieBattery() => 1f;
}
