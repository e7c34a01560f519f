namespace Tavrin.Engine;

/// <summary>Size and pixel density of the window (or the virtual screen when headless).</summary>
public readonly record struct ScreenInfo(int Width, int Height, float Dpi);

/// <summary>
/// A window backend driven by <see cref="EngineHost"/>: one call per stage of each frame, all on the main thread.
/// Headless runs have no backend at all. The host calls, per frame:
/// <list type="number">
/// <item><see cref="BeginFrame"/> first (input stage): poll window events, write this frame's input into the state;</item>
/// <item><see cref="Render"/> in the draw stage, after late update;</item>
/// <item><see cref="EndFrame"/> after the end-of-frame waits: present the frame (frame pacing, vsync and
/// <see cref="TimeState.TargetFrameRate"/> are the backend's to honour).</item>
/// </list>
/// <see cref="Shutdown"/> once when the host stops. Implementations may offer more (cameras, textures, audio) on their own type.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Current window size and dpi; read by the host each frame for <see cref="Screen"/>.</summary>
    ScreenInfo ScreenInfo { get; }

    /// <summary>Polls events and fills <paramref name="input"/>; false when the window was closed (the host then quits).</summary>
    bool BeginFrame(InputState input);

    /// <summary>Draws everything of the host's scenes.</summary>
    void Render(EngineHost host);

    /// <summary>Presents the frame.</summary>
    void EndFrame();

    /// <summary>Closes the window and devices.</summary>
    void Shutdown();
}
