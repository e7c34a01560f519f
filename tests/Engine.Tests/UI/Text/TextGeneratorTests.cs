/*
 * Checks how TextGenerator turns a string and its settings into lines, character positions and
 * four vertices per visible character. Most tests take a box from Settings, change a field or two
 * and run Gen, then compare the vertices, lines or counts with numbers worked out from the fixed
 * font. Tests that need the return value of Populate, or call it twice, create the generator
 * themselves. Because whitespace and valid tags produce no quad, a vertex index counts visible
 * characters while a character index counts the whole string.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

public class TextGeneratorTests
{
    static readonly Font Fixed = Font.CreateFixed();

    // Fake font at size 10: every character 10 wide, ink x 1..9 and y 0..7 above the baseline,
    // lines 10 high with the baseline 8 below the top. The box's top-left corner is the origin.
    static TextGenerationSettings Settings(float w = 100, float h = 100, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        Font = Fixed, FontSize = 10, GenerationExtents = new Vector2(w, h), Pivot = new Vector2(0, 1),
        TextAnchor = anchor, Color = Color.White,
    };

    /// <summary>
    /// Uses a fresh generator for each call, so no earlier result can be reused, and drops the fit
    /// result of Populate.
    /// </summary>
    static TextGenerator Gen(string text, TextGenerationSettings s)
    {
        var g = new TextGenerator();
        g.Populate(text, s);
        return g;
    }

    /// <summary>
    /// Spaces, tabs, line breaks and valid tags give no quads, while an unknown, malformed or stray
    /// tag is shown character by character, as in the 7 quads of the bogus one. Counting goes by
    /// UTF-16 unit: the emoji is a surrogate pair and gives 2.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a b\tc\r\nd", 4)]
    [InlineData("<b>x</b><i>y</i><color=red>z</color><size=20>w</size>", 4)]
    [InlineData("<color=#ff000080>q</color>", 1)]
    [InlineData("<bogus>", 7)]
    [InlineData("</b>", 4)]
    [InlineData("<size=abc>", 10)]
    [InlineData("<color=nocolor>x", 16)]
    [InlineData("\U0001F600", 2)]
    [InlineData("", 0)]
    [InlineData("   \n\n", 0)]
    public void One_quad_per_visible_unit(string text, int quads)
    {
        var g = Gen(text, Settings(1000, 1000));
        Assert.Equal(quads * 4, g.VertexCount);
        Assert.Equal(quads, g.CharacterCountVisible);
    }

    /// <summary>
    /// The baseline is at y = -8, so ink from 0 to 7 above it spans -8 to -1. The second character
    /// starts one advance later, at 10 + 1 = 11.
    /// </summary>
    [Fact]
    public void Quads_follow_text_order_and_metrics()
    {
        var g = Gen("ab", Settings());
        // TL, TR, BR, BL of 'a', then of 'b'.
        Assert.Equal(new Vector3(1, -1, 0), g.Verts[0].Position);
        Assert.Equal(new Vector3(9, -1, 0), g.Verts[1].Position);
        Assert.Equal(new Vector3(9, -8, 0), g.Verts[2].Position);
        Assert.Equal(new Vector3(1, -8, 0), g.Verts[3].Position);
        Assert.Equal(new Vector3(11, -1, 0), g.Verts[4].Position);
    }

    /// <summary>
    /// The line is 20 by 10 in a box of 100 by 50. That leaves 80 across and 40 down, and centred
    /// anchors take half of each: x = 40, top = 50 - 20 = 30.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 50)]
    [InlineData(TextAnchor.UpperCenter, 40, 50)]
    [InlineData(TextAnchor.UpperRight, 80, 50)]
    [InlineData(TextAnchor.MiddleLeft, 0, 30)]
    [InlineData(TextAnchor.MiddleCenter, 40, 30)]
    [InlineData(TextAnchor.MiddleRight, 80, 30)]
    [InlineData(TextAnchor.LowerLeft, 0, 10)]
    [InlineData(TextAnchor.LowerCenter, 40, 10)]
    [InlineData(TextAnchor.LowerRight, 80, 10)]
    public void Nine_anchor_alignment(TextAnchor anchor, float lineX, float lineTop)
    {
        var s = Settings(100, 50, anchor);
        s.Pivot = Vector2.Zero;                     // box from (0,0) to (100,50)
        var g = Gen("ab", s);
        Assert.Equal(new Vector3(lineX + 1, lineTop - 8 + 7, 0), g.Verts[0].Position);
        Assert.Equal(lineTop, g.Lines[0].TopY);
    }

    /// <summary>
    /// Five characters would fit in 50, yet the break falls at the space, which stays on the first
    /// line, so the second starts at character 4. The space has no quad, so the first 'b' is quad 3
    /// and its vertices begin at 12.
    /// </summary>
    [Fact]
    public void Wraps_at_word_boundaries_and_hangs_trailing_spaces()
    {
        var g = Gen("aaa bbb", Settings(50));
        Assert.Equal(2, g.LineCount);
        Assert.Equal(4, g.Lines[1].StartCharIdx);
        Assert.Equal(new Vector3(1, -11, 0), g.Verts[12].Position); // first 'b' starts the second line
        // The box is 30 wide and "aa" is 20, which leaves an offset of 10. If the trailing space
        // counted, the offset would be 0.
        var right = Gen("aa bb", Settings(30, 100, TextAnchor.UpperRight));
        Assert.Equal(1 + 10, right.Verts[0].Position.X);            // "aa" right-aligned, its space hangs
    }

    /// <summary>
    /// At 10 per character, width 35 holds three: eight letters break as 3 + 3 + 2, and the mixed
    /// text as two lines of three. The empty line between two newlines counts as a line.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", 35, 3)]        // a word longer than the line breaks between characters
    [InlineData("中文中文", 25, 2)]         // ideographs break anywhere
    [InlineData("ab中文cd", 35, 2)]
    [InlineData("a\n\nb", 100, 3)]
    [InlineData("abc", 30, 1)]             // exactly the width still fits
    public void Line_breaks(string text, float width, int lines)
    {
        var g = Gen(text, Settings(width));
        Assert.Equal(lines, g.LineCount);
    }

    /// <summary>
    /// The first line is 60 wide in a box of 20, so Populate reports that it did not fit even
    /// though nothing is cut. Preferred width is that of the widest line and ignores the box.
    /// </summary>
    [Fact]
    public void Overflow_breaks_only_at_newlines()
    {
        var s = Settings(20);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var g = new TextGenerator();
        bool fitted = g.Populate("abcdef\ngh", s);
        Assert.Equal(2, g.LineCount);
        Assert.False(fitted);
        Assert.Equal(60, g.GetPreferredWidth("abcdef\ngh", s));
    }

    /// <summary>
    /// Lines are 10 high, so a third would need 30 of the 25 available. Two lines of one quad leave
    /// 8 vertices; with overflow all three lines keep theirs, 12 in total.
    /// </summary>
    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_their_quads()
    {
        var g = new TextGenerator();
        bool fitted = g.Populate("a\nb\nc", Settings(100, 25));
        Assert.False(fitted);
        Assert.Equal(2, g.LineCount);
        Assert.Equal(8, g.VertexCount);
        var s = Settings(100, 25);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(12, Gen("a\nb\nc", s).VertexCount);
    }

    /// <summary>
    /// Spacing scales the step from one line to the next and not the height of the last line, so
    /// two lines need 20 + 10 = 30.
    /// </summary>
    [Fact]
    public void Line_spacing_multiplies_the_pitch()
    {
        var s = Settings();
        s.LineSpacing = 2;
        var g = Gen("a\nb", s);
        Assert.Equal(-20, g.Lines[1].TopY);
        Assert.Equal(30, new TextGenerator().GetPreferredHeight("a\nb", s));
    }

    /// <summary>
    /// Quads are numbered by visible character, so 'd' is quad 3 with vertices 12 to 15. The larger
    /// character also raises its whole line to 20.
    /// </summary>
    [Fact]
    public void Markup_sets_colour_size_and_style()
    {
        var s = Settings(1000, 1000);
        s.Color = new Color(0, 0, 0, 1);
        var g = Gen("<color=red>a</color><color=#00ff0080>b</color>c<size=20>d</size><b>e</b>", s);
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[0].Color);
        Assert.Equal(new Color32(0, 255, 0, 128), g.Verts[4].Color);
        Assert.Equal(new Color32(0, 0, 0, 255), g.Verts[8].Color);
        Assert.Equal(16, g.Verts[13].Position.X - g.Verts[12].Position.X); // size 20: ink 2..18
        Assert.Equal(20, g.Lines[0].Height);
        // The last four entries belong to the closing tag, so the fifth from the end is 'e'.
        Assert.Equal(11, g.Characters[^5].CharWidth);                      // synthesised bold is wider
    }

    /// <summary>
    /// Closing the inner colour returns to red and not to the base colour. The third closing tag
    /// has nothing left to close.
    /// </summary>
    [Fact]
    public void Closing_tags_are_a_stack_and_stray_ones_are_text()
    {
        var g = Gen("<color=red><color=blue>a</color>b</color>c</color>", Settings(1000));
        Assert.Equal(new Color32(0, 0, 255, 255), g.Verts[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[4].Color);
        Assert.Equal(3 + 8, g.CharacterCountVisible);                    // the stray "</color>" shows
    }

    [Fact]
    public void Markup_off_shows_tags_as_text()
    {
        var s = Settings(1000);
        s.RichText = false;
        Assert.Equal(8, Gen("<b>x</b>", s).CharacterCountVisible);
    }

    /// <summary>
    /// At 20 the text fills the 40 by 40 box exactly, which still counts as fitting. At 21 two
    /// characters need 42, so each gets its own line and the height becomes 84.
    /// </summary>
    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var s = Settings(40, 40);
        s.ResizeTextForBestFit = true; s.ResizeTextMinSize = 1; s.ResizeTextMaxSize = 30;
        var g = new TextGenerator();
        Assert.True(g.Populate("aaaa", s));
        Assert.Equal(20, g.FontSizeUsedForBestFit);    // two lines of two at 20; at 21 four lines
        Assert.Equal(2, g.LineCount);
    }

    /// <summary>
    /// Glyphs are requested at 10 * 2 = 20 pixels, while vertex positions stay in unscaled units:
    /// 'b' still starts its ink at 11.
    /// </summary>
    [Fact]
    public void Scale_factor_renders_finer_without_moving_the_layout()
    {
        var s = Settings();
        s.ScaleFactor = 2;
        var g = Gen("ab", s);
        Assert.Equal(new Vector3(11, -1, 0), g.Verts[4].Position);
        Assert.True(Fixed.GetCharacterInfo('a', out var ci, 20));       // glyphs at 20 pixels
    }

    /// <summary>
    /// All nine characters of the source string have an entry, tags included. Tag characters take
    /// no width, so index 1, the start of the tag, and index 4, the 'b', share a cursor at 10.
    /// </summary>
    [Fact]
    public void Character_positions_cover_tags_and_text()
    {
        var g = Gen("a<b>b</b>", Settings());
        Assert.Equal(9, g.CharacterCount);
        Assert.Equal(10, g.Characters[1].CursorPos.X);    // the tag sits where 'b' starts
        Assert.Equal(10, g.Characters[4].CursorPos.X);
    }

    /// <summary>
    /// Emptying Verts acts as a marker: it stays empty when Populate reuses its result and fills
    /// again once Invalidate forces new work. Settings builds a new value each time, so the match
    /// is on content.
    /// </summary>
    [Fact]
    public void Same_text_and_settings_are_not_generated_twice()
    {
        var g = new TextGenerator();
        g.Populate("ab", Settings());
        g.Verts.Clear();
        g.Populate("ab", Settings());
        Assert.Equal(0, g.VertexCount);
        g.Invalidate();
        g.Populate("ab", Settings());
        Assert.Equal(8, g.VertexCount);
    }
}
