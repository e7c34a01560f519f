using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// The one native window (raylib allows one per process): opening and closing, size and
/// frame begin/end. Escape does not close it (the engine reads Escape as the back key).
/// </summary>
internal static class RaylibWindow
{
    public const int DefaultWidth = 1136, DefaultHeight = 640;

    public static bool IsOpen { get; private set; }

    /// <summary>Opens the window; throws when there is no display or no usable GL context.</summary>
    public static void Open(int width, int height, string title, bool hidden = false)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open; raylib supports one window per process");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set); run with --headless or under Xvfb");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no usable OpenGL context)");
        IsOpen = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 90);
    }

    public static void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        RL.CloseWindow();
    }

    /// <summary>Window size in screen coordinates.</summary>
    public static int Width => RL.GetScreenWidth();
    public static int Height => RL.GetScreenHeight();
    /// <summary>Size of the drawable framebuffer in pixels (differs on high-DPI screens).</summary>
    public static int RenderWidth => RL.GetRenderWidth();
    public static int RenderHeight => RL.GetRenderHeight();
    public static bool CloseRequested => RL.WindowShouldClose();
    public static bool Focused => RL.IsWindowFocused();
    public static bool Minimized => RL.IsWindowMinimized();
}
