namespace Tavrin.Hall;

/// <summary>The command line of the hall executable, parsed and checked.</summary>
public sealed class HallOptions
{
    /// <summary>The hall asset list that every install folder carries at its root.</summary>
    static string InstallListName => HallFramework.Tavrin_AppConst.AssetsConfig + ".ini";

    public const string Usage =
        "usage: Tavrin.Hall [--content DIR] [--data DIR] [--frames N] [--screenshot FILE.png] [--headless] [--ui-demo] [--push FILE.json]\n" +
        "  --content DIR          read-only install folder to run from\n" +
        "  --data DIR             writable root folder (default: the per-user data folder)\n" +
        "  --frames N             run N frames, then exit\n" +
        "  --screenshot FILE.png  save the last frame as a PNG picture\n" +
        "  --headless             no window, GPU or audio; deterministic clock\n" +
        "  --ui-demo              show the engine's UI demo (every control) instead of the hall\n" +
        "  --push FILE.json       deliver this push message once the hall listens for pushes (with --content)\n" +
        "  --help                 this text";

    /// <summary>The install folder, or null when none was given.</summary>
    public string? ContentDir { get; private set; }
    /// <summary>The writable root folder (always set: the per-user default when not given).</summary>
    public string DataDir { get; private set; } = DefaultDataDir();
    /// <summary>Frames to run before exiting, or null to run until the window closes.</summary>
    public int? Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Open the engine's UI control demo instead of the hall or the engine demo scene.</summary>
    public bool UiDemo { get; private set; }
    public bool Help { get; private set; }
    /// <summary>A push message (JSON) to deliver at start, or null.</summary>
    public string? PushFile { get; private set; }

    /// <summary>
    /// Parses the arguments. Throws <see cref="HallOptionsException"/> with a message fit for
    /// the user when an option is unknown, repeated, lacks its value or has a bad one.
    /// </summary>
    public static HallOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HallOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
                throw new HallOptionsException($"unexpected argument '{a}'");
            if (a is not ("--content" or "--data" or "--frames" or "--screenshot" or "--headless" or "--ui-demo" or "--push" or "--help"))
                throw new HallOptionsException($"unknown option '{a}'");
            if (!seen.Add(a))
                throw new HallOptionsException($"option '{a}' given more than once");
            switch (a)
            {
                case "--headless": o.Headless = true; continue;
                case "--ui-demo": o.UiDemo = true; continue;
                case "--help": o.Help = true; continue;
            }
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new HallOptionsException($"option '{a}' needs a value");
            string v = args[++i];
            switch (a)
            {
                case "--content":
                    if (!Directory.Exists(v)) throw new HallOptionsException($"content folder '{v}' does not exist");
                    o.ContentDir = Path.GetFullPath(v);
                    break;
                case "--data":
                    if (File.Exists(v)) throw new HallOptionsException($"data folder '{v}' is a file");
                    o.DataDir = Path.GetFullPath(v);
                    break;
                case "--frames":
                    if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new HallOptionsException($"--frames needs a whole number above 0, not '{v}'");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new HallOptionsException($"--screenshot needs a file name ending in .png, not '{v}'");
                    if (Directory.Exists(v)) throw new HallOptionsException($"screenshot path '{v}' is a folder");
                    o.ScreenshotFile = Path.GetFullPath(v);
                    break;
                case "--push":
                    if (!File.Exists(v)) throw new HallOptionsException($"push message file '{v}' does not exist");
                    o.PushFile = Path.GetFullPath(v);
                    break;
            }
        }
        if (o.UiDemo && o.ContentDir is not null)
            throw new HallOptionsException("--ui-demo shows the engine's own demo and cannot run with --content");
        if (o.PushFile is not null && o.ContentDir is null)
            throw new HallOptionsException("--push delivers a message to the hall and needs --content");
        // An install folder always carries the hall asset list; without it the client would
        // start on nothing and show an empty window.
        if (o.ContentDir is not null && !File.Exists(Path.Combine(o.ContentDir, InstallListName)))
            throw new HallOptionsException($"content folder '{o.ContentDir}' is not an install folder (no {InstallListName}); make one with ./hall pack SRC OUT");
        return o;
    }

    /// <summary>
    /// The per-user data folder of the OS with our own sub-folder: $XDG_DATA_HOME (or
    /// ~/.local/share) on Linux, the local application data folder elsewhere.
    /// </summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tavrin-hall");
    }
}

/// <summary>A bad command line; the message is shown to the user as it is.</summary>
public sealed class HallOptionsException(string message) : Exception(message);
