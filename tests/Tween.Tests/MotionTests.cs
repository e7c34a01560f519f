/*
 * Runs the tweeners that move, turn, shake and colour things, and compares the values they write
 * with hand-worked ones. Most tests build a tweener on M over a local variable, through a getter
 * and a setter, then call Step, which advances one thirtieth of a second, and read the variable
 * back. The last two tests go through an EngineHost instead, where host.Step drives the tweens. M,
 * Step, Box and FloatTween come from TweenTestBase.
 */
using Tavrin.Engine;

namespace Tavrin.Tween.Tests;

public sealed class MotionTests : TweenTestBase
{
    /// <summary>
    /// The yaw is in degrees and wraps within one turn, so 720 degrees reads as 0 and a full turn
    /// shows only in the values on the way.
    /// </summary>
    private static float Yaw(Quaternion q) => q.EulerAngles.Y;

    [Fact]
    public void Beyond_360_turns_every_degree_while_fast_takes_the_shortest_way()
    {
        var full = Quaternion.Identity;
        var fast = Quaternion.Identity;
        // Both goals equal the identity rotation, so the end pose cannot tell the modes apart.
        // Only FastBeyond360 may leave the identity in between.
        var a = Tweens.ToRotation(() => full, q => full = q, new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360);
        var b = Tweens.ToRotation(() => fast, q => fast = q, new Vector3(0, 720, 0), 1f, RotateMode.Fast);
        a.SetEase(Ease.Linear);
        b.SetEase(Ease.Linear);
        var yaws = new List<float>();
        for (int i = 0; i < 30; i++) { Step(); yaws.Add(Yaw(full)); Assert.True(Quaternion.Angle(fast, Quaternion.Identity) < 0.01f); }
        Assert.Equal(90f, Yaw(Quaternion.Euler(0, 90, 0)), 2);
        // The turn covers 720 / 30 = 24 degrees a frame, so some sample lies within 12 degrees of
        // any angle passed. The window of 13 adds a little slack. Here 96 and 264 are the hits.
        Assert.Contains(yaws, y => Math.Abs(y - 90f) < 13f);
        Assert.Contains(yaws, y => Math.Abs(y - 270f) < 13f);
        Assert.True(Quaternion.Angle(full, Quaternion.Identity) < 0.05f);
    }

    [Fact]
    public void Local_axis_add_turns_around_the_objects_own_axes()
    {
        var q = Quaternion.Euler(90, 0, 0);
        Tweens.ToRotation(() => q, v => q = v, new Vector3(0, 0, 90), 0.1f, RotateMode.LocalAxisAdd);
        Step(3);
        // Multiplying the added turn on the right applies it about the object's own axes. The
        // world variant below multiplies it on the left, and from this tilted start the two
        // results differ.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(90, 0, 0) * Quaternion.Euler(0, 0, 90)) < 0.05f);
        var w = Quaternion.Euler(90, 0, 0);
        Tweens.ToRotation(() => w, v => w = v, new Vector3(0, 0, 90), 0.1f, RotateMode.WorldAxisAdd);
        Step(3);
        Assert.True(Quaternion.Angle(w, Quaternion.Euler(0, 0, 90) * Quaternion.Euler(90, 0, 0)) < 0.05f);
    }

