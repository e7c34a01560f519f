namespace Tavrin.Engine;

/// <summary>
/// A full-screen effect on a camera: a component on the camera's object that, while enabled,
/// gets the camera's picture (<c>source</c>) after the camera drew it and must draw the result
/// into <c>destination</c> (a temporary texture of the next effect, or the camera's own target;
/// null is the screen), usually through <see cref="ImageEffectContext.Blit"/> with its
/// material. Effects of one camera run in the order of its components.
/// <para>Blits are drawn when the frame is drawn, in the order they were asked for, and read
/// their material then: an effect that needs different settings for two blits uses two materials.</para>
/// </summary>
public abstract class ImageEffect : Behaviour
{
    [SerializeField] private Shader? shader;
    private Material? _material;

    /// <summary>The shader looked up when none was given.</summary>
    protected abstract string DefaultShaderName { get; }

    /// <summary>The effect's shader: the one set, else the one of <see cref="DefaultShaderName"/>.</summary>
    public Shader Shader
    {
        get => shader ??= Shader.FindOrFallback(DefaultShaderName);
        set
        {
            shader = value;
            _material = null;
        }
    }

    /// <summary>The effect's own material, made from its shader on first use.</summary>
    public Material EffectMaterial
    {
        get
        {
            if (_material is null || !ReferenceEquals(_material.Shader, Shader))
                _material = new Material(Shader) { Name = GetType().Name };
            return _material;
        }
    }

    /// <summary>A further material of the same shader (for effects that blit with two settings).</summary>
    protected Material MakeMaterial(string suffix) => new(Shader) { Name = GetType().Name + " " + suffix };

    /// <summary>Draws the camera's picture <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context);

    protected override void OnDestroy()
    {
        if (_material is { } m) DestroyImmediate(m);
    }
}

/// <summary>
/// What an image effect draws with while its camera's passes are built: blits through materials
/// and temporary textures. Temporaries an effect asks for it gives back itself
/// (<see cref="ReleaseTemporary"/>); the pipeline gives back the ones between effects.
/// </summary>
public sealed class ImageEffectContext
{
    private readonly DrawList _list;
    private readonly PixelRect _screenViewport;
    private readonly RenderTexture? _finalTarget;
    private readonly List<DrawBatch> _batches;
    private int _used;

    internal ImageEffectContext(DrawList list, Camera camera, PixelRect finalViewport, RenderTexture? finalTarget, List<DrawBatch> batches, int used)
    {
        _used = used;
        _list = list;
        Camera = camera;
        _screenViewport = finalViewport;
        _finalTarget = finalTarget;
        _batches = batches;
    }

    public Camera Camera { get; }

    /// <summary>Size in pixels of the camera's picture.</summary>
    public int Width => _screenViewport.Width;
    public int Height => _screenViewport.Height;

    internal int BatchesUsed => _used;

    private static readonly Matrix4x4 BlitMatrix = Matrix4x4.Ortho(0, 1, 0, 1, -1, 1);

    /// <summary>Blits added so far this frame.</summary>
    public int BlitCount { get; private set; }

    public RenderTexture GetTemporary(int width, int height) => RenderTexture.GetTemporary(Math.Max(1, width), Math.Max(1, height));

    public void ReleaseTemporary(RenderTexture texture) => RenderTexture.ReleaseTemporary(texture);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the
    /// camera's own rectangle of the screen or of its target texture) through the material's shader,
    /// or as a plain copy without one.
    /// </summary>
    public void Blit(RenderTexture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var target = destination ?? _finalTarget;
        bool final = ReferenceEquals(target, _finalTarget);
        var viewport = final ? _screenViewport : new PixelRect(0, 0, target!.Width, target.Height);
        var (tw, th) = target is { } t ? (t.Width, t.Height) : (_list.ScreenWidth, _list.ScreenHeight);
        var pass = _list.RentPass(Camera, target, tw, th, viewport, null, BlitMatrix, 1);
        pass.IsBlit = true;
        if (_used == _batches.Count) _batches.Add(new DrawBatch(4, 6));
        var b = _batches[_used++];
        b.Clear();
        b.ResetState();
        b.Texture = null;
        b.RenderTexture = source;
        b.Scissor = null;
        b.SortKey = 0;
        b.UseShader(material?.Shader ?? Shader.Find("Hidden/BlitCopy")!, material);
        b.Blend = BlendMode.Opaque;
        b.DepthTest = b.DepthWrite = b.CullBack = false;
        b.AddQuad(new DrawVertex(0, 0, 0, 0, 0), new DrawVertex(1, 0, 0, 1, 0), new DrawVertex(1, 1, 0, 1, 1), new DrawVertex(0, 1, 0, 0, 1));
        pass.Add(b);
        _list.AddPass(pass);
        BlitCount++;
    }
}
