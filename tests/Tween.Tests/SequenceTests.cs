/*
 * Tests sequences, which place tweens and pauses on one timeline and drive them as a single tween.
 * Each test builds a sequence from FloatTween calls on Box values, steps it by frames of a
 * thirtieth of a second, or moves it directly with Goto, Rewind or Complete, and reads the boxes.
 * FloatTween runs linearly here, so a box value shows directly how far its tween has come. Tweens
 * must be added before the first Step, since a running sequence refuses them.
 */
namespace Tavrin.Tween.Tests;

public sealed class SequenceTests : TweenTestBase
{
    [Fact]
    public void Appended_tweens_run_one_after_another_each_from_where_the_last_left_the_value()
    {
        var box = new Box();
        var s = Tweens.Sequence();
        // Both tweens are made while the box is 0, yet the second must run from 1 to 3. Its start
        // value is therefore read when the timeline reaches it, not when it is made.
        s.Append(FloatTween(box, 1f, 0.5f)).AppendInterval(0.5f).Append(FloatTween(box, 3f, 0.5f));
        Assert.Equal(1.5f, s.Duration, 5);
        Assert.Equal(1, M.Count);   // the sequence owns its tweens
        Step(15);
        Assert.Equal(1f, box.Value, 4);
        Step(15);
        Assert.Equal(1f, box.Value, 4);   // the interval
        Step(8);
        // Eight of 15 frames into the second tween the value is about 1 + 2 * 8 / 15 = 2.07.
        Assert.InRange(box.Value, 1.5f, 2.5f);
        Step(7);
        Assert.Equal(3f, box.Value, 4);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Inserted_tweens_run_beside_the_others_at_their_time()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var s = Tweens.Sequence();
        // Insert takes an absolute time and does not push the others back. The last tween runs
        // from 0.5 to 1.5, which sets the duration.
        s.Append(FloatTween(a, 1f, 1f)).Insert(0f, FloatTween(b, 1f, 0.5f)).Insert(0.5f, FloatTween(c, 1f, 1f));
        Assert.Equal(1.5f, s.Duration, 5);
        Step(15);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(1f, b.Value, 3);
        Assert.Equal(0f, c.Value);   // just reached: at its start
        Step(15);
        Assert.Equal(1f, a.Value, 3);
        Assert.Equal(0.5f, c.Value, 3);
        Step(15);
        Assert.Equal(1f, c.Value, 3);
    }

