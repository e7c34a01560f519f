namespace HallFramework;

/// <summary>
/// XXTEA (corrected block TEA) over byte arrays. Plain bytes are packed into little-endian
/// 32-bit words, zero-padded, and one word holding the plain length is appended before
/// enciphering; deciphering reads that last word back to cut the plain text. The key is the
/// first 16 bytes of the given key bytes, zero-padded.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0)
            return data;
        var v = ToWords(data, includeLength: true);
        EncryptWords(v, KeyWords(key));
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>Deciphers <paramref name="data"/>; throws <see cref="InvalidDataException"/> when the length word is impossible.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0)
            return data;
        var v = ToWords(data, includeLength: false);
        if (v.Length < 2)
            return data;
        DecryptWords(v, KeyWords(key));
        var length = v[^1];
        var available = (uint)(v.Length - 1) * 4;
        if (length > available)
            throw new InvalidDataException($"XXTEA length word {length} exceeds the {available} deciphered bytes");
        return ToBytes(v, (int)length);
    }

    private static void EncryptWords(uint[] v, uint[] k)
    {
        var n = v.Length;
        if (n < 2)
            return;
        var rounds = 6 + 52 / n;
        uint sum = 0, z = v[n - 1], y;
        while (rounds-- > 0)
        {
            sum += Delta;
            var e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    private static void DecryptWords(uint[] v, uint[] k)
    {
        var n = v.Length;
        if (n < 2)
            return;
        var rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta), y = v[0], z;
        while (rounds-- > 0)
        {
            var e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    private static uint[] KeyWords(byte[] key)
    {
        var k = new uint[4];
        for (var i = 0; i < Math.Min(16, key.Length); i++)
            k[i >> 2] |= (uint)key[i] << ((i & 3) << 3);
        return k;
    }

    private static uint[] ToWords(byte[] data, bool includeLength)
    {
        var count = (data.Length + 3) >> 2;
        var v = new uint[includeLength ? count + 1 : count];
        for (var i = 0; i < data.Length; i++)
            v[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength)
            v[count] = (uint)data.Length;
        return v;
    }

    private static byte[] ToBytes(uint[] v, int length)
    {
        var result = new byte[length];
        for (var i = 0; i < length; i++)
            result[i] = (byte)(v[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
