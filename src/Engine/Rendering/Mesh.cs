namespace Tavrin.Engine;

/// <summary>Size of the index values a mesh asks the backend for.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: up to 65,535 vertices.</summary>
    UInt16 = 0,
    /// <summary>32-bit indices: up to about four billion vertices.</summary>
    UInt32 = 1,
}

/// <summary>How a vertex follows up to four bones of a skinned mesh.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    public BoneWeight(int bone0, float weight0, int bone1 = 0, float weight1 = 0, int bone2 = 0, float weight2 = 0, int bone3 = 0, float weight3 = 0)
    {
        BoneIndex0 = bone0; Weight0 = weight0; BoneIndex1 = bone1; Weight1 = weight1;
        BoneIndex2 = bone2; Weight2 = weight2; BoneIndex3 = bone3; Weight3 = weight3;
    }

    public readonly bool Equals(BoneWeight o) =>
        BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2 && BoneIndex3 == o.BoneIndex3 &&
        Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);
}

/// <summary>
/// Triangles on the CPU: per-vertex positions, normals, tangents, two texture coordinate sets,
/// 32-bit colours, bone weights, and bind poses per bone; one index list per submesh (32-bit
/// values, each submesh drawn with its own material); bounds and a name. Channels other than
/// positions are either empty or have one entry per vertex. Every change raises
/// <see cref="Version"/>, by which renderers and backends know to rebuild what they keep.
/// Arrays handed in are copied; arrays handed out are copies too.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindposes = [];
    private readonly List<int[]> _submeshes = [[]];
    private Bounds _bounds;

    public Mesh() => Name = "";

    public Mesh(string name) => Name = name ?? "";

    /// <summary>Raised by every change of vertices, channels, indices or bounds.</summary>
    public int Version { get; private set; }

    /// <summary>The index size asked of the backend; 16-bit refuses meshes over 65,535 vertices.</summary>
    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > 65535)
                throw new InvalidOperationException($"a mesh of {_vertices.Length} vertices needs 32-bit indices");
            _indexFormat = value;
            Changed();
        }
    }
    private IndexFormat _indexFormat = IndexFormat.UInt16;

    /// <summary>False after <see cref="UploadMeshData"/> with the no-longer-readable flag (drawing goes on).</summary>
    public bool IsReadable { get; private set; } = true;

    public int VertexCount => _vertices.Length;

    /// <summary>Submeshes (at least one); raising the count adds empty ones, lowering it drops the last.</summary>
    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(SubMeshCount), "a mesh has at least one submesh");
            while (_submeshes.Count < value) _submeshes.Add([]);
            if (_submeshes.Count > value) _submeshes.RemoveRange(value, _submeshes.Count - value);
            Changed();
        }
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value ?? [], 0, value?.Length ?? 0);
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set => _normals = Channel(value, nameof(Normals)); }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set => _tangents = Channel(value, nameof(Tangents)); }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set => _uv = Channel(value, nameof(Uv)); }
    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set => _uv2 = Channel(value, nameof(Uv2)); }
    public Color32[] Colors32 { get => (Color32[])_colors.Clone(); set => _colors = Channel(value, nameof(Colors32)); }
    public BoneWeight[] BoneWeights { get => (BoneWeight[])_boneWeights.Clone(); set => _boneWeights = Channel(value, nameof(BoneWeights)); }

    /// <summary>Colours as 0..1 floats (stored as 32-bit colours).</summary>
    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => (Color)c);
        set => _colors = Channel(value is null ? null : Array.ConvertAll(value, c => (Color32)c), nameof(Colors));
    }

    /// <summary>Per bone: the inverse of its local-to-mesh matrix in the bind pose. Any count.</summary>
    public Matrix4x4[] Bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set { _bindposes = (Matrix4x4[]?)value?.Clone() ?? []; Changed(); }
    }

    /// <summary>The read-only views the renderers and the backends draw from (no copies).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector4> TangentSpan => _tangents;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<Color32> ColorSpan => _colors;
    public ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    public ReadOnlySpan<Matrix4x4> BindposeSpan => _bindposes;
    public ReadOnlySpan<int> IndexSpan(int submesh) => _submeshes[CheckSubmesh(submesh)];

    /// <summary>
    /// Sets the positions from a part of an array (<paramref name="start"/>, <paramref name="length"/>),
    /// so callers can hand over the used prefix of a working buffer. Channels of another length are
    /// dropped and indices that no longer fit are an error.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices, int start, int length)
    {
        if (start < 0 || length < 0 || start + length > vertices.Length)
            throw new ArgumentOutOfRangeException(nameof(start), $"{start} + {length} is outside the {vertices.Length} vertices given");
        if (_indexFormat == IndexFormat.UInt16 && length > 65535)
            throw new ArgumentException($"{length} vertices need 32-bit indices; set IndexFormat to UInt32 first", nameof(vertices));
        foreach (var sub in _submeshes)
            foreach (int i in sub)
                if (i >= length) throw new ArgumentException($"the mesh's triangles refer to vertex {i}; clear them before setting {length} vertices", nameof(vertices));
        _vertices = vertices.Slice(start, length).ToArray();
        if (_normals.Length != length) _normals = [];
        if (_tangents.Length != length) _tangents = [];
        if (_uv.Length != length) _uv = [];
        if (_uv2.Length != length) _uv2 = [];
        if (_colors.Length != length) _colors = [];
        if (_boneWeights.Length != length) _boneWeights = [];
        RecalculateBounds();
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => SetVertices(ToArray(vertices), 0, vertices.Count);
    public void SetNormals(ReadOnlySpan<Vector3> normals, int start, int length) => _normals = Channel(Part(normals, start, length), "normals");
    public void SetTangents(ReadOnlySpan<Vector4> tangents, int start, int length) => _tangents = Channel(Part(tangents, start, length), "tangents");
    public void SetColors(ReadOnlySpan<Color32> colors, int start, int length) => _colors = Channel(Part(colors, start, length), "colours");
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights, int start, int length) => _boneWeights = Channel(Part(weights, start, length), "bone weights");

    /// <summary>Texture coordinates of set 0 (uv) or 1 (uv2).</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs, int start, int length)
    {
        var part = Channel(Part(uvs, start, length), "texture coordinates");
        switch (channel)
        {
            case 0: _uv = part; break;
            case 1: _uv2 = part; break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), "texture coordinate sets 0 and 1 are kept");
        }
    }

    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs) => SetUVs(channel, ToArray(uvs), 0, uvs.Count);

    /// <summary>The indices of all submeshes one after another; setting makes a single submesh of them.</summary>
    public int[] Triangles
    {
        get
        {
            int n = 0;
            foreach (var s in _submeshes) n += s.Length;
            var all = new int[n];
            int at = 0;
            foreach (var s in _submeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            _submeshes.Clear();
            _submeshes.Add([]);
            SetTriangles(value ?? [], 0);
        }
    }

    /// <summary>A copy of one submesh's index list.</summary>
    public int[] GetTriangles(int submesh) => (int[])_submeshes[CheckSubmesh(submesh)].Clone();
    public int[] GetIndices(int submesh) => GetTriangles(submesh);
    public int GetIndexCount(int submesh) => _submeshes[CheckSubmesh(submesh)].Length;

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles((ReadOnlySpan<int>)(triangles ?? throw new ArgumentNullException(nameof(triangles))), 0, triangles.Length, submesh, calculateBounds);

    public void SetTriangles(IReadOnlyList<int> triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles(ToArray(triangles), 0, triangles.Count, submesh, calculateBounds);

    /// <summary>
    /// Sets a submesh's triangles from a part of an index array (whole triangles, every index
    /// below the vertex count). Nothing changes when the list is bad.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int start, int length, int submesh, bool calculateBounds = true)
    {
        CheckSubmesh(submesh);
        if (start < 0 || length < 0 || start + length > triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(start), $"{start} + {length} is outside the {triangles.Length} indices given");
        if (length % 3 != 0) throw new ArgumentException($"{length} indices do not make whole triangles", nameof(triangles));
        var part = triangles.Slice(start, length);
        for (int k = 0; k < part.Length; k++)
            if ((uint)part[k] >= (uint)_vertices.Length)
                throw new ArgumentException($"index {part[k]} at {k} is outside the {_vertices.Length} vertices", nameof(triangles));
        _submeshes[submesh] = part.ToArray();
        if (calculateBounds) RecalculateBounds(); else Changed();
    }

    public void SetIndices(int[] indices, int submesh, bool calculateBounds = true) => SetTriangles(indices, submesh, calculateBounds);

    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; Changed(); }
    }

    /// <summary>Bounds of the vertices used by some triangle (of all vertices when there are no triangles).</summary>
    public void RecalculateBounds()
    {
        bool any = false;
        Vector3 min = default, max = default;
        bool anyIndex = false;
        foreach (var s in _submeshes) if (s.Length > 0) { anyIndex = true; break; }
        if (anyIndex)
        {
            foreach (var s in _submeshes)
                foreach (int i in s) Grow(_vertices[i], ref any, ref min, ref max);
        }
        else
        {
            foreach (var v in _vertices) Grow(v, ref any, ref min, ref max);
        }
        var b = new Bounds();
        if (any) b.SetMinMax(min, max);
        _bounds = b;
        Changed();
    }

    private static void Grow(Vector3 v, ref bool any, ref Vector3 min, ref Vector3 max)
    {
        if (!any) { min = max = v; any = true; return; }
        min = Vector3.Min(min, v);
        max = Vector3.Max(max, v);
    }

    /// <summary>Normals from the triangles: each vertex the normalised sum of the face normals of the triangles it is a corner of (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var s in _submeshes)
            for (int k = 0; k + 2 < s.Length; k += 3)
            {
                Vector3 a = _vertices[s[k]], b = _vertices[s[k + 1]], c = _vertices[s[k + 2]];
                var face = Vector3.Cross(b - a, c - a);
                n[s[k]] += face; n[s[k + 1]] += face; n[s[k + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        _normals = n;
        Changed();
    }

    /// <summary>Empties the mesh (one empty submesh); with <paramref name="keepVertexLayout"/> nothing else differs here.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = []; _normals = []; _tangents = []; _uv = []; _uv2 = []; _colors = []; _boneWeights = [];
        _submeshes.Clear();
        _submeshes.Add([]);
        _bounds = default;
        Changed();
    }

    /// <summary>Marks the mesh as changed often (a hint for the backend; nothing differs here).</summary>
    public void MarkDynamic() { }

    /// <summary>Hands the mesh to the backend now; with <paramref name="markNoLongerReadable"/> scripts may no longer read it.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (markNoLongerReadable) IsReadable = false;
        Changed();
    }

    /// <summary>
    /// One submesh's triangles in pieces that each use at most <paramref name="maxVertices"/>
    /// distinct vertices, with indices renumbered into each piece's own vertex list: what a
    /// backend with 16-bit indices draws a large mesh with. A submesh that fits is one piece
    /// whose vertex list is every vertex it uses, in first-use order.
    /// </summary>
    public List<MeshPiece> SplitSubmesh(int submesh, int maxVertices = 65535) =>
        MeshPiece.Split(_submeshes[CheckSubmesh(submesh)], maxVertices);

    private int CheckSubmesh(int submesh) =>
        (uint)submesh < (uint)_submeshes.Count ? submesh : throw new ArgumentOutOfRangeException(nameof(submesh), $"the mesh has {_submeshes.Count} submeshes, not a submesh {submesh}");

    private T[] Channel<T>(T[]? values, string what)
    {
        var v = values ?? [];
        if (v.Length != 0 && v.Length != _vertices.Length)
            throw new ArgumentException($"{what}: {v.Length} values for {_vertices.Length} vertices", what);
        Changed();
        return (T[])v.Clone();
    }

    private static T[] Part<T>(ReadOnlySpan<T> values, int start, int length)
    {
        if (start < 0 || length < 0 || start + length > values.Length)
            throw new ArgumentOutOfRangeException(nameof(start), $"{start} + {length} is outside the {values.Length} values given");
        return values.Slice(start, length).ToArray();
    }

    private static T[] ToArray<T>(IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }

    private void Changed() => Version++;

    protected internal override EngineObject CreateClone()
    {
        var copy = new Mesh(Name);
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this mesh a copy of another (all channels, submeshes, bounds, index format).</summary>
    public void CopyFrom(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _indexFormat = source._indexFormat;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _uv2 = (Vector2[])source._uv2.Clone();
        _colors = (Color32[])source._colors.Clone();
        _boneWeights = (BoneWeight[])source._boneWeights.Clone();
        _bindposes = (Matrix4x4[])source._bindposes.Clone();
        _submeshes.Clear();
        foreach (var s in source._submeshes) _submeshes.Add((int[])s.Clone());
        _bounds = source._bounds;
        Changed();
    }
}

