using System.Buffers.Binary;

namespace Tavrin.Engine.Tests.Assets;

public class AudioInfoTests
{
    internal static byte[] Wav(int channels, int rate, int frames, int bits = 16, bool extraChunk = false)
    {
        int block = channels * bits / 8;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        w.Write("data"u8); w.Write(frames * block); w.Write(new byte[frames * block]);
        return ms.ToArray();
    }

    internal static byte[] Ogg(int channels, int rate, long samples)
    {
        static byte[] Page(long granule, byte[] packet)
        {
            var p = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            p[27] = (byte)packet.Length;
            packet.CopyTo(p, 28);
            return p;
        }
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. Page(0, id), .. Page(samples / 2, new byte[50]), .. Page(samples, new byte[20])];
    }

    public static IEnumerable<object[]> Cases() =>
    [
        [Wav(2, 44100, 44100), AudioFormat.Wav, 2, 44100, 44100L],
        [Wav(1, 22050, 11025, 8, extraChunk: true), AudioFormat.Wav, 1, 22050, 11025L],
        [Ogg(2, 48000, 96000), AudioFormat.Ogg, 2, 48000, 96000L],
        [new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0 }, AudioFormat.Mp3, 0, 0, 0L],
        [new byte[] { 1, 2, 3 }, AudioFormat.Unknown, 0, 0, 0L],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Headers_give_format_channels_rate_and_length(byte[] data, AudioFormat format, int channels, int rate, long samples)
    {
        var info = AudioInfo.Read(data);
        Assert.Equal(new AudioInfo(format, channels, rate, samples), info);
        Assert.Equal(rate > 0 ? (float)samples / rate : 0f, info.Length, 4);
    }

    [Fact]
    public void Truncated_wav_counts_only_the_samples_present()
    {
        var wav = Wav(1, 8000, 8000);
        var info = AudioInfo.Read(wav.AsSpan(0, wav.Length - 4000));
        Assert.Equal(6000, info.Samples);
    }
}
