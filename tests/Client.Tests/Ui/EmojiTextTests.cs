/*
 * Covers how EmojiText turns codes and links into mesh quads, and how the input filters keep emoji
 * out of an InputField. Most expectations are vertex counts and positions: one visible character
 * is one quad of four vertices, and a known code shrinks to a single quad. The emoji table is
 * static and shared by the widgets, so it is reset around each EmojiText test. Link boxes are read
 * after TextUi.Mesh has built the mesh, and clicks are then aimed at their centres.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>Emoji codes and links of EmojiText, with the fixed font at size 10 (every character 10 wide, glyph box 1..9 x 0..7).</summary>
[Collection(HostCollection.Name)]
public sealed class EmojiTextTests : IDisposable
{
    /// <summary>
    /// Tab-separated rows under a header. One row ends in a carriage return and a blank line
    /// follows it, so the reader has to cope with both without a warning.
    /// </summary>
    const string Table = "name\tcode\tfile\tx\ty\tsize\nsmile\t[smile]\tsmile.png\t0.25\t0.5\t0.125\r\n\ncoin\t[coin]\tcoin.png\t0\t0\t0.25\n";
    readonly TextUi _ui = new();

    /// <summary>
    /// The index outlives a widget, so one left by an earlier test would hide the table given here.
    /// Dispose resets it again for the tests that follow.
    /// </summary>
    public EmojiTextTests() => EmojiText.ResetIndexForTests();

    public void Dispose()
    {
        EmojiText.ResetIndexForTests();
        _ui.Dispose();
    }

    /// <summary>
    /// A null table means the default one, so a widget without an asset cannot be made through this
    /// helper.
    /// </summary>
    EmojiText Emoji(string value, float width = 400, TextAsset? table = null)
    {
        var t = _ui.Rect("Emoji", 0, 0, width, 100).GameObject.AddComponent<EmojiText>();
        t.Font = TextUi.Fixed;
        t.FontSize = 10;
        t.Emoji = table ?? new TextAsset(Table, "emoji");
        t.Value = value;
        return t;
    }

    [Fact]
    public void The_table_reads_codes_and_cells_and_logs_bad_lines()
    {
        // Three rows are added that must each give one warning: a cell position that is no number,
        // a row with too few columns, and a code that is already taken.
        var index = EmojiText.ReadTable(Table + "bad\t[bad]\tf\tx\t0\t0\nshort\t[s]\nagain\t[coin]\tc\t1\t1\t1\n", "emoji");
        Assert.Equal(new[] { "[coin]", "[smile]" }, index.Keys.Order());
        Assert.Equal((0.25f, 0.5f, 0.125f), (index["[smile]"].x, index["[smile]"].y, index["[smile]"].size));
        Assert.Equal(0f, index["[coin]"].x);                  // the first line of a code wins
        Assert.Equal(3, _ui.Logs.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("emoji table")));
    }

    [Fact]
    public void A_code_becomes_one_square_quad_on_its_atlas_cell_and_the_rest_keeps_its_place()
    {
        var t = Emoji("a[smile]b");
        var mesh = TextUi.Mesh(t);
        var gen = t.CachedTextGenerator.Verts;
        // The generator still lays out the 9 typed characters: "a" has vertices 0 to 3, the 7
        // characters of the code 4 to 31, and "b" 32 to 35. The mesh keeps 3 quads, one of them
        // for the whole code.
        Assert.Equal(9 * 4, gen.Count);
        Assert.Equal(3 * 4, mesh.Vertices.Count);
        // Emitted bottom left, bottom right, top right, top left.
        var bl = mesh.Vertices[4]; var br = mesh.Vertices[5]; var tr = mesh.Vertices[6]; var tl = mesh.Vertices[7];
        // The generator starts a quad at the top left and ends it at the bottom left, so its
        // vertices 4 and 7 are the left edge of "[", where the emoji is anchored.
        Assert.Equal(gen[4].Position, tl.Position);
        Assert.Equal(gen[7].Position, bl.Position);
        // The height comes from the glyph and the width follows it. With a glyph box 8 wide and 7
        // high the quad is 7 x 7.
        float h = tl.Position.Y - bl.Position.Y;
        Assert.Equal(h, tr.Position.X - tl.Position.X, 3);
        Assert.Equal(h, br.Position.X - bl.Position.X, 3);
        // The cell is drawn in by 1/64 of its size on each side, which keeps the corners off the
        // neighbouring cells. For x that gives 0.25 + o to 0.25 + 0.125 - o.
        float o = 0.125f / 64;
        Assert.Equal(new Vector4(0.25f + o, 0.5f + o, 0, 0), bl.Uv1);
        Assert.Equal(new Vector4(0.375f - o, 0.625f - o, 0, 0), tr.Uv1);
        Assert.Equal(gen[4].Uv0, tl.Uv0);
        Assert.Equal(gen[32].Position, mesh.Vertices[8].Position);      // "b" where the generator put it
        // A zero second UV marks ordinary text, so the quads before and after the emoji must not
        // carry one.
        Assert.All(mesh.Vertices.Take(4).Concat(mesh.Vertices.Skip(8)), v => Assert.Equal(Vector4.Zero, v.Uv1));
    }

    [Fact]
    public void The_offsets_move_every_emoji_quad()
    {
        var t = Emoji("[coin]");
        // ToList takes the positions now; a lazy query would be read only at the assertion, after
        // the offsets have changed.
        var plain = TextUi.Mesh(t).Vertices.Select(v => v.Position).ToList();
        t.EmojiOffsetX = 3;
        t.EmojiOffsetY = -2;
        var moved = TextUi.Mesh(t).Vertices.Select(v => v.Position).ToList();
        Assert.All(moved.Zip(plain), p => Assert.Equal(p.Second + new Vector3(3, -2, 0), p.First));
    }

    [Fact]
    public void With_rich_text_off_or_an_unknown_code_the_code_shows_as_text()
    {
        var t = Emoji("a[smile]b");
        t.SupportRichText = false;
        Assert.Equal(9 * 4, TextUi.Mesh(t).Vertices.Count);
        var u = Emoji("[frown]");
        // All 7 characters of "[frown]" keep their quads because the table has no such code.
        Assert.Equal(7 * 4, TextUi.Mesh(u).Vertices.Count);
    }

    [Fact]
    public void The_table_is_built_from_the_first_widget_that_has_an_asset()
    {
        // Built by hand because it must have no asset. Drawing it has to leave the index null, or
        // the next widget could not fill it.
        var first = _ui.Rect("NoTable", 0, 0, 400, 100).GameObject.AddComponent<EmojiText>();
        first.Font = TextUi.Fixed;
        first.Value = "[smile]";
        TextUi.Mesh(first);
        Assert.Null(EmojiText.Index);
        var second = Emoji("[smile]");
        Assert.Equal(4, TextUi.Mesh(second).Vertices.Count);
        Assert.NotNull(EmojiText.Index);
        // Later widgets use the table already built, whatever asset they hold.
        var third = Emoji("[smile]", table: new TextAsset("h\n", "empty"));
        Assert.Equal(4, TextUi.Mesh(third).Vertices.Count);
    }

    [Fact]
    public void A_link_shows_in_blue_and_a_click_on_it_gives_its_name_and_a_log_line()
    {
        var t = Emoji("Go <a href=shop>Buy</a> now");
        Assert.Equal("Go <color=blue>Buy</color> now", t.OutputText);
        var mesh = TextUi.Mesh(t);
        Assert.Equal(new Color32(0, 0, 255, 255), mesh.Vertices[2 * 4].Color);
        var href = Assert.Single(t.HrefInfos);
        // The range counts vertices of visible characters, not positions in the text. "Go" takes 2
        // x 4 = 8 and "Buy" 3 x 4 = 12 more, so the link runs from 8 up to but not including 20;
        // the space and the colour tags count for nothing.
        Assert.Equal(("shop", 8, 20), (href.name, href.newStartIndex, href.newEndIndex));
        var box = Assert.Single(href.boxes);
        var got = new List<string>();
        t.onHrefClick = got.Add;
        // Boxes are in the widget's local space, while the event carries a position outside it,
        // hence the transform.
        var centre = t.Transform.TransformPoint(new Vector3(box.Center.X, box.Center.Y, 0));
        t.OnPointerClick(new PointerEventData(null) { Position = new Vector2(centre.X, centre.Y) });
        Assert.Equal(new[] { "shop" }, got);
        Assert.Contains(_ui.Logs, l => l.Message == "点击了:shop");
        // With characters 10 wide, 30 past the box lands in the word "now", so plain text next to
        // a link must not react.
        var outside = t.Transform.TransformPoint(new Vector3(box.XMax + 30, box.Center.Y, 0));
        t.OnPointerClick(new PointerEventData(null) { Position = new Vector2(outside.X, outside.Y) });
        Assert.Single(got);
    }

    [Fact]
    public void A_wrapped_link_has_one_box_per_line_and_either_gives_the_name()
    {
        var t = Emoji("xx<a href=far>abcdef</a>", width: 55);   // "xxabc" / "def"
        // Called for its effect only: building the mesh fills the boxes. At 10 a character, 5 fit
        // into a width of 55, which splits the link after "abc".
        TextUi.Mesh(t);
        var href = Assert.Single(t.HrefInfos);
        Assert.Equal(2, href.boxes.Count);
        // Y grows upwards, so the second line has the smaller top.
        Assert.True(href.boxes[1].YMax < href.boxes[0].YMax);
        var got = new List<string>();
        t.onHrefClick = got.Add;
        foreach (var b in href.boxes)
        {
            var p = t.Transform.TransformPoint(new Vector3(b.Center.X, b.Center.Y, 0));
            t.OnPointerClick(new PointerEventData(null) { Position = new Vector2(p.X, p.Y) });
        }
        Assert.Equal(new[] { "far", "far" }, got);
    }

    /// <summary>
    /// An empty target and one with a blank in it are not links, so the tags are neither replaced
    /// nor removed.
    /// </summary>
    [Theory]
    [InlineData("<a href=>x</a>")]
    [InlineData("<a href=a b>x</a>")]
    public void Links_without_a_plain_target_stay_as_typed(string value)
    {
        var t = Emoji(value);
        Assert.Equal(value, t.OutputText);
        Assert.Empty(t.HrefInfos);
    }

    [Fact]
    public void Visible_characters_leave_out_markup_and_blanks()
    {
        // Tags, spaces, tabs and line ends go, but the square brackets of a code stay, since they
        // are characters of the text.
        Assert.Equal("ab[x]cd", EmojiText.ReplaceRichText("<color=red>a</color> <size=3>b</size>\n<a href=q>[x]</a>\t<b>c</b><i>d</i>\r"));
    }

    [Fact]
    public void Setting_the_same_table_again_changes_nothing()
    {
        var table = new TextAsset(Table, "emoji");
        var t = Emoji("x", table: table);
        Assert.False(PropertyUtility.SetClass(ref table!, table));
        Color c = Color.White;
        // Only the alpha differs from white, and that alone must count as a change.
        Assert.True(PropertyUtility.SetColor(ref c, new Color(1, 1, 1, 0.5f)));
        int n = 3;
        Assert.False(PropertyUtility.SetStruct(ref n, 3));
        t.Emoji = t.Emoji;
        Assert.Same(table, t.Emoji);
    }
}

/// <summary>
/// Covers InputEmojiFilter, which mirrors the filtered text to one label while typing and to
/// another at the end of editing, and EmojiFilter, which copies it to a child label. No frame is
/// run here, so the filter has to work from the moment it is added.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class InputEmojiFilterTests
{
    static (InputField Field, InputEmojiFilter Filter, Text Done, Text Live) Field(TextUi ui)
    {
        var rt = ui.Rect("Input", 0, 0, 300, 40);
        var field = rt.GameObject.AddComponent<InputField>();
        var filter = rt.GameObject.AddComponent<InputEmojiFilter>();
        var done = ui.Rect("Done", 0, 50, 300, 40).GameObject.AddComponent<Text>();
        var live = ui.Rect("Live", 0, 100, 300, 40).GameObject.AddComponent<Text>();
        filter.tex = done;
        filter.tex1 = live;
        return (field, filter, done, live);
    }

    /// <summary>
    /// Characters go in singly, so a surrogate pair reaches the filter as two separate halves.
    /// </summary>
    static void Type(InputField f, string s) { foreach (char c in s) f.Append(c); }

    /// <summary>
    /// A replacement of '\0' drops the unit. With '*' the result has three stars, one for U+2702
    /// and one for each half of the pair. U+2701, U+27B1 and U+00E9 are kept, which pins the range
    /// from outside.
    /// </summary>
    [Theory]
    [InlineData('\0', "a\u2702\uD83D\uDE00b", "ab")]
    [InlineData('*', "a\u2702\uD83D\uDE00b", "a***b")]
    [InlineData('*', "\u2701\u27B1\u00E9", "\u2701\u27B1\u00E9")]
    public void Emoji_units_are_dropped_or_replaced_one_by_one(char replace, string typed, string kept)
    {
        using var ui = new TextUi();
        var (field, filter, _, live) = Field(ui);
        filter.replaceChar = replace;
        Type(field, typed);
        Assert.Equal(kept, field.Text);
        Assert.Equal(kept, live.Value);
    }

    [Fact]
    public void After_clearing_the_patterns_nothing_is_filtered_until_one_is_added()
    {
        using var ui = new TextUi();
        var (field, filter, _, _) = Field(ui);
        filter.ClearPatterns("ignored");
        Type(field, "\u2702");
        Assert.Equal("\u2702", field.Text);
        filter.AddPatterns("[0-9]");
        Type(field, "7x");
        // The digit is dropped, and the character typed while there were no patterns stays.
        Assert.Equal("\u2702x", field.Text);
        // A match anywhere in the string is enough.
        Assert.True(filter.BEmoji("abc1"));
        Assert.False(filter.BEmoji("abc"));
    }

    [Fact]
    public void The_end_of_editing_copies_the_text_and_the_label_copy_finds_the_child_named_Text()
    {
        using var ui = new TextUi();
        var (field, _, done, _) = Field(ui);
        Type(field, "hi");
        field.OnEndEdit.Invoke(field.Text);
        Assert.Equal("hi", done.Value);

        var copier = field.GameObject.AddComponent<EmojiFilter>();
        copier.input = field;
        // The label is created after the copier, so the child has to be looked up when the input
        // changes.
        var label = ui.Rect("Text", 0, 0, 100, 30, parent: field.Transform).GameObject.AddComponent<Text>();
        copier.OnInputChange();
        Assert.Equal("hi", label.Value);
    }
}
