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
    private Material? _instance;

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
            var copy = source is null ? new Material("Sprites/Default") { Name = "Sprites-Default" } : new Material(source);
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
