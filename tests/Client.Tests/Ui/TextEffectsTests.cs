/*
 * Checks the text mesh effects by their vertices: gradient colouring, letter spacing, the arc, and
 * the swap of spaces for no-break spaces. Gradient and arc tests build a VertexHelper by hand,
 * call ModifyMesh directly and read the result back as a flat triangle stream. Spacing tests
 * rebuild a real Text through TextUi and compare its modified mesh with the generator's untouched
 * vertices. Expected numbers rest on the fixed font, whose glyphs advance 10 units at size 10.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because TextUi makes
/// its host current and sets the screen size for the whole process.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TextEffectsTests
{
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255);

    /// <summary>One glyph quad from (0, 0) to (10, 20) in the given colour.</summary>
    static VertexHelper Glyph(Color32 color)
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(0, 20, 0), color, new Vector4(0, 1, 0, 0));
        vh.AddVert(new Vector3(10, 20, 0), color, new Vector4(1, 1, 0, 0));
        vh.AddVert(new Vector3(10, 0, 0), color, new Vector4(1, 0, 0, 0));
        vh.AddVert(new Vector3(0, 0, 0), color, new Vector4(0, 0, 0, 0));
        // Corners were added as top left, top right, bottom right, bottom left. These two
        // triangles therefore flatten to the colour order top, top, bottom, bottom, bottom, top
        // that the tests below expect.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        return vh;
    }

    static List<UIVertex> Stream(VertexHelper vh)
    {
        var s = new List<UIVertex>();
        // Writes out three vertices per triangle, so shared corners repeat and one quad of 4
        // vertices reads back as 6.
        vh.GetUIVertexStream(s);
        return s;
    }

    static TextGradient Gradient(TextUi ui, params (Color32 Color, float Time)[] keys)
    {
        var g = ui.Rect("Gradient", 0, 0, 10, 10).GameObject.AddComponent<TextGradient>();
        // The single alpha key of 1 keeps the gradient opaque, so differences in the results come
        // from the colour keys alone.
        g.gradientColor.SetKeys(keys.Select(k => new GradientColorKey(k.Color, k.Time)).ToArray(), new[] { new GradientAlphaKey(1, 0) });
        return g;
    }

    /// <summary>
    /// Time 0 lies at the top edge (y 20) and time 1 at the bottom (y 0). With no key in between
    /// there is nothing to cut, so the quad keeps its 6 stream vertices.
    /// </summary>
    [Fact]
    public void Two_vertical_keys_keep_one_quad_with_red_tops_and_blue_bottoms()
    {
        using var ui = new TextUi();
        var vh = Glyph(White);
        Gradient(ui, (Red, 0), (Blue, 1)).ModifyMesh(vh);
        var s = Stream(vh);
        Assert.Equal(6, s.Count);
        Assert.Equal(new[] { Red, Red, Blue, Blue, Blue, Red }, s.Select(v => v.Color));
        Assert.Equal(new[] { 20f, 20f, 0f, 0f, 0f, 20f }, s.Select(v => v.Position.Y));
    }

    /// <summary>
    /// The key at 0.5 falls at y = 10 on a glyph 20 high and cuts it there, giving 2 bands of 6
    /// vertices.
    /// </summary>
    [Fact]
    public void Three_keys_cut_each_glyph_into_two_bands_meeting_at_the_gradient_colour()
    {
        using var ui = new TextUi();
        var vh = Glyph(White);
        var g = Gradient(ui, (Red, 0), (Green, 0.5f), (Blue, 1));
        g.ModifyMesh(vh);
        var s = Stream(vh);
        Assert.Equal(12, s.Count);
        // First band A B b, b a A: b and a lie at half height in the gradient's colour there.
        Assert.Equal((10f, 10f), (s[2].Position.X, s[2].Position.Y));
        Assert.Equal((0f, 10f), (s[4].Position.X, s[4].Position.Y));
        Assert.Equal(Green, s[2].Color);
        // Texture coordinates are cut at the same half height as the positions; otherwise each
        // band would show the wrong part of the glyph.
        Assert.Equal(new Vector4(1, 0.5f, 0, 0), s[2].Uv0);
        Assert.Equal(new[] { Green, Green, Blue, Blue, Blue, Green }, s.Skip(6).Select(v => v.Color));
    }

    [Fact]
    public void Horizontal_keys_run_from_the_left_edge_to_the_right()
    {
        using var ui = new TextUi();
        var vh = Glyph(White);
        var g = Gradient(ui, (Red, 0), (Blue, 1));
        g.isVertical = false;
        g.ModifyMesh(vh);
        var s = Stream(vh);
        Assert.All(s.Where(v => v.Position.X == 0), v => Assert.Equal(Red, v.Color));
        Assert.All(s.Where(v => v.Position.X == 10), v => Assert.Equal(Blue, v.Color));
    }

    /// <summary>
    /// Channels multiply as a x b / 256 rounded down, so 255 x 255 = 65025 gives 254 and not 255.
    /// Likewise 255 x 128 gives 127 and 127 x 128 gives 63; alpha follows the same rule.
    /// </summary>
    [Fact]
    public void Multiplying_white_by_white_gives_254_and_a_single_key_hides_the_text()
    {
        using var ui = new TextUi();
        var vh = Glyph(White);
        var g = Gradient(ui, (White, 0), (White, 1));
        g.isMultiplyTextColor = true;
        g.ModifyMesh(vh);
        Assert.All(Stream(vh), v => Assert.Equal(new Color32(254, 254, 254, 254), v.Color));
        Assert.Equal(new Color32(127, 0, 63, 0), TextGradient.Multiply(new Color32(255, 10, 127, 0), new Color32(128, 0, 128, 255)));

        // One key leaves no span to colour, and the effect then empties the mesh instead of
        // tinting it.
        var one = Glyph(White);
        Gradient(ui, (Red, 0)).ModifyMesh(one);
        Assert.Equal(0, one.CurrentVertCount);
    }

    [Fact]
    public void An_inactive_effect_leaves_the_mesh_alone()
    {
        using var ui = new TextUi();
        var vh = Glyph(White);
        // A single key would empty the mesh if the effect ran, so the 4 vertices left at the end
        // prove that it was skipped.
        var g = Gradient(ui, (Red, 0));
        g.Enabled = false;
        g.ModifyMesh(vh);
        Assert.Equal(4, vh.CurrentVertCount);
    }

    /// <summary>A text with the fixed font at size 10 and the spacing effect; gives each glyph's shift of its left edge.</summary>
    static float[] Shifts(TextUi ui, string value, TextAnchor anchor, float spacing, float width = 400)
    {
        var rt = ui.Rect("Label", 0, 0, width, 100);
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = TextUi.Fixed;
        text.FontSize = 10;
        text.Alignment = anchor;
        text.Value = value;
        var ext = rt.GameObject.AddComponent<TextExtend>();
        ext._useColSpacing = true;
        ext._colSpacing = spacing;
        // The rebuild comes first because it fills the generator whose vertices are read next.
        var mesh = TextUi.Mesh(text);
        var plain = text.CachedTextGenerator.Verts;
        int glyphs = plain.Count / 4;
        Assert.Equal(glyphs * 6, mesh.Vertices.Count);
        // Glyph k starts at vertex 6k in the modified stream and at 4k in the generator's quads.
        // Both are the same left corner, so the difference is the shift alone.
        return Enumerable.Range(0, glyphs).Select(k => mesh.Vertices[k * 6].Position.X - plain[k * 4].Position.X).ToArray();
    }

    /// <summary>
    /// With n characters in a line and spacing 10, glyph k moves by 10k when left aligned, by 10(k
    /// - (n - 1)) when right aligned and by 10(k - (n - 1) / 2) when centred; "abcd" centred starts
    /// at -15. In "a b" n is 3 but the space has no quad, so b is glyph 1 and moves by -10. Each
    /// line starts again at k = 0.
    /// </summary>
    [Theory]
    [InlineData("abc", TextAnchor.UpperLeft, new[] { 0f, 10f, 20f })]
    [InlineData("abc", TextAnchor.MiddleRight, new[] { -20f, -10f, 0f })]
    [InlineData("abc", TextAnchor.LowerCenter, new[] { -10f, 0f, 10f })]
    [InlineData("abcd", TextAnchor.UpperCenter, new[] { -15f, -5f, 5f, 15f })]
    [InlineData("a b", TextAnchor.UpperRight, new[] { -20f, -10f })]     // the count includes the space
    [InlineData("ab\ncd", TextAnchor.UpperLeft, new[] { 0f, 10f, 0f, 10f })]
    public void Spacing_follows_the_alignment_of_each_line(string value, TextAnchor anchor, float[] shifts)
    {
        using var ui = new TextUi();
        Assert.Equal(shifts, Shifts(ui, value, anchor, 10));
    }

    /// <summary>
    /// Inputs where character positions and glyph quads disagree: the markup string has 18
    /// characters for 3 letters. An index taken from the string would run past the stream and show
    /// up as an error. Width 55 fits five glyphs, so the 20 letters wrap.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>\n<i>c</i>")]     // markup: fewer glyphs than characters
    [InlineData("a\tb\tc\td")]
    [InlineData("abcdefghijklmnopqrst")]    // wrapped at a narrow width
    public void Spacing_ranges_stay_inside_the_vertex_stream(string value)
    {
        using var ui = new TextUi();
        var shifts = Shifts(ui, value, TextAnchor.UpperLeft, 10, width: 55);
        Assert.Equal(0f, shifts[0]);
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// The lift follows 20 x (1 - (x / 100)²): at 50 from the middle that is 20 x 0.75 = 15, and at
    /// 100 it is 0. Beyond that it stays 0, where the bare formula would give -25 at 150. The
    /// middle is taken from the outermost vertices, here -150 and 150.
    /// </summary>
    [Fact]
    public void The_arc_lifts_the_middle_most_and_nothing_at_its_length()
    {
        using var ui = new TextUi();
        var ext = ui.Rect("Arc", 0, 0, 10, 10).GameObject.AddComponent<TextExtend>();
        ext._useWarp = true;
        ext._warp = 20;
        var xs = new[] { -150f, -100f, -50f, 0f, 50f, 150f };
        var stream = xs.Select(x => new UIVertex { Position = new Vector3(x, 0, 0), Color = White }).ToList();
        var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream(stream);
        ext.ModifyMesh(vh);
        Assert.Equal(0, ext._middleX);
        Assert.Equal(new[] { 0f, 0f, 15f, 20f, 15f, 0f }, Stream(vh).Select(v => v.Position.Y));
    }

    /// <summary>
    /// The first case counts two spaces and one newline. A no-break space does not count.
    /// </summary>
    [Theory]
    [InlineData("a b\nc d", 3)]
    [InlineData("a\u00A0b", 0)]
    [InlineData("", 0)]
    public void Space_and_newline_count(string s, int n) => Assert.Equal(n, TextExtend.GetSpaceCount(s));

    [Fact]
    public void No_break_spaces_replace_spaces_so_the_text_does_not_wrap_there()
    {
        using var ui = new TextUi();
        var rt = ui.Rect("Label", 0, 0, 25, 100);
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = TextUi.Fixed;
        text.FontSize = 10;
        text.Value = "aa bb";
        TextUi.Mesh(text);
        Assert.Equal(3, text.CachedTextGenerator.Lines[1].StartCharIdx);   // wrapped at the space
        // Adding the component converts the text already present; the assignments below show that
        // later values are converted as well.
        rt.GameObject.AddComponent<NonBreakingSpaceTextComponent>();
        Assert.Equal("aa\u00A0bb", text.Value);
        text.Value = "x y z";
        Assert.Equal("x\u00A0y\u00A0z", text.Value);
        text.Value = "aa bb";
        TextUi.Mesh(text);
        Assert.NotEqual(3, text.CachedTextGenerator.Lines[1].StartCharIdx);
    }
}
