namespace Tavrin.Engine;

/// <summary>
/// Anything a material or a draw can sample: a <see cref="Texture2D"/> (pixels held on the CPU,
/// uploaded by the backend) or a <see cref="RenderTexture"/> (drawn into by cameras and blits).
/// </summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public abstract FilterMode FilterMode { get; set; }
    public abstract TextureWrapMode WrapMode { get; set; }
}
