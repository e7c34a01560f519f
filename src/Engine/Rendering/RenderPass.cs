namespace Tavrin.Engine;

/// <summary>
/// One camera's drawing in a frame (or the screen overlay that UI canvases without a camera
/// draw into): where it draws, what it clears, how world positions map to the target, and the
/// batches drawn in it. The backend draws passes in list order.
/// </summary>
public sealed class RenderPass
{
    private readonly List<DrawBatch> _batches = [];
    private readonly List<DrawBatch> _sorted = [];
    private bool _dirty;

    public RenderPass(Camera? camera, RenderTexture? target, int targetWidth, int targetHeight, PixelRect viewport, Color? clearColor, Matrix4x4 viewProjection)
    {
        Camera = camera;
        Target = target;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        Viewport = viewport;
        ClearColor = clearColor;
        ViewProjection = viewProjection;
    }

    /// <summary>The camera drawing this pass; null for the screen overlay.</summary>
    public Camera? Camera { get; }
    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; }
    public int TargetWidth { get; }
    public int TargetHeight { get; }
    /// <summary>The part of the target drawn into, in pixels (bottom-left origin).</summary>
    public PixelRect Viewport { get; }
    /// <summary>Colour the viewport is cleared to first, or null to keep what is there.</summary>
    public Color? ClearColor { get; }
    /// <summary>World (or, for the overlay, screen pixel) position to clip space, acting on column vectors (GL clip: -1..1).</summary>
    public Matrix4x4 ViewProjection { get; }

    public bool IsOverlay => Camera is null && Target is null;

    public void Add(DrawBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        _batches.Add(batch);
        _dirty = true;
    }

    /// <summary>The batches in the order they were added.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>The batches in drawing order: by sort key, then in the order added.</summary>
    public IReadOnlyList<DrawBatch> DrawOrder
    {
        get
        {
            if (_dirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_batches);
                // List.Sort is not stable; the index keeps equal keys in the order added.
                var index = new Dictionary<DrawBatch, int>(ReferenceEqualityComparer.Instance);
                for (int i = 0; i < _batches.Count; i++) index.TryAdd(_batches[i], i);
                _sorted.Sort((a, b) => a.SortKey != b.SortKey ? a.SortKey.CompareTo(b.SortKey) : index[a].CompareTo(index[b]));
                _dirty = false;
            }
            return _sorted;
        }
    }
}
