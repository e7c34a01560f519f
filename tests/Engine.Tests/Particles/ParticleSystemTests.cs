/*
 * Drives particle systems frame by frame through a test host and checks how many particles live,
 * where they are and what state the system reports. A shared factory builds each system on an
 * inactive object, applies the test's settings and then activates it, so playback begins with the
 * final configuration. Tests then step the host, whose frames last 1/30 s, and read counts or
 * particle copies back. Frame counts are picked to fall just before or after an event, so changing
 * the frame length would shift many expectations. The host must exist before a system is made and
 * is disposed when the test ends.
 */
using Xunit;

namespace Tavrin.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Returns an active system with a fixed seed and no continuous emission, so particles come
    /// just from what the setup callback adds or from a direct Emit call.
    /// </summary>
    private static ParticleSystem MakeSystem(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject(name);
        // Deactivated before the component is added: otherwise the system could start with default
        // settings before the setup callback has run.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 1234;
        ps.RateOverTime = 0f;
        // Runs after the defaults above, so a test can override any of them, such as the zero
        // rate.
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Bursts_emit_their_counts_at_their_times_and_cycles()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p =>
        {
            p.Duration = 2f;
            p.Loop = false;
            // Outlasts the 72 frames of this test (2.4 s), so the count can only grow and shows
            // emission alone.
            p.StartLifetime = 10f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.5f));   // at 0.5 and 1.0
        });
        t.Step();
        Assert.Equal(5, ps.ParticleCount);
        t.Step(15);                       // 16/30 s: past 0.5
        Assert.Equal(8, ps.ParticleCount);
        t.Step(15);                       // 31/30 s: past 1.0
        Assert.Equal(11, ps.ParticleCount);
        t.Step(40);                       // past the 2 s cycle: no more
        Assert.Equal(11, ps.ParticleCount);
        // Playing and emitting are separate states: a system that has finished its cycle still
        // counts as playing while particles remain.
        Assert.True(ps.IsPlaying);        // particles still live
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Rate_over_time_emits_about_rate_times_seconds_and_respects_max_particles()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p => { p.RateOverTime = 30f; p.StartLifetime = 100f; });
        t.Step(30);
        // 30 per second over 30 frames is 30 particles; 29 is accepted because the last one falls
        // right on a frame boundary.
        Assert.InRange(ps.ParticleCount, 29, 30);
        // Lowered while running. Without the cap the next second would bring the count to about
        // 60.
        ps.MaxParticles = 40;
        t.Step(30);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_one_shot_system_then_stops()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p =>
        {
            p.Duration = 0.1f;
            p.Loop = false;
            p.StartLifetime = 0.5f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
        });
        // A lifetime of 0.5 s is 15 frames: after 14 all ten still live, after 17 they are gone,
        // and with the 0.1 s cycle long over the system stops by itself.
        t.Step(14);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        t.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Start_delay_holds_emission_back()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p => { p.StartDelay = 0.5f; p.Bursts.Add(new ParticleBurst(0f, 4)); p.StartLifetime = 5f; });
        // The delay of 0.5 s is 15 frames, so frame 14 is still waiting and frame 16 is past it.
        // The burst at time 0 counts from the end of the delay.
        t.Step(14);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsAlive());        // waiting counts as alive
        t.Step(2);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Stop_keeps_particles_until_they_die_clear_and_stop_with_clear_remove_them()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p => { p.RateOverTime = 30f; p.StartLifetime = 1f; });
        // After 10 frames, and the one following the stop, the oldest particle is at most 11/30 s
        // old, well short of its 1 s lifetime, so the count must hold exactly.
        t.Step(10);
        int n = ps.ParticleCount;
        ps.Stop();
        Assert.False(ps.IsPlaying);
        t.Step();
        Assert.Equal(n, ps.ParticleCount);          // no new ones, none died yet
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // Play has to restart emission from a stopped and emptied system, which gives the
        // stop-with-clear below something to remove.
        ps.Play();
        t.Step(5);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p => { p.RateOverTime = 30f; p.StartLifetime = 10f; });
        t.Step(5);
        ps.Pause();
        int n = ps.ParticleCount;
        var before = new Particle[n];
        ps.GetParticles(before);
        t.Step(30);
        Assert.Equal(n, ps.ParticleCount);
        var after = new Particle[n];
        ps.GetParticles(after);
        Assert.Equal(before[0].Position, after[0].Position);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.True(ps.IsPlaying);
        // Emission is switched off so that the next frame only ages the particles already there.
        ps.RateOverTime = 0f;
        t.Step();
        // One frame of ageing in total: the 30 paused frames must not have used up any lifetime.
        Assert.Equal(before[0].RemainingLifetime - 1f / 30f, ReadFirst(ps).RemainingLifetime, 4);
    }

    /// <summary>
    /// Copies the first particle into a one-element array, which may be shorter than the live
    /// count. Call it only while a particle is alive, or the result says nothing about the system.
    /// </summary>
    private static Particle ReadFirst(ParticleSystem ps)
    {
        var a = new Particle[1];
        ps.GetParticles(a);
        return a[0];
    }

    [Fact]
    public void With_children_operations_reach_child_systems_and_is_alive_asks_them()
    {
        using var t = new TestHost();
        var parent = MakeSystem("parent", p => { p.Loop = false; p.Duration = 0.1f; });
        var child = MakeSystem("child", p => { p.Loop = false; p.Duration = 0.1f; p.StartLifetime = 5f; p.Bursts.Add(new ParticleBurst(0f, 3)); });
        // Parented after both have started, so each plays by itself and the hierarchy matters just
        // for the calls below.
        child.Transform.SetParent(parent.Transform);
        // After 1 s the parent is past its 0.1 s cycle and never had particles, while the child's
        // three live for 5 s. Any sign of life from the parent must therefore come from the child.
        t.Step(30);
        Assert.False(parent.IsAlive(false));
        Assert.True(parent.IsAlive(true));
        Assert.True(parent.IsAlive());
        parent.Clear(false);
        Assert.Equal(3, child.ParticleCount);
        parent.Clear(true);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void A_seeded_system_plays_the_same_particles_every_time()
    {
        using var t = new TestHost();
        // Plays one system for three frames and returns a snapshot. The object is destroyed at
        // once, so the second run does not share the scene with the first.
        Particle[] Run()
        {
            var ps = MakeSystem(setup: p =>
            {
                p.StartSpeed = new ParticleRange(1f, 4f);
                p.StartSize = new ParticleRange(0.5f, 2f);
                p.Shape = ParticleShape.Default with { Type = ParticleSystemShapeType.Circle, Radius = 2f };
                p.Bursts.Add(new ParticleBurst(0f, 20));
            });
            t.Step(3);
            var a = new Particle[ps.ParticleCount];
            ps.GetParticles(a);
            EngineObject.DestroyImmediate(ps.GameObject);
            return a;
        }
        var first = Run();
        var second = Run();
        Assert.Equal(20, first.Length);
        Assert.Equal(first.Select(p => p.Position), second.Select(p => p.Position));
        // Guards against a hollow pass: if the ranges were ignored and the particles were all
        // alike, the two runs would match anyway.
        Assert.Contains(first, p => p.StartSize != first[0].StartSize);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_local_ones_follow()
    {
        using var t = new TestHost();
        // With zero speed and a default shape the particle is born at the emitter's origin and
        // stays put, so any change in position comes from the emitter's move.
        var world = MakeSystem("w", p => { p.SimulationSpace = ParticleSystemSimulationSpace.World; p.StartSpeed = 0f; p.StartLifetime = 10f; p.Shape = default; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        var local = MakeSystem("l", p => { p.StartSpeed = 0f; p.StartLifetime = 10f; p.Shape = default; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        t.Step();
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        t.Step();
        Assert.Equal(Vector3.Zero, ReadFirst(world).Position);               // world coordinates
        Assert.Equal(Vector3.Zero, ReadFirst(local).Position);               // emitter coordinates: drawn at (5, 0, 0)
        // Stored positions are relative to the simulation space; this matrix takes them to world
        // space, where the local particle has followed its emitter.
        Assert.Equal(new Vector3(5, 0, 0), local.SimulationMatrix().MultiplyPoint3x4(ReadFirst(local).Position));
    }

    [Fact]
    public void Gravity_and_size_over_lifetime_shape_a_particle()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p =>
        {
            p.SimulationSpace = ParticleSystemSimulationSpace.World;
            p.StartSpeed = 0f;
            p.StartLifetime = 1f;
            p.GravityModifier = 1f;
            p.Shape = default;
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // Falling for 0.5 s gives about 9.81 * 0.25 / 2 = 1.2 units, so -1 leaves room for the
        // step-wise integration. Half of the 1 s lifetime is also the middle of the size curve,
        // hence 0.5.
        t.Step(16);                        // aged 15 frames = 0.5 s
        var q = ReadFirst(ps);
        Assert.True(q.Position.Y < -1f, $"fell to {q.Position.Y}");
        ps.Appearance(q, out float size, out _);
        Assert.Equal(0.5f, size, 2);
    }

    [Theory]
    [InlineData(ParticleSystemScalingMode.Hierarchy, 2f * 3f)]   // parent and own scale
    [InlineData(ParticleSystemScalingMode.Local, 3f)]            // own scale only
    [InlineData(ParticleSystemScalingMode.Shape, 1f)]            // sizes unscaled
    public void Scaling_mode_decides_which_scales_size_the_drawn_particles(ParticleSystemScalingMode mode, float expectedSize)
    {
        using var t = new TestHost();
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ps = MakeSystem(setup: p => { p.ScalingMode = mode; p.StartSpeed = 0f; p.StartSize = 1f; p.StartLifetime = 10f; p.Shape = default; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        // Passing false keeps the local values instead of compensating for the parent's scale, and
        // the own scale is set afterwards, so the factors are exactly 2 and 3.
        ps.Transform.SetParent(parent.Transform, false);
        ps.Transform.LocalScale = new Vector3(3, 3, 3);
        t.Step(2);
        // Single throws unless the camera pass holds exactly one batch, so nothing else may be
        // drawn in this scene.
        var batch = RenderPipeline.Build(t.Host, 800, 600).CameraPasses[0].Batches.Single();
        var v = batch.VertexSpan;
        // The first two vertices span the quad's width, and with a start size of 1 that width
        // equals the applied scale.
        Assert.Equal(expectedSize, v[1].X - v[0].X, 3);
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Circle)]
    [InlineData(ParticleSystemShapeType.Box)]
    [InlineData(ParticleSystemShapeType.Edge)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    public void Particles_start_inside_their_shape_and_move_the_way_it_points(ParticleSystemShapeType type)
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p =>
        {
            p.SetShape(type, radius: 2f, angle: 30f);
            p.StartSpeed = 1f;
            p.StartLifetime = 10f;
        });
        // No frame is stepped, so positions are still the spawn points and velocities the initial
        // directions.
        ps.Emit(200);                                              // made now, not moved yet
        var all = new Particle[ps.ParticleCount];
        ps.GetParticles(all);
        Assert.Equal(200, all.Length);
        foreach (var q in all)
        {
            var start = q.Position;
            var d = q.Velocity.Normalized;
            switch (type)
            {
                // The base is a disc of radius 2 in the XY plane, and directions open at most 30
                // degrees from forward. The small margins here and below absorb float rounding.
                case ParticleSystemShapeType.Cone:
                    Assert.True(new Vector2(start.X, start.Y).Magnitude <= 2.001f && MathF.Abs(start.Z) < 1e-3f);
                    Assert.True(Vector3.Angle(Vector3.Forward, d) <= 30.01f, $"cone direction {d}");
                    break;
                case ParticleSystemShapeType.Circle:
                    Assert.True(new Vector2(start.X, start.Y).Magnitude <= 2.001f && MathF.Abs(d.Z) < 1e-4f);
                    break;
                // The box is a unit cube that ignores the radius of 2, and its particles all head
                // straight forward.
                case ParticleSystemShapeType.Box:
                    Assert.True(MathF.Abs(start.X) <= 0.5001f && MathF.Abs(start.Y) <= 0.5001f && MathF.Abs(start.Z) <= 0.5001f);
                    Assert.Equal(Vector3.Forward, d);
                    break;
                case ParticleSystemShapeType.Edge:
                    Assert.True(MathF.Abs(start.X) <= 2.001f && MathF.Abs(start.Y) < 1e-3f);
                    Assert.Equal(Vector3.Up, d);
                    break;
                // Reached by the sphere, for which just the start point is checked and not the
                // direction.
                default:
                    Assert.True(start.Magnitude <= 2.001f);
                    break;
            }
        }
        // Spread: not every particle starts at the same point.
        Assert.True(all.Select(q => q.Position).Distinct().Count() > 150);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full()
    {
        using var t = new TestHost();
        var ps = MakeSystem(setup: p => { p.Prewarm = true; p.Duration = 1f; p.RateOverTime = 30f; p.StartLifetime = 1f; });
        // Checked before any step: the simulation runs during activation inside MakeSystem. At 30
        // per second and a 1 s lifetime the steady count is about 30.
        Assert.InRange(ps.ParticleCount, 25, 31);              // a whole cycle simulated at once
        var cold = MakeSystem(setup: p => { p.Duration = 1f; p.RateOverTime = 30f; p.StartLifetime = 1f; });
        Assert.Equal(0, cold.ParticleCount);
    }
}
