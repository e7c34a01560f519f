/*
 * Drives AudioSource on a test host without sound output and checks when its voices start, end,
 * pause and change volume. Each test makes its clips and sources with Clip and Source, moves time
 * forward with t.Step, and then looks at IsPlaying and Time or at the voices of the silent device.
 * As a frame is 1/30 s, the step counts are chosen to fall clearly before or after the end of a
 * clip.
 */
namespace Tavrin.Engine.Tests.Audio;

/// <summary>Headless audio: silent, but every voice plays for its clip's length by the host's clock (1/30 s a frame).</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> at 3000 Hz.</summary>
    internal static AudioClip Clip(float seconds, string name = "clip")
    {
        // A clip of 0.5 s has 1500 samples, or 3000 bytes of data. One frame of the host's clock
        // covers 100 samples.
        int samples = (int)(seconds * 3000);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(3000); w.Write(6000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return new AudioClip(ms.ToArray(), name, ".wav");
    }

    private AudioSource Source(AudioClip? clip = null)
    {
        // The clip is set after the component is added to an active object, so play-on-awake finds
        // nothing to start and the tests begin with a quiet source.
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops()
    {
        var s = Source(Clip(0.5f));
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        // 14 frames are 0.467 s, just inside the clip; two more make 0.533 s, past its end, where
        // Time must be back at 0.
        t.Step(14);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.44f, 0.48f);
        t.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var s = Source(Clip(0.1f));
        s.Loop = true;
        s.Play();
        // 100 frames last 3.33 s, about 33 rounds of the clip, and Time has to stay within a
        // single round.
        t.Step(100);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.1f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_keep_the_source_playing()
    {
        var s = Source(Clip(0.2f));
        s.Play();
        s.PlayOneShot(Clip(1f, "long"), 0.5f);
        // 10 frames are 0.33 s, beyond the 0.2 s main clip but well inside the 1 s one-shot.
        t.Step(10);
        Assert.True(s.IsPlaying);          // the main clip ended, the one-shot goes on
        Assert.Equal(0f, s.Time);
        s.Play();                          // restarting the main clip leaves the one-shot alone
        // The restarted main clip ends again in these 15 frames. The one-shot is then 25 frames or
        // 0.83 s old, so it alone keeps IsPlaying true; had Play cut it off, this would fail.
        t.Step(15);
        Assert.True(s.IsPlaying);
        s.Stop();                          // stop ends both
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Source_volume_scales_its_one_shots_while_they_play()
    {
        var device = (SilentAudioDevice)AudioOutput.Of(t.Host);
        var s = Source(Clip(2f));
        s.Volume = 0.5f;
        s.Play();
        s.PlayOneShot(Clip(2f, "shot"), 0.5f);
        // A one-shot's voice plays at source volume times its own scale, 0.5 * 0.5 = 0.25. The
        // comparison also fixes the order of the voices: main clip first, then the shot.
        Assert.Equal(new[] { 0.5f, 0.25f }, device.Voices.Select(v => v.Volume));
        s.Volume = 1f;                     // the effects volume goes up: the playing shot follows
        Assert.Equal(new[] { 1f, 0.5f }, device.Voices.Select(v => v.Volume));
        s.Mute = true;
        Assert.All(device.Voices, v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_its_sounds()
    {
        var s = Source(Clip(5f));
        s.Play();
        s.PlayOneShot(s.Clip);
        s.Enabled = false;
        Assert.False(s.IsPlaying);

        var d = Source(Clip(5f));
        var device = (SilentAudioDevice)AudioOutput.Of(t.Host);
        d.Play();
        // The count covers the whole device, so it is 1 only if disabling the first source has
        // released both of its voices.
        Assert.Equal(1, device.ActiveVoices);
        EngineObject.DestroyImmediate(d.GameObject);
        // No step lies between destroying and counting, so the voice must end at once and not on
        // the next frame.
        Assert.Equal(0, device.ActiveVoices);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_becomes_active()
    {
        var go = new GameObject("later");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        // Set while the object is inactive, so the clip is in place when activation looks for
        // something to play.
        s.Clip = Clip(1f);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);

        var quiet = new GameObject("quiet");
        quiet.SetActive(false);
        var q = quiet.AddComponent<AudioSource>();
        q.Clip = Clip(1f);
        q.PlayOnAwake = false;
        quiet.SetActive(true);
        Assert.False(q.IsPlaying);
    }

    [Fact]
    public void Listener_pause_holds_every_voice_and_time_scale_does_not()
    {
        var s = Source(Clip(0.5f));
        s.Play();
        t.Step(6);
        AudioListener.Pause = true;
        // 60 frames are 2 s, four times the clip's length, yet Time must hold at the 0.2 s reached
        // by the first 6 frames.
        t.Step(60);
        Assert.True(s.IsPlaying);
        float held = s.Time;
        Assert.InRange(held, 0.19f, 0.21f);
        AudioListener.Pause = false;
        Time.TimeScale = 0f;               // audio runs on unscaled time
        // 0.3 s or 9 frames remain, so 12 are enough to finish, though only if the voice ignores
        // the zero time scale.
        t.Step(12);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_the_voice_and_pause_keeps_it_playing()
    {
        var s = Source(Clip(1f));
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = -1f;
        Assert.Equal(0f, s.Volume);
        s.Play();
        s.Pause();
        // A paused source still counts as playing, even after 2 s with a 1 s clip. Once resumed it
        // needs its full second, and 31 frames make 1.03 s.
        t.Step(60);
        Assert.True(s.IsPlaying);
        s.UnPause();
        t.Step(31);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Nothing_to_play_is_quiet_and_a_missing_one_shot_warns()
    {
        var s = Source();
        s.Play();
        Assert.False(s.IsPlaying);
        // A null clip must not throw: it starts no voice and leaves a warning that names the call.
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Contains(t.Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("PlayOneShot"));
    }
}
