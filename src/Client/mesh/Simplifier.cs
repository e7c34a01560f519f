using System.Collections;
using System.Runtime.InteropServices;
using Tavrin.Engine;

/// <summary>Reports the progress of a long computation: a title, a message and a fraction done.</summary>
public delegate void ProgressDelegate(string title, string message, float fraction);

/// <summary>
/// The progressive mesh of one object. <see cref="ProgressiveMesh"/> ranks every vertex of the
/// source mesh by an edge-collapse cost and removes them cheapest first, each onto a neighbour,
/// recording the rank at which each vertex goes and the vertex it goes onto. From those two
/// arrays <see cref="ComputeMeshWithVertexCount"/> builds a mesh of any smaller vertex count, as
/// often as wanted, without recomputing: triangles follow the collapse chains, the ones that
/// lose a corner are dropped, surviving vertices are renumbered and normals recomputed.
/// The arrays, the source mesh and the settings are kept with the object template.
/// </summary>
public sealed class Simplifier : Component
{
    /// <summary>The starting cost of a vertex that has neighbours.</summary>
    public const float MAX_VERTEX_COLLAPSE_COST = 10000000f;

    [SerializeField] private Mesh? _meshOriginal;
    [SerializeField] private int _originalMeshVertexCount = -1;
    [SerializeField] private float _originalMeshSize = 1f;
    [SerializeField] private int[] _vertexMapping = [];
    [SerializeField] private int[] _vertexPermutation = [];
    [SerializeField] private bool _useEdgeLength = true;
    [SerializeField] private bool _useCurvature = true;
    [SerializeField] private bool _protectTexture = true;
    [SerializeField] private float _borderCurvature = 2f;

    // Used by the ranking only; rebuilt by every run.
    [NonSerialized] private List<Vertex> _listVertices = new();
    [NonSerialized] private TriangleList[] _listTriangles = [];
    [NonSerialized] private Heap<Vertex> _heap = Heap<Vertex>.CreateMinHeap();
    [NonSerialized] private readonly List<Vertex> _tmpNeighbors = new();
    [NonSerialized] private readonly List<Triangle> _tmpTriangles = new();

    // The source mesh's attributes, copied at the first build, and the working buffers every build reuses.
    [NonSerialized] private MeshData? _source;
    [NonSerialized] private MeshData? _work;
    [NonSerialized] private int[][] _workIndices = [];
    [NonSerialized] private int[] _workIndexCounts = [];
    [NonSerialized] private int[] _renumber = [];
    [NonSerialized] private bool _rankingChecked;

    public bool UseEdgeLength { get => _useEdgeLength; set => _useEdgeLength = value; }
    public bool UseCurvature { get => _useCurvature; set => _useCurvature = value; }
    /// <summary>Kept with the settings; no step reads it.</summary>
    public bool ProtectTexture { get => _protectTexture; set => _protectTexture = value; }
    public float BorderCurvature { get => _borderCurvature; set => _borderCurvature = value; }

    /// <summary>The largest extent of the source mesh's bounds (1 until computed, and for a flat or empty mesh).</summary>
    public float OriginalMeshSize => _originalMeshSize;

    /// <summary>Per source vertex: the rank at which it is removed (the first removed has the highest).</summary>
    public int[] VertexPermutation => (int[])_vertexPermutation.Clone();

    /// <summary>Per source vertex: the vertex it is moved onto, or −1.</summary>
    public int[] VertexMapping => (int[])_vertexMapping.Clone();

    public int GetOriginalMeshUniqueVertexCount() => _originalMeshVertexCount;

    public int GetOriginalMeshTriangleCount()
    {
        if (!EngineObject.IsAlive(_meshOriginal)) return 0;
        int n = 0;
        for (int s = 0; s < _meshOriginal.SubMeshCount; s++) n += _meshOriginal.GetIndexCount(s);
        return n / 3;
    }

    // ================= ranking =================

