using System.Text;

namespace HallFramework;

/// <summary>
/// Prefixed bundle files: a bundle file's bytes preceded by its own file name combined
/// character-wise with <see cref="Key"/> by exclusive or (UTF-8), so the file does not start
/// like a bundle.
/// </summary>
public static class Tavrin_EncryptionFile
{
    /// <summary>The prefix key (a build setting; never logged).</summary>
    public static string Key = BuildSettings.BundlePrefixKey;

    /// <summary>The file's bytes without the prefix; nothing when the file is missing or shorter than its prefix.</summary>
    public static byte[]? LoadEncryption(string path)
    {
        if (!File.Exists(path))
        {
            Util.Log("(EncryptionFile)文件不存在：" + path);
            return null;
        }
        var prefixLength = Prefix(path).Length;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < prefixLength)
        {
            Util.LogError("(EncryptionFile)文件比前缀短：" + path);
            return null;
        }
        return bytes.AsSpan(prefixLength).ToArray();
    }

    /// <summary>Puts the prefix in front of a file that does not carry it yet.</summary>
    public static void SaveEncryption(string path)
    {
        if (!File.Exists(path))
        {
            Util.Log("(EncryptionFile)文件不存在：" + path);
            return;
        }
        var prefix = Prefix(path);
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length > prefix.Length && bytes.AsSpan(0, prefix.Length).SequenceEqual(prefix))
        {
            Util.Log("已经加过密：" + path);
            return;
        }
        // Written beside the file and renamed over it, so a failed write keeps the bundle intact.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(prefix);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Exclusive or of each character with the key character at the same position modulo the key length.</summary>
    public static string TextEncrypt(string content, string key)
    {
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(key))
            return content ?? "";
        var chars = new char[content.Length];
        for (var i = 0; i < content.Length; i++)
            chars[i] = (char)(content[i] ^ key[i % key.Length]);
        return new string(chars);
    }

    /// <summary>The same exclusive or as <see cref="TextEncrypt"/>.</summary>
    public static string TextDecrypt(string content, string key) => TextEncrypt(content, key);

    private static byte[] Prefix(string path)
    {
        var name = path.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        return Encoding.UTF8.GetBytes(TextEncrypt(name, Key));
    }
}
