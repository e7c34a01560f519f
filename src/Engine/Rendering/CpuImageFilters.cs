/*
 * Looks up a per-pixel function by a shader's program name, so that the caller can run it once for
 * each output pixel. Of returns null when there is no shader or its program is not in the table,
 * and the caller has to handle that. The filters keep no state between calls: they read settings
 * from the material by property name and fall back to fixed values when the material is null.
 */
using NVector4 = System.Numerics.Vector4;

namespace Tavrin.Engine;

/// <summary>
/// The image-effect programs for the software rasterizer: each computes one output pixel of a
/// blit from the source picture at (u, v) and the material's settings, as the window backend's
/// GLSL programs of the same names do on the GPU.
/// </summary>
internal static class CpuImageFilters
{
    public delegate NVector4 Filter(RasterTexture source, float u, float v, Material? material);

    /// <summary>
    /// Centre weight first, then one weight per step outward, each used on both sides: 0.227027 + 2
    /// * 0.3864862 is about 1, so overall brightness is kept.
    /// </summary>
    private static readonly float[] GaussWeights = [0.227027f, 0.1945946f, 0.1216216f, 0.054054f, 0.016216f];

    private static readonly Dictionary<string, Filter> Table = new(StringComparer.Ordinal)
    {
        ["gaussian_blur"] = Gaussian,
        ["vignette"] = Vignette,
        ["screen_wave"] = Wave,
        ["kuwahara"] = Kuwahara,
        ["lens_distortion"] = LensDistortion,
    };

    public static Filter? Of(Shader? shader) => shader is not null && Table.TryGetValue(shader.Program, out var f) ? f : null;

    /// <summary>
    /// Nine taps on one line through the pixel, so a call blurs only along _Direction, which is the
    /// step between taps in texture coordinates. A zero direction puts every tap on the pixel
    /// itself.
    /// </summary>
    private static NVector4 Gaussian(RasterTexture s, float u, float v, Material? m)
    {
        var d = m?.GetVector("_Direction") ?? default;
        var sum = s.Sample(u, v) * GaussWeights[0];
        for (int k = 1; k < GaussWeights.Length; k++)
            sum += (s.Sample(u + d.X * k, v + d.Y * k) + s.Sample(u - d.X * k, v - d.Y * k)) * GaussWeights[k];
        return sum;
    }

    private static NVector4 Vignette(RasterTexture s, float u, float v, Material? m)
    {
        float size = m?.GetFloat("_Size") ?? 1f, offset = m?.GetFloat("_Offset") ?? 0f;
        // Distances run to 1 at the middle of an edge and about 1.414 in a corner; with size 1 and
        // offset 0, both are fully black.
        float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f;
        float d = MathF.Max(0f, MathF.Sqrt(dx * dx + dy * dy) - offset);
        float keep = Math.Clamp(1f - size * d * d, 0f, 1f);
        var c = s.Sample(u, v);
        return new NVector4(c.X * keep, c.Y * keep, c.Z * keep, c.W);
    }

    private static NVector4 Wave(RasterTexture s, float u, float v, Material? m)
    {
        float f = m?.GetFloat("_Frequency") ?? 0f, a = m?.GetFloat("_Amplitude") ?? 0f;
        float speed = m?.GetFloat("_Speed") ?? 0f, t = m?.GetFloat("_Time") ?? 0f;
        // The shift depends on v alone, so each row slides sideways as a whole.
        return s.Sample(u + a * MathF.Sin(v * f + t * speed), v);
    }

    private static NVector4 Kuwahara(RasterTexture s, float u, float v, Material? m)
    {
        int r = Math.Clamp(m?.GetInt("_Radius") ?? 0, 0, 8);
        // Radius 0 would give four one-sample quadrants, so the pixel is returned directly.
        if (r == 0) return s.Sample(u, v);
        float tx = 1f / s.Width, ty = 1f / s.Height;
        NVector4 best = default;
        float bestVar = float.MaxValue;
        Span<(int X, int Y)> quadrants = [(-1, -1), (1, -1), (-1, 1), (1, 1)];
        foreach (var (qx, qy) in quadrants)
        {
            NVector4 sum = default, sq = default;
            int n = 0;
            for (int j = 0; j <= r; j++)
            for (int i = 0; i <= r; i++)
            {
                var c = s.Sample(u + qx * i * tx, v + qy * j * ty);
                sum += c; sq += c * c; n++;
            }
            var mean = sum / n;
            // Mean of the squares minus square of the mean, per channel; alpha is left out of the
            // total below.
            var variance = sq / n - mean * mean;
            float total = variance.X + variance.Y + variance.Z;
            // The least varied quadrant wins, which smooths without averaging across edges; a tie
            // keeps the earlier quadrant.
            if (total < bestVar) { bestVar = total; best = mean; }
        }
        return best;
    }

    private static NVector4 LensDistortion(RasterTexture s, float u, float v, Material? m)
    {
        var p = m?.GetVector("_Params") ?? new Vector4(0, 0, 1, 0);
        int samples = Math.Clamp(m?.GetInt("_Samples") ?? 1, 1, 32);
        float cx = u - 0.5f, cy = v - 0.5f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        // With X 0.2, Y 0 and Z 1, a pixel at r 0.5 gets 1.05 and samples slightly farther from
        // the centre.
        float bend = (1f + p.X * r * r + p.Y * r * r * r) * p.Z;
        NVector4 sum = default;
        for (int k = 0; k < samples; k++)
        {
            // From the bent point back towards the scaled one: the blur runs along the bend.
            float t = samples == 1 ? 0f : k / (float)(samples - 1);
            float f = bend + (p.Z - bend) * t * 0.5f;
            sum += s.Sample(0.5f + cx * f, 0.5f + cy * f);
        }
        return sum / samples;
    }
}