    /// <summary>
    /// The routine that ranks the vertices of <paramref name="sourceMesh"/>: it does all its work
    /// in its first step, then yields once. The display name and the progress callback are
    /// accepted for callers that show progress; the work is not split up.
    /// </summary>
    public IEnumerator ProgressiveMesh(GameObject gameObject, Mesh sourceMesh, RelevanceSphere[]? aRelevanceSpheres,
        string? strProgressDisplayObjectName = null, ProgressDelegate? progress = null)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(sourceMesh);
        return Routine(gameObject, sourceMesh, aRelevanceSpheres ?? []);
    }

    private IEnumerator Routine(GameObject gameObject, Mesh sourceMesh, RelevanceSphere[] spheres)
    {
        Rank(gameObject, sourceMesh, spheres, parallel: true);
        yield return null;
    }

    /// <summary>Ranks every vertex of the source mesh now (what the routine's first step does).</summary>
    internal void Rank(GameObject gameObject, Mesh sourceMesh, RelevanceSphere[] spheres, bool parallel)
    {
        int n = sourceMesh.VertexCount;
        var positions = sourceMesh.VertexSpan;
        var uvs = sourceMesh.UvSpan;
        var normals = sourceMesh.NormalSpan;
        if (n > 0 && (uvs.Length != n || normals.Length != n))
            throw new InvalidOperationException($"mesh \"{sourceMesh.Name}\" needs a texture coordinate and a normal for each of its {n} vertices (it has {uvs.Length} and {normals.Length})");

        // Forget an earlier result first, so a run that fails part-way leaves no half-made ranking.
        _originalMeshVertexCount = -1;
        _meshOriginal = sourceMesh;
        _source = null;
        _rankingChecked = false;
        var permutation = new int[n];
        var mapping = new int[n];
        Array.Fill(permutation, -1);
        Array.Fill(mapping, -1);

        // World positions serve the relevance-sphere tests only. A renderer that shows another
        // mesh (the simplified one) cannot place the source's vertices: the object's transform does.
        var world = new Vector3[n];
        bool placed = false;
        if (gameObject.GetComponent<SkinnedMeshRenderer>() is { } skin && ReferenceEquals(skin.SharedMesh, sourceMesh))
        {
            LocalToWorldTransformation.Transform(skin, world);
            placed = true;
        }
        if (gameObject.GetComponent<MeshFilter>() is { } filter && ReferenceEquals(filter.SharedMesh, sourceMesh))
        {
            LocalToWorldTransformation.Transform(filter, world);
            placed = true;
        }
        if (!placed)
        {
            var toWorld = gameObject.Transform.LocalToWorldMatrix;
            for (int i = 0; i < n; i++) world[i] = toWorld.MultiplyPoint3x4(positions[i]);
        }

        var size = sourceMesh.Bounds.Size;
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // A flat point or an empty mesh has no extent; 1 keeps the costs finite.
        _originalMeshSize = extent > 0 ? extent : 1f;

        _heap = Heap<Vertex>.CreateMinHeap();
        _listVertices = new List<Vertex>(n);
        for (int i = 0; i < n; i++)
            _listVertices.Add(new Vertex(positions[i], world[i], i, uvs[i], normals[i]));
        LinkSamePositions(_listVertices, _originalMeshSize);

        bool hasUV = uvs.Length > 0;
        _listTriangles = new TriangleList[sourceMesh.SubMeshCount];
        int running = 0;
        for (int s = 0; s < _listTriangles.Length; s++)
        {
            var indices = sourceMesh.IndexSpan(s);
            var list = _listTriangles[s] = new TriangleList(indices.Length / 3);
            for (int k = 0; k + 2 < indices.Length; k += 3)
            {
                int a = indices[k], b = indices[k + 1], c = indices[k + 2];
                // A triangle that repeats a corner has no area and would make a vertex its own
                // neighbour, and so its own collapse target: it takes no part in the ranking.
                if (a == b || b == c || a == c) continue;
                list.ListTriangles.Add(new Triangle(s, running + list.ListTriangles.Count, _listVertices[a], _listVertices[b], _listVertices[c], hasUV, a, b, c, true));
            }
            running += list.ListTriangles.Count;
        }

        var costs = new float[n];
        var collapses = new int[n];
        CostCompution.Compute(_listVertices, _listTriangles, spheres, _useEdgeLength, _useCurvature, _borderCurvature, _originalMeshSize, costs, collapses, parallel);
        for (int i = 0; i < n; i++)
        {
            var v = _listVertices[i];
            v.ObjDist = costs[i];
            v.CollapseVertex = collapses[i] == -1 ? null : _listVertices[collapses[i]];
            _heap.Insert(v);
        }

        for (int k = n - 1; k >= 0; k--)
        {
            var v = _heap.ExtractTop();
            permutation[v.ID] = k;
            mapping[v.ID] = v.CollapseVertex?.ID ?? -1;
            Collapse(v, v.CollapseVertex, gameObject.Transform, spheres);
        }

        _vertexPermutation = permutation;
        _vertexMapping = mapping;
        _originalMeshVertexCount = n;
        _rankingChecked = true;
        // The ranking structures are not needed once the arrays exist.
        _listVertices = new List<Vertex>();
        _listTriangles = [];
    }

    /// <summary>
    /// Makes vertices at the same position (distance / size below the smallest positive float)
    /// neighbours of each other. Positions are bucketed in a grid whose cells are far larger than
    /// any such distance, so a match lies in the vertex's own cell or, for a vertex within a
    /// hair of a cell face, in the cell across it; candidates are tested in index order with the
    /// exact test, which gives each vertex the same neighbour list, in the same order, as
    /// testing every earlier vertex.
    /// </summary>
    internal static void LinkSamePositions(List<Vertex> vertices, float size)
    {
        // Matching points are closer than size x 1.4e-45, or than about 1e-22 where the squared
        // distance underflows; the margin is far above both and far below the cell size.
        double cell = Math.Max(size / 1024.0, 1e-17);
        double margin = cell * 1e-3;
        var grid = new Dictionary<(long, long, long), List<int>>(vertices.Count);
        var candidates = new List<int>();
        Span<long> xs = stackalloc long[2], ys = stackalloc long[2], zs = stackalloc long[2];
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            int nx = Cells(v.Position.X, cell, margin, xs), ny = Cells(v.Position.Y, cell, margin, ys), nz = Cells(v.Position.Z, cell, margin, zs);
            candidates.Clear();
            for (int a = 0; a < nx; a++)
                for (int b = 0; b < ny; b++)
                    for (int c = 0; c < nz; c++)
                        if (grid.TryGetValue((xs[a], ys[b], zs[c]), out var bucket)) candidates.AddRange(bucket);
            if (nx * ny * nz > 1 && candidates.Count > 1) candidates.Sort();
            foreach (int j in candidates)
                if (SamePosition(vertices[j], v, size)) Link(vertices[j], v);
            var key = (xs[0], ys[0], zs[0]);
            if (!grid.TryGetValue(key, out var own)) grid[key] = own = new List<int>(1);
            own.Add(i);
        }
    }

    /// <summary>The cell of a coordinate first, then the neighbouring cell when the coordinate lies within the margin of a cell face.</summary>
    private static int Cells(float x, double cell, double margin, Span<long> into)
    {
        into[0] = Cell(x, cell);
        long lo = Cell(x - margin, cell), hi = Cell(x + margin, cell);
        if (lo != into[0]) { into[1] = lo; return 2; }
        if (hi != into[0]) { into[1] = hi; return 2; }
        return 1;
    }

    /// <summary>The same links by testing every pair: quadratic, kept as the reference the grid must match.</summary>
    internal static void LinkSamePositionsQuadratic(List<Vertex> vertices, float size)
    {
        for (int i = 0; i < vertices.Count; i++)
            for (int j = 0; j < i; j++)
                if (SamePosition(vertices[j], vertices[i], size)) Link(vertices[j], vertices[i]);
    }

    private static bool SamePosition(Vertex a, Vertex b, float size) => Vector3.Distance(a.Position, b.Position) / size < float.Epsilon;

    private static void Link(Vertex a, Vertex b)
    {
        a.AddNeighbor(b);
        b.AddNeighbor(a);
    }

    // Far-off, infinite or undefined coordinates share the outermost cells: slower, never wrong.
    private static long Cell(double x, double cell)
    {
        double k = Math.Floor(x / cell);
        if (double.IsNaN(k)) return 0;
        return (long)Math.Clamp(k, -(double)(1L << 60), 1L << 60);
    }

    // ================= costs and collapses =================

    /// <summary>The cost of moving <paramref name="u"/> onto its neighbour <paramref name="v"/>, with a relevance bias.</summary>
    public float ComputeEdgeCollapseCost(Vertex u, Vertex v, float fRelevanceBias)
    {
        int border = -1;
        return EdgeCollapseCost(u, v, fRelevanceBias, ref border);
    }

    /// <summary>
    /// The cost of moving u onto v, with u's border flag found on first need and kept in
    /// <paramref name="border"/> (−1 unknown, 0 no, 1 yes) for the other neighbours of u: it
    /// depends on u alone, and finding it walks all of u's neighbours and faces.
    /// </summary>
    private float EdgeCollapseCost(Vertex u, Vertex v, float fRelevanceBias, ref int border)
    {
        float edge = 1f;
        if (_useEdgeLength)
        {
            edge = Vector3.Distance(v.Position, u.Position) / (_originalMeshSize > 0 ? _originalMeshSize : 1f);
            // Coincident vertices (a seam): weigh how much the normal and the texture coordinate jump.
            if (edge < float.Epsilon)
                return _borderCurvature * ((1f - Vector3.Dot(u.Normal, v.Normal)) + 2f * Vector2.Distance(u.UV, v.UV));
        }
        var faces = CollectionsMarshal.AsSpan(u.ListFaces);
        if (_sides.Length < faces.Length) _sides = new Triangle[Math.Max(faces.Length, 2 * _sides.Length)];
        int sides = 0;
        foreach (var f in faces)
            if (f.HasVertex(v)) _sides[sides++] = f;
        float curvature = 0.001f;
        if (_useCurvature && faces.Length > 0)
        {
            foreach (var f in faces)
            {
                float m = 1f;
                for (int k = 0; k < sides; k++) m = MathF.Min(m, (1f - Vector3.Dot(f.Normal, _sides[k].Normal)) * 0.5f);
                curvature = MathF.Max(curvature, m);
            }
        }
        if (border == -1) border = u.IsBorder() ? 1 : 0;
        if (border == 1 && sides >= 2) curvature = 1f;
        if (border == 1 && _borderCurvature > 1f) curvature = _borderCurvature;
        return edge * (curvature + fRelevanceBias);
    }

    [NonSerialized] private Triangle[] _sides = new Triangle[16];

    /// <summary>Sets the cheapest collapse of <paramref name="v"/>: the neighbour it goes onto and the cost (earlier neighbours win ties).</summary>
    public void ComputeEdgeCostAtVertex(Vertex v, Transform? transform, RelevanceSphere[] aRelevanceSpheres)
    {
        if (v.ListNeighbors.Count == 0)
        {
            v.CollapseVertex = null;
            v.ObjDist = -0.01f;
            return;
        }
        v.CollapseVertex = null;
        v.ObjDist = MAX_VERTEX_COLLAPSE_COST;
        float bias = 0;
        foreach (var sphere in aRelevanceSpheres)
            if (sphere.Contains(v.PositionWorld)) bias = sphere.Relevance;
        int border = -1;
        foreach (var n in CollectionsMarshal.AsSpan(v.ListNeighbors))
        {
            float c = EdgeCollapseCost(v, n, bias, ref border);
            if (v.CollapseVertex is null || c < v.ObjDist)
            {
                v.CollapseVertex = n;
                v.ObjDist = c;
            }
        }
    }

    /// <summary>Moves <paramref name="u"/> onto <paramref name="v"/>: drops their shared triangles, re-points the others, and re-costs the neighbours.</summary>
    public void Collapse(Vertex u, Vertex? v, Transform? transform, RelevanceSphere[] aRelevanceSpheres)
    {
        if (v is null)
        {
            u.Destructor();
            return;
        }
        _tmpNeighbors.Clear();
        foreach (var n in u.ListNeighbors)
            if (!ReferenceEquals(n, u)) _tmpNeighbors.Add(n);
        _tmpTriangles.Clear();
        foreach (var f in u.ListFaces)
            if (f.HasVertex(v)) _tmpTriangles.Add(f);
        for (int i = _tmpTriangles.Count - 1; i >= 0; i--) _tmpTriangles[i].Destructor();
        for (int i = u.ListFaces.Count - 1; i >= 0; i--) u.ListFaces[i].ReplaceVertex(u, v);
        u.Destructor();
        foreach (var n in _tmpNeighbors)
        {
            ComputeEdgeCostAtVertex(n, transform, aRelevanceSpheres);
            _heap.ModifyValue(n.HeapIndex, n);
        }
    }

    // ================= building meshes =================

    /// <summary>
    /// Writes a mesh of <paramref name="nVertices"/> vertices into <paramref name="meshOut"/>: a
    /// full copy of the source (named after the object) when that is all of them or more, else
    /// the reduced mesh. Fewer than 3 vertices, or no ranking yet, leave it untouched.
    /// </summary>
    public void ComputeMeshWithVertexCount(GameObject gameObject, Mesh meshOut, int nVertices)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(meshOut);
        if (nVertices < 3 || _originalMeshVertexCount == -1) return;
        if (!EngineObject.IsAlive(_meshOriginal))
        {
            // A mesh made at run time is not kept by reference in a template: the object's own
            // mesh stands in for it when it has the ranked vertex count.
            var own = MeshSimplify.SourceMeshOf(gameObject);
            if (own is null || own.VertexCount != _originalMeshVertexCount)
                throw new InvalidOperationException($"the source mesh of \"{gameObject.Name}\" is gone");
            _meshOriginal = own;
            _source = null;
        }
        CheckRanking();
        _source ??= MeshData.Of(_meshOriginal);
        if (_source.Positions.Length != _originalMeshVertexCount)
            throw new InvalidOperationException($"the source mesh of \"{gameObject.Name}\" has {_source.Positions.Length} vertices, the ranking {_originalMeshVertexCount}");
        if (_originalMeshVertexCount > nVertices) BuildReduced(meshOut, nVertices);
        else
        {
            _source.WriteTo(meshOut, _source.Positions.Length, _source.Indices, null);
            meshOut.Name = gameObject.Name + " simplified mesh";
        }
    }

    /// <summary>Refuses rankings (from a template, say) whose arrays do not fit the vertex count.</summary>
    private void CheckRanking()
    {
        if (_rankingChecked) return;
        int n = _originalMeshVertexCount;
        if (_vertexPermutation.Length != n || _vertexMapping.Length != n)
            throw new InvalidOperationException($"the stored ranking has {_vertexPermutation.Length} ranks and {_vertexMapping.Length} targets for {n} vertices");
        for (int i = 0; i < n; i++)
            if ((uint)_vertexPermutation[i] >= (uint)n || _vertexMapping[i] < -1 || _vertexMapping[i] >= n)
                throw new InvalidOperationException($"the stored ranking of vertex {i} is out of range");
        _rankingChecked = true;
    }

    private void BuildReduced(Mesh meshOut, int n)
    {
        var src = _source!;
        int total = src.Positions.Length;
        _work ??= MeshData.Like(src);
        if (_renumber.Length != total) _renumber = new int[total];
        Array.Fill(_renumber, -1);
        int subCount = src.Indices.Length;
        if (_workIndices.Length != subCount)
        {
            _workIndices = new int[subCount][];
            _workIndexCounts = new int[subCount];
        }
        int newCount = 0;
        for (int s = 0; s < subCount; s++)
        {
            var indices = src.Indices[s];
            if (_workIndices[s]?.Length != indices.Length) _workIndices[s] = new int[indices.Length];
            var w = _workIndices[s];
            int kept = 0;
            for (int k = 0; k + 2 < indices.Length; k += 3)
            {
                int a0 = indices[k], a1 = indices[k + 1], a2 = indices[k + 2];
                int r0 = Resolve(a0, a2, a1, n);
                int r1 = r0 == -1 ? -1 : Resolve(a1, a2, r0, n);
                int r2 = r1 == -1 ? -1 : Resolve(a2, r0, r1, n);
                if (r2 == -1)
                {
                    w[k] = w[k + 1] = w[k + 2] = -1;
                    continue;
                }
                kept++;
                w[k] = Renumber(r0, ref newCount);
                w[k + 1] = Renumber(r1, ref newCount);
                w[k + 2] = Renumber(r2, ref newCount);
            }
            Compact(w, indices.Length / 3);
            _workIndexCounts[s] = kept * 3;
        }

        // Each kept source vertex's attributes go to its new number.
        var work = _work;
        for (int i = 0; i < total; i++)
        {
            int to = _renumber[i];
            if (to == -1) continue;
            work.Positions[to] = src.Positions[i];
            if (work.Normals.Length > 0) work.Normals[to] = src.Normals[i];
            if (work.Tangents.Length > 0) work.Tangents[to] = src.Tangents[i];
            if (work.Uv.Length > 0) work.Uv[to] = src.Uv[i];
            if (work.Uv2.Length > 0) work.Uv2[to] = src.Uv2[i];
            if (work.Colors.Length > 0) work.Colors[to] = src.Colors[i];
            if (work.BoneWeights.Length > 0) work.BoneWeights[to] = src.BoneWeights[i];
            _renumber[i] = -1;
        }

        if (work.Normals.Length > 0)
        {
            // A little of the source normal stays, so a vertex whose triangles cancel out keeps a direction.
            for (int j = 0; j < newCount; j++) work.Normals[j] *= 0.1f;
            var p = work.Positions;
            for (int s = 0; s < subCount; s++)
            {
                var w = _workIndices[s];
                for (int k = 0; k < _workIndexCounts[s]; k += 3)
                {
                    int a = w[k], b = w[k + 1], c = w[k + 2];
                    var face = Vector3.Cross(p[b] - p[a], p[c] - p[b]);
                    work.Normals[a] += face;
                    work.Normals[b] += face;
                    work.Normals[c] += face;
                }
            }
            for (int j = 0; j < newCount; j++)
            {
                float len = work.Normals[j].Magnitude;
                if (len > 0) work.Normals[j] /= len;
            }
        }
        work.Bindposes = src.Bindposes;
        work.WriteTo(meshOut, newCount, _workIndices, _workIndexCounts);
    }

    /// <summary>
    /// Follows a corner along the collapse chain until it reaches a vertex of rank below n; −1
    /// when the chain ends, or meets one of the two other corners (the triangle has collapsed).
    /// A chain longer than the vertex count can only come from a cycle and ends the same way.
    /// </summary>
    private int Resolve(int a, int other1, int other2, int n)
    {
        int steps = 0;
        while (_vertexPermutation[a] >= n)
        {
            a = _vertexMapping[a];
            if (a == other1 || a == -1 || a == other2 || ++steps > _vertexPermutation.Length) return -1;
        }
        return a;
    }

    private int Renumber(int vertex, ref int next)
    {
        if (_renumber[vertex] == -1) _renumber[vertex] = next++;
        return _renumber[vertex];
    }

    /// <summary>Moves kept triangles from the back into the holes of dropped ones at the front, so the kept ones form a prefix.</summary>
    private static void Compact(int[] w, int triangles)
    {
        int front = 0, back = triangles - 1;
        while (true)
        {
            while (front < triangles && w[front * 3] != -1) front++;
            while (back >= 0 && w[back * 3] == -1) back--;
            if (front >= back) return;
            w[front * 3] = w[back * 3];
            w[front * 3 + 1] = w[back * 3 + 1];
            w[front * 3 + 2] = w[back * 3 + 2];
            w[back * 3] = w[back * 3 + 1] = w[back * 3 + 2] = -1;
        }
    }

    /// <summary>A mesh's vertex attributes and index lists as plain arrays (an empty array is an absent attribute).</summary>
    private sealed class MeshData
    {
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector4[] Tangents = [];
        public Vector2[] Uv = [];
        public Vector2[] Uv2 = [];
        public Color32[] Colors = [];
        public BoneWeight[] BoneWeights = [];
        public Matrix4x4[] Bindposes = [];
        public int[][] Indices = [];

        public static MeshData Of(Mesh m)
        {
            var d = new MeshData
            {
                Positions = m.Vertices, Normals = m.Normals, Tangents = m.Tangents, Uv = m.Uv, Uv2 = m.Uv2,
                Colors = m.Colors32, BoneWeights = m.BoneWeights, Bindposes = m.Bindposes,
                Indices = new int[m.SubMeshCount][],
            };
            for (int s = 0; s < d.Indices.Length; s++) d.Indices[s] = m.GetIndices(s);
            return d;
        }

        /// <summary>Working buffers with the same attributes present as <paramref name="src"/>.</summary>
        public static MeshData Like(MeshData src) => new()
        {
            Positions = new Vector3[src.Positions.Length],
            Normals = new Vector3[src.Normals.Length],
            Tangents = new Vector4[src.Tangents.Length],
            Uv = new Vector2[src.Uv.Length],
            Uv2 = new Vector2[src.Uv2.Length],
            Colors = new Color32[src.Colors.Length],
            BoneWeights = new BoneWeight[src.BoneWeights.Length],
        };

        /// <summary>Hands the first <paramref name="count"/> vertices and each submesh's first indices to <paramref name="mesh"/>.</summary>
        public void WriteTo(Mesh mesh, int count, int[][] indices, int[]? indexCounts)
        {
            mesh.Clear();
            if (count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
            mesh.SetVertices(Positions, 0, count);
            if (Normals.Length > 0) mesh.SetNormals(Normals, 0, count);
            if (Tangents.Length > 0) mesh.SetTangents(Tangents, 0, count);
            if (Uv.Length > 0) mesh.SetUVs(0, Uv, 0, count);
            if (Uv2.Length > 0) mesh.SetUVs(1, Uv2, 0, count);
            if (Colors.Length > 0) mesh.SetColors(Colors, 0, count);
            if (BoneWeights.Length > 0) mesh.SetBoneWeights(BoneWeights, 0, count);
            // A full copy keeps the bind poses as they are; a reduced mesh needs them only with weights.
            if (BoneWeights.Length > 0 || indexCounts is null) mesh.Bindposes = Bindposes;
            mesh.SubMeshCount = Math.Max(1, indices.Length);
            for (int s = 0; s < indices.Length; s++)
                mesh.SetTriangles(indices[s], 0, indexCounts?[s] ?? indices[s].Length, s, calculateBounds: false);
            mesh.RecalculateBounds();
            mesh.UploadMeshData(false);
        }
    }
}
