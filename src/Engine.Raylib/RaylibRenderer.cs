using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> on the GPU: each pass into the screen or its render
/// texture, batches in their sort order with their blend mode, scissor and texture.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly GpuTextureCache _textures = new();
    private readonly List<GpuRenderTarget> _targets = [];
    private readonly ShaderLibrary _shaders = new();
    private readonly GpuMeshCache _meshes = new();

    public GpuTextureCache Textures => _textures;
    public ShaderLibrary Shaders => _shaders;
    public GpuMeshCache Meshes => _meshes;

    /// <summary>Batches drawn in the last frame (each at least one GPU draw).</summary>
    public int LastFrameBatches { get; private set; }

    /// <summary>Draws every pass. Must run between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        _textures.BeginFrame();
        _meshes.BeginFrame();
        LastFrameBatches = 0;
        RlglDraw.ForgetState();
        if (list.NoCameraOnScreen)
        {
            // Nothing clears the screen: start from black rather than last frame's picture.
            RlglDraw.BeginPass(new PixelRect(0, 0, screenWidth, screenHeight), new RlColor(0, 0, 0, 255), Matrix4x4.Identity);
        }
        foreach (var pass in list.Passes)
        {
            if (pass.Target is { } target)
            {
                var rt = TargetOf(target);
                RlglDraw.EndPass(screenWidth, screenHeight);
                RL.BeginTextureMode(rt.Texture);
                try
                {
                    DrawPass(pass);
                    RlglDraw.EndPass(target.Width, target.Height);
                }
                finally
                {
                    // Never leave the screen's later passes drawing into the texture.
                    RlglDraw.Flush();
                    RL.EndTextureMode();
                }
                target.MarkDrawn();
            }
            else
            {
                DrawPass(pass);
            }
        }
        RlglDraw.EndPass(screenWidth, screenHeight);
    }

    private void DrawPass(RenderPass pass)
    {
        RlColor? clear = pass.ClearColor is { } c ? ToRl(c) : null;
        RlglDraw.BeginPass(pass.Viewport, clear, pass.ViewProjection, pass.ClearDepth && pass.HasDepth);
        BlendMode? blend = null;
        PixelRect? scissor = null;
        bool scissorSet = false;
        var matrix = pass.ViewProjection;
        Shader? program = null;
        Material? programMaterial = null;
        int programVersion = -1;
        foreach (var batch in pass.DrawOrder)
        {
            if (batch.IndexCount == 0) continue;
            LastFrameBatches++;
            // Batches placed by a model matrix live on the GPU and get the model at draw time;
            // others have their positions in the pass's space already.
            var m = batch.ViewProjection ?? pass.ViewProjection;
            bool retained = batch.Model is not null;
            if (m != matrix)
            {
                RlglDraw.SetMatrix(m);
                matrix = m;
            }
            RlglDraw.SetDepth(pass.HasDepth && batch.DepthTest, pass.HasDepth && batch.DepthWrite);
            RlglDraw.SetCull(batch.CullBack);
            // Custom programs only for batches that name a shader; plain ones keep raylib's default.
            var wanted = batch.Shader;
            int version = batch.Material?.Version ?? -1;
            if (!ReferenceEquals(wanted, program) || !ReferenceEquals(batch.Material, programMaterial) || version != programVersion)
            {
                if (wanted is null || !_shaders.Use(wanted, batch.Material))
                {
                    if (program is not null) ShaderLibrary.Release();
                    wanted = null;
                }
                program = wanted;
                programMaterial = batch.Material;
                programVersion = version;
            }
            if (blend != batch.Blend)
            {
                RlglDraw.SetBlend(batch.Blend);
                blend = batch.Blend;
            }
            // Batches never draw outside their pass's viewport (a camera's rectangle).
            var clip = batch.Scissor is { } s ? s.Intersect(pass.Viewport) : pass.Viewport;
            if (!scissorSet || scissor != clip)
            {
                RlglDraw.SetScissor(clip);
                scissor = clip;
                scissorSet = true;
            }
            if (clip.IsEmpty) continue;
            // A render texture no camera has drawn yet has no picture: draw nothing rather than white.
            if (batch.RenderTexture is { } pending && (!EngineObject.IsAlive(pending) || pending.BackendHandle is not GpuRenderTarget)) continue;
            // Render textures are GL pictures (bottom row first); engine textures go up top row first.
            bool fromTarget = batch.RenderTexture is { } rtex && EngineObject.IsAlive(rtex) && rtex.BackendHandle is GpuRenderTarget;
            uint tex = fromTarget ? ((GpuRenderTarget)batch.RenderTexture!.BackendHandle!).Texture.Texture.Id : _textures.IdOf(batch.Texture);
            try
            {
                if (retained) _meshes.Draw(batch, _shaders.ProgramFor(program), tex == 0 ? Rlgl.GetTextureIdDefault() : tex, !fromTarget, batch.Model!.Value);
                else RlglDraw.Triangles(batch.VertexSpan, batch.IndexSpan, tex, flipV: !fromTarget);
            }
            catch (ArgumentException e)
            {
                Debug.LogException(e);
            }
        }
        if (program is not null) ShaderLibrary.Release();
        RlglDraw.SetScissor(null);
    }

    private GpuRenderTarget TargetOf(RenderTexture target)
    {
        if (target.BackendHandle is GpuRenderTarget existing) return existing;
        var rt = new GpuRenderTarget(RL.LoadRenderTexture(target.Width, target.Height));
        RlglDraw.SetSampling(rt.Texture.Texture.Id, target.Bilinear, repeat: false);
        target.BackendHandle = rt;
        _targets.Add(rt);
        return rt;
    }

    internal static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
        foreach (var t in _targets) t.Dispose();
        _targets.Clear();
    }

    /// <summary>A render texture's GPU side; freed when the render texture is released.</summary>
    internal sealed class GpuRenderTarget(RlRenderTexture texture) : IDisposable
    {
        public RlRenderTexture Texture { get; } = texture;
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            RL.UnloadRenderTexture(Texture);
        }
    }
}
