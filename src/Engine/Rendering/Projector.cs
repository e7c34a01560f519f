using System.Runtime.CompilerServices;

namespace Tavrin.Engine;

/// <summary>
/// Lays its material's picture ("_ShadowTex", else "_MainTex") over the meshes inside its view,
/// as a slide projector would: every mesh renderer that a camera draws, receives shadows and is
/// not on one of <see cref="IgnoreLayers"/> is drawn once more with the projector's material, its
/// texture coordinates taken from where each vertex falls in the projector's view (looking along
/// its object's forward). With the usual shadow material the picture darkens what it falls on
/// (multiplied: transparent parts of the picture leave the receiver as it is).
/// </summary>
public sealed class Projector : Behaviour
{
    [SerializeField] private bool orthographic = true;
    [SerializeField] private float orthographicSize = 10f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float aspectRatio = 1f;
    [SerializeField] private float nearClipPlane = 0.1f;
    [SerializeField] private float farClipPlane = 100f;
    [SerializeField] private int ignoreLayers;
    [SerializeField] private Material? material;
    private readonly ConditionalWeakTable<Renderer, Projected> _batches = new();

    /// <summary>A receiver's projected batch and what it was built from (rebuilt only when one of them changed).</summary>
    private sealed class Projected
    {
        public readonly DrawBatch Batch = new(24, 36);
        public Mesh? Mesh;
        public int MeshVersion = -1, MaterialVersion = -1;
        public Material? Material;
        public Matrix4x4 Model, View;
        public bool Moving;
    }
    private bool[] _inside = [];

    public bool Orthographic { get => orthographic; set => orthographic = value; }
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = Finite(value, nameof(OrthographicSize)); }
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(Finite(value, nameof(FieldOfView)), 0.01f, 179f); }
    public float AspectRatio { get => aspectRatio; set => aspectRatio = Finite(value, nameof(AspectRatio)) > 0 ? value : throw new ArgumentOutOfRangeException(nameof(AspectRatio), "the aspect ratio must be positive"); }
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = Finite(value, nameof(NearClipPlane)); }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = Finite(value, nameof(FarClipPlane)); }
    /// <summary>Bit n set: objects on layer n get nothing projected on them.</summary>
    public int IgnoreLayers { get => ignoreLayers; set => ignoreLayers = value; }
    public Material? Material { get => EngineObject.IsAlive(material) ? material : null; set => material = value; }

    /// <summary>World position to the projector's clip space (GL convention, like a camera's).</summary>
    public Matrix4x4 ViewProjectionMatrix
    {
        get
        {
            var t = Transform;
            var view = Matrix4x4.Scale(new Vector3(1, 1, -1)) * Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One).Inverse;
            var proj = orthographic
                ? Matrix4x4.Ortho(-orthographicSize * aspectRatio, orthographicSize * aspectRatio, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
                : Matrix4x4.Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);
            return proj * view;
        }
    }

    /// <summary>Whether the projector lays its picture on this renderer.</summary>
    public bool Receives(Renderer r) =>
        r.ReceiveShadows && (ignoreLayers & (1 << r.GameObject.Layer)) == 0 && !ReferenceEquals(r.GameObject, GameObject);

    /// <summary>Adds the projected copy of one receiver's triangles that fall inside the projector's view.</summary>
    internal void AddReceiver(Renderer receiver, Mesh mesh, ReadOnlySpan<Vector3> positions, in Matrix4x4 model, RenderPass pass)
    {
        var mat = Material;
        if (mat is null) return;
        var tex = mat.GetTexture("_ShadowTex") ?? mat.MainTexture;
        var entry = _batches.GetValue(receiver, _ => new Projected());
        var view = ViewProjectionMatrix;
        // Positions that are not the mesh's own (skinned, in world space) change every frame.
        bool moving = model.IsIdentity && receiver is SkinnedMeshRenderer;
        if (!moving && !entry.Moving && ReferenceEquals(entry.Mesh, mesh) && entry.MeshVersion == mesh.Version && ReferenceEquals(entry.Material, mat)
            && entry.MaterialVersion == mat.Version && entry.Model == model && entry.View == view)
        {
            if (entry.Batch.IndexCount > 0) pass.Add(entry.Batch);
            return;
        }
        entry.Mesh = mesh; entry.MeshVersion = mesh.Version; entry.Material = mat; entry.MaterialVersion = mat.Version;
        entry.Model = model; entry.View = view; entry.Moving = moving;
        var b = entry.Batch;
        b.Clear();
        b.ResetState();
        b.UseShader(mat.Shader, mat);
        b.DepthWrite = false;
        b.CullBack = false;
        b.Scissor = null;
        b.Texture = tex as Texture2D;
        b.RenderTexture = tex as RenderTexture;
        // World-space positions are drawn as they are; mesh-space ones with the receiver's matrix (kept on the GPU).
        b.Model = model.IsIdentity ? null : model;
        var toProjector = view * model;
        Color32 tint = mat.Tint;
        int first = b.VertexCount;
        // Vertices in the projector's view get texture coordinates 0..1 across it.
        if (_inside.Length < positions.Length) _inside = new bool[positions.Length];
        var inside = _inside;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var c = toProjector * new Vector4(p.X, p.Y, p.Z, 1);
            float w = MathF.Abs(c.W) < 1e-20f ? 1e-20f : c.W;
            float u = c.X / w * 0.5f + 0.5f, v = c.Y / w * 0.5f + 0.5f, z = c.Z / w;
            inside[i] = w > 0 && z >= -1 && z <= 1;
            b.AddVertex(new DrawVertex(p.X, p.Y, p.Z, u, v, tint.R, tint.G, tint.B, tint.A));
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.IndexSpan(s);
            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                int a = idx[k], bb = idx[k + 1], c = idx[k + 2];
                if ((uint)a >= (uint)positions.Length || (uint)bb >= (uint)positions.Length || (uint)c >= (uint)positions.Length) continue;
                if (!inside[a] && !inside[bb] && !inside[c]) continue;
                b.AddTriangle(first + a, first + bb, first + c);
            }
        }
        if (b.IndexCount > 0) pass.Add(b);
    }

    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, $"{name} must be a finite number");
}
