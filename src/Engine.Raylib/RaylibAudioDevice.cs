using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is decoded once (WAV, OGG, MP3 from
/// its file bytes) into a sound kept in the clip's <see cref="AudioClip.BackendHandle"/> (freed
/// when the clip is destroyed); each voice is an alias of it, so one clip plays over itself.
/// Loops restart when they end (checked every frame). Without a sound card the device is not
/// made; the backend uses a <see cref="SilentAudioDevice"/> instead.
/// Must be used on the window thread.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<DecodedClip> _allDecoded = [];
    private readonly List<Voice> _voices = [];
    private float _master = 1f;
    private bool _paused;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card; null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Linux lists its sound cards; with none, opening the device only fills the log with
        // the sound library's complaints before failing.
        if (OperatingSystem.IsLinux() && !HasLinuxSoundCard()) return null;
        RL.InitAudioDevice();
        return RL.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    private static bool HasLinuxSoundCard()
    {
        try
        {
            // A sound server (PulseAudio, PipeWire) may play without a local card.
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
                || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))))
                return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return Directory.Exists("/dev/snd");
            string text = File.ReadAllText(cards);
            return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;   // cannot tell: let the device try
        }
    }

    public bool IsSilent => false;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(_master);
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices) v.DevicePause(value);
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var decoded = Decode(clip);
        if (decoded is null)
        {
            // A clip raylib cannot decode still behaves like a sound of its length.
            return new SilentAudioDevice().Play(clip, volume, loop);
        }
        var v = new Voice(clip, decoded, RL.LoadSoundAlias(decoded.Sound), Math.Clamp(volume, 0f, 1f), loop);
        _voices.Add(v);
        if (_paused) v.DevicePause(true);
        return v;
    }

    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Tick()) continue;
            v.Release();
            _voices.RemoveAt(i);
        }
    }

    private unsafe DecodedClip? Decode(AudioClip clip)
    {
        if (clip.BackendHandle is DecodedClip known && known.Owner == this) return known.Valid ? known : null;
        var d = new DecodedClip(this);
        byte[] data = clip.Bytes;
        string ext = clip.Format switch { AudioFormat.Wav => ".wav", AudioFormat.Ogg => ".ogg", AudioFormat.Mp3 => ".mp3", _ => "" };
        if (ext.Length > 0 && data.Length > 0)
        {
            Wave wave = RL.LoadWaveFromMemory(ext, data);
            if (RL.IsWaveValid(wave))
            {
                d.Sound = RL.LoadSoundFromWave(wave);
                d.Valid = RL.IsSoundValid(d.Sound);
                RL.UnloadWave(wave);
            }
        }
        if (!d.Valid) Debug.LogWarning($"audio clip '{clip.Name}' could not be decoded for playback");
        clip.BackendHandle = d;
        _allDecoded.Add(d);
        return d.Valid ? d : null;
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        foreach (var d in _allDecoded.ToArray()) d.Dispose();
        _allDecoded.Clear();
        _closed = true;
        RL.CloseAudioDevice();
    }

    private bool _closed;

    private sealed class DecodedClip(RaylibAudioDevice owner) : IDisposable
    {
        public readonly RaylibAudioDevice Owner = owner;
        public Sound Sound;
        public bool Valid;

        public void Dispose()
        {
            Owner._allDecoded.Remove(this);
            if (!Valid) return;
            Valid = false;
            // Voices of the clip play aliases of this sound: stop them before it goes.
            foreach (var v in Owner._voices) if (v.Source == this) v.Release();
            if (!Owner._closed) RL.UnloadSound(Sound);
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly Sound _sound;
        private readonly double _length;
        private float _volume;
        private bool _userPaused, _devicePaused, _stopped, _released;
        private double _playedBefore;      // seconds played before the current run of the clock
        private long _runStart = Environment.TickCount64;

        public Voice(AudioClip clip, DecodedClip source, Sound sound, float volume, bool loop)
        {
            Source = source;
            _sound = sound;
            Clip = clip;
            Loop = loop;
            _length = Math.Max(0, clip.Length);
            Volume = volume;
            RL.PlaySound(_sound);
        }

        public AudioClip Clip { get; }
        public DecodedClip Source { get; }
        public bool Loop { get; set; }
        public bool IsPaused => _userPaused;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!_released) RL.SetSoundVolume(_sound, _volume);
            }
        }

        public bool IsPlaying => !_stopped && !_released && (Loop || _userPaused || _devicePaused || RL.IsSoundPlaying(_sound));

        public float Time
        {
            get
            {
                if (!IsPlaying) return 0f;
                double t = _playedBefore + (Frozen ? 0 : (Environment.TickCount64 - _runStart) / 1000.0);
                return (float)(Loop && _length > 0 ? t % _length : Math.Min(t, _length));
            }
        }

        private bool Frozen => _userPaused || _devicePaused;

        public void Pause()
        {
            if (_stopped || _userPaused) return;
            if (!_devicePaused) Freeze();
            _userPaused = true;
        }

        public void Resume()
        {
            if (_stopped || !_userPaused) return;
            _userPaused = false;
            if (!_devicePaused) Thaw();
        }

        public void DevicePause(bool paused)
        {
            if (_stopped || _devicePaused == paused) return;
            if (paused && !_userPaused) Freeze();
            _devicePaused = paused;
            if (!paused && !_userPaused) Thaw();
        }

        private void Freeze()
        {
            _playedBefore += (Environment.TickCount64 - _runStart) / 1000.0;
            if (!_released) RL.PauseSound(_sound);
        }

        private void Thaw()
        {
            _runStart = Environment.TickCount64;
            if (!_released) RL.ResumeSound(_sound);
        }

        public void Stop()
        {
            _stopped = true;
            if (!_released) RL.StopSound(_sound);
        }

        /// <summary>Keeps loops going; false when the voice is over and can be released.</summary>
        public bool Tick()
        {
            if (_stopped) return false;
            if (Frozen) return true;
            if (RL.IsSoundPlaying(_sound)) return true;
            if (!Loop) return false;
            _playedBefore = 0;
            _runStart = Environment.TickCount64;
            RL.PlaySound(_sound);
            return true;
        }

        public void Release()
        {
            if (_released) return;
            _released = true;
            RL.StopSound(_sound);
            RL.UnloadSoundAlias(_sound);
        }
    }
}
