/*
 * Checks the mesh container and the built-in shapes: bounds, vertex channels, index lists,
 * splitting, normals, copying and shading. Vertices have to be set before the triangles that refer
 * to them, since index lists are checked against the vertex count. A refused call throws and
 * leaves the mesh as it was, which the tests confirm by reading it back. These tests work on mesh
 * data alone and need neither a host nor a rendered frame.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class MeshTests
{
    private static Mesh Triangle()
    {
        var m = new Mesh("tri");
        m.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(3, 0, 1)]);
        m.SetTriangles([0, 1, 2], 0);
        return m;
    }

    [Fact]
    public void Bounds_cover_the_vertices_triangles_use()
    {
        var m = new Mesh();
        // The fourth vertex lies far out and belongs to no triangle at first, so it must not
        // stretch the bounds until the second index list uses it.
        m.SetVertices([new Vector3(-1, 0, 0), new Vector3(2, 3, 0), new Vector3(0, -4, 5), new Vector3(100, 100, 100)]);
        m.SetTriangles([0, 1, 2], 0);
        Assert.Equal(new Vector3(-1, -4, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(2, 3, 5), m.Bounds.Max);
        m.SetTriangles([0, 1, 3], 0);
        Assert.Equal(new Vector3(100, 100, 100), m.Bounds.Max);
    }

    [Fact]
    public void Channels_must_match_the_vertex_count_and_a_bad_index_list_changes_nothing()
    {
        var m = Triangle();
        m.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0)];
        Assert.Throws<ArgumentException>(() => m.Normals = [Vector3.Up]);
        // Two indices don't make a whole triangle, and in the next call index 3 points past the
        // three vertices.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 3], 0));
        Assert.Equal([0, 1, 2], m.GetTriangles(0));
        Assert.Equal(3, m.Uv.Length);
        // New vertices of another count drop the channels that no longer fit, but not while triangles refer past them.
        Assert.Throws<ArgumentException>(() => m.SetVertices([Vector3.Zero, Vector3.One], 0, 2));
        // Index 2 would point past a mesh of two vertices, so the triangles have to go before the
        // vertex count can shrink.
        m.Triangles = [];
        m.SetVertices([Vector3.Zero, Vector3.One], 0, 2);
        Assert.Empty(m.Uv);
    }

    [Fact]
    public void Submeshes_keep_their_own_32_bit_index_lists()
    {
        // 70000 vertices are more than 16-bit indices can address, so the format is set before the
        // vertices.
        var m = new Mesh { IndexFormat = IndexFormat.UInt32 };
        var verts = new Vector3[70000];
        for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(i % 300, i / 300, 0);
        m.SetVertices(verts, 0, verts.Length);
        // The second submesh has to exist before its index list can be set.
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([69997, 69998, 69999, 0, 69999, 1], 1);
        Assert.Equal(70000, m.VertexCount);
        Assert.Equal([69997, 69998, 69999, 0, 69999, 1], m.GetIndices(1));
        // Triangles joins the lists of both submeshes: 3 + 6 = 9 indices.
        Assert.Equal(9, m.Triangles.Length);
        Assert.Equal(6, m.GetIndexCount(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2));
    }

    [Fact]
    public void Sixteen_bit_meshes_refuse_more_than_65535_vertices()
    {
        var m = new Mesh();
        Assert.Throws<ArgumentException>(() => m.SetVertices(new Vector3[65536], 0, 65536));
        m.IndexFormat = IndexFormat.UInt32;
        m.SetVertices(new Vector3[65536], 0, 65536);
        // The way back to 16 bits is barred while the mesh holds 65536 vertices, one more than the
        // limit.
        Assert.Throws<InvalidOperationException>(() => m.IndexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void Prefixes_of_working_buffers_can_be_handed_over()
    {
        var m = new Mesh();
        var buffer = new Vector3[10];
        for (int i = 0; i < 10; i++) buffer[i] = new Vector3(i, 0, 0);
        m.SetVertices(buffer, 0, 4);
        var uv = new Vector2[10];
        m.SetUVs(1, uv, 0, 4);
        // The -1 entries are invalid indices, so the call succeeds only if it stops after the
        // first 6 and never looks at the rest.
        var idx = new[] { 0, 1, 2, 1, 2, 3, -1, -1, -1 };
        m.SetTriangles(idx, 0, 6, 0);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(4, m.Uv2.Length);
        Assert.Equal(6, m.GetIndexCount(0));
    }

    [Theory]
    [InlineData(65535, 1)]
    [InlineData(300, 0)]       // computed below: a piece per 300 vertices at most
    [InlineData(3, 0)]
    public void Split_pieces_stay_within_the_vertex_limit_and_keep_every_triangle(int limit, int expectedPieces)
    {
        // 40 cells a side give 41 * 41 = 1681 vertices and 40 * 40 * 2 = 3200 triangles. That fits
        // into one piece at 65535 but needs at least six at 300, and 3 is the smallest limit that
        // can still hold a triangle.
        var grid = PrimitiveMeshes.Plane(10, 40);      // 1681 vertices, 3200 triangles
        var pieces = grid.SplitSubmesh(0, limit);
        if (expectedPieces > 0) Assert.Equal(expectedPieces, pieces.Count);
        else Assert.True(pieces.Count > 1);
        var src = grid.GetTriangles(0);
        var rebuilt = new List<int>();
        foreach (var p in pieces)
        {
            Assert.True(p.Vertices.Length <= limit);
            // A piece's indices count within the piece, and its Vertices entry gives the vertex
            // number in the source mesh.
            foreach (int i in p.Indices) rebuilt.Add(p.Vertices[i]);
        }
        // Compares the lists in order, so a lost, repeated, reordered or flipped triangle fails.
        Assert.Equal(src, rebuilt);
    }

    [Fact]
    public void Normals_point_out_of_clockwise_front_faces()
    {
        var cube = PrimitiveMeshes.Cube(2);
        // Read before the recalculation, so the shape's own normals are compared with those worked
        // out from the triangle winding.
        var expected = cube.Normals;
        cube.RecalculateNormals();
        var got = cube.Normals;
        for (int i = 0; i < got.Length; i++) Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-5f, $"vertex {i}: {got[i]} vs {expected[i]}");
        Assert.Equal(new Vector3(-1, -1, -1), cube.Bounds.Min);
    }

    [Fact]
    public void Copies_are_deep_and_versions_move_on_change()
    {
        var a = Triangle();
        a.Colors32 = [new Color32(1, 2, 3, 4), default, default];
        var b = EngineObject.Instantiate(a);
        int v = b.Version;
        // Reverses the copy's triangle. The source must keep 0, 1, 2, which it would not if the
        // two shared an index list.
        b.SetTriangles([2, 1, 0], 0);
        Assert.True(b.Version > v);
        Assert.Equal([0, 1, 2], a.GetTriangles(0));
        Assert.Equal(new Color32(1, 2, 3, 4), b.Colors32[0]);
    }
}

/// <summary>
/// Bakes the light into vertex colours and checks them face by face: the top of the cube faces the
/// light and gets the full 255, while the sides and the bottom keep the ambient 0.4 * 255 = 102.
/// </summary>
public sealed class PrimitiveMeshTests
{
    [Fact]
    public void Shading_by_normal_lights_faces_towards_the_light_and_keeps_the_ambient_elsewhere()
    {
        var cube = PrimitiveMeshes.Cube();
        PrimitiveMeshes.ShadeByNormal(cube, Vector3.Up, 0.4f);
        var normals = cube.Normals;
        var colors = cube.Colors32;
        for (int i = 0; i < colors.Length; i++)
            Assert.Equal(normals[i].Y > 0.5f ? 255 : 102, colors[i].R);
    }
}
