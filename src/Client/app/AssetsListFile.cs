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

    /// <summary>True when the list text contains "[Encryption]" anywhere.</summary>
    public static bool IsEncrypted(string? text) => text != null && text.Contains(EncryptionMarker, StringComparison.Ordinal);

    /// <summary>Ordinal, case-sensitive test of a listed name's ending.</summary>
    public static bool EndsWith(string name, string ending) => name.EndsWith(ending, StringComparison.Ordinal);
}
