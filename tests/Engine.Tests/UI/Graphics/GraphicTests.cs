/*
 * Checks how a graphic turns its settings into vertices: mesh effects, change callbacks, and the
 * filled and tiled image types. Each test puts an image on a fresh canvas and, apart from the
 * callback test, draws it and examines the resulting batch. Area adds up the triangles of a batch,
 * so fill amounts can be compared with plain rectangle arithmetic. FillCases picks only shapes for
 * which that arithmetic is exact.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>Notes its name when it runs and how many vertices it found, then shifts them all right.</summary>
    public sealed class Recorder : BaseMeshEffect
    {
        /// <summary>
        /// Shared by all instances so that their relative order shows; it has to be cleared before
        /// each draw that is examined.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Label { get; set; } = "";
        public override void ModifyMesh(VertexHelper vh)
        {
            Log.Add($"{Label}:{vh.CurrentVertCount}");
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Position = new Vector3(v.Position.X + 1, v.Position.Y, v.Position.Z);
                // The loop works on a copy of the vertex, so the shifted position must be written
                // back to take effect.
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_modifiers_run_after_the_fill_in_component_order_while_enabled()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "img", 0, 0, 10, 10);
        var first = img.GameObject.AddComponent<Recorder>(); first.Label = "first";
        var second = img.GameObject.AddComponent<Recorder>(); second.Label = "second";
        Recorder.Log.Clear();
        // Draw runs on this line and fills the log; only the selecting and sorting wait until xs
        // is compared.
        var xs = ui.Draw().Batches.Single().Vertices.Select(v => v.Position.X).Distinct().Order();
        Assert.Equal(new[] { "first:4", "second:4" }, Recorder.Log);
        Assert.Equal(new[] { 2f, 12f }, xs);                         // both shifts landed on the filled quad

        // The mesh is filled afresh, so one shift from 0 and 10 gives 1 and 11. Had the old
        // vertices been kept, the shifts would have piled up to 3 and 13.
        first.Enabled = false;
        Recorder.Log.Clear();
        xs = ui.Draw().Batches.Single().Vertices.Select(v => v.Position.X).Distinct().Order();
        Assert.Equal(new[] { "second:4" }, Recorder.Log);
        Assert.Equal(new[] { 1f, 11f }, xs);
    }

    [Fact]
    public void Dirty_callbacks_fire_on_their_own_changes_until_unregistered()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "img", 0, 0, 10, 10);
        // Settles the new image first, so that its creation does not mix with the changes made
        // below.
        Canvas.ForceUpdateCanvases();
        var heard = new List<string>();
        // The delegates are kept in variables because unregistering needs the same delegate again;
        // a second lambda with the same body need not compare equal.
        Action vertices = () => heard.Add("vertices"), material = () => heard.Add("material"), layout = () => heard.Add("layout");
        img.RegisterDirtyVerticesCallback(vertices);
        img.RegisterDirtyMaterialCallback(material);
        img.RegisterDirtyLayoutCallback(layout);

        img.Color = Color.Red;
        Assert.Equal(new[] { "vertices" }, heard);
        heard.Clear();
        img.Material = new Material("UI/Default");
        Assert.Equal(new[] { "material" }, heard);
        heard.Clear();
        img.SetLayoutDirty();
        Assert.Equal(new[] { "layout" }, heard);

        heard.Clear();
        img.UnregisterDirtyVerticesCallback(vertices);
        img.UnregisterDirtyMaterialCallback(material);
        img.UnregisterDirtyLayoutCallback(layout);
        img.Color = Color.Blue;
        img.Material = null;
        // This touches vertices, material and layout together, so a callback left registered would
        // be heard.
        img.SetAllDirty();
        Assert.Empty(heard);
    }

    /// <summary>
    /// Half the absolute cross product of two edges is a triangle's area, so winding does not
    /// matter. Overlapping triangles count twice, and a trailing incomplete triple is skipped.
    /// </summary>
    static float Area(UIDrawBatch b)
    {
        float sum = 0;
        for (int i = 0; i + 2 < b.Indices.Count; i += 3)
        {
            var p0 = b.Vertices[b.Indices[i]].Position; var p1 = b.Vertices[b.Indices[i + 1]].Position; var p2 = b.Vertices[b.Indices[i + 2]].Position;
            sum += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return sum;
    }

    // Rect shapes and amounts where a swept angle covers exactly its share of the rect: the
    // sweep's edges at those amounts run through the rect's corners or along its axes.
    public static IEnumerable<object[]> FillCases()
    {
        foreach (int origin in new[] { 0, 1 })
            foreach (float amount in new[] { 0.3f, 0.62f, 1f })
            {
                // Straight fills are exact for any rect and amount, so an uneven 100 by 60 will
                // do. The direction flag stays true because only the radial methods vary it.
                yield return new object[] { Image.FillMethodKind.Horizontal, origin, true, amount, 100, 60 };
                yield return new object[] { Image.FillMethodKind.Vertical, origin, true, amount, 100, 60 };
            }
        foreach (int origin in new[] { 0, 1, 2, 3 })
            foreach (bool clockwise in new[] { true, false })
            {
                // The sweep starts in a corner of a square, so half of it is 45 degrees and ends
                // in the opposite corner, which halves the area.
                foreach (float amount in new[] { 0.5f, 1f })
                    yield return new object[] { Image.FillMethodKind.Radial90, origin, clockwise, amount, 80, 80 };
                // The sweep turns about the middle of the long side, which is twice the short one.
                // A quarter is 45 degrees and meets a corner: 50 * 50 / 2 = 1250, a quarter of 100
                // * 50. Odd origins lie on the upright sides, so width and height swap.
                foreach (float amount in new[] { 0.25f, 0.5f, 0.75f, 1f })
                    yield return new object[] { Image.FillMethodKind.Radial180, origin, clockwise, amount, origin % 2 == 0 ? 100 : 50, origin % 2 == 0 ? 50 : 100 };
                // Eighths of a turn about the centre of a square end at corners or side middles:
                // 40 * 40 / 2 = 800, an eighth of 6400.
                foreach (float amount in new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.875f, 1f })
                    yield return new object[] { Image.FillMethodKind.Radial360, origin, clockwise, amount, 80, 80 };
            }
    }

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_image_covers_its_fill_amount_of_the_rect(Image.FillMethodKind method, int origin, bool clockwise, float amount, int w, int h)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "f", 0, 0, w, h);
        img.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method; img.FillOrigin = origin; img.FillClockwise = clockwise; img.FillAmount = amount;
        var b = ui.Draw().Batches.Single();
        // The area alone could match with geometry in the wrong place, so the vertices must also
        // stay inside the rect, give or take rounding.
        Assert.All(b.Vertices, v => Assert.True(v.Position.X >= -0.01f && v.Position.X <= w + 0.01f && v.Position.Y >= -0.01f && v.Position.Y <= h + 0.01f, $"vertex {v.Position} outside the rect"));
        // The tolerance is 0.2 percent of the whole rect: for 100 by 60 at 0.3 the area must be
        // 1800 within 12.
        Assert.Equal(amount * w * h, Area(b), w * h * 0.002f);
    }

    [Fact]
    public void Tiled_image_repeats_whole_tiles_and_cuts_the_last_ones()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "t", 0, 0, 50, 30);
        img.Sprite = Sprite.Create(new Texture2D(20, 20), new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 100);
        img.Type = Image.ImageType.Tiled;
        var b = ui.Draw().Batches.Single();
        // 50 / 20 and 30 / 20 round up to 3 and 2, and every tile has four vertices of its own, 24
        // in all.
        Assert.Equal(3 * 2 * 4, b.Vertices.Count);                        // 3 columns by 2 rows
        Assert.Equal(1500, Area(b), 0.01f);
        // Only the last tile reaches this corner. It starts at 40, 20 and is cut after 10 of its
        // 20 units each way, so its texture coordinates end at 0.5.
        var last = b.Vertices.Where(v => v.Position.X == 50 && v.Position.Y == 30).Single();
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(last.Uv0.X, last.Uv0.Y));   // half a tile each way
    }
}
