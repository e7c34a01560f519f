namespace Tavrin.Engine;

/// <summary>
/// Everything a frame draws, independent of the backend: the camera passes in depth order,
/// then the screen overlay (pixel space over the whole screen, for UI canvases without a
/// camera). Built by <see cref="RenderPipeline"/>; drawn by the window backend on the GPU or
/// by the headless backend on the CPU when a screen capture asks for pixels.
/// </summary>
public sealed class DrawList
{
    private readonly List<RenderPass> _passes = [];

    public DrawList(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Overlay = new RenderPass(null, null, ScreenWidth, ScreenHeight, new PixelRect(0, 0, ScreenWidth, ScreenHeight), null,
            Matrix4x4.Ortho(0, ScreenWidth, 0, ScreenHeight, -1000f, 1000f));
    }

    /// <summary>Blit batches of the pipeline's reused set taken by this list's image effects so far.</summary>
    internal int BlitBatchesUsed { get; set; }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>Camera passes in drawing order.</summary>
    public IReadOnlyList<RenderPass> CameraPasses => _passes;

    /// <summary>The pass drawn last, over everything, in screen pixels (x right, y up, origin bottom-left).</summary>
    public RenderPass Overlay { get; }

    /// <summary>All passes in drawing order: cameras, then the overlay.</summary>
    public IEnumerable<RenderPass> Passes
    {
        get
        {
            foreach (var p in _passes) yield return p;
            yield return Overlay;
        }
    }

    public void AddPass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (pass.IsOverlay) throw new ArgumentException("the overlay pass is part of every draw list already", nameof(pass));
        _passes.Add(pass);
    }

    /// <summary>True when no camera renders to the screen (the backend then clears it black).</summary>
    public bool NoCameraOnScreen => !_passes.Exists(p => p.Target is null);
}
