namespace Tavrin.Engine;

/// <summary>
/// The sound output of a backend. Audio sources start voices on it; a voice plays one clip
/// once or looping until it ends or is stopped. The window backend plays through the sound
/// card; the headless backend (and a window without a sound card) is silent but keeps every
/// voice's play state by the clock, so code that waits for a sound to end behaves the same.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (headless, or no sound card).</summary>
    bool IsSilent { get; }

    /// <summary>Volume over every voice, 0..1 (the listener's volume).</summary>
    float MasterVolume { get; set; }

    /// <summary>Pauses every voice while true (the listener's pause).</summary>
    bool Paused { get; set; }

    /// <summary>Starts a voice of the clip; volume 0..1.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once a frame by the backend: refills loops, drops finished voices.</summary>
    void Update();
}

/// <summary>One playing (or finished) sound.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    /// <summary>True from the start until the clip ends (never, when looping) or <see cref="Stop"/>; true while paused.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    bool Loop { get; set; }
    float Volume { get; set; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    void Pause();
    void Resume();
    void Stop();
}
