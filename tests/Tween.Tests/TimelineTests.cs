/*
 * Tests the life of a single tween: timing, loops, events, controls, defaults and the order in
 * which the engine runs tweens. Most tests make a tween on a Box, which records each written value
 * in Writes, then call Step, worth a thirtieth of a second, and check values, events and whether
 * the tween is still alive. M is the engine that holds the live tweens, and Log collects its
 * messages. A finished tween is killed unless auto-kill is off, so tests that control it after its
 * end switch that off first.
 */
namespace Tavrin.Tween.Tests;

public sealed class TimelineTests : TweenTestBase
{
    [Fact]
    public void A_one_second_tween_completes_on_the_30th_frame_and_rises_monotonically()
    {
        var box = new Box();
        int completes = 0, frame = 0, completedAt = -1;
        FloatTween(box, 1f, 1f).OnComplete(() => { completes++; completedAt = frame; });
        // The callback captures this same variable, so it records the frame in progress when the
        // completion fires.
        for (frame = 1; frame <= 40; frame++) Step();
        Assert.Equal(1, completes);
        Assert.Equal(30, completedAt);
        Assert.Equal(1f, box.Value);
        // The comparison is strict, so a frame that writes the same value twice also fails.
        for (int i = 1; i < box.Writes.Count; i++) Assert.True(box.Writes[i] > box.Writes[i - 1]);
        Assert.Equal(0, M.Count);   // killed after completing
    }

    [Fact]
    public void Zero_and_negative_durations_complete_on_the_next_update_with_every_event_in_order()
    {
        // A negative or NaN duration counts as zero. Neither may reach a division or leave the
        // tween waiting for ever.
        foreach (float d in new[] { 0f, -2f, float.NaN })
        {
            var box = new Box();
            var order = new List<string>();
            var t = FloatTween(box, 5f, d);
            t.OnStart(() => order.Add("start")).OnPlay(() => order.Add("play")).OnUpdate(() => order.Add("update"))
             .OnStepComplete(() => order.Add("step")).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
            // Making the tween writes nothing. The value and all six events wait for the next
            // update.
            Assert.Equal(0f, box.Value);
            Step();
            Assert.Equal(5f, box.Value);
            Assert.Equal(new[] { "start", "play", "update", "step", "complete", "kill" }, order);
        }
    }

