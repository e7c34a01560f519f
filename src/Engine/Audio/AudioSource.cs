namespace Tavrin.Engine;

/// <summary>
/// Plays audio clips on the host's audio device: one main clip (<see cref="Play"/>, with
/// loop and live volume) plus any number of overlapping one-shots. Disabling or destroying
/// the component stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = [];
    private IAudioVoice? _voice;
    // Serialized fields: kept by instancing and read from scene and template files by these names.
    [SerializeField] private AudioClip? clip;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool loop;
    [SerializeField] private bool mute;
    [SerializeField] private float volume = 1f;

    public AudioClip? Clip { get => clip; set => clip = value; }

    /// <summary>Starts <see cref="Clip"/> when the component is first enabled (when it has one).</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (_voice is { } v) v.Loop = value;
        }
    }

    /// <summary>0..1; changes the main clip and the playing one-shots (each keeps its own scale) at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>True while the main clip or a one-shot plays (also while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is { IsPlaying: true }) return true;
            _oneShots.RemoveAll(v => !v.Voice.IsPlaying);
            return _oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the main clip (0 when it does not play).</summary>
    public float Time => _voice is { IsPlaying: true } v ? v.Time : 0f;

    private float Effective(float scale) => mute || float.IsNaN(volume) ? 0f : Math.Clamp(volume * scale, 0f, 1f);

    private void ApplyVolume()
    {
        if (_voice is { } v) v.Volume = Effective(1f);
        foreach (var (shot, scale) in _oneShots) shot.Volume = Effective(scale);
    }

    /// <summary>Starts the main clip from its beginning (stopping it first when it plays). No clip: nothing.</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = null;
        if (!EngineObject.IsAlive(Clip)) return;
        _voice = AudioOutput.Device(this).Play(Clip!, Effective(1f), loop);
    }

    /// <summary>Plays a clip once over whatever plays, as loud as the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!EngineObject.IsAlive(clip))
        {
            Debug.LogWarning("PlayOneShot was called with no audio clip");
            return;
        }
        _oneShots.RemoveAll(v => !v.Voice.IsPlaying);
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _oneShots.Add((AudioOutput.Device(this).Play(clip!, Effective(scale), false), scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        foreach (var (shot, _) in _oneShots) shot.Stop();
        _oneShots.Clear();
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    private bool _awakePlayed;

    protected override void OnEnable()
    {
        if (_awakePlayed) return;
        _awakePlayed = true;
        if (PlayOnAwake && EngineObject.IsAlive(Clip)) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
