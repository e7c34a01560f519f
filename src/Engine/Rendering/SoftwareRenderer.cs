namespace Tavrin.Engine;

/// <summary>
/// Draws a whole <see cref="DrawList"/> on the CPU: render-texture passes into the render
/// texture's <see cref="RenderTexture.CpuPixels"/>, screen passes into a screen-sized picture.
/// What the headless host shows a screen capture; it follows the window backend's rules
/// (painter's order, clears limited to the viewport, scissor inside the viewport).
/// </summary>
public static class SoftwareRenderer
{
    /// <summary>Renders the list; returns the screen as RGBA32 rows top first (as PNG and textures keep them).</summary>
    public static byte[] Render(DrawList list)
    {
        var screen = new SoftwareRasterizer(list.ScreenWidth, list.ScreenHeight);
        screen.Clear(screen.Bounds, 0, 0, 0, 255);
        var targets = new Dictionary<RenderTexture, SoftwareRasterizer>(ReferenceEqualityComparer.Instance);
        foreach (var pass in list.Passes)
        {
            SoftwareRasterizer r;
            if (pass.Target is { } t)
            {
                if (!targets.TryGetValue(t, out r!))
                {
                    r = new SoftwareRasterizer(t.Width, t.Height);
                    if (t.CpuPixels is { } old && old.Length == r.Pixels.Length) old.CopyTo(r.Pixels, 0);
                    targets[t] = r;
                }
            }
            else r = screen;
            DrawPass(r, pass);
            if (pass.Target is { } done)
            {
                done.CpuPixels = (byte[])r.Pixels.Clone();
                done.MarkDrawn();
            }
        }
        return FlipRows(screen.Pixels, screen.Width, screen.Height);
    }

    private static void DrawPass(SoftwareRasterizer r, RenderPass pass)
    {
        if (pass.ClearColor is { } c)
        {
            Color32 k = c;
            r.Clear(pass.Viewport, k.R, k.G, k.B, k.A);
        }
        var vp = pass.ViewProjection;
        foreach (var b in pass.DrawOrder)
        {
            if (b.IndexCount == 0) continue;
            var clip = b.Scissor is { } s ? s.Intersect(pass.Viewport) : pass.Viewport;
            if (clip.IsEmpty) continue;
            // A render texture no camera has drawn yet has no picture: draw nothing rather than white.
            if (b.RenderTexture is { } rt && (!EngineObject.IsAlive(rt) || rt.CpuPixels is null)) continue;
            try
            {
                r.DrawTriangles(b.VertexSpan, b.IndexSpan, vp, pass.Viewport, clip, b.Blend, Sampler(b));
            }
            catch (ArgumentException e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static RasterTexture? Sampler(DrawBatch b)
    {
        if (b.RenderTexture is { } rt && EngineObject.IsAlive(rt))
            return rt.CpuPixels is { } px ? new RasterTexture(px, rt.Width, rt.Height, rt.Bilinear) : null;
        if (EngineObject.IsAlive(b.Texture) && b.Texture!.RawData is { } raw)
            return new RasterTexture(raw, b.Texture.Width, b.Texture.Height, b.Texture.FilterMode != FilterMode.Point,
                topRowFirst: true, repeat: b.Texture.WrapMode == TextureWrapMode.Repeat);
        return null;
    }

    /// <summary>Turns rows bottom first into rows top first (and back).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, (height - 1 - y) * stride, result, y * stride, stride);
        return result;
    }
}
