using Tavrin.Engine;

/// <summary>
/// One triangle of a mesh being simplified. Besides its corners it keeps, per corner, its own
/// position in that corner's face list, so that it leaves the list in constant time. Corners are
/// plain fields: the cost loops ask "is v a corner?" millions of times.
/// </summary>
public sealed class Triangle
{
    private Vertex _v0, _v1, _v2;
    private int _face0, _face1, _face2;

    /// <summary>The source mesh's vertex indices of the corners.</summary>
    public readonly int[] Indices = new int[3];
    public Vector3 Normal;
    public int SubMeshIndex;
    /// <summary>The triangle's number counted over all submeshes in order.</summary>
    public int Index;
    public readonly bool HasUVData;

    public Triangle(int subMesh, int index, Vertex v0, Vertex v1, Vertex v2, bool hasUVData, int index0, int index1, int index2, bool compute)
    {
        _v0 = v0 ?? throw new ArgumentNullException(nameof(v0));
        _v1 = v1 ?? throw new ArgumentNullException(nameof(v1));
        _v2 = v2 ?? throw new ArgumentNullException(nameof(v2));
        SubMeshIndex = subMesh;
        Index = index;
        HasUVData = hasUVData;
        Indices[0] = index0; Indices[1] = index1; Indices[2] = index2;
        if (compute) ComputeNormal();
        for (int i = 0; i < 3; i++)
        {
            var corner = Corner(i);
            SetFaceIndex(i, corner.ListFaces.Count);
            corner.ListFaces.Add(this);
            if (!compute) continue;
            for (int j = 0; j < 3; j++)
                if (j != i) corner.AddNeighbor(Corner(j));
        }
    }

    /// <summary>The three corners, in order (a copy).</summary>
    public Vertex[] Vertices => [_v0, _v1, _v2];

    public Vertex Corner(int i) => i switch
    {
        0 => _v0,
        1 => _v1,
        2 => _v2,
        _ => throw new ArgumentOutOfRangeException(nameof(i), "a triangle has corners 0, 1 and 2"),
    };

    /// <summary>This triangle's position in the face list of corner <paramref name="corner"/>.</summary>
    public int FaceIndex(int corner) => corner switch
    {
        0 => _face0,
        1 => _face1,
        2 => _face2,
        _ => throw new ArgumentOutOfRangeException(nameof(corner), "a triangle has corners 0, 1 and 2"),
    };

    private void SetFaceIndex(int corner, int value)
    {
        switch (corner)
        {
            case 0: _face0 = value; break;
            case 1: _face1 = value; break;
            default: _face2 = value; break;
        }
    }

    private void SetCorner(int corner, Vertex v)
    {
        switch (corner)
        {
            case 0: _v0 = v; break;
            case 1: _v1 = v; break;
            default: _v2 = v; break;
        }
    }

    public bool HasVertex(Vertex v) => ReferenceEquals(_v0, v) || ReferenceEquals(_v1, v) || ReferenceEquals(_v2, v);

    public int IndexOf(Vertex v) => ReferenceEquals(_v0, v) ? 0 : ReferenceEquals(_v1, v) ? 1 : ReferenceEquals(_v2, v) ? 2 : -1;

    /// <summary>The unit normal Cross(p1 − p0, p2 − p1); a degenerate triangle gets the zero vector.</summary>
    public void ComputeNormal()
    {
        Vector3 p0 = _v0.Position, p1 = _v1.Position, p2 = _v2.Position;
        var n = Vector3.Cross(p1 - p0, p2 - p1);
        float len = n.Magnitude;
        Normal = len != 0 ? n / len : n;
    }

    /// <summary>Moves the corner holding <paramref name="vold"/> onto <paramref name="vnew"/>, keeping neighbour lists and face lists linked.</summary>
    public void ReplaceVertex(Vertex vold, Vertex vnew)
    {
        int c = IndexOf(vold);
        if (c < 0) throw new ArgumentException("the triangle has no such corner", nameof(vold));
        SetCorner(c, vnew);
        for (int i = 0; i < 3; i++)
        {
            if (i == c) continue;
            var w = Corner(i);
            w.RemoveNeighbor(vold);
            w.AddNeighbor(vnew);
            vnew.AddNeighbor(w);
        }
        SetFaceIndex(c, vnew.ListFaces.Count);
        vnew.ListFaces.Add(this);
        ComputeNormal();
    }

    /// <summary>Takes the triangle out of its corners' face lists (by swapping in each list's last face) and drops neighbour links it alone held.</summary>
    public void Destructor()
    {
        for (int i = 0; i < 3; i++)
        {
            var corner = Corner(i);
            var faces = corner.ListFaces;
            int at = FaceIndex(i);
            var last = faces[^1];
            faces[at] = last;
            last.SetFaceIndex(last.IndexOf(corner), at);
            faces.RemoveAt(faces.Count - 1);
        }
        for (int i = 0; i < 3; i++)
        {
            Vertex a = Corner(i), b = Corner((i + 1) % 3);
            a.RemoveIfNonNeighbor(b);
            b.RemoveIfNonNeighbor(a);
        }
    }
}
