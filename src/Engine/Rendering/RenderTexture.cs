namespace Tavrin.Engine;

/// <summary>
/// A picture that cameras draw into instead of the screen (their <see cref="Camera.TargetTexture"/>)
/// and that draw batches can sample. The GPU backend keeps the colour buffer on the GPU; the
/// headless backend keeps it as CPU pixels (<see cref="CpuPixels"/>), drawn by the software rasterizer.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public const int MaxSide = 8192;

    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture is 1 to {MaxSide} pixels a side, not {width} x {height}");
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), $"depth buffer bits must be 0, 16, 24 or 32, not {depth}");
        Width = width;
        Height = height;
        Depth = depth;
        Name = $"RenderTexture {width}x{height}";
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Bits of the depth buffer asked for (passes are drawn in painter's order; kept for callers).</summary>
    public int Depth { get; }

    /// <summary>Sampled with bilinear filtering when drawn (true) or nearest (false).</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Slot for the backend's GPU object (render target); null until the backend makes one.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>Counts the frames drawn into it; a backend can tell a fresh picture by it.</summary>
    public int Version { get; internal set; }

    /// <summary>The picture as CPU pixels (RGBA32, bottom row first) when a CPU backend drew it; else null.</summary>
    public byte[]? CpuPixels { get; internal set; }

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
}
