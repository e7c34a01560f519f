namespace Tavrin.Engine;

/// <summary>
/// Darkens the picture towards its edges like an old screen: a pixel at distance d from the
/// centre (0 at the centre, 1 at the middle of an edge) keeps
/// 1 − <see cref="Size"/> · max(0, d − <see cref="Offset"/>)² of its colour.
/// </summary>
public sealed class TVVignette : ImageEffect
{
    [SerializeField] private float size = 1f;
    [SerializeField] private float offset = 0.2f;

    protected override string DefaultShaderName => "Hidden/TVVignette";

    public float Size { get => size; set => size = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    public float Offset { get => offset; set => offset = float.IsFinite(value) ? value : 0f; }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context)
    {
        var m = EffectMaterial;
        m.SetFloat("_Size", Size);
        m.SetFloat("_Offset", Offset);
        context.Blit(source, destination, m);
    }
}
