/*
 * Checks the canvas system from layout to draw lists: rect and anchor arithmetic, scaling, draw
 * order, clipping, mesh building, cameras, and copying through parents and templates. Most tests
 * create a UI fixture, add a canvas and graphics at known positions, then either force a canvas
 * update and read the rects, or build a draw list and inspect the vertices, colours and clips of
 * its batches. Expected values are worked out by hand from the rects passed in, so a change in
 * pivot, rounding or batching rules shows up as a changed number.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Gives the smallest box around the vertices as left, bottom, right, top. The sequence is
    /// copied to a list first so that it is enumerated once, and an empty one makes Min throw
    /// instead of passing as a zero box.
    /// </summary>
    static (float X0, float Y0, float X1, float Y1) Bounds(IEnumerable<UIVertex> vs)
    {
        var l = vs.ToList();
        return (l.Min(v => v.Position.X), l.Min(v => v.Position.Y), l.Max(v => v.Position.X), l.Max(v => v.Position.Y));
    }

    [Fact]
    public void Root_canvas_fills_the_screen_and_children_follow_their_anchors()
    {
        using var ui = new UiFixture();
        var canvas = ui.NewCanvas();
        var rt = canvas.RectTransform!;
        Canvas.ForceUpdateCanvases();
        // The rect is measured from the pivot, which sits in the middle of the 800x600 screen, so
        // it starts at minus half of each side.
        Assert.Equal(new Rect(-400, -300, 800, 600), rt.Rect);
        var child = new GameObject("stretch", typeof(RectTransform)).Transform as RectTransform;
        child!.SetParent(rt, false);
        // With anchors stretched over the whole parent, SizeDelta is added to the parent's size:
        // 800 - 20 = 780 and 600 - 20 = 580, which leaves 10 pixels free on each side.
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One; child.SizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Rect(-390, -290, 780, 580), child.Rect);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10, 10, 0), corners[0]);    // world = screen pixels
        Assert.Equal(new Vector3(790, 590, 0), corners[2]);
        Screen.SetResolution(1000, 600, false);
        Canvas.ForceUpdateCanvases();
        // The child was not touched after the resize; its width follows as 1000 - 20.
        Assert.Equal(980, child.Rect.Width);                  // stretch follows the parent
    }

    [Fact]
    public void Anchored_position_survives_parent_resizes_and_local_moves()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect(ui.NewCanvas().Transform, "p", 0, 0, 200, 100);
        var child = UiFixture.Rect(parent, "c", 0, 0, 10, 10);
        child.AnchorMin = child.AnchorMax = Vector2.One;     // top-right corner of the parent
        child.AnchoredPosition = new Vector2(-5, -5);
        // The anchor point is the parent's corner at (200, 100), and the anchored offset of -5 on
        // both axes leads to (195, 95). Resizing the parent moves the anchor and keeps the offset.
        Assert.Equal(new Vector3(195, 95, 0), child.LocalPosition);
        parent.SizeDelta = new Vector2(300, 150);
        Assert.Equal(new Vector3(295, 145, 0), child.LocalPosition);
        child.LocalPosition = new Vector3(290, 140, 0);
        // Writing the local position works backwards to the offset from the anchor at (300, 150):
        // 290 - 300 = -10 and 140 - 150 = -10.
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        // The lower-left corner goes from -10 to -30 relative to the anchor while the upper-right
        // corner stays at 0, so each side grows from 10 to 30.
        child.OffsetMin = new Vector2(-30, -30);
        Assert.Equal(new Vector2(30, 30), child.SizeDelta);    // the lower-left corner moved out by 20
    }

    [Fact]
    public void Size_changed_reaches_listeners_once_per_change()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect(ui.NewCanvas().Transform, "p", 0, 0, 50, 50);
        var child = UiFixture.Rect(rt, "c", 0, 0, 10, 10);
        // Stretched anchors make the child's size depend on the parent's, which is why a parent
        // resize must reach the child's listeners too. Both handlers are added after this setup so
        // that it is not counted.
        child.AnchorMax = Vector2.One; child.SizeDelta = Vector2.Zero;
        int own = 0, nested = 0;
        rt.SizeChanged += _ => own++;
        child.SizeChanged += _ => nested++;
        rt.SizeDelta = new Vector2(60, 50);
        // The same size is set again on purpose: an assignment that changes nothing must raise no
        // event, so both counts stay at 1.
        rt.SizeDelta = new Vector2(60, 50);
        Assert.Equal((1, 1), (own, nested));
    }

    /// <summary>
    /// The scale lies between the width ratio and the height ratio, blended by their logarithms. In
    /// the last case the ratios are 2 and 1, so halfway is 2 to the power 0.5, about 1.4142, where
    /// a plain average would give 1.5. In the third and fourth cases the ratios are 1 and 2, and
    /// match picks one or the other outright.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 0f, 1f)]
    [InlineData(2272, 1280, 0f, 2f)]
    [InlineData(1136, 1280, 0f, 1f)]
    [InlineData(1136, 1280, 1f, 2f)]
    [InlineData(2272, 640, 0.5f, 1.41421354f)]
    public void Scaler_matches_width_or_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        using var ui = new UiFixture(w, h);
        var c = ui.NewCanvas();
        var s = c.GameObject.AddComponent<CanvasScaler>();
        s.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.ReferenceResolution = new Vector2(1136, 640);
        s.MatchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, c.ScaleFactor, 4);
        // The canvas measures itself in scaled units, so its width is the screen's width divided
        // by the factor: 2272 / 2 = 1136 in the second case.
        Assert.Equal(w / expected, c.RectTransform!.Rect.Width, 2);
    }

    [Fact]
    public void Image_draws_where_its_rect_is_in_its_colour()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "img", 100, 50, 40, 20);
        img.Color = new Color(1, 0, 0, 1);
        var list = ui.Draw();
        var b = list.Batches.Single();
        // The fixture places a rect by its lower-left corner, so the far corner is (100 + 40, 50 +
        // 20).
        Assert.Equal((100f, 50f, 140f, 70f), Bounds(b.Vertices));
        Assert.All(b.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // An image without a sprite still needs a texture to be drawn with; plain white leaves its
        // colour unchanged.
        Assert.Same(Graphic.WhiteTexture, b.Texture);
    }

    [Fact]
    public void Canvas_group_alpha_and_renderer_colour_multiply_and_clamp()
    {
        using var ui = new UiFixture();
        var c = ui.NewCanvas();
        var group = UiFixture.Rect(c.Transform, "group", 0, 0, 100, 100).GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var img = UiFixture.Add<Image>(group.Transform, "img", 0, 0, 10, 10);
        img.CanvasRenderer.SetColor(new Color(2, 0.5f, 1, 1));      // above 1 is allowed, clamped when drawn
        var v = ui.Draw().Batches.Single().Vertices[0];
        // Red is 2 and clamps to 255, green is 0.5 * 255 = 127.5 and rounds up to 128, and alpha
        // is halved by the group in the same way. The graphic's own colour stays white and adds
        // nothing.
        Assert.Equal(new Color32(255, 128, 255, 128), v.Color);
    }

    [Fact]
    public void Siblings_draw_in_order_and_canvases_by_sorting_order()
    {
        using var ui = new UiFixture();
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong result.
        var top = ui.NewCanvas("top", order: 5);
        var bottom = ui.NewCanvas("bottom", order: 1);
        var a = UiFixture.Add<Image>(top.Transform, "a", 0, 0, 10, 10);
        var b = UiFixture.Add<Image>(bottom.Transform, "b", 0, 0, 20, 20);
        var b2 = UiFixture.Add<Image>(bottom.Transform, "b2", 0, 0, 30, 30);
        // The image added last becomes the first sibling, so it is drawn before b and ends up
        // beneath it.
        b2.Transform.SetAsFirstSibling();
        UIRenderer.UpdateDepths();
        // RenderOrder is the canvas's place in the sorted sequence counted from 0, not its sorting
        // order: orders 1 and 5 become 0 and 1.
        Assert.Equal(0, bottom.RenderOrder);
        Assert.Equal(1, top.RenderOrder);
        Assert.True(b2.Depth < b.Depth);
        var list = ui.Draw();
        // The images start at x = 0 and differ in width, so the right edge tells which image a
        // vertex belongs to. Dropping zeros and repeats leaves one number per image in draw order.
        var xs = list.Batches.SelectMany(x => x.Vertices).Select(v => v.Position.X).Where(x => x > 0).Distinct().ToList();
        Assert.Equal(new[] { 30f, 20f, 10f }, xs);
    }

    [Fact]
    public void Sorting_layers_come_before_orders_and_override_sorting_canvases_sort_on_their_own()
    {
        using var ui = new UiFixture();
        // A newly defined layer sorts after the default one, so the canvas with order -5 on it
        // still draws later than the one with order 50 on the default layer.
        int hud = SortingLayers.Define("Verify Hud");
        var high = ui.NewCanvas("high", order: 50);
        var layered = ui.NewCanvas("layered", order: -5);
        layered.SortingLayerName = "Verify Hud";
        Assert.Equal(hud, layered.SortingLayerID);
        var group = UiFixture.Rect(high.Transform, "group", 0, 0, 100, 100).GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var popupGo = UiFixture.Rect(group.Transform, "popup", 0, 0, 40, 40).GameObject;
        var popup = popupGo.AddComponent<Canvas>();
        popup.OverrideSorting = true; popup.SortingLayerName = "Verify Hud"; popup.SortingOrder = 1;
        UiFixture.Add<Image>(high.Transform, "h", 0, 0, 10, 10);
        var inlineGo = UiFixture.Rect(high.Transform, "inline", 0, 0, 40, 40).GameObject;
        inlineGo.AddComponent<Canvas>();                          // no override: drawn with its parent, in sibling order
        UiFixture.Add<Image>(inlineGo.Transform, "i", 0, 0, 20, 20);
        UiFixture.Add<Image>(layered.Transform, "l", 0, 0, 30, 30);
        UiFixture.Add<Image>(popupGo.Transform, "p", 0, 0, 40, 40);

        // The inline canvas is missing here because it does not override sorting and is drawn as
        // part of its parent.
        Assert.Equal(new[] { "high", "layered", "popup" }, UIRenderer.SortedCanvases().Select(c => c.Name));
        // Each plain image contributes four vertices in a row, so chunks of four are images. All
        // start at x = 0, which makes the largest X the image's width and thereby its identity.
        var quads = ui.Draw().Batches.SelectMany(b => b.Vertices).Chunk(4).Select(q => (Size: q.Max(v => v.Position.X), q[0].Color.A)).ToList();
        Assert.Equal(new[] { 10f, 20f, 30f, 40f }, quads.Select(q => q.Size));
        Assert.Equal(128, quads[3].A);                            // the group above the popup's canvas still fades it
    }

    [Fact]
    public void Pixel_perfect_canvases_snap_graphics_to_whole_screen_pixels()
    {
        using var ui = new UiFixture();
        var canvas = ui.NewCanvas();
        var img = UiFixture.Add<Image>(canvas.Transform, "img", 10.4f, 5.6f, 20.3f, 10f);
        Assert.Equal((10.4f, 5.6f, 30.7f, 15.6f), Bounds(ui.Draw().Batches.Single().Vertices), new ApproxTuple());
        canvas.PixelPerfect = true;
        // Each edge is rounded by itself, not the position and the size: 10.4 becomes 10 and 30.7
        // becomes 31, so the drawn width turns from 20.3 into 21.
        Assert.Equal((10f, 6f, 31f, 16f), Bounds(ui.Draw().Batches.Single().Vertices), new ApproxTuple());
    }

    /// <summary>
    /// Compares box edges within 0.001, because sums such as 10.4 + 20.3 are not exact in floats.
    /// </summary>
    sealed class ApproxTuple : IEqualityComparer<(float, float, float, float)>
    {
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3) && Near(a.Item4, b.Item4);
        /// <summary>
        /// Values that count as equal must share a hash code, and tuples within the tolerance could
        /// otherwise hash differently, so all of them get the same one.
        /// </summary>
        public int GetHashCode((float, float, float, float) t) => 0;
    }

    [Fact]
    public void Masks_clip_children_with_intersected_scissors()
    {
        using var ui = new UiFixture();
        var c = ui.NewCanvas();
        var outer = UiFixture.Rect(c.Transform, "outer", 10, 10, 100, 100);
        outer.GameObject.AddComponent<RectMask2D>();
        var inner = UiFixture.Rect(outer, "inner", 50, 50, 100, 100);
        inner.GameObject.AddComponent<Image>();
        inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;   // shape mask: falls back to its rect
        UiFixture.Add<Image>(inner, "child", 0, 0, 200, 200);
        var list = ui.Draw();
        var b = list.Batches.Single();                                   // the mask graphic itself is hidden
        // The outer mask covers 10 to 110 on both axes. The inner one starts at 10 + 50 = 60 and
        // would reach 160, so the overlap runs from 60 to 110, and the 200x200 child is cut to
        // those 50 pixels.
        Assert.Equal(new Rect(60, 60, 50, 50), b.Clip);
    }

    [Fact]
    public void Mesh_modifiers_run_after_the_fill_in_component_order()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "img", 0, 0, 10, 10);
        var shadow = img.GameObject.AddComponent<Shadow>();
        img.GameObject.AddComponent<Outline>();
        var v = ui.Draw().Batches.Single().Vertices;
        // Modifiers see the quad as two separate triangles, six vertices instead of the four of a
        // plain image. The outline gets the shadow's output, so the total is 6 * 2 * 5 = 60.
        Assert.Equal(6 * (1 + 1) * 5, v.Count);                     // shadow doubles, outline makes five copies of that
        shadow.Enabled = false;
        // Switching a modifier off must rebuild the mesh on the next draw; a cached one would
        // still hold 60 vertices instead of 30.
        Assert.Equal(6 * 5, ui.Draw().Batches.Single().Vertices.Count);
    }

    [Fact]
    public void Cross_fade_moves_the_renderer_colour_on_the_clock_not_the_graphic_colour()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "img", 0, 0, 10, 10);
        img.CrossFadeAlpha(0, 0.2f, ignoreTimeScale: true);
        ui.Test.Step(3);                                               // 0.1 s of 0.2 s
        // Halfway through, the alpha should be near 0.5; the wide range leaves room for the frame
        // in which the fade starts counting.
        Assert.InRange(img.CanvasRenderer.GetAlpha(), 0.3f, 0.7f);
        // Nine steps make 0.3 s, well past the fade's 0.2 s, so the alpha must rest exactly at its
        // target.
        ui.Test.Step(6);
        Assert.Equal(0, img.CanvasRenderer.GetAlpha());
        Assert.Equal(1, img.Color.A);
        // A duration of zero applies the target within the call, without a step. The renderer
        // keeps the 3 as given, since clamping happens only when drawing.
        img.CrossFadeColor(new Color(3, 3, 3, 1), 0, true);
        Assert.Equal(3, img.CanvasRenderer.GetColor().R);
    }

    [Theory]
    [InlineData(true, -1)]     // clockwise from the bottom: the left half
    [InlineData(false, 1)]     // counter-clockwise from the bottom: the right half
    public void Radial_fill_covers_the_half_it_turns_through(bool clockwise, int side)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>(ui.NewCanvas().Transform, "r", 0, 0, 100, 100);
        img.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        img.Type = Image.ImageType.Filled; img.FillMethod = Image.FillMethodKind.Radial360;
        img.FillAmount = 0.5f; img.FillClockwise = clockwise;
        var vs = ui.Draw().Batches.Single().Vertices;
        // Multiplying by side folds both cases into one test: with -1 a vertex must lie left of
        // the centre at x = 50, with 1 right of it. The small tolerance allows for rounding at the
        // centre line.
        Assert.All(vs, v => Assert.True((v.Position.X - 50) * side >= -0.01f, $"vertex at {v.Position}"));
        Assert.Contains(vs, v => v.Position.Y > 99.9f);        // half a turn from the bottom reaches the top
    }

    [Fact]
    public void Filled_and_sliced_images_shape_their_mesh()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(30, 30);
        // The last argument sets a border of 10 pixels on each side, which splits the 30x30 sprite
        // into the nine parts that slicing needs.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var c = ui.NewCanvas();
        var filled = UiFixture.Add<Image>(c.Transform, "f", 0, 0, 100, 10);
        filled.Sprite = sprite; filled.Type = Image.ImageType.Filled; filled.FillMethod = Image.FillMethodKind.Horizontal; filled.FillAmount = 0.25f;
        var sliced = UiFixture.Add<Image>(c.Transform, "s", 0, 100, 100, 100);
        sliced.Sprite = sprite; sliced.Type = Image.ImageType.Sliced;
        var list = ui.Draw();
        // Both images use the same texture, so they land in one batch, in sibling order: the
        // filled image's four vertices come first.
        var vs = list.Batches.Single().Vertices;
        // A horizontal fill of 0.25 keeps the left quarter of the 100 wide rect, so the quad ends
        // at x = 25.
        Assert.Equal((0f, 0f, 25f, 10f), Bounds(vs.Take(4)));
        // The sliced image is a grid of three by three quads with four vertices each, which gives
        // 4 + 36 = 40 in all.
        Assert.Equal(4 + 9 * 4, vs.Count);
        // The sliced rect spans 100 to 200 vertically, so its upper inner edge is at 200 - 10 =
        // 190. The border keeps its pixel size while the middle stretches.
        Assert.Contains(vs, v => v.Position.X == 10 && v.Position.Y == 190);   // inner corner keeps the 10-pixel border
        filled.SetNativeSize();
        Assert.Equal(new Vector2(30, 30), filled.RectTransform!.SizeDelta);
    }
}

public class CanvasCameraTests
{
    [Fact]
    public void Screen_space_camera_canvases_convert_like_overlays_and_the_ui_camera_is_found_by_tag()
    {
        using var ui = new UiFixture();
        var camGo = new GameObject("ui camera") { Tag = CanvasCameras.UICameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var canvas = ui.NewCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = CanvasCameras.Of(cam);
        var rt = UiFixture.Rect(canvas.Transform, "r", 100, 100, 50, 50);
        Canvas.ForceUpdateCanvases();
        Assert.Same(cam, CanvasCameras.FindUICamera());
        // Asking twice for the same camera must give the same object, so that canvases and callers
        // can compare cameras by reference.
        Assert.Same(CanvasCameras.Of(cam), CanvasCameras.Of(cam));
        // The screen point is taken relative to the rect's lower-left corner at (100, 100), so
        // (110, 120) becomes (10, 20), just as on an overlay canvas.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(110, 120), CanvasCameras.FindUICamera(), out var local));
        Assert.Equal(new Vector2(10, 20), local);
        // The rect spans 100 to 150, so the two points lie one pixel inside and one pixel outside
        // its right edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(149, 149), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(151, 149), cam));
    }
}

public class CanvasPassTests
{
    [Fact]
    public void Screen_canvases_go_to_the_overlay_and_world_canvases_to_the_cameras_that_see_them()
    {
        using var ui = new UiFixture();
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        var screen = ui.NewCanvas("screen", order: 3);
        UiFixture.Add<Image>(screen.Transform, "hud", 0, 0, 10, 10);
        var world = ui.NewCanvas("world");
        world.RenderMode = RenderMode.WorldSpace;
        // A world canvas is measured in world units, so it is made small enough to sit in front of
        // the camera, which looks at the origin from z = -10.
        world.RectTransform!.SizeDelta = new Vector2(2, 2);
        UiFixture.Add<Image>(world.Transform, "sign", 0, 0, 1, 1);

        var list = RenderPipeline.Build(ui.Test.Host, 800, 600);
        var camPass = list.CameraPasses.Single(p => p.Camera == cam);
        Assert.Single(camPass.Batches);
        // The overlay holds just the screen canvas's batch, and its key is built from layer 0 and
        // the order 3 given above. A world canvas leaking into the overlay would break the
        // single-batch check.
        Assert.Equal(RenderPipeline.SortKeyOf(0, 3), Assert.Single(list.Overlay.Batches).SortKey);

        cam.CullingMask = 0;                        // a camera that does not see the canvas's layer
        list = RenderPipeline.Build(ui.Test.Host, 800, 600);
        // The pass for the camera is still built when it sees nothing; only its batches are gone.
        Assert.Empty(list.CameraPasses.Single().Batches);
    }

    [Fact]
    public void Immediate_mode_callbacks_draw_on_top_of_the_overlay()
    {
        using var ui = new UiFixture();
        ui.NewCanvas();
        new GameObject("gui").AddComponent<BoxGui>();
        var list = RenderPipeline.Build(ui.Test.Host, 800, 600);
        var last = list.Overlay.DrawOrder[^1];
        // Immediate-mode drawing gets a key next to the largest long, so it sorts behind the
        // batches of ordinary canvases whatever their layer and order.
        Assert.Equal(long.MaxValue - 1, last.SortKey);
    }

    sealed class BoxGui : GuiBehaviour
    {
        public override void OnGUI() => Tavrin.Engine.UI.Gui.Gui.Box(new Rect(0, 0, 50, 50), "");
    }
}

public class RectTransformParentingTests
{
    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_and_copies_keep_their_rect()
    {
        using var ui = new UiFixture();
        var canvas = ui.NewCanvas();
        var a = UiFixture.Rect(canvas.Transform, "a", 0, 0, 200, 200);
        var b = UiFixture.Rect(canvas.Transform, "b", 300, 300, 100, 100);
        var item = UiFixture.Rect(a, "item", 0, 0, 20, 20);
        item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 0.5f);
        item.AnchoredPosition = new Vector2(10, 5);
        // Passing false keeps the anchored values and lets the world position change: the centre
        // of b is (50, 50), so the offset (10, 5) gives the local position (60, 55).
        item.SetParent(b, false);
        Assert.Equal(new Vector2(10, 5), item.AnchoredPosition);
        Assert.Equal(new Vector3(60, 55, 0), item.LocalPosition);     // centre of the 100x100 parent
        var world = item.Position;
        // Passing true does the reverse: the item stays at world (360, 355), and its anchored
        // position is recalculated against the centre of a, giving (260, 255).
        item.SetParent(a, true);
        Assert.Equal(world, item.Position);

        var copy = EngineObject.Instantiate(item.GameObject, b).Transform as RectTransform;
        Assert.Equal(new Vector2(20, 20), copy!.SizeDelta);
        // A copy made under another parent takes over the anchored values, not the place on
        // screen, so it sits at the same offset from the centre of b.
        Assert.Equal(item.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), copy.AnchorMin);

        item.LocalPosition = new Vector3(150, 120, 0);                // moved from outside, as a tween does
        a.SizeDelta = new Vector2(300, 300);                          // then the parent grows
        // The local move is turned into an offset from the old centre at (100, 100), giving (50,
        // 20). The larger parent has its centre at (150, 150), so the same offset now means (200,
        // 170). Had the offset not been updated by the move, the resize would throw the item back
        // to its earlier place.
        Assert.Equal(new Vector2(50, 20), item.AnchoredPosition);
        Assert.Equal(new Vector3(200, 170, 0), item.LocalPosition);
    }
}

public class UiTemplateTests
{
    [Fact]
    public void A_ui_tree_goes_through_a_template_and_back_with_its_rects_colours_text_and_references()
    {
        using var ui = new UiFixture();
        var canvas = ui.NewCanvas();
        var panel = UiFixture.Add<Image>(canvas.Transform, "panel", 10, 20, 200, 100);
        panel.Color = new Color(0.5f, 0.25f, 1, 1);
        panel.RectTransform!.AnchorMin = new Vector2(0.1f, 0.2f);
        var label = UiFixture.Add<Text>(panel.Transform, "label", 0, 0, 200, 30);
        // The text mixes non-ASCII characters with angle brackets, so it must survive JSON
        // escaping in both directions.
        label.Value = "金币 <b>100</b>"; label.FontSize = 22; label.Alignment = TextAnchor.MiddleRight;
        var button = panel.GameObject.AddComponent<Button>();
        button.TargetGraphic = panel;

        var json = ObjectTemplate.FromObject(panel.GameObject).ToJson();
        // These checks pin the key names used in the JSON, so renaming them changes the template
        // format.
        Assert.Contains("\"_anchorMin\"", json);
        Assert.Contains("\"_target\"", json);
        var copy = ObjectTemplate.FromJson(json).Instantiate(canvas.Transform);

        var rt = (RectTransform)copy.Transform;
        Assert.Equal(new Vector2(0.1f, 0.2f), rt.AnchorMin);
        Assert.Equal(new Vector2(200, 100), rt.SizeDelta);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), copy.GetComponent<Image>()!.Color);
        var t = copy.Transform.Find("label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(("金币 <b>100</b>", 22, TextAnchor.MiddleRight), (t.Value, t.FontSize, t.Alignment));
        // The button pointed at an image inside the copied tree, so the reference must lead to the
        // copy's own image and not back to the source panel.
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);
        Assert.NotEmpty(ui.Draw().Batches);
    }
}
