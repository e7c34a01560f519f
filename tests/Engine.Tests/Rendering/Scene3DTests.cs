/*
 * Draws small 3D and canvas scenes through the whole path, from RenderPipeline.Build to
 * SoftwareRenderer.Render, and judges them mostly by the colour of a few pixels. Expected
 * positions come from the camera's geometry or from WorldToScreenPoint, and picture rows are
 * stored top first, so the readers flip y. Some tests look at the draw list instead, where
 * batches, versions and shaders can be seen directly. Build reads the scene as it stands at the
 * call, so a test changes objects first and then builds again.
 */
namespace Tavrin.Engine.Tests.Rendering;

/// <summary>3D drawing on the CPU: depth order, culling, render-texture routing, effects, projectors, lightmaps, sky.</summary>
public sealed class Scene3DTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    private int W => t.Host.ScreenState.Width;
    private int H => t.Host.ScreenState.Height;

    /// <summary>A perspective camera at (0, 0, -10) looking along +z.</summary>
    /// <summary>
    /// Culls back faces but tests no depth: the face drawn last wins, so only culling keeps the
    /// cube's far face (last in its triangle list once the cube is turned round) from showing.
    /// </summary>
    private static readonly Shader NoDepthCulling = new("Test/NoDepthCulling", "unlit", BlendMode.Opaque, depthTest: false, depthWrite: false);

    /// <summary>
    /// The default mask of -1 has every bit set, so the camera sees all layers unless a test
    /// narrows it.
    /// </summary>
    private static Camera Perspective(Color background, int mask = -1, float depth = 0, string name = "camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        c.CullingMask = mask;
        c.Depth = depth;
        return c;
    }

    private static MeshRenderer Cube(Vector3 at, Color color, float size = 2, int layer = 0, string shader = "Unlit/Color")
    {
        var go = new GameObject("cube") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(shader) { Color = color };
        return r;
    }

    /// <summary>The screen as RGBA rows top first, and a reader of pixel (x, y) from the bottom-left.</summary>
    private (byte R, byte G, byte B) Pixel(byte[] shot, int x, int y)
    {
        // Flips y, since row 0 is the top, and then steps 4 bytes per pixel. In a 4 x 3 picture,
        // pixel (1, 0) lies in row 2 and starts at byte (2 * 4 + 1) * 4 = 36.
        int i = ((H - 1 - y) * W + x) * 4;
        return (shot[i], shot[i + 1], shot[i + 2]);
    }

    private byte[] Draw()
    {
        return SoftwareRenderer.Render(RenderPipeline.Build(t.Host, W, H));
    }

    [Fact]
    public void The_nearer_cube_hides_the_farther_one_whatever_the_submission_order()
    {
        Perspective(Color.Black);
        var near = Cube(new Vector3(0, 0, 0), Color.Red);
        // The far cube's front face is at z = 1 and reaches x = 2.5. On a 640 pixel high screen
        // with a 60 degree view that is about 126 pixels right of the middle, while the near cube
        // ends at about 62, so the probe at +100 meets blue alone.
        var far = Cube(new Vector3(0.5f, 0, 3), Color.Blue, size: 4);
        // The nearer one comes first in the sort (forced by sorting order): only the depth buffer keeps it in front.
        near.SortingOrder = -1;
        var shot = Draw();
        Assert.Equal((255, 0, 0), Pixel(shot, W / 2, H / 2));
        // Far cube shows where the near one does not cover it.
        Assert.Equal((0, 0, 255), Pixel(shot, W / 2 + 100, H / 2));
        Assert.Equal((0, 0, 0), Pixel(shot, 2, 2));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1000f, 0f, 0f, false)]       // a pooled object's parking place
    [InlineData(0f, 0f, -30f, false)]        // behind the camera
    [InlineData(10.5f, 0f, 0f, true)]        // partly across the right edge of the view
    [InlineData(0f, 0f, 2000f, false)]       // beyond the far plane
    public void Meshes_outside_the_view_are_left_out_of_the_pass(float x, float y, float z, bool drawn)
    {
        var cam = Perspective(Color.Black);
        // Set explicitly so that the z = 2000 row, 2010 units from the camera, lies beyond it.
        cam.FarClipPlane = 1000;
        // For x = 10.5 the cube's centre is just outside the view, whose half width at z = 0 is
        // about 10.25 on a 1136 x 640 screen, but its left side at 9.5 is inside. The test must
        // therefore use the bounds and not the centre.
        var cube = Cube(new Vector3(x, y, z), Color.Red);
        var pass = RenderPipeline.Build(t.Host, W, H).CameraPasses[0];
        Assert.Equal(drawn, pass.Batches.Count == 1);
        // Read after Build, because the flag has to agree with the pass that was just made.
        Assert.Equal(drawn, cube.IsVisible);
    }

    [Fact]
    public void Back_faces_are_culled_so_a_cube_shows_its_front()
    {
        Perspective(Color.Black);
        var go = new GameObject("cube");
        var mesh = PrimitiveMeshes.Cube(2);
        // Colour the faces: the face towards the camera (normal -z) green, all others red.
        var normals = mesh.Normals;
        var colors = new Color32[mesh.VertexCount];
        // Green goes to the face whose normal is +z in the mesh's own space, which at first points
        // away from the camera.
        for (int i = 0; i < colors.Length; i++) colors[i] = normals[i].Z > 0.5f ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255);
        mesh.Colors32 = colors;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(NoDepthCulling);
        // Half a turn about y brings the green +z face round to the camera and sends a red one to
        // the back. If back faces were drawn, red could overwrite green, as this shader does not
        // test depth.
        go.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        var shot = Draw();
        Assert.Equal((0, 255, 0), Pixel(shot, W / 2, H / 2));
    }

    [Fact]
    public void A_camera_that_culls_a_layer_does_not_draw_it()
    {
        // Clears bit 9 alone, so the red cube is skipped while the green one on layer 0 stays
        // visible.
        Perspective(Color.Black, mask: ~(1 << 9));
        Cube(Vector3.Zero, Color.Red, layer: 9);
        // Stands behind the red cube and is larger, so green in the middle proves that the red one
        // was not drawn in front of it.
        Cube(new Vector3(0, 0, 5), Color.Green, size: 6);
        var shot = Draw();
        Assert.Equal((0, 255, 0), Pixel(shot, W / 2, H / 2));
    }

    [Fact]
    public void Depth_only_clear_draws_a_second_camera_over_the_first_without_its_depth()
    {
        // This camera sees both layers and draws red over blue by depth. Blue in the middle can
        // therefore come only from the second camera, after the first one's depth has been
        // cleared.
        Perspective(Color.Black);
        Cube(new Vector3(0, 0, 0), Color.Red, layer: 0);
        var overlay = Perspective(Color.Black, mask: 1 << 8, depth: 1, name: "top");
        overlay.ClearFlags = CameraClearFlags.Depth;
        Cube(new Vector3(0, 0, 20), Color.Blue, size: 3, layer: 8);     // far behind, yet drawn over
        var shot = Draw();
        Assert.Equal((0, 0, 255), Pixel(shot, W / 2, H / 2));
    }

    [Fact]
    public void A_camera_into_a_render_texture_is_shown_by_a_mesh_using_it()
    {
        var rt = new RenderTexture(32, 32, 24);
        // No object is on layer 10, so the texture receives nothing but the green background.
        var offscreen = Perspective(Color.Green, mask: 1 << 10, name: "offscreen");
        offscreen.TargetTexture = rt;
        // Drawn before the main camera, whose mesh samples the texture in the same frame; a later
        // pass would leave it nothing to show yet.
        offscreen.Depth = -1;
        Perspective(Color.Black, mask: 1);
        var go = new GameObject("screen") { Layer = 0 };
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(4, 4);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Unlit/Texture") { MainTexture = rt };
        var shot = Draw();
        Assert.Equal((0, 255, 0), Pixel(shot, W / 2, H / 2));
        Assert.NotNull(rt.CpuPixels);
    }

    [Fact]
    public void Skinned_vertices_follow_their_bones()
    {
        Perspective(Color.Black);
        var root = new GameObject("root");
        var bone = new GameObject("bone");
        bone.Transform.Parent = root.Transform;
        var mesh = PrimitiveMeshes.Quad(2, 2);
        var weights = new BoneWeight[mesh.VertexCount];
        // Ties each vertex fully to bone 0, so the quad must move exactly as the bone does.
        Array.Fill(weights, new BoneWeight(0, 1));
        mesh.BoneWeights = weights;
        // With an identity bind pose the vertices count as given in the bone's own space, so the
        // bone's position is simply added to them.
        mesh.Bindposes = [Matrix4x4.Identity];
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [bone.Transform];
        skin.SharedMaterial = new Material("Unlit/Color") { Color = Color.Red };
        // Moves the bone and not the root: the quad goes from x = -1..1 to x = 2..4, which leaves
        // the middle of the screen black and puts its own middle at x = 3.
        bone.Transform.Position = new Vector3(3, 0, 0);
        var shot = Draw();
        Assert.Equal((0, 0, 0), Pixel(shot, W / 2, H / 2));
        // Added after the picture was drawn, only to project a point; it has the same pose and
        // lens as the first camera, so the result fits that picture.
        var right = Perspective(Color.Black).WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.Equal((255, 0, 0), Pixel(shot, (int)right.X, (int)right.Y));
        Assert.True(skin.Bounds.Contains(new Vector3(3, 0, 0)));
        var baked = new Mesh();
        skin.BakeMesh(baked);
        // Baking writes the skinned positions into a plain mesh: the corner (-1, -1, 0) moved by 3
        // along x gives (2, -1, 0).
        Assert.Equal(new Vector3(2, -1, 0), baked.Vertices[0]);
    }

    [Fact]
    public void Material_changes_rebuild_the_batch_and_instances_tint_one_object()
    {
        Perspective(Color.Black);
        var shared = new Material("Unlit/Color") { Color = Color.Red };
        var a = Cube(new Vector3(-2, 0, 0), Color.Red);
        var b = Cube(new Vector3(2, 0, 0), Color.Red);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // The picture is dropped, but this draw makes batches with the red material, so the next
        // one has to notice the change.
        Draw();
        // Reading Material, unlike SharedMaterial, gives this renderer its own instance, so the
        // tint must not reach b, which still uses the shared one.
        a.Material.SetColor("_Color", Color.Green);
        var shot = Draw();
        var cam = Camera.Main ?? Camera.AllCameras[0];
        // The front faces of the 2 unit cubes lie at z = -1, so their centres are projected from
        // there.
        var pa = cam.WorldToScreenPoint(new Vector3(-2, 0, -1));
        var pb = cam.WorldToScreenPoint(new Vector3(2, 0, -1));
        Assert.Equal((0, 255, 0), Pixel(shot, (int)pa.X, (int)pa.Y));
        Assert.Equal((255, 0, 0), Pixel(shot, (int)pb.X, (int)pb.Y));
    }

    [Fact]
    public void Lightmaps_change_brightness_and_clearing_them_restores_it()
    {
        Perspective(Color.Black);
        var r = Cube(Vector3.Zero, Color.White);
        // Points at the first entry of LightmapSettings.Lightmaps. The index stays 0 after the
        // list is cleared, so an index without a lightmap must draw at full brightness.
        r.LightmapIndex = 0;
        var dark = new Texture2D(4, 4) { Name = "Lightmap-0" };
        var px = new Color32[16];
        Array.Fill(px, new Color32(128, 128, 128, 255));
        dark.SetPixels32(px);
        dark.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = dark }];
        var lit = Pixel(Draw(), W / 2, H / 2);
        LightmapSettings.Clear();
        var plain = Pixel(Draw(), W / 2, H / 2);
        // White times 128/255 gives 128, so the lightmap is applied as a plain factor without any
        // extra scale.
        Assert.Equal((128, 128, 128), lit);
        Assert.Equal((255, 255, 255), plain);
    }

    [Fact]
    public void A_sky_material_fills_the_background_of_cameras_that_clear_with_the_sky()
    {
        var cam = Perspective(Color.Black);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material("Skybox/Color");
        sky.SetColor("_Tint", new Color(0, 0, 1, 1));
        RenderSettings.Skybox = sky;
        // The scene has no meshes, so a pixel near the corner shows pure background.
        Assert.Equal((0, 0, 255), Pixel(Draw(), 5, 5));
        var pic = RenderTestKit.Solid(4, 0, 255, 0);
        sky.SetTexture("_MainTex", pic);
        // The earlier blue tint has to go first: white lets the green of the texture through
        // unchanged.
        sky.SetColor("_Tint", Color.White);
        Assert.Equal((0, 255, 0), Pixel(Draw(), 5, 5));
        // Without a sky material the camera falls back to its own background colour, black here.
        RenderSettings.Skybox = null;
        Assert.Equal((0, 0, 0), Pixel(Draw(), 5, 5));
    }
}

