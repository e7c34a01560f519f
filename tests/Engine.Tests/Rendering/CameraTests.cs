/*
 * Checks how a camera maps points between world and screen, which cameras are listed and in what
 * order, and which lens values it accepts. Each test takes its camera from
 * RenderTestKit.OrthoCamera, changes one or two properties and compares the results with numbers
 * worked out by hand. Those numbers rest on a 1136 x 640 screen, a camera at z = -10 looking along
 * +z, and 100 pixels to a world unit. xUnit makes a new instance for each case, so the host is
 * made before it and disposed after it. The ordering tests compare the whole static camera list,
 * so a camera left over from another test would fail them.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Compares by the length of the difference, so the tolerance is shared by the three
    /// components, and screen pixels and depth weigh the same.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Screen x is 568 + 100 * wx, screen y is 320 + 100 * wy, and depth is wz + 10. For (5.68,
    /// 3.2, 0) that gives (1136, 640, 10), the top right corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 568f, 320f, 10f)]
    [InlineData(5.68f, 3.2f, 0f, 1136f, 640f, 10f)]
    [InlineData(-5.68f, -3.2f, 5f, 0f, 0f, 15f)]
    [InlineData(1f, -1f, -12f, 668f, 220f, -2f)]   // behind the camera: negative depth
    public void Orthographic_world_to_screen(float wx, float wy, float wz, float sx, float sy, float depth)
    {
        var cam = RenderTestKit.OrthoCamera();
        Near(new Vector3(sx, sy, depth), cam.WorldToScreenPoint(new Vector3(wx, wy, wz)));
    }

    [Theory]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 2.5f, -1.25f, 3f)]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 1.5f, 0.75f, 4f)]
    [InlineData(false, -3f, 2f, 20f)]
    public void Screen_and_world_points_round_trip(bool orthographic, float x, float y, float z)
    {
        var cam = RenderTestKit.OrthoCamera();
        cam.Orthographic = orthographic;
        // The tilt makes depth depend on x, y and z together, so the round trip fails if either
        // direction leaves out the rotation.
        cam.Transform.Rotation = Quaternion.Euler(10, 20, 0);
        var world = new Vector3(x, y, z);
        // The z of the screen point carries the depth, which the way back needs to pick one point
        // along the line of sight.
        Near(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)), 2e-3f);
    }

    [Fact]
    public void Perspective_field_of_view_spans_the_screen_height()
    {
        var cam = RenderTestKit.OrthoCamera();
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        // The 60 degrees cover the full height, so the top edge lies 30 degrees (pi / 6) above the
        // axis. At distance 10 that is y = 10 * tan(30) = 5.77, which must land on screen row 640.
        float d = 10f;
        // The camera stands at z = -10 looking along +z: a point at z = 0 is 10 units away.
        Near(new Vector3(568f, 640f, d), cam.WorldToScreenPoint(new Vector3(0, d * MathF.Tan(MathF.PI / 6), 0)), 0.05f);
        Near(new Vector3(568f, 320f, d), cam.WorldToScreenPoint(Vector3.Zero), 0.05f);
        Assert.Equal(1136f / 640f, cam.Aspect, 4);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rectangle()
    {
        var cam = RenderTestKit.OrthoCamera();
        // The right half starts at 0.5 * 1136 = 568 and is 568 wide, so the view's centre moves to
        // 568 + 284 = 852.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(568, 0, 568, 640), cam.PixelRect);
        Near(new Vector3(852f, 320f, 10f), cam.WorldToScreenPoint(Vector3.Zero));

        cam.Rect = new Rect(-1f, 0.25f, 5f, 0.5f);   // clamped to the target
        // Horizontally -1 to 4 is cut to 0 to 1, the full 1136. Vertically 0.25 and 0.5 of 640
        // give 160 and 320.
        Assert.Equal(new Rect(0, 160, 1136, 320), cam.PixelRect);

        // The full rect comes back first, so that only the texture decides the numbers below:
        // aspect 256 / 128 = 2 and centre (128, 64).
        cam.Rect = new Rect(0, 0, 1, 1);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal((256, 128), cam.TargetSize);
        Assert.Equal(2f, cam.Aspect, 4);
        Near(new Vector3(128f, 64f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void Rays_start_on_the_near_plane_and_go_through_the_point()
    {
        var cam = RenderTestKit.OrthoCamera();
        cam.Orthographic = false;
        var ray = cam.ScreenPointToRay(new Vector3(568, 320, 0));
        Near(new Vector3(0, 0, -10 + cam.NearClipPlane), ray.Origin);
        Near(Vector3.Forward, ray.Direction);

        var target = new Vector3(1.5f, -0.5f, 3f);
        var through = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        // Projecting the target onto the ray gives its distance from the origin, and the point at
        // that distance is the target only if the ray really passes through it.
        float along = Vector3.Dot(target - through.Origin, through.Direction);
        Near(target, through.GetPoint(along), 2e-3f);

        // Without perspective the rays no longer spread: the one from pixel (0, 0) keeps the
        // forward direction, and its origin shifts by half the view, 5.68 left and 3.2 down.
        cam.Orthographic = true;
        var parallel = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Near(Vector3.Forward, parallel.Direction);
        Near(new Vector3(-5.68f, -3.2f, -10 + cam.NearClipPlane), parallel.Origin);
    }

    [Fact]
    public void Main_and_all_cameras_follow_tags_depth_and_enabled()
    {
        var a = RenderTestKit.OrthoCamera("a", depth: 5);
        var b = RenderTestKit.OrthoCamera("b", depth: -1);
        var c = RenderTestKit.OrthoCamera("c", depth: 2);
        // Three enabled cameras exist, but none has the tag yet, so there is no main camera.
        Assert.Null(Camera.Main);
        c.Tag = Camera.MainCameraTag;
        a.Tag = Camera.MainCameraTag;
        // Depths -1, 2 and 5 set the order, not the order of creation a, b, c.
        Assert.Equal(new[] { "b", "c", "a" }, Camera.AllCameras.Select(x => x.Name));
        Assert.Same(c, Camera.Main);     // the first in drawing order
        c.Enabled = false;
        Assert.Same(a, Camera.Main);
        // An inactive object takes its camera out of the list just as a disabled component does.
        b.GameObject.SetActive(false);
        Assert.Equal(new[] { "a" }, Camera.AllCameras.Select(x => x.Name));
    }

    [Fact]
    public void Equal_depths_draw_in_enable_order_and_destroyed_cameras_leave_the_set()
    {
        var a = RenderTestKit.OrthoCamera("a");
        var b = RenderTestKit.OrthoCamera("b");
        a.Enabled = false;
        a.Enabled = true;                       // now enabled after b
        var c = RenderTestKit.OrthoCamera("c", depth: -1);
        Assert.Equal(new[] { "c", "b", "a" }, Camera.AllCameras.Select(x => x.Name));
        // The list is read straight afterwards without stepping a frame, so the camera has to
        // leave it during the call.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Equal(new[] { "c", "a" }, Camera.AllCameras.Select(x => x.Name));
        Assert.Equal(2, Camera.AllCamerasCount);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. -1 has all 32 bits set, including the sign bit for
    /// layer 31, while 1 &lt;&lt; 5 lets through layer 5 but not 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(0, 0, false)]
    public void Culling_mask_selects_layers(int mask, int layer, bool drawn)
    {
        var cam = RenderTestKit.OrthoCamera();
        cam.CullingMask = mask;
        Assert.Equal(drawn, cam.Draws(layer));
    }

    [Fact]
    public void Lens_values_must_be_finite()
    {
        var cam = RenderTestKit.OrthoCamera();
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Aspect = 0f);
        // A finite angle that is too large is clamped to 179 instead of throwing, unlike the NaN
        // size and the zero aspect above.
        cam.FieldOfView = 500f;
        Assert.Equal(179f, cam.FieldOfView);
    }
}
