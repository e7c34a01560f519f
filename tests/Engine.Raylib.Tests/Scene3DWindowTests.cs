/*
 * Renders small 3D and UI scenes through the window backend and checks single pixels, region
 * statistics or upload counters. WithHost gives each test a new host on the window thread and
 * clears the static lightmap and skybox settings afterwards, so they do not show in the next test.
 * Inside it a test builds its scene and calls Shot, which steps one frame and returns the picture.
 * The image effects are judged by two shots of one scene, before and after the effect's component
 * is added.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Raylib.Tests;

/// <summary>3D scenes, render textures, image effects, projector shadows and lightmaps on the GPU, judged by read-back pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class Scene3DWindowTests(WindowFixture window)
{
    /// <summary>
    /// The same folder that RaylibBackendTests uses; sharing a collection keeps the two classes
    /// from running at the same time.
    /// </summary>
    private static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tavrin-raylib-tests");

    private T WithHost<T>(Func<EngineHost, T> test) => window.Run(() =>
    {
        using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
        host.Timing.TargetFrameRate = 0;
        try { return test(host); }
        finally
        {
            // Runs while the host is still alive, as the using declaration disposes it only after
            // this inner finally.
            LightmapSettings.Clear();
            RenderSettings.Skybox = null;
        }
    });

    /// <summary>
    /// Registers a capture and runs the one frame that must answer it, so a test can change the
    /// scene between two calls and compare the pictures.
    /// </summary>
    private static Texture2D Shot(EngineHost host)
    {
        Texture2D? shot = null;
        ScreenCapture.RequestCapture(t => shot = t);
        host.Step();
        return shot ?? throw new InvalidOperationException("the capture was not answered in the frame");
    }

    private static (byte R, byte G, byte B) At(Texture2D t, int x, int y)
    {
        var c = t.GetPixel32(x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// Culls back faces but tests no depth: the face drawn last wins, so only culling keeps the
    /// cube's far face (last in its triangle list once the cube is turned round) from showing.
    /// </summary>
    private static readonly Shader NoDepthCulling = new("Test/NoDepthCulling", "unlit", BlendMode.Opaque, depthTest: false, depthWrite: false);

    /// <summary>
    /// Looks along +z from z = -10, so a smaller z is nearer. A mask of -1 has all 32 bits set and
    /// leaves no layer out.
    /// </summary>
    private static Camera Perspective(Color background, int mask = -1)
    {
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        c.CullingMask = mask;
        return c;
    }

    private static MeshRenderer Cube(Vector3 at, Color color, float size = 2, int layer = 0)
    {
        var go = new GameObject("cube") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Unlit/Color") { Color = color };
        return r;
    }

    private static Texture2D Checkerboard(int size = 64, int cell = 8)
    {
        var tex = new Texture2D(size, size) { FilterMode = FilterMode.Point };
        // Integer division gives the cell, and an even sum of cell numbers is white: with cell 10,
        // texel (0, 0) is white, (10, 0) black and (10, 10) white.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            tex.SetPixel32(x, y, ((x / cell + y / cell) & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        tex.Apply();
        return tex;
    }

    /// <summary>An orthographic camera whose view a checkerboard quad fills (the whole 1136 x 640 window).</summary>
    private static Camera CheckerScene()
    {
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var quad = new GameObject("quad");
        // The view is 6.4 units high and 6.4 * 1136 / 640 = 11.36 wide, so the quad fits it
        // exactly. Stretched over it, one 10-texel cell of the board is about 80 by 45 pixels.
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(11.36f, 6.4f);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = Checkerboard(142, 10) };
        return cam;
    }

    /// <summary>
    /// Reads red alone, which is enough for a black and white board. Half 0 and half 255 give a
    /// mean of 127.5 and a variance of about 16256; mixing neighbours lowers the variance but
    /// hardly moves the mean.
    /// </summary>
    private static (float Mean, float Variance) Stats(Texture2D shot, int x0, int y0, int w, int h)
    {
        var v = new List<float>();
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++) v.Add(shot.GetPixel32(x, y).R);
        float mean = v.Average();
        return (mean, v.Select(a => (a - mean) * (a - mean)).Average());
    }

    [WindowFact]
    public void A_cube_in_front_hides_the_one_behind_by_depth_and_a_culled_layer_is_left_out()
    {
        var (front, side, culled) = WithHost(host =>
        {
            var cam = Perspective(Color.Black, mask: ~(1 << 9));
            var near = Cube(Vector3.Zero, Color.Red);
            near.SortingOrder = -1;                       // drawn first: only depth keeps it in front
            // The red front face is 9 units away and reaches 1 to the side; the blue one is 11
            // away and reaches 2.5 to the right. That is 0.11 against 0.23 of the distance, so
            // pixel 668 misses red and hits blue.
            Cube(new Vector3(0.5f, 0, 3), Color.Blue, size: 4);
            // Stands nearest to the camera and in the middle, so the centre pixel would be green
            // if the mask let layer 9 through.
            Cube(new Vector3(0, 0, -3), Color.Green, size: 1, layer: 9);
            var shot = Shot(host);
            return (At(shot, 568, 320), At(shot, 668, 320), At(shot, 568, 320));
        });
        Assert.Equal((255, 0, 0), front);
        Assert.Equal((0, 0, 255), side);
        Assert.Equal((255, 0, 0), culled);
    }

    [WindowFact]
    public void Meshes_upload_once_and_a_mesh_over_65535_vertices_is_drawn_in_pieces()
    {
        var (centre, corner, uploadsAfterFirst, uploadsLater, pieces, recoloured) = WithHost(host =>
        {
            var cam = Perspective(Color.Black);
            cam.Transform.Position = new Vector3(0, 10, 0);
            // A quarter turn about x makes the camera look straight down on the plane.
            cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
            var go = new GameObject("big");
            // 300 segments a side make 301 * 301 vertices, more than 16-bit indices can address.
            // The corner pixel is sampled as well as the centre, so a missing piece there would
            // show.
            var plane = PrimitiveMeshes.Plane(30, 300);          // 90,601 vertices
            go.AddComponent<MeshFilter>().SharedMesh = plane;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material("Unlit/Color") { Color = Color.Green };
            // Both counters live on the shared backend, so the test takes their values before its
            // first frame and compares differences.
            int before = window.Raylib.MeshUploads;
            int piecesBefore = window.Raylib.LiveMeshPieces;
            var shot = Shot(host);
            int first = window.Raylib.MeshUploads - before;
            Shot(host);
            Shot(host);
            // A mesh counts as one upload however many pieces it is split into. The counts are
            // read before the recolour, which is judged by its pixel.
            int later = window.Raylib.MeshUploads - before;
            int live = window.Raylib.LiveMeshPieces - piecesBefore;
            r.SharedMaterial.Color = Color.Red;
            var again = Shot(host);
            return (At(shot, 568, 320), At(shot, 20, 20), first, later, live, At(again, 568, 320));
        });
        Assert.Equal(90601, 301 * 301);
        Assert.Equal((0, 255, 0), centre);
        Assert.Equal((0, 255, 0), corner);
        Assert.Equal(1, uploadsAfterFirst);
        Assert.Equal(1, uploadsLater);             // nothing changed: no new upload
        Assert.True(pieces >= 2, $"{pieces} pieces");
        Assert.Equal((255, 0, 0), recoloured);     // a material change uploads again
    }

    [WindowFact]
    public void Back_faces_are_culled_so_a_cube_shows_the_face_towards_the_camera()
    {
        var centre = WithHost(host =>
        {
            Perspective(Color.Black);
            var mesh = PrimitiveMeshes.Cube(2);
            var normals = mesh.Normals;
            var colors = new Color32[mesh.VertexCount];
            // Vertices of the +z face become green and the others red, so the colour at the centre
            // tells which face is seen.
            for (int i = 0; i < colors.Length; i++) colors[i] = normals[i].Z > 0.5f ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255);
            mesh.Colors32 = colors;
            var go = new GameObject("cube");
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(NoDepthCulling);
            // The half turn brings the green +z face round to the camera at z = -10.
            go.Transform.Rotation = Quaternion.Euler(0, 180, 0);
            return At(Shot(host), 568, 320);
        });
        Assert.Equal((0, 255, 0), centre);
    }

    [WindowFact]
    public void A_render_texture_drawn_by_a_camera_is_shown_by_a_raw_image()
    {
        var (inside, outside) = WithHost(host =>
        {
            var rt = new RenderTexture(64, 64, 24);
            // The scene puts nothing on layer 10, so this camera only clears its target to green.
            // Its Depth of -1 places it before the screen camera, whose frame shows the texture.
            var off = Perspective(Color.Green, mask: 1 << 10);
            off.TargetTexture = rt;
            off.Depth = -1;
            Perspective(Color.Black, mask: 1);
            var canvasGo = new GameObject("canvas", typeof(RectTransform));
            canvasGo.AddComponent<Canvas>();
            var imgGo = new GameObject("raw", typeof(RectTransform));
            var rect = (RectTransform)imgGo.Transform;
            rect.SetParent(canvasGo.Transform, false);
            // With anchors and pivot in the bottom-left corner the position counts from there: the
            // image covers 100 to 300 both ways, so (200, 200) is inside and (600, 500) outside.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(200, 200);
            rect.AnchoredPosition = new Vector2(100, 100);
            imgGo.AddComponent<RawImage>().Texture = rt;
            host.Step();
            var shot = Shot(host);
            return (At(shot, 200, 200), At(shot, 600, 500));
        });
        Assert.Equal((0, 255, 0), inside);
        Assert.Equal((0, 0, 0), outside);
    }

    [WindowFact]
    public void Gaussian_blur_lowers_the_variance_and_keeps_the_mean()
    {
        var (plain, blurred) = WithHost(host =>
        {
            var cam = CheckerScene();
            var a = Stats(Shot(host), 300, 200, 200, 200);
            var blur = cam.GameObject.AddComponent<GaussianBlur>();
            blur.Passes = 3;
            blur.Downscaling = 2;
            var b = Stats(Shot(host), 300, 200, 200, 200);
            return (a, b);
        });
        Assert.True(window.Raylib.CompiledPrograms >= 2, "the blur and copy programs compiled");
        // Blurring spreads brightness without adding any, so the mean may move by 12 at most,
        // while the variance must fall by more than 30 percent.
        Assert.InRange(blurred.Mean, plain.Mean - 12, plain.Mean + 12);
        Assert.True(blurred.Variance < plain.Variance * 0.7f, $"variance {blurred.Variance} vs {plain.Variance}");
    }

    [WindowFact]
    public void Tv_vignette_darkens_the_corners()
    {
        var (corner, centre, plainCorner) = WithHost(host =>
        {
            var cam = CheckerScene();
            var p = Stats(Shot(host), 0, 0, 40, 40).Mean;
            var v = cam.GameObject.AddComponent<TVVignette>();
            v.Size = 1;
            v.Offset = 0.1f;
            var shot = Shot(host);
            // The corner is compared with its own earlier mean. The centre patch straddles black
            // and white cells, so a mid-range mean there shows that it was not darkened much.
            return (Stats(shot, 0, 0, 40, 40).Mean, Stats(shot, 548, 300, 40, 40).Mean, p);
        });
        Assert.True(corner < plainCorner * 0.5f, $"corner {corner} vs {plainCorner}");
        Assert.InRange(centre, 100, 160);
    }

    [WindowFact]
    public void Screen_wave_moves_columns()
    {
        int changed = WithHost(host =>
        {
            var cam = CheckerScene();
            var plain = Shot(host);
            var w = cam.GameObject.AddComponent<ScreenWave>();
            w.Amplitude = 0.02f;
            w.Frequency = 12;
            // Speed 0 stops the wave from moving with time, so the result does not depend on which
            // frame is captured.
            w.Speed = 0;
            var waved = Shot(host);
            int n = 0;
            // Takes 110 rows of 234 samples, 25740 in all. A red change above 100 marks a pixel
            // that moved towards the other cell colour; the test wants more than 1000, about 4
            // percent.
            for (int y = 100; y < 540; y += 4)
            for (int x = 100; x < 1036; x += 4)
                if (Math.Abs(plain.GetPixel32(x, y).R - waved.GetPixel32(x, y).R) > 100) n++;
            return n;
        });
        Assert.True(changed > 1000, $"{changed} samples changed");
    }

    [WindowFact]
    public void A_projector_shadow_falls_where_its_view_does_and_the_lightmap_switch_changes_brightness()
    {
        var (shadowed, open, lit, unlit) = WithHost(host =>
        {
            const int Casters = 9;
            var ground = new GameObject("ground");
            ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(20, 4);
            var gr = ground.AddComponent<MeshRenderer>();
            gr.SharedMaterial = new Material("Unlit/Color") { Color = Color.White };
            var caster = new GameObject("caster") { Layer = Casters };
            caster.Transform.Position = new Vector3(0, 2, 0);
            caster.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(2);
            caster.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture");
            Camera TopDown(string name, int mask, float size)
            {
                var go = new GameObject(name);
                go.Transform.Position = new Vector3(0, 10, 0);
                go.Transform.Rotation = Quaternion.Euler(90, 0, 0);
                var c = go.AddComponent<Camera>();
                c.Orthographic = true;
                c.OrthographicSize = size;
                c.CullingMask = mask;
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = Color.Black;
                return c;
            }
            // Draws only the caster, through a replacement shader, into the texture the projector
            // uses. It clears to alpha 0, which sets empty texels apart from the caster, and its
            // Depth of -1 has the texture ready before the eye draws.
            var light = TopDown("light", 1 << Casters, 3);
            light.BackgroundColor = new Color(0, 0, 0, 0);
            light.TargetTexture = new RenderTexture(128, 128);
            light.SetReplacementShader(Shader.Find("BYShadow/BYShadowReplace")!, "RenderType");
            light.Depth = -1;
            var projector = light.GameObject.AddComponent<Projector>();
            // The same half-size as the light camera on the same object, so the shadow lands where
            // the light saw the caster. Ignoring the caster's layer keeps the shadow off the cube
            // itself.
            projector.OrthographicSize = 3;
            projector.IgnoreLayers = 1 << Casters;
            var mat = new Material("Projector/Multiply") { Color = new Color(1, 1, 1, 0.5f) };
            mat.SetTexture("_ShadowTex", light.TargetTexture);
            projector.Material = mat;
            // Leaves the caster out, so the ground beneath it is visible. The cube covers x from
            // -1 to 1, while the open point at x = 4 lies beyond the projector's reach of 3.
            var eye = TopDown("eye", ~(1 << Casters), 5);
            var under = eye.WorldToScreenPoint(Vector3.Zero);
            var away = eye.WorldToScreenPoint(new Vector3(4, 0, 0));
            var shot = Shot(host);
            var s = At(shot, (int)under.X, (int)under.Y);
            var o = At(shot, (int)away.X, (int)away.Y);
            // Lightmap switch: a half-grey colour map lowers the ground's brightness.
            projector.Enabled = false;
            var map = new Texture2D(4, 4);
            var px = new Color32[16];
            Array.Fill(px, new Color32(100, 100, 100, 255));
            map.SetPixels32(px);
            map.Apply();
            // Index 0 picks the first lightmap. White ground times 100/255 gives about 100, hence
            // the range 90 to 110; once the list is cleared, the same index has no map and the
            // ground is white again.
            gr.LightmapIndex = 0;
            LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = map }];
            var l = At(Shot(host), (int)away.X, (int)away.Y);
            LightmapSettings.Clear();
            var u = At(Shot(host), (int)away.X, (int)away.Y);
            return (s, o, l, u);
        });
        Assert.InRange(shadowed.R, 100, 160);
        Assert.Equal((255, 255, 255), open);
        Assert.InRange(lit.R, 90, 110);
        Assert.Equal((255, 255, 255), unlit);
    }
}
