/*
 * Runs the tween components frame by frame and checks where they are after a counted number of
 * steps. Most tests go through Make, which configures a component while its object is inactive, so
 * that enabling starts it with the final settings. Speed is a rate: a pass lasts 1 / Speed
 * seconds, or 30 / Speed frames. With no delay the first step shows the pass at time 0, which is
 * why many step counts are one more than the pass length.
 */
using Ostrel;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>The self-running UI tween components on the host's frames (1/30 s each).</summary>
[Collection(HostCollection.Name)]
public sealed class UITweenComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// host.
    /// </summary>
    private readonly HostHarness h = new(buildScene: false);

    public void Dispose() => h.Dispose();

    private static GameObject Ui(string name) => new(name, typeof(RectTransform));

    /// <summary>The component set up on an inactive object, then enabled (as a template would bring it).</summary>
    private static T Make<T>(GameObject go, Action<T> setup) where T : Component
    {
        // On an active object, adding the component would enable it before setup had run, and a
        // delay set there would come too late for the pass already requested.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_default_once_tween_starts_one_second_after_enabling_and_runs_two_seconds_along_the_s_curve()
    {
        var go = Ui("Mover");
        var tween = go.AddComponent<UITweenPosition>();
        tween.tagetPosition = new Vector3(100, 0, 0);
        // The default delay of 1 s is 30 frames, so 29 must leave the object untouched.
        h.Steps(29);
        Assert.False(tween.isplay);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        h.Steps(1);   // ResetStart runs at 1 s
        Assert.True(tween.isplay);
        h.Steps(30);  // one second into the pass: half way along the S curve
        Assert.Equal(50f, go.Transform.LocalPosition.X, 0);
        h.Steps(15);
        // 45 of 60 frames is 0.75 of the pass, where the S curve gives 0.84375, so x is about 84.
        Assert.Equal(100f * AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.75f), go.Transform.LocalPosition.X, 0);
        h.Steps(20);
        Assert.False(tween.isplay);
        Assert.Equal(100f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void The_scale_tween_pops_in_from_zero_and_loops_restart_at_the_last_key()
    {
        var go = Ui("Pop");
        go.Transform.LocalScale = new Vector3(5, 5, 5);
        var tween = Make<UITweenScale>(go, t => { t.TargetObj = go.Transform; t.tagetScale = new Vector3(2, 2, 2); t.delay = 0f; t.Speed = 1f; t.playType = TweenType.loop; });
        h.Steps(2);
        Assert.True(go.Transform.LocalScale.X < 0.1f);
        // Step 31 is one second into the pass. A loop shows the start again there, so the scale is
        // near 0 and not 2.
        h.Steps(29);
        Assert.True(go.Transform.LocalScale.X < 0.1f, "the loop started over after reaching the last key");
        Assert.True(tween.isplay);
    }

    [Fact]
    public void Alpha_starts_from_the_begin_value_drops_to_about_zero_and_rises_to_the_target()
    {
        var go = Ui("Fade");
        var group = go.AddComponent<CanvasGroup>();
        var tween = Make<UITweenAlpha>(go, t => { t.beginAlpha = 0.2f; t.targetAlpha = 1f; t.delay = 0f; t.speed = 1f; });
        h.Steps(1);
        // beginAlpha shows for one frame only. The curve itself rises from 0, which explains the
        // drop in the next frame.
        Assert.Equal(0.2f, group.Alpha, 4);
        h.Steps(1);
        Assert.True(group.Alpha < 0.05f);
        h.Steps(30);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.False(tween.isplay);
    }

    [Fact]
    public void A_position_that_needs_back_goes_on_to_the_back_position_without_delay()
    {
        var go = Ui("Back");
        var tween = Make<UITweenPosition>(go, t => { t.tagetPosition = new Vector3(10, 0, 0); t.BackPosition = new Vector3(0, 20, 0); t.needBack = true; t.delay = 0f; t.Speed = 2f; });
        // At Speed 2 a pass lasts 15 frames, and step 16 shows its end. The way back then blends
        // both axes, x from 10 to 0 and y from 0 to 20.
        h.Steps(16);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        h.Steps(1);
        Assert.True(go.Transform.LocalPosition.Y > 0f, "the way back starts in the next frame");
        h.Steps(15);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 2);
        Assert.Equal(20f, go.Transform.LocalPosition.Y, 2);
        h.Steps(40);
        Assert.Equal(20f, go.Transform.LocalPosition.Y, 2);   // further passes run from the back position to itself
        Assert.True(tween.isplay);
    }

    [Fact]
    public void Ping_pong_by_time_counts_scaled_time_so_a_frozen_clock_never_ends_it()
    {
        var go = Ui("Swing");
        var tween = Make<UITweenPosition>(go, t => { t.tagetPosition = new Vector3(10, 0, 0); t.playType = TweenType.pingPangByTime; t.pingPangTime = 0.5f; t.delay = 0f; t.Speed = 4f; });
        h.Steps(1);
        Time.TimeScale = 0f;
        try
        {
            h.Steps(60);
            Assert.True(tween.isplay);
        }
        finally { Time.TimeScale = 1f; }
        // The 60 frozen frames added nothing to the 0.5 s, so about 16 more at normal speed are
        // needed to end it, back at the start position.
        h.Steps(16);
        Assert.False(tween.isplay);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    /// <summary>
    /// Angles blend as plain numbers: half way from 350 to 10 is 180. A shortest-path blend would
    /// pass through 0.
    /// </summary>
    [Fact]
    public void Rotation_blends_each_angle_so_350_to_10_turns_back_through_180()
    {
        var go = Ui("Dial");
        go.Transform.EulerAngles = new Vector3(0, 0, 350);
        var tween = Make<UITweenRotation>(go, t => { t.tagetRotation = new Vector3(0, 0, 10); t.delay = 0f; t.Speed = 1f; t.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f); });
        h.Steps(16);
        Assert.Equal(180f, go.Transform.EulerAngles.Z, 0);
    }

    [Fact]
    public void A_curve_without_keys_is_an_error_at_the_first_step()
    {
        var logged = new List<string>();
        // The list is locked because log messages may arrive from another thread.
        void OnLog(string m, string st, LogKind k) { lock (logged) logged.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            var go = Ui("Keyless");
            Make<UITweenPosition>(go, t => { t.delay = 0f; t.curve = new AnimationCurve(); t.tagetPosition = new Vector3(5, 0, 0); });
            // Without keys the pass has no end time, so the step logs an error and leaves the
            // position alone.
            h.Steps(3);
            Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
            Assert.Contains(logged, m => m.Contains("a key of the curve is missing"));
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Fact]
    public void A_scale_tween_without_its_target_does_not_run()
    {
        var go = Ui("NoTarget");
        var tween = Make<UITweenScale>(go, t => { t.delay = 0f; });
        h.Steps(3);
        Assert.False(tween.isplay);
    }

    [Fact]
    public void Scripts_play_the_rotation_backwards_and_flip_its_direction()
    {
        // StartedHall brings its own host, so the one made for this instance is closed first.
        // xUnit disposes the instance again after the test, so a second Dispose on the harness has
        // to be harmless.
        h.Dispose();
        using var hall = HostHarness.StartedHall(out var lua);
        var go = Ui("Wheel");
        var tween = Make<UITweenRotation>(go, t => { t.tagetRotation = new Vector3(0, 0, 90); t.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f); t.delay = 0.5f; });
        tween.CancelInvoke();   // not the pass its enabling asked for: the script's
        lua["r"] = tween;
        lua.DoString("r.Speed = 1 r:Play(false)");
        // The 0.5 s delay takes 15 frames. Played backwards, the pass starts at the target of 90
        // and is half way, at 45, after 15 more.
        hall.Steps(15);
        Assert.True(tween.isplay);
        Assert.Equal(90f, go.Transform.EulerAngles.Z, 0);
        hall.Steps(15);
        Assert.Equal(45f, go.Transform.EulerAngles.Z, 0);
        lua.DoString("r:ChangeRotationDirection(true)");
        // Flipping the direction negates the target angle.
        Assert.Equal(-90f, tween.tagetRotation.Z);
        Assert.Equal(0.5, lua.DoString("return r.delay")[0]);
    }
}
