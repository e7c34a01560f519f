namespace Tavrin.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, made lazily when a batch first draws a texture and
/// refreshed when its <see cref="Texture2D.Version"/> moved on. The GPU texture lives in the
/// texture's <see cref="Texture2D.BackendHandle"/> (freed when the texture is destroyed); ones
/// whose texture was dropped without being destroyed are freed by a periodic sweep.
/// Pixels go up as the texture keeps them (rows top first); drawing flips v to match.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private const int SweepEveryFrames = 300;
    private readonly List<(WeakReference<Texture2D> Owner, GpuTexture Gpu)> _live = [];
    private int _frames;

    /// <summary>Textures uploaded so far (new GPU textures plus re-uploads).</summary>
    public int Uploads { get; private set; }

    public int LiveCount => _live.Count;

    public void BeginFrame()
    {
        if (++_frames % SweepEveryFrames == 0) Sweep();
    }

    /// <summary>The GPU texture id for drawing <paramref name="texture"/>; 0 (plain white) for none.</summary>
    public uint IdOf(Texture2D? texture)
    {
        if (!EngineObject.IsAlive(texture)) return 0;
        var t = texture!;
        if (t.BackendHandle is GpuTexture g && !g.Disposed)
        {
            if (g.Version != t.Version) Refresh(t, g);
            ApplySampling(t, g);
            return g.Id;
        }
        var data = t.RawData;
        if (data is null) return 0;   // no pixels to send (dropped before any upload)
        var gpu = new GpuTexture(RlglDraw.UploadTexture(data, t.Width, t.Height, t.FilterMode != FilterMode.Point, t.WrapMode == TextureWrapMode.Repeat),
            t.Width, t.Height, t.Version, t.FilterMode, t.WrapMode);
        Uploads++;
        t.BackendHandle = gpu;
        _live.Add((new WeakReference<Texture2D>(t), gpu));
        t.MarkUploaded(t.Version);
        return gpu.Id;
    }

    private void Refresh(Texture2D t, GpuTexture g)
    {
        var data = t.RawData;
        if (data is null) { g.Version = t.Version; return; }
        if (g.Width == t.Width && g.Height == t.Height)
        {
            RlglDraw.UpdateTexture(g.Id, data, t.Width, t.Height);
        }
        else
        {
            RlglDraw.DeleteTexture(g.Id);
            g.Id = RlglDraw.UploadTexture(data, t.Width, t.Height, t.FilterMode != FilterMode.Point, t.WrapMode == TextureWrapMode.Repeat);
            g.Width = t.Width;
            g.Height = t.Height;
            g.Filter = t.FilterMode;
            g.Wrap = t.WrapMode;
        }
        g.Version = t.Version;
        Uploads++;
        t.MarkUploaded(t.Version);
    }

    private static void ApplySampling(Texture2D t, GpuTexture g)
    {
        if (g.Filter == t.FilterMode && g.Wrap == t.WrapMode) return;
        RlglDraw.SetSampling(g.Id, t.FilterMode != FilterMode.Point, t.WrapMode == TextureWrapMode.Repeat);
        g.Filter = t.FilterMode;
        g.Wrap = t.WrapMode;
    }

    /// <summary>Frees GPU textures whose texture was destroyed or collected.</summary>
    public void Sweep()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _live[i];
            bool alive = owner.TryGetTarget(out var t) && EngineObject.IsAlive(t) && ReferenceEquals(t!.BackendHandle, gpu);
            if (alive && !gpu.Disposed) continue;
            gpu.Dispose();
            _live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in _live)
        {
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gpu)) t.BackendHandle = null;
            gpu.Dispose();
        }
        _live.Clear();
    }

    internal sealed class GpuTexture(uint id, int width, int height, int version, FilterMode filter, TextureWrapMode wrap) : IDisposable
    {
        public uint Id = id;
        public int Width = width, Height = height, Version = version;
        public FilterMode Filter = filter;
        public TextureWrapMode Wrap = wrap;
        public bool Disposed { get; private set; }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            RlglDraw.DeleteTexture(Id);
        }
    }
}
