/*
 * Covers the DoTween wrapper that scripts use: factories, chained settings, callbacks, sequences
 * and controls, plus direct use of the tween engine through typed delegates. Lua globals carry
 * objects in and results out, and the wrapper's current and tweener members let a test inspect the
 * engine tween behind a script value. Time moves only through h.Steps, so 0.1 s takes three frames
 * and most tests step at least one extra to get past the end. The shared TweenManager is reset
 * before the hall starts and again after it is disposed, which keeps tweens from crossing between
 * tests.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;
using Tavrin.Tween;

namespace Tavrin.Client.Tests.Ui;

/// <summary>The scripts' tween wrapper, driven from Lua through the real state and the host's frames (1/30 s).</summary>
[Collection(HostCollection.Name)]
public sealed class DoTweenLuaTests : IDisposable
{
    private readonly HostHarness h;
    private readonly LuaState lua;

    public DoTweenLuaTests()
    {
        TweenManager.Default.Reset();
        h = HostHarness.StartedHall(out lua);
    }

    public void Dispose()
    {
        h.Dispose();
        TweenManager.Default.Reset();
    }

    /// <summary>
    /// Creates an object with a RectTransform; parenting leaves its local values untouched.
    /// </summary>
    private static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since tweened vectors rarely land on exact
    /// floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads a Lua array from index 1 up to its length. Numbers arrive as boxed doubles, so an
    /// entry of another type fails at the cast.
    /// </summary>
    private double[] Numbers(string table)
    {
        var t = (LuaTable)lua[table]!;
        return Enumerable.Range(1, t.Length).Select(i => (double)t[i]!).ToArray();
    }

    [Fact]
    public void The_wrapper_and_the_tween_engine_are_registered_under_their_script_names()
    {
        Assert.Equal("table", lua.DoString("return type(DoTween)")[0]);
        Assert.Equal("nil", lua.DoString("return type(Tavrin_DoTween)")[0]);
        Assert.Equal("table", lua.DoString("return type(ActionManager)")[0]);
        Assert.Equal("table", lua.DoString("return type(HallCoinEffect)")[0]);
        // There is no constructor for scripts; wrappers come only from the factory functions such
        // as DoTween.To and DoTween.Sequence.
        Assert.Null(lua.DoString("return DoTween.New")[0]);
        Assert.Equal(6.0, lua.DoString("return Tween.Ease.OutQuad")[0]);
        Assert.Equal(1.0, lua.DoString("return Tween.LoopType.Yoyo")[0]);
        foreach (var ctor in new[] { "TweenCallback", "TweenCallback_int", "TweenGetter_float", "TweenSetter_Vector3", "TweenGetter_Color", "EaseFunction" })
            Assert.Equal("function", lua.DoString($"return type(Tween.{ctor})")[0]);
    }

    [Fact]
    public void Scripts_reach_the_engine_itself_through_the_typed_getter_setter_and_callback_constructors()
    {
        // The engine needs a getter and a setter of the matching value type, so the Lua functions
        // are wrapped by a constructor for float or for Vector3. The tween then reads and writes
        // the Lua globals x and v3 through them.
        lua.DoString(@"
            x, v3, done = 0, Vector3.New(0, 0, 0), 0
            local t = Tween.Tweens.To(Tween.TweenGetter_float(function() return x end), Tween.TweenSetter_float(function(v) x = v end), 10, 0.1)
            t:SetEase(Tween.Ease.Linear)
            t:OnComplete(Tween.TweenCallback(function() done = done + 1 end))
            Tween.Tweens.To(Tween.TweenGetter_Vector3(function() return v3 end), Tween.TweenSetter_Vector3(function(v) v3 = v end), Vector3.New(1, 2, 3), 0.1)
            seq = Tween.Tweens.Sequence()");
        h.Steps(4);
        Assert.Equal(10.0, (double)lua["x"]!, 4);
        Assert.Equal(1.0, lua["done"]);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), (Vector3)lua["v3"]!) < 1e-4f);
        Assert.IsType<Sequence>(lua["seq"]);
    }

    [Fact]
    public void To_reports_each_changed_value_once_in_order_and_never_the_start_value()
    {
        // Going from 0 to 3 in 0.2 s moves about 0.5 per frame, yet the function sees only the
        // whole steps 1, 2 and 3. It is called on a change of the reported value, which is why the
        // start value 0 is missing and the tween from 5 to 5 stays silent.
        lua.DoString("seen = {} same = 0 DoTween.To(nil, 0, 3, 0.2, function(v) seen[#seen + 1] = v end) " +
                     "DoTween.To(nil, 5, 5, 0.1, function(v) same = same + 1 end)");
        h.Steps(10);
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, Numbers("seen"));
        Assert.Equal(0.0, lua["same"]);
    }

    [Fact]
    public void FadeTo_with_duration_0_lands_on_the_scaled_opacity_on_the_next_frame()
    {
        var go = Ui("Img");
        var image = go.AddComponent<Image>();
        lua["t"] = go.Transform;
        lua.DoString("w = DoTween.FadeTo(t, 128, 0)");
        var w = (Tavrin_DoTween)lua["w"]!;
        // A duration of 0 still gets DurationOffset, so the tween finishes on a later frame and
        // not within the call that creates it.
        Assert.Equal(Tavrin_DoTween.DurationOffset, w.current.Duration);
        Assert.Equal(Tavrin.Tween.Ease.Linear, w.current.Ease);
        h.Steps(1);
        Assert.Equal(128f / 255f, image.Color.A, 5);
    }

    [Fact]
    public void A_fade_without_a_graphic_is_a_timer_whose_callbacks_get_the_wrapper()
    {
        var go = Ui("Empty");
        lua["t"] = go.Transform;
        lua.DoString("done = 0 w = DoTween.FadeTo(t, 0, 0.5):OnComplete(function(self) done = done + 1 same = rawequal(self, w) end)");
        // 15 frames are exactly 0.5 s, but the offset puts the end slightly later, so completion
        // falls on frame 16.
        h.Steps(15);
        Assert.Equal(0.0, lua["done"]);
        h.Steps(1);
        Assert.Equal(1.0, lua["done"]);
        // The script compares with rawequal, so the callback must receive the very same wrapper
        // object and not a new one around the same tween.
        Assert.Equal(true, lua["same"]);
    }

    [Fact]
    public void Loop_on_a_sequence_keeps_the_default_type_and_on_a_tween_sets_it()
    {
        var a = Ui("A");
        var b = Ui("B");
        lua["a"] = a.Transform;
        lua["b"] = b.Transform;
        // Both get Loop(3, 1), where 1 means Yoyo. The sequence takes over only the count and
        // stays on Restart, while the plain tween takes both.
        lua.DoString("s = DoTween.Sequence():Append(DoTween.LocalMoveTo(a, Vector3.New(30, 0, 0), 0.5)):Loop(3, 1) " +
                     "y = DoTween.LocalMoveTo(b, Vector3.New(30, 0, 0), 0.5):Loop(3, 1)");
        var s = (Tavrin_DoTween)lua["s"]!;
        Assert.Equal(LoopType.Restart, s.current.LoopType);
        Assert.Equal(3, s.current.Loops);
        Assert.Equal(Tavrin.Tween.Ease.Linear, s.current.Ease);
        // About 0.167 s into the second lap, a third of the way: the restarted object is near 30 /
        // 3 = 10, the returning one near 30 - 10 = 20.
        h.Steps(20);   // 0.667 s: the second loop
        Assert.InRange(a.Transform.LocalPosition.X, 8f, 12f);    // restarted, going out again
        Assert.InRange(b.Transform.LocalPosition.X, 18f, 22f);   // coming back
        var e = Assert.Throws<LuaException>(() => lua.DoString("s:Loop()"));
        Assert.Contains("invalid arguments to method: Tavrin_DoTween.Loop", e.Message);
        // Loop accepts one or two arguments here; none or three are rejected with an error and not
        // ignored.
        Assert.Throws<LuaException>(() => lua.DoString("s:Loop(1, 2, 3)"));
    }

    [Fact]
    public void Ease_changes_a_factory_tween_from_linear_and_shakes_get_no_offset()
    {
        var go = Ui("Shaker");
        lua["t"] = go.Transform;
        // Strength may be a number or a Vector3, and the overload is chosen by the type of the Lua
        // value; a string matches neither. The shake with duration 0 keeps exactly 0, unlike the
        // fades.
        lua.DoString("m = DoTween.LocalMoveTo(t, Vector3.New(10, 0, 0), 1):Ease(8) " +
                     "z = DoTween.ShakePosition(t, 0, 5, 10, 90, false) v = DoTween.ShakePosition(t, 0.5, Vector3.New(1, 2, 0), 10, 90, true)");
        Assert.Equal(Tavrin.Tween.Ease.InCubic, ((Tavrin_DoTween)lua["m"]!).current.Ease);
        Assert.Equal(0f, ((Tavrin_DoTween)lua["z"]!).current.Duration);
        var shake = (VibrationTweener)((Tavrin_DoTween)lua["v"]!).tweener!;
        Assert.Equal(new Vector3(1, 2, 0), shake.Strength);
        Assert.True(shake.Snapping);
        var e = Assert.Throws<LuaException>(() => lua.DoString("DoTween.ShakePosition(t, 1, 'hard', 10, 90, false)"));
        Assert.Contains("invalid arguments to method: Tavrin_DoTween.ShakePosition", e.Message);
    }

    [Fact]
    public void FadeToAll_fades_the_subtree_at_start_and_a_later_OnStart_replaces_that()
    {
        var root = Ui("Root");
        var own = root.AddComponent<Image>();
        var child = Ui("Child", root.Transform).AddComponent<Image>();
        var other = Ui("Other");
        other.AddComponent<Image>();
        var otherChild = Ui("OtherChild", other.Transform).AddComponent<Image>();
        lua["r"] = root.Transform;
        lua["o"] = other.Transform;
        // FadeToAll starts the fade of the children from its own start callback. Setting OnStart
        // on the result replaces that callback, so under "Other" the script's function runs and
        // the child keeps alpha 1.
        lua.DoString("started = false DoTween.FadeToAll(r, 0, 0.2) DoTween.FadeToAll(o, 0, 0.2):OnStart(function() started = true end)");
        h.Steps(8);
        // Children fade through their CanvasRenderer, whereas the root object fades through its
        // Image colour, so the two are read from different places.
        Assert.Equal(0f, child.CanvasRenderer.GetAlpha(), 3);
        Assert.Equal(0f, own.Color.A, 3);
        Assert.Equal(1f, otherChild.CanvasRenderer.GetAlpha(), 3);
        Assert.Equal(true, lua["started"]);
    }

    [Fact]
    public void ColorTo_divides_every_channel_and_FadeParticleColor_needs_a_renderer()
    {
        var go = Ui("Tint");
        var image = go.AddComponent<Image>();
        lua["t"] = go.Transform;
        // Channels are given from 0 to 255 and divided on the way in: 51 / 255 = 0.2.
        lua.DoString("DoTween.ColorTo(t, Color.New(255, 0, 51, 255), 0.1)");
        h.Steps(4);
        Assert.Equal(1f, image.Color.R, 5);
        Assert.Equal(0f, image.Color.G, 5);
        Assert.Equal(0.2f, image.Color.B, 5);
        Assert.Equal(1f, image.Color.A, 5);
        var e = Assert.Throws<LuaException>(() => lua.DoString("DoTween.FadeParticleColor(t, Color.New(255, 255, 255, 0), 0.1)"));
        Assert.Contains("no renderer", e.Message);
        var fx = new GameObject("Fx");
        var renderer = fx.AddComponent<SpriteRenderer>();
        // The particle fade writes the material's "_TintColor", so the test uses a shader that has
        // this property.
        renderer.SharedMaterial = new Material("Particles/Additive");
        lua["fx"] = fx.Transform;
        lua.DoString("DoTween.FadeParticleColor(fx, Color.New(255, 255, 255, 0), 0.1)");
        h.Steps(4);
        Assert.Equal(0f, renderer.Material.GetColor("_TintColor").A, 4);
    }

    [Fact]
    public void Callbacks_can_chain_on_the_wrapper_kill_tweens_and_start_new_ones()
    {
        var a = Ui("A");
        var b = Ui("B");
        lua["a"] = a.Transform;
        lua["b"] = b.Transform;
        // Completion runs before the automatic kill, giving "complete" then "kill". The scale
        // tween is started inside the completion callback, so its own entry comes last.
        lua.DoString(@"
            log = {}
            other = DoTween.LocalMoveTo(b, Vector3.New(100, 0, 0), 1)
            DoTween.LocalMoveTo(a, Vector3.New(10, 0, 0), 0.1)
              :OnStart(function(w) log[#log + 1] = 'start' end)
              :OnComplete(function(w)
                  log[#log + 1] = 'complete'
                  other:Kill(false)
                  DoTween.ScaleTo(a, Vector3.New(2, 2, 2), 0.1):OnComplete(function() log[#log + 1] = 'scaled' end)
              end)
              :OnKill(function() log[#log + 1] = 'kill' end)");
        h.Steps(12);
        var log = (LuaTable)lua["log"]!;
        Assert.Equal(new object[] { "start", "complete", "kill", "scaled" }, Enumerable.Range(1, log.Length).Select(i => log[i]).ToArray());
        Near(new Vector3(2, 2, 2), a.Transform.LocalScale);
        // The first tween ends after about four frames, when "other" has covered roughly 4/30 of
        // 100, about 13 units. Had the kill failed, 12 frames would have brought it near 40.
        Assert.InRange(b.Transform.LocalPosition.X, 1f, 20f);   // stopped where it was killed
        Assert.False(((Tavrin_DoTween)lua["other"]!).current.IsActive);
    }

    [Fact]
    public void Sequences_from_lua_append_insert_and_wait()
    {
        var a = Ui("A");
        var b = Ui("B");
        lua["a"] = a.Transform;
        lua["b"] = b.Transform;
        // The timeline is: first move 0 to 0.2 s, pause until 0.4, second move until 0.6.
        // InsertTime places the scaling at 0.1 to 0.3 s without making the sequence longer.
        lua.DoString(@"
            done = false
            s = DoTween.Sequence()
            s:Append(DoTween.LocalMoveTo(a, Vector3.New(10, 0, 0), 0.2))
             :AppendInterval(0.2)
             :InsertTime(0.1, DoTween.ScaleTo(b, Vector3.New(3, 3, 3), 0.2))
             :Append(DoTween.LocalMoveTo(a, Vector3.New(10, 20, 0), 0.2))
             :OnComplete(function() done = true end)");
        // At 0.3 s the scaling has just ended and the pause holds the first move's result. Ten
        // more frames reach about 0.633 s, past the end of the sequence.
        h.Steps(9);
        Near(new Vector3(10, 0, 0), a.Transform.LocalPosition);
        Near(new Vector3(3, 3, 3), b.Transform.LocalScale);
        h.Steps(10);
        Assert.Equal(true, lua["done"]);
        Near(new Vector3(10, 20, 0), a.Transform.LocalPosition);
    }

    [Fact]
    public void Init_makes_later_tweens_run_in_late_update_on_unscaled_time()
    {
        var go = Ui("Mover");
        lua["t"] = go.Transform;
        // Init affects only tweens created after it, so "before" keeps the normal update and
        // scaled time.
        lua.DoString("before = DoTween.LocalMoveTo(t, Vector3.New(5, 0, 0), 1) DoTween.Init() after = DoTween.LocalMoveTo(t, Vector3.New(5, 0, 0), 0.1)");
        var before = (Tavrin_DoTween)lua["before"]!;
        var after = (Tavrin_DoTween)lua["after"]!;
        Assert.Equal(UpdateType.Normal, before.current.UpdateType);
        Assert.Equal(UpdateType.Late, after.current.UpdateType);
        Assert.True(after.current.IgnoreTimeScale);
        // With a time scale of 0 the scaled tween must stand still while the later one finishes.
        // The setting is static, so finally restores it for the following tests.
        Time.TimeScale = 0f;
        try
        {
            h.Steps(4);
            Assert.True(after.current.IsComplete);
            Assert.Equal(0f, before.current.Elapsed);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Controls_from_lua_pause_play_goto_complete_and_report_their_state()
    {
        var go = Ui("Mover");
        lua["t"] = go.Transform;
        // Without SetAutoKill(false) completion would kill the tween, and the Rewind and Restart
        // further down need it alive.
        lua.DoString("w = DoTween.LocalMoveTo(t, Vector3.New(30, 0, 0), 1):SetAutoKill(false):Delay(0.1)");
        h.Steps(6);
        lua.DoString("w:Pause()");
        Assert.Equal(false, lua.DoString("return w:IsPlaying()")[0]);
        // Goto counts from the start of the movement, not of the 0.1 s delay: 0.5 s of 1 s gives
        // 15 of 30 units. The position changes at once, even while paused.
        lua.DoString("w:Goto(0.5, false)");
        Assert.Equal(15f, go.Transform.LocalPosition.X, 2);
        lua.DoString("w:Play() w:Complete()");
        Assert.Equal(true, lua.DoString("return w:IsComplete()")[0]);
        Assert.Equal(30f, go.Transform.LocalPosition.X, 3);
        lua.DoString("w:Rewind()");
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
        lua.DoString("w:Restart()");
        Assert.Equal(true, lua.DoString("return w:IsPlaying()")[0]);
        Assert.StartsWith("DoTween(tween", (string)lua.DoString("return tostring(w)")[0]!);
    }

    [Fact]
    public void Rotations_and_screen_moves_follow_their_modes_and_the_camera()
    {
        var go = new GameObject("Turner");
        lua["t"] = go.Transform;
        lua.DoString("DoTween.RotateTo(t, Vector3.New(0, 720, 0), 0.5)");
        var yaws = new List<float>();
        // 720 degrees in 0.5 s are 48 per frame, so the second frame reads about 96. That reading
        // proves the full turns are made, since the end rotation looks the same as the start.
        for (int i = 0; i < 16; i++) { h.Steps(1); yaws.Add(go.Transform.EulerAngles.Y); }
        Assert.Contains(yaws, y => y > 80 && y < 100);
        Assert.True(Quaternion.Angle(go.Transform.Rotation, Quaternion.Identity) < 0.1f);
        var camObject = new GameObject("Cam");
        var cam = camObject.AddComponent<Camera>();
        lua["cam"] = cam;
        var mover = new GameObject("Mover");
        lua["m"] = mover.Transform;
        // The fourth argument makes the target a screen position, which the camera turns into a
        // world point; 10 is then the depth from the camera.
        lua.DoString("DoTween.MoveTo(m, Vector3.New(100, 50, 10), 0.1, cam)");
        h.Steps(4);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(new Vector3(100, 50, 10)), mover.Transform.Position) < 1e-3f);
    }
}
