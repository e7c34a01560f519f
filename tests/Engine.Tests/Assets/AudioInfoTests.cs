/*
 * Builds small WAV, Ogg and MPEG audio files in memory and checks what AudioInfo.Read reports for
 * them. The byte builders fill in the header fields these tests rely on and leave the sound itself
 * as zeros. Cases and Mp3Cases pair such bytes with the expected values, and the theories compare
 * a whole AudioInfo at once, so a wrong field of any kind fails. Two further tests cut a good file
 * short and expect only the sound still present to be counted.
 */
using System.Buffers.Binary;

namespace Tavrin.Engine.Tests.Assets;

public class AudioInfoTests
{
    internal static byte[] Wav(int channels, int rate, int frames, int bits = 16, bool extraChunk = false)
    {
        // Bytes for one sample across all channels: 2 channels at 16 bits give 4, 1 channel at 8
        // bits gives 1. The byte rate and the data length both derive from it.
        int block = channels * bits / 8;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk states 3 bytes but is followed by a padding zero, because RIFF chunks start on
        // even offsets. A reader that skips only the stated length lands one byte early and misses
        // "fmt ".
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        w.Write("data"u8); w.Write(frames * block); w.Write(new byte[frames * block]);
        return ms.ToArray();
    }

    /// <summary>
    /// The length of the stream comes from the granule position of the last page. The middle page
    /// carries half of it, so a reader that stops there would report 48000 instead of 96000
    /// samples.
    /// </summary>
    internal static byte[] Ogg(int channels, int rate, long samples)
    {
        static byte[] Page(long granule, byte[] packet)
        {
            var p = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            // One segment holds the whole packet, so a packet must stay under 255 bytes: a lacing
            // value of 255 means that the packet continues. The packets here have 30, 50 and 20
            // bytes.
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
        // Files without a known rate must report length 0 rather than divide by zero. With a rate,
        // 11025 samples at 22050 Hz give 0.5 s.
        Assert.Equal(rate > 0 ? (float)samples / rate : 0f, info.Length, 4);
    }

    [Fact]
    public void Truncated_wav_counts_only_the_samples_present()
    {
        // The data chunk still claims 16000 bytes after the cut, but 12000 remain, which at 2
        // bytes a sample is 6000.
        var wav = Wav(1, 8000, 8000);
        var info = AudioInfo.Read(wav.AsSpan(0, wav.Length - 4000));
        Assert.Equal(6000, info.Samples);
    }

    /// <summary>
    /// An MPEG audio file: an optional ID3v2 tag and junk, <paramref name="frames"/> silent frames
    /// with the given header, an optional Xing/Info table in the first frame and an ID3v1 tag at the end.
    /// </summary>
    internal static byte[] Mp3(byte[] header, int frameBytes, int frames, string? table = null, int tableFrames = 0, int junk = 0)
    {
        using var ms = new MemoryStream();
        // The ID3v2 tag takes 30 bytes, a 10-byte header plus the 20 it states. Its size field has
        // 7 bits per byte, so 20 fits unchanged in the last one.
        if (junk == 0) { ms.Write("ID3"u8); ms.Write([4, 0, 0, 0, 0, 0, 20]); ms.Write(new byte[20]); }
        else ms.Write(new byte[junk]);
        for (int i = 0; i < frames; i++)
        {
            var f = new byte[frameBytes];
            header.CopyTo(f, 0);
            if (i == 0 && table is not null)
            {
                // Offset 36 is the 4-byte frame header plus the 32 bytes of side information of
                // MPEG-1 layer III stereo, so a table only makes sense with such a header. Flag
                // bit 0 at offset 40 says whether the count at 44 is present.
                System.Text.Encoding.ASCII.GetBytes(table).CopyTo(f, 36);
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(40), tableFrames > 0 ? 1u : 0u);
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(44), (uint)tableFrames);
            }
            ms.Write(f);
        }
        ms.Write("TAG"u8); ms.Write(new byte[125]);
        return ms.ToArray();
    }

    public static IEnumerable<object[]> Mp3Cases() =>
    [
        // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, stereo: 417-byte frames of 1152 samples.
        [Mp3([0xFF, 0xFB, 0x90, 0x00], 417, 10), 2, 44100, 10 * 1152L],
        // MPEG-2 layer III, 64 kbit/s, 22.05 kHz, mono: 208-byte frames of 576 samples.
        [Mp3([0xFF, 0xF3, 0x80, 0xC0], 208, 5), 1, 22050, 5 * 576L],
        // MPEG-1 layer II, 192 kbit/s, 48 kHz: 576-byte frames; junk before the first frame.
        [Mp3([0xFF, 0xFD, 0xA4, 0x00], 576, 4, junk: 100), 2, 48000, 4 * 1152L],
        // A Xing table with a frame count wins over the frames present.
        [Mp3([0xFF, 0xFB, 0x90, 0x00], 417, 3, "Xing", 1000), 2, 44100, 1000 * 1152L],
        // An Info table without a count: its own frame is not sound.
        [Mp3([0xFF, 0xFB, 0x90, 0x00], 417, 4, "Info"), 2, 44100, 3 * 1152L],
    ];

    [Theory]
    [MemberData(nameof(Mp3Cases))]
    public void Mp3_frames_give_channels_rate_and_length(byte[] data, int channels, int rate, long samples)
    {
        var info = AudioInfo.Read(data, ".mp3");
        Assert.Equal(new AudioInfo(AudioFormat.Mp3, channels, rate, samples), info);
    }

    [Fact]
    public void A_cut_mp3_counts_only_its_whole_frames()
    {
        // Keeps the 30-byte tag, six whole frames and 200 of the 417 bytes of the seventh, which
        // must not count: 6 * 1152 = 6912 samples.
        var mp3 = Mp3([0xFF, 0xFB, 0x90, 0x00], 417, 10);
        Assert.Equal(6 * 1152L, AudioInfo.Read(mp3.AsSpan(0, 30 + 417 * 6 + 200), ".mp3").Samples);
    }
}
