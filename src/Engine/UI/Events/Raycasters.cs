namespace Tavrin.Engine.UI;

/// <summary>
/// Finds what lies under a screen point for the event system. Graphic raycasters serve canvases;
/// a physics raycaster (2D/3D hits through a camera) can plug in here by subclassing.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    static List<BaseRaycaster> All => UiRegistry.Current.Raycasters;
    public static IReadOnlyList<BaseRaycaster> Active => All;
    List<BaseRaycaster>? _registeredIn;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);
    public abstract ICanvasCamera? EventCamera { get; }
    /// <summary>Sort keys across raycasters: higher draws (and hits) first.</summary>
    public virtual int SortOrderPriority => int.MinValue;
    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnable() { _registeredIn = All; if (!_registeredIn.Contains(this)) _registeredIn.Add(this); }
    protected override void OnDisable() => _registeredIn?.Remove(this);
    protected override void OnDestroy() => _registeredIn?.Remove(this);
}

/// <summary>
/// Raycasts the graphics of its canvas: every drawn graphic that is a raycast target, whose rect
/// holds the point and whose raycast filters (masks, canvas groups, custom filters) accept it.
/// Hits are ordered topmost first (higher depth).
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    [SerializeField] bool _ignoreReversedGraphics = true;
    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }
    Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public override ICanvasCamera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c == null || c.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            return c.WorldCamera;
        }
    }

    // Screen-space canvases (camera mode included) are drawn together in one sorted pass, so
    // their draw order decides which hit is on top; depths only compare inside one sorting canvas.
    public override int RenderOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode != RenderMode.WorldSpace ? c.SortingCanvas.RenderOrder : base.RenderOrderPriority;

    readonly List<Graphic> _hits = new();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = EventCamera;
        var pos = eventData.Position;
        _hits.Clear();
        foreach (var g in canvas.Graphics)
        {
            if (g.Depth < 0 || !g.RaycastTarget || g.CanvasRenderer.Cull || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform is not { } rt || !RectTransformUtility.RectangleContainsScreenPoint(rt, pos, cam)) continue;
            if (IgnoreReversedGraphics && Vector3.Dot(rt.Rotation * Vector3.Forward, Vector3.Forward) < 0) continue;
            if (g.Raycast(pos, cam)) _hits.Add(g);
        }
        _hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        var sortCanvas = canvas.SortingCanvas;
        foreach (var g in _hits)
        {
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject, Module = this, Distance = 0, Index = results.Count, Depth = g.Depth,
                SortingLayer = SortingLayers.ValueOf(sortCanvas.SortingLayerID), SortingOrder = sortCanvas.SortingOrder,
                ScreenPosition = pos, WorldPosition = new Vector3(pos.X, pos.Y, 0), WorldNormal = Vector3.Back,
            });
        }
    }
}
