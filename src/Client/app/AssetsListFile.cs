namespace HallFramework;

/// <summary>
/// Reader of the asset lists written by the content build tool ("AssetsList.ini" and one
/// "&lt;module&gt;AssetsList.ini" per game module). One entry per LF-separated line of the form
/// name=value; the name is taken exactly as written, the value is trimmed and, when it holds
/// exactly one ",", cut before it. Every other line is ignored. A name listed twice keeps its
/// first position and takes the later value.
/// </summary>
public static class AssetsListFile
{
    /// <summary>Marker that flags a list as encrypted (the flag changes no loading path).</summary>
    public const string EncryptionMarker = "[Encryption]";

    /// <summary>Parses a list into its entries, in the order of their first appearance.</summary>
    public static OrderedDictionary<string, string> Parse(string? text)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
            return map;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length != 2)
                continue;
            var value = parts[1].Trim();
            var comma = value.Split(',');
            if (comma.Length == 2)
                value = comma[0].Trim();
            map[parts[0]] = value;
        }
        return map;
    }

    /// <summary>What a list says a file must be: its MD5 (lower-case hex) and its size in bytes.</summary>
    public readonly record struct FileCheck(string Md5, long Size)
    {
        /// <summary>Why the bytes are not the listed file, or null when they are.</summary>
        public string? Problem(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length != Size)
                return $"{bytes.Length} bytes, the list says {Size}";
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            return md5 == Md5 ? null : $"MD5 {md5}, the list says {Md5}";
        }
    }

    /// <summary>
    /// The checks of the entries whose value is an MD5 and a size ("name=md5,size", as the content
    /// build tool writes them); entries of another form have none.
    /// </summary>
    public static Dictionary<string, FileCheck> ParseChecks(string? text)
    {
        var checks = new Dictionary<string, FileCheck>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
            return checks;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length != 2)
                continue;
            var value = parts[1].Trim().Split(',');
            if (value.Length != 2)
                continue;
            var md5 = value[0].Trim().ToLowerInvariant();
            if (md5.Length == 32 && md5.All(char.IsAsciiHexDigit)
                && long.TryParse(value[1].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size))
                checks[parts[0]] = new FileCheck(md5, size);
        }
        return checks;
    }

    /// <summary>True when the list text contains "[Encryption]" anywhere.</summary>
    public static bool IsEncrypted(string? text) => text != null && text.Contains(EncryptionMarker, StringComparison.Ordinal);

    /// <summary>Ordinal, case-sensitive test of a listed name's ending.</summary>
    public static bool EndsWith(string name, string ending) => name.EndsWith(ending, StringComparison.Ordinal);
}
