/*
 * Tests the ways to get a picture of the screen and checks them by pixels.
 * CaptureScreenshotAsTexture and ReadPixels deliver at once, without a step of the host, while
 * RequestCapture and CaptureScreenshot are queued and answered when Step has drawn a frame. Pixel
 * positions follow from the kit's camera: 100 pixels per unit, with the world origin at (568,
 * 320). One class swaps in a backend that draws nothing, to show that captures do not depend on
 * it.
 */
namespace Tavrin.Engine.Tests.Rendering;

/// <summary>Headless captures: the scene drawn on the CPU by the window's rules, judged by pixels.</summary>
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Capture_shows_background_sprites_and_their_order()
    {
        RenderTestKit.OrthoCamera(background: new Color(1, 0, 0, 1));
        RenderTestKit.Square(-3, 0, 255, 255, 255);                 // white at pixels 218..318
        var under = RenderTestKit.Square(2, 0, 0, 0, 255, name: "under");
        // The lower square covers x = 718..818 and this one 768..868, so x = 740 meets only the
        // lower and x = 790 both. They share one depth, which leaves the sorting order to decide.
        var over = RenderTestKit.Square(2.5f, 0, 0, 255, 0, name: "over");
        over.SortingOrder = 1;
        under.SortingOrder = 0;

        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((1136, 640), (shot.Width, shot.Height));
        Assert.True(shot.IsReadable);
        Assert.Equal((255, 255, 255), RenderTestKit.At(shot, 268, 320));
        Assert.Equal((255, 0, 0), RenderTestKit.At(shot, 100, 320));
        Assert.Equal((0, 0, 255), RenderTestKit.At(shot, 740, 320));    // only the lower one there
        Assert.Equal((0, 255, 0), RenderTestKit.At(shot, 790, 320));    // overlap: the higher order wins
        Assert.Equal(255, shot.GetPixel32(5, 5).A);
    }

    [Fact]
    public void Half_transparent_sprites_blend_and_a_second_camera_draws_over_the_first()
    {
        RenderTestKit.OrthoCamera(background: Color.Black).CullingMask = ~(1 << 5);
        RenderTestKit.Square(0, 0, 255, 255, 255, a: 128);
        var hud = RenderTestKit.OrthoCamera("hud", depth: 1);
        hud.ClearFlags = CameraClearFlags.Depth;
        hud.CullingMask = 1 << 5;
        // The corner covers x = 852..1136 and y = 480..640, with its centre at (994, 560). The
        // camera's 6.4 units now fit into 160 pixels, so the unit square is just 25 pixels wide
        // there.
        hud.Rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        RenderTestKit.Square(0, 0, 0, 255, 0, layer: 5);    // only the hud camera draws it, in its corner

        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        var mid = RenderTestKit.At(shot, 568, 320);
        // White at alpha 128 over black gives 128; the range leaves room for rounding.
        Assert.InRange(mid.R, 126, 130);
        Assert.Equal((0, 0, 0), RenderTestKit.At(shot, 900, 400));
        Assert.Equal((0, 255, 0), RenderTestKit.At(shot, 994, 560));    // centre of the hud corner
        Assert.Equal((0, 0, 0), RenderTestKit.At(shot, 860, 500));      // hud keeps the picture under it
    }

    [Fact]
    public void A_camera_into_a_render_texture_can_be_shown_on_screen()
    {
        var rt = new RenderTexture(64, 64);
        var inner = RenderTestKit.OrthoCamera("inner", new Color(0, 0, 1, 1), depth: -1);
        inner.TargetTexture = rt;
        // No object is on layer 3, so the texture holds just the blue background.
        inner.CullingMask = 1 << 3;
        RenderTestKit.OrthoCamera("main", Color.Black).CullingMask = 1;
        var go = new GameObject("screen quad");
        go.AddComponent<RenderTextureQuad>().Source = rt;

        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((0, 0, 255), RenderTestKit.At(shot, 568, 320));
        Assert.Equal((0, 0, 0), RenderTestKit.At(shot, 50, 50));
        // A single draw into the texture raises its version from 0 to 1, and capturing must not
        // draw it twice.
        Assert.Equal(1, rt.Version);
        Assert.NotNull(rt.CpuPixels);
    }

    [Fact]
    public void A_render_texture_no_camera_drew_shows_nothing()
    {
        RenderTestKit.OrthoCamera("main", Color.Black);
        // The texture has never been drawn into, so the quad must leave the black background as it
        // is.
        new GameObject("screen quad").AddComponent<RenderTextureQuad>().Source = new RenderTexture(8, 8);
        Assert.Equal((0, 0, 0), RenderTestKit.At(ScreenCapture.CaptureScreenshotAsTexture(), 568, 320));
    }

    /// <summary>Draws a render texture over a 2 x 2 unit quad in the middle.</summary>
    private sealed class RenderTextureQuad : Renderer
    {
        public RenderTexture? Source;
        protected override void Submit(RenderPass pass)
        {
            var b = new DrawBatch { RenderTexture = Source };
            // Corners run from the bottom-left round to the top-left, each as x, y, z and then the
            // texture coordinates. The positions are fixed about the origin, covering pixels
            // 468..668 by 220..420, and the object's transform is not used.
            b.AddQuad(new(-1, -1, 0, 0, 0), new(1, -1, 0, 1, 0), new(1, 1, 0, 1, 1), new(-1, 1, 0, 0, 1));
            pass.Add(b);
        }
    }

    [Fact]
    public void Requests_are_answered_once_when_the_frame_has_been_drawn()
    {
        RenderTestKit.OrthoCamera(background: Color.Green);
        var got = new List<Texture2D>();
        ScreenCapture.RequestCapture(got.Add);
        ScreenCapture.RequestCapture(got.Add);
        // A request only joins the queue; the callbacks run during the next Step.
        Assert.Empty(got);
        Assert.Equal(2, ScreenCapture.PendingCount(t.Host));
        t.Step();
        Assert.Equal(2, got.Count);
        // Receivers get separate textures, so one may change or destroy its copy without touching
        // the other's.
        Assert.NotSame(got[0], got[1]);
        Assert.Equal((0, 255, 0), RenderTestKit.At(got[0], 10, 10));
        // A second frame must not answer the same requests again.
        t.Step();
        Assert.Equal(2, got.Count);
        Assert.Equal(0, ScreenCapture.PendingCount(t.Host));
    }

    [Fact]
    public void A_failing_request_is_logged_and_the_others_are_still_answered()
    {
        RenderTestKit.OrthoCamera();
        int answered = 0;
        // Registered first, so the counter below reaches 1 only if the exception does not stop the
        // rest of the queue.
        ScreenCapture.RequestCapture(_ => throw new InvalidOperationException("script failed"));
        ScreenCapture.RequestCapture(_ => answered++);
        t.Step();
        Assert.Equal(1, answered);
        Assert.Contains(t.Errors, e => e.Contains("script failed"));
    }

    [Fact]
    public void CaptureScreenshot_writes_a_png_making_its_folder()
    {
        RenderTestKit.OrthoCamera(background: Color.Blue);
        // Two folder levels are missing, so the writer has to create the whole path.
        string path = Path.Combine(t.PersistentPath, "shots", "deep", "frame.png");
        ScreenCapture.CaptureScreenshot(path);
        Assert.False(File.Exists(path));
        t.Step();
        var png = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1136, 640), (png.Width, png.Height));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, png.Pixels[..4]);
        // No temporary file may remain beside the finished picture.
        Assert.False(File.Exists(path + ".tmp"));
    }
}