/// <summary>
/// Covers projectors that lay a rendered shadow onto the receivers below them, and when the
/// projected geometry is rebuilt.
/// </summary>
public sealed class ProjectorAndCanvasTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    private int W => t.Host.ScreenState.Width;
    private int H => t.Host.ScreenState.Height;

    private (byte R, byte G, byte B) Pixel(byte[] shot, int x, int y)
    {
        int i = ((H - 1 - y) * W + x) * 4;
        return (shot[i], shot[i + 1], shot[i + 2]);
    }

    private static Camera TopDown(string name, int mask, float size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 10, 0);
        // A quarter turn about x points the camera's +z view straight down from y = 10.
        go.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var c = go.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = size;
        c.CullingMask = mask;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = Color.Black;
        return c;
    }

    [Fact]
    public void A_projector_lays_the_shadow_camera_picture_where_its_view_falls()
    {
        const int Casters = 9;
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(20, 4);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = Color.White };
        var caster = new GameObject("caster") { Layer = Casters };
        caster.Transform.Position = new Vector3(0, 2, 0);
        caster.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(2);
        caster.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture");

        // The shadow camera renders the casters as silhouettes; the projector on the same object lays them down.
        var light = TopDown("light", 1 << Casters, 3);
        light.ClearFlags = CameraClearFlags.SolidColor;
        light.BackgroundColor = new Color(0, 0, 0, 0);
        light.TargetTexture = new RenderTexture(64, 64);
        light.SetReplacementShader(Shader.Find("BYShadow/BYShadowReplace")!, "RenderType");
        // The shadow picture must be finished before the eye camera's pass, which samples it
        // through the projector.
        light.Depth = -1;
        var projector = light.GameObject.AddComponent<Projector>();
        projector.OrthographicSize = 3;
        // Keeps the caster from receiving its own shadow.
        projector.IgnoreLayers = 1 << Casters;
        // The alpha of 0.5 sets the shadow's strength: white ground at 255 falls to about 127, the
        // middle of the range asserted below.
        var shadow = new Material("Projector/Multiply") { Color = new Color(1, 1, 1, 0.5f) };
        shadow.SetTexture("_ShadowTex", light.TargetTexture);
        projector.Material = shadow;

        // Leaves out the caster's layer; otherwise the cube, hanging above the ground, would cover
        // the very point where the shadow is read.
        var eye = TopDown("eye", ~(1 << Casters), 5);
        var shot = SoftwareRenderer.Render(RenderPipeline.Build(t.Host, W, H));
        var under = eye.WorldToScreenPoint(Vector3.Zero);
        // The projector reaches 3 units from its middle, so x = 4 is outside it but still within
        // the eye camera's view.
        var outside = eye.WorldToScreenPoint(new Vector3(4, 0, 0));
        var (r, _, _) = Pixel(shot, (int)under.X, (int)under.Y);
        Assert.InRange(r, 100, 160);                                     // half-dark shadow under the caster
        Assert.Equal((255, 255, 255), Pixel(shot, (int)outside.X, (int)outside.Y));   // outside the projector's view
        // The projected copy is rebuilt only when the projector, the receiver or the material changes.
        DrawBatch Projected() => RenderPipeline.Build(t.Host, W, H).CameraPasses.SelectMany(p => p.Batches).Single(b => b.Shader?.Program == "projector");
        int version = Projected().ContentVersion;
        Assert.Equal(version, Projected().ContentVersion);
        light.Transform.Position = new Vector3(0.5f, 12, 0);
        Assert.NotEqual(version, Projected().ContentVersion);

        // Ignored layers get nothing.
        projector.IgnoreLayers = ~0;
        shot = SoftwareRenderer.Render(RenderPipeline.Build(t.Host, W, H));
        Assert.Equal((255, 255, 255), Pixel(shot, (int)under.X, (int)under.Y));
    }
}

