namespace Tavrin.Engine;

/// <summary>
/// Blurs the camera's picture: shrinks it by <see cref="Downscaling"/>, runs <see cref="Passes"/>
/// rounds of a horizontal and a vertical 9-tap Gaussian, and stretches the result back. Zero passes
/// only shrinks and stretches (a soft picture when downscaled, the picture itself when not).
/// </summary>
public sealed class GaussianBlur : ImageEffect
{
    [SerializeField] private int passes = 2;
    [SerializeField] private float downscaling = 2f;
    [SerializeField] private float blurSize = 1f;
    private Material? _horizontal, _vertical;

    protected override string DefaultShaderName => "Hidden/GaussianBlur";

    /// <summary>Rounds of blurring (0..20).</summary>
    public int Passes { get => passes; set => passes = Math.Clamp(value, 0, 20); }
    /// <summary>How much smaller the blurred picture is (1..16; 2 halves each side).</summary>
    public float Downscaling { get => downscaling; set => downscaling = float.IsFinite(value) ? Math.Clamp(value, 1f, 16f) : 1f; }
    /// <summary>Distance between taps in texels of the shrunk picture.</summary>
    public float BlurSize { get => blurSize; set => blurSize = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 1f; }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context)
    {
        int w = Math.Max(1, (int)(source.Width / Downscaling)), h = Math.Max(1, (int)(source.Height / Downscaling));
        _horizontal ??= MakeMaterial("horizontal");
        _vertical ??= MakeMaterial("vertical");
        _horizontal.SetVector("_Direction", new Vector4(BlurSize / w, 0, 0, 0));
        _vertical.SetVector("_Direction", new Vector4(0, BlurSize / h, 0, 0));
        var a = context.GetTemporary(w, h);
        context.Blit(source, a);
        for (int i = 0; i < Passes; i++)
        {
            var b = context.GetTemporary(w, h);
            context.Blit(a, b, _horizontal);
            context.Blit(b, a, _vertical);
            context.ReleaseTemporary(b);
        }
        context.Blit(a, destination);
        context.ReleaseTemporary(a);
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(_horizontal);
        DestroyImmediate(_vertical);
        base.OnDestroy();
    }
}