/// <summary>A part of a submesh: which mesh vertices it uses, and its triangles as indices into that list.</summary>
public sealed record MeshPiece(int[] Vertices, int[] Indices)
{
    /// <summary>
    /// Cuts a triangle list into pieces that each use at most <paramref name="maxVertices"/>
    /// distinct vertices, renumbered into each piece's own vertex list in first-use order;
    /// triangles keep their order. A list that fits is one piece.
    /// </summary>
    public static List<MeshPiece> Split(ReadOnlySpan<int> indices, int maxVertices = 65535)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a piece needs room for one triangle");
        var pieces = new List<MeshPiece>();
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<int>();
        for (int k = 0; k + 2 < indices.Length; k += 3)
        {
            int fresh = 0;
            for (int j = 0; j < 3; j++) if (!map.ContainsKey(indices[k + j])) fresh++;
            if (verts.Count + fresh > maxVertices)
            {
                pieces.Add(new MeshPiece(verts.ToArray(), idx.ToArray()));
                map.Clear(); verts.Clear(); idx.Clear();
            }
            for (int j = 0; j < 3; j++)
            {
                int v = indices[k + j];
                if (!map.TryGetValue(v, out int local))
                {
                    local = verts.Count;
                    map[v] = local;
                    verts.Add(v);
                }
                idx.Add(local);
            }
        }
        if (idx.Count > 0) pieces.Add(new MeshPiece(verts.ToArray(), idx.ToArray()));
        return pieces;
    }
}
