namespace Tavrin.Engine;

/// <summary>
/// One draw call's worth of triangles in the space of the pass it is added to: vertices with
/// position, texture coordinates and colour, triangle indices into them, one texture (or a
/// render texture, or none for plain colour), a blend mode and an optional scissor rectangle.
/// Batches of a pass are drawn in the order of <see cref="SortKey"/>, ties in the order added.
/// The arrays may be reused by the owner between frames; only the first
/// <see cref="VertexCount"/> / <see cref="IndexCount"/> entries count.
/// </summary>
public sealed class DrawBatch
{
    private DrawVertex[] _vertices;
    private int[] _indices;

    public DrawBatch(int vertexCapacity = 4, int indexCapacity = 6)
    {
        _vertices = new DrawVertex[Math.Max(0, vertexCapacity)];
        _indices = new int[Math.Max(0, indexCapacity)];
    }

    /// <summary>The picture sampled by the triangles; null with no <see cref="RenderTexture"/> draws plain colour.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>A camera target to sample instead of <see cref="Texture"/> (it wins when both are set).</summary>
    public RenderTexture? RenderTexture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    /// <summary>Pixels of the pass's target outside this rectangle stay untouched (bottom-left origin).</summary>
    public PixelRect? Scissor { get; set; }
    /// <summary>Drawing order inside the pass: lower keys first.</summary>
    public long SortKey { get; set; }

    /// <summary>Object to world for the positions; null when they are in the pass's space already.</summary>
    public Matrix4x4? Model { get; set; }
    /// <summary>Replaces the pass's view-projection for this batch (full-screen quads, camera canvases in screen pixels).</summary>
    public Matrix4x4? ViewProjection { get; set; }
    /// <summary>Pixels are drawn only where nearer than (or as near as) what the depth buffer holds.</summary>
    public bool DepthTest { get; set; }
    /// <summary>Drawn pixels store their depth.</summary>
    public bool DepthWrite { get; set; }
    /// <summary>Triangles seen from behind (counter-clockwise on the screen) are not drawn.</summary>
    public bool CullBack { get; set; }
    /// <summary>The shader the window backend draws with (null: texture times vertex colour).</summary>
    public Shader? Shader { get; set; }
    /// <summary>Where the shader's properties come from (null: none beyond the vertex colours).</summary>
    public Material? Material { get; set; }

    /// <summary>Back to 2D defaults: no model matrix or own projection, no depth, no culling, no shader.</summary>
    public void ResetState()
    {
        Model = null;
        ViewProjection = null;
        DepthTest = DepthWrite = CullBack = false;
        Shader = null;
        Material = null;
    }

    /// <summary>Takes depth, culling and blend from a shader, and the shader itself with its material.</summary>
    public void UseShader(Shader shader, Material? material)
    {
        Shader = shader;
        Material = material;
        Blend = shader.Blend;
        DepthTest = shader.DepthTest;
        DepthWrite = shader.DepthWrite;
        CullBack = shader.Cull;
    }

    public DrawVertex[] Vertices => _vertices;
    public int[] Indices => _indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>
    /// Raised by every change of the vertices or triangles through this class; a backend that
    /// keeps the batch on the GPU re-uploads when it moved. Code writing <see cref="Vertices"/>
    /// directly calls <see cref="MarkChanged"/>.
    /// </summary>
    public int ContentVersion { get; private set; }

    public void MarkChanged() => ContentVersion++;

    public ReadOnlySpan<DrawVertex> VertexSpan => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> IndexSpan => _indices.AsSpan(0, IndexCount);

    /// <summary>Empties the batch, keeping its arrays and settings.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        ContentVersion++;
    }

    /// <summary>Adds a vertex; returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(in DrawVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, Math.Max(4, _vertices.Length * 2));
        _vertices[VertexCount] = v;
        ContentVersion++;
        return VertexCount++;
    }

    /// <summary>Adds a triangle of three vertex indices of this batch.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers to a vertex outside the {VertexCount} of the batch");
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(6, _indices.Length * 2));
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
        ContentVersion++;
    }

    /// <summary>
    /// Adds a quad as two triangles from four corners given counter-clockwise from the
    /// bottom-left (bottom-left, bottom-right, top-right, top-left).
    /// </summary>
    public void AddQuad(in DrawVertex bottomLeft, in DrawVertex bottomRight, in DrawVertex topRight, in DrawVertex topLeft)
    {
        int i = AddVertex(bottomLeft);
        AddVertex(bottomRight);
        AddVertex(topRight);
        AddVertex(topLeft);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Adds a mesh: vertices, and indices relative to the first of them.</summary>
    public void AddMesh(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        int first = VertexCount;
        foreach (ref readonly var v in vertices) AddVertex(v);
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        for (int k = 0; k < indices.Length; k += 3) AddTriangle(first + indices[k], first + indices[k + 1], first + indices[k + 2]);
    }
}
