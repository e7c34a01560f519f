/*
 * Checks sound playback, scene changes and delayed destruction inside a test host that runs Main.
 * Each test creates its own HostHarness first, then calls the static managers and, where an effect
 * needs frames to show, advances them with h.Steps. AddSoundBundle packs the bytes from Wav into
 * an in-memory archive and registers it, so tests that need a clip call it before asking for one
 * by name. The managers are static and shared, and xUnit does not run tests of one collection in
 * parallel, which keeps these tests from disturbing each other.
 */
using System.Text;
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class SoundAndSceneTests
{
    // A one-sample 8-bit mono WAV: enough for an audio clip asset.
    private static byte[] Wav()
    {
        var data = new byte[] { 128, 128 };
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own field: 36 bytes of headers plus the 2 data
        // bytes gives 38.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data.Length); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // PCM, one channel, 8000 samples a second; at one byte per sample the byte rate is 8000
        // too and the block align is 1.
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    private static void AddSoundBundle()
    {
        var writer = new ArchiveWriter("sound").Add("assets/sound/click.wav", Wav()).Add("assets/sound/loop.wav", Wav());
        using var ms = new MemoryStream();
        writer.WriteTo(ms);
        Tavrin_ResourceManager.AddBundle("sound.u3d", AssetArchive.Open(ms.ToArray()), false);
    }

    [Fact]
    public void Stopping_music_that_never_started_only_creates_the_players()
    {
        using var h = HostHarness.WithMain();
        // No sound bundle is registered here and false asks for a stop, so the clip must stay null
        // although both players come into being.
        Tavrin_SoundManager.PlayBacksound("loop", false);
        Assert.NotNull(Tavrin_SoundManager.MusicPlayer);
        Assert.NotNull(Tavrin_SoundManager.EffectPlayer);
        Assert.Null(Tavrin_SoundManager.MusicPlayer!.Clip);
        Assert.Equal("musicAudio", Tavrin_SoundManager.MusicPlayer.GameObject.Name);
        Assert.Same(Main.Inst.Transform, Tavrin_SoundManager.MusicPlayer.Transform.Parent);
    }

    [Fact]
    public void Extra_players_keep_their_volume_until_the_next_effect_volume_and_destroyed_ones_are_dropped()
    {
        using var h = HostHarness.WithMain();
        AddSoundBundle();
        var a = Tavrin_SoundManager.PlayExtendSound("click", 0.8f)!;
        var b = Tavrin_SoundManager.PlayExtendSound("click", 0.8f)!;
        Assert.Equal(0.8f, a.Volume);
        // Destroyed at once and without telling the manager, so the volume change below meets a
        // player that is already dead.
        EngineObject.DestroyImmediate(b);
        Tavrin_SoundManager.SetSoundVolume(0.5f);   // must not touch the destroyed player
        // The new volume replaces the player's own instead of scaling it: 0.8 becomes 0.5, not 0.8
        // x 0.5 = 0.4.
        Assert.Equal(0.5f, a.Volume);
        Assert.Equal(0.5f, Tavrin_SoundManager.EffectPlayer!.Volume);
        Assert.Single(Tavrin_SoundManager.ExtraPlayers);
        Assert.Null(Tavrin_SoundManager.PlayExtendSound("missing", 1f));
    }

    [Fact]
    public void An_effect_plays_at_the_effect_volume_times_its_own()
    {
        using var h = HostHarness.WithMain();
        AddSoundBundle();
        Tavrin_SoundManager.SetSoundVolume(0.5f);
        Tavrin_SoundManager.PlaySound("click", 0.5f);
        var device = (SilentAudioDevice)AudioOutput.Of(h.Host);
        // The newest voice carries the product 0.5 x 0.5 = 0.25, which a float holds exactly, so
        // no tolerance is needed.
        Assert.Equal(0.25f, device.Voices[^1].Volume);
    }

    [Fact]
    public void StopExtendSound_removes_only_players_it_handed_out()
    {
        using var h = HostHarness.WithMain();
        AddSoundBundle();
        var mine = Tavrin_SoundManager.PlayExtendSound("click", 1f)!;
        var stranger = new GameObject("x").AddComponent<AudioSource>();
        Tavrin_SoundManager.StopExtendSound(stranger);
        Assert.True(EngineObject.IsAlive(stranger));
        Tavrin_SoundManager.StopExtendSound(mine);
        // One frame gives a deferred destruction the chance to happen before the player is
        // checked.
        h.Steps(1);
        Assert.False(EngineObject.IsAlive(mine));
        Assert.Empty(Tavrin_SoundManager.ExtraPlayers);
    }

    [Fact]
    public void Music_plays_its_clip_in_a_loop_and_is_recreated_after_its_player_was_destroyed()
    {
        using var h = HostHarness.WithMain();
        AddSoundBundle();
        Tavrin_SoundManager.SetBackMusicVolume(0.3f);
        Tavrin_SoundManager.PlayBacksound("loop", true);
        var player = Tavrin_SoundManager.MusicPlayer!;
        Assert.True(player.Loop);
        Assert.NotNull(player.Clip);
        Assert.Equal(0.3f, player.Volume);
        // Takes the whole object away while the manager may still refer to its player; the next
        // call has to notice that and build a new one.
        EngineObject.DestroyImmediate(player.GameObject);
        Tavrin_SoundManager.PlayBacksound("loop", true);
        Assert.True(EngineObject.IsAlive(Tavrin_SoundManager.MusicPlayer));
    }

    [Fact]
    public void ChangeScene_names_the_new_scene_at_once_and_calls_back_a_frame_later()
    {
        using var h = HostHarness.WithMain();
        var folder = Path.Combine(HostRoot.Root, "scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Lobby.scene"), "{\"format\":\"tavrin-scene\",\"version\":1,\"name\":\"Lobby\",\"roots\":[]}");
        // The folder list is static, so the finally block takes the entry out again even when an
        // assertion fails.
        SceneLoader.ContentFolders.Add(folder);
        try
        {
            int calls = 0;
            Tavrin_SceneManager.ChangeScene("Lobby", false, () => calls++);
            Assert.Equal("Lobby", Tavrin_SceneManager.GetCurSceneName());
            // The callback must not run inside ChangeScene itself; after two frames it must have
            // run exactly once.
            Assert.Equal(0, calls);
            h.Steps(2);
            Assert.Equal(1, calls);
            Assert.True(EngineObject.IsAlive(Main.Inst));
        }
        finally
        {
            SceneLoader.ContentFolders.Remove(folder);
        }
    }

    [Fact]
    public void DelayDestroy_with_no_delay_destroys_its_object_at_the_first_opportunity()
    {
        using var h = HostHarness.WithMain();
        var go = new GameObject("fx");
        go.AddComponent<DelayDestroy>().Delay = 0f;
        // Three frames are an upper limit; the test does not pin down the frame in which the
        // object goes.
        h.Steps(3);
        Assert.False(EngineObject.IsAlive(go));
    }
}
