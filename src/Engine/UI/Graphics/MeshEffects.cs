
/*
 * Adds tinted, shifted copies of a graphic's triangles behind the graphic itself. Enabling,
 * disabling or changing an effect only marks the graphic's vertices dirty; the geometry changes
 * when ModifyMesh receives the filled VertexHelper. Shadow flattens that mesh into a triangle
 * stream, adds one copy for each vector from Offsets and writes everything back. Outline changes
 * only the vectors.
 */
namespace Tavrin.Engine.UI;

/// <summary>Base of mesh modifiers: changes the graphic's mesh after it was filled; a change of the effect refills it.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    protected Graphic? Graphic => GameObject.GetComponent<Graphic>();
    protected override void OnEnable() => Graphic?.SetVerticesDirty();
    protected override void OnDisable() => Graphic?.SetVerticesDirty();
    public abstract void ModifyMesh(VertexHelper vh);
    protected void Refresh() { if (IsActiveAndEnabled) Graphic?.SetVerticesDirty(); }
}

/// <summary>A copy of the mesh behind it, moved by <see cref="EffectDistance"/> in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField]
    Color _color = new(0, 0, 0, 0.5f);
    [SerializeField]
    Vector2 _distance = new(1, -1);
    [SerializeField]
    bool _useGraphicAlpha = true;

    public Color EffectColor { get => _color; set { _color = value; Refresh(); } }
    public Vector2 EffectDistance { get => _distance; set { _distance = value; Refresh(); } }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Refresh(); } }

    /// <summary>
    /// Scratch lists shared by all instances and refilled by each ModifyMesh, so two calls must not
    /// overlap.
    /// </summary>
    static readonly List<UIVertex> Stream = new();
    static readonly List<UIVertex> Output = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(Stream);
        Output.Clear();
        foreach (var d in Offsets()) AddCopy(Stream, Output, d);
        // The unshifted mesh goes last because triangles later in the list are drawn over earlier
        // ones.
        Output.AddRange(Stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(Output);
    }

    protected virtual IEnumerable<Vector2> Offsets() { yield return _distance; }

    void AddCopy(List<UIVertex> src, List<UIVertex> dst, Vector2 d)
    {
        foreach (var v0 in src)
        {
            var v = v0;
            v.Position = new Vector3(v.Position.X + d.X, v.Position.Y + d.Y, v.Position.Z);
            Color32 c = _color;
            // Scales the effect's alpha by the vertex's own, so a faded graphic fades its shadow
            // too: 128 and 128 give 128 * 128 / 255 = 64.
            if (_useGraphicAlpha) c.A = (byte)(c.A * v0.Color.A / 255);
            v.Color = c;
            dst.Add(v);
        }
    }
}

/// <summary>Four shadows around the mesh, one per diagonal direction.</summary>
public class Outline : Shadow
{
    protected override IEnumerable<Vector2> Offsets()
    {
        // With four copies plus the original, a quad's 6 stream vertices become 30.
        var d = EffectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
