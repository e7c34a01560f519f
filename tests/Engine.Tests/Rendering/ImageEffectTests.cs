/*
 * Renders small scenes with the software renderer and checks what image effects do to the pixels,
 * along with the pool of temporary render textures they draw through. Scene builds a camera and a
 * quad that fills its 64 x 64 target, and Picture renders a frame and returns the red channel.
 * Tests usually take a plain picture, add an effect component to the camera's object, and take
 * another to compare. Stats and Region reduce the pictures to a few numbers, so the checks allow
 * for small differences in filtering. The pool is static, so its tests compare counts or instances
 * taken within one test.
 */
namespace Tavrin.Engine.Tests.Rendering;

/// <summary>Image effects on the CPU: a 64 x 64 camera picture of a test pattern, effect by effect.</summary>
public sealed class ImageEffectTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Side of the target and of the patterns, and the row length in the index arithmetic: pixel
    /// (x, y) is at y * N + x.
    /// </summary>
    private const int N = 64;

    /// <summary>An orthographic camera into a 64 x 64 texture showing a quad that fills it with <paramref name="pattern"/>, one texel per pixel.</summary>
    private (Camera Camera, RenderTexture Target) Scene(Texture2D pattern)
    {
        var rt = new RenderTexture(N, N);
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height, so the square target shows 2 x 2 units, just the size of the quad.
        // That puts 64 texels on 64 pixels, which tests that look up a single pixel rely on.
        cam.OrthographicSize = 1;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = rt;
        var quad = new GameObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(2, 2);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = pattern };
        return (cam, rt);
    }

    /// <summary>
    /// A pixel is white when the sum of its cell column and row is even. With cell 8, (8, 0) gives
    /// 1 + 0 and is black, while (8, 8) gives 1 + 1 and is white. Point filtering keeps the cell
    /// edges hard.
    /// </summary>
    private static Texture2D Checkerboard(int cell = 8)
    {
        var tex = new Texture2D(N, N) { FilterMode = FilterMode.Point };
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
            tex.SetPixel32(x, y, ((x / cell + y / cell) & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        tex.Apply();
        return tex;
    }

    /// <summary>Grey levels (red channel) of the target, bottom row first.</summary>
    private float[] Picture(RenderTexture rt)
    {
        // Renders the whole frame. The size given is that of the screen, but the scene's camera
        // draws into its own texture, so the pixels are read from there.
        SoftwareRenderer.Render(RenderPipeline.Build(t.Host, 1136, 640));
        var px = rt.CpuPixels!;
        var g = new float[N * N];
        // Pixels hold four values each, so red is at i * 4. The patterns are grey, which makes one
        // channel enough.
        for (int i = 0; i < g.Length; i++) g[i] = px[i * 4];
        return g;
    }

    /// <summary>
    /// The variance is the mean squared distance from the mean, a measure of contrast: half 0 and
    /// half 255 gives a mean of 127.5 and a variance of about 16256.
    /// </summary>
    private static (float Mean, float Variance) Stats(float[] g)
    {
        float mean = g.Average();
        return (mean, g.Select(v => (v - mean) * (v - mean)).Average());
    }

    /// <summary>
    /// Mean of a size x size square whose lower left pixel is (x0, y0): i / size counts rows and i
    /// % size columns, so with size 4, i = 5 is one up and one right. The square must fit in the
    /// picture, as a column past the edge would read from the next row.
    /// </summary>
    private static float Region(float[] g, int x0, int y0, int size) =>
        Enumerable.Range(0, size * size).Select(i => g[(y0 + i / size) * N + x0 + i % size]).Average();

    [Fact]
    public void Gaussian_blur_lowers_the_variance_and_keeps_the_mean()
    {
        var (cam, rt) = Scene(Checkerboard());
        var plain = Stats(Picture(rt));
        var blur = cam.GameObject.AddComponent<GaussianBlur>();
        blur.Passes = 2;
        blur.Downscaling = 1;
        var blurred = Stats(Picture(rt));
        // Equal numbers of black and white cells average 127.5. Blurring only spreads that light
        // around, so the mean may drift by 4 at most while the variance has to fall by over a
        // fifth.
        Assert.InRange(plain.Mean, 120, 135);
        Assert.InRange(blurred.Mean, plain.Mean - 4, plain.Mean + 4);
        Assert.True(blurred.Variance < plain.Variance * 0.8f, $"variance {blurred.Variance} vs {plain.Variance}");
        // More passes blur more.
        blur.Passes = 6;
        Assert.True(Stats(Picture(rt)).Variance < blurred.Variance);
        // Switched off, the picture is the plain one again.
        blur.Enabled = false;
        Assert.Equal(plain.Variance, Stats(Picture(rt)).Variance, 1);
    }

    [Fact]
    public void Tv_vignette_darkens_the_corners_and_keeps_the_centre()
    {
        var white = new Texture2D(N, N);
        var all = new Color32[N * N];
        Array.Fill(all, new Color32(255, 255, 255, 255));
        white.SetPixels32(all);
        white.Apply();
        var (cam, rt) = Scene(white);
        var v = cam.GameObject.AddComponent<TVVignette>();
        v.Size = 1;
        v.Offset = 0.2f;
        var g = Picture(rt);
        // On an all-white picture every drop below 255 comes from the effect. The lower left and
        // upper right 4 x 4 corners are checked, then the 4 x 4 block in the middle, which must
        // stay white.
        Assert.True(Region(g, 0, 0, 4) < 120, $"corner {Region(g, 0, 0, 4)}");
        Assert.True(Region(g, N - 4, N - 4, 4) < 120);
        Assert.Equal(255, Region(g, N / 2 - 2, N / 2 - 2, 4), 0);
    }

    [Fact]
    public void Screen_wave_moves_columns_sideways_by_row()
    {
        var (cam, rt) = Scene(Checkerboard());
        var plain = Picture(rt);
        var w = cam.GameObject.AddComponent<ScreenWave>();
        w.Amplitude = 0.05f;
        w.Frequency = 6;
        w.Speed = 0;
        var waved = Picture(rt);
        // Counts pixels that differ by more than 100 grey levels, as those next to a cell edge do
        // when their row slides sideways. More than 204 of the 4096 must change.
        int changed = plain.Zip(waved).Count(p => MathF.Abs(p.First - p.Second) > 100);
        Assert.True(changed > N * N / 20, $"{changed} pixels changed");
        // Amplitude 0 is the picture itself.
        w.Amplitude = 0;
        Assert.Equal(plain, Picture(rt));
    }

    [Fact]
    public void Kuwahara_removes_a_lone_speck_and_keeps_flat_areas()
    {
        var tex = new Texture2D(N, N) { FilterMode = FilterMode.Point };
        var all = new Color32[N * N];
        Array.Fill(all, new Color32(255, 255, 255, 255));
        all[20 * N + 20] = new Color32(0, 0, 0, 255);
        tex.SetPixels32(all);
        tex.Apply();
        var (cam, rt) = Scene(tex);
        // Makes sure the speck shows at its own pixel before the filter is added, otherwise its
        // absence afterwards would prove nothing.
        Assert.Equal(0, Picture(rt)[20 * N + 20]);
        cam.GameObject.AddComponent<KuwaharaFilter>().Radius = 2;
        var g = Picture(rt);
        Assert.True(g[20 * N + 20] > 200, $"speck {g[20 * N + 20]}");
        // Pixel (40, 40) is far outside the reach of radius 2 around the speck, so it must stay
        // exactly white.
        Assert.Equal(255, g[40 * N + 40]);
    }

    [Fact]
    public void Lens_distortion_keeps_the_centre_and_bends_the_edges()
    {
        var (cam, rt) = Scene(Checkerboard(4));
        var plain = Picture(rt);
        var lens = cam.GameObject.AddComponent<LensDistortionBlur>();
        lens.Preset = LensDistortionBlur.QualityPreset.Custom;
        lens.Distortion = 0.6f;
        lens.CubicDistortion = 0.4f;
        lens.Scale = 1;
        // Read after the lens values are set: setting them must not move the preset away from
        // Custom.
        Assert.Equal(LensDistortionBlur.QualityPreset.Custom, lens.Preset);
        var bent = Picture(rt);
        // The middle 4 x 4 block straddles four cells and averages out to grey, so a tiny shift
        // there barely counts. The edge is compared pixel by pixel along row 2, where more than 16
        // of 64 must change.
        float centre = MathF.Abs(Region(bent, N / 2 - 2, N / 2 - 2, 4) - Region(plain, N / 2 - 2, N / 2 - 2, 4));
        int edgeChanged = Enumerable.Range(0, N).Count(x => MathF.Abs(bent[2 * N + x] - plain[2 * N + x]) > 60);
        Assert.True(centre < 40, $"centre moved by {centre}");
        Assert.True(edgeChanged > N / 4, $"{edgeChanged} edge pixels changed");
    }

    [Fact]
    public void Effects_chain_in_component_order_through_pooled_temporaries()
    {
        var (cam, rt) = Scene(Checkerboard());
        cam.GameObject.AddComponent<GaussianBlur>().Downscaling = 2;
        cam.GameObject.AddComponent<TVVignette>();
        // The first frame fills the pool, so the count is taken only after it.
        Picture(rt);
        int pooled = RenderTexture.FreeTemporaryCount;
        Picture(rt);
        Picture(rt);
        // The same temporaries come back every frame: the pool does not grow.
        Assert.Equal(pooled, RenderTexture.FreeTemporaryCount);
        Assert.True(pooled > 0);
    }

    [Fact]
    public void An_effect_on_a_camera_with_a_viewport_rect_draws_only_into_that_rectangle()
    {
        var go = new GameObject("left");
        go.Transform.Position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Red;
        cam.Rect = new Rect(0, 0, 0.5f, 1);
        cam.GameObject.AddComponent<TVVignette>().Size = 0;     // keeps every colour: a plain copy
        // The returned screen has its top row first, so the helper below turns y over: y = 320
        // reads row 319.
        var shot = SoftwareRenderer.Render(RenderPipeline.Build(t.Host, 1136, 640));
        (byte, byte, byte) At(int x, int y) { int i = ((639 - y) * 1136 + x) * 4; return (shot[i], shot[i + 1], shot[i + 2]); }
        Assert.Equal((255, 0, 0), At(100, 320));
        // The camera's rectangle covers columns 0 to 567, so 560 lies just inside its right edge.
        Assert.Equal((255, 0, 0), At(560, 600));
        Assert.Equal((0, 0, 0), At(700, 320));        // right half: no camera, screen black
    }

    [Fact]
    public void Temporaries_come_back_from_the_pool_and_long_unused_ones_are_destroyed()
    {
        var a = RenderTexture.GetTemporary(33, 17);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(33, 17);
        // A released texture of the same size is handed out again instead of a new one being made.
        Assert.Same(a, b);
        var other = RenderTexture.GetTemporary(34, 17);
        Assert.NotSame(a, other);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);
        RenderTexture.ReleaseTemporary(other);      // twice: ignored
        // Steps past the lifetime while both textures lie unused in the pool, so the next request
        // for 33 x 17 has to make a new one.
        t.Step(RenderTexture.TemporaryLifetimeFrames + 2);
        var fresh = RenderTexture.GetTemporary(33, 17);
        Assert.NotSame(a, fresh);
        Assert.True(a.IsDestroyed);
        Assert.True(other.IsDestroyed);
        RenderTexture.ReleaseTemporary(fresh);
    }

    /// <summary>
    /// Throws before it writes to the destination, so the picture can only survive if the caller
    /// passes the source on itself.
    /// </summary>
    private sealed class Broken : ImageEffect
    {
        protected override string DefaultShaderName => "Hidden/BlitCopy";
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context) =>
            throw new InvalidOperationException("effect failed");
    }

    [Fact]
    public void A_failing_effect_is_logged_and_passes_the_picture_on()
    {
        var (cam, rt) = Scene(Checkerboard());
        var plain = Picture(rt);
        cam.GameObject.AddComponent<Broken>();
        Assert.Equal(plain, Picture(rt));
        Assert.Contains(t.Errors, e => e.Contains("effect failed"));
    }
}
