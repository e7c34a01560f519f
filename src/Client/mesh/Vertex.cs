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
        if (!ListNeighbors.Contains(n)) ListNeighbors.Add(n);
    }

    /// <summary>Unlinks this vertex from its neighbours' lists; its own lists stay as they are.</summary>
    public void Destructor()
    {
        foreach (var n in ListNeighbors) n.ListNeighbors.Remove(this);
    }

    /// <summary>Drops <paramref name="n"/> from the neighbours when no face of this vertex still holds it.</summary>
    public void RemoveIfNonNeighbor(Vertex n)
    {
        if (!ListNeighbors.Contains(n)) return;
        foreach (var f in ListFaces)
            if (f.HasVertex(n)) return;
        ListNeighbors.Remove(n);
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
