/*
 * Checks the layout components by placing children under a group, forcing a canvas update and
 * reading the resulting rects. Children start at 1x1, so any other size comes from the layout
 * pass, driven by their layout elements or by the grid's cell size. World corners equal screen
 * pixels here and y grows upwards, so rows and stacks run down from the group's top edge. The last
 * class checks that text meshes stay correct when their glyph atlas grows.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_preferred_sizes()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Rect(ui.NewCanvas().Transform, "g", 0, 0, 100, 300);
        var v = group.GameObject.AddComponent<VerticalLayoutGroup>();
        // Forced expansion is switched off, since it would hand the unused height to the children
        // and hide their preferred sizes.
        v.Padding = new RectOffset(5, 5, 10, 10); v.Spacing = 4; v.ChildForceExpandHeight = false;
        var a = UiFixture.Rect(group, "a", 0, 0, 1, 1); a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var b = UiFixture.Rect(group, "b", 0, 0, 1, 1); b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        Canvas.ForceUpdateCanvases();
        // The width is the group's 100 minus 5 of padding on each side; the height is the
        // preferred 30.
        Assert.Equal(new Vector2(90, 30), a.Rect.Size);
        var corners = new Vector3[4];
        a.GetWorldCorners(corners);
        // Corner 1 is the top-left one. The group's top is at 300 and the padding takes 10, so a
        // starts at 290; b follows at 290 - 30 - 4 = 256.
        Assert.Equal((5f, 290f), (corners[1].X, corners[1].Y));   // top-left of a, inside the padding
        b.GetWorldCorners(corners);
        Assert.Equal((5f, 256f), (corners[1].X, corners[1].Y));   // below a and the spacing
    }

    [Fact]
    public void Horizontal_group_aligns_leftover_room_and_shares_flexible_room()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Rect(ui.NewCanvas().Transform, "g", 0, 0, 200, 50);
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false; h.ChildAlignment = TextAnchor.MiddleCenter;
        var a = UiFixture.Rect(group, "a", 0, 0, 1, 1); a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 40;
        var b = UiFixture.Rect(group, "b", 0, 0, 1, 1); b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 60;
        Canvas.ForceUpdateCanvases();
        var c = new Vector3[4];
        a.GetWorldCorners(c);
        Assert.Equal(50, c[0].X);                         // (200 - 100) / 2
        b.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        Canvas.ForceUpdateCanvases();
        // Only b is flexible, so it takes all of the 200 - 40 - 60 = 100 left over and grows from
        // 60 to 160. No free room remains for the alignment to centre.
        Assert.Equal(160, b.Rect.Width);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_with_a_fixed_column_count()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Rect(ui.NewCanvas().Transform, "g", 0, 0, 300, 300);
        var g = group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40); g.Spacing = new Vector2(10, 5);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; g.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 3).Select(i => UiFixture.Rect(group, "c" + i, 0, 0, 1, 1)).ToArray();
        Canvas.ForceUpdateCanvases();
        var c = new Vector3[4];
        cells[1].GetWorldCorners(c);
        // The second cell starts one cell and one gap to the right, at 50 + 10 = 60. The third
        // wraps to the next row, whose top is 300 - 40 - 5 = 255.
        Assert.Equal((60f, 300f), (c[1].X, c[1].Y));
        cells[2].GetWorldCorners(c);
        Assert.Equal((0f, 255f), (c[1].X, c[1].Y));
        Assert.Equal(new Vector2(50, 40), cells[2].Rect.Size);
    }

    /// <summary>
    /// The free room is 200 - 60 = 140 across and 200 - 40 = 160 up. Left, centre and right give x
    /// = 0, 70 and 140; since y counts from the bottom, upper, middle and lower give 160, 80 and 0.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 160f)]
    [InlineData(TextAnchor.UpperCenter, 70f, 160f)]
    [InlineData(TextAnchor.UpperRight, 140f, 160f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 80f)]
    [InlineData(TextAnchor.MiddleCenter, 70f, 80f)]
    [InlineData(TextAnchor.MiddleRight, 140f, 80f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 70f, 0f)]
    [InlineData(TextAnchor.LowerRight, 140f, 0f)]
    public void Child_alignment_places_the_children_of_every_group_kind(TextAnchor alignment, float x, float y)
    {
        using var ui = new UiFixture();
        var canvas = ui.NewCanvas();
        // Each group holds children 60 wide and 40 tall in all (grid: two cells of 30x40) in 200x200.
        var v = UiFixture.Rect(canvas.Transform, "v", 0, 0, 200, 200);
        var vg = v.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.ChildAlignment = alignment; vg.ChildForceExpandWidth = vg.ChildForceExpandHeight = false; vg.ChildControlWidth = vg.ChildControlHeight = true;
        var h = UiFixture.Rect(canvas.Transform, "h", 0, 0, 200, 200);
        var hg = h.GameObject.AddComponent<HorizontalLayoutGroup>();
        hg.ChildAlignment = alignment; hg.ChildForceExpandWidth = hg.ChildForceExpandHeight = false; hg.ChildControlWidth = hg.ChildControlHeight = true;
        var g = UiFixture.Rect(canvas.Transform, "g", 0, 0, 200, 200);
        var gg = g.GameObject.AddComponent<GridLayoutGroup>();
        gg.ChildAlignment = alignment; gg.CellSize = new Vector2(30, 40); gg.Spacing = Vector2.Zero;
        // A single row puts the two 30 wide cells side by side, which makes the grid's content
        // 60x40 like that of the other groups.
        gg.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount; gg.ConstraintCount = 1;
        RectTransform Child(RectTransform parent, float w, float hh)
        {
            var c = UiFixture.Rect(parent, "c", 0, 0, 1, 1);
            var le = c.GameObject.AddComponent<LayoutElement>(); le.PreferredWidth = w; le.PreferredHeight = hh;
            return c;
        }
        var vc = Child(v, 60, 40);
        var hc = Child(h, 60, 40);
        // The grid sizes its children by the cell size, so the preferred sizes passed here do not
        // matter. The second child is needed only to fill the row.
        var gc = Child(g, 1, 1); Child(g, 1, 1);
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        foreach (var (c, name) in new[] { (vc, "vertical"), (hc, "horizontal"), (gc, "grid") })
        {
            c.GetWorldCorners(corners);
            // The lower-left corner of the first child is compared, and the message names the
            // group, because one case covers all three kinds.
            Assert.True((x, y) == (corners[0].X, corners[0].Y), $"{name} group put its first child at ({corners[0].X}, {corners[0].Y})");
        }
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_size_of_its_group()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Rect(ui.NewCanvas().Transform, "g", 0, 0, 10, 10);
        var v = group.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 2;
        group.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) UiFixture.Rect(group, "c" + i, 0, 0, 1, 1).GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        Canvas.ForceUpdateCanvases();
        // Three children of 20 and two gaps of 2 make 64. The fitter replaces the starting height
        // of 10 with what the group on the same object reports.
        Assert.Equal(64, group.Rect.Height);
    }

    [Fact]
    public void Text_prefers_the_size_of_its_text()
    {
        using var ui = new UiFixture();
        var t = UiFixture.Add<Text>(ui.NewCanvas().Transform, "t", 0, 0, 100, 100);
        t.Font = UiFixture.FixedFont; t.FontSize = 10; t.Value = "abcd\nab";
        // The longest line counts: four characters at 10 each give 40. Two lines of 10 give the
        // height of 20.
        Assert.Equal(40, LayoutUtility.GetPreferredWidth(t.RectTransform!));
        Assert.Equal(20, LayoutUtility.GetPreferredHeight(t.RectTransform!));
    }
}

public class TextAtlasTests
{
    [Fact]
    public void Texts_filled_before_the_atlas_grew_are_filled_again_in_the_same_update()
    {
        using var ui = new UiFixture();
        // The atlas starts at only 32 pixels a side, so the 25 large letters of the second text
        // must make it grow after the first text has already been filled.
        var font = new Tavrin.Engine.UI.Fonts.Font("tiny", new[] { new Tavrin.Engine.UI.Fonts.FontFamilyFaces(new Tavrin.Engine.UI.Fonts.FixedMetricFace()) }, atlasSize: 32);
        var c = ui.NewCanvas();
        var first = UiFixture.Add<Text>(c.Transform, "first", 0, 0, 300, 40);
        first.Font = font; first.FontSize = 12; first.Value = "A";
        var second = UiFixture.Add<Text>(c.Transform, "second", 0, 100, 600, 300);
        second.Font = font; second.FontSize = 30; second.Value = "BCDEFGHIJKLMNOPQRSTUVWXYZ";
        Canvas.ForceUpdateCanvases();
        Assert.True(font.Atlas.Width > 32 || font.Atlas.Height > 32);
        var v = first.CanvasRenderer.Mesh.Vertices;
        // Vertices 0 and 1 differ in u, and 0 and 2 in v, so the averages give the centre of the
        // letter's quad in the atlas.
        float u = (v[0].Uv0.X + v[1].Uv0.X) / 2, w = (v[0].Uv0.Y + v[2].Uv0.Y) / 2;
        var a = font.Atlas;
        // The row is flipped with 1 - w because the alpha rows are stored from the top while v
        // counts from the bottom. Coordinates from before the growth would be fractions of the old
        // size and point at another place, so a solid 255 shows that the first text was filled
        // again.
        Assert.Equal(255, a.Alpha[(int)((1 - w) * a.Height) * a.Width + (int)(u * a.Width)]);
    }
}
