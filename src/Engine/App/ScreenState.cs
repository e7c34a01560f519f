namespace Tavrin.Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Screen facts of one host, refreshed from the backend each frame; <see cref="Screen"/> reads the current host's.</summary>
public sealed class ScreenState
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    /// <summary>Value of <see cref="SleepTimeout"/> that follows the system setting.</summary>
    public const int SystemSetting = -2;

    internal ScreenState(ScreenInfo info) { Update(info); }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; private set; }

    /// <summary>Requested full-screen state; the backend applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/>/<see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Requested orientation; a desktop window stays as it is.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; }
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The part of the screen clear of notches and rounded corners (the whole screen on a desktop unless set).</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }
    private Rect? safeArea;

    /// <summary>Set by <see cref="SetResolution"/>; the backend resizes the window and clears it.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"resolution {width}x{height} must be positive");
        RequestedResolution = (width, height, fullScreen);
        FullScreen = fullScreen;
        if (EngineHost.Current?.ScreenState == this && EngineHost.Current.IsHeadless) Update(new ScreenInfo(width, height, Dpi));
    }

    internal void Update(ScreenInfo info)
    {
        Width = System.Math.Max(1, info.Width);
        Height = System.Math.Max(1, info.Height);
        Dpi = info.Dpi > 0 ? info.Dpi : 96f;
    }
}

/// <summary>Screen facts of the current host.</summary>
public static class Screen
{
    private static ScreenState State => EngineHost.Current?.ScreenState ?? throw new InvalidOperationException("no engine host is current");

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
    public static bool FullScreen { get => State.FullScreen; set => State.FullScreen = value; }
    public static int SleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }
    public static void SetResolution(int width, int height, bool fullScreen) => State.SetResolution(width, height, fullScreen);
    public static ScreenOrientation Orientation { get => State.Orientation; set => State.Orientation = value; }
    public static bool AutorotateToPortrait { get => State.AutorotateToPortrait; set => State.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => State.AutorotateToPortraitUpsideDown; set => State.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => State.AutorotateToLandscapeLeft; set => State.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => State.AutorotateToLandscapeRight; set => State.AutorotateToLandscapeRight = value; }
    public static Rect SafeArea => State.SafeArea;
}
