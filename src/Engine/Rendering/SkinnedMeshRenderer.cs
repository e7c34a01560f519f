namespace Tavrin.Engine;

/// <summary>
/// Draws a mesh that follows a hierarchy of bone transforms: each vertex is the sum over its (up
/// to four) bone weights of weight × bone local-to-world × bind pose × vertex, computed on the
/// CPU once per frame it is drawn. Without bones, bone weights or bind poses it draws the mesh
/// placed by its own transform, as a <see cref="MeshRenderer"/> would.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private Transform?[] bones = [];
    [SerializeField] private Transform? rootBone;
    [SerializeField] private bool updateWhenOffscreen;
    private readonly MeshBatchCache _cache = new();
    private Vector3[] _skinned = [];

    protected override string DefaultShaderName => "Unlit/Texture";
    private Matrix4x4[] _boneMatrices = [];
    private int _skinnedFrame = -1, _skinnedMeshVersion = -1;

    public Mesh? SharedMesh
    {
        get => EngineObject.IsAlive(sharedMesh) ? sharedMesh : null;
        set { sharedMesh = value; _skinnedFrame = -1; }
    }

    /// <summary>The bone transforms, in the order of the mesh's bind poses and bone indices.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set { bones = (Transform?[]?)value?.Clone() ?? []; _skinnedFrame = -1; }
    }

    public Transform? RootBone { get => rootBone; set => rootBone = value; }
    public bool UpdateWhenOffscreen { get => updateWhenOffscreen; set => updateWhenOffscreen = value; }

    /// <summary>True when the mesh, its weights, bind poses and bones make a complete skin.</summary>
    public bool IsSkinned
    {
        get
        {
            var m = SharedMesh;
            return m is not null && bones.Length > 0 && m.BoneWeightSpan.Length == m.VertexCount && m.BindposeSpan.Length > 0;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = SharedMesh;
            if (m is null) return base.Bounds;
            if (!IsSkinned) return MeshBatches.WorldBounds(m.Bounds, Transform.LocalToWorldMatrix);
            var world = Skin(m);
            if (world.Length == 0) return base.Bounds;
            var b = new Bounds(world[0], Vector3.Zero);
            foreach (var p in world) b.Encapsulate(p);
            return b;
        }
    }

    /// <summary>Unskinned meshes are culled by their box; skinned ones are always drawn (their pose can reach anywhere).</summary>
    internal override bool TryGetCullingBounds(out Bounds bounds)
    {
        var m = SharedMesh;
        if (m is null || IsSkinned || UpdateWhenOffscreen) { bounds = default; return false; }
        bounds = MeshBatches.WorldBounds(m.Bounds, Transform.LocalToWorldMatrix);
        return true;
    }

    protected internal override void Submit(RenderPass pass)
    {
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        bool skinned = IsSkinned;
        ReadOnlySpan<Vector3> positions = skinned ? Skin(mesh) : mesh.VertexSpan;
        var lightmap = Lightmap.Of(this);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = MaterialFor(s);
            var shader = ShaderFor(pass, material, Shader.Fallback);
            if (shader is null) continue;
            var b = _cache.Get(s, shader, mesh, material, lightmap.Key, out bool stale);
            // Skinned positions move every frame: refill whenever they were recomputed.
            if (stale || skinned) MeshBatches.Fill(b, mesh, s, positions, material, shader, lightmap);
            b.Model = skinned ? null : Transform.LocalToWorldMatrix;
            if (b.IndexCount > 0) pass.Add(b);
        }
    }

    internal override void SubmitProjected(Projector projector, RenderPass pass)
    {
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        if (IsSkinned) projector.AddReceiver(this, mesh, Skin(mesh), Matrix4x4.Identity, pass);
        else projector.AddReceiver(this, mesh, mesh.VertexSpan, Transform.LocalToWorldMatrix, pass);
    }

    /// <summary>Writes the current skinned pose into <paramref name="mesh"/>, in this renderer's local space.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var src = SharedMesh;
        if (src is null) { mesh.Clear(); return; }
        var toLocal = Transform.WorldToLocalMatrix;
        var world = IsSkinned ? Skin(src).ToArray() : src.Vertices;
        if (IsSkinned) for (int i = 0; i < world.Length; i++) world[i] = toLocal.MultiplyPoint3x4(world[i]);
        mesh.CopyFrom(src);
        mesh.SetVertices(world, 0, world.Length);
        mesh.Normals = src.Normals;
        mesh.Tangents = src.Tangents;
        mesh.Uv = src.Uv;
        mesh.Uv2 = src.Uv2;
        mesh.Colors32 = src.Colors32;
        mesh.BoneWeights = src.BoneWeights;
    }

    /// <summary>The world positions of the skinned vertices this frame (computed once per frame and mesh version).</summary>
    private ReadOnlySpan<Vector3> Skin(Mesh mesh)
    {
        int frame = Time.FrameCount;
        if (_skinnedFrame == frame && _skinnedMeshVersion == mesh.Version && _skinned.Length == mesh.VertexCount) return _skinned;
        var binds = mesh.BindposeSpan;
        int nb = Math.Min(binds.Length, bones.Length);
        if (_boneMatrices.Length < nb) _boneMatrices = new Matrix4x4[nb];
        var fallback = Transform.LocalToWorldMatrix;
        for (int i = 0; i < nb; i++)
            _boneMatrices[i] = EngineObject.IsAlive(bones[i]) ? bones[i]!.LocalToWorldMatrix * binds[i] : fallback;
        if (_skinned.Length != mesh.VertexCount) _skinned = new Vector3[mesh.VertexCount];
        var verts = mesh.VertexSpan;
        var weights = mesh.BoneWeightSpan;
        for (int i = 0; i < verts.Length; i++)
        {
            var w = weights[i];
            var v = verts[i];
            Vector3 sum = default;
            float total = 0;
            Add(ref sum, ref total, w.BoneIndex0, w.Weight0, v, nb);
            Add(ref sum, ref total, w.BoneIndex1, w.Weight1, v, nb);
            Add(ref sum, ref total, w.BoneIndex2, w.Weight2, v, nb);
            Add(ref sum, ref total, w.BoneIndex3, w.Weight3, v, nb);
            // A vertex with no usable weight stays with the renderer rather than at the origin.
            _skinned[i] = total > 0 ? sum : fallback.MultiplyPoint3x4(v);
        }
        _skinnedFrame = frame;
        _skinnedMeshVersion = mesh.Version;
        return _skinned;
    }

    private void Add(ref Vector3 sum, ref float total, int bone, float weight, Vector3 v, int boneCount)
    {
        if (weight == 0 || (uint)bone >= (uint)boneCount) return;
        sum += _boneMatrices[bone].MultiplyPoint3x4(v) * weight;
        total += weight;
    }
}
