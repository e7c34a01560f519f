
namespace Tavrin.Engine.UI;

/// <summary>
/// One batch of UI triangles: vertices in screen pixels (origin bottom-left, y up), one texture
/// (a <see cref="Fonts.FontAtlas"/>, an image texture, or null for plain white) and an optional
/// scissor rectangle in the same space. Vertex colours are final (canvas alpha applied, clamped).
/// </summary>
public sealed class UIDrawBatch
{
    public object? Texture;
    public Rect? Clip;
    /// <summary>A material whose shader draws differently from the plain UI one (a blur, a wave); null for the plain one.</summary>
    public Material? Material;
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
}

/// <summary>
/// The UI's output for one frame, in draw order. Consecutive meshes with the same texture and
/// scissor share a batch. The window backend turns the batches into its own draw calls.
/// </summary>
public sealed class UIDrawList
{
    readonly List<UIDrawBatch> _batches = new();
    readonly Stack<UIDrawBatch> _pool = new();

    public IReadOnlyList<UIDrawBatch> Batches => _batches;
    public int BatchCount => _batches.Count;
    public int VertexCount { get; private set; }

    public void Clear()
    {
        foreach (var b in _batches) { b.Vertices.Clear(); b.Indices.Clear(); b.Texture = null; b.Clip = null; b.Material = null; _pool.Push(b); }
        _batches.Clear();
        VertexCount = 0;
    }

    UIDrawBatch BatchFor(object? texture, Rect? clip, Material? material = null)
    {
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (ReferenceEquals(last.Texture, texture) && Nullable.Equals(last.Clip, clip) && ReferenceEquals(last.Material, material)) return last;
        }
        var b = _pool.Count > 0 ? _pool.Pop() : new UIDrawBatch();
        b.Texture = texture; b.Clip = clip; b.Material = material;
        _batches.Add(b);
        return b;
    }

    /// <summary>Appends a mesh whose vertices are already in screen space.</summary>
    public void Add(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices, object? texture, Rect? clip, Material? material = null)
    {
        if (vertices.Count == 0 || indices.Count == 0) return;
        if (clip is { } c && (c.Width <= 0 || c.Height <= 0)) return; // clipped away entirely
        var b = BatchFor(texture, clip, OwnShaderMaterial(material));
        int start = b.Vertices.Count;
        for (int i = 0; i < vertices.Count; i++) b.Vertices.Add(vertices[i]);
        for (int i = 0; i < indices.Count; i++) b.Indices.Add(indices[i] + start);
        VertexCount += vertices.Count;
    }

    /// <summary>The material when its shader is not one of the plain ones (those batch together whatever their material).</summary>
    static Material? OwnShaderMaterial(Material? m) =>
        m is not null && m.KnownShader is { } shader && shader.Program is not ("ui" or "unlit" or "tinted" or "vertex_color") ? m : null;

    /// <summary>Appends one axis-aligned quad (screen space) with the given texture corners.</summary>
    public void AddQuad(Rect r, Color32 color, object? texture, Rect? clip, Vector2 uvMin, Vector2 uvMax)
    {
        if (clip is { } c && (c.Width <= 0 || c.Height <= 0)) return;
        var b = BatchFor(texture, clip);
        int s = b.Vertices.Count;
        var v = UIVertex.SimpleVert;
        v.Color = color;
        v.Position = new Vector3(r.XMin, r.YMax, 0); v.Uv0 = new Vector4(uvMin.X, uvMax.Y, 0, 0); b.Vertices.Add(v);
        v.Position = new Vector3(r.XMax, r.YMax, 0); v.Uv0 = new Vector4(uvMax.X, uvMax.Y, 0, 0); b.Vertices.Add(v);
        v.Position = new Vector3(r.XMax, r.YMin, 0); v.Uv0 = new Vector4(uvMax.X, uvMin.Y, 0, 0); b.Vertices.Add(v);
        v.Position = new Vector3(r.XMin, r.YMin, 0); v.Uv0 = new Vector4(uvMin.X, uvMin.Y, 0, 0); b.Vertices.Add(v);
        b.Indices.Add(s); b.Indices.Add(s + 1); b.Indices.Add(s + 2);
        b.Indices.Add(s + 2); b.Indices.Add(s + 3); b.Indices.Add(s);
        VertexCount += 4;
    }
}
