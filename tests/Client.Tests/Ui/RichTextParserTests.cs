/*
 * Checks how rich text markup is parsed into a text, a mask with one code per character, the tag
 * parameters and the images to preload. Recognised tags stay in the text; the mask holds a code at
 * the index where each begins, and the parameters use that same index as key. A code is the tag's
 * kind plus its length in the last two digits, so a reader can jump over the tag. Parse bundles
 * the outputs into a tuple, and Codes lists the nonzero mask entries as index:code.
 */
using Tavrin.Client.Tests.Host;

namespace Tavrin.Client.Tests.Ui;

public sealed class RichTextParserTests
{
    static (string Text, int[] Mask, Dictionary<int, string> Param, Dictionary<string, int> Preload) Parse(string s, bool rich = true)
    {
        var text = RichTextParser.Parse(s, rich, out var mask, out var param, out var preload);
        return (text, mask, param, preload);
    }

    static string Codes(int[] mask) => string.Join(" ", mask.Select((c, i) => (c, i)).Where(x => x.c != 0).Select(x => $"{x.i}:{x.c}"));

    [Fact]
    public void Markup_off_appends_the_newline_and_reads_no_tag()
    {
        var r = Parse("<b>x</b>", rich: false);
        Assert.Equal("<b>x</b>\n", r.Text);
        Assert.Equal(9, r.Mask.Length);
        Assert.All(r.Mask, c => Assert.Equal(0, c));
        Assert.Empty(r.Param);
        Assert.Empty(r.Preload);
        Assert.Equal("a<r>b\n", Parse("a<r>b", rich: false).Text);
    }

    /// <summary>
    /// The marker is replaced, which shortens the text, so mask indices refer to the returned text
    /// and not to the input.
    /// </summary>
    [Fact]
    public void Line_break_marker_becomes_a_newline_without_a_code()
    {
        var r = Parse("a<r>b");
        Assert.Equal("a\nb\n", r.Text);
        Assert.Equal("", Codes(r.Mask));
    }

    /// <summary>
    /// For example, a color tag of 16 characters at index 0 gives 20000 + 16. Tags with a value
    /// store the value, the others their whole text. Colours need 8 or 16 hex digits without a
    /// hash, and tag names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("<color=FF0000FF>Hi</color>", "0:20016 18:20408", "0=FF0000FF 18=</color>")]
    [InlineData("<color=ff0000ff0000ffff>x", "0:20024", "0=ff0000ff0000ffff")]
    [InlineData("<color=F00>x<color=FF0000>y<color=#FF0000FF>z", "", "")]
    [InlineData("<size=24>", "0:21109", "0=24")]
    [InlineData("<size=abc>x", "", "")]
    [InlineData("<url=a>b</url>", "0:20107 8:20306", "0=a 8=</url>")]
    [InlineData("<url=a<b>", "0:20109 6:20703", "0=a<b 6=<b>")]   // the inner tag keeps its code; the layout jumps over it
    [InlineData("<u>a</u><d>b</d>", "0:20203 4:20604 8:21303 12:21404", "0=<u> 4=</u> 8=<d> 12=</d>")]
    [InlineData("<b><i>x</i></b></size>", "0:20703 3:20903 7:21004 11:20804 15:21207", "0=<b> 3=<i> 7=</i> 11=</b> 15=</size>")]
    [InlineData("<B>x</U><font=x>", "", "")]
    public void Tags_give_their_codes_and_parameters(string input, string codes, string parameters)
    {
        var r = Parse(input);
        Assert.Equal(codes, Codes(r.Mask));
        Assert.Equal(parameters, string.Join(" ", r.Param.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
    }

    /// <summary>
    /// The tag is 28 long, so the second one starts at 29, after the "a". The preload key is the
    /// whole parameter, options included, and its value is the kind without a length.
    /// </summary>
    [Fact]
    public void Image_tags_give_their_code_and_one_preload_entry_per_distinct_parameter()
    {
        var r = Parse("<res=ui:icons/gold size=0.5>a<res=ui:icons/gold size=0.5>");
        Assert.Equal("0:10228 29:10228", Codes(r.Mask));
        Assert.Equal("ui:icons/gold size=0.5", r.Param[0]);
        var entry = Assert.Single(r.Preload);
        Assert.Equal(("ui:icons/gold size=0.5", 10200), (entry.Key, entry.Value));
    }

    [Fact]
    public void Codes_decode_into_kind_and_length()
    {
        Assert.Equal(20000, RichTextParser.KindOf(20024));
        Assert.Equal(24, RichTextParser.LengthOf(20024));
        Assert.Equal(10200, RichTextParser.KindOf(10299));
        Assert.Equal(99, RichTextParser.LengthOf(10299));
    }

    /// <summary>
    /// The length has only two digits, so 99 is the largest that fits; 100 would run into the kind.
    /// </summary>
    [Fact]
    public void A_tag_of_a_hundred_units_or_more_has_no_code_and_is_not_preloaded()
    {
        string longest = "<url=" + new string('a', 93) + ">";   // 99 units: still a code
        string tooLong = "<res=b:" + new string('p', 92) + ">";   // 100 units
        var r = Parse(longest + tooLong + "<b>");
        Assert.Equal($"0:20199 {longest.Length + tooLong.Length}:20703", Codes(r.Mask));
        Assert.Empty(r.Preload);
        Assert.False(r.Param.ContainsKey(longest.Length));
    }
}
