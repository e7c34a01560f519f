namespace Tavrin.Engine;

/// <summary>
/// Paints the picture in flat strokes: each pixel takes the mean colour of the least varied of
/// the four squares of side <see cref="Radius"/> + 1 that meet at it. Radius 0 leaves the picture as it is.
/// </summary>
public sealed class KuwaharaFilter : ImageEffect
{
    [SerializeField] private int radius = 3;

    protected override string DefaultShaderName => "Hidden/Kuwahara";

    /// <summary>Square size in pixels (0..8).</summary>
    public int Radius { get => radius; set => radius = Math.Clamp(value, 0, 8); }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context)
    {
        var m = EffectMaterial;
        m.SetInt("_Radius", Radius);
        m.SetVector("_TexelSize", new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        context.Blit(source, destination, m);
    }
}
