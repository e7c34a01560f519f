namespace Tavrin.Engine.UI;

/// <summary>How a canvas is placed: over the screen, in front of a camera, or in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// What the UI needs from a camera: screen rays and projections. The engine's cameras implement
/// it; a null camera means overlay (screen pixels are world units, origin bottom-left).
/// </summary>
public interface ICanvasCamera
{
    Ray ScreenPointToRay(Vector2 screenPoint);
    Vector3 WorldToScreenPoint(Vector3 world);
}

/// <summary>
/// Root of drawn UI. A root canvas in a screen-space mode fills the screen: its rect transform is
/// sized to the screen divided by <see cref="ScaleFactor"/> and scaled back, so one world unit
/// is one screen pixel (origin bottom-left, y up). Canvases draw by sorting layer, then sorting
/// order; a nested canvas draws in its parent's order unless it overrides sorting. A screen-space
/// camera canvas is laid out and drawn like an overlay (its plane distance only matters for
/// world content, which canvases do not hold yet). A world-space canvas keeps the rect
/// transform it is given and draws in the passes of the cameras that see it.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    static List<Canvas> Active => UiRegistry.Current.Canvases;
    List<Canvas>? _registeredIn;
    internal readonly List<Graphic> Graphics = new();
    internal readonly UIDrawList DrawList = new();
    internal readonly UIDrawList WorldDrawList = new();

    static Canvas() => UIRenderPass.EnsureInstalled();

    [SerializeField]
    RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField]
    float _scaleFactor = 1;

    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; MarkAllDirty(); } }
    /// <summary>The camera of screen-space camera and world canvases; the one tagged "UICamera" in the hall.</summary>
    [SerializeField] ICanvasCamera? _worldCamera;
    public ICanvasCamera? WorldCamera { get => _worldCamera; set => _worldCamera = value; }
    [SerializeField] bool _overrideSorting;
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }
    [SerializeField] int _sortingOrder;
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public string SortingLayerName { get => SortingLayers.NameOf(SortingLayerID); set => SortingLayerID = SortingLayers.IdOf(value, create: true); }
    [SerializeField] int _sortingLayerID;
    public int SortingLayerID { get => _sortingLayerID; set => _sortingLayerID = value; }
    [SerializeField] bool _pixelPerfect;
    public bool PixelPerfect { get => _pixelPerfect; set { if (_pixelPerfect != value) { _pixelPerfect = value; MarkAllDirty(); } } }
    [SerializeField] float _planeDistance = 100;
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }
    [SerializeField] float _referencePixelsPerUnit = 100;
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }
    public float ScaleFactor { get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor; set { if (value > 0 && value != _scaleFactor) { _scaleFactor = value; MarkAllDirty(); } } }

    /// <summary>Draw position among all canvases of the last frame drawn.</summary>
    [SerializeField] int _renderOrder;
    public int RenderOrder { get => _renderOrder; internal set => _renderOrder = value; }

    /// <summary>A listener called before canvases are drawn.</summary>
    public delegate void WillRenderCanvasesCallback();

    /// <summary>Raised before canvases are drawn, after their layout and meshes were brought up to date.</summary>
    public static event WillRenderCanvasesCallback? WillRenderCanvases;

    public static IReadOnlyList<Canvas> ActiveCanvases => Active;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;
    public Canvas RootCanvas { get { var c = this; while (c.ParentCanvas is { } p) c = p; return c; } }

    /// <summary>The sorting key: a nested canvas without its own sorting uses its parent's.</summary>
    internal Canvas SortingCanvas => IsRootCanvas || OverrideSorting ? this : ParentCanvas!.SortingCanvas;

    /// <summary>Layout, then meshes, of every dirty element now (also done before each draw).</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    internal static void RaiseWillRender()
    {
        try { WillRenderCanvases?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    protected override void Awake()
    {
        if (RectTransform == null) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        _registeredIn = Active;
        if (!_registeredIn.Contains(this)) _registeredIn.Add(this);
        MarkAllDirty();
        NotifyHierarchy();
    }

    protected override void OnDisable()
    {
        _registeredIn?.Remove(this);
        NotifyHierarchy();
    }

    protected override void OnDestroy() => _registeredIn?.Remove(this);

    protected override void OnTransformParentChanged() => NotifyHierarchy();

    void NotifyHierarchy()
    {
        foreach (var g in GameObject.GetComponentsInChildren<Graphic>(true)) g.CanvasChanged();
    }

    /// <summary>Marks every graphic of this canvas for a refill (scale or mode changed).</summary>
    public void SetAllGraphicsDirty() => MarkAllDirty();

    void MarkAllDirty()
    {
        foreach (var g in Graphics.ToArray()) g.SetAllDirty();
    }

    /// <summary>Sizes a root screen-space canvas to the screen (pixels), using its scaler when it has one.</summary>
    internal void FitScreen(int width, int height)
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace || RectTransform is not { } rt) return;
        if (GameObject.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) ScaleFactor = scaler.ComputeScaleFactor(width, height);
        float s = _scaleFactor;
        var size = new Vector2(width / s, height / s);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(width / 2f, height / 2f, 0);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        var scale = new Vector3(s, s, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A point (world space of this canvas) rounded to whole screen pixels when pixel perfect is on.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform)
    {
        if (!RootCanvas.PixelPerfect || RenderMode == RenderMode.WorldSpace) return point;
        var world = elementTransform.TransformPoint(new Vector3(point.X, point.Y, 0));
        var snapped = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), world.Z);
        var back = elementTransform.InverseTransformPoint(snapped);
        return new Vector2(back.X, back.Y);
    }
}

/// <summary>Named sorting layers in their draw order; "Default" always exists with id 0.</summary>
public static class SortingLayers
{
    static readonly List<string> Names = new() { "Default" };
    static readonly object Gate = new();

    /// <summary>Adds a layer after the existing ones (no effect when it exists); returns its id.</summary>
    public static int Define(string name) => IdOf(name, create: true);

    public static int IdOf(string? name, bool create = false)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Gate)
        {
            int i = Names.IndexOf(name);
            if (i >= 0) return i;
            if (!create) return 0;
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    public static string NameOf(int id) { lock (Gate) return id >= 0 && id < Names.Count ? Names[id] : "Default"; }

    /// <summary>Draw rank of a layer (its place in the list).</summary>
    public static int ValueOf(int id) => id;
}
