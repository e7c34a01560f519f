/*
 * Checks what the render pipeline decides to draw and in which order, by reading the draw list and
 * not pixels. A scene test fills its own TestHost with cameras and Marker renderers, calls Build
 * and compares the resulting passes with the expected ones; the last test feeds a pass by hand. A
 * Marker submits a batch whose texture carries its object's name, so Drawn can turn a pass into a
 * list of names. The host is a field so that it exists before a test body creates objects.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class RenderPipelineTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    private DrawList Build() => RenderPipeline.Build(t.Host, 1136, 640);

    /// <summary>
    /// Reads DrawOrder, the sorted view of the pass, and not the order of submission; a batch
    /// without a texture appears as "?" so that it still takes a place in the list.
    /// </summary>
    private static string[] Drawn(RenderPass pass) =>
        pass.DrawOrder.Select(b => b.Texture?.Name ?? "?").ToArray();

    /// <summary>A renderer that adds one empty batch named after its object (for order checks).</summary>
    private sealed class Marker : Renderer
    {
        public bool Overlay;
        public bool Throw;
        public override bool DrawsInOverlay => Overlay;
        protected override void Submit(RenderPass pass)
        {
            // Throwing before Add means that a broken marker leaves no batch in the pass.
            if (Throw) throw new InvalidOperationException("broken renderer");
            var b = new DrawBatch { Texture = new Texture2D(1, 1) { Name = Name } };
            pass.Add(b);
        }
    }

    /// <summary>
    /// Here z acts as distance: the kit's cameras stand at z = -10, so z = 5 is 15 units away and z
    /// = -5 is 5 units away.
    /// </summary>
    private static Marker Mark(string name, float z = 0, int order = 0, int layer = 0, bool overlay = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        var m = go.AddComponent<Marker>();
        m.SortingOrder = order;
        m.Overlay = overlay;
        return m;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_clear_viewport_and_target()
    {
        var far = RenderTestKit.OrthoCamera("far", Color.Red, depth: 3);
        var near = RenderTestKit.OrthoCamera("near", Color.Blue, depth: -2);
        near.Rect = new Rect(0, 0, 0.5f, 0.5f);
        var keep = RenderTestKit.OrthoCamera("keep", depth: 7);
        // A depth-only clear keeps the colours already drawn, which the list reports as a null
        // ClearColor.
        keep.ClearFlags = CameraClearFlags.Depth;
        var rt = new RenderTexture(64, 32);
        var toTexture = RenderTestKit.OrthoCamera("rt", Color.Green, depth: 0);
        toTexture.TargetTexture = rt;
        var off = RenderTestKit.OrthoCamera("off", depth: 1);
        off.Enabled = false;

        var list = Build();
        // Depths -2, 0, 3, 7 give this order; "off" with depth 1 would come between "rt" and
        // "far", but a disabled camera gets no pass.
        Assert.Equal(new[] { "near", "rt", "far", "keep" }, list.CameraPasses.Select(p => p.Camera!.Name));
        var first = list.CameraPasses[0];
        Assert.Equal(new PixelRect(0, 0, 568, 320), first.Viewport);
        Assert.Equal(Color.Blue, first.ClearColor);
        Assert.Null(list.CameraPasses[3].ClearColor);
        Assert.Same(rt, list.CameraPasses[1].Target);
        Assert.Equal((64, 32), (list.CameraPasses[1].TargetWidth, list.CameraPasses[1].TargetHeight));
        Assert.False(list.NoCameraOnScreen);
        Assert.Equal(5, list.Passes.Count());   // four cameras and the overlay
    }

    [Fact]
    public void Culling_mask_picks_the_renderers_of_each_camera()
    {
        var all = RenderTestKit.OrthoCamera("all");
        var ui = RenderTestKit.OrthoCamera("ui", depth: 1);
        ui.CullingMask = 1 << 5;
        Mark("world", layer: 0);
        Mark("hud", layer: 5);
        var list = Build();
        Assert.Equal(new[] { "world", "hud" }, Drawn(list.CameraPasses[0]));
        Assert.Equal(new[] { "hud" }, Drawn(list.CameraPasses[1]));
    }

    [Fact]
    public void Sorting_order_then_distance_then_scene_order()
    {
        RenderTestKit.OrthoCamera();
        Mark("late", z: 5, order: 2);
        Mark("near", z: -5);
        Mark("far", z: 5);
        Mark("first-of-equal", z: 0);
        Mark("second-of-equal", z: 0);
        Mark("below", z: -9, order: -1);
        var hidden = Mark("hidden");
        hidden.Enabled = false;
        // Sorting order decides first (-1, then 0, then 2). Within order 0 the farther goes first:
        // distances 15, 10, 10, 5. The two at distance 10 keep their creation order, and "late"
        // comes last although it is as far away as "far".
        Assert.Equal(new[] { "below", "far", "first-of-equal", "second-of-equal", "near", "late" }, Drawn(Build().CameraPasses[0]));
    }

    [Fact]
    public void Overlay_renderers_draw_once_after_the_cameras()
    {
        RenderTestKit.OrthoCamera("a");
        RenderTestKit.OrthoCamera("b", depth: 1);
        Mark("scene");
        // Created in reverse of their sorting order, so the expected result can't come from
        // creation order.
        Mark("canvas-2", order: 2, overlay: true);
        Mark("canvas-1", order: 1, overlay: true);
        var list = Build();
        Assert.All(list.CameraPasses, p => Assert.Equal(new[] { "scene" }, Drawn(p)));
        Assert.Equal(new[] { "canvas-1", "canvas-2" }, Drawn(list.Overlay));
        Assert.True(list.Overlay.IsOverlay);
        Assert.Equal(new PixelRect(0, 0, 1136, 640), list.Overlay.Viewport);
    }

    [Fact]
    public void A_throwing_renderer_is_logged_and_the_others_still_draw()
    {
        RenderTestKit.OrthoCamera();
        Mark("before");
        Mark("broken").Throw = true;
        Mark("after");
        Assert.Equal(new[] { "before", "after" }, Drawn(Build().CameraPasses[0]));
        Assert.Contains(t.Errors, e => e.Contains("broken renderer"));
    }

    [Fact]
    public void No_camera_means_an_empty_screen()
    {
        Mark("alone");
        var list = Build();
        Assert.Empty(list.CameraPasses);
        Assert.True(list.NoCameraOnScreen);
    }

    [Fact]
    public void Batches_added_later_with_lower_keys_draw_first_and_ties_keep_their_order()
    {
        var pass = new RenderPass(null, null, 10, 10, new PixelRect(0, 0, 10, 10), null, Matrix4x4.Identity);
        string[] names = ["a", "b", "c", "d"];
        // Sorting 5, 1, 5, 1 must put b and d first and leave a before c, which needs a stable
        // sort.
        long[] keys = [5, 1, 5, 1];
        for (int i = 0; i < 4; i++) pass.Add(new DrawBatch { SortKey = keys[i], Texture = new Texture2D(1, 1) { Name = names[i] } });
        Assert.Equal(new[] { "b", "d", "a", "c" }, Drawn(pass));
        Assert.True(RenderPipeline.SortKeyOf(0, -1) < RenderPipeline.SortKeyOf(0, 0));
        // The second part of the key must not spill into the sorting order: even its largest value
        // at order 0 stays below its smallest at order 1.
        Assert.True(RenderPipeline.SortKeyOf(0, int.MaxValue) < RenderPipeline.SortKeyOf(1, int.MinValue));
    }
}
