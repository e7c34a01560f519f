namespace Tavrin.Engine.UI.Fonts;

/// <summary>
/// Our own anti-aliased scan converter for glyph outlines. Curves are flattened into lines; each
/// line adds its signed area coverage to an accumulation buffer, and a running sum along every row
/// turns that into coverage (non-zero winding for the non-overlapping contours of fonts). The same
/// code serves headless runs and the window, so both see the same pixels.
/// </summary>
public static class GlyphRasterizer
{
    const float Tolerance = 0.2f; // greatest distance (pixels) between a curve and its line pieces

    /// <summary>A rasterised glyph: an alpha bitmap whose top-left pixel sits at (Left, Top) in
    /// pixel space with y up relative to the baseline (Top is the highest row).</summary>
    public readonly record struct Bitmap(int Width, int Height, int Left, int Top, byte[] Alpha);

    /// <summary>
    /// Rasterises an outline at <paramref name="scale"/> pixels per font unit. <paramref name="shear"/>
    /// slants x by y (synthesised italic); <paramref name="embolden"/> widens strokes horizontally by
    /// that many pixels (synthesised bold).
    /// </summary>
    public static Bitmap Rasterize(GlyphOutline? outline, float scale, float shear = 0, int embolden = 0)
    {
        if (outline == null || outline.IsEmpty) return new Bitmap(0, 0, 0, 0, Array.Empty<byte>());
        var pts = outline.Points;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (px, py) in pts)
        {
            float sx = (px + py * shear) * scale, sy = py * scale;
            if (sx < x0) x0 = sx; if (sx > x1) x1 = sx;
            if (sy < y0) y0 = sy; if (sy > y1) y1 = sy;
        }
        int left = (int)MathF.Floor(x0), right = (int)MathF.Ceiling(x1);
        int bottom = (int)MathF.Floor(y0), top = (int)MathF.Ceiling(y1);
        int w = Math.Max(1, right - left), h = Math.Max(1, top - bottom);
        if (w > 4096 || h > 4096) throw new ArgumentOutOfRangeException(nameof(scale), "glyph bitmap too large");

        var acc = new float[w * h + 4];
        // Pixel space of the buffer: x to the right from 'left', y downwards from 'top'.
        (float X, float Y) Map(float px, float py) => ((px + py * shear) * scale - left, top - py * scale);