/// <summary>
/// Checks that a canvas changes between a camera's pass and the overlay, depending on whether its
/// camera can draw.
/// </summary>
public sealed class CameraCanvasTests
{
    [Fact]
    public void A_camera_mode_canvas_is_drawn_by_its_camera_and_as_an_overlay_without_one()
    {
        using var ui = new Tavrin.Engine.Tests.UI.UiFixture();
        var host = ui.Test.Host;
        ui.Test.Step();
        var camGo = new GameObject("ui camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Blue;
        var canvas = ui.NewCanvas();
        canvas.RenderMode = Tavrin.Engine.UI.RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Tavrin.Engine.UI.CanvasCameras.Of(cam);
        var rt = Tavrin.Engine.Tests.UI.UiFixture.Rect(canvas.Transform, "red", 100, 100, 50, 50);
        rt.GameObject.AddComponent<Tavrin.Engine.UI.Image>().Color = Color.Red;
        int w = host.ScreenState.Width, h = host.ScreenState.Height;

        var list = RenderPipeline.Build(host, w, h);
        // Batches of the canvas carry their own view-projection matrix, which tells them apart
        // from batches that use the matrix of the pass.
        Assert.Contains(list.CameraPasses[0].Batches, b => b.ViewProjection is not null);
        Assert.Empty(list.Overlay.Batches);
        var shot = SoftwareRenderer.Render(list);
        // Pixel (120, 120) from the bottom-left, inside the red rectangle that spans 100 to 150
        // both ways.
        int i = ((h - 1 - 120) * w + 120) * 4;
        Assert.Equal((255, 0, 0), (shot[i], shot[i + 1], shot[i + 2]));

        // The canvas still refers to this camera, but a disabled one gets no pass, so the canvas
        // has to move to the overlay or it would vanish.
        cam.Enabled = false;
        list = RenderPipeline.Build(host, w, h);
        Assert.NotEmpty(list.Overlay.Batches);
    }
}

/// <summary>
/// Checks how canvas graphics are grouped into batches when one of them has its own material.
/// </summary>
public sealed class UiMaterialTests
{
    [Fact]
    public void A_ui_graphic_with_a_blur_material_draws_with_its_shader_and_plain_ones_batch_together()
    {
        using var ui = new Tavrin.Engine.Tests.UI.UiFixture();
        var canvas = ui.NewCanvas();
        var a = Tavrin.Engine.Tests.UI.UiFixture.Rect(canvas.Transform, "a", 0, 0, 50, 50).GameObject.AddComponent<Tavrin.Engine.UI.Image>();
        var b = Tavrin.Engine.Tests.UI.UiFixture.Rect(canvas.Transform, "b", 60, 0, 50, 50).GameObject.AddComponent<Tavrin.Engine.UI.Image>();
        var reel = Tavrin.Engine.Tests.UI.UiFixture.Rect(canvas.Transform, "reel", 120, 0, 50, 50).GameObject.AddComponent<Tavrin.Engine.UI.RawImage>();
        var blur = new Material("UI/Blur");
        blur.SetInt("_Iteration", 5);
        reel.Material = blur;
        var overlay = RenderPipeline.Build(ui.Test.Host, 800, 600).Overlay;
        // Three graphics make two batches: a and b share the plain one, and the blur material
        // forces a break before the reel.
        Assert.Equal(2, overlay.Batches.Count);
        Assert.Null(overlay.Batches[0].Shader);
        Assert.Equal("blur", overlay.Batches[1].Shader!.Program);
        // The batch holds the material object itself, so values set on it, such as _Iteration,
        // stay reachable when it is drawn.
        Assert.Same(blur, overlay.Batches[1].Material);
    }
}
