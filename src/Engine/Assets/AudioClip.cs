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
