using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Pools;

/// <summary>Sound instances that give themselves back once they are over.</summary>
[Collection(HostCollection.Name)]
public sealed class EffectSpawnTests
{
    [Fact]
    public void Spawning_a_missing_sound_gives_none()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Effects");

        Assert.Null(pool.Spawn((AudioSource)null!));
        Assert.Equal(1, h.Count("SpawnPool Effects: cannot spawn without a template"));
    }

    /// <summary>A silent mono 16-bit WAV clip of the given length.</summary>
    private static AudioClip Clip(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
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
        source.PlayOnAwake = false;

        var playing = pool.Spawn(source)!;

        Assert.True(playing.IsPlaying);
        h.Step(3);
        Assert.True(pool.IsSpawned(playing.Transform));
        h.Step(30);
        Assert.False(pool.IsSpawned(playing.Transform));
        Assert.False(playing.GameObject.ActiveSelf);
    }
}
