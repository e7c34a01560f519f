/*
 * Checks the parsing of rich text colours and tags, for accepted and refused spellings. Colours go
 * through TryParseColor, and tags through TryRead, which reports a kind and the characters
 * consumed.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class RichTextTagsTests
{
    /// <summary>
    /// Short hex doubles each digit, so 8 becomes 0x88 = 136. Without alpha digits the colour is
    /// opaque.
    /// </summary>
    [Theory]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("blue", 0, 0, 255, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#123456", 0x12, 0x34, 0x56, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    public void Colours(string text, int r, int g, int b, int a)
    {
        Assert.True(RichTextTags.TryParseColor(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// Names are case-sensitive, and hex needs a supported digit count.
    /// </summary>
    [Theory]
    [InlineData("Red")]
    [InlineData("#12345")]
    [InlineData("#gg0000")]
    [InlineData("#")]
    [InlineData("")]
    public void Bad_colours(string text) => Assert.False(RichTextTags.TryParseColor(text, out _));

    /// <summary>
    /// The length covers the tag alone, so the 'x' after the size tag is not counted. Length 0 with
    /// None means the text is not a tag.
    /// </summary>
    [Theory]
    [InlineData("<size=24>x", RichTextTagKind.SizeOpen, 9)]
    [InlineData("<size=0>", RichTextTagKind.None, 0)]
    [InlineData("<size=-3>", RichTextTagKind.None, 0)]
    [InlineData("<B>", RichTextTagKind.None, 0)]
    [InlineData("<b", RichTextTagKind.None, 0)]
    [InlineData("</i>", RichTextTagKind.ItalicClose, 4)]
    public void Tags(string text, RichTextTagKind kind, int length)
    {
        Assert.Equal(length, RichTextTags.TryRead(text, 0, out var k, out _, out _));
        Assert.Equal(kind, k);
    }
}
