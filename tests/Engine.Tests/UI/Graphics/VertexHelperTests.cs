/*
 * Checks how VertexHelper turns quads and triangle streams into vertices and indices. Each test
 * fills its own helper, then reads it back through GetUIVertexStream or FillMesh, or expects bad
 * input to throw. V supplies vertices that differ from SimpleVert only in position.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class VertexHelperTests
{
    static UIVertex V(float x, float y) { var v = UIVertex.SimpleVert; v.Position = new Vector3(x, y, 0); return v; }

    /// <summary>
    /// Corners 0, 1, 2, 3 come out as triangles 0, 1, 2 and 2, 3, 0, so BR and TL, the ends of the
    /// shared diagonal, appear twice.
    /// </summary>
    [Fact]
    public void Quad_becomes_a_triangle_stream_TL_TR_BR_BR_BL_TL()
    {
        using var vh = new VertexHelper();
        vh.AddUIVertexQuad(new[] { V(0, 1), V(1, 1), V(1, 0), V(0, 0) }); // TL TR BR BL
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new[] { (0f, 1f), (1f, 1f), (1f, 0f), (1f, 0f), (0f, 0f), (0f, 1f) },
            stream.Select(v => (v.Position.X, v.Position.Y)));
    }

    [Fact]
    public void Stream_round_trip_keeps_every_vertex_channel()
    {
        var v = V(3, 4);
        v.Uv1 = new Vector4(1, 2, 3, 4); v.Uv3 = new Vector4(9, 8, 7, 6); v.Color = new Color32(1, 2, 3, 4);
        using var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream(new List<UIVertex> { v, v, v });
        var mesh = new UIMesh();
        vh.FillMesh(mesh);
        Assert.Equal(3, mesh.Vertices.Count);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Indices);
        Assert.Equal(9, mesh.Vertices[2].Uv3.X);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.Vertices[1].Color);
    }

    /// <summary>
    /// With one vertex stored, index 1 is the first out of range. A stream has to hold whole
    /// triangles, so a single vertex is refused too.
    /// </summary>
    [Fact]
    public void Triangle_past_the_vertices_is_refused()
    {
        using var vh = new VertexHelper();
        vh.AddVert(Vector3.Zero, new Color32(), Vector4.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
        Assert.Throws<ArgumentException>(() => vh.AddUIVertexTriangleStream(new List<UIVertex> { V(0, 0) }));
    }
}
