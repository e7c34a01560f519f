namespace Tavrin.Engine;

/// <summary>The platform the program runs on.</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>What kind of network the device reaches (desktop: local network unless told otherwise).</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