    [Fact]
    public void A_tween_made_during_an_update_first_moves_on_the_next()
    {
        var box = new Box();
        Tween? late = null;
        var boxLate = new Box();
        // The late tween lasts 3 frames and is born in step 1. It must finish in step 4; if it
        // also moved in the step that made it, it would already be complete after step 3.
        FloatTween(box, 1f, 1f).OnStart(() => late = FloatTween(boxLate, 1f, Frame * 3));
        Step();
        Assert.NotNull(late);
        Assert.Equal(0f, boxLate.Value);
        Step(2);
        Assert.False(late!.IsComplete);
        Step();
        Assert.True(late.IsComplete, $"at {late.Elapsed} of {late.Duration}, active {late.IsActive}");
        Assert.Equal(1f, boxLate.Value);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_event()
    {
        var box = new Box(2f);
        bool started = false;
        FloatTween(box, 4f, 1f).SetDelay(0.5f).OnStart(() => started = true);
        // A delay of 0.5 seconds is 15 frames. After 14 there must be no write and no start event,
        // and the 15th brings the start.
        Step(14);
        Assert.False(started);
        Assert.Empty(box.Writes);
        Step();
        Assert.True(started);
        Step(30);
        Assert.Equal(4f, box.Value);
    }

    [Fact]
    public void Restart_loops_run_each_loop_from_the_start_and_count_step_completions()
    {
        var box = new Box();
        int steps = 0, completes = 0;
        FloatTween(box, 1f, 0.5f).SetLoops(3, LoopType.Restart).OnStepComplete(() => steps++).OnComplete(() => completes++);
        Step(20);
        Assert.Equal(1, steps);
        // A loop is 15 frames, so frame 20 is 5 / 15 = 0.33 into the second one.
        Assert.InRange(box.Value, 0.3f, 0.4f);   // 5 frames into the second loop
        Step(30);
        Assert.Equal(3, steps);
        // Steps count loops and completes counts the whole tween, so the last loop raises both.
        // The value stays at the goal and does not jump back.
        Assert.Equal(1, completes);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_an_even_count_ends_at_the_start()
    {
        var box = new Box();
        FloatTween(box, 1f, 0.5f, Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Step(15);
        Assert.Equal(1f, box.Value, 4);
        Step(5);
        // Five frames into the way back, the curve is read at 10 / 15, giving 0.444. Easing the
        // return as a new motion would give 1 - 1/9 = 0.889 instead.
        Assert.Equal(EaseCurves.Evaluate(Ease.InQuad, 10f / 15f), box.Value, 4);   // the same curve, run backwards
        Step(10);
        Assert.Equal(0f, box.Value, 4);
    }

    [Fact]
    public void Incremental_loops_add_the_change_each_loop()
    {
        var box = new Box(1f);
        FloatTween(box, 3f, 0.5f).SetLoops(3, LoopType.Incremental);
        Step(45);
        // The change is 3 - 1 = 2, and three loops add it to the start: 1 + 3 * 2 = 7.
        Assert.Equal(7f, box.Value, 4);
    }

    [Fact]
    public void Endless_loops_never_complete_and_ignore_Complete()
    {
        var box = new Box();
        int completes = 0;
        var t = FloatTween(box, 1f, 0.1f).SetLoops(-1).OnComplete(() => completes++);
        Step(300);
        // Without a last loop there is no end to jump to, so the call changes nothing even after
        // 100 loops.
        t.Complete();
        Assert.True(t.IsActive);
        Assert.True(t.IsPlaying);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void From_shows_the_goal_at_once_and_returns_to_the_present_value()
    {
        var box = new Box(10f);
        var t = FloatTween(box, 0f, 1f);
        // From swaps the ends: the present 10 becomes the goal, and the given 0 is written at
        // once, before any Step.
        t.From();
        Assert.Equal(0f, box.Value);
        Step(15);
        Assert.Equal(5f, box.Value, 3);
        Step(15);
        Assert.Equal(10f, box.Value, 4);
    }

    [Fact]
    public void Blendable_tweens_on_one_value_add_up()
    {
        var box = new Box(1f);
        var v = new Tavrin.Engine.Vector3(1, 0, 0);
        // Each tween adds only what it has gained since its last write. Otherwise the two setters,
        // which both replace the whole vector, would undo each other's axis.
        Tweens.By(() => v, x => v = x, new Tavrin.Engine.Vector3(2, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.By(() => v, x => v = x, new Tavrin.Engine.Vector3(0, 3, 0), 0.5f).SetEase(Ease.OutQuad);
        Step(30);
        Assert.Equal(3f, v.X, 4);
        Assert.Equal(3f, v.Y, 4);
    }

    [Fact]
    public void Pause_Play_Rewind_Restart_and_Goto_move_the_timeline_and_raise_their_events()
    {
        var box = new Box();
        var events = new List<string>();
        var t = FloatTween(box, 1f, 1f).SetAutoKill(false);
        t.OnPause(() => events.Add("pause")).OnPlay(() => events.Add("play")).OnRewind(() => events.Add("rewind")).OnStart(() => events.Add("start"));
        Step(6);
        t.Pause();
        Step(10);
        // Six frames give 0.2, and the ten paused frames add nothing. Three more after Play reach
        // 0.3, so the time spent paused is not caught up.
        Assert.Equal(0.2f, box.Value, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        Step(3);
        Assert.Equal(0.3f, box.Value, 4);
        t.Goto(0.75f, false);
        Assert.Equal(0.75f, box.Value, 4);
        Assert.False(t.IsPlaying);
        t.Rewind();
        Assert.Equal(0f, box.Value);
        t.Restart();
        Step(30);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive);     // auto-kill off
        // Goto raises none of these events, even though it stops the tween. Restart after a rewind
        // raises start and play again, but no second rewind.
        Assert.Equal(new[] { "start", "play", "pause", "play", "rewind", "start", "play" }, events);
    }

    [Fact]
    public void Goto_past_the_end_completes_and_Kill_with_complete_fires_the_completion()
    {
        var box = new Box();
        int completes = 0;
        var a = FloatTween(box, 1f, 1f).OnComplete(() => completes++);
        // The time is clamped to the end, and the completion and auto-kill happen inside the call,
        // with no Step needed.
        a.Goto(5f, true);
        Assert.Equal(1f, box.Value);
        Assert.False(a.IsActive);
        var other = new Box();
        var b = FloatTween(other, 2f, 1f).OnComplete(() => completes++);
        bool killed = false;
        b.OnKill(() => killed = true);
        // Passing true takes the tween to its goal and raises the completion before the kill,
        // which brings the shared counter to 2.
        b.Kill(true);
        Assert.Equal(2f, other.Value);
        Assert.Equal(2, completes);
        Assert.True(killed);
        b.Play();   // a dead tween ignores controls
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void Callbacks_may_kill_and_start_tweens_while_the_engine_runs_them()
    {
        var boxes = Enumerable.Range(0, 4).Select(_ => new Box()).ToArray();
        var t = boxes.Select(b => FloatTween(b, 1f, 1f)).ToArray();
        var spawned = new List<Tween>();
        // The first tween writes, then kills the third before its turn and itself, so the third
        // never writes. The list of tweens thus changes while the engine walks through it.
        t[0].OnUpdate(() => { t[2].Kill(); t[0].Kill(); spawned.Add(FloatTween(new Box(), 1f, 1f)); });
        t[1].OnUpdate(() => t[1].Kill());
        Step();
        Step();
        Assert.Single(boxes[0].Writes);
        Assert.Single(boxes[1].Writes);
        Assert.Empty(boxes[2].Writes);
        Assert.Equal(2, boxes[3].Writes.Count);
        // A killed tween gets no further update, so the second Step must not spawn another one.
        Assert.Single(spawned);
        Assert.Equal(2, M.Count);   // t[3] and the spawned one
    }

    [Fact]
    public void A_tween_that_completes_or_restarts_itself_from_its_own_events_does_so_once()
    {
        var box = new Box();
        int completes = 0, updates = 0;
        var t = FloatTween(box, 1f, 1f);
        // The value passes 0.2 around frame 7, and Complete is then called from inside the update.
        // The rest of that update must not complete the tween again.
        t.OnUpdate(() => { updates++; if (box.Value > 0.2f) t.Complete(); }).OnComplete(() => completes++);
        Step(10);
        Assert.Equal(1, completes);
        Assert.Equal(1f, box.Value);
        Assert.False(t.IsActive);

        var again = new Box();
        int runs = 0;
        var r = FloatTween(again, 1f, 0.1f);
        // A restart inside the completion event keeps the tween from being auto-killed. It happens
        // after runs 1 and 2, each 3 frames long, so 20 steps are ample.
        r.OnComplete(() => { if (++runs < 3) r.Restart(); });
        Step(20);
        Assert.Equal(3, runs);
        Assert.False(r.IsActive);   // the third completion was left alone and auto-killed
    }

    [Fact]
    public void A_failing_callback_is_logged_and_a_failing_setter_ends_its_tween()
    {
        var box = new Box();
        // A callback that throws on each update is only logged and the tween runs on. A setter
        // that throws leaves nothing to animate, so that tween is ended.
        var ok = FloatTween(box, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("callback fault"));
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter fault"), 1f, 1f);
        Step(6);
        Assert.True(ok.IsComplete);
        Assert.False(bad.IsActive);
        Assert.Contains(Log, l => l.Message.Contains("callback fault"));
        Assert.Contains(Log, l => l.Message.Contains("setter fault"));
    }

    [Fact]
    public void A_goal_that_is_not_a_number_is_refused_with_a_log_line_and_still_keeps_time()
    {
        var box = new Box(3f);
        bool completed = false;
        var t = FloatTween(box, float.NaN, 0.1f);
        t.OnComplete(() => completed = true);
        // The refusal happens when the tween is made, before any Step. It still runs its 3 frames
        // and completes without writing, so code that waits for the completion is not left
        // hanging.
        Assert.True(t.IsRefused);
        Assert.Contains(Log, l => l.Kind == Tavrin.Engine.LogKind.Warning && l.Message.Contains("not a finite number"));
        Step(3);
        Assert.True(completed);
        Assert.Empty(box.Writes);
    }

    [Fact]
    public void A_curve_or_a_function_can_be_the_ease()
    {
        var box = new Box();
        var curve = new Tavrin.Engine.AnimationCurve(new Tavrin.Engine.Keyframe(0, 0), new Tavrin.Engine.Keyframe(0.5f, 1), new Tavrin.Engine.Keyframe(1, 1));
        FloatTween(box, 10f, 1f).SetEase(curve);
        var other = new Box();
        // The function returns the fraction of the change, here time squared: 0.5 * 0.5 = 0.25 of
        // 10. The curve above already reaches 1 at its middle key, hence the full 10.
        FloatTween(other, 10f, 1f).SetEase((time, duration, _, _) => time / duration * time / duration);
        Step(15);
        Assert.Equal(10f, box.Value, 3);
        Assert.Equal(2.5f, other.Value, 3);
    }

    [Fact]
    public void Whole_number_tweens_round_to_the_nearest_value()
    {
        int v = 0;
        var seen = new List<int>();
        Tweens.To(() => v, x => { v = x; seen.Add(x); }, 3, 0.2f).SetEase(Ease.Linear);
        Step(6);
        // Rounding halves to even would give 0 for 0.5 and 2 for 2.5. A value that repeats is
        // still written on each frame.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3 }, seen);   // 0.5, 1, 1.5, 2, 2.5, 3 rounded, halves away from zero
    }

    [Fact]
    public void Kill_pause_and_play_by_target_touch_only_that_targets_tweens()
    {
        var a = new object();
        var b = new object();
        var ta = FloatTween(new Box(), 1f, 1f).SetTarget(a);
        var ta2 = FloatTween(new Box(), 1f, 1f).SetTarget(a);
        var tb = FloatTween(new Box(), 1f, 1f).SetTarget(b);
        // The result is the number of tweens touched, which lets the test see that the third tween
        // was left out.
        Assert.Equal(2, Tweens.Pause(a));
        Assert.False(ta.IsPlaying);
        Assert.True(tb.IsPlaying);
        Assert.Equal(2, Tweens.Play(a));
        Assert.True(ta2.IsPlaying);
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void Defaults_hold_for_tweens_made_afterwards()
    {
        var before = FloatTween(new Box(), 1f, 1f);
        Tweens.Defaults.Ease = Ease.InCubic;
        Tweens.Defaults.AutoKill = false;
        Tweens.Defaults.UpdateType = UpdateType.Late;
        Tweens.Defaults.IgnoreTimeScale = true;
        // The defaults are copied when a tween is made, so changing them leaves the earlier tween
        // alone.
        var after = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Equal(Ease.InCubic, after.Ease);
        Assert.False(after.AutoKill);
        Assert.Equal(UpdateType.Late, after.UpdateType);
        Assert.True(after.IgnoreTimeScale);
        Assert.Equal(UpdateType.Normal, before.UpdateType);
        Assert.True(before.AutoKill);
    }

    [Fact]
    public void Each_phase_advances_only_its_own_tweens_and_unscaled_tweens_take_the_unscaled_time()
    {
        var normal = new Box();
        var late = new Box();
        var fixedBox = new Box();
        var unscaled = new Box();
        FloatTween(normal, 1f, 1f);
        FloatTween(late, 1f, 1f).SetUpdate(UpdateType.Late);
        FloatTween(fixedBox, 1f, 1f).SetUpdate(UpdateType.Fixed);
        FloatTween(unscaled, 1f, 1f).SetUpdate(UpdateType.Late, ignoreTimeScale: true);
        // The scaled time comes first and the unscaled second. With 0 and 0.5, only the tween that
        // ignores the time scale moves, although both belong to the Late phase.
        M.Update(UpdateType.Late, 0f, 0.5f);
        Assert.Empty(normal.Writes);
        Assert.Equal(0f, late.Value);
        Assert.Equal(0.5f, unscaled.Value, 4);
        M.Update(UpdateType.Fixed, 0.25f, 0.25f);
        Assert.Equal(0.25f, fixedBox.Value, 4);
        Assert.Empty(normal.Writes);
    }
}