    [Fact]
    public void Blendable_turns_add_up_whole_turns_included()
    {
        var q = Quaternion.Identity;
        // Both tweens write the same variable, so each must add only its own change. The sum is
        // 450 - 45 = 405 degrees, which ends at a yaw of 45.
        new RotationTweener(M, () => q, v => q = v, new Vector3(0, 450, 0), 1f, RotateMode.FastBeyond360, blendable: true).SetEase(Ease.Linear);
        new RotationTweener(M, () => q, v => q = v, new Vector3(0, -45, 0), 0.5f, RotateMode.FastBeyond360, blendable: true).SetEase(Ease.InQuad);
        var yaws = new List<float>();
        for (int i = 0; i < 30; i++) { Step(); yaws.Add(q.EulerAngles.Y); }
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(0, 45, 0)) < 0.05f, q.EulerAngles.ToString());
        // On frame 15 the first tween has turned 225 degrees and the second has finished its -45,
        // which makes 180. A shortest-way turn to 45 would never come near that.
        Assert.Contains(yaws, y => y > 170 && y < 190);   // it went the long way round
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 90f)]
    [InlineData(0f, 180f)]
    public void Shakes_stay_within_their_strength_and_come_back_to_the_start(float strength, float randomness)
    {
        var origin = new Vector3(5, 5, 5);
        var v = origin;
        // The false flag picks a shake, and the punch test below passes true. The Z strength is 0,
        // so Z must keep its exact value on each frame.
        var t = new VibrationTweener(M, () => v, x => v = x, false, new Vector3(strength, strength * 2, 0), 1f, 10, randomness);
        float maxX = 0, maxY = 0;
        for (int i = 0; i < 30; i++)
        {
            Step();
            maxX = Math.Max(maxX, Math.Abs(v.X - origin.X));
            maxY = Math.Max(maxY, Math.Abs(v.Y - origin.Y));
            Assert.Equal(origin.Z, v.Z);
        }
        Assert.Equal(10, t.Offsets.Count);
        Assert.InRange(maxX, 0f, strength + 1e-4f);
        Assert.InRange(maxY, 0f, strength * 2 + 1e-4f);
        // The comparison is exact: the shake has to write the start value itself at the end, not
        // merely fade close to it.
        Assert.Equal(origin, v);
        Assert.True(t.IsComplete);
        // Only without randomness is the direction fixed. Swings that reverse have a negative dot
        // product, while a strength of 0 would make it 0 and fail the check.
        if (strength > 0 && randomness == 0f)
            for (int i = 1; i < t.Offsets.Count; i++)   // straight back and forth
                Assert.True(Vector3.Dot(t.Offsets[i], t.Offsets[i - 1]) < 0);
    }

    [Fact]
    public void A_snapping_shake_writes_whole_units_and_a_zero_duration_shake_ends_at_once()
    {
        var v = new Vector3(1, 1, 0);
        // Snapping is set after the constructor but before the first Step, so it holds from the
        // first write. Ten frames stay inside the 15 that half a second takes, so the checks see
        // the shake in motion.
        var t = new VibrationTweener(M, () => v, x => v = x, false, new Vector3(3, 3, 3), 0.5f, 10, 90f) { Snapping = true };
        for (int i = 0; i < 10; i++)
        {
            Step();
            Assert.Equal(MathF.Round(v.X), v.X);
            Assert.Equal(MathF.Round(v.Z), v.Z);
        }
        var w = new Vector3(2, 2, 2);
        var z = new VibrationTweener(M, () => w, x => w = x, false, new Vector3(1, 1, 1), 0f, 10, 90f);
        // With no duration there is no time to swing: one update must complete the tween and leave
        // the start value in place.
        Step();
        Assert.True(z.IsComplete);
        Assert.Equal(new Vector3(2, 2, 2), w);
    }

    [Fact]
    public void A_punch_swings_along_its_vector_with_shrinking_backswings_and_ends_at_the_start()
    {
        var s = Vector3.One;
        var t = new VibrationTweener(M, () => s, x => s = x, true, new Vector3(0.5f, 0.5f, 0), 1f, 4, 0.5f);
        Step(30);
        Assert.Equal(Vector3.One, s);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), t.Offsets[0]);
        // The product is -0.1875, so the first backswing is much weaker than the opening swing of
        // 0.5 and points the other way.
        Assert.Equal(-0.5f * 0.75f * 0.5f, t.Offsets[1].X, 5);
        Assert.True(t.Offsets[2].X > 0 && t.Offsets[2].X < t.Offsets[0].X);
    }

    [Fact]
    public void A_jump_peaks_at_its_power_in_each_hop_and_lands_on_the_goal()
    {
        var p = Vector3.Zero;
        // The jump has a height of 2, two hops and one second, so each hop takes 15 frames and
        // peaks between frames 7 and 8.
        var j = new JumpTweener(M, () => p, x => p = x, new Vector3(4, 0, 0), 2f, 2, 1f);
        j.SetEase(Ease.Linear);
        var ys = new List<float>();
        for (int i = 0; i < 30; i++) { Step(); ys.Add(p.Y); }
        Assert.Equal(new Vector3(4, 0, 0), p);
        // The index works out to 7. Frame 8 is just past the peak, so the height is compared to
        // one decimal only.
        Assert.Equal(2f, ys[7 - 1 + 1 - 1 + 1], 1);          // frame 8: a quarter of the way, top of the first hop
        Assert.Equal(0f, ys[14], 3);                         // frame 15: between the hops
        Assert.Equal(2f, ys.Max(), 1);
    }

    [Fact]
    public void A_linear_path_moves_at_an_even_speed_and_reports_each_waypoint_once_in_order()
    {
        var p = Vector3.Zero;
        var reached = new List<int>();
        var t = new PathTweener(M, () => p, x => p = x, null, new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 1f, PathType.Linear, PathMode.Ignore);
        t.SetEase(Ease.Linear);
        t.OnWaypointChange(i => reached.Add(i));
        Step(15);
        // The segments are 1 and 3 long. Half of the length is 2: one unit along X and one up the
        // second segment.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), p) < 1e-4f, p.ToString());   // half of the length 4
        Step(15);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0), p) < 1e-4f, p.ToString());
        // Index 0 is the start position, which the tweener puts ahead of the two points passed in,
        // so three indexes are reported.
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.Equal(4f, t.Path!.Length, 4);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_points_and_closes_back_to_the_start()
    {
        var pts = new[] { new Vector3(2, 2, 0), new Vector3(4, 0, 0) };
        var path = new TweenPath(new[] { Vector3.Zero }.Concat(pts).ToArray(), PathType.CatmullRom, closed: true);
        Assert.True(path.IsClosed);
        // Each waypoint is looked up by its fraction of the path, and the small tolerance allows
        // for an approximated curve.
        for (int i = 0; i < path.Points.Count; i++)
            Assert.True(Vector3.Distance(path.PointAt(path.WaypointFraction(i)), path.Points[i]) < 0.05f);
        Assert.Equal(Vector3.Zero, path.PointAt(1f));
        // A curve through the same points cannot be shorter than the straight lines joining them.
        // The factor 0.99 leaves room for measuring error.
        Assert.True(path.Length > new TweenPath(path.Points, PathType.Linear).Length * 0.99f);
    }

    [Fact]
    public void Paths_of_fewer_than_two_points_do_not_move_or_throw()
    {
        var p = new Vector3(1, 2, 3);
        // A null array and an empty one are both accepted. The tweens still keep time and complete
        // after 6 of the 10 frames, without moving the value.
        var none = new PathTweener(M, () => p, x => p = x, _ => { }, null, 0.2f, PathType.CatmullRom, PathMode.Full3D);
        var one = new PathTweener(M, () => p, x => p = x, _ => { }, Array.Empty<Vector3>(), 0.2f, PathType.Linear, PathMode.TopDown2D);
        Step(10);
        Assert.True(none.IsComplete);
        Assert.True(one.IsComplete);
        Assert.Equal(new Vector3(1, 2, 3), p);
        Assert.Equal(Vector3.Zero, new TweenPath(Array.Empty<Vector3>(), PathType.Linear).PointAt(0.5f));
    }

    [Theory]
    [InlineData(PathMode.TopDown2D, 90f)]
    [InlineData(PathMode.Sidescroller2D, 0f)]
    public void Orientation_modes_face_along_the_path(PathMode mode, float expectedYaw)
    {
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        new PathTweener(M, () => p, x => p = x, q => r = q, new[] { new Vector3(10, 0, 0) }, 1f, PathType.Linear, mode).SetLookAhead(0.1f);
        Step(10);
        // The path runs along X. Seen from above, the object's forward axis turns onto it, a yaw
        // of 90, while the side view needs no turn.
        Assert.Equal(expectedYaw, r.EulerAngles.Y, 1);
        // The roll wraps, so a tiny negative angle reads as almost 360 and both ends of the range
        // count as none.
        Assert.True(r.EulerAngles.Z < 0.5f || r.EulerAngles.Z > 359.5f);
    }

    [Fact]
    public void Material_tweens_reach_a_named_colour_and_the_main_colour_alpha_and_kill_by_target_spares_other_targets()
    {
        var m = new Material("Particles/Additive");
        m.SetColor("_TintColor", new Color(1, 1, 1, 1));
        m.Color = new Color(1, 0, 0, 0);
        // The two alpha tweens on this material work on different colours, so neither may
        // overwrite the other. Both take 3 frames.
        m.TweenAlpha(0.5f, "_TintColor", 0.1f);
        m.TweenAlpha(1f, 0.1f);
        var other = new Material("Sprites/Default");
        var kept = other.TweenColor(new Color(0, 0, 1, 1), 0.1f);
        Step(4);
        Assert.Equal(0.5f, m.GetColor("_TintColor").A, 4);
        Assert.Equal(1f, m.Color.A, 4);
        Assert.Equal(0f, m.Color.G, 4);
        Assert.Equal(1f, other.Color.B, 4);
        var again = m.TweenAlpha(0f, 1f);
        // The count is 1 because the earlier tweens of this material have already finished and
        // gone.
        Assert.Equal(1, m.KillTweens());
        Assert.False(again.IsActive);
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void The_host_frame_advances_tweens_in_their_phase_and_unscaled_tweens_ignore_the_time_scale()
    {
        using var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-tween-tests") });
        host.MakeCurrent();
        var scaled = new Box();
        var unscaled = new Box();
        FloatTween(scaled, 1f, 1f);
        FloatTween(unscaled, 1f, 1f).SetUpdate(UpdateType.Late, ignoreTimeScale: true);
        // The scale is static and reaches beyond this host, so the test sets it back to 1 before
        // its second half.
        Time.TimeScale = 0f;
        for (int i = 0; i < 31; i++) host.Step();
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, unscaled.Value, 4);
        // The tweens are driven by a component on a kept root object, and there must be just one,
        // or time would advance twice a frame.
        Assert.Single(host.Scenes.KeepScene.RootObjects, g => g.GetComponent<TweenDriver>() != null);
        Time.TimeScale = 1f;
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal(1f, scaled.Value, 4);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_killed_and_closing_the_host_drops_every_tween()
    {
        var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-tween-tests") });
        host.MakeCurrent();
        var go = new GameObject("Mover");
        var t = go.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        host.Step();
        host.Step();
        EngineObject.Destroy(go);
        host.Step();
        host.Step();
        Assert.False(t.IsActive);
        var other = Tweens.To(() => 0f, _ => { }, 1f, 10f);
        bool killEvent = false;
        other.OnKill(() => killEvent = true);
        // Dispose is called by hand because the checks come after it. Closing the host drops the
        // tweens without raising their kill events, unlike an ordinary Kill.
        host.Dispose();
        Assert.False(other.IsActive);
        Assert.False(killEvent);
        Assert.Equal(0, M.Count);
    }
}
