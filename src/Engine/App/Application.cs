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

    /// <summary>Stops the current host at the end of this frame.</summary>
    public static void Quit() => EngineHost.Current?.Quit();

    public static void OpenUrl(string url) => State.OpenUrl(url);
}
