/// <summary>The triangles of one submesh.</summary>
public sealed class TriangleList
{
    public readonly List<Triangle> ListTriangles;

    public TriangleList(int capacity) => ListTriangles = new List<Triangle>(capacity);
}
