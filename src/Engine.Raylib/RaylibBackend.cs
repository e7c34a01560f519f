using RL = Raylib_cs.Raylib;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// The window backend: a resizable 1136 x 640 window, input polled into the engine's input
/// state, the frame's draw list drawn through rlgl, textures uploaded lazily, audio through the
/// sound card (silent but still timed when there is none) and screenshots read back before the
/// frame is shown. One per process (raylib has one window); use it from the thread that made it.
/// </summary>
public sealed class RaylibBackend : IEngineBackend, IAudioBackend, IScreenReadback, IDisposable
{
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input = new();
    private IAudioDevice _audio;
    private bool _inFrame, _shutDown;
    private int _targetFps = -1;
    private bool _libraryPacing;
    private readonly FramePacer _pacer = new();

    /// <summary>Opens the window (and the sound card when there is one).</summary>
    /// <exception cref="InvalidOperationException">No display or no usable OpenGL.</exception>
    public RaylibBackend(int width = RaylibWindow.DefaultWidth, int height = RaylibWindow.DefaultHeight, string title = "Tavrin Hall", bool withAudio = true)
    {
        RaylibWindow.Open(width, height, title);
        _audio = (withAudio ? RaylibAudioDevice.TryOpen() : null) as IAudioDevice ?? new SilentAudioDevice(() => EngineHost.Current?.Timing.UnscaledElapsed ?? 0);
    }

    public IAudioDevice Audio => _audio;

    /// <summary>Textures sent to the GPU so far (new and refreshed).</summary>
    public int TextureUploads => _renderer.Textures.Uploads;

    /// <summary>GPU programs of the engine's shaders compiled so far.</summary>
    public int CompiledPrograms => _renderer.Shaders.Compiled;

    /// <summary>Mesh batches sent to the GPU as vertex buffers so far (first uploads and re-uploads).</summary>
    public int MeshUploads => _renderer.Meshes.Uploads;

    /// <summary>GPU mesh pieces alive (a batch over 65,535 vertices is several).</summary>
    public int LiveMeshPieces => _renderer.Meshes.LivePieces;

    /// <summary>Batches drawn in the last frame.</summary>
    public int LastFrameBatches => _renderer.LastFrameBatches;

    public ScreenInfo ScreenInfo
    {
        get
        {
            if (!RaylibWindow.IsOpen) return new ScreenInfo(RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight, 96f);
            var scale = RL.GetWindowScaleDPI();
            return new ScreenInfo(RaylibWindow.RenderWidth, RaylibWindow.RenderHeight, 96f * Math.Max(1f, scale.X));
        }
    }

    public bool BeginFrame(InputState input)
    {
        if (_shutDown || !RaylibWindow.IsOpen) return false;
        if (RaylibWindow.CloseRequested) return false;
        var host = EngineHost.Current;
        if (host is not null)
        {
            ApplyScreenRequests(host.ScreenState);
            TrackFocus(host, input);
        }
        _input.Poll(input, RaylibWindow.Width, RaylibWindow.Height, RaylibWindow.RenderWidth, RaylibWindow.RenderHeight);
        _audio.Update();
        return true;
    }

    private bool _seenFocus, _focused;

    /// <summary>
    /// Tells the host when the window loses or regains focus. Only after the window was focused
    /// once: a virtual screen without a window manager never focuses, and such a run should not
    /// count as being in the background.
    /// </summary>
    private void TrackFocus(EngineHost host, InputState input)
    {
        bool focused = RaylibWindow.Focused;
        if (focused) _seenFocus = true;
        if (!_seenFocus || focused == _focused) { _focused = focused; return; }
        _focused = focused;
        if (!focused) input.ReleaseAll();
        host.SetFocused(focused);
    }

    /// <summary>
    /// Whether <see cref="Screen.FullScreen"/> switches the window to full screen. Off by default:
    /// the hall's scripts ask for full screen as a phone app does (no status bar), which on a
    /// desktop would take over the monitor; the window stays a window unless this is set.
    /// </summary>
    public bool HonourFullScreen { get; set; }

    /// <summary>
    /// Whether the window library's own wait holds the frame rate instead of the frame pacer. Off
    /// by default: that wait ends each frame in a busy loop. It is here so the two can be compared
    /// in one run (the pacing benchmark); it takes effect at the next frame.
    /// </summary>
    public bool PaceWithWindowLibrary { get; set; }

    /// <summary>Applies a resolution (and, when honoured, full-screen) change asked for through <see cref="Screen"/>.</summary>
    private void ApplyScreenRequests(ScreenState screen)
    {
        if (screen.RequestedResolution is { } r)
        {
            screen.RequestedResolution = null;
            if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            RL.SetWindowSize(Math.Clamp(r.Width, 160, 16384), Math.Clamp(r.Height, 90, 16384));
        }
        if (HonourFullScreen && screen.FullScreen != RL.IsWindowFullscreen()) RL.ToggleFullscreen();
    }

    public void Render(EngineHost host)
    {
        if (_shutDown) return;
        PaceTo(host.Timing.TargetFrameRate);
        if (!_inFrame)
        {
            RL.BeginDrawing();
            _inFrame = true;
        }
        int w = RaylibWindow.RenderWidth, h = RaylibWindow.RenderHeight;
        _renderer.Draw(RenderPipeline.Build(host, w, h), w, h);
        ScreenCapture.Serve(host);
    }

    public void EndFrame()
    {
        if (_shutDown) return;
        if (!_inFrame) RL.BeginDrawing();
        _inFrame = false;
        RlglDraw.Flush();
        RL.EndDrawing();
        if (!_libraryPacing) _pacer.Wait(_targetFps);
    }

    /// <summary>The back buffer as drawn so far this frame (rows top first).</summary>
    public byte[] ReadScreen(out int width, out int height)
    {
        if (!_inFrame) Debug.LogWarning("the screen was read outside the drawn frame; the picture may be incomplete");
        return RlglDraw.ReadScreen(out width, out height);
    }

    private void PaceTo(int fps)
    {
        // The rate is held by the pacer after each frame (it sleeps); raylib's own wait, which
        // busy-waits the end of each frame, stays off unless asked for. 0 or less runs as fast as it can.
        int want = Math.Max(0, fps);
        bool library = PaceWithWindowLibrary;
        if (want == _targetFps && library == _libraryPacing) return;
        RL.SetTargetFPS(library ? want : 0);
        if (library != _libraryPacing) _pacer.Reset();
        _targetFps = want;
        _libraryPacing = library;
    }

    /// <summary>Puts the text on the window system's clipboard (main thread, window open).</summary>
    public void SetClipboardText(string text)
    {
        if (!_shutDown)
            RL.SetClipboardText(text ?? "");
    }

    /// <summary>The window system's clipboard text ("" when empty or not text; main thread, window open).</summary>
    public string GetClipboardText() => _shutDown ? "" : RL.GetClipboardText_() ?? "";

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (_inFrame)
        {
            RlglDraw.Flush();
            RL.EndDrawing();
            _inFrame = false;
        }
        _audio.Dispose();
        _renderer.Dispose();
        RaylibWindow.Close();
    }

    public void Dispose() => Shutdown();
}
