using NMatrix4x4 = System.Numerics.Matrix4x4;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// The low-level drawing of the window backend through rlgl's batched immediate mode: render
/// target, viewport, clearing, projection, blend and scissor state, and indexed triangles.
/// Every state change flushes rlgl's pending batch first so nothing drawn before it is drawn
/// with the new state. All calls must come from the thread that opened the window.
/// </summary>
internal static class RlglDraw
{
    private const int GlZero = 0, GlOne = 1, GlDstColor = 0x0306, GlFuncAdd = 0x8006;
    private const int TexMagFilter = 0x2800, TexMinFilter = 0x2801, TexWrapS = 0x2802, TexWrapT = 0x2803;
    private const int FilterNearest = 0x2600, FilterLinear = 0x2601, WrapRepeat = 0x2901, WrapClamp = 0x812F;

    /// <summary>
    /// Starts drawing into the current target: sets the viewport (pixels, bottom-left origin),
    /// optionally clears colour (and depth) or only depth of that rectangle, and loads the
    /// view-projection matrix (acting on column vectors, as the engine keeps it). Depth testing
    /// and face culling start off (2D and UI batches draw in painter's order with either
    /// winding); 3D batches switch them on through <see cref="SetDepth"/> and <see cref="SetCull"/>.
    /// </summary>
    public static void BeginPass(PixelRect viewport, RlColor? clearColor, in Matrix4x4 viewProjection, bool clearDepth = false)
    {
        Flush();
        SetDepth(false, false);
        SetCull(false);
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        if (clearColor is { } c || clearDepth)
        {
            // glClear ignores the viewport; a scissor keeps the clear inside this camera's rectangle.
            // The depth mask must be on for the depth part of a clear to happen.
            Rlgl.EnableDepthMask();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            if (clearColor is { } k)
            {
                Rlgl.ClearColor(k.R, k.G, k.B, k.A);
                Rlgl.ClearScreenBuffers();
            }
            else ClearDepthOnly();
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthMask();
        }
        SetMatrix(viewProjection);
    }

    private static bool _depthTest, _depthWrite, _cull;
    private static bool _depthKnown, _cullKnown;

    /// <summary>Depth testing (less or equal) and depth writing for what is drawn next.</summary>
    public static void SetDepth(bool test, bool write)
    {
        if (_depthKnown && test == _depthTest && write == _depthWrite) return;
        Flush();
        if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        _depthTest = test; _depthWrite = write; _depthKnown = true;
    }

