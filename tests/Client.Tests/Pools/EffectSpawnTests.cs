/*
 * Tests how spawn pools watch the particle systems and sounds they hand out, and when they take
 * them back. Each test opens a PoolHost, spawns from a small template made by Effect or Clip, and
 * steps frames so that the watch can run. The instance should return to the pool when its effect
 * has ended, but stay out when it was hidden, is still looping or has been spawned again. Timings
 * are kept to fractions of a second so that few frames are needed.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Pools;

/// <summary>Sound and particle instances that give themselves back once they are over.</summary>
[Collection(HostCollection.Name)]
public sealed class EffectSpawnTests
{
    /// <summary>An inactive live model with a particle system: short-lived, or looping for ever.</summary>
    private static ParticleSystem Effect(bool loop)
    {
        var model = new GameObject("Sparks");
        model.SetActive(false);
        var ps = model.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        // Emission lasts 0.2 s and each particle lives 0.2 s, so without looping the last one is
        // gone after about 0.4 s.
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.2f;
        ps.RateOverTime = 50f;
        return ps;
    }

    [Fact]
    public void A_particle_instance_is_despawned_once_its_particles_died()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Effects");
        var system = pool.Spawn(Effect(loop: false), Vector3.Zero, Quaternion.Identity)!;
        var inst = system.Transform;
        h.Step(3);
        Assert.True(system.IsAlive(true));
        Assert.True(pool.IsSpawned(inst));

        h.Step(30);

        Assert.False(pool.IsSpawned(inst));
        Assert.False(inst.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_particle_watch_that_times_out_warns_once_and_keeps_waiting()
    {
        using var h = new PoolHost();
        // The limit is lowered to 0.5 s so that a looping effect, which never dies by itself,
        // passes it during the test.
        var pool = PoolHost.Pool<BY_SpawnPool>("Effects", p => p.maxParticleDespawnTime = 0.5f);
        var system = pool.Spawn(Effect(loop: true), Vector3.Zero, Quaternion.Identity)!;

        h.Step(90);

        // A count of exactly 1 shows that the warning is not repeated in the frames after the
        // limit.
        Assert.Equal(1, h.Count("SpawnPool Effects: Timed out while listening for all particles to die. Waited for 0.5sec."));
        Assert.True(pool.IsSpawned(system.Transform));
        // Clearing removes the live particles at once, so two frames are enough for a watch that
        // is still running to notice.
        system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        h.Step(2);
        Assert.False(pool.IsSpawned(system.Transform));                 // the watch went on
    }

    [Fact]
    public void A_hidden_particle_instance_is_cleared_and_left_spawned()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<Zuph_SpawnPool>("Effects");
        var system = pool.Spawn(Effect(loop: true), Vector3.Zero, Quaternion.Identity)!;
        // Particles must exist before the object is hidden, or the zero below would prove nothing.
        h.Step(12);
        Assert.True(system.ParticleCount > 0);

        system.GameObject.SetActive(false);
        h.Step(2);

        Assert.Equal(0, system.ParticleCount);
        // Hiding is not the same as ending: the particles go, but the instance stays with whoever
        // spawned it.
        Assert.True(pool.IsSpawned(system.Transform));
    }

    [Fact]
    public void A_particle_watch_ends_quietly_when_its_instance_is_destroyed_or_reused()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Effects");
        var effect = Effect(loop: false);
        var doomed = pool.Spawn(effect, Vector3.Zero, Quaternion.Identity)!;
        var reused = pool.Spawn(effect, Vector3.Zero, Quaternion.Identity)!;
        EngineObject.DestroyImmediate(doomed.GameObject);
        pool.Despawn(reused.Transform);
        // The GameObject overload returns the parked instance, which is now in use again while the
        // watch from its first spawn may still be pending.
        Assert.Same(reused.Transform, pool.Spawn(effect.GameObject));     // the parked one, spawned plainly

        // Runs past the effect's 0.4 s, so an old watch that had missed the change would have
        // acted by now.
        h.Step(40);

        Assert.True(pool.IsSpawned(reused.Transform));                  // the first watch did not park its new use
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Spawning_a_missing_effect_or_sound_gives_none()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Effects");

        // The casts choose the overload, since a bare null would fit more than one. Each call
        // returns null and logs one message, hence the count of 2.
        Assert.Null(pool.Spawn((ParticleSystem)null!, Vector3.Zero, Quaternion.Identity));
        Assert.Null(pool.Spawn((AudioSource)null!));
        Assert.Equal(2, h.Count("SpawnPool Effects: cannot spawn without a template"));
    }

    /// <summary>A silent mono 16-bit WAV clip of the given length.</summary>
    private static AudioClip Clip(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // Byte arrays are written because BinaryWriter puts a length before strings. The RIFF
            // size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8 for
            // the data header make 36, plus two bytes per sample. For 0.3 s that is 2400 samples,
            // 4800 data bytes and a size of 4836.
            w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
            // The values are the chunk length 16, format 1 for PCM, one channel, the sample rate,
            // 16000 bytes per second, 2 bytes per frame and 16 bits per sample.
            w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        }
        return new AudioClip(ms.ToArray(), "beep", ".wav");
    }

    [Fact]
    public void A_sound_instance_plays_and_is_despawned_once_its_sound_stopped()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DDS_SpawnPool>("Sounds");
        var model = new GameObject("Beep");
        model.SetActive(false);
        var source = model.AddComponent<AudioSource>();
        source.Clip = Clip(0.3f);
        // With play on awake off, IsPlaying below can be true only because Spawn started the
        // sound.
        source.PlayOnAwake = false;

        var playing = pool.Spawn(source)!;

        Assert.True(playing.IsPlaying);
        h.Step(3);
        Assert.True(pool.IsSpawned(playing.Transform));
        // Runs past the 0.3 s clip, after which the watch should have parked and deactivated the
        // instance.
        h.Step(30);
        Assert.False(pool.IsSpawned(playing.Transform));
        Assert.False(playing.GameObject.ActiveSelf);
    }
}
