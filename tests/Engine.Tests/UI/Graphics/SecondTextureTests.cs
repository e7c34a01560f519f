/*
 * Checks that one graphic can draw from two textures, with triangles that carry second texture
 * coordinates split into a batch of their own. SplitQuad adds such a quad beside the image's
 * normal one, and the test draws before and after the material receives a second texture.
 * Positions, colours and coordinates then show which quad went into which batch.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class SecondTextureTests
{
    /// <summary>Gives the right half of an image's quad second texture coordinates, as emoji of a text have.</summary>
    public sealed class SplitQuad : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            var copy = new List<UIVertex>();
            for (int i = 0; i < 4; i++) { vh.PopulateUIVertex(ref v, i); copy.Add(v); }
            // Iterates over a snapshot, because adding to a list while enumerating it throws.
            foreach (var c in copy.ToList())
            {
                var s = c;
                s.Position = new Vector3(s.Position.X + 20, s.Position.Y, 0);
                // Maps 0..1 to 0.5..1, so these coordinates are never zero and can be told from
                // the first ones.
                s.Uv1 = new Vector4(0.5f + s.Uv0.X / 2, 0.5f + s.Uv0.Y / 2, 0, 0);
                copy.Add(s);
            }
            // Clearing drops the triangles too, so both quads are indexed again: vertices 0 to 3
            // are the original, 4 to 7 the shifted one.
            vh.Clear();
            foreach (var c in copy) vh.AddVert(c);
            vh.AddTriangle(0, 1, 2); vh.AddTriangle(2, 3, 0);
            vh.AddTriangle(4, 5, 6); vh.AddTriangle(6, 7, 4);
        }
    }

    [Fact]
    public void Triangles_with_second_coordinates_draw_the_materials_second_texture_through_them()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "img", 0, 0, 10, 10);
        img.Color = new Color(1, 0, 0, 0.5f);
        img.GameObject.AddComponent<SplitQuad>();
        var second = new Texture2D(8, 8) { Name = "atlas" };
        Assert.Single(ui.Draw().Batches);                                   // no second texture: one batch

        var mat = new Material("UI/Default");
        mat.SetTexture(UIRenderer.SecondTextureProperty, second);
        img.Material = mat;
        var batches = ui.Draw().Batches;
        Assert.Equal(2, batches.Count);
        Assert.NotSame(second, batches[0].Texture);
        Assert.Same(second, batches[1].Texture);
        Assert.Equal(6, batches[1].Indices.Count);
        Assert.All(batches[1].Vertices, v => Assert.True(v.Position.X >= 20));
        // The red tint is dropped so the second texture keeps its own colours, but the opacity
        // stays: 0.5 * 255 rounds to 128.
        Assert.All(batches[1].Vertices, v => Assert.Equal(new Color32(255, 255, 255, 128), v.Color));
        // The batch carries the second coordinates in the first slot, hence 0.5 and 1 instead of 0
        // and 1.
        Assert.Equal(new[] { 0.5f, 1f }, batches[1].Vertices.Select(v => v.Uv0.X).Distinct().Order());
    }
}
