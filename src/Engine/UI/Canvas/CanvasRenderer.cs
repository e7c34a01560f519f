
namespace Tavrin.Engine.UI;

/// <summary>
/// What a graphic hands to drawing: its mesh, texture and material, a colour kept apart from
/// the graphic's own colour (cross fades change this one; values above 1 are allowed and
/// clamped when drawing), culling and the clip rectangle set by rect masks.
/// </summary>
public sealed class CanvasRenderer : Component
{
    public UIMesh Mesh { get; } = new();
    [SerializeField] object? _texture;
    public object? Texture { get => _texture; private set => _texture = value; }
    [SerializeField] Material? _material;
    public Material? Material { get => _material; private set => _material = value; }
    [SerializeField] Color _color = Color.White;
    public Color Color { get => _color; private set => _color = value; }
    [SerializeField] bool _cull;
    public bool Cull { get => _cull; set => _cull = value; }
    [SerializeField] bool _hasMoved;
    public bool HasMoved { get => _hasMoved; internal set => _hasMoved = value; }
    /// <summary>Clip rectangle in canvas (world) space, or null.</summary>
    [SerializeField] Rect? _clipRect;
    public Rect? ClipRect { get => _clipRect; private set => _clipRect = value; }
    [SerializeField] int _absoluteDepth = -1;
    public int AbsoluteDepth { get => _absoluteDepth; internal set => _absoluteDepth = value; }

    public void SetColor(Color c) => Color = c;
    public Color GetColor() => Color;
    public void SetAlpha(float a) { var c = Color; c.A = a; Color = c; }
    public float GetAlpha() => Color.A;
    public void SetTexture(object? texture) => Texture = texture;
    public void SetMaterial(Material? material, object? texture) { Material = material; Texture = texture; }
    public void SetMesh(UIMesh mesh)
    {
        Mesh.Clear();
        Mesh.Vertices.AddRange(mesh.Vertices);
        Mesh.Indices.AddRange(mesh.Indices);
    }
    public void Clear() { Mesh.Clear(); Texture = null; }
    public void EnableRectClipping(Rect rect) => ClipRect = rect;
    public void DisableRectClipping() => ClipRect = null;

    /// <summary>Product of the alphas of the canvas groups above this object.</summary>
    public float GetInheritedAlpha()
    {
        float a = 1;
        for (var t = Transform; t != null; t = t.Parent)
        {
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                a *= g.Alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }
}

/// <summary>
/// Alpha, interactivity and raycast blocking for a whole branch of UI. Groups multiply down the
/// hierarchy until one ignores its parent groups.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField]
    float _alpha = 1;
    [SerializeField]
    bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set { _alpha = Mathf.Clamp01(value); Changed(); } }
    public bool Interactable { get => _interactable; set { _interactable = value; Changed(); } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; Changed(); } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Changed(); } }

    void Changed()
    {
        foreach (var b in GameObject.GetComponentsInChildren<UIBehaviour>(true)) b.RunCanvasGroupChanged();
    }

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    /// <summary>A group that does not block raycasts lets them through to what lies behind.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => BlocksRaycasts;

    /// <summary>Whether interaction is allowed at this object by every group above it.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}
