using System.Runtime.CompilerServices;
using Tavrin.Engine.UI.Fonts;
using Tavrin.Engine.UI;

namespace Tavrin.Engine;

/// <summary>
/// Hands the UI's output (<see cref="UIDrawList"/>) to a render pass: each UI batch becomes a
/// <see cref="DrawBatch"/> with the same triangles, colours, first texture coordinates and
/// scissor. A batch's texture may be a <see cref="Texture2D"/>, a <see cref="RenderTexture"/>,
/// a <see cref="FontAtlas"/> (turned into a white texture with the glyph coverage as alpha,
/// refreshed when the atlas changes) or null for plain colour.
/// </summary>
public static class UIBatches
{
    private static readonly ConditionalWeakTable<FontAtlas, AtlasTexture> Atlases = new();
    private static readonly ConditionalWeakTable<UIDrawBatch, DrawBatch> Converted = new();

    private sealed class AtlasTexture
    {
        public Texture2D? Texture;
        public int Version = -1;
    }

    /// <summary>
    /// Adds the list's batches to the pass in their order, all with <paramref name="sortKey"/>
    /// (the pass keeps equal keys in the order added). Positions are taken as they are: screen
    /// pixels for the overlay pass, world units for a camera pass.
    /// </summary>
    public static void Submit(UIDrawList list, RenderPass pass, long sortKey = 0, BlendMode blend = BlendMode.Alpha)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(pass);
        foreach (var ui in list.Batches)
        {
            if (ui.Indices.Count == 0) continue;
            var b = Converted.GetValue(ui, _ => new DrawBatch(ui.Vertices.Count, ui.Indices.Count));
            b.Clear();
            b.ResetState();
            b.Texture = null;
            b.RenderTexture = null;
            switch (ui.Texture)
            {
                case Texture2D t: b.Texture = t; break;
                case RenderTexture rt: b.RenderTexture = rt; break;
                case FontAtlas atlas: b.Texture = TextureOf(atlas); break;
            }
            if (ui.Material is { } material)
            {
                // A UI material with its own shader (a blur, a wave): its program, UI blending and no depth.
                b.Shader = material.Shader;
                b.Material = material;
            }
            b.Blend = blend;
            b.SortKey = sortKey;
            b.Scissor = ui.Clip is { } c ? ToPixels(c) : null;
            foreach (var v in ui.Vertices)
                b.AddVertex(new DrawVertex(v.Position.X, v.Position.Y, v.Position.Z, v.Uv0.X, v.Uv0.Y, v.Color.R, v.Color.G, v.Color.B, v.Color.A));
            var idx = ui.Indices;
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                if ((uint)idx[i] >= (uint)b.VertexCount || (uint)idx[i + 1] >= (uint)b.VertexCount || (uint)idx[i + 2] >= (uint)b.VertexCount)
                {
                    Debug.LogError($"a UI batch has a triangle with a vertex index outside its {b.VertexCount} vertices; the triangle is skipped");
                    continue;
                }
                b.AddTriangle(idx[i], idx[i + 1], idx[i + 2]);
            }
            pass.Add(b);
        }
    }

    /// <summary>The atlas as a texture (white, coverage as alpha, rows top first), remade when the atlas changed.</summary>
    public static Texture2D TextureOf(FontAtlas atlas)
    {
        var a = Atlases.GetOrCreateValue(atlas);
        if (a.Texture is { } t && EngineObject.IsAlive(t) && a.Version == atlas.Version) return t;
        var px = new byte[atlas.Width * atlas.Height * 4];
        var alpha = atlas.Alpha;
        for (int i = 0, n = Math.Min(alpha.Length, atlas.Width * atlas.Height); i < n; i++)
        {
            px[i * 4] = 255; px[i * 4 + 1] = 255; px[i * 4 + 2] = 255; px[i * 4 + 3] = alpha[i];
        }
        if (a.Texture is { } old && EngineObject.IsAlive(old) && old.Width == atlas.Width && old.Height == atlas.Height)
        {
            old.LoadRawTextureData(px);
            old.Apply();
        }
        else
        {
            if (a.Texture is { } stale) EngineObject.DestroyImmediate(stale);
            a.Texture = new Texture2D(new RgbaImage(atlas.Width, atlas.Height, px), "Font Atlas");
        }
        a.Version = atlas.Version;
        return a.Texture!;
    }

    /// <summary>A scissor rectangle in whole pixels that covers the given rectangle.</summary>
    public static PixelRect ToPixels(Rect r)
    {
        int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
