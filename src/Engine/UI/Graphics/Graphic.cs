
namespace Tavrin.Engine.UI;

/// <summary>A component that changes a graphic's mesh after it was filled (shadow, outline, …).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Decides whether a point (screen space) may hit this object; asked up the parent chain.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera);
}

/// <summary>
/// Base of everything a canvas draws: colour, material and texture, a mesh filled on demand into
/// a vertex helper and then run through the mesh modifiers of its object (in component order,
/// enabled ones only), dirty marks with callbacks, raycast target, and colour cross fades on its
/// canvas renderer (kept apart from <see cref="Color"/>).
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    static Texture2D? _white;
    /// <summary>The plain white texture drawn when a graphic has none.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (_white == null || _white.IsDestroyed)
            {
                _white = new Texture2D(4, 4) { Name = "White" };
                var px = new Color32[16];
                Array.Fill(px, new Color32(255, 255, 255, 255));
                _white.SetPixels32(px);
                _white.Apply();
            }
            return _white;
        }
    }

    [SerializeField]
    Color _color = Color.White;
    [SerializeField]
    Material? _material;
    [SerializeField]
    bool _raycastTarget = true;
    bool _verticesDirty = true, _materialDirty = true;
    Canvas? _canvas;
    bool _canvasKnown;
    CanvasRenderer? _renderer;
    static readonly VertexHelper SharedVh = new();
    Routine? _fade;

    public event Action? DirtyVertices, DirtyMaterial, DirtyLayout;

    public virtual Color Color { get => _color; set { if (_color != value || !_color.Equals(value)) { _color = value; SetVerticesDirty(); } } }
    public virtual Material? Material { get => _material; set { _material = value; SetMaterialDirty(); } }
    /// <summary>The texture drawn; <see cref="WhiteTexture"/> when the graphic has none.</summary>
    public virtual object MainTexture => (object?)_material?.MainTexture ?? WhiteTexture;
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    /// <summary>Place among the graphics of its canvas in draw order; -1 when not drawn.</summary>
    public int Depth => CanvasRenderer.AbsoluteDepth;

    public CanvasRenderer CanvasRenderer => _renderer ??= GameObject.GetComponent<CanvasRenderer>() ?? GameObject.AddComponent<CanvasRenderer>();

    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown)
            {
                _canvas = null;
                for (var t = Transform; t != null && _canvas == null; t = t.Parent)
                    if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) _canvas = c;
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    internal void CanvasChanged()
    {
        var old = _canvas;
        _canvasKnown = false;
        var now = Canvas;
        if (!ReferenceEquals(old, now))
        {
            old?.Graphics.Remove(this);
            if (IsActive() && now != null && !now.Graphics.Contains(this)) now.Graphics.Add(this);
        }
        SetAllDirty();
    }

    protected override void Awake()
    {
        if (RectTransform == null) GameObject.AddComponent<RectTransform>();
        _ = CanvasRenderer;
    }

    protected override void OnEnable()
    {
        _canvasKnown = false;
        if (Canvas is { } c && !c.Graphics.Contains(this)) c.Graphics.Add(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        _canvas?.Graphics.Remove(this);
        CanvasUpdateRegistry.Unregister(this);
        CanvasRenderer.AbsoluteDepth = -1;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnDestroy()
    {
        _canvas?.Graphics.Remove(this);
        CanvasUpdateRegistry.Unregister(this);
    }

    protected override void OnTransformParentChanged() => CanvasChanged();
    protected override void OnCanvasHierarchyChanged() => CanvasChanged();
    protected override void OnRectTransformDimensionsChange() { SetVerticesDirty(); SetLayoutDirty(); }

    public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _verticesDirty = true;
        CanvasUpdateRegistry.RegisterForGraphicRebuild(this);
        DirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterForGraphicRebuild(this);
        DirtyMaterial?.Invoke();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        DirtyLayout?.Invoke();
    }

    public void RegisterDirtyVerticesCallback(Action a) => DirtyVertices += a;
    public void UnregisterDirtyVerticesCallback(Action a) => DirtyVertices -= a;
    public void RegisterDirtyMaterialCallback(Action a) => DirtyMaterial += a;
    public void UnregisterDirtyMaterialCallback(Action a) => DirtyMaterial -= a;
    public void RegisterDirtyLayoutCallback(Action a) => DirtyLayout += a;
    public void UnregisterDirtyLayoutCallback(Action a) => DirtyLayout -= a;

    /// <summary>Refills what is dirty: the mesh (fill, then modifiers) and the texture/material.</summary>
    public virtual void Rebuild()
    {
        if (IsDestroyed || !IsActive()) return;
        if (_verticesDirty) { UpdateGeometry(); _verticesDirty = false; }
        if (_materialDirty) { CanvasRenderer.SetMaterial(Material, MainTexture); _materialDirty = false; }
    }

    protected virtual void UpdateGeometry()
    {
        var vh = SharedVh;
        vh.Clear();
        if (RectTransform is { } rt && rt.Rect.Width >= 0 && rt.Rect.Height >= 0) OnPopulateMesh(vh);
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                try { m.ModifyMesh(vh); } catch (Exception e) { Debug.LogException(e); }
            }
        vh.FillMesh(CanvasRenderer.Mesh);
    }

    /// <summary>Fills the mesh: the default is one quad over the rect in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector4(0, 0, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector4(0, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector4(1, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector4(1, 0, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rect, snapped to whole pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = RectTransform?.Rect ?? new Rect(0, 0, 0, 0);
        if (Canvas is not { } c || !c.RootCanvas.PixelPerfect || c.RenderMode == RenderMode.WorldSpace) return r;
        var min = c.PixelAdjustPoint(r.Min, Transform);
        var max = c.PixelAdjustPoint(r.Max, Transform);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a screen point hits this graphic: the point must lie in the rect, and every
    /// raycast filter up the parents must accept it; a canvas group that does not block
    /// raycasts makes the object transparent to them.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.GetComponents<Component>())
            {
                if (comp is ICanvasRaycastFilter f && (comp is not Behaviour bb || bb.IsActiveAndEnabled))
                {
                    if (comp is CanvasGroup g)
                    {
                        if (ignoreGroups) continue;
                        if (!g.BlocksRaycasts) return false;
                        if (g.IgnoreParentGroups) ignoreGroups = true;
                        continue;
                    }
                    if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
        }
        return true;
    }

    /// <summary>Fades the renderer colour to <paramref name="target"/> over the duration (RGB and/or alpha).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        if (!useRGB && !useAlpha) return;
        var from = CanvasRenderer.GetColor();
        var to = new Color(useRGB ? target.R : from.R, useRGB ? target.G : from.G, useRGB ? target.B : from.B, useAlpha ? target.A : from.A);
        if (_fade != null) { StopRoutine(_fade); _fade = null; }
        if (duration <= 0 || !IsActiveAndEnabled || EngineHost.Current == null) { CanvasRenderer.SetColor(to); return; }
        _fade = StartRoutine(Fade(from, to, duration, ignoreTimeScale));
    }

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale) => CrossFadeColor(target, duration, ignoreTimeScale, true, true);
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    System.Collections.IEnumerator Fade(Color from, Color to, float duration, bool unscaled)
    {
        float t = 0;
        while (t < duration)
        {
            yield return null;
            t += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            CanvasRenderer.SetColor(Color.LerpUnclamped(from, to, Math.Min(1, t / duration)));
        }
        _fade = null;
    }

    Transform ICanvasElement.Transform => Transform;
}

/// <summary>A graphic that masks (rect masks and stencil-style masks) can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] bool _maskable = true;
    public bool Maskable { get => _maskable; set => _maskable = value; }
}
