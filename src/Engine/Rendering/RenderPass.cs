namespace Tavrin.Engine;

/// <summary>
/// One camera's drawing in a frame (or the screen overlay that UI canvases without a camera
/// draw into): where it draws, what it clears, how world positions map to the target, and the
/// batches drawn in it. The backend draws passes in list order.
/// </summary>
public sealed class RenderPass
{
    private readonly List<DrawBatch> _batches;
    private List<DrawBatch>? _sorted;
    private (long Key, int Index)[] _keys = [];
    private bool _dirty, _inOrder = true;

    /// <param name="capacity">Batches expected (a hint, to size the list once).</param>
    public RenderPass(Camera? camera, RenderTexture? target, int targetWidth, int targetHeight, PixelRect viewport, Color? clearColor, Matrix4x4 viewProjection, int capacity = 0)
    {
        _batches = new List<DrawBatch>(Math.Max(0, capacity));
        Reset(camera, target, targetWidth, targetHeight, viewport, clearColor, viewProjection);
    }

    /// <summary>Makes the pass a fresh one for another frame, keeping its storage.</summary>
    internal void Reset(Camera? camera, RenderTexture? target, int targetWidth, int targetHeight, PixelRect viewport, Color? clearColor, Matrix4x4 viewProjection)
    {
        _batches.Clear();
        _sorted?.Clear();
        _dirty = false;
        _inOrder = true;
        ClearDepth = false;
        IsBlit = false;
        Camera = camera;
        Target = target;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        Viewport = viewport;
        ClearColor = clearColor;
        ViewProjection = viewProjection;
    }

    /// <summary>The camera drawing this pass; null for the screen overlay.</summary>
    public Camera? Camera { get; private set; }
    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; private set; }
    public int TargetWidth { get; private set; }
    public int TargetHeight { get; private set; }
    /// <summary>The part of the target drawn into, in pixels (bottom-left origin).</summary>
    public PixelRect Viewport { get; private set; }
    /// <summary>Colour the viewport is cleared to first, or null to keep what is there.</summary>
    public Color? ClearColor { get; private set; }
    /// <summary>World (or, for the overlay, screen pixel) position to clip space, acting on column vectors (GL clip: -1..1).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public bool IsOverlay => Camera is null && Target is null && !IsBlit;

    /// <summary>The depth buffer of the viewport is cleared first (cameras that clear colour or depth).</summary>
    public bool ClearDepth { get; set; }

    /// <summary>The target has a depth buffer: the screen, or a render texture made with depth bits.</summary>
    public bool HasDepth => Target is null || Target.Depth > 0;

    /// <summary>A copy of one picture into a target through a material (an image effect's step), not a camera's drawing.</summary>
    public bool IsBlit { get; set; }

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
            if (!_dirty) return _inOrder ? _batches : _sorted!;
            _dirty = false;
            _inOrder = true;
            for (int i = 1; i < _batches.Count && _inOrder; i++) _inOrder = _batches[i - 1].SortKey <= _batches[i].SortKey;
            if (_inOrder) return _batches;     // the usual case: submitted in order already
            // Array.Sort is not stable; the position added breaks ties.
            if (_keys.Length < _batches.Count) _keys = new (long Key, int Index)[_batches.Count];
            var keys = _keys.AsSpan(0, _batches.Count);
            for (int i = 0; i < keys.Length; i++) keys[i] = (_batches[i].SortKey, i);
            keys.Sort();
            _sorted ??= new List<DrawBatch>(_batches.Count);
            _sorted.Clear();
            foreach (var (_, index) in keys) _sorted.Add(_batches[index]);
            return _sorted;
        }
    }
}
