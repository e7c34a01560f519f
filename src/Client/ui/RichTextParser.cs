using System.Text.RegularExpressions;

/// <summary>
/// Reads the markup of <see cref="RichText"/>. Tags stay in the returned text: the layout walks
/// it unit by unit and, where the code mask holds a code, handles the tag and jumps over it by
/// the tag's length. A code is the tag's kind (a multiple of <see cref="RICHTEXT_MULL_BASE"/>)
/// plus the length of the whole tag, brackets included; 0 means no tag starts there. The
/// parameter map holds, at each tag's first position, the text of the pattern's last group (the
/// parameter, or the whole tag for tags without one); the preload map holds every distinct
/// image parameter. Nothing is kept between calls.
/// </summary>
public static class RichTextParser
{
    public const int RICHTEXT_MULL_BASE = 100;
    public const int RICHTEXT_RES_PATH_BASE = 10200;
    public const int RICHTEXT_COLOR_BASE = 20000;
    public const int RICHTEXT_LINK_BASE = 20100;
    public const int RICHTEXT_UNDER_LINE_BASE = 20200;
    public const int RICHTEXT_LINK_END = 20300;
    public const int RICHTEXT_COLOR_END = 20400;
    public const int RICHTEXT_UNDER_LINE_END = 20600;
    public const int RICHTEXT_BOLD_BASE = 20700;
    public const int RICHTEXT_BOLD_END = 20800;
    public const int RICHTEXT_ITALIC_BASE = 20900;
    public const int RICHTEXT_ITALIC_END = 21000;
    public const int RICHTEXT_SIZE_BASE = 21100;
    public const int RICHTEXT_SIZE_END = 21200;
    public const int RICHTEXT_DELETE_LINE_BASE = 21300;
    public const int RICHTEXT_DELETE_LINE_END = 21400;
    /// <summary>Length of a one-colour tag (8 hex digits).</summary>
    public const int FIXED_LEN_COLOR_BLOCK = 16;
    /// <summary>Length of a top-and-bottom colour tag (16 hex digits).</summary>
    public const int FIXED_LEN_COLOR_MORPH_BLOCK = 24;

    /// <summary>The patterns in the order they are applied; a later one wins at the same position.</summary>
    static readonly (Regex Rex, int Kind)[] Patterns =
    {
        (Tag("<res=(.+?)>"), RICHTEXT_RES_PATH_BASE),
        (Tag("<color=([0-9a-fA-F]{8}|[0-9a-fA-F]{16})>"), RICHTEXT_COLOR_BASE),
        (Tag("<url=(.+?)>"), RICHTEXT_LINK_BASE),
        (Tag("<u>"), RICHTEXT_UNDER_LINE_BASE),
        (Tag("</url>"), RICHTEXT_LINK_END),
        (Tag("</color>"), RICHTEXT_COLOR_END),
        (Tag("</u>"), RICHTEXT_UNDER_LINE_END),
        (Tag("<b>"), RICHTEXT_BOLD_BASE),
        (Tag("</b>"), RICHTEXT_BOLD_END),
        (Tag("<i>"), RICHTEXT_ITALIC_BASE),
        (Tag("</i>"), RICHTEXT_ITALIC_END),
        (Tag("<size=([0-9]+)>"), RICHTEXT_SIZE_BASE),
        (Tag("</size>"), RICHTEXT_SIZE_END),
        (Tag("<d>"), RICHTEXT_DELETE_LINE_BASE),
        (Tag("</d>"), RICHTEXT_DELETE_LINE_END),
    };

    static Regex Tag(string pattern) => new(pattern, RegexOptions.CultureInvariant | RegexOptions.Compiled);

    /// <summary>Kind of a code: its value without the length in the last two digits.</summary>
    public static int KindOf(int code) => code / RICHTEXT_MULL_BASE * RICHTEXT_MULL_BASE;

    /// <summary>Length of the tag a code stands for.</summary>
    public static int LengthOf(int code) => code - KindOf(code);

    /// <summary>
    /// The text to lay out (always ending in a newline, with "&lt;r&gt;" turned into newlines when
    /// markup is read) and its code mask, parameter map and preload map, all new.
    /// </summary>
    public static string Parse(string str, bool enableRichText, out int[] mask, out Dictionary<int, string> param, out Dictionary<string, int> preLoadAsset)
    {
        ArgumentNullException.ThrowIfNull(str);
        str += "\n";
        if (enableRichText) str = str.Replace("<r>", "\n", StringComparison.Ordinal);
        mask = new int[str.Length];
        param = new Dictionary<int, string>();
        preLoadAsset = new Dictionary<string, int>(StringComparer.Ordinal);
        if (enableRichText)
            foreach (var (rex, kind) in Patterns) ParseSingle(str, rex, kind, mask, param, preLoadAsset);
        return str;
    }

    /// <summary>
    /// One pass of one pattern: each match sets its code and parameter at its first position. A
    /// match of 100 units or more has no code (its length does not fit in two digits): it is left
    /// as ordinary text and its image is not preloaded.
    /// </summary>
    public static void ParseSingle(string str, Regex rex, int ibase, int[] mask, Dictionary<int, string> param, Dictionary<string, int> preLoadAsset)
    {
        for (var m = rex.Match(str); m.Success; m = m.NextMatch())
        {
            if (m.Length >= RICHTEXT_MULL_BASE) continue;
            mask[m.Index] = ibase + m.Length;
            string value = m.Groups[m.Groups.Count - 1].Value;
            param[m.Index] = value;
            if (ibase == RICHTEXT_RES_PATH_BASE) preLoadAsset.TryAdd(value, RICHTEXT_RES_PATH_BASE);
        }
    }
}