/// <summary>A backend that draws nothing itself: captures still come from the CPU picture at the frame's end.</summary>
public sealed class ScreenCaptureWithoutReadbackTests
{
    /// <summary>
    /// Render is empty, so any colour in the capture must come from the CPU renderer; the size
    /// comes from ScreenInfo.
    /// </summary>
    private sealed class NullBackend : IEngineBackend
    {
        public ScreenInfo ScreenInfo => new(320, 200, 96);
        public bool BeginFrame(InputState input) => true;
        public void Render(EngineHost host) { }
        public void EndFrame() { }
        public void Shutdown() { }
    }

    [Fact]
    public void Requests_are_answered_from_the_cpu_picture()
    {
        using var host = new EngineHost(new EngineHostOptions { Backend = new NullBackend(), Clock = new FixedStepClock(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-capture-tests") });
        RenderTestKit.OrthoCamera(background: Color.Red);
        Texture2D? shot = null;
        ScreenCapture.RequestCapture(t => shot = t);
        // The callback sets shot during this call, which is why it can be checked directly
        // afterwards.
        host.Step();
        Assert.NotNull(shot);
        Assert.Equal((320, 200), (shot!.Width, shot.Height));
        Assert.Equal((255, 0, 0), RenderTestKit.At(shot, 160, 100));
    }
}

public sealed class ReadPixelsTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Whole_screen_and_part_of_it_go_into_a_texture()
    {
        RenderTestKit.OrthoCamera(background: Color.Blue);
        // The centre lands at 568 - 518 = 50 and 320 - 270 = 50, which puts the 100 pixel square
        // exactly into the bottom-left corner.
        RenderTestKit.Square(-5.18f, -2.7f, 255, 255, 0);     // yellow over pixels 0..100 x 0..100

        var whole = new Texture2D(1136, 640, TextureFormat.RGB24);
        whole.ReadPixels(new Rect(0, 0, 1136, 640), 0, 0);
        whole.Apply();
        Assert.Equal((255, 255, 0), RenderTestKit.At(whole, 50, 50));
        Assert.Equal((0, 0, 255), RenderTestKit.At(whole, 500, 500));

        var part = new Texture2D(64, 64);
        // Copies screen pixels 80..120 to 10..50 in the texture, so the yellow edge at 100 lands
        // at 30: (12, 12) comes from 82 and is yellow, (48, 48) comes from 118 and is blue.
        part.ReadPixels(new Rect(80, 80, 40, 40), 10, 10);    // straddles the yellow corner
        Assert.Equal((255, 255, 0), RenderTestKit.At(part, 12, 12));
        Assert.Equal((0, 0, 255), RenderTestKit.At(part, 48, 48));
        Assert.Equal(0, part.GetPixel32(5, 5).A);              // outside the copied area: untouched
    }
}