    /// <summary>
    /// Back-face culling for what is drawn next. The engine's front faces are clockwise on the
    /// screen, which GL calls back faces: GL's front faces are the ones dropped.
    /// </summary>
    public static void SetCull(bool cull)
    {
        if (_cullKnown && cull == _cull) return;
        Flush();
        if (cull)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);      // RL_CULL_FACE_FRONT
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(1);      // RL_CULL_FACE_BACK, raylib's own setting
        }
        _cull = cull; _cullKnown = true;
    }

    /// <summary>Loads the matrix positions are multiplied by (clip space = m × position).</summary>
    public static void SetMatrix(in Matrix4x4 m)
    {
        Flush();
        Rlgl.SetMatrixProjection(ToRaylib(m));
        Rlgl.SetMatrixModelView(NMatrix4x4.Identity);
    }

    /// <summary>Forgets the cached depth and culling state (after raylib or a test changed GL state).</summary>
    public static void ForgetState() => _depthKnown = _cullKnown = false;

    private const uint GlDepthBufferBit = 0x100;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static bool _noGlClear;

    /// <summary>Clears the depth buffer only (rlgl clears colour and depth together).</summary>
    private static void ClearDepthOnly()
    {
        if (_noGlClear) return;
        try { GlClear(GlDepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noGlClear = true;
            Debug.LogWarning("depth-only clears are not available (no libGL); cameras that clear depth only keep the depth below them");
        }
    }

    /// <summary>Restores raylib's own 2D state after our passes (viewport, matrices, blend).</summary>
    public static void EndPass(int targetWidth, int targetHeight)
    {
        Flush();
        SetDepth(false, false);
        SetCull(false);
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.SetMatrixProjection(ToRaylib(Matrix4x4.Ortho(0, targetWidth, targetHeight, 0, 0, 1)));
        Rlgl.SetMatrixModelView(NMatrix4x4.Identity);
    }

    /// <summary>
    /// raylib-cs marshals a numerics matrix field by field (M11, M12, …) into raylib's matrix,
    /// whose fields are laid out row by row of a column-vector matrix: Mrc goes to row r, column c.
    /// </summary>
    public static NMatrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    public static void SetBlend(BlendMode mode)
    {
        Flush();
        switch (mode)
        {
            case BlendMode.Alpha: Rlgl.SetBlendMode(RlBlend.Alpha); break;
            case BlendMode.Additive: Rlgl.SetBlendMode(RlBlend.Additive); break;
            case BlendMode.Premultiplied: Rlgl.SetBlendMode(RlBlend.AlphaPremultiply); break;
            case BlendMode.Multiply:
                Rlgl.SetBlendFactors(GlDstColor, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlend.Custom);
                break;
            case BlendMode.Opaque:
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlend.Custom);
                break;
        }
    }

    /// <summary>Sets the scissor rectangle (bottom-left origin), or none.</summary>
    public static void SetScissor(PixelRect? rect)
    {
        Flush();
        if (rect is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Queues indexed triangles with one texture (0: rlgl's white texture). Indices outside the
    /// vertex array end the call with an exception before anything of the bad triangle is queued.
    /// <paramref name="flipV"/> is for textures uploaded with their top row first (engine
    /// textures): v = 0 then still means the bottom of the picture.
    /// </summary>
    public static void Triangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, uint textureId, bool flipV = false)
    {
        int count = indices.Length - indices.Length % 3;
        if (count == 0) return;
        for (int k = 0; k < count; k++)
            if ((uint)indices[k] >= (uint)vertices.Length)
                throw new ArgumentException($"triangle {k / 3} has an index outside the {vertices.Length} vertices", nameof(indices));
        uint tex = textureId != 0 ? textureId : Rlgl.GetTextureIdDefault();
        // rlgl's quad mode is the one that keeps its texture and mode right across texture
        // changes and batch flushes, so triangles go as quads: a pair (a, b, c), (a, c, d) as
        // the quad a b c d, a lone triangle as a quad with its last corner twice.
        // Calls into rlgl cost the most here: the colour is sent only when it changes, and the
        // room in rlgl's buffer is checked once for a batch that fits it.
        // Consecutive calls with the same texture continue one run of quads.
        if (!_runOpen || _runTexture != tex)
        {
            CloseRun();
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            _runOpen = true;
            _runTexture = tex;
            _colourKnown = false;
        }
        bool checkEach = count / 3 * 4 > BatchRoom;
        if (!checkEach && Rlgl.CheckRenderBatchLimit(count / 3 * 4)) _colourKnown = false;
        for (int t = 0; t < count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (checkEach && Rlgl.CheckRenderBatchLimit(4)) _colourKnown = false;
            Vertex(vertices[a], flipV); Vertex(vertices[b], flipV); Vertex(vertices[c], flipV);
            if (t + 5 < count && indices[t + 3] == a && indices[t + 4] == c)
            {
                Vertex(vertices[indices[t + 5]], flipV);
                t += 3;
            }
            else Vertex(vertices[c], flipV);
        }
    }

    private static bool _runOpen;
    private static uint _runTexture;

    /// <summary>Ends the open run of quads, if any.</summary>
    public static void CloseRun()
    {
        if (!_runOpen) return;
        _runOpen = false;
        Rlgl.End();
    }

    /// <summary>Ends the open run and draws everything queued (before any change of GL state).</summary>
    public static void Flush()
    {
        CloseRun();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Vertices a batch may send with a single room check (well under rlgl's default buffer).</summary>
    private const int BatchRoom = 4096;

    private static bool _colourKnown;
    private static byte _r, _g, _b, _a;

    private static void Vertex(in DrawVertex v, bool flipV)
    {
        if (!_colourKnown || v.R != _r || v.G != _g || v.B != _b || v.A != _a)
        {
            Rlgl.Color4ub(v.R, v.G, v.B, v.A);
            _r = v.R; _g = v.G; _b = v.B; _a = v.A;
            _colourKnown = true;
        }
        Rlgl.TexCoord2f(v.U, flipV ? 1f - v.V : v.V);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>Uploads RGBA32 pixels as a new GPU texture (the first row becomes v = 0); returns its id.</summary>
    public static unsafe uint UploadTexture(ReadOnlySpan<byte> rgba, int width, int height, bool bilinear, bool repeat)
    {
        Flush();
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU refused a {width} x {height} texture");
        SetSampling(id, bilinear, repeat);
        return id;
    }

    /// <summary>Replaces the pixels of a GPU texture of the same size.</summary>
    public static unsafe void UpdateTexture(uint id, ReadOnlySpan<byte> rgba, int width, int height)
    {
        Flush();
        fixed (byte* p = rgba) Rlgl.UpdateTexture(id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public static void SetSampling(uint id, bool bilinear, bool repeat)
    {
        Flush();
        int filter = bilinear ? FilterLinear : FilterNearest, wrap = repeat ? WrapRepeat : WrapClamp;
        Rlgl.TextureParameters(id, TexMagFilter, filter);
        Rlgl.TextureParameters(id, TexMinFilter, filter);
        Rlgl.TextureParameters(id, TexWrapS, wrap);
        Rlgl.TextureParameters(id, TexWrapT, wrap);
    }

    public static void DeleteTexture(uint id)
    {
        Flush();
        // After the window closed the GL context is gone and so are its textures.
        if (id != 0 && RaylibWindow.IsOpen) Rlgl.UnloadTexture(id);
    }

    /// <summary>
    /// Reads the back buffer of the window (what has been drawn so far this frame) as RGBA32,
    /// rows top first (as pictures and engine textures keep them), alpha forced to opaque.
    /// </summary>
    public static unsafe byte[] ReadScreen(out int width, out int height)
    {
        Flush();
        width = Raylib_cs.Raylib.GetRenderWidth();
        height = Raylib_cs.Raylib.GetRenderHeight();
        byte* top = Rlgl.ReadScreenPixels(width, height);
        if (top == null) throw new InvalidOperationException("the screen could not be read back");
        try { return new ReadOnlySpan<byte>(top, width * height * 4).ToArray(); }
        finally { Raylib_cs.Raylib.MemFree(top); }
    }

    /// <summary>Reads a GPU texture back as RGBA32 rows in GL order (bottom row first).</summary>
    public static unsafe byte[] ReadTexture(uint id, int width, int height)
    {
        Flush();
        byte* p = (byte*)Rlgl.ReadTexturePixels(id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) throw new InvalidOperationException("the GPU texture could not be read back");
        try { return new ReadOnlySpan<byte>(p, width * height * 4).ToArray(); }
        finally { Raylib_cs.Raylib.MemFree(p); }
    }

    public static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var result = new byte[width * height * 4];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride, stride));
        return result;
    }
}
