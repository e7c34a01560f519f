using NVector4 = System.Numerics.Vector4;

namespace Tavrin.Engine;

/// <summary>
/// Draws a whole <see cref="DrawList"/> on the CPU: render-texture passes into the render
/// texture's <see cref="RenderTexture.CpuPixels"/>, screen passes into a screen-sized picture.
/// What the headless host shows a screen capture; it follows the window backend's rules
/// (batches in order, clears limited to the viewport, scissor inside the viewport, a depth buffer
/// for 3D batches on the screen and on render textures made with depth bits, back-face culling).
/// Shaders are drawn as texture × vertex colour with their blend; image-effect blits run the
/// effect's program on the CPU.
/// </summary>
public static class SoftwareRenderer
{
    /// <summary>Renders the list; returns the screen as RGBA32 rows top first (as PNG and textures keep them).</summary>
    public static byte[] Render(DrawList list)
    {
        var screen = new SoftwareRasterizer(list.ScreenWidth, list.ScreenHeight);
        screen.Clear(screen.Bounds, 0, 0, 0, 255);
        screen.EnableDepth();
        var targets = new Dictionary<RenderTexture, SoftwareRasterizer>(ReferenceEqualityComparer.Instance);
        foreach (var pass in list.Passes)
        {
            SoftwareRasterizer r;
            if (pass.Target is { } t)
            {
                if (!targets.TryGetValue(t, out r!))
                {
                    r = new SoftwareRasterizer(t.Width, t.Height);
                    if (t.Depth > 0) r.EnableDepth();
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
        if (pass.ClearDepth) r.ClearDepth(pass.Viewport);
        foreach (var b in pass.DrawOrder)
        {
            if (b.IndexCount == 0) continue;
            var clip = b.Scissor is { } s ? s.Intersect(pass.Viewport) : pass.Viewport;
            if (clip.IsEmpty) continue;
            // A render texture no camera has drawn yet has no picture: draw nothing rather than white.
            if (b.RenderTexture is { } rt && (!EngineObject.IsAlive(rt) || rt.CpuPixels is null)) continue;
            var vp = b.ViewProjection ?? pass.ViewProjection;
            if (b.Model is { } model) vp *= model;
            try
            {
                if (pass.IsBlit && CpuImageFilters.Of(b.Shader) is { } filter && Sampler(b) is { } source)
                {
                    var material = b.Material;
                    r.Fill(clip, pass.Viewport, (u, v) => filter(source, u, v, material));
                    continue;
                }
                r.DrawTriangles(b.VertexSpan, b.IndexSpan, vp, pass.Viewport, clip, b.Blend, Sampler(b),
                    new RasterState(b.DepthTest, b.DepthWrite, b.CullBack, FragmentOf(b.Shader)));
            }
            catch (ArgumentException e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static readonly Func<NVector4, NVector4> ProjectorFragment = c => { float k = 1f - c.W; return new NVector4(k, k, k, 1f); };

    /// <summary>Programs whose colour the CPU turns into something else than texture × vertex colour.</summary>
    private static Func<NVector4, NVector4>? FragmentOf(Shader? shader) => shader?.Program switch
    {
        // A projected shadow picture darkens by its alpha (times the tint's alpha): multiplied in.
        "projector" => ProjectorFragment,
        _ => null,
    };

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
