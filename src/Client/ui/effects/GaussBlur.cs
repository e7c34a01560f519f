using Tavrin.Engine;

/// <summary>
/// A full-screen blur of its camera's picture through a material of the scene's: the picture is
/// shrunk by 2^<see cref="downSample"/>, sent <see cref="iteration"/> times there and back through
/// the material (its "_BlurRadius" set to <see cref="BlurRadius"/>), and stretched back. Without a
/// material the picture goes through unchanged. Script-set values are kept in range: a shrink
/// below 0 counts as 0 and the working pictures are at least 1 x 1.
/// </summary>
public sealed class GaussBlur : ImageEffect
{
    public float BlurRadius = 1f;
    public int downSample = 2;
    public int iteration = 3;
    public Material? _Material;

    protected override string DefaultShaderName => "Hidden/BlitCopy";

    /// <summary>The size of the working pictures for a picture of w x h.</summary>
    public (int Width, int Height) WorkingSize(int w, int h)
    {
        int shift = Math.Clamp(downSample, 0, 30);
        return (Math.Max(1, w >> shift), Math.Max(1, h >> shift));
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context)
    {
        if (_Material is null)
        {
            context.Blit(source, destination);
            return;
        }
        var (w, h) = WorkingSize(source.Width, source.Height);
        var first = context.GetTemporary(w, h);
        var second = context.GetTemporary(w, h);
        context.Blit(source, first);
        for (int i = 0; i < iteration; i++)
        {
            _Material.SetFloat("_BlurRadius", BlurRadius);
            context.Blit(first, second, _Material);
            context.Blit(second, first, _Material);
        }
        context.Blit(first, destination);
        context.ReleaseTemporary(first);
        context.ReleaseTemporary(second);
    }
}
