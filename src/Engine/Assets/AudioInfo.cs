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

    /// <summary>Reads the headers of a WAV (RIFF) or Ogg Vorbis file; other data gives the format only.</summary>
    public static AudioInfo Read(ReadOnlySpan<byte> data, string extension = "")
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return ReadOgg(data);
        bool mp3 = extension.Equals(".mp3", StringComparison.OrdinalIgnoreCase)
                   || (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
                   || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0);
        return new AudioInfo(mp3 ? AudioFormat.Mp3 : AudioFormat.Unknown, 0, 0, 0);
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
