using Tavrin.Lua.Modules.Protobuf;

namespace Tavrin.Lua.Modules.Sproto;

/// <summary>
/// The zero-packing of encoded messages: the input, padded to whole 8-byte words, becomes per
/// word a bit mask of its non-zero bytes followed by those bytes; runs of words that are all or
/// nearly all non-zero are copied raw after a 0xFF mark and a word count.
/// </summary>
public static class SprotoPacking
{
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        int words = (src.Length + 7) / 8;
        var padded = new byte[words * 8];
        src.CopyTo(padded);
        var outp = new List<byte>(src.Length + 2 + src.Length / 256);
        int w = 0;
        while (w < words)
        {
            var word = padded.AsSpan(w * 8, 8);
            int nz = NonZero(word);
            if (nz == 8)
            {
                // A raw run: this word and the following ones with at most two zero bytes, at most 256 words.
                int run = 1;
                while (w + run < words && run < 256 && NonZero(padded.AsSpan((w + run) * 8, 8)) >= 6) run++;
                outp.Add(0xFF);
                outp.Add((byte)(run - 1));
                outp.AddRange(padded.AsSpan(w * 8, run * 8));
                w += run;
                continue;
            }
            byte mask = 0;
            for (int i = 0; i < 8; i++) if (word[i] != 0) mask |= (byte)(1 << i);
            outp.Add(mask);
            for (int i = 0; i < 8; i++) if (word[i] != 0) outp.Add(word[i]);
            w++;
        }
        return outp.ToArray();
    }

    public static byte[] Unpack(ReadOnlySpan<byte> src, int maxOutput = 64 << 20)
    {
        var outp = new List<byte>(src.Length * 2);
        int p = 0;
        while (p < src.Length)
        {
            byte mask = src[p++];
            if (mask == 0xFF)
            {
                if (p >= src.Length) throw new WireFormatException("Invalid unpack stream");
                int n = (src[p++] + 1) * 8;
                if (src.Length - p < n) throw new WireFormatException("Invalid unpack stream");
                outp.AddRange(src.Slice(p, n));
                p += n;
            }
            else
            {
                for (int i = 0; i < 8; i++)
                {
                    if ((mask & (1 << i)) == 0) { outp.Add(0); continue; }
                    if (p >= src.Length) throw new WireFormatException("Invalid unpack stream");
                    outp.Add(src[p++]);
                }
            }
            if (outp.Count > maxOutput) throw new WireFormatException("unpacked message too large");
        }
        return outp.ToArray();
    }

    static int NonZero(ReadOnlySpan<byte> word)
    {
        int n = 0;
        foreach (byte b in word) if (b != 0) n++;
        return n;
    }
}
