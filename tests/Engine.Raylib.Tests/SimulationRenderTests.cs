/*
 * Draws particle systems and a skeleton through a real engine host, then checks single pixels of a
 * screenshot. Each test builds its scene inside WithHost, which runs on the window's thread, steps
 * the host so that the scene is laid out and drawn, and takes the picture with Shot. What the
 * assertions need, the picture and the screen points, is returned from that job, because the host
 * is disposed when the job ends. The colour predicates then judge the pixels on the test's own
 * thread. One test places things by camera projection, the other by canvas pixels.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Raylib.Tests;

/// <summary>Particles and skeletons drawn in the window where the model puts them, judged by screenshot pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class SimulationRenderTests(WindowFixture window)
{
    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tavrin-sim-render-tests");

    /// <summary>
    /// Gives each test a fresh host on the shared window, on the thread that owns the GL context.
    /// The host is disposed when the callback returns, so anything that needs live objects, such as
    /// a camera projection, must be computed inside the callback. An exception in the callback
    /// comes back to the caller through Run.
    /// </summary>
    T WithHost<T>(Func<EngineHost, T> test) => window.Run(() =>
    {
        using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
        host.Timing.TargetFrameRate = 0;
        return test(host);
    });

    /// <summary>
    /// Requests the capture first and then steps one frame, which has to answer the request before
    /// Step returns. The scene therefore advances by one more frame with each shot.
    /// </summary>
    static Texture2D Shot(EngineHost host)
    {
        Texture2D? shot = null;
        ScreenCapture.RequestCapture(t => shot = t);
        host.Step();
        return shot ?? throw new InvalidOperationException("the capture was not answered in the frame");
    }

    /// <summary>
    /// The camera stands at z -10 so that objects at z 0 lie in front of it, and its black
    /// background is what Dark looks for where nothing is drawn.
    /// </summary>
    static Camera OrthoCamera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        return cam;
    }

    /// <summary>
    /// Builds an emitter whose particles stay stacked on its origin, so they read as one solid
    /// square of the given size. Speed 0 keeps them in place, and lifetime 100 outlasts the few
    /// frames a test steps.
    /// </summary>
    static ParticleSystem StillParticles(Transform? parent, Vector3 at, float size, Color color, int order = 0)
    {
        var go = new GameObject("particles");
        // Inactive while it is set up, so the system first wakes with its final settings and its
        // renderer already in place.
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;   // world units; screen pixels inside an overlay canvas
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.StartLifetime = 100;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.Shape = default;   // all from the emitter's origin
        // With the rate at 0, this burst of three at time 0 is the sole source of particles.
        ps.Bursts.Add(new ParticleBurst(0, 3));
        go.AddComponent<ParticleSystemRenderer>().SortingOrder = order;   // made now so its order can be set before waking
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The limits leave room for small rounding but reject blends: half red over black is about 128
    /// and fails the 200 limit.
    /// </summary>
    static bool Red(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;
    static bool Green(Color32 c) => c.G > 200 && c.R < 60 && c.B < 60;
    static bool Blue(Color32 c) => c.B > 200 && c.R < 60 && c.G < 60;
    static bool Dark(Color32 c) => c.R < 40 && c.G < 40 && c.B < 40;

    [WindowFact]
    public void Particles_and_a_skeleton_draw_where_the_model_puts_them()
    {
        var (shot, particleAt, handAt, rootAt) = WithHost(host =>
        {
            var cam = OrthoCamera();
            StillParticles(null, new Vector3(-2, 1, 0), 1f, Color.Red);
            // 8 * 8 pixels of 4 bytes, all 255: opaque white, so the renderer's tint alone decides
            // the colour on screen.
            var tex = new Texture2D(new RgbaImage(8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray()), "white");
            var white = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            var sk = new GameObject("skeleton");
            sk.Transform.Position = new Vector3(1, -1, 0);
            var sr = sk.AddComponent<SkeletonRenderer>();
            sr.Color = Color.Green;
            // The hand sits 100 skeleton units from the root and is expected one world unit to its
            // right, at (2, -1). At that scale the 60-unit dot spans x 1.7 to 2.3, which leaves
            // the root at x 1 uncovered.
            sr.SkeletonData = SkeletonData.FromJson("""
                { "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 100 } ],
                  "attachments": { "dot": { "sprite": "white", "width": 60, "height": 60 } },
                  "slots": [ { "name": "hand", "bone": "hand", "attachment": "dot" } ] }
                """, name => name == "white" ? white : null);
            host.Step();
            host.Step();
            var shot = Shot(host);
            // Projected while the host is alive; using the camera's own projection keeps the test
            // free of any fixed window size.
            return (shot, cam.WorldToScreenPoint(new Vector3(-2, 1, 0)), cam.WorldToScreenPoint(new Vector3(2, -1, 0)), cam.WorldToScreenPoint(new Vector3(1, -1, 0)));
        });
        var p = shot.GetPixel32((int)particleAt.X, (int)particleAt.Y);
        Assert.True(Red(p), $"at the particles {p}");
        // The square is one world unit wide, so 80 pixels to the right of its centre must lie
        // beyond its half width.
        Assert.True(Dark(shot.GetPixel32((int)particleAt.X + 80, (int)particleAt.Y)), "beside the particles");
        var h = shot.GetPixel32((int)handAt.X, (int)handAt.Y);
        Assert.True(Green(h), $"at the hand bone {h}");
        // A dark root shows that the dot follows the hand bone's offset and isn't drawn at the
        // skeleton's origin.
        var r = shot.GetPixel32((int)rootAt.X, (int)rootAt.Y);
        Assert.True(Dark(r), $"at the skeleton's root (no attachment) {r}");
    }

    [WindowFact]
    public void A_particle_system_in_a_canvas_draws_between_images_by_sorting_order()
    {
        var shot = WithHost(host =>
        {
            OrthoCamera();
            var canvasGo = new GameObject("canvas", typeof(RectTransform));
            canvasGo.AddComponent<Canvas>().SortingOrder = 0;
            var back = new GameObject("back", typeof(RectTransform)).AddComponent<Image>();
            // Blue covers x 100 to 400 and y 100 to 300, a backdrop for both halves of the
            // particles.
            Place(back, canvasGo.Transform, 100, 100, 300, 200, Color.Blue);
            // Particles at order 5, 80 pixels wide at (250, 200): over the blue image...
            var particles = StillParticles(canvasGo.Transform, Vector3.Zero, 80f, Color.Red, order: 5);
            // ... and under a green image of a canvas sorted at 10 that covers the right half of them.
            var topGo = new GameObject("top", typeof(RectTransform));
            topGo.Transform.SetParent(canvasGo.Transform, false);
            var topRect = (RectTransform)topGo.Transform;
            // Stretched over the whole parent, so positions inside the nested canvas count from
            // the same lower-left corner as those in the outer one.
            topRect.AnchorMin = Vector2.Zero;
            topRect.AnchorMax = Vector2.One;
            topRect.SizeDelta = Vector2.Zero;
            topRect.AnchoredPosition = Vector2.Zero;
            var top = topGo.AddComponent<Canvas>();
            // Lets the nested canvas sort by its own order of 10, above the particles' 5, instead
            // of with its parent.
            top.OverrideSorting = true;
            top.SortingOrder = 10;
            var front = new GameObject("front", typeof(RectTransform)).AddComponent<Image>();
            // Green starts at x 250, the centre of the particles. They span 210 to 290, so 210 to
            // 250 should stay red and 250 to 290 should be hidden.
            Place(front, topGo.Transform, 250, 100, 150, 200, Color.Green);
            host.Step();
            // Once the canvas is laid over the screen, its world units are screen pixels.
            particles.Transform.Position = new Vector3(250, 200, 0);
            host.Step();
            return Shot(host);
        });
        Assert.True(Red(shot.GetPixel32(230, 200)), $"left half of the particles over the blue image: {shot.GetPixel32(230, 200)}");
        Assert.True(Green(shot.GetPixel32(270, 200)), $"right half under the green image: {shot.GetPixel32(270, 200)}");
        Assert.True(Blue(shot.GetPixel32(120, 120)), $"blue image elsewhere: {shot.GetPixel32(120, 120)}");
    }

    /// <summary>
    /// Anchors and pivot all go to the lower-left corner, so x and y give the image's lower-left
    /// corner in the parent and w and h its size. The image must have been made with a
    /// RectTransform, or the cast throws.
    /// </summary>
    static void Place(Image img, Transform parent, float x, float y, float w, float h, Color c)
    {
        var rt = (RectTransform)img.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        img.Color = c;
    }
}
