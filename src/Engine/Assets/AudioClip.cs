namespace Tavrin.Engine;

/// <summary>
/// An audio clip: the encoded file bytes (WAV, Ogg, MP3) with what the file header tells about
/// channels, frequency and length. The backend decodes the bytes when the clip is played and keeps
/// its decoded form in <see cref="BackendHandle"/>; headless runs never decode.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] bytes, string name = "", string extension = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
        var info = AudioInfo.Read(bytes, extension);
        Format = info.Format;
        Channels = info.Channels;
        Frequency = info.Frequency;
        Samples = info.Samples;
    }

    /// <summary>Fills the buffer with the next samples (interleaved channels, -1 to 1).</summary>
    public delegate void PCMReaderCallback(float[] data);

    /// <summary>Told the sample position the next read starts at.</summary>
    public delegate void PCMSetPositionCallback(int position);

    /// <summary>Largest clip <see cref="Create"/> makes: ten minutes of 48 kHz stereo.</summary>
    public const long MaxCreatedSamples = 48_000L * 60 * 10 * 2;

    /// <summary>
    /// A clip made from samples a callback writes: the position callback is told 0, then the
    /// reader fills all lengthSamples × channels samples, which become a 16-bit PCM WAV clip.
    /// A streamed clip is filled the same way at once (the backends play whole clips).
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PCMReaderCallback? pcmreadercallback = null, PCMSetPositionCallback? pcmsetpositioncallback = null)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "must be positive");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "must be 1 to 8");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), "must be 1000 to 192000 Hz");
        long total = (long)lengthSamples * channels;
        if (total > MaxCreatedSamples) throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"at most {MaxCreatedSamples} samples in all");
        var data = new float[total];
        pcmsetpositioncallback?.Invoke(0);
        pcmreadercallback?.Invoke(data);
        return new AudioClip(Wav16(data, channels, frequency), name, ".wav");
    }

    static byte[] Wav16(float[] samples, int channels, int frequency)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float f in samples)
            w.Write((short)Math.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, -1f, 1f) * short.MaxValue));
        w.Flush();
        return wav;
    }

    public byte[] Bytes { get; private set; }
    public AudioFormat Format { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Samples per channel (0 when the header does not say).</summary>
    public long Samples { get; }

    /// <summary>Length in seconds (0 when the header does not say).</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The backend's decoded clip; disposed when the clip is destroyed.</summary>
    public IDisposable? BackendHandle { get; set; }

    protected override void OnDestroyed()
    {
        var h = BackendHandle;
        BackendHandle = null;
        h?.Dispose();
        Bytes = Array.Empty<byte>();
    }
}
