using System.Runtime.InteropServices;
using Tavrin.Engine;

/// <summary>
/// One vertex of a mesh being simplified: its position, its neighbours (vertices it shares a
/// triangle edge with, and vertices at the same position), the triangles it is a corner of, and
/// the cheapest collapse found for it. Ordered by that cost.
/// </summary>
public sealed class Vertex : IHeapNode, IComparable<Vertex>
{
    public int HeapIndex { get; set; }
    public Vector3 Position;
    public Vector3 PositionWorld;
    /// <summary>The source mesh's vertex index.</summary>
    public int ID;
    public readonly List<Vertex> ListNeighbors = new();
    public readonly List<Triangle> ListFaces = new();
    /// <summary>The cost of collapsing this vertex onto <see cref="CollapseVertex"/>.</summary>
    public float ObjDist;
    public Vertex? CollapseVertex;
    public Vector2 UV;
    public Vector3 Normal;

    public Vertex(Vector3 position, Vector3 positionWorld, int id, Vector2 uv, Vector3 normal)
    {
        Position = position;
        PositionWorld = positionWorld;
        ID = id;
        UV = uv;
        Normal = normal;
    }

    /// <summary>Adds <paramref name="n"/> to the neighbours unless it is there already.</summary>
    internal void AddNeighbor(Vertex n)
    {
        if (NeighborIndex(n) < 0) ListNeighbors.Add(n);
    }

    /// <summary>The position of <paramref name="n"/> among the neighbours, or −1 (by reference: the lists are searched very often).</summary>
    internal int NeighborIndex(Vertex n)
    {
        var list = CollectionsMarshal.AsSpan(ListNeighbors);
        for (int i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], n)) return i;
        return -1;
    }

    /// <summary>Removes <paramref name="n"/> from the neighbours if it is there.</summary>
    internal void RemoveNeighbor(Vertex n)
    {
        int i = NeighborIndex(n);
        if (i >= 0) ListNeighbors.RemoveAt(i);
    }

    /// <summary>Unlinks this vertex from its neighbours' lists; its own lists stay as they are.</summary>
    public void Destructor()
    {
        foreach (var n in ListNeighbors) n.RemoveNeighbor(this);
    }

    /// <summary>Drops <paramref name="n"/> from the neighbours when no face of this vertex still holds it.</summary>
    public void RemoveIfNonNeighbor(Vertex n)
    {
        int at = NeighborIndex(n);
        if (at < 0) return;
        foreach (var f in CollectionsMarshal.AsSpan(ListFaces))
            if (f.HasVertex(n)) return;
        ListNeighbors.RemoveAt(at);
    }

    /// <summary>True when some neighbour shares exactly one of this vertex's faces: the edge to it is open.</summary>
    public bool IsBorder()
    {
        var faces = CollectionsMarshal.AsSpan(ListFaces);
        foreach (var n in CollectionsMarshal.AsSpan(ListNeighbors))
        {
            int count = 0;
            foreach (var f in faces)
                if (f.HasVertex(n)) count++;
            if (count == 1) return true;
        }
        return false;
    }

    public int CompareTo(Vertex? other)
    {
        if (other is null) return 1;
        return ObjDist > other.ObjDist ? 1 : ObjDist < other.ObjDist ? -1 : 0;
    }
}
