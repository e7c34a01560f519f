/*
 * Pins down rich text layout: where lines, glyphs, underline and strike-through bars and link
 * spans land. Each test sets up a widget and mostly reads r.Lines or the preferred size at once,
 * because changes to text, settings or rect size show there without a frame; only the font atlas
 * test needs ui.Step. Quads picks characters or bars out of the lines, and XSpan and YSpan reduce
 * a quad to its edges. In a rect 100 high with its pivot at the lower left, the first line spans y
 * 100 to 80.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>
/// Layout with the fixed font at size 10 and a gap of 2: every character advances 12 units, its
/// glyph spans 1..9 of them and 0..7 above the baseline; lines are at least 20 high.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class RichTextLayoutTests
{
    static IEnumerable<CharData> Quads(RichText r, CharType type) => r.Lines.SelectMany(l => l.charDatas).Where(q => q.cType == type);

    /// <summary>
    /// Corners run clockwise from the upper left: 0 and 1 are the top edge, 2 and 3 the bottom one.
    /// </summary>
    static (float X0, float X1) XSpan(CharData q) => (q.vertices[0].Position.X, q.vertices[1].Position.X);
    static (float Y0, float Y1) YSpan(CharData q) => (q.vertices[3].Position.Y, q.vertices[0].Position.Y);

    /// <summary>
    /// Empty text has no line at all, unlike text cut to nothing by maxChars, which keeps one empty
    /// line.
    /// </summary>
    [Fact]
    public void Empty_text_has_no_lines_no_size_and_an_empty_mesh()
    {
        using var ui = new TextUi();
        var r = ui.Rich();
        Assert.Empty(r.Lines);
        Assert.Equal((0f, 0f), (r.preferredWidth, r.preferredHeight));
        Assert.Empty(TextUi.Mesh(r).Vertices);
    }

    /// <summary>
    /// The gap counts between characters but not after the last, so the width is 12 + 10 = 22, not
    /// 24.
    /// </summary>
    [Fact]
    public void A_short_line_has_its_glyphs_width_and_height_on_the_baseline()
    {
        using var ui = new TextUi();
        var r = ui.Rich(200, 100, text: "ab");
        var line = Assert.Single(r.Lines);
        Assert.Equal(22, line.width);
        Assert.Equal(22, r.preferredWidth);
        Assert.Equal(20, r.preferredHeight);
        var glyphs = Quads(r, CharType.Normal).ToList();
        Assert.Equal(new[] { (1f, 9f), (13f, 21f) }, glyphs.Select(XSpan));
        // Top at 100 (pivot at the lower left), line 20 high: the baseline is the line's bottom.
        Assert.All(glyphs, q => Assert.Equal((80f, 87f), YSpan(q)));
        var mesh = TextUi.Mesh(r);
        // Two quads of four vertices, each split into triangles 0 1 2 and 0 2 3, the second offset
        // by 4.
        Assert.Equal(8, mesh.Vertices.Count);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, mesh.Indices);
    }

    [Fact]
    public void Two_newlines_give_an_empty_middle_line_of_the_least_height()
    {
        using var ui = new TextUi();
        var r = ui.Rich(200, 100, text: "a\n\nb");
        Assert.Equal(3, r.Lines.Count);
        Assert.Equal(0, r.Lines[1].width);
        Assert.Equal(20, r.Lines[1].height);
        Assert.Empty(r.Lines[1].charDatas);
        Assert.Equal(60, r.preferredHeight);
    }

    /// <summary>
    /// A character wraps when its end, without the trailing gap, reaches the width. The ends are
    /// 10, 22 and 34: at 22 each character stands alone, at 23 only "c" moves down.
    /// </summary>
    [Theory]
    [InlineData(22f, 3)]   // the second glyph's end lands exactly on the width: it wraps already
    [InlineData(23f, 2)]
    [InlineData(100f, 1)]
    public void Wrapping_is_per_character_and_greater_or_equal(float width, int lines)
    {
        using var ui = new TextUi();
        var r = ui.Rich(width, 200, text: "abc");
        Assert.Equal(lines, r.Lines.Count);
        Assert.Equal(3, Quads(r, CharType.Normal).Count());
        Assert.All(r.Lines, l => Assert.Equal(0f, l.charDatas[0].vertices[0].Position.X - l.x - 1));
    }

    /// <summary>
    /// The rect of 500 would hold everything in one line; at 23 the third character's end, 34,
    /// forces a break.
    /// </summary>
    [Fact]
    public void Custom_wrap_width_replaces_the_rect_width()
    {
        using var ui = new TextUi();
        var r = ui.Rich(500, 200, text: "abcd");
        Assert.Single(r.Lines);
        r.customWidthToNewLine = 23;
        r.isCustomWidthToNewLine = true;
        Assert.Equal(2, r.Lines.Count);
    }

    /// <summary>
    /// The rect is narrower than one character, yet nothing wraps. The preferred width is that of
    /// "abc", 12 + 12 + 10 = 34, not the last line's 22.
    /// </summary>
    [Fact]
    public void Overflow_breaks_only_at_newlines_and_prefers_the_widest_line()
    {
        using var ui = new TextUi();
        var r = ui.Rich(5, 200, text: "abc\nde");
        r.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(2, r.Lines.Count);
        Assert.Equal(34, r.preferredWidth);
    }

    /// <summary>
    /// Two lines of 40 need 80 and the rect has 60. The preferred height still reports the full 80,
    /// so it tells how much room the whole text needs.
    /// </summary>
    [Fact]
    public void Truncate_drops_the_line_that_does_not_fit_but_counts_its_height()
    {
        using var ui = new TextUi();
        var r = ui.Rich(200, 60, text: "a\nb");
        r.lineHeght = 40;
        Assert.Single(r.Lines);
        Assert.Equal(80, r.preferredHeight);
        r.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(2, r.Lines.Count);
    }

    /// <summary>
    /// With the pivot in the middle the rect runs from -50 to 50, and line.y is the line's top. The
    /// text is 22 x 20: centred it starts at -11 and 10, right-aligned at 50 - 22 = 28, in the
    /// lower row at -50 + 20 = -30.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -11f, 10f)]
    [InlineData(TextAnchor.LowerRight, 28f, -30f)]
    [InlineData(TextAnchor.LowerCenter, -11f, -30f)]
    public void Alignment_places_the_lines_in_the_rect_around_its_pivot(TextAnchor anchor, float x, float y)
    {
        using var ui = new TextUi();
        var r = ui.Rich(100, 100, new Vector2(0.5f, 0.5f), "ab");
        r.alignment = anchor;
        var line = Assert.Single(r.Lines);
        Assert.Equal((x, y), (line.x, line.y));
    }

    /// <summary>
    /// Three lines need 60 in a rect of 30. Lower alignment alone would put the top at 60; it is
    /// held at the rect's top, 30, and the excess runs out below.
    /// </summary>
    [Fact]
    public void Text_taller_than_the_rect_starts_at_the_top_whatever_the_row()
    {
        using var ui = new TextUi();
        var r = ui.Rich(100, 30, text: "a\nb\nc");
        r.verticalOverflow = VerticalWrapMode.Overflow;
        r.alignment = TextAnchor.LowerLeft;
        Assert.Equal(30, r.Lines[0].y);
    }

    /// <summary>
    /// Sixteen hex digits are two colours, the first eight for the top corners and the last eight
    /// for the bottom ones. The url end tag also resets a colour opened inside the link, so "d" is
    /// black without a color end tag.
    /// </summary>
    [Fact]
    public void Colour_tags_colour_glyph_tops_and_bottoms_and_both_ends_return_to_the_base_colour()
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "<color=FF0000FF0000FFFF>a</color>b<url=x><color=00FF00FF>c</url>d");
        var g = Quads(r, CharType.Normal).ToList();
        Assert.Equal(4, g.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), g[0].vertices[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), g[0].vertices[1].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), g[0].vertices[2].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), g[0].vertices[3].Color);
        Assert.Equal(new Color32(0, 0, 0, 255), g[1].vertices[0].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), g[2].vertices[0].Color);
        Assert.Equal(new Color32(0, 0, 0, 255), g[3].vertices[3].Color);
    }

    /// <summary>
    /// Closing bold leaves italic on, although italic was opened inside it. The "x" has both and
    /// advances 13, so the italic "y" spans 14 to 24; the plain "z" starts at 25 and spans 26 to
    /// 34.
    /// </summary>
    [Fact]
    public void Bold_and_italic_are_plain_states_not_a_stack()
    {
        using var ui = new TextUi();
        // Synthesised bold adds a unit of width and advance, the italic shear widens the box to 1..11.
        var r = ui.Rich(300, 100, text: "<b><i>x</b>y</i>z");
        var g = Quads(r, CharType.Normal).Select(XSpan).ToList();
        Assert.Equal(new[] { (1f, 12f), (14f, 24f), (26f, 34f) }, g);
    }

    /// <summary>
    /// Sizes out of range are clamped, not rejected. A glyph is 0.7 of its size high, such as 21 at
    /// size 30, and the end tag returns to size 10 with its height of 7.
    /// </summary>
    [Theory]
    [InlineData("<size=0>a", 1)]
    [InlineData("<size=9999>a", 512)]
    [InlineData("<size=30>a</size>b", 30)]
    public void Size_tags_set_the_glyph_size_within_one_and_512(string text, int size)
    {
        using var ui = new TextUi();
        var r = ui.Rich(2000, 2000, text: text);
        var first = Quads(r, CharType.Normal).First();
        Assert.Equal(size * 0.7f, YSpan(first).Y1 - YSpan(first).Y0, 0.9f);
        if (text.EndsWith('b')) Assert.Equal(7, YSpan(Quads(r, CharType.Normal).Last()).Y1 - YSpan(Quads(r, CharType.Normal).Last()).Y0);
    }

    /// <summary>
    /// The parser gives an end tag a code even when nothing was opened, so it is the layout that
    /// has to turn stray ones back into text.
    /// </summary>
    [Fact]
    public void Stray_end_tags_and_bad_tags_are_drawn_as_text()
    {
        using var ui = new TextUi();
        var r = ui.Rich(2000, 100, text: "</u></d></url><size=x>");
        Assert.Equal("</u></d></url><size=x>".Length, Quads(r, CharType.Normal).Count());
    }

    /// <summary>
    /// A bar starts where the one before ended: the cell of "b" begins at 12 but its bar at 10,
    /// which covers the gap.
    /// </summary>
    [Fact]
    public void Underline_spans_its_text_from_the_line_bottom_and_splits_at_a_colour_change()
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "<u>a<color=FF0000FF>b</color></u>");
        // The colour end splits again: the part after it is empty (22 to 22) and still drawn.
        var bars = Quads(r, CharType.UnderWire).ToList();
        Assert.Equal(3, bars.Count);
        Assert.Equal((0f, 10f), XSpan(bars[0]));
        Assert.Equal((10f, 22f), XSpan(bars[1]));
        Assert.Equal((22f, 22f), XSpan(bars[2]));
        Assert.Equal(new Color32(0, 0, 0, 255), bars[0].vertices[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), bars[1].vertices[0].Color);
        // Thickness: half the "_" glyph (7 high) by integer division; from the line's bottom.
        Assert.Equal((80f, 83f), YSpan(bars[0]));
    }

    /// <summary>
    /// The wrap closes one bar at 22 and opens another at 0, and the text colour has to carry over
    /// to it.
    /// </summary>
    [Fact]
    public void Underline_across_a_wrap_becomes_one_bar_per_line_in_the_same_colour()
    {
        using var ui = new TextUi();
        var r = ui.Rich(23, 100, text: "<color=FF0000FF><u>abc</u>");
        Assert.Equal(2, r.Lines.Count);
        var perLine = r.Lines.Select(l => l.charDatas.Where(q => q.cType == CharType.UnderWire).ToList()).ToList();
        Assert.Equal((0f, 22f), XSpan(Assert.Single(perLine[0])));
        Assert.Equal((0f, 10f), XSpan(Assert.Single(perLine[1])));
        Assert.All(perLine.SelectMany(b => b), b => Assert.Equal(new Color32(255, 0, 0, 255), b.vertices[0].Color));
    }

    /// <summary>
    /// Unlike an underline, the bar ignores the red text colour. It starts at half the glyph's
    /// height, 80 + 3.5, and is 3 thick.
    /// </summary>
    [Fact]
    public void Strike_through_is_drawn_in_the_base_colour_at_half_the_glyph_extent()
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "<color=FF0000FF><d>ab</d></color>");
        var bar = Assert.Single(Quads(r, CharType.DeleteWire));
        Assert.Equal((0f, 22f), XSpan(bar));
        Assert.Equal(new Color32(0, 0, 0, 255), bar.vertices[0].Color);
        Assert.Equal((83.5f, 86.5f), YSpan(bar));
    }

    /// <summary>
    /// Each glyph is five quads, four copies and then itself, and the underline adds one: 2 * 5 + 1
    /// = 11. The copies come first so that the glyph covers them; its vertices begin at 4 * 4 = 16
    /// and its indices at 4 * 6 = 24.
    /// </summary>
    [Fact]
    public void Outline_draws_four_shifted_copies_under_every_glyph_but_not_under_bars()
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "<u>ab</u>");
        r.outLineColor = new Color32(9, 9, 9, 255);
        r.isNeedOutLine = true;
        var mesh = TextUi.Mesh(r);
        Assert.Equal(11 * 4, mesh.Vertices.Count);
        Assert.Equal(11 * 6, mesh.Indices.Count);
        Assert.Equal(new Color32(9, 9, 9, 255), mesh.Vertices[0].Color);
        Assert.Equal(2f, mesh.Vertices[0].Position.X);          // (+1, +1) copy of 1..9
        Assert.Equal(new Color32(0, 0, 0, 255), mesh.Vertices[16].Color);
        Assert.Equal(1f, mesh.Vertices[16].Position.X);
        Assert.Equal(new[] { 16, 17, 18, 16, 18, 19 }, mesh.Indices.Skip(24).Take(6));
    }

    /// <summary>
    /// Values below the bound are raised to it. With no characters left one empty line remains, and
    /// its 20 units come from the least line height, not from the font size of 1.
    /// </summary>
    [Fact]
    public void Settings_are_kept_within_their_bounds()
    {
        using var ui = new TextUi();
        var r = ui.Rich(200, 100, text: "abc");
        r.fontSize = 0;
        Assert.Equal(1, r.fontSize);
        r.fontSize = -5;
        Assert.Equal(1, r.fontSize);
        r.maxChars = -1;
        Assert.Equal(0, r.maxChars);
        var line = Assert.Single(r.Lines);
        Assert.Empty(line.charDatas);
        Assert.Equal(20, r.preferredHeight);
    }

    /// <summary>
    /// The limit counts UTF-16 units, without the appended newline. A limit of 3 would fall inside
    /// the pair, so the cut moves back to 2; at 4 the pair fits whole.
    /// </summary>
    [Theory]
    [InlineData("ab\uD83D\uDE00cd", 3, "ab\n")]
    [InlineData("ab\uD83D\uDE00cd", 4, "ab\uD83D\uDE00\n")]
    [InlineData("abc", 2, "ab\n")]
    public void The_max_chars_cut_never_splits_a_surrogate_pair(string text, int max, string parsed)
    {
        using var ui = new TextUi();
        var r = ui.Rich(200, 100, text: text);
        r.maxChars = max;
        Assert.Equal(parsed, r.ParsedText);
    }

    /// <summary>
    /// A span ends with its last character, without the gap: "x" advances 12 and "ab" ends at 12 +
    /// 22 = 34. Its height is the glyphs' 7 units, not the line's 20.
    /// </summary>
    [Fact]
    public void Link_spans_cover_their_text_and_a_wrapped_link_has_one_span_per_line()
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "x<url=shop>ab</url>");
        var link = Assert.Single(r.Lines.SelectMany(l => l.linkDatas));
        Assert.Equal("shop", link.arg);
        Assert.Equal(Rect.MinMaxRect(12, 80, 34, 87), link.rect);

        r.text = "<url=go>abcd</url>";
        RectTransform rt = r.RectTransform!;
        rt.SizeDelta = new Vector2(23, 100);
        var spans = r.Lines.Select(l => l.linkDatas).ToList();
        Assert.Equal(2, spans.Count);
        Assert.Equal(Rect.MinMaxRect(0, 80, 22, 87), Assert.Single(spans[0]).rect);
        Assert.Equal(Rect.MinMaxRect(0, 60, 22, 67), Assert.Single(spans[1]).rect);
        Assert.All(spans, s => Assert.Equal("go", s[0].arg));
    }

    /// <summary>
    /// No step or canvas update comes between the resize and the read, so callers can use r.Lines
    /// in the same frame.
    /// </summary>
    [Fact]
    public void A_rect_size_change_runs_the_layout_at_once()
    {
        using var ui = new TextUi();
        var r = ui.Rich(500, 100, text: "abcd");
        Assert.Single(r.Lines);
        r.RectTransform!.SizeDelta = new Vector2(23, 100);
        Assert.Equal(2, r.Lines.Count);
    }

    /// <summary>
    /// Text set before the font is kept, so assigning the font is enough to produce the line.
    /// </summary>
    [Fact]
    public void Without_a_font_the_widget_stays_empty_and_the_main_texture_is_white()
    {
        using var ui = new TextUi();
        var r = ui.Rect("Bare", 0, 0, 1000, 100).GameObject.AddComponent<RichText>();
        r.text = "abc";
        Assert.Empty(r.Lines);
        Assert.Same(Graphic.WhiteTexture, r.mainTexture);
        r.font = TextUi.Fixed;
        Assert.Single(r.Lines);
        Assert.Same(TextUi.Fixed.Texture, r.mainTexture);
    }

    /// <summary>
    /// A rebuild moves glyphs within the atlas, so stored texture coordinates go stale. The widget
    /// lays out again in the next step, not during the request, hence the unchanged value in
    /// between.
    /// </summary>
    [Fact]
    public void A_rebuilt_font_atlas_lays_the_text_out_again_in_the_next_frame()
    {
        using var ui = new TextUi();
        var font = Tavrin.Engine.UI.Fonts.Font.CreateFixed(name: "Growing");
        var r = ui.Rich(500, 100, text: "ab");
        r.font = font;
        ui.Step();                                          // started: listens to the font
        var before = r.Lines[0].charDatas[0].vertices[0].Uv0;
        // Enough large glyphs to outgrow the atlas: every glyph moves.
        font.RequestCharactersInTexture(new string(Enumerable.Range(0x4E00, 120).Select(c => (char)c).ToArray()), 60);
        Assert.Equal(before, r.Lines[0].charDatas[0].vertices[0].Uv0);
        ui.Step();
        Assert.NotEqual(before, r.Lines[0].charDatas[0].vertices[0].Uv0);
    }
}