    [Fact]
    public void Nested_events_fire_as_the_timeline_passes_them_and_again_in_each_restarted_loop()
    {
        var box = new Box();
        var events = new List<string>();
        var inner = FloatTween(box, 1f, 0.2f);
        inner.OnStart(() => events.Add("inner start")).OnComplete(() => events.Add("inner complete"));
        var s = Tweens.Sequence();
        s.Append(inner).AppendInterval(0.1f).SetLoops(2, LoopType.Restart);
        s.OnStepComplete(() => events.Add("loop")).OnComplete(() => events.Add("done"));
        Step(20);
        // One loop is 0.2 + 0.1 seconds, or 9 frames, so both loops fit in 20 steps. The inner
        // events must come again in the second loop, and the last loop event precedes the
        // completion.
        Assert.Equal(new[] { "inner start", "inner complete", "loop", "inner start", "inner complete", "loop", "done" }, events);
        Assert.Equal(1f, box.Value, 4);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_backwards_on_the_way_back()
    {
        var box = new Box();
        var s = Tweens.Sequence();
        s.Append(FloatTween(box, 1f, 0.5f)).Append(FloatTween(box, 2f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        Step(30);
        Assert.Equal(2f, box.Value, 4);
        Step(15);
        // The way back starts at frame 30, so by frame 45 the second tween is undone to its own
        // start of 1, and the first one follows.
        Assert.Equal(1f, box.Value, 3);
        Step(15);
        Assert.Equal(0f, box.Value, 3);
    }

    [Fact]
    public void The_sequence_is_linear_by_default_and_its_ease_bends_the_whole_timeline()
    {
        Tweens.Defaults.Ease = Ease.InCubic;
        var s = Tweens.Sequence();
        Assert.Equal(Ease.Linear, s.Ease);
        var box = new Box();
        s.Append(FloatTween(box, 1f, 1f)).SetEase(Ease.InQuad);
        Step(15);
        // Halfway through, InQuad turns 0.5 into 0.25 of the timeline, and the linear inner tween
        // shows that unchanged. The InCubic default must touch neither.
        Assert.Equal(0.25f, box.Value, 3);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_controls_on_a_nested_tween_do_nothing()
    {
        var box = new Box();
        var inner = FloatTween(box, 1f, 1f);
        bool innerKilled = false;
        inner.OnKill(() => innerKilled = true);
        var s = Tweens.Sequence().Append(inner);
        // The sequence owns the inner tween's time and life, so these two calls are ignored and it
        // still reaches 0.5 below.
        inner.Kill();
        inner.Pause();
        Assert.True(inner.IsActive);
        Step(15);
        Assert.Equal(0.5f, box.Value, 3);
        s.Kill();
        Assert.True(innerKilled);
        Assert.False(inner.IsActive);
        Step(5);
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Fact]
    public void A_started_sequence_takes_no_more_tweens_and_an_empty_one_completes_at_once()
    {
        var s = Tweens.Sequence();
        bool done = false;
        s.OnComplete(() => done = true);
        Step();
        Assert.True(done);
        var s2 = Tweens.Sequence().AppendInterval(1f);
        Step();
        var late = FloatTween(new Box(), 1f, 1f);
        s2.Append(late);
        // The refused tween gets no parent, and a log line reports the refusal instead of an
        // exception.
        Assert.Null(late.Parent);
        Assert.Contains(Log, l => l.Message.Contains("takes no more tweens"));
    }

    [Fact]
    public void Goto_and_Rewind_move_every_nested_tween_to_the_sequence_time_backwards_too()
    {
        var a = new Box();
        var b = new Box(5f);
        var s = Tweens.Sequence().Append(FloatTween(a, 1f, 1f)).Append(FloatTween(b, 7f, 1f));
        // Without this the completion at Goto(2) would kill the sequence, and the Rewind and
        // Restart after it would have nothing to act on.
        s.SetAutoKill(false);
        Step();
        s.Goto(1.5f);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(6f, b.Value, 4);
        s.Goto(0.25f);
        Assert.Equal(0.25f, a.Value, 4);
        // Going back across the border at 1 second must also put the second tween back to its
        // start of 5, not leave it at 6.
        Assert.Equal(5f, b.Value, 4);
        s.Goto(2f, andPlay: true);
        Assert.True(s.IsComplete);
        s.Rewind();
        Assert.Equal(0f, a.Value, 4);
        Assert.Equal(5f, b.Value, 4);
        Assert.False(s.IsPlaying);
        s.Restart();
        Step(45);
        Assert.Equal(6f, b.Value, 3);
    }

    [Fact]
    public void A_nested_tween_that_completes_its_sequence_from_its_own_event_lands_everything_once()
    {
        var a = new Box();
        var b = new Box();
        var first = FloatTween(a, 1f, 0.2f);
        var s = Tweens.Sequence();
        int completes = 0;
        // The sequence is completed while it is still updating this tween. The outer update must
        // notice that, or the completion would be raised twice.
        first.OnComplete(() => s.Complete());
        s.Append(first).Append(FloatTween(b, 2f, 1f)).OnComplete(() => completes++);
        Step(10);
        Assert.Equal(1, completes);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(2f, b.Value, 4);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Complete_on_a_sequence_lands_every_tween_on_its_goal()
    {
        var a = new Box();
        var b = new Box();
        var s = Tweens.Sequence().Append(FloatTween(a, 1f, 1f)).Append(FloatTween(b, 2f, 1f));
        int completes = 0;
        s.OnComplete(() => completes++);
        Step();
        // The second tween has not begun by then, so Complete has to start it and take it to its
        // goal.
        s.Complete();
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(2f, b.Value, 4);
        Assert.Equal(1, completes);
    }
}
