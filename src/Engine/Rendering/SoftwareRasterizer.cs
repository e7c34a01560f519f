using NVector4 = System.Numerics.Vector4;

namespace Tavrin.Engine;

/// <summary>
/// Draws textured, coloured triangles into an RGBA32 pixel buffer on the CPU. The headless
/// backend uses it to answer screen captures without a GPU, so that a capture taken in a test
/// shows what the window would show (painter's order, scissor, blend modes, and for 3D batches
/// a depth buffer and back-face culling, as the window backend does).
/// Pixel rows are stored bottom-up: row 0 is the bottom of the picture.
/// </summary>
public sealed class SoftwareRasterizer
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, Width * Height * 4, bottom row first.</summary>
    public byte[] Pixels { get; }

    public SoftwareRasterizer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width; Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    public PixelRect Bounds => new(0, 0, Width, Height);

    /// <summary>Depth per pixel (0 near .. 1 far), made by <see cref="EnableDepth"/>; null draws without depth.</summary>
    public float[]? Depth { get; private set; }

    /// <summary>Gives the buffer a depth buffer (all far) when it has none.</summary>
    public void EnableDepth()
    {
        if (Depth != null) return;
        Depth = new float[Width * Height];
        Array.Fill(Depth, 1f);
    }

    /// <summary>Sets the depth of a rectangle back to far.</summary>
    public void ClearDepth(PixelRect rect)
    {
        if (Depth is not { } d) return;
        var c = rect.Intersect(Bounds);
        for (int y = c.Y; y < c.YMax; y++) d.AsSpan(y * Width + c.X, c.Width).Fill(1f);
    }

    /// <summary>Fills a rectangle (clipped to the buffer) with one colour.</summary>
    public void Clear(PixelRect rect, byte r, byte g, byte b, byte a)
    {
        var c = rect.Intersect(Bounds);
        for (int y = c.Y; y < c.YMax; y++)
        {
            int i = (y * Width + c.X) * 4;
            for (int x = 0; x < c.Width; x++, i += 4)
            {
                Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
            }
        }
    }

    /// <summary>
    /// Sets every pixel of <paramref name="clip"/> to a colour computed from its position in
    /// <paramref name="viewport"/> (0..1 each way, pixel centres), replacing what was there.
    /// </summary>
    public void Fill(PixelRect clip, PixelRect viewport, Func<float, float, NVector4> colourAt)
    {
        var c = clip.Intersect(viewport).Intersect(Bounds);
        for (int y = c.Y; y < c.YMax; y++)
        {
            float v = (y - viewport.Y + 0.5f) / viewport.Height;
            for (int x = c.X; x < c.XMax; x++)
            {
                var k = colourAt((x - viewport.X + 0.5f) / viewport.Width, v);
                int i = (y * Width + x) * 4;
                Pixels[i] = ToByte(k.X); Pixels[i + 1] = ToByte(k.Y); Pixels[i + 2] = ToByte(k.Z); Pixels[i + 3] = ToByte(k.W);
            }
        }
    }

    /// <summary>
    /// Draws indexed triangles. Positions are multiplied by <paramref name="viewProjection"/>
    /// (acting on column vectors, M * v) into GL clip space, then mapped into <paramref name="viewport"/>.
    /// Triangles that reach behind the eye (w at or below zero) are skipped.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 viewProjection,
        PixelRect viewport, PixelRect? scissor, BlendMode blend, RasterTexture? texture) =>
        DrawTriangles(vertices, indices, viewProjection, viewport, scissor, blend, texture, default);

    /// <summary>
    /// As above, with depth testing and writing (when the buffer has a depth buffer) and back-face
    /// culling: a triangle counter-clockwise on the screen is seen from behind.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 viewProjection,
        PixelRect viewport, PixelRect? scissor, BlendMode blend, RasterTexture? texture, RasterState state)
    {
        _state = Depth is null ? state with { DepthTest = false, DepthWrite = false } : state;
        var clip = viewport.Intersect(Bounds);
        if (scissor is { } s) clip = clip.Intersect(s);
        if (clip.IsEmpty) return;
        Span<NVector4> p = stackalloc NVector4[3];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
                throw new ArgumentException($"triangle {t / 3} has an index outside the {vertices.Length} vertices", nameof(indices));
            ref readonly var a = ref vertices[i0];
            ref readonly var b = ref vertices[i1];
            ref readonly var c = ref vertices[i2];
            p[0] = ToClip(viewProjection, a);
            p[1] = ToClip(viewProjection, b);
            p[2] = ToClip(viewProjection, c);
            if (p[0].W <= 1e-6f || p[1].W <= 1e-6f || p[2].W <= 1e-6f) continue;
            Triangle(a, b, c, p, viewport, clip, blend, texture);
        }
    }

    private static NVector4 ToClip(in Matrix4x4 m, in DrawVertex v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33);

    private void Triangle(in DrawVertex va0, in DrawVertex vb0, in DrawVertex vc0, ReadOnlySpan<NVector4> clipPos,
        PixelRect viewport, PixelRect clip, BlendMode blend, RasterTexture? texture)
    {
        // Screen positions (pixels, y up) and 1/w for perspective-correct interpolation.
        Span<float> sx = stackalloc float[3], sy = stackalloc float[3], iw = stackalloc float[3];
        for (int k = 0; k < 3; k++)
        {
            iw[k] = 1f / clipPos[k].W;
            sx[k] = viewport.X + (clipPos[k].X * iw[k] * 0.5f + 0.5f) * viewport.Width;
            sy[k] = viewport.Y + (clipPos[k].Y * iw[k] * 0.5f + 0.5f) * viewport.Height;
        }
        float area = (sx[1] - sx[0]) * (sy[2] - sy[0]) - (sx[2] - sx[0]) * (sy[1] - sy[0]);
        if (MathF.Abs(area) < 1e-12f) return;
        if (_state.CullBack && area > 0) return;
        // Depth in 0..1 from the clip z (linear in screen space, so no perspective correction).
        float z0 = clipPos[0].Z * iw[0] * 0.5f + 0.5f, z1 = clipPos[1].Z * iw[1] * 0.5f + 0.5f, z2 = clipPos[2].Z * iw[2] * 0.5f + 0.5f;
        // Work counter-clockwise: swap the last two corners of a clockwise triangle.
        DrawVertex va = va0, vb = vb0, vc = vc0;
        if (area < 0)
        {
            (sx[1], sx[2]) = (sx[2], sx[1]);
            (sy[1], sy[2]) = (sy[2], sy[1]);
            (iw[1], iw[2]) = (iw[2], iw[1]);
            (z1, z2) = (z2, z1);
            (vb, vc) = (vc, vb);
            area = -area;
        }
        int x0 = Math.Max(clip.X, (int)MathF.Floor(MathF.Min(sx[0], MathF.Min(sx[1], sx[2]))));
        int x1 = Math.Min(clip.XMax - 1, (int)MathF.Ceiling(MathF.Max(sx[0], MathF.Max(sx[1], sx[2]))));
        int y0 = Math.Max(clip.Y, (int)MathF.Floor(MathF.Min(sy[0], MathF.Min(sy[1], sy[2]))));
        int y1 = Math.Min(clip.YMax - 1, (int)MathF.Ceiling(MathF.Max(sy[0], MathF.Max(sy[1], sy[2]))));
        // Top-left rule: a pixel centre exactly on an edge belongs to the triangle only when the
        // edge is a left or top one, so triangles sharing an edge never both draw a pixel.
        bool tl0 = TopLeft(sx[1], sy[1], sx[2], sy[2]);
        bool tl1 = TopLeft(sx[2], sy[2], sx[0], sy[0]);
        bool tl2 = TopLeft(sx[0], sy[0], sx[1], sy[1]);
        float invArea = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float e0 = Edge(sx[1], sy[1], sx[2], sy[2], px, py);
                float e1 = Edge(sx[2], sy[2], sx[0], sy[0], px, py);
                float e2 = Edge(sx[0], sy[0], sx[1], sy[1], px, py);
                if (e0 < 0 || e1 < 0 || e2 < 0) continue;
                if ((e0 == 0 && !tl0) || (e1 == 0 && !tl1) || (e2 == 0 && !tl2)) continue;
                int pixel = y * Width + x;
                if (_state.DepthTest || _state.DepthWrite)
                {
                    float z = (e0 * z0 + e1 * z1 + e2 * z2) * invArea;
                    if (z < 0f || z > 1f) continue;          // outside the near and far planes
                    if (_state.DepthTest && z > Depth![pixel]) continue;
                    if (_state.DepthWrite) Depth![pixel] = z;
                }
                float q0 = e0 * invArea * iw[0], q1 = e1 * invArea * iw[1], q2 = e2 * invArea * iw[2];
                float qs = 1f / (q0 + q1 + q2);
                q0 *= qs; q1 *= qs; q2 *= qs;
                float r = (va.R * q0 + vb.R * q1 + vc.R * q2) / 255f;
                float g = (va.G * q0 + vb.G * q1 + vc.G * q2) / 255f;
                float b = (va.B * q0 + vb.B * q1 + vc.B * q2) / 255f;
                float a = (va.A * q0 + vb.A * q1 + vc.A * q2) / 255f;
                if (texture is { } tex)
                {
                    var t = tex.Sample(va.U * q0 + vb.U * q1 + vc.U * q2, va.V * q0 + vb.V * q1 + vc.V * q2);
                    r *= t.X; g *= t.Y; b *= t.Z; a *= t.W;
                }
                if (_state.Fragment is { } frag)
                {
                    var f = frag(new NVector4(r, g, b, a));
                    r = f.X; g = f.Y; b = f.Z; a = f.W;
                }
                Blend(pixel * 4, r, g, b, a, blend);
            }
        }
    }

    private RasterState _state;

    /// <summary>Twice the signed area of (a, b, p): positive when p is left of a→b (y up).</summary>
    private static float Edge(float ax, float ay, float bx, float by, float px, float py) =>
        (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    /// <summary>For a counter-clockwise triangle with y up: left edges run down, top edges run left.</summary>
    private static bool TopLeft(float ax, float ay, float bx, float by) => by < ay || (by == ay && bx < ax);

    private void Blend(int i, float r, float g, float b, float a, BlendMode mode)
    {
        float dr = Pixels[i] / 255f, dg = Pixels[i + 1] / 255f, db = Pixels[i + 2] / 255f, da = Pixels[i + 3] / 255f;
        switch (mode)
        {
            case BlendMode.Alpha:
                r = r * a + dr * (1 - a); g = g * a + dg * (1 - a); b = b * a + db * (1 - a); a = a + da * (1 - a);
                break;
            case BlendMode.Additive:
                r = dr + r * a; g = dg + g * a; b = db + b * a; a = da;
                break;
            case BlendMode.Multiply:
                r *= dr; g *= dg; b *= db; a = da;
                break;
            case BlendMode.Premultiplied:
                r += dr * (1 - a); g += dg * (1 - a); b += db * (1 - a); a += da * (1 - a);
                break;
            case BlendMode.Opaque:
                break;
        }
        Pixels[i] = ToByte(r); Pixels[i + 1] = ToByte(g); Pixels[i + 2] = ToByte(b); Pixels[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Per-draw switches of the software rasterizer.</summary>
/// <param name="Fragment">Turns each drawn colour (texture × vertex colour, 0..1) into the one blended in; null keeps it.</param>
public readonly record struct RasterState(bool DepthTest, bool DepthWrite, bool CullBack, Func<NVector4, NVector4>? Fragment = null);

/// <summary>
/// A picture the software rasterizer samples: RGBA bytes, rows bottom first (GL order, as
/// render targets keep them) or top first (as engine textures keep them), nearest or
/// bilinear, clamped at the edges or repeated.
/// </summary>
public sealed class RasterTexture
{
    private readonly byte[] _pixels;
    public int Width { get; }
    public int Height { get; }
    public bool Bilinear { get; }
    public bool TopRowFirst { get; }
    public bool Repeat { get; }

    public RasterTexture(byte[] rgba, int width, int height, bool bilinear, bool topRowFirst = false, bool repeat = false)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4)
            throw new ArgumentException($"a {width} x {height} picture needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        _pixels = rgba; Width = width; Height = height; Bilinear = bilinear; TopRowFirst = topRowFirst; Repeat = repeat;
    }

    /// <summary>The colour at (u, v) as 0..1 floats (x = red … w = alpha).</summary>
    public NVector4 Sample(float u, float v)
    {
        if (!float.IsFinite(u)) u = 0;
        if (!float.IsFinite(v)) v = 0;
        if (Repeat)
        {
            u -= MathF.Floor(u);
            v -= MathF.Floor(v);
        }
        float fx = Math.Clamp(u, 0f, 1f) * Width - 0.5f, fy = Math.Clamp(v, 0f, 1f) * Height - 0.5f;
        if (!Bilinear) return Texel((int)MathF.Round(fx), (int)MathF.Round(fy));
        int x = (int)MathF.Floor(fx), y = (int)MathF.Floor(fy);
        float tx = fx - x, ty = fy - y;
        var c00 = Texel(x, y); var c10 = Texel(x + 1, y); var c01 = Texel(x, y + 1); var c11 = Texel(x + 1, y + 1);
        return NVector4.Lerp(NVector4.Lerp(c00, c10, tx), NVector4.Lerp(c01, c11, tx), ty);
    }

    private NVector4 Texel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        if (TopRowFirst) y = Height - 1 - y;
        int i = (y * Width + x) * 4;
        return new NVector4(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) / 255f;
    }
}
