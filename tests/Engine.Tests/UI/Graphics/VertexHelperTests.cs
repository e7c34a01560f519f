using Tavrin.Engine.UI.Graphics;

namespace Tavrin.Engine.Tests.UI.Graphics;

public class VertexHelperTests
{
    static UIVertex V(float x, float y) { var v = UIVertex.simpleVert; v.position = new Vector3(x, y, 0); return v; }

    [Fact]
    public void Quad_becomes_a_triangle_stream_TL_TR_BR_BR_BL_TL()
    {
        using var vh = new VertexHelper();
        vh.AddUIVertexQuad(new[] { V(0, 1), V(1, 1), V(1, 0), V(0, 0) }); // TL TR BR BL
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new[] { (0f, 1f), (1f, 1f), (1f, 0f), (1f, 0f), (0f, 0f), (0f, 1f) },
            stream.Select(v => (v.position.x, v.position.y)));
    }

    [Fact]
    public void Stream_round_trip_keeps_every_vertex_channel()
    {
        var v = V(3, 4);
        v.uv1 = new Vector4(1, 2, 3, 4); v.uv3 = new Vector4(9, 8, 7, 6); v.color = new Color32(1, 2, 3, 4);
        using var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream(new List<UIVertex> { v, v, v });
        var mesh = new UIMesh();
        vh.FillMesh(mesh);
        Assert.Equal(3, mesh.vertices.Count);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.indices);
        Assert.Equal(9, mesh.vertices[2].uv3.x);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.vertices[1].color);
    }

    [Fact]
    public void Triangle_past_the_vertices_is_refused()
    {
        using var vh = new VertexHelper();
        vh.AddVert(Vector3.zero, new Color32(), Vector4.zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
        Assert.Throws<ArgumentException>(() => vh.AddUIVertexTriangleStream(new List<UIVertex> { V(0, 0) }));
    }
}
