namespace Tavrin.Engine;

/// <summary>Colour layouts a render texture may ask for; every one is held as 8-bit RGBA here.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RGB565 = 4,
    ARGB4444 = 5,
    Default = 7,
    R8 = 16,
}

/// <summary>
/// A picture that cameras draw into instead of the screen (their <see cref="Camera.TargetTexture"/>)
/// and that draw batches, materials and raw images can sample. The GPU backend keeps the colour
/// (and, when asked, depth) buffer on the GPU; the headless backend keeps the colour as CPU pixels
/// (<see cref="CpuPixels"/>), drawn by the software rasterizer.
/// <para>Temporary textures (<see cref="GetTemporary"/>) come from a per-thread pool keyed by size,
/// depth and format, so image effects that ask for the same buffers every frame allocate nothing.</para>
/// </summary>
public sealed class RenderTexture : Texture
{
    public const int MaxSide = 8192;
    private FilterMode _filter = FilterMode.Bilinear;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture is 1 to {MaxSide} pixels a side, not {width} x {height}");
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), $"depth buffer bits must be 0, 16, 24 or 32, not {depth}");
        if (!Enum.IsDefined(format))
            throw new ArgumentOutOfRangeException(nameof(format), $"{(int)format} is not a render texture format");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    public override int Width { get; }
    public override int Height { get; }
    /// <summary>Bits of the depth buffer: 0 draws the camera passes into it in painter's order only.</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Multisample count asked for (1, 2, 4 or 8); the backends draw without multisampling.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value is 1 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(AntiAliasing), "anti-aliasing is 1, 2, 4 or 8 samples");
    }
    private int _antiAliasing = 1;

    public override FilterMode FilterMode { get => _filter; set => _filter = value; }
    public override TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Sampled with bilinear filtering when drawn (true) or nearest (false).</summary>
    public bool Bilinear
    {
        get => _filter != FilterMode.Point;
        set => _filter = value ? FilterMode.Bilinear : FilterMode.Point;
    }

    /// <summary>Slot for the backend's GPU object (render target); null until the backend makes one.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>Counts the frames drawn into it; a backend can tell a fresh picture by it.</summary>
    public int Version { get; internal set; }

    /// <summary>The picture as CPU pixels (RGBA32, bottom row first) when a CPU backend drew it; else null.</summary>
    public byte[]? CpuPixels { get; internal set; }

    /// <summary>True once a backend drew into it (or made its GPU object).</summary>
    public bool IsCreated() => BackendHandle != null || CpuPixels != null;

    /// <summary>Backends call this after drawing into it.</summary>
    public void MarkDrawn() => Version++;

    /// <summary>Releases the backend's object; a later draw makes a new one.</summary>
    public void Release()
    {
        var h = BackendHandle;
        BackendHandle = null;
        h?.Dispose();
        CpuPixels = null;
    }

    protected override void OnDestroyed() => Release();

    // ---- temporary textures --------------------------------------------------------------

    [ThreadStatic] private static List<RenderTexture>? s_free;

    /// <summary>Frames a free temporary texture may wait unused before it is destroyed (a screen size that changed leaves old ones behind).</summary>
    public const int TemporaryLifetimeFrames = 300;
    private int _releasedFrame;

    /// <summary>Whether this texture came from <see cref="GetTemporary"/> and is handed out now.</summary>
    public bool IsTemporaryInUse { get; private set; }
    private bool _temporary;

    /// <summary>
    /// A render texture of the given size from the pool (made when none is free); give it back
    /// with <see cref="ReleaseTemporary"/>. Its contents are whatever was drawn last.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var free = s_free ??= [];
        int now = Time.FrameCount;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i];
            if (!IsAlive(t)) { free.RemoveAt(i); continue; }
            if (now - t._releasedFrame > TemporaryLifetimeFrames)
            {
                free.RemoveAt(i);
                DestroyImmediate(t);
                continue;
            }
            if (t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
            free.RemoveAt(i);
            t.IsTemporaryInUse = true;
            t.FilterMode = FilterMode.Bilinear;
            return t;
        }
        var made = new RenderTexture(width, height, depth, format) { _temporary = true, IsTemporaryInUse = true, Name = $"TempBuffer {width}x{height}" };
        return made;
    }

    /// <summary>Gives a temporary texture back to the pool; null and non-temporary textures are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (!IsAlive(texture) || !texture._temporary || !texture.IsTemporaryInUse) return;
        texture.IsTemporaryInUse = false;
        texture._releasedFrame = Time.FrameCount;
        (s_free ??= []).Add(texture);
    }

    /// <summary>Textures waiting in this thread's pool.</summary>
    public static int FreeTemporaryCount => s_free?.Count ?? 0;
}