        var verbs = outline.Verbs;
        int pi = 0;
        (float X, float Y) cur = default, start = default;
        foreach (var verb in verbs)
        {
            switch (verb)
            {
                case OutlineVerb.MoveTo:
                    if (cur != start) Line(acc, w, h, cur, start);
                    cur = start = Map(pts[pi].X, pts[pi].Y); pi++;
                    break;
                case OutlineVerb.LineTo:
                    { var p = Map(pts[pi].X, pts[pi].Y); pi++; Line(acc, w, h, cur, p); cur = p; break; }
                case OutlineVerb.QuadTo:
                    {
                        var c = Map(pts[pi].X, pts[pi].Y); var p = Map(pts[pi + 1].X, pts[pi + 1].Y); pi += 2;
                        float ddx = cur.X - 2 * c.X + p.X, ddy = cur.Y - 2 * c.Y + p.Y;
                        float dd = MathF.Sqrt(ddx * ddx + ddy * ddy);
                        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (4 * Tolerance))), 1, 64);
                        var prev = cur;
                        for (int i = 1; i <= n; i++)
                        {
                            float t = i / (float)n, u = 1 - t;
                            var q = (u * u * cur.X + 2 * u * t * c.X + t * t * p.X, u * u * cur.Y + 2 * u * t * c.Y + t * t * p.Y);
                            Line(acc, w, h, prev, q); prev = q;
                        }
                        cur = p; break;
                    }
                case OutlineVerb.CubicTo:
                    {
                        var c1 = Map(pts[pi].X, pts[pi].Y); var c2 = Map(pts[pi + 1].X, pts[pi + 1].Y); var p = Map(pts[pi + 2].X, pts[pi + 2].Y); pi += 3;
                        float ax = cur.X - 2 * c1.X + c2.X, ay = cur.Y - 2 * c1.Y + c2.Y;
                        float bx = c1.X - 2 * c2.X + p.X, by = c1.Y - 2 * c2.Y + p.Y;
                        float dd = MathF.Max(MathF.Sqrt(ax * ax + ay * ay), MathF.Sqrt(bx * bx + by * by));
                        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(3 * dd / (4 * Tolerance))), 1, 64);
                        var prev = cur;
                        for (int i = 1; i <= n; i++)
                        {
                            float t = i / (float)n, u = 1 - t;
                            float a = u * u * u, b = 3 * u * u * t, cc = 3 * u * t * t, d = t * t * t;
                            var q = (a * cur.X + b * c1.X + cc * c2.X + d * p.X, a * cur.Y + b * c1.Y + cc * c2.Y + d * p.Y);
                            Line(acc, w, h, prev, q); prev = q;
                        }
                        cur = p; break;
                    }
                case OutlineVerb.Close:
                    if (cur != start) Line(acc, w, h, cur, start);
                    cur = start;
                    break;
            }
        }
        if (cur != start) Line(acc, w, h, cur, start);

        var alpha = new byte[w * h];
        float sum = 0;
        for (int i = 0; i < w * h; i++)
        {
            sum += acc[i];
            float v = MathF.Min(1, MathF.Abs(sum));
            alpha[i] = (byte)(v * 255 + 0.5f);
        }
        if (embolden > 0) return Embolden(new Bitmap(w, h, left, top, alpha), embolden);
        return new Bitmap(w, h, left, top, alpha);
    }

    /// <summary>Widens every row by taking the greatest coverage over the next k pixels to the left.</summary>
    public static Bitmap Embolden(Bitmap b, int k)
    {
        if (b.Width == 0 || k <= 0) return b;
        int w = b.Width + k;
        var a = new byte[w * b.Height];
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < w; x++)
            {
                int m = 0;
                for (int s = 0; s <= k; s++)
                {
                    int sx = x - s;
                    if (sx >= 0 && sx < b.Width) m = Math.Max(m, b.Alpha[y * b.Width + sx]);
                }
                a[y * w + x] = (byte)m;
            }
        return new Bitmap(w, b.Height, b.Left, b.Top, a);
    }

    // Adds the signed area of one line to the accumulation buffer (y grows downwards).
    static void Line(float[] acc, int w, int h, (float X, float Y) p0, (float X, float Y) p1)
    {
        if (MathF.Abs(p0.Y - p1.Y) <= 1e-6f) return;
        float dir = 1;
        if (p0.Y > p1.Y) { dir = -1; (p0, p1) = (p1, p0); }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        float ystart = MathF.Max(0, p0.Y);
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = (int)ystart; y < yEnd; y++)
        {
            int line = y * w;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xnext), xb = MathF.Max(x, xnext);
            xa = Math.Clamp(xa, 0, w); xb = Math.Clamp(xb, 0, w);
            float xaf = MathF.Floor(xa);
            int xai = (int)xaf;
            int xbi = (int)MathF.Ceiling(xb);
            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (xa + xb) - xaf;
                Add(acc, line + xai, d - d * xmf);
                Add(acc, line + xai + 1, d * xmf);
            }
            else
            {
                float s = 1 / (xb - xa);
                float x0f = xa - xaf;
                float a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                float x1f = xb - xbi + 1;
                float am = 0.5f * s * x1f * x1f;
                Add(acc, line + xai, d * a0);
                if (xbi == xai + 2) Add(acc, line + xai + 1, d * (1 - a0 - am));
                else
                {
                    float a1 = s * (1.5f - x0f);
                    Add(acc, line + xai + 1, d * (a1 - a0));
                    for (int xi = xai + 2; xi < xbi - 1; xi++) Add(acc, line + xi, d * s);
                    float a2 = a1 + (xbi - xai - 3) * s;
                    Add(acc, line + xbi - 1, d * (1 - a2 - am));
                }
                Add(acc, line + xbi, d * am);
            }
            x = xnext;
        }
    }

    static void Add(float[] acc, int i, float v) { if ((uint)i < (uint)acc.Length) acc[i] += v; }
}
