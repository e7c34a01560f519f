using System.Buffers.Binary;

namespace Tavrin.Engine;

/// <summary>Container of an audio clip's bytes; the backend decodes them for playback.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}

/// <summary>What an audio file's headers tell without decoding it (0 where the header does not say).</summary>
public readonly record struct AudioInfo(AudioFormat Format, int Channels, int Frequency, long Samples)
{
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Reads the headers of a WAV (RIFF), Ogg Vorbis or MPEG audio (MP3) file; other data gives the format only.</summary>
    public static AudioInfo Read(ReadOnlySpan<byte> data, string extension = "")
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return ReadOgg(data);
        bool mp3 = extension.Equals(".mp3", StringComparison.OrdinalIgnoreCase)
                   || (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
                   || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0);
        return mp3 ? ReadMp3(data) : new AudioInfo(AudioFormat.Unknown, 0, 0, 0);
    }

    // Kilobits per second by bitrate index: MPEG-1 layers I, II, III, then MPEG-2/2.5 layer I, layers II and III.
    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    /// <summary>One MPEG audio frame header: what it says and how many bytes the frame takes.</summary>
    private readonly record struct MpegFrame(int Version, int Layer, int Rate, int Channels, int SamplesPerFrame, int Bytes);

    private static MpegFrame? ParseMpegHeader(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return null;
        int version = (h[1] >> 3) & 3;           // 0: 2.5, 2: 2, 3: 1
        int layer = 4 - ((h[1] >> 1) & 3);       // 1, 2, 3 (4: reserved)
        int bitrateIndex = h[2] >> 4, rateIndex = (h[2] >> 2) & 3, padding = (h[2] >> 1) & 1;
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3) return null;   // reserved or free format
        int rate = new[] { 44100, 48000, 32000 }[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int table = version == 3 ? layer - 1 : layer == 1 ? 3 : 4;
        int bitrate = Bitrates[table][bitrateIndex] * 1000;
        int samples = layer == 1 ? 384 : layer == 3 && version != 3 ? 576 : 1152;
        int bytes = layer == 1 ? (12 * bitrate / rate + padding) * 4 : samples / 8 * bitrate / rate + padding;
        return new MpegFrame(version, layer, rate, (h[3] >> 6) == 3 ? 1 : 2, samples, bytes);
    }

    /// <summary>
    /// MPEG audio: skips an ID3v2 tag, then walks the frames to the first that does not follow
    /// (an ID3v1 tag, junk). A leading Xing/Info/VBRI frame is the encoder's table, not sound: its
    /// frame count is used when it has one, and the frame itself is not counted.
    /// </summary>
    private static AudioInfo ReadMp3(ReadOnlySpan<byte> data)
    {
        long pos = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            long size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        // The first frame: the first sync whose header is valid and whose next frame (if any) agrees.
        MpegFrame? first = null;
        for (long limit = Math.Min(data.Length - 4L, pos + 64 * 1024); pos <= limit; pos++)
        {
            var f = ParseMpegHeader(data[(int)pos..]);
            if (f is null) continue;
            long next = pos + f.Value.Bytes;
            if (next + 4 <= data.Length)
            {
                var n = ParseMpegHeader(data[(int)next..]);
                if (n is null || n.Value.Version != f.Value.Version || n.Value.Layer != f.Value.Layer || n.Value.Rate != f.Value.Rate) continue;
            }
            first = f;
            break;
        }
        if (first is not { } head) return new AudioInfo(AudioFormat.Mp3, 0, 0, 0);

        long frames = 0;
        bool firstIsTable = false;
        var body = data[(int)pos..(int)Math.Min(data.Length, pos + head.Bytes)];
        var side = body[..Math.Min(body.Length, 44)];   // the table sits right after the side information
        int tag = side.IndexOf("Xing"u8);
        if (tag < 0) tag = side.IndexOf("Info"u8);
        if (tag >= 4 && tag <= 40)
        {
            firstIsTable = true;
            if (tag + 12 <= body.Length && (BinaryPrimitives.ReadUInt32BigEndian(body.Slice(tag + 4, 4)) & 1) != 0)
                return new AudioInfo(AudioFormat.Mp3, head.Channels, head.Rate, BinaryPrimitives.ReadUInt32BigEndian(body.Slice(tag + 8, 4)) * (long)head.SamplesPerFrame);
        }
        else if (body.Length >= 36 + 18 && body.Slice(36, 4).SequenceEqual("VBRI"u8))
        {
            return new AudioInfo(AudioFormat.Mp3, head.Channels, head.Rate, BinaryPrimitives.ReadUInt32BigEndian(body.Slice(36 + 14, 4)) * (long)head.SamplesPerFrame);
        }
        while (pos + 4 <= data.Length && ParseMpegHeader(data[(int)pos..]) is { } f
               && f.Version == head.Version && f.Layer == head.Layer && f.Rate == head.Rate && pos + f.Bytes <= data.Length)
        {
            frames++;
            pos += f.Bytes;
        }
        if (firstIsTable) frames = Math.Max(0, frames - 1);
        return new AudioInfo(AudioFormat.Mp3, head.Channels, head.Rate, frames * head.SamplesPerFrame);
    }

    private static AudioInfo ReadWav(ReadOnlySpan<byte> data)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A size past the end (streamed files write 0 or -1) counts what is really there.
                dataBytes = Math.Min(size, (long)data.Length - body);
                break;
            }
            long next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        long samples = blockAlign > 0 && dataBytes > 0 ? dataBytes / blockAlign : 0;
        return new AudioInfo(AudioFormat.Wav, channels, rate, samples);
    }

    private static AudioInfo ReadOgg(ReadOnlySpan<byte> data)
    {
        int channels = 0, rate = 0;
        // First page: header of 27 bytes + segment table, then the identification packet.
        if (data.Length >= 27)
        {
            int segments = data[26];
            int packet = 27 + segments;
            if (packet + 16 <= data.Length && data[packet] == 1 && data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            {
                channels = data[packet + 11];
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4)));
            }
        }
        // Length: the granule position of the last page is the number of samples per channel.
        long samples = 0;
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            if (granule > 0) { samples = granule; break; }
        }
        return new AudioInfo(AudioFormat.Ogg, channels, rate, samples);
    }
}
