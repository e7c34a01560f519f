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
    private readonly List<RenderPass> _spare = [];

    public DrawList(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Overlay = new RenderPass(null, null, ScreenWidth, ScreenHeight, new PixelRect(0, 0, ScreenWidth, ScreenHeight), null,
            Matrix4x4.Ortho(0, ScreenWidth, 0, ScreenHeight, -1000f, 1000f));
    }

    /// <summary>Empties the list for another frame of the given screen size, keeping its passes' storage for <see cref="RentPass"/>.</summary>
    internal void Reuse(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Overlay.Reset(null, null, ScreenWidth, ScreenHeight, new PixelRect(0, 0, ScreenWidth, ScreenHeight), null,
            Matrix4x4.Ortho(0, ScreenWidth, 0, ScreenHeight, -1000f, 1000f));
        _spare.AddRange(_passes);
        _passes.Clear();
        BlitBatchesUsed = 0;
    }

    /// <summary>A pass for this list: one kept from an earlier frame when there is one, else a new one.</summary>
    internal RenderPass RentPass(Camera? camera, RenderTexture? target, int targetWidth, int targetHeight, PixelRect viewport, Color? clearColor, Matrix4x4 viewProjection, int capacity)
    {
        if (_spare.Count == 0) return new RenderPass(camera, target, targetWidth, targetHeight, viewport, clearColor, viewProjection, capacity);
        var p = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        p.Reset(camera, target, targetWidth, targetHeight, viewport, clearColor, viewProjection);
        return p;
    }

    /// <summary>Blit batches of the pipeline's reused set taken by this list's image effects so far.</summary>
    internal int BlitBatchesUsed { get; set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Camera passes in drawing order.</summary>
    public IReadOnlyList<RenderPass> CameraPasses => _passes;

    /// <summary>The pass drawn last, over everything, in screen pixels (x right, y up, origin bottom-left).</summary>
    public RenderPass Overlay { get; }

    /// <summary>All passes in drawing order: cameras, then the overlay.</summary>
    public PassEnumerable Passes => new(this);

    /// <summary>The passes in drawing order without an allocation per frame.</summary>
    public readonly struct PassEnumerable(DrawList list) : IEnumerable<RenderPass>
    {
        public PassEnumerator GetEnumerator() => new(list);
        IEnumerator<RenderPass> IEnumerable<RenderPass>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct PassEnumerator(DrawList list) : IEnumerator<RenderPass>
    {
        private int _i = -1;
        public readonly RenderPass Current => _i < list._passes.Count ? list._passes[_i] : list.Overlay;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_i <= list._passes.Count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }

    public void AddPass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (pass.IsOverlay) throw new ArgumentException("the overlay pass is part of every draw list already", nameof(pass));
        _passes.Add(pass);
    }

    /// <summary>True when no camera renders to the screen (the backend then clears it black).</summary>
    public bool NoCameraOnScreen
    {
        get
        {
            foreach (var p in _passes) if (p.Target is null) return false;
            return true;
        }
    }
}
