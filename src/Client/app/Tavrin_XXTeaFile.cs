using System.Buffers.Binary;
using System.Text;

namespace HallFramework;

/// <summary>
/// Enciphered text files: "EncryptXX", the bytes 00 CC CC, the payload length (32-bit
/// little-endian) and the XXTEA-enciphered UTF-8 text. The scripts keep their stored data, the
/// account among it, in such files.
/// </summary>
public static class Tavrin_XXTeaFile
{
    public static int s_nFileHeadLen = 16;
    public static string s_strFileType = "EncryptXX";

    /// <summary>The key text (a build setting; never logged).</summary>
    public static string s_strKey = BuildSettings.XXTeaKey;

    private static readonly byte[] HeaderTail = { 0x00, 0xCC, 0xCC };

    /// <summary>
    /// Called while a save is writing its temporary file, after the header and half the payload;
    /// lets a test break a save at that point the way a crash would.
    /// </summary>
    internal static Action<string>? MidWriteHook { get; set; }

    /// <summary>Reads and deciphers the file; the empty text when it is missing or cannot be read.</summary>
    public static string LoadFileByXXTea(string path)
    {
        if (!File.Exists(path))
            return "";
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < s_nFileHeadLen)
                throw new InvalidDataException($"the file is {bytes.Length} bytes, shorter than its {s_nFileHeadLen}-byte header");
            var payload = new byte[bytes.Length - s_nFileHeadLen];
            ByteCopy(bytes, s_nFileHeadLen, payload, 0, payload.Length);
            var plain = XXTEA.Decrypt(payload, Encoding.UTF8.GetBytes(s_strKey));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            Util.LogError("read " + path + " error:" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Enciphers the text and replaces the file. The new content goes to a temporary file in the
    /// same folder, is flushed to disk and then renamed over the old file, so a crash or a failed
    /// write leaves the previous file as it was.
    /// </summary>
    public static void SaveFileByXXTea(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        var payload = XXTEA.Encrypt(Encoding.UTF8.GetBytes(text ?? ""), Encoding.UTF8.GetBytes(s_strKey));
        var header = new byte[s_nFileHeadLen];
        Encoding.ASCII.GetBytes(s_strFileType, 0, Math.Min(9, s_strFileType.Length), header, 0);
        HeaderTail.CopyTo(header, 9);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), payload.Length);

        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // Opening the temporary file is the "open for writing" step: its failure reaches the caller.
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        var committed = false;
        try
        {
            try
            {
                stream.Write(header);
                var half = payload.Length / 2;
                stream.Write(payload, 0, half);
                MidWriteHook?.Invoke(temp);
                stream.Write(payload, half, payload.Length - half);
                stream.Flush(flushToDisk: true);
            }
            finally
            {
                stream.Dispose();
            }
            File.Move(temp, path, overwrite: true);
            committed = true;
        }
        catch (Exception e)
        {
            Util.LogError("read " + path + " error:" + e.Message);
        }
        finally
        {
            if (!committed)
                TryDelete(temp);
        }
    }

    /// <summary>Block copy that logs instead of failing.</summary>
    public static void ByteCopy(byte[] source, int sourceIndex, byte[] target, int targetIndex, int length)
    {
        try
        {
            Buffer.BlockCopy(source, sourceIndex, target, targetIndex, length);
        }
        catch (Exception e)
        {
            Util.LogError("ByteCopy:" + e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
