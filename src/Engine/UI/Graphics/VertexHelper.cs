namespace Tavrin.Engine.UI;

/// <summary>
/// A mesh as the UI draws it: vertices and triangle indices. The canvas renderer of each graphic
/// holds one; the draw path turns it into textured coloured triangle batches.
/// </summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public void Clear() { Vertices.Clear(); Indices.Clear(); }
}

/// <summary>
/// Builds a UI mesh: vertices with position, colour32, uv0-uv3, normal and tangent, plus
/// triangles. Mesh modifiers read and write it as a triangle stream (three vertices per triangle:
/// for a quad TL, TR, BR, BR, BL, TL).
/// </summary>
public sealed class VertexHelper : IDisposable
{
    readonly List<UIVertex> _verts = new();
    readonly List<int> _indices = new();

    public VertexHelper() { }
    public VertexHelper(UIMesh mesh)
    {
        _verts.AddRange(mesh.Vertices);
        _indices.AddRange(mesh.Indices);
    }

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }
    public void Dispose() => Clear();

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];
    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    public void AddVert(UIVertex v) => _verts.Add(v);
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.SimpleVert;
        v.Position = position; v.Color = color; v.Uv0 = uv0;
        _verts.Add(v);
    }
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = UIVertex.SimpleVert;
        v.Position = position; v.Color = color; v.Uv0 = uv0; v.Uv1 = uv1; v.Normal = normal; v.Tangent = tangent;
        _verts.Add(v);
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = _verts.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"triangle ({idx0}, {idx1}, {idx2}) refers past the {n} vertices");
        _indices.Add(idx0); _indices.Add(idx1); _indices.Add(idx2);
    }

    /// <summary>Adds four vertices (TL, TR, BR, BL or any order around) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _verts.Count;
        foreach (var v in quad) _verts.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _verts.Count;
        _verts.AddRange(verts);
        foreach (int i in indices) _indices.Add(i + start);
    }

    /// <summary>Adds a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts.Count % 3 != 0) throw new ArgumentException("a triangle stream holds three vertices per triangle", nameof(verts));
        int start = _verts.Count;
        _verts.AddRange(verts);
        for (int i = 0; i < verts.Count; i++) _indices.Add(start + i);
    }

    /// <summary>The mesh as a triangle stream: each triangle's three vertices in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int i in _indices) stream.Add(_verts[i]);
    }

    public void FillMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(_verts);
        mesh.Indices.AddRange(_indices);
    }
}
