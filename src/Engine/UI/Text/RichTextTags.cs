/*
 * Recognises a single markup tag at a given index of a string and reports its kind, its whole
 * length and its size or colour value. It keeps no state between calls: TryRead slices out the
 * text between the angle brackets, matches it case-sensitively and hands colour values to
 * TryParseColor. The nesting of tags is the caller's work; TextGenerator keeps the counters and
 * stacks and decides there whether a closing tag has anything to close. A length of 0 tells the
 * caller to treat the '<' as an ordinary character.
 */
using System.Globalization;

namespace Tavrin.Engine.UI;

/// <summary>Kind of a markup tag of UI text.</summary>
public enum RichTextTagKind { None, BoldOpen, BoldClose, ItalicOpen, ItalicClose, SizeOpen, SizeClose, ColorOpen, ColorClose }

/// <summary>
/// The markup of UI text: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=name|#hex&gt; with their
/// closing tags. Tags are lower case; anything that does not match exactly is ordinary text.
/// Colours: a name from <see cref="NamedColors"/> or "#" with 3, 4, 6 or 8 hex digits (RGB[A]).
/// </summary>
public static class RichTextTags
{
    /// <summary>
    /// Caps the value of a size tag here and the scaled pixel size in TextGenerator.Layout.
    /// </summary>
    public const int MaxSize = 1024;

    /// <summary>
    /// Ordinal keys make names case-sensitive: "red" is found, "Red" is not, so its tag stays
    /// visible as text.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Color32> NamedColors = new Dictionary<string, Color32>(StringComparer.Ordinal)
    {
        ["aqua"] = new(0, 255, 255, 255), ["cyan"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["magenta"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255), ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Reads the tag starting at <paramref name="i"/>; returns its length or 0 when none starts there.</summary>
    public static int TryRead(string text, int i, out RichTextTagKind kind, out int size, out Color32 color)
    {
        // Set before any return, so a failed read leaves None, which matches no case in the
        // caller's switch.
        kind = RichTextTagKind.None; size = 0; color = default;
        if (i >= text.Length || text[i] != '<') return 0;
        int close = text.IndexOf('>', i + 1);
        // The distance covers the body and the closing bracket, so a tag of up to 65 characters
        // passes.
        if (close < 0 || close - i > 64) return 0;
        var body = text.AsSpan(i + 1, close - i - 1);
        int len = close - i + 1;
        switch (body)
        {
            case "b": kind = RichTextTagKind.BoldOpen; return len;
            case "/b": kind = RichTextTagKind.BoldClose; return len;
            case "i": kind = RichTextTagKind.ItalicOpen; return len;
            case "/i": kind = RichTextTagKind.ItalicClose; return len;
            case "/size": kind = RichTextTagKind.SizeClose; return len;
            case "/color": kind = RichTextTagKind.ColorClose; return len;
        }
        if (body.StartsWith("size="))
        {
            var n = body[5..];
            // NumberStyles.None refuses signs and spaces, and four digits cannot overflow an int.
            // "size=", "size=0" and "size=+5" fail and stay text.
            if (n.Length is > 0 and <= 4 && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out size) && size > 0)
            {
                // A larger number is still a valid tag: 2000 is read as 1024.
                size = Math.Min(size, MaxSize);
                kind = RichTextTagKind.SizeOpen; return len;
            }
            return 0;
        }
        if (body.StartsWith("color=") && TryParseColor(body[6..], out color))
        {
            kind = RichTextTagKind.ColorOpen; return len;
        }
        return 0;
    }

    /// <summary>Parses a colour name or "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        // A lone "#" goes on to the name lookup, which has no such key and returns false.
        if (s.Length > 1 && s[0] == '#')
        {
            string h = s[1..].ToString();
            // Must come before the digits are converted, because Hex does no checking of its own.
            if (!IsHex(h)) return false;
            switch (h.Length)
            {
                case 3: case 4:
                    {
                        // Times 17 doubles the digit: 8 gives 136, the same as "88", and F gives
                        // 255.
                        byte N(int k) => (byte)(Hex(h[k]) * 17);
                        color = new Color32(N(0), N(1), N(2), h.Length == 4 ? N(3) : (byte)255); return true;
                    }
                case 6: case 8:
                    {
                        // Here k is the index of the first digit of a pair, hence the steps of two
                        // below: "A0" gives 10 * 16 + 0 = 160.
                        byte B(int k) => (byte)(Hex(h[k]) * 16 + Hex(h[k + 1]));
                        color = new Color32(B(0), B(2), B(4), h.Length == 8 ? B(6) : (byte)255); return true;
                    }
                default: return false;
            }
        }
        return NamedColors.TryGetValue(s.ToString(), out color);
    }

    static bool IsHex(string s) { foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false; return true; }
    /// <summary>
    /// Setting bit 0x20 turns an upper-case letter into lower case, so 'A' and 'a' both give 10.
    /// </summary>
    static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
