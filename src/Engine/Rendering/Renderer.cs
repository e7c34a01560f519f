namespace Tavrin.Engine;

/// <summary>
/// A component that cameras draw. Each frame every camera whose culling mask takes the
/// object's layer asks it for its batches (<see cref="Submit"/>); renderers that draw in the
/// screen overlay (UI canvases without a camera) are asked once, for the overlay pass.
/// Order inside a pass: <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then
/// farther from the camera first, then scene order.
/// </summary>
public abstract class Renderer : Behaviour
{
    // Serialized fields: kept by instancing and read from scene and template files by these names.
    [SerializeField] private int sortingLayer;
    [SerializeField] private int sortingOrder;
    [SerializeField] private Material? sharedMaterial;
    [SerializeField] private Material?[] moreMaterials = [];
    [SerializeField] private int lightmapIndex = -1;
    [SerializeField] private Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    [SerializeField] private bool receiveShadows = true;
    private Material? _instance;
    private Material?[] _moreInstances = [];

    /// <summary>Coarse drawing order: lower layers are drawn first.</summary>
    public int SortingLayer
    {
        get => sortingLayer;
        set => sortingLayer = value;
    }

    /// <summary>Fine drawing order inside a sorting layer: lower first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The material as assigned (possibly shared by many renderers); null draws with the defaults.</summary>
    public Material? SharedMaterial
    {
        get => EngineObject.IsAlive(sharedMaterial) ? sharedMaterial : null;
        set
        {
            sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: on first use a copy of the shared one (or a default sprite
    /// material) named "… (Instance)", so that changing it changes this object only.
    /// </summary>
    public Material Material
    {
        get
        {
            if (EngineObject.IsAlive(_instance) && ReferenceEquals(_instance, sharedMaterial)) return _instance!;
            var source = SharedMaterial;
            var copy = source is null ? new Material(DefaultShaderName) { Name = DefaultShaderName.Replace('/', '-') } : new Material(source);
            copy.Name = (source?.Name ?? copy.Name) + " (Instance)";
            _instance = copy;
            sharedMaterial = copy;
            return copy;
        }
        set
        {
            sharedMaterial = value;
            _instance = value;
        }
    }

    /// <summary>The shader of the material made for a renderer that has none when its own is asked for.</summary>
    protected virtual string DefaultShaderName => "Sprites/Default";

    /// <summary>
    /// All materials as assigned, one per submesh (the first is <see cref="SharedMaterial"/>);
    /// a mesh with more submeshes than materials draws the extra ones with the last material.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var all = new Material?[1 + moreMaterials.Length];
            all[0] = SharedMaterial;
            for (int i = 0; i < moreMaterials.Length; i++) all[i + 1] = EngineObject.IsAlive(moreMaterials[i]) ? moreMaterials[i] : null;
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterial = value.Length > 0 ? value[0] : null;
            moreMaterials = value.Length > 1 ? value[1..] : [];
            _moreInstances = [];
        }
    }

    /// <summary>The per-renderer copies of all materials (made on first use, as <see cref="Material"/> is).</summary>
    public Material[] Materials
    {
        get
        {
            var all = new Material[1 + moreMaterials.Length];
            all[0] = Material;
            if (_moreInstances.Length != moreMaterials.Length) Array.Resize(ref _moreInstances, moreMaterials.Length);
            for (int i = 0; i < moreMaterials.Length; i++)
            {
                var m = moreMaterials[i];
                if (!(EngineObject.IsAlive(_moreInstances[i]) && ReferenceEquals(_moreInstances[i], m)))
                {
                    var copy = EngineObject.IsAlive(m) ? new Material(m) : new Material(DefaultShaderName) { Name = DefaultShaderName.Replace('/', '-') };
                    copy.Name = (EngineObject.IsAlive(m) ? m.Name : copy.Name) + " (Instance)";
                    _moreInstances[i] = copy;
                    moreMaterials[i] = copy;
                }
                all[i + 1] = _moreInstances[i]!;
            }
            return all;
        }
        set
        {
            SharedMaterials = value;
            _instance = SharedMaterial;
            _moreInstances = (Material?[])moreMaterials.Clone();
        }
    }

    /// <summary>The material drawn for a submesh: its own, else the last one, else null.</summary>
    protected Material? MaterialFor(int submesh)
    {
        if (submesh <= 0 || moreMaterials.Length == 0) return SharedMaterial;
        var m = moreMaterials[Math.Min(submesh, moreMaterials.Length) - 1];
        return EngineObject.IsAlive(m) ? m : null;
    }

    /// <summary>The scene lightmap this renderer is lit by (-1: none).</summary>
    public int LightmapIndex { get => lightmapIndex; set => lightmapIndex = value; }
    /// <summary>Scale (x, y) and offset (z, w) of the second texture coordinates into the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get => lightmapScaleOffset; set => lightmapScaleOffset = value; }
    /// <summary>Projectors lay their picture on this renderer.</summary>
    public bool ReceiveShadows { get => receiveShadows; set => receiveShadows = value; }

    /// <summary>The world box the renderer draws in (its position when it knows no better).</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>
    /// The world box cameras test against their view before asking for batches; false when the
    /// renderer is always asked (it knows no cheap box).
    /// </summary>
    internal virtual bool TryGetCullingBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Whether some camera drew it in the last frame built.</summary>
    public bool IsVisible => LastDrawnFrame >= 0 && LastDrawnFrame >= Time.FrameCount - 1;
    internal int LastDrawnFrame { get; set; } = -1;

    /// <summary>
    /// The shader to draw a material with in a pass: the camera's replacement shader when it has
    /// one (null, to skip the object, when the replacement has no version for its shader), else
    /// the material's own.
    /// </summary>
    protected static Shader? ShaderFor(RenderPass pass, Material? material, Shader own)
    {
        if (pass.Camera is { ReplacementShader: { } replacement } camera)
            return replacement.ReplacesShader(material?.Shader ?? own, camera.ReplacementTag) ? replacement : null;
        return material?.Shader ?? own;
    }

    /// <summary>
    /// Adds this renderer's triangles again with a projector's material, texture coordinates
    /// taken from the projector's view (renderers without triangles of their own ignore it).
    /// </summary>
    internal virtual void SubmitProjected(Projector projector, RenderPass pass) { }

    /// <summary>
    /// The blend a material's shader asks for: additive and multiply shaders by their names,
    /// else <paramref name="fallback"/>.
    /// </summary>
    protected static BlendMode BlendOf(Material? material, BlendMode fallback)
    {
        string shader = material?.ShaderName ?? "";
        if (shader.Contains("Additive", StringComparison.OrdinalIgnoreCase)) return BlendMode.Additive;
        if (shader.Contains("Multiply", StringComparison.OrdinalIgnoreCase)) return BlendMode.Multiply;
        return fallback;
    }

    /// <summary>True: drawn once per frame in the screen overlay instead of by cameras.</summary>
    public virtual bool DrawsInOverlay => false;

    /// <summary>
    /// Adds this renderer's batches to the pass: positions in world space for camera passes,
    /// in screen pixels for the overlay. The pipeline sets the sort keys of the batches added.
    /// </summary>
    protected internal abstract void Submit(RenderPass pass);

    /// <summary>Where the renderer is, for the far-to-near order among equals.</summary>
    protected internal virtual Vector3 SortPosition => Transform.Position;
}
