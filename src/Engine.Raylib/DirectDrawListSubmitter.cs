using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NMatrix4x4 = System.Numerics.Matrix4x4;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> with the plainest raylib calls: per batch its matrix, depth
/// state, texture and triangles, no state tracking, no shader programs, no clipping. It is the
/// reference the renderer's own overhead is measured against (the render benchmark); the window
/// backend itself draws through <see cref="RaylibBackend"/>.
/// </summary>
public sealed class DirectDrawListSubmitter : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, uint> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Batches drawn by the last <see cref="Draw"/>.</summary>
    public int Batches { get; private set; }

    /// <summary>Draws every pass; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list)
    {
        Batches = 0;
        foreach (var pass in list.Passes)
        {
            bool toTexture = pass.Target is not null;
            if (toTexture)
            {
                if (!_targets.TryGetValue(pass.Target!, out var rt)) _targets[pass.Target!] = rt = RL.LoadRenderTexture(pass.Target!.Width, pass.Target.Height);
                RL.BeginTextureMode(rt);
            }
            Rlgl.Viewport(pass.Viewport.X, pass.Viewport.Y, pass.Viewport.Width, pass.Viewport.Height);
            if (pass.ClearColor is { } c)
            {
                Rlgl.ClearColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
                Rlgl.ClearScreenBuffers();
            }
            foreach (var b in pass.DrawOrder)
            {
                if (b.IndexCount == 0) continue;
                Batches++;
                var m = b.ViewProjection ?? pass.ViewProjection;
                if (b.Model is { } model) m *= model;
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(RlglDraw.ToRaylib(m));
                Rlgl.SetMatrixModelView(NMatrix4x4.Identity);
                if (b.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
                uint tex = b.RenderTexture is { } src && _targets.TryGetValue(src, out var srt) ? srt.Texture.Id : TextureOf(b.Texture);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Triangles);
                var v = b.VertexSpan;
                foreach (int i in b.IndexSpan)
                {
                    ref readonly var p = ref v[i];
                    Rlgl.Color4ub(p.R, p.G, p.B, p.A);
                    Rlgl.TexCoord2f(p.U, p.V);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            if (toTexture) RL.EndTextureMode();
        }
    }

    private uint TextureOf(Texture2D? t)
    {
        if (t is null || t.RawData is null) return Rlgl.GetTextureIdDefault();
        if (!_textures.TryGetValue(t, out uint id)) _textures[t] = id = RlglDraw.UploadTexture(t.RawData, t.Width, t.Height, true, false);
        return id;
    }

    public void Dispose()
    {
        if (!RaylibWindow.IsOpen) return;
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        foreach (var id in _textures.Values) Rlgl.UnloadTexture(id);
        _targets.Clear();
        _textures.Clear();
    }
}
