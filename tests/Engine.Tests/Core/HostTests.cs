/*
 * Tests the host that runs frames, along with the services hanging off it: time, input, screen,
 * preferences, logging, quality and application events. The usual pattern is to set state through
 * t.Host, call t.Step, and read the result through static classes such as Time or Input, which
 * answer for the current host. Tests that need their own clock or backend first dispose t and then
 * build another host. Nested behaviours and backends record what they were asked to do and at
 * which phase.
 */
namespace Tavrin.Engine.Tests.Core;

public sealed class HostTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Headless_clock_advances_one_thirtieth_per_frame()
    {
        t.Step(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(1f / 30f, Time.DeltaTime, 5);
        // Three frames of 1/30 s make 0.1 s. Real time since startup gives the same figure, so it
        // follows the simulated clock and not the wall clock.
        Assert.Equal(0.1f, Time.Elapsed, 5);
        Assert.Equal(0.1f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(30, Time.TargetFrameRate);
    }

    /// <summary>
    /// Expected steps are frames / 30 * scale / step. One second at scale 0.5 with 0.02 s steps
    /// gives 0.5 / 0.02 = 25, and scale 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 30, 50)]
    [InlineData(0.5f, 0.02f, 30, 25)]
    [InlineData(0f, 0.02f, 30, 0)]
    [InlineData(1f, 0.1f, 30, 10)]
    public void Fixed_steps_follow_scaled_time(float scale, float step, int frames, int expectedSteps)
    {
        t.Host.Timing.TimeScale = scale;
        t.Host.Timing.FixedDeltaTime = step;
        var p = new GameObject("p").AddComponent<Probe>();
        // Removes what Probe logged on being added, so that only the stepped frames are counted.
        Probe.Journal.Clear();
        t.Step(frames);
        // One step fewer is accepted because rounding in the summed frame times can leave the last
        // step just short of due.
        Assert.InRange(Probe.Journal.Count(s => s == "FixedUpdate"), expectedSteps - 1, expectedSteps);
        Assert.Equal(scale, Time.DeltaTime / Time.UnscaledDeltaTime, 3);
    }

    [Fact]
    public void Manual_clock_gives_the_delta_the_test_chose_and_long_stalls_are_cut()
    {
        // Ends the default host before another takes its place. Dispose runs again after the test,
        // so TestHost has to tolerate a second call.
        t.Dispose();
        var clock = new ManualClock();
        using var h = new TestHost(clock: clock);
        clock.Advance(0.25);
        h.Step();
        Assert.Equal(0.25f, Time.DeltaTime, 5);
        // A stall of 5 s is over the limit, so the scaled delta is cut to 1/3 s while the unscaled
        // one keeps all 5. The 0.25 s above is below the limit and passes unchanged.
        clock.Advance(5);
        h.Step();
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
    }

    [Fact]
    public void Frame_phases_run_in_order()
    {
        var phases = new List<FramePhase>();
        // The backend is needed to build the host but also reads the host's phase, so it starts
        // with the old host and is pointed at the new one below, before the first step.
        var b = new RecordingBackend(phases, t.Host);
        t.Dispose();
        using var host = new EngineHost(new EngineHostOptions { Backend = b, Clock = new FixedStepClock(), PersistentDataPath = t.PersistentPath });
        b.Host = host;
        var rec = new GameObject("r").AddComponent<PhaseRecorder>();
        rec.Phases = phases;
        // A warm-up frame: Start launches the two routines in it, and their first records would
        // not show the normal order. Clearing the list leaves just the second frame to compare.
        host.Step();
        phases.Clear();
        host.Step();
        // Several callbacks can record the same phase; Distinct keeps the first of each in order
        // of appearance.
        Assert.Equal(new[] { FramePhase.Input, FramePhase.FixedUpdate, FramePhase.Update, FramePhase.Routines, FramePhase.LateUpdate, FramePhase.Draw, FramePhase.EndOfFrame, FramePhase.Destroy }, phases.Distinct());
    }

    /// <summary>
    /// Reports the current phase from each kind of callback a behaviour can have. Input and Draw
    /// are added by RecordingBackend to the same list, so the order across both is kept.
    /// </summary>
    private sealed class PhaseRecorder : Behaviour
    {
        public List<FramePhase> Phases = new();
        private System.Collections.IEnumerator R()
        {
            // Records before yielding, so the first entry comes from inside Start; later ones come
            // when the host resumes routines.
            while (true) { Phases.Add(EngineHost.Current!.Phase); yield return null; }
        }
        private System.Collections.IEnumerator E()
        {
            // Waits before recording, so its entries come from the end-of-frame phase from the
            // start.
            while (true) { yield return new WaitForEndOfFrame(); Phases.Add(EngineHost.Current!.Phase); }
        }
        protected override void Start() { StartRoutine(R()); StartRoutine(E()); }
        protected override void FixedUpdate() => Phases.Add(EngineHost.Current!.Phase);
        protected override void Update()
        {
            Phases.Add(EngineHost.Current!.Phase);
            // A throwaway object per update, destroyed at once, so that the frame has something to
            // destroy and its OnDestroy can record that phase.
            var doomed = new GameObject("doomed").AddComponent<Doomed>();
            doomed.Phases = Phases;
            EngineObject.Destroy(doomed.GameObject);
        }
        protected override void LateUpdate() => Phases.Add(EngineHost.Current!.Phase);

        private sealed class Doomed : Behaviour
        {
            public List<FramePhase>? Phases;
            protected override void OnDestroy() => Phases?.Add(EngineHost.Current!.Phase);
        }
    }

    private sealed class RecordingBackend : IEngineBackend
    {
        private readonly List<FramePhase> phases;
        public EngineHost Host;
        public RecordingBackend(List<FramePhase> phases, EngineHost host) { this.phases = phases; Host = host; }
        public ScreenInfo ScreenInfo => new(800, 600, 120f);
        /// <summary>
        /// BeginFrame is not handed the host, unlike Render, so the phase is read from the Host
        /// field. Returning true keeps the run going.
        /// </summary>
        public bool BeginFrame(InputState input) { phases.Add(Host.Phase); return true; }
        public void Render(EngineHost host) => phases.Add(host.Phase);
        public void EndFrame() { }
        public void Shutdown() { }
    }

    [Fact]
    public void Backend_closing_the_window_ends_the_run_with_quit_calls()
    {
        t.Dispose();
        var backend = new ClosingBackend { FramesOpen = 3 };
        using var host = new EngineHost(new EngineHostOptions { Backend = backend, Clock = new FixedStepClock(), PersistentDataPath = t.PersistentPath });
        var q = new GameObject("q").AddComponent<AppProbe>();
        int quitting = 0;
        host.ApplicationState.Quitting += () => quitting++;
        // Three frames find the window open and the fourth finds it closed. That one is counted
        // too, so Run returns 4, well before its limit of 100.
        Assert.Equal(4, host.Run(100));
        Assert.False(host.IsRunning);
        Assert.Equal(new[] { "quit" }, q.Calls);
        Assert.Equal(1, quitting);
        // The size comes from the backend's ScreenInfo, not from the 1136 by 640 of the headless
        // default.
        Assert.Equal(800, Screen.Width);
        // Disposed by hand so that the effects can be asserted; the using disposes it a second
        // time at the end.
        host.Dispose();
        Assert.True(backend.ShutDown);
        Assert.Null(EngineHost.Current);
    }

    private sealed class ClosingBackend : IEngineBackend
    {
        public int FramesOpen;
        public bool ShutDown;
        public ScreenInfo ScreenInfo => new(800, 600, 120f);
        /// <summary>
        /// Tests the value before lowering it: 3, 2 and 1 give true, then 0 gives false on the
        /// fourth call.
        /// </summary>
        public bool BeginFrame(InputState input) => FramesOpen-- > 0;
        public void Render(EngineHost host) { }
        public void EndFrame() { }
        public void Shutdown() => ShutDown = true;
    }

    public sealed class AppProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);
        protected override void OnApplicationFocus(bool focused) => Calls.Add("focus:" + focused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Pause_focus_and_quit_reach_behaviours_and_events()
    {
        var a = new GameObject("a").AddComponent<AppProbe>();
        var events = new List<string>();
        Application.PauseChanged += p => events.Add("pause:" + p);
        Application.FocusChanged += f => events.Add("focus:" + f);
        t.Host.SetPaused(true);
        t.Host.SetPaused(true);   // no change: no call
        t.Host.SetFocused(false);
        t.Host.SetPaused(false);
        Application.Quit();
        // After Quit, Step returns false, which tells a caller's loop to end.
        Assert.False(t.Host.Step());
        Assert.Equal(new[] { "pause:True", "focus:False", "pause:False", "quit" }, a.Calls);
        Assert.Equal(new[] { "pause:True", "focus:False", "pause:False" }, events);
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void Application_paths_and_platform()
    {
        Assert.Equal(Path.GetFullPath(t.PersistentPath), Application.PersistentDataPath);
        Assert.Equal(Path.Combine(Application.DataPath, "StreamingAssets"), Application.StreamingAssetsPath);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.True(Application.RunInBackground);
        Assert.Equal(1136, Screen.Width);
        Assert.Equal(640, Screen.Height);
        Assert.Equal(96f, Screen.Dpi);
        Screen.SleepTimeout = ScreenState.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
        // Takes effect at once, without a frame, and the third argument sets full screen.
        Screen.SetResolution(800, 480, true);
        Assert.Equal(800, Screen.Width);
        Assert.True(Screen.FullScreen);
    }

    [Fact]
    public void Preferences_persist_across_host_instances_by_type()
    {
        Preferences.SetInt("coins", 42);
        Preferences.SetFloat("volume", 0.5f);
        // Quotes and a non-ASCII character check that the text is escaped and encoded correctly on
        // its way through the file.
        Preferences.SetString("name", "Ann \"A\" ✓");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        // Nothing here asks for a save, so the values must be on disk by the time the host is
        // disposed. The second host opens the same path to read them back.
        t.Host.Dispose();
        using var again = new TestHost(t.PersistentPath);
        Assert.Equal(42, Preferences.GetInt("coins"));
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        Assert.Equal("Ann \"A\" ✓", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(-1, Preferences.GetInt("name", -1));   // a string is not an int
        Assert.Equal("d", Preferences.GetString("missing", "d"));
    }

    [Fact]
    public void Unreadable_preferences_file_is_kept_aside_and_reported()
    {
        string dir = t.PersistentPath;
        Directory.CreateDirectory(dir);
        // Deliberately broken JSON. The store must come up empty, leave a copy with .bad added to
        // the name, and log one error, all without throwing.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{ not json");
        var store = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Assert.False(store.HasKey("x"));
        Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".bad")));
        Assert.Single(t.Errors);
    }

    [Theory]
    [InlineData(LogKind.Log)]
    [InlineData(LogKind.Warning)]
    [InlineData(LogKind.Error)]
    [InlineData(LogKind.Exception)]
    public void Log_messages_reach_subscribers_with_their_kind(LogKind kind)
    {
        switch (kind)
        {
            case LogKind.Log: Debug.Log("hello"); break;
            case LogKind.Warning: Debug.LogWarning("hello"); break;
            case LogKind.Error: Debug.LogError("hello"); break;
            case LogKind.Exception: Debug.LogException(new InvalidOperationException("hello")); break;
        }
        // Single both checks that there is exactly one message and returns it. The text is matched
        // with Contains because an exception's message may be wrapped in more.
        var (k, m) = Assert.Single(t.Logs);
        Assert.Equal(kind, k);
        Assert.Contains("hello", m);
    }

    [Fact]
    public void A_throwing_log_subscriber_does_not_break_logging()
    {
        LogHandler bad = (_, _, _) => throw new InvalidOperationException();
        Debug.MessageLogged += bad;
        try { Debug.Log("still fine"); }
        finally { Debug.MessageLogged -= bad; }
        // Exactly one entry: the message got through, and the subscriber's own exception was not
        // logged as a second one.
        Assert.Single(t.Logs);
    }

    [Fact]
    public void Mouse_stands_in_for_one_touch_and_key_edges_last_one_frame()
    {
        var input = t.Host.InputState;
        var phases = new List<TouchPhase?>();
        var downs = new List<bool>();
        // Samples input once at the start of each frame, so the lists below have one entry per
        // step, with null for no touch.
        t.Host.FrameStarted += () => { phases.Add(Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null); downs.Add(Input.GetKeyDown(KeyCode.Escape)); };
        input.MousePosition = new Vector2(10, 10);
        input.SetMouseButton(0, true);
        input.SetKey(KeyCode.Escape, true);
        t.Step();
        t.Step();
        input.MousePosition = new Vector2(20, 10);
        t.Step();
        // After the release the touch is still reported for one frame as Ended, and is gone in the
        // fifth.
        input.SetMouseButton(0, false);
        t.Step();
        t.Step();
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
        Assert.Equal(new[] { true, false, false, false, false }, downs);
        // GetKeyDown was true in the first frame only, but the key was never released, so GetKey
        // still holds.
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal(Vector3.Zero, Input.Acceleration);
    }

    [Fact]
    public void Only_one_host_is_current()
    {
        var first = t.Host;
        using var second = new EngineHost(new EngineHostOptions { PersistentDataPath = t.PersistentPath });
        Assert.Same(second, EngineHost.Current);
        // Creating a host makes it current, and so does stepping one, so the static classes follow
        // whichever host ran last.
        first.Step();
        Assert.Same(first, EngineHost.Current);
    }

    [Fact]
    public void Disposing_the_host_destroys_what_is_left()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        Probe.Journal.Clear();
        // Dispose itself runs the callbacks, with no further frame, and disables before it
        // destroys.
        t.Host.Dispose();
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Probe.Journal);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void Quality_levels_switch_by_index_and_clamp()
    {
        var q = t.Host.QualityState;
        q.SetNames(new[] { "Hall", "DGSLowQuality" });
        var changes = new List<int>();
        q.LevelChanged += (l, _) => changes.Add(l);
        // With two names set, the level starts at the last, index 1. The later request for 9 is
        // clamped to 1, so the changes are 0 and then 1.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetQualityLevel(9);
        Assert.Equal(new[] { 0, 1 }, changes);
        Assert.Equal("DGSLowQuality", q.LevelName);
    }

    [Fact]
    public void Find_objects_of_type_walks_all_scenes()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var off = new GameObject("off");
        var b = off.AddComponent<Probe>();
        off.SetActive(false);
        // Without the flag, components on inactive objects are left out; passing true brings b
        // back.
        Assert.Equal(new[] { a }, EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(new[] { a, b }, EngineObject.FindObjectsOfType<Probe>(true));
    }

    [Fact]
    public void Single_touch_mode_reports_only_the_first_injected_touch()
    {
        Input.MultiTouchEnabled = false;
        // Starts at -1 so that the test fails if FrameStarted never fires.
        int count = -1;
        t.Host.FrameStarted += () => count = Input.TouchCount;
        t.Host.InputState.InjectTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began });
        t.Host.InputState.InjectTouch(new Touch { FingerId = 1, Phase = TouchPhase.Began });
        t.Step();
        Assert.Equal(1, count);
    }

    [Fact]
    public void Main_thread_log_event_skips_messages_from_other_threads()
    {
        var got = new List<string>();
        // The lock matters if filtering ever breaks: the handler would then run on the worker
        // thread as well.
        LogHandler h = (m, _, _) => { lock (got) got.Add(m); };
        Debug.MainThreadMessageLogged += h;
        try
        {
            Debug.Log("main");
            var worker = new Thread(() => Debug.Log("worker"));
            worker.Start();
            // Waits for the worker, so its message has been logged before the lists are compared.
            worker.Join();
        }
        finally { Debug.MainThreadMessageLogged -= h; }
        Assert.Equal(new[] { "main" }, got);
        // The ordinary log has both messages, which shows the worker's was filtered from one event
        // and not lost.
        Assert.Equal(2, t.Logs.Count);
    }

    [Fact]
    public void System_facts_and_safe_area_have_desktop_defaults()
    {
        Assert.Matches("^[0-9a-f]{40}$", SystemInfo.DeviceUniqueIdentifier);
        // Two reads must agree, so the identifier can't be generated afresh on each call.
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, SystemInfo.DeviceUniqueIdentifier);
        Assert.True(SystemInfo.ProcessorCount > 0);
        Assert.Equal(DeviceType.Desktop, SystemInfo.DeviceType);
        Assert.Equal(new Rect(0, 0, 1136, 640), Screen.SafeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
    }

    public sealed class Reenter : Behaviour
    {
        /// <summary>
        /// Calls Step while the outer Step is still running this update.
        /// </summary>
        protected override void Update() => EngineHost.Current!.Step();
    }

    [Fact]
    public void Stepping_from_inside_a_frame_is_refused_and_the_frame_goes_on()
    {
        new GameObject("x").AddComponent<Reenter>();
        // The nested call ends in a logged error, while the outer frame completes and returns
        // true. The second Step checks that the host is not left believing it is still inside a
        // frame.
        Assert.True(t.Host.Step());
        Assert.Contains(t.Errors, e => e.Contains("inside a frame"));
        Assert.True(t.Host.Step());
    }
}
