namespace Tavrin.Engine.UI.Fonts;

/// <summary>
/// The shipped fonts and the default fallback chain: DejaVu Sans (Latin, Cyrillic, Greek, block
/// and bar glyphs such as "▇" and "_") followed by Droid Sans Fallback (Chinese, Japanese,
/// Korean). Files are looked up by name under the font folders; the installer of the client
/// (the hall script) puts both there. When neither is found the chain is a fixed-metric face, so
/// layout and drawing still work (with boxes for glyphs) and a warning says what is missing.
/// </summary>
public static class FontLibrary
{
    static readonly object Gate = new();
    static Font? _default;
    static readonly Dictionary<string, OpenTypeFace?> Faces = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Folders searched (recursively) for font files, in order.</summary>
    public static List<string> SearchFolders { get; } = new()
    {
        Path.Combine(AppContext.BaseDirectory, "fonts"),
        "/usr/share/fonts",
        "/usr/local/share/fonts",
    };

    public static readonly string[] RegularChain = { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf" };

    /// <summary>Messages about missing fonts (the engine log picks them up at start).</summary>
    public static List<string> Warnings { get; } = new();

    /// <summary>Finds a font file by its file name; null when none of the folders has it.</summary>
    public static string? FindFile(string fileName)
    {
        foreach (var dir in SearchFolders)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories).FirstOrDefault();
                if (hit != null) return hit;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Loads a face by file name (cached); null when it is missing or unreadable.</summary>
    public static OpenTypeFace? LoadFace(string fileName)
    {
        lock (Gate)
        {
            if (Faces.TryGetValue(fileName, out var f)) return f;
            f = null;
            var path = FindFile(fileName);
            if (path != null)
            {
                try { f = OpenTypeFace.Load(path); }
                catch (Exception e) when (e is FontFormatException or IOException) { Warnings.Add($"font '{path}' unreadable: {e.Message}"); }
            }
            Faces[fileName] = f;
            return f;
        }
    }

    /// <summary>The default font (the engine's built-in UI font); one instance per process.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                return _default ??= CreateDefault();
            }
        }
    }

    /// <summary>
    /// The font for a built-in name: "Arial.ttf" and every other name the engine treats as built
    /// in resolve to the default chain.
    /// </summary>
    public static Font GetBuiltin(string name) => Default;

    /// <summary>Builds a new font over the default chain (a separate atlas from <see cref="Default"/>).</summary>
    public static Font CreateDefault()
    {
        var families = new List<FontFamilyFaces>();
        var sans = LoadFace("DejaVuSans.ttf");
        if (sans != null)
            families.Add(new FontFamilyFaces(sans, LoadFace("DejaVuSans-Bold.ttf"), LoadFace("DejaVuSans-Oblique.ttf"), LoadFace("DejaVuSans-BoldOblique.ttf")));
        else Warnings.Add("font 'DejaVuSans.ttf' not found: Latin text uses the fallback");
        var cjk = LoadFace("DroidSansFallbackFull.ttf") ?? LoadFace("DroidSansFallback.ttf");
        if (cjk != null) families.Add(new FontFamilyFaces(cjk));
        else Warnings.Add("font 'DroidSansFallbackFull.ttf' not found: Chinese text has no glyphs");
        if (families.Count == 0)
        {
            Warnings.Add("no font files found: text draws with a fixed-metric stand-in");
            families.Add(new FontFamilyFaces(new FixedMetricFace(600, "Fallback")));
        }
        return new Font("Arial", families, atlasSize: 512);
    }
}
