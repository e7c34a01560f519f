namespace Tavrin.Engine;

/// <summary>
/// An audio device that makes no sound but plays by the clock: a voice is playing from its
/// start until the clip's length has passed in unscaled time (or for ever when looping),
/// pauses stop its clock. Used headless (deterministic with the host's clock) and when a
/// window has no sound card.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> _now;
    private readonly List<Voice> _voices = [];
    private bool _paused;

    /// <param name="now">Seconds of the clock the voices play by; by default the host's unscaled time.</param>
    public SilentAudioDevice(Func<double>? now = null) => _now = now ?? (() => Engine.Time.UnscaledElapsed);

    public bool IsSilent => true;
    public float MasterVolume { get; set; } = 1f;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices) v.DevicePaused(value);
        }
    }

    /// <summary>Voices started and not yet finished or stopped.</summary>
    public int ActiveVoices
    {
        get
        {
            Update();
            return _voices.Count;
        }
    }

    /// <summary>The voices still playing, oldest first.</summary>
    public IReadOnlyList<IAudioVoice> Voices
    {
        get
        {
            Update();
            return _voices;
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip, Math.Clamp(volume, 0f, 1f), loop);
        if (_paused) v.DevicePaused(true);
        _voices.Add(v);
        return v;
    }

    public void Update() => _voices.RemoveAll(v => !v.IsPlaying);

    public void Dispose()
    {
        foreach (var v in _voices) v.Stop();
        _voices.Clear();
    }

    private sealed class Voice(SilentAudioDevice device, AudioClip clip, float volume, bool loop) : IAudioVoice
    {
        private readonly double _length = Math.Max(0, clip.Length);
        private double _startedAt = device._now();
        private double? _pausedAt;
        private bool _userPaused, _devicePaused, _stopped;

        public AudioClip Clip { get; } = clip;
        public bool Loop { get; set; } = loop;
        public float Volume { get; set; } = volume;
        public bool IsPaused => _userPaused;

        private double Elapsed => (_pausedAt ?? device._now()) - _startedAt;

        public bool IsPlaying => !_stopped && (Loop || Elapsed < _length);

        public float Time
        {
            get
            {
                if (!IsPlaying) return 0f;
                double e = Elapsed;
                return (float)(Loop && _length > 0 ? e % _length : Math.Min(e, _length));
            }
        }

        public void Pause() { _userPaused = true; Freeze(); }
        public void Resume() { _userPaused = false; Thaw(); }
        public void Stop() => _stopped = true;

        public void DevicePaused(bool paused)
        {
            _devicePaused = paused;
            if (paused) Freeze(); else Thaw();
        }

        private void Freeze() => _pausedAt ??= device._now();

        private void Thaw()
        {
            if (_userPaused || _devicePaused || _pausedAt is not { } at) return;
            _startedAt += device._now() - at;
            _pausedAt = null;
        }
    }
}
