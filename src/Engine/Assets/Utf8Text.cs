using System.Text;

namespace Tavrin.Engine;

/// <summary>UTF-8 content as editors write it: some put a byte-order mark in front, which is not part of the text.</summary>
internal static class Utf8Text
{
    /// <summary>The bytes without a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> utf8) =>
        utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? utf8[3..] : utf8;

    /// <summary>The bytes as text; a leading byte-order mark is dropped.</summary>
    public static string Decode(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(WithoutBom(utf8));
}
