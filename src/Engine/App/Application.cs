namespace Tavrin.Engine;

/// <summary>Application facts of the current host (<see cref="EngineHost.Current"/>).</summary>
public static class Application
{
    private static ApplicationState State => EngineHost.Current?.ApplicationState ?? throw new InvalidOperationException("no engine host is current");

    public static string DataPath => State.DataPath;
    public static string PersistentDataPath => State.PersistentDataPath;
    public static string StreamingAssetsPath => State.StreamingAssetsPath;
    public static string TemporaryCachePath => State.TemporaryCachePath;
    public static string ProductName => State.ProductName;
    public static string CompanyName => State.CompanyName;
    public static string Version => State.Version;
    public static string Identifier => State.Identifier;
    public static RuntimePlatform Platform => State.Platform;
    public static bool IsMobilePlatform => State.IsMobilePlatform;
    public static bool IsEditor => false;
    public static NetworkReachability InternetReachability => State.InternetReachability;
    public static string SystemLanguage => State.SystemLanguage;
    public static bool IsPlaying => EngineHost.Current?.IsRunning ?? false;
    public static bool IsFocused => State.IsFocused;
    public static bool IsPaused => State.IsPaused;

    public static bool RunInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    public static event Action<bool>? PauseChanged { add => State.PauseChanged += value; remove => State.PauseChanged -= value; }
    public static event Action<bool>? FocusChanged { add => State.FocusChanged += value; remove => State.FocusChanged -= value; }
    public static event Action? Quitting { add => State.Quitting += value; remove => State.Quitting -= value; }

    /// <summary>A listener told that the system is short of memory.</summary>
    public delegate void LowMemoryCallback();

    /// <summary>The answer to <see cref="RequestAdvertisingIdentifierAsync"/>.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    /// <summary>Raised on the main thread when the backend reports that the system is short of memory.</summary>
    public static event LowMemoryCallback? LowMemory { add => State.LowMemory += value; remove => State.LowMemory -= value; }

    /// <summary>
    /// Asks the platform for the device's advertising identifier. A desktop has none: the answer
    /// is false and the callback is not called (a phone platform answers true and calls it later).
    /// </summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return State.RequestAdvertisingIdentifier(callback);
    }

    /// <summary>Stops the current host at the end of this frame.</summary>
    public static void Quit() => EngineHost.Current?.Quit();

    public static void OpenUrl(string url) => State.OpenUrl(url);
}
