/*
 * Tests the RlglDraw calls directly, without a host or scene. Frame runs a drawing action on the
 * window thread between BeginDrawing and EndDrawing and reads the back buffer, and the asserts
 * then look at single pixels through At. PixelSpace makes vertex positions pixels counted from the
 * bottom-left, so drawn and checked coordinates use the same numbers.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tavrin.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RlglDrawTests(WindowFixture window)
{
    /// <summary>
    /// One unit is one pixel only in a viewport of 1136 by 640; a smaller one squeezes the same
    /// range into fewer pixels.
    /// </summary>
    private static readonly Matrix4x4 PixelSpace = Matrix4x4.Ortho(0, 1136, 0, 640, -100, 100);

    /// <summary>
    /// Corners run counter-clockwise from the bottom-left. The triangles share the diagonal from
    /// corner 0 to corner 2: 0-1-2 is the lower-right half, 0-2-3 the upper-left.
    /// </summary>
    private static (DrawVertex[] v, int[] i) Quad(float x0, float y0, float x1, float y1, byte r, byte g, byte b, byte a = 255) =>
        ([new(x0, y0, 0, 0, 0, r, g, b, a), new(x1, y0, 0, 1, 0, r, g, b, a), new(x1, y1, 0, 1, 1, r, g, b, a), new(x0, y1, 0, 0, 1, r, g, b, a)],
         [0, 1, 2, 0, 2, 3]);

    /// <summary>Draws one frame with <paramref name="draw"/> and returns the back buffer read before the swap.</summary>
    private (byte[] px, int w, int h) Frame(Action draw) => window.Run(() =>
    {
        RL.BeginDrawing();
        try
        {
            draw();
            // Must come before EndDrawing, since a buffer swap leaves the back buffer's contents
            // undefined.
            var px = RlglDraw.ReadScreen(out int w, out int h);
            return (px, w, h);
        }
        finally
        {
            // Runs also when draw throws, so a failing action does not leave the shared window
            // inside an open frame. Some actions end their pass themselves, so EndPass must bear a
            // second call.
            RlglDraw.EndPass(RaylibWindow.RenderWidth, RaylibWindow.RenderHeight);
            RL.EndDrawing();
        }
    });

    /// <summary>The pixel at (x, y) counted from the bottom-left; the read-back rows are top first.</summary>
    private static (byte r, byte g, byte b) At(byte[] px, int w, int x, int y)
    {
        // Four bytes per pixel give the height. For (10, 10) at 1136 by 640 the row is 640 - 1 -
        // 10 = 629 and i = (629 * 1136 + 10) * 4 = 2858216.
        int h = px.Length / 4 / w;
        int i = ((h - 1 - y) * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [WindowFact]
    public void Clears_and_draws_quads_with_bottom_left_origin()
    {
        var (px, w, h) = Frame(() =>
        {
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), new RlColor(0, 0, 64, 255), PixelSpace);
            var (v, i) = Quad(0, 0, 100, 50, 255, 0, 0);
            RlglDraw.SetBlend(BlendMode.Alpha);
            RlglDraw.Triangles(v, i, 0);
        });
        Assert.Equal((1136, 640), (w, h));
        Assert.Equal((255, 0, 0), At(px, w, 10, 10));       // bottom-left corner is red
        Assert.Equal((0, 0, 64), At(px, w, 10, 600));       // top-left is the clear colour
        Assert.Equal((0, 0, 64), At(px, w, 200, 10));
    }

    [WindowFact]
    public void Scissor_and_viewport_clear_limit_what_changes()
    {
        var (px, w, _) = Frame(() =>
        {
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), new RlColor(0, 0, 0, 255), PixelSpace);
            // A second camera-like pass clears only its own rectangle.
            RlglDraw.BeginPass(new PixelRect(568, 0, 568, 640), new RlColor(0, 128, 0, 255), PixelSpace);
            // A null clear colour keeps what the first two passes left, and the full rectangle
            // restores the 1:1 mapping after the half-width pass.
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), null, PixelSpace);
            RlglDraw.SetScissor(new PixelRect(0, 0, 50, 50));
            var (v, i) = Quad(0, 0, 400, 400, 255, 255, 255);
            RlglDraw.Triangles(v, i, 0);
            RlglDraw.SetScissor(null);
        });
        // This point and (100, 100) both lie in the 400-pixel quad, so only the scissor can make
        // them differ.
        Assert.Equal((255, 255, 255), At(px, w, 25, 25));
        Assert.Equal((0, 0, 0), At(px, w, 100, 100));       // outside the scissor: untouched
        Assert.Equal((0, 128, 0), At(px, w, 800, 300));     // the right half was cleared green
    }

    [WindowFact]
    public void Blend_modes_combine_with_the_target()
    {
        var (px, w, _) = Frame(() =>
        {
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), new RlColor(100, 100, 100, 255), PixelSpace);
            (BlendMode mode, float x)[] cases = [(BlendMode.Alpha, 0), (BlendMode.Additive, 100), (BlendMode.Multiply, 200), (BlendMode.Opaque, 300)];
            // Each mode draws the same red, 200 with alpha 128, over grey 100 in its own 50-pixel
            // quad, sampled in the middle at x + 25.
            foreach (var (mode, x) in cases)
            {
                RlglDraw.SetBlend(mode);
                var (v, i) = Quad(x, 0, x + 50, 50, 200, 0, 0, 128);
                RlglDraw.Triangles(v, i, 0);
            }
            RlglDraw.SetBlend(BlendMode.Alpha);
        });
        // Alpha 128 of 255 is slightly over a half, so the exact values are 150.2, 200.4 and 78.4;
        // the ranges allow about 2 for rounding.
        Assert.InRange(At(px, w, 25, 25).r, 148, 152);    // 200*0.5 + 100*0.5
        Assert.InRange(At(px, w, 125, 25).r, 198, 202);   // 100 + 200*0.5
        Assert.InRange(At(px, w, 225, 25).r, 76, 80);     // 100 * 200/255
        Assert.Equal((200, 0, 0), At(px, w, 325, 25));
    }

    [WindowFact]
    public void Textures_upload_sample_bottom_row_first_and_update_in_place()
    {
        // 2 x 2: bottom row red, green; top row blue, white.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var (first, w, _) = Frame(() =>
        {
            uint id = RlglDraw.UploadTexture(pixels, 2, 2, bilinear: false, repeat: false);
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), new RlColor(0, 0, 0, 255), PixelSpace);
            // Each texel covers 100 by 100 pixels, so 50 and 150 hit texel centres. White vertices
            // leave the texture's colours as they are, and without bilinear filtering neighbours
            // do not mix.
            var (v, i) = Quad(0, 0, 200, 200, 255, 255, 255);
            RlglDraw.Triangles(v, i, id);
            RlglDraw.SetBlend(BlendMode.Alpha);
            // The pass ends before the texture is deleted, so its id is still valid while the pass
            // uses it.
            RlglDraw.EndPass(1136, 640);
            RlglDraw.DeleteTexture(id);
        });
        Assert.Equal((255, 0, 0), At(first, w, 50, 50));
        Assert.Equal((0, 255, 0), At(first, w, 150, 50));
        Assert.Equal((0, 0, 255), At(first, w, 50, 150));
        Assert.Equal((255, 255, 255), At(first, w, 150, 150));

        var (second, _, _) = Frame(() =>
        {
            uint id = RlglDraw.UploadTexture(pixels, 2, 2, false, false);
            byte[] yellow = Enumerable.Repeat(new byte[] { 255, 255, 0, 255 }, 4).SelectMany(p => p).ToArray();
            RlglDraw.UpdateTexture(id, yellow, 2, 2);
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), new RlColor(0, 0, 0, 255), PixelSpace);
            var (v, i) = Quad(0, 0, 200, 200, 255, 255, 255);
            RlglDraw.Triangles(v, i, id);
            RlglDraw.EndPass(1136, 640);
            RlglDraw.DeleteTexture(id);
        });
        Assert.Equal((255, 255, 0), At(second, w, 50, 150));
    }

    [WindowFact]
    public void Batches_switching_textures_keep_every_triangle_and_lone_triangles_draw()
    {
        byte[] red = [255, 0, 0, 255], green = [0, 255, 0, 255];
        var (px, w, _) = Frame(() =>
        {
            uint a = RlglDraw.UploadTexture(red, 1, 1, false, false), b = RlglDraw.UploadTexture(green, 1, 1, false, false);
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), new RlColor(0, 0, 0, 255), PixelSpace);
            // Neighbouring quads use different textures, so each call after the first switches
            // texture; a lost triangle would show as a black half.
            for (int k = 0; k < 6; k++)
            {
                var (v, i) = Quad(k * 100, 0, k * 100 + 90, 90, 255, 255, 255);
                RlglDraw.Triangles(v, i, k % 2 == 0 ? a : b);
            }
            // One triangle alone, then a quad given as two unrelated triangles.
            RlglDraw.Triangles([new(0, 200, 0, 0, 0), new(100, 200, 0, 0, 0), new(0, 300, 0, 0, 0)], [0, 1, 2], b);
            RlglDraw.Triangles([new(200, 200, 0, 0, 0), new(300, 200, 0, 0, 0), new(300, 300, 0, 0, 0), new(200, 300, 0, 0, 0)], [0, 1, 2, 2, 3, 0], a);
            RlglDraw.EndPass(1136, 640);
            RlglDraw.DeleteTexture(a);
            RlglDraw.DeleteTexture(b);
        });
        for (int k = 0; k < 6; k++)
        {
            var want = k % 2 == 0 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)255, (byte)0);
            Assert.Equal(want, At(px, w, k * 100 + 10, 80));    // upper-left half of each quad
            Assert.Equal(want, At(px, w, k * 100 + 80, 10));    // lower-right half
        }
        Assert.Equal((0, 255, 0), At(px, w, 20, 220));
        // The slanted edge is where x + (y - 200) = 100; here the sum is 90 + 90 = 180, well past
        // it.
        Assert.Equal((0, 0, 0), At(px, w, 90, 290));           // outside the lone triangle
        Assert.Equal((255, 0, 0), At(px, w, 210, 290));
        Assert.Equal((255, 0, 0), At(px, w, 290, 210));
    }

    [WindowFact]
    public void Bad_indices_are_refused()
    {
        // Index 5 points past the single vertex. IsType accepts exactly ArgumentException and no
        // derived type, and the exception has to come through window.Run unwrapped.
        var e = Record.Exception(() => Frame(() =>
        {
            RlglDraw.BeginPass(new PixelRect(0, 0, 1136, 640), null, PixelSpace);
            RlglDraw.Triangles([new DrawVertex(0, 0, 0, 0, 0)], [0, 0, 5], 0);
        }));
        Assert.IsType<ArgumentException>(e);
    }
}
