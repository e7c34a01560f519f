using Tavrin.Engine.UI.Graphics;

namespace Tavrin.Engine.UI.Rendering;

/// <summary>
/// One batch of UI triangles: vertices in screen pixels (origin bottom-left, y up), one texture
/// (a <see cref="Fonts.FontAtlas"/>, an image texture, or null for plain white) and an optional
/// scissor rectangle in the same space. Vertex colours are final (canvas alpha applied, clamped).
/// </summary>
public sealed class UIDrawBatch
{
    public object? texture;
    public Rect? clip;
    public readonly List<UIVertex> vertices = new();
    public readonly List<int> indices = new();
}

/// <summary>
/// The UI's output for one frame, in draw order. Consecutive meshes with the same texture and
/// scissor share a batch. The window backend turns the batches into its own draw calls.
/// </summary>
public sealed class UIDrawList
{
    readonly List<UIDrawBatch> _batches = new();
    readonly Stack<UIDrawBatch> _pool = new();

    public IReadOnlyList<UIDrawBatch> batches => _batches;
    public int batchCount => _batches.Count;
    public int vertexCount { get; private set; }

    public void Clear()
    {
        foreach (var b in _batches) { b.vertices.Clear(); b.indices.Clear(); b.texture = null; b.clip = null; _pool.Push(b); }
        _batches.Clear();
        vertexCount = 0;
    }

    UIDrawBatch BatchFor(object? texture, Rect? clip)
    {
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (ReferenceEquals(last.texture, texture) && Nullable.Equals(last.clip, clip)) return last;
        }
        var b = _pool.Count > 0 ? _pool.Pop() : new UIDrawBatch();
        b.texture = texture; b.clip = clip;
        _batches.Add(b);
        return b;
    }

    /// <summary>Appends a mesh whose vertices are already in screen space.</summary>
    public void Add(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices, object? texture, Rect? clip)
    {
        if (vertices.Count == 0 || indices.Count == 0) return;
        if (clip is { } c && (c.width <= 0 || c.height <= 0)) return; // clipped away entirely
        var b = BatchFor(texture, clip);
        int start = b.vertices.Count;
        for (int i = 0; i < vertices.Count; i++) b.vertices.Add(vertices[i]);
        for (int i = 0; i < indices.Count; i++) b.indices.Add(indices[i] + start);
        vertexCount += vertices.Count;
    }

    /// <summary>Appends one axis-aligned quad (screen space) with the given texture corners.</summary>
    public void AddQuad(Rect r, Color32 color, object? texture, Rect? clip, Vector2 uvMin, Vector2 uvMax)
    {
        if (clip is { } c && (c.width <= 0 || c.height <= 0)) return;
        var b = BatchFor(texture, clip);
        int s = b.vertices.Count;
        var v = UIVertex.simpleVert;
        v.color = color;
        v.position = new Vector3(r.xMin, r.yMax, 0); v.uv0 = new Vector4(uvMin.x, uvMax.y, 0, 0); b.vertices.Add(v);
        v.position = new Vector3(r.xMax, r.yMax, 0); v.uv0 = new Vector4(uvMax.x, uvMax.y, 0, 0); b.vertices.Add(v);
        v.position = new Vector3(r.xMax, r.yMin, 0); v.uv0 = new Vector4(uvMax.x, uvMin.y, 0, 0); b.vertices.Add(v);
        v.position = new Vector3(r.xMin, r.yMin, 0); v.uv0 = new Vector4(uvMin.x, uvMin.y, 0, 0); b.vertices.Add(v);
        b.indices.Add(s); b.indices.Add(s + 1); b.indices.Add(s + 2);
        b.indices.Add(s + 2); b.indices.Add(s + 3); b.indices.Add(s);
        vertexCount += 4;
    }
}
