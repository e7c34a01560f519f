using Tavrin.Engine;

/// <summary>
/// One triangle of a mesh being simplified. Besides its corners it keeps, per corner, its own
/// position in that corner's face list, so that it leaves the list in constant time.
/// </summary>
public sealed class Triangle
{
    public readonly Vertex?[] Vertices = new Vertex?[3];
    /// <summary>The source mesh's vertex indices of the corners.</summary>
    public readonly int[] Indices = new int[3];
    public Vector3 Normal;
    public int SubMeshIndex;
    /// <summary>The triangle's number counted over all submeshes in order.</summary>
    public int Index;
    public readonly bool HasUVData;
    private readonly int[] _faceIndex = new int[3];

    public Triangle(int subMesh, int index, Vertex v0, Vertex v1, Vertex v2, bool hasUVData, int index0, int index1, int index2, bool compute)
    {
        Vertices[0] = v0; Vertices[1] = v1; Vertices[2] = v2;
        SubMeshIndex = subMesh;
        Index = index;
        HasUVData = hasUVData;
        Indices[0] = index0; Indices[1] = index1; Indices[2] = index2;
        if (compute) ComputeNormal();
        for (int i = 0; i < 3; i++)
        {
            var corner = Vertices[i]!;
            _faceIndex[i] = corner.ListFaces.Count;
            corner.ListFaces.Add(this);
            if (!compute) continue;
            for (int j = 0; j < 3; j++)
                if (j != i) corner.AddNeighbor(Vertices[j]!);
        }
    }

    /// <summary>This triangle's position in the face list of corner <paramref name="corner"/>.</summary>
    public int FaceIndex(int corner) => _faceIndex[corner];

    public bool HasVertex(Vertex v) => ReferenceEquals(Vertices[0], v) || ReferenceEquals(Vertices[1], v) || ReferenceEquals(Vertices[2], v);

    public int IndexOf(Vertex v)
    {
        for (int i = 0; i < 3; i++)
            if (ReferenceEquals(Vertices[i], v)) return i;
        return -1;
    }

    /// <summary>The unit normal Cross(p1 − p0, p2 − p1); a degenerate triangle gets the zero vector.</summary>
    public void ComputeNormal()
    {
        Vector3 p0 = Vertices[0]!.Position, p1 = Vertices[1]!.Position, p2 = Vertices[2]!.Position;
        var n = Vector3.Cross(p1 - p0, p2 - p1);
        float len = n.Magnitude;
        Normal = len != 0 ? n / len : n;
    }

    /// <summary>Moves the corner holding <paramref name="vold"/> onto <paramref name="vnew"/>, keeping neighbour lists and face lists linked.</summary>
    public void ReplaceVertex(Vertex vold, Vertex vnew)
    {
        int c = IndexOf(vold);
        if (c < 0) throw new ArgumentException("the triangle has no such corner", nameof(vold));
        Vertices[c] = vnew;
        for (int i = 0; i < 3; i++)
        {
            if (i == c) continue;
            var w = Vertices[i]!;
            w.ListNeighbors.Remove(vold);
            w.AddNeighbor(vnew);
            vnew.AddNeighbor(w);
        }
        _faceIndex[c] = vnew.ListFaces.Count;
        vnew.ListFaces.Add(this);
        ComputeNormal();
    }

    /// <summary>Takes the triangle out of its corners' face lists (by swapping in each list's last face) and drops neighbour links it alone held.</summary>
    public void Destructor()
    {
        for (int i = 0; i < 3; i++)
        {
            var corner = Vertices[i];
            if (corner is null) continue;
            var faces = corner.ListFaces;
            var last = faces[^1];
            faces[_faceIndex[i]] = last;
            last._faceIndex[last.IndexOf(corner)] = _faceIndex[i];
            faces.RemoveAt(faces.Count - 1);
        }
        for (int i = 0; i < 3; i++)
        {
            Vertex? a = Vertices[i], b = Vertices[(i + 1) % 3];
            if (a is null || b is null) continue;
            a.RemoveIfNonNeighbor(b);
            b.RemoveIfNonNeighbor(a);
        }
    }
}

/// <summary>The triangles of one submesh.</summary>
public sealed class TriangleList
{
    public readonly List<Triangle> ListTriangles;

    public TriangleList(int capacity) => ListTriangles = new List<Triangle>(capacity);
}
