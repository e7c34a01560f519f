namespace Tavrin.Engine;

/// <summary>
/// Turns a submesh into a <see cref="DrawBatch"/>: positions (mesh space, or world space for
/// skinned meshes), the first texture coordinates with the material's "_MainTex" scale and offset,
/// and per-vertex colour = mesh colour × material tint × the lightmap read at the second
/// texture coordinates (the renderer does no other lighting).
/// </summary>
internal static class MeshBatches
{
    public static void Fill(DrawBatch b, Mesh mesh, int submesh, ReadOnlySpan<Vector3> positions, Material? material, Shader shader, Lightmap lightmap)
    {
        b.Clear();
        b.ResetState();
        b.UseShader(shader, material);
        b.Scissor = null;
        b.Texture = null;
        b.RenderTexture = null;
        var tex = material?.MainTexture;
        if (shader.FlatColor is null)
        {
            if (tex is Texture2D t2) b.Texture = t2;
            else if (tex is RenderTexture rt) b.RenderTexture = rt;
        }
        Color tint = shader.FlatColor is { } flat ? flat : material?.Tint ?? Color.White;
        var st = material is null ? new Vector4(1, 1, 0, 0) : new Vector4(material.MainTextureScale.X, material.MainTextureScale.Y, material.MainTextureOffset.X, material.MainTextureOffset.Y);
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var uv2 = mesh.Uv2Span;
        bool lit = lightmap.Texture is not null && (uv2.Length == positions.Length || uv.Length == positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            float u = 0, v = 0;
            if (uv.Length == positions.Length) { u = uv[i].X * st.X + st.Z; v = uv[i].Y * st.Y + st.W; }
            float r = tint.R, g = tint.G, bl = tint.B, a = tint.A;
            if (colors.Length == positions.Length && shader.FlatColor is null)
            {
                var c = colors[i];
                r *= c.R / 255f; g *= c.G / 255f; bl *= c.B / 255f; a *= c.A / 255f;
            }
            if (lit && shader.FlatColor is null)
            {
                var l = uv2.Length == positions.Length ? uv2[i] : uv[i];
                var k = lightmap.Sample(l.X * lightmap.ScaleOffset.X + lightmap.ScaleOffset.Z, l.Y * lightmap.ScaleOffset.Y + lightmap.ScaleOffset.W);
                r *= k.R; g *= k.G; bl *= k.B;
            }
            b.AddVertex(new DrawVertex(p.X, p.Y, p.Z, u, v, ToByte(r), ToByte(g), ToByte(bl), ToByte(a)));
        }
        var idx = mesh.IndexSpan(submesh);
        for (int k = 0; k + 2 < idx.Length; k += 3)
            if ((uint)idx[k] < (uint)positions.Length && (uint)idx[k + 1] < (uint)positions.Length && (uint)idx[k + 2] < (uint)positions.Length)
                b.AddTriangle(idx[k], idx[k + 1], idx[k + 2]);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>The world box of a mesh-space box under a matrix.</summary>
    public static Bounds WorldBounds(Bounds local, in Matrix4x4 m)
    {
        var b = new Bounds(m.MultiplyPoint3x4(local.Center), Vector3.Zero);
        var mn = local.Min; var mx = local.Max;
        for (int i = 0; i < 8; i++)
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z)));
        return b;
    }
}

/// <summary>The lightmap a renderer is lit by this frame: its colour texture and where its second coordinates point.</summary>
internal readonly record struct Lightmap(Texture2D? Texture, Vector4 ScaleOffset, int Key)
{
    public static Lightmap Of(Renderer r)
    {
        int index = r.LightmapIndex;
        var maps = LightmapSettings.Current;
        if (index < 0 || index >= maps.Length || maps[index]?.LightmapColor is not { } tex || !EngineObject.IsAlive(tex) || !tex.IsReadable)
            return new Lightmap(null, default, HashCode.Combine(LightmapSettings.Version, index));
        return new Lightmap(tex, r.LightmapScaleOffset, HashCode.Combine(LightmapSettings.Version, index, tex.Version, r.LightmapScaleOffset));
    }

    public Color Sample(float u, float v)
    {
        var t = Texture!;
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
        return t.GetPixel(x, y);
    }
}
