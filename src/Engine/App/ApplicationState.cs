namespace Tavrin.Engine;

/// <summary>The application facts of one host (folders, platform, focus, pause, quit); <see cref="Application"/> reads the current host's.</summary>
public sealed class ApplicationState
{
    private readonly EngineHost host;

    internal ApplicationState(EngineHost host, EngineHostOptions o)
    {
        this.host = host;
        DataPath = Full(o.DataPath ?? AppContext.BaseDirectory);
        PersistentDataPath = Full(o.PersistentDataPath ?? DefaultPersistentPath(o.CompanyName, o.ProductName));
        StreamingAssetsPath = Full(o.StreamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets"));
        TemporaryCachePath = Full(o.TemporaryCachePath ?? Path.Combine(PersistentDataPath, "cache"));
        ProductName = o.ProductName;
        CompanyName = o.CompanyName;
        Version = o.Version;
        Identifier = o.Identifier;
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }

    private static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));

    private static string DefaultPersistentPath(string company, string product)
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "tavrin-data");
        return Path.Combine(baseDir, company, product);
    }

    public string DataPath { get; }
    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }
    public string TemporaryCachePath { get; }
    public string ProductName { get; }
    public string CompanyName { get; }
    public string Version { get; }
    public string Identifier { get; }
    public RuntimePlatform Platform { get; set; }
    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.EnglishName;

    /// <summary>Keep running frames while the window has no focus (true by default on desktop).</summary>
    public bool RunInBackground { get; set; } = true;
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool IsPlaying => host.IsRunning;

    /// <summary>(paused) after behaviours got OnApplicationPause.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>(focused) after behaviours got OnApplicationFocus.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>Once, when the host quits.</summary>
    public event Action? Quitting;
    /// <summary>A script asked to open a URL; the shell decides what to do (nothing happens without a handler).</summary>
    public event Action<string>? UrlOpenRequested;

    /// <summary>The system is short of memory (see <see cref="NotifyLowMemory"/>).</summary>
    public event Application.LowMemoryCallback? LowMemory;

    /// <summary>
    /// The backend reports that the system is short of memory: the listeners run on the main
    /// thread; one that fails is logged and the others still run.
    /// </summary>
    public void NotifyLowMemory()
    {
        var listeners = LowMemory;
        if (listeners == null) return;
        foreach (Application.LowMemoryCallback l in listeners.GetInvocationList())
        {
            try { l(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// The platform's advertising identifier service; null (the desktop) answers that it has none.
    /// A phone platform sets it and calls the callback when its answer arrives.
    /// </summary>
    public Func<Application.AdvertisingIdentifierCallback, bool>? AdvertisingIdentifierService { get; set; }

    internal bool RequestAdvertisingIdentifier(Application.AdvertisingIdentifierCallback callback) =>
        AdvertisingIdentifierService?.Invoke(callback) ?? false;

    public void Quit() => host.Quit();

    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var h = UrlOpenRequested;
        if (h is null) { Debug.Log($"OpenURL ignored (no handler): {url}"); return; }
        try { h(url); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void RaisePauseChanged(bool v) => Raise(PauseChanged, v);
    internal void RaiseFocusChanged(bool v) => Raise(FocusChanged, v);

    internal void RaiseQuitting()
    {
        var h = Quitting;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<bool>? h, bool v)
    {
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(v); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
