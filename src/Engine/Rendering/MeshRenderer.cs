namespace Tavrin.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>: one batch per submesh with the
/// material of that submesh (see <see cref="Renderer.SharedMaterials"/>), placed by the object's
/// transform, with the shader's depth, culling and blend. Batches are rebuilt only when the mesh,
/// the material, the shader or the lightmap changed; a frame that changes nothing allocates nothing.
/// </summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    protected override string DefaultShaderName => "Unlit/Texture";
    private readonly MeshBatchCache _cache = new();

    /// <summary>The mesh drawn: the shared mesh of the object's mesh filter.</summary>
    protected virtual Mesh? DrawnMesh
    {
        get
        {
            if (!EngineObject.IsAlive(_filter) || !ReferenceEquals(_filter.GameObjectOrNull, GameObject)) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds Bounds => DrawnMesh is { } m ? MeshBatches.WorldBounds(m.Bounds, Transform.LocalToWorldMatrix) : base.Bounds;

    internal override bool TryGetCullingBounds(out Bounds bounds)
    {
        var m = DrawnMesh;
        if (m is null) { bounds = default; return false; }
        bounds = MeshBatches.WorldBounds(m.Bounds, Transform.LocalToWorldMatrix);
        return true;
    }

    protected internal override Vector3 SortPosition => DrawnMesh is { } m ? Transform.LocalToWorldMatrix.MultiplyPoint3x4(m.Bounds.Center) : Transform.Position;

    protected internal override void Submit(RenderPass pass)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var model = Transform.LocalToWorldMatrix;
        var lightmap = Lightmap.Of(this);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = MaterialFor(s);
            var shader = ShaderFor(pass, material, Shader.Fallback);
            if (shader is null) continue;
            var b = _cache.Get(s, shader, mesh, material, lightmap.Key, out bool stale);
            if (stale) MeshBatches.Fill(b, mesh, s, mesh.VertexSpan, material, shader, lightmap);
            b.Model = model;
            if (b.IndexCount > 0) pass.Add(b);
        }
    }

    internal override void SubmitProjected(Projector projector, RenderPass pass)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        projector.AddReceiver(this, mesh, mesh.VertexSpan, Transform.LocalToWorldMatrix, pass);
    }
}

/// <summary>Batches of one renderer, one per (submesh, shader) drawn, with what they were built from.</summary>
internal sealed class MeshBatchCache
{
    private sealed class Entry
    {
        public int Submesh;
        public Shader Shader = null!;
        public Mesh? Mesh;
        public int MeshVersion = -1;
        public Material? Material;
        public int MaterialVersion = -1;
        public int LightKey;
        public readonly DrawBatch Batch = new(24, 36);
    }

    private readonly List<Entry> _entries = [];

    /// <summary>The batch for a submesh drawn with a shader; <paramref name="stale"/> when it must be refilled.</summary>
    public DrawBatch Get(int submesh, Shader shader, Mesh mesh, Material? material, int lightKey, out bool stale)
    {
        Entry? e = null;
        foreach (var x in _entries)
            if (x.Submesh == submesh && ReferenceEquals(x.Shader, shader)) { e = x; break; }
        if (e is null)
        {
            e = new Entry { Submesh = submesh, Shader = shader };
            _entries.Add(e);
        }
        int mv = material?.Version ?? 0;
        stale = !ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version || !ReferenceEquals(e.Material, material) || e.MaterialVersion != mv || e.LightKey != lightKey;
        e.Mesh = mesh; e.MeshVersion = mesh.Version; e.Material = material; e.MaterialVersion = mv; e.LightKey = lightKey;
        return e.Batch;
    }

    /// <summary>Forces every batch to be refilled at its next use.</summary>
    public void Invalidate()
    {
        foreach (var e in _entries) e.MeshVersion = -1;
    }
}
