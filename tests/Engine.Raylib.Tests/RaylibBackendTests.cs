/*
 * Runs scenes through a real EngineHost on the window backend and checks pixels, upload counters
 * and the input a behaviour sees. WithHost runs a test's body on the fixture's window thread and
 * disposes the host, and the asserts then work on what was handed out. Frames advance only through
 * host.Step(), so the number and order of steps matter. The window is shared, so tests that change
 * its size or pacing restore it in a finally block.
 */
namespace Tavrin.Engine.Raylib.Tests;

/// <summary>The window backend under a host: scenes drawn on the GPU, judged by the read-back pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibBackendTests(WindowFixture window)
{
    private static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tavrin-raylib-tests");

    /// <summary>Runs <paramref name="test"/> on the window thread with a fresh host on the window backend.</summary>
    private T WithHost<T>(Func<EngineHost, T> test) => window.Run(() =>
    {
        // Disposed after test has returned, still on the window thread, so a test must hand out
        // what its asserts need. The fixed-step clock ties game time to the number of steps and
        // not to the machine's speed.
        using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
        host.Timing.TargetFrameRate = 0;    // no pacing in tests
        return test(host);
    });

    /// <summary>
    /// A half-height of 3.2 shows 6.4 units over 640 pixels, so 100 pixels per unit: on screen,
    /// world (x, y) lands on pixel (568 + 100x, 320 + 100y).
    /// </summary>
    private static Camera Camera(Color background, float depth = 0)
    {
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 3.2f;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        c.Depth = depth;
        return c;
    }

    private static Texture2D Solid(int size, byte r, byte g, byte b, byte a = 255, bool readable = true)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(new RgbaImage(size, size, px), "solid", readable);
    }

    /// <summary>
    /// The last argument of Sprite.Create is pixels per unit, here the texture's own width, so a
    /// square is one world unit wide whatever its texture size. The middle pivot puts its centre at
    /// (x, y).
    /// </summary>
    private static SpriteRenderer Square(float x, float y, Texture2D tex, int layer = 0)
    {
        var go = new GameObject("square") { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), tex.Width);
        return sr;
    }

    /// <summary>
    /// The request only registers a callback; the next Step draws the frame and must call it before
    /// returning. Each call therefore advances the engine by one frame, which counts in tests that
    /// measure uploads.
    /// </summary>
    private static Texture2D Shot(EngineHost host)
    {
        Texture2D? shot = null;
        ScreenCapture.RequestCapture(t => shot = t);
        host.Step();
        return shot ?? throw new InvalidOperationException("the capture was not answered in the frame");
    }

    private static (byte R, byte G, byte B) At(Texture2D t, int x, int y)
    {
        var c = t.GetPixel32(x, y);
        return (c.R, c.G, c.B);
    }

    [WindowFact]
    public void The_window_is_1136_by_640_and_shows_the_scene()
    {
        var (info, shot) = WithHost(host =>
        {
            Camera(new Color(1, 0, 0, 1));
            // Covers x 218 to 318 around the sampled pixel (268, 320); pixel (100, 320) lies
            // outside it and shows the clear colour.
            Square(-3, 0, Solid(4, 255, 255, 255));
            var top = Square(0, 2, Solid(4, 0, 0, 255));
            top.FlipY = true;
            return (host.ScreenState, Shot(host));
        });
        Assert.Equal((1136, 640), (info.Width, info.Height));
        Assert.Equal((1136, 640), (shot.Width, shot.Height));
        Assert.Equal((255, 255, 255), At(shot, 268, 320));
        Assert.Equal((255, 0, 0), At(shot, 100, 320));
        Assert.Equal((0, 0, 255), At(shot, 568, 520));        // y up: world y 2 is near the top
    }

    [WindowFact]
    public void Textures_upload_once_and_again_only_when_their_version_moves()
    {
        var (uploads, changed, droppedCopy) = WithHost(host =>
        {
            Camera(Color.Black);
            var tex = Solid(8, 0, 255, 0);
            Square(0, 0, tex);
            // The counter belongs to the shared backend and carries on from earlier tests, so only
            // differences from this value mean anything.
            int before = window.Raylib.TextureUploads;
            host.Step();
            host.Step();
            host.Step();
            int afterThree = window.Raylib.TextureUploads - before;
            for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel32(x, y, new Color32(255, 0, 255, 255));
            tex.Apply();
            var shot = Shot(host);
            var sealedTex = Solid(8, 1, 2, 3, readable: false);
            Square(4, 0, sealedTex);
            host.Step();
            return ((afterThree, window.Raylib.TextureUploads - before), At(shot, 568, 320), sealedTex.RawData is null);
        });
        Assert.Equal((1, 3), uploads);             // three frames, one upload; then one refresh and one new texture
        Assert.Equal((255, 0, 255), changed);
        Assert.True(droppedCopy);                  // a texture that is not readable lets go of its pixels once on the GPU
    }

    /// <summary>
    /// Layers keep the cameras apart: the inner one sees only layer 3, the screen one only layer 0,
    /// so the render texture is never drawn into itself. Depth -1 puts the inner camera first,
    /// which fills the texture before the screen samples it.
    /// </summary>
    [WindowFact]
    public void A_camera_can_draw_into_a_render_texture_that_the_screen_shows()
    {
        var shot = WithHost(host =>
        {
            var rt = new RenderTexture(64, 64);
            var inner = Camera(new Color(0, 0, 1, 1), depth: -1);
            inner.TargetTexture = rt;
            inner.CullingMask = 1 << 3;
            Square(0, 0, Solid(4, 255, 255, 0), layer: 3).Transform.LocalScale = new Vector3(2, 2, 1);
            Camera(Color.Black).CullingMask = 1;
            new GameObject("screen quad").AddComponent<TextureQuad>().Source = rt;
            host.Step();
            return Shot(host);
        });
        // The square takes 2 of the 6.4 units the inner camera sees, so about 62 of the quad's 200
        // screen pixels, x 537 to 599. Pixel 478 is 10 pixels inside the quad's left edge at 468,
        // hence blue.
        Assert.Equal((255, 255, 0), At(shot, 568, 320));     // the inner camera's yellow square in the middle
        Assert.Equal((0, 0, 255), At(shot, 568 - 90, 320));  // its blue background around it
        Assert.Equal((0, 0, 0), At(shot, 50, 50));
    }

    /// <summary>
    /// Puts a render texture on screen as a quad of 2 by 2 units. The corners run counter-clockwise
    /// from the bottom-left as x, y, z, u, v, with v = 0 at the bottom, so the picture stands
    /// upright.
    /// </summary>
    private sealed class TextureQuad : Renderer
    {
        public RenderTexture? Source;
        protected override void Submit(RenderPass pass)
        {
            var b = new DrawBatch { RenderTexture = Source };
            b.AddQuad(new(-1, -1, 0, 0, 0), new(1, -1, 0, 1, 0), new(1, 1, 0, 1, 1), new(-1, 1, 0, 0, 1));
            pass.Add(b);
        }
    }

    /// <summary>
    /// Draws one scene through the window backend and again through a host given no Backend, then
    /// compares the pictures. Scene is a local function so that both hosts build the same objects;
    /// the first host is disposed before the second is created.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_and_the_headless_picture_agree(bool orthographic)
    {
        void Scene()
        {
            var cam = Camera(new Color(0.2f, 0.3f, 0.4f, 1));
            cam.Orthographic = orthographic;
            Square(-2, -1, Solid(16, 250, 120, 10));
            // Rotated and partly transparent (alpha 160), with the next square behind it: that one
            // is created later, but its SortingOrder of -1 draws it first. Rotation, blending and
            // sorting all affect the result.
            Square(1.3f, 0.7f, Solid(16, 10, 200, 90, 160)).Transform.Rotation = Quaternion.Euler(30, 40, 10);
            Square(1.8f, 1.1f, Solid(16, 240, 240, 240)).SortingOrder = -1;
        }
        var gpu = WithHost(host => { Scene(); return Shot(host); });
        Texture2D cpu;
        using (var headless = new EngineHost(new EngineHostOptions { PersistentDataPath = DataDir }))
        {
            Scene();
            cpu = ScreenCapture.CaptureScreenshotAsTexture();
        }
        int differing = 0;
        // Samples a 10-pixel grid. A channel may be off by 3, and up to 20 points may differ more,
        // which leaves room for rounding and for edges that the two rasterisers cover differently.
        for (int y = 5; y < 640; y += 10)
            for (int x = 5; x < 1136; x += 10)
            {
                var a = gpu.GetPixel32(x, y);
                var b = cpu.GetPixel32(x, y);
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differing++;
            }
        Assert.True(differing <= 20, $"{differing} of 7258 sampled pixels differ between the window and the CPU picture");
    }

    /// <summary>Takes a picture from an end-of-frame wait, as a screen-capture routine does.</summary>
    private sealed class EndOfFrameGrabber : Behaviour
    {
        public Texture2D? Shot;
        protected override void Start() => StartRoutine(Grab());
        private System.Collections.IEnumerator Grab()
        {
            yield return new WaitForEndOfFrame();
            Shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [WindowFact]
    public void A_capture_at_the_end_of_the_frame_reads_the_drawn_frame()
    {
        var (shot, warnings) = WithHost(host =>
        {
            var logs = new List<string>();
            // The event is static and outlives this host, so the finally block has to take the
            // handler off, or it would go on collecting the messages of later tests.
            LogHandler h = (m, _, k) => { if (k == LogKind.Warning) logs.Add(m); };
            Debug.MessageLogged += h;
            try
            {
                Camera(new Color(0, 1, 0, 1));
                var grabber = new GameObject("grabber").AddComponent<EndOfFrameGrabber>();
                host.Step();
                host.Step();
                return (grabber.Shot, logs);
            }
            finally { Debug.MessageLogged -= h; }
        });
        Assert.NotNull(shot);
        Assert.Equal((0, 255, 0), At(shot!, 568, 320));
        Assert.DoesNotContain(warnings, w => w.Contains("outside the drawn frame"));
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_way_of_pacing_holds_the_target_rate(bool windowLibraryWait)
    {
        // Twelve full periods at 60 fps last 0.2 s; the bound checked at the end is (12 - 1.5) /
        // 60 = 0.175 s of real time.
        const int Fps = 60, Frames = 12;
        double seconds = WithHost(host =>
        {
            try
            {
                window.Raylib.PaceWithWindowLibrary = windowLibraryWait;
                host.Timing.TargetFrameRate = Fps;
                // One paced frame runs before the watch starts, so the switch of pacing is not
                // timed.
                host.Step();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < Frames; i++) host.Step();
                return watch.Elapsed.TotalSeconds;
            }
            finally
            {
                // The way of pacing is a setting of the shared backend, so it is put back even
                // when a step throws.
                window.Raylib.PaceWithWindowLibrary = false;
                host.Timing.TargetFrameRate = 0;
                host.Step();
            }
        });
        // Only a lower bound: a loaded machine may make frames late, never early. A little under
        // the full span allows for the first frame starting part-way into its period.
        Assert.True(seconds >= (Frames - 1.5) / Fps, $"{Frames} frames at {Fps} fps took {seconds:F3} s");
    }

    /// <summary>
    /// The new size is read only after three frames, as the window need not change at once. The
    /// default size is restored the same way, because other tests sample fixed pixel positions in
    /// this window.
    /// </summary>
    [WindowFact]
    public void Screen_resolution_requests_resize_the_window()
    {
        var sizes = WithHost(host =>
        {
            try
            {
                Screen.SetResolution(800, 600, false);
                for (int i = 0; i < 3; i++) host.Step();
                return (host.ScreenState.Width, host.ScreenState.Height);
            }
            finally
            {
                Screen.SetResolution(RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight, false);
                for (int i = 0; i < 3; i++) host.Step();
            }
        });
        Assert.Equal((800, 600), sizes);
    }

    [WindowFact]
    public void Without_a_sound_card_audio_is_silent_but_timed()
    {
        var (silent, playing, later) = WithHost(host =>
        {
            var s = new GameObject("speaker").AddComponent<AudioSource>();
            var samples = 300;
            var wav = new MemoryStream();
            // Builds a WAV in memory: PCM (1), one channel, 3000 samples a second, 16 bits. That
            // makes 6000 bytes a second, 600 data bytes and a RIFF size of 636; 300 samples last
            // 0.1 s. The u8 literals go out as raw bytes, without the length prefix BinaryWriter
            // gives a string.
            var w = new BinaryWriter(wav);
            w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(3000); w.Write(6000); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
            s.Clip = new AudioClip(wav.ToArray(), "beep", ".wav");
            s.Play();
            bool now = s.IsPlaying;
            for (int i = 0; i < 10; i++) host.Step();
            return (window.Raylib.Audio.IsSilent, now, s.IsPlaying);
        });
        Assert.True(playing);
        // The clip's end is checked only without a device; with one, ten unpaced steps may take
        // less real time than the clip.
        if (silent) Assert.False(later);   // 0.1 s clip, 10 frames of 1/30 s
    }

    // raylib's event kinds for played-back input (its automation event list).
    private const uint KeyUp = 1, KeyDown = 2, MouseButtonUp = 5, MouseButtonDown = 6, MousePosition = 7, MouseWheel = 8;

    /// <summary>Feeds one input event into raylib as if the window system had sent it.</summary>
    private static void Play(uint type, int a, int b = 0)
    {
        // MemoryMarshal.Read reinterprets these 24 bytes as raylib's event struct, so the order
        // and number of the ints must match its layout; a span shorter than the struct would make
        // Read throw.
        Span<int> raw = [0, (int)type, a, b, 0, 0];   // frame, type, four parameters
        Raylib_cs.Raylib.PlayAutomationEvent(System.Runtime.InteropServices.MemoryMarshal.Read<Raylib_cs.AutomationEvent>(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(raw)));
    }

    /// <summary>What a behaviour reads from the input in its update.</summary>
    private sealed class InputReader : Behaviour
    {
        /// <summary>
        /// One entry per Update, so in the test below index 0 is the idle frame, 1 the press and 2
        /// the release.
        /// </summary>
        public readonly List<(Vector3 Mouse, bool Down, bool Up, int Touches, TouchPhase? Phase, bool Back, bool BackUp, bool BackHeld, float Wheel)> Frames = new();

        protected override void Update() => Frames.Add((Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.TouchCount,
            Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null, Input.BackPressed, Input.GetKeyUp(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.MouseScrollDelta.Y));
    }

    [WindowFact]
    public void Live_window_input_reaches_the_engine_mouse_touch_keys_and_wheel()
    {
        var (frames, height) = WithHost(host =>
        {
            var reader = new GameObject("reader").AddComponent<InputReader>();
            host.Step();
            // Events are played between steps, so the next Step shows them together in one Update.
            Play(MousePosition, 100, 40);      // window pixels, top-left origin
            Play(MouseButtonDown, 0);
            Play(KeyDown, (int)Raylib_cs.KeyboardKey.Escape);
            Play(MouseWheel, 0, 2);
            host.Step();
            Play(MouseButtonUp, 0);
            Play(KeyUp, (int)Raylib_cs.KeyboardKey.Escape);
            host.Step();
            return (reader.Frames, host.ScreenState.Height);
        });
        Assert.Equal(3, frames.Count);
        var pressed = frames[1];
        Assert.Equal(new Vector3(100, height - 40, 0), pressed.Mouse);   // engine: bottom-left origin
        // The mouse press also appears as a touch in phase Began, and Escape as the Back press.
        // The wheel's movement lasts one frame: 2 here, 0 in the next.
        Assert.Equal((true, 1, TouchPhase.Began, true, true, 2f), (pressed.Down, pressed.Touches, pressed.Phase, pressed.Back, pressed.BackHeld, pressed.Wheel));
        var released = frames[2];
        Assert.Equal((true, TouchPhase.Ended, true, false, 0f), (released.Up, released.Phase, released.BackUp, released.BackHeld, released.Wheel));
    }

    /// <summary>
    /// Sends window-system input to the test window until it is heard. Windows of other test
    /// runs may open on the same virtual screen at any time, centred, taking the input focus, so
    /// the test window goes to the screen's top-left corner (which they leave free), takes the
    /// focus back, and each try starts with an empty record; up to five tries.
    /// </summary>
    private static void SendUntilHeard<T>(EngineHost host, List<T> record, Action<System.Numerics.Vector2> send, Func<bool> heard)
    {
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        // The move takes effect some time after the call, so the position is polled for up to 100
        // rounds of 10 ms. If the window never gets there the code goes on, and send is still
        // given its actual position.
        for (int i = 0; i < 100 && Raylib_cs.Raylib.GetWindowPosition() != System.Numerics.Vector2.Zero; i++)
        {
            Thread.Sleep(10);
            host.Step();
        }
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Raylib_cs.Raylib.SetWindowFocused();
            host.Step();
            // Cleared right before sending, so what an earlier try left behind cannot add up with
            // this one and satisfy heard too soon.
            record.Clear();
            send(Raylib_cs.Raylib.GetWindowPosition());
            // Up to 50 rounds of 10 ms per try. If the last try fails too, the method returns
            // normally and the caller's asserts on the record must report it.
            for (int i = 0; i < 50 && !heard(); i++)
            {
                Thread.Sleep(10);
                host.Step();
            }
            if (heard())
            {
                for (int i = 0; i < 5; i++) host.Step();   // anything still on its way joins the record
                return;
            }
        }
    }

    /// <summary>The mouse button changes the input state held in each frame.</summary>
    private sealed class ButtonEventReader : Behaviour
    {
        public readonly List<MouseButtonEvent[]> Frames = new();
        /// <summary>
        /// ToArray keeps this frame's events as a copy, independent of what later happens to the
        /// input state's own collection.
        /// </summary>
        protected override void Update() => Frames.Add(EngineHost.Current!.InputState.MouseButtonEvents.ToArray());
    }

    [WindowFact]
    public void Quick_clicks_from_the_window_system_all_arrive_in_order_even_inside_one_frame()
    {
        var (frames, height) = WithHost(host =>
        {
            var reader = new GameObject("reader").AddComponent<ButtonEventReader>();
            // Two clicks with no time between press and release: all four reach raylib in one poll.
            SendUntilHeard(host, reader.Frames, at => XTest.Pointer((int)at.X + 100, (int)at.Y + 40, true, false, true, false),
                () => reader.Frames.Sum(f => f.Length) >= 4);
            return (reader.Frames, host.ScreenState.Height);
        });
        // Flattening checks the order over the whole record, whichever frames the events fell
        // into. The pointer offset (100, 40) counts from the window's top-left corner, so y is
        // turned round to height - 40.
        var events = frames.SelectMany(f => f).ToArray();
        Assert.Equal(new[] { true, false, true, false }, events.Select(e => e.Pressed));
        Assert.All(events, e => Assert.Equal((0, new Vector2(100, height - 40)), (e.Button, e.Position)));
        Assert.Contains(frames, f => f.Length >= 2);   // press and release shared a frame
    }

    /// <summary>The keys and text the input state held in each frame.</summary>
    private sealed class KeyReader : Behaviour
    {
        public readonly List<(bool Down, bool Up, string Text)> Frames = new();
        protected override void Update() => Frames.Add((Input.GetKeyDown(KeyCode.Return), Input.GetKeyUp(KeyCode.Return), Input.InputString));
    }

    [WindowFact]
    public void Quick_key_taps_inside_one_frame_are_typed_and_give_both_edges()
    {
        var frames = WithHost(host =>
        {
            var reader = new GameObject("keys").AddComponent<KeyReader>();
            SendUntilHeard(host, reader.Frames, at =>
            {
                XTest.Pointer((int)at.X + 50, (int)at.Y + 50);
                // Return goes last and the wait ends on the newline it types, so the two
                // backspaces are expected in the record by then.
                XTest.Tap(XTest.BackSpace, XTest.BackSpace, XTest.Return);
            }, () => reader.Frames.Any(f => f.Text.Contains('\n')));
            return reader.Frames;
        });
        Assert.Equal("\b\b\n", string.Concat(frames.Select(f => f.Text)));
        // Single also fails if a newline turns up in two frames.
        var enter = frames.Single(f => f.Text.Contains('\n'));
        Assert.True(enter.Down && enter.Up, "Return pressed and released in one frame must show both edges");
    }
}
