/*
 * Checks how a rich text widget places inline images, turns them into child objects and reports
 * link clicks. Each test opens a TextUi; the image tests then register an in-memory bundle through
 * AddIcons. Layout results are read from r.Lines right after the text is set, whereas child
 * objects are looked up only after a mesh or canvas update followed by ui.Step. Click tests call
 * the pointer handlers directly with events from ClickAt. Sharing one xUnit collection keeps the
 * tests from running in parallel, which matters because bundles go into a static manager.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Client.Tests.Ui;

/// <summary>Inline images from a bundle, the image children, resizing and link clicks.</summary>
[Collection(HostCollection.Name)]
public sealed class RichTextImageAndLinkTests
{
    /// <summary>Adds the bundle "icons" with a 60 x 40 picture "coin" (under ui/) and a 10 x 10 "gem".</summary>
    static void AddIcons()
    {
        // Four bytes per pixel, all 200: the tests check sizes and texture identity, not pixels.
        static byte[] Png(int w, int h) => PngCodec.Encode(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray());
        var writer = new ArchiveWriter("icons").Add("assets/icons/ui/coin.png", Png(60, 40)).Add("assets/icons/gem.png", Png(10, 10));
        using var ms = new MemoryStream();
        writer.WriteTo(ms);
        // ToArray copies the bytes, so the archive does not depend on the stream, which is
        // disposed on return.
        Tavrin_ResourceManager.AddBundle("icons.u3d", AssetArchive.Open(ms.ToArray()), false);
    }

    /// <summary>
    /// Skips children whose component or object is already destroyed, so counts taken after a text
    /// change hold only live ones.
    /// </summary>
    static List<RectTransform> Children(RichText r) =>
        r.GameObject.GetComponentsInChildren<RichTextAssetIdentify>(false).Where(m => !m.IsDestroyed && !m.GameObject.IsDestroyed)
            .Select(m => (RectTransform)m.Transform).ToList();

    /// <summary>
    /// The cursor moves by an item's width plus the gap of 2. The "a" takes 12, so the image spans
    /// 12 to 72 with its centre at 42; "b" starts at 74 and its glyph at 75. The line runs from y
    /// 100 down to 60, which puts the centre at 80.
    /// </summary>
    [Fact]
    public void An_image_advances_the_cursor_by_its_width_and_stands_on_the_line_bottom()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 100, text: "a<res=icons:ui/coin>b");
        var line = Assert.Single(r.Lines);
        var image = Assert.Single(line.assetDatas);
        Assert.Equal((60f, 40f), (image.width, image.height));
        Assert.Equal(40, line.height);                                   // the image is higher than lineHeght
        Assert.Equal((12 + 30f, 100 - 40 + 20f), (image.x, image.y));    // its centre
        var glyphs = line.charDatas.Select(q => q.vertices[0].Position.X).ToList();
        Assert.Equal(new[] { 1f, 12 + 60 + 2 + 1f }, glyphs);
    }

    /// <summary>
    /// No shop folder was packed, yet both tags find the coin: the folder does not decide which
    /// asset loads. Entries are still keyed by the path as written, so two of them share one
    /// texture.
    /// </summary>
    [Fact]
    public void Paths_with_other_folders_load_the_same_asset_but_are_separate_entries()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 100, text: "<res=icons:ui/coin><res=icons:shop/coin>");
        Assert.Equal(new[] { "icons:shop/coin", "icons:ui/coin" }, r.AssetDataDict.Keys.Order());
        Assert.Same(r.AssetDataDict["icons:ui/coin"].obj!.Texture, r.AssetDataDict["icons:shop/coin"].obj!.Texture);
    }

    /// <summary>
    /// The child named QivRichTextRefHeightGo sets the image height and the width follows in
    /// proportion: 30 / 40 = 0.75, and 60 * 0.75 = 45. The size option multiplies that result, not
    /// the picture's own size.
    /// </summary>
    [Fact]
    public void The_height_reference_child_and_the_size_option_scale_the_image()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 200);
        // Added before the text, because the image size is read right after the assignment with no
        // frame in between.
        ui.Rect("QivRichTextRefHeightGo", 0, 0, 10, 30, parent: r.Transform);
        r.text = "<res=icons:ui/coin>";
        var plain = r.Lines[0].assetDatas[0];
        Assert.Equal((45f, 30f), (plain.width, plain.height));
        r.text = "<res=icons:ui/coin size=2>x";
        var big = r.Lines[0].assetDatas[0];
        Assert.Equal((90f, 60f), (big.width, big.height));
        Assert.Equal(90 + 2 + 1f, r.Lines[0].charDatas[0].vertices[0].Position.X);
    }

    /// <summary>
    /// The x and y options shift the child only: a.x and a.y remain the unshifted centre, and the
    /// child's position adds 5 and -3 to them.
    /// </summary>
    [Fact]
    public void Image_children_follow_the_layout_with_their_offsets()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 100, text: "<res=icons:gem x=5 y=-3>");
        TextUi.Mesh(r);
        ui.Step();
        var child = Assert.Single(Children(r));
        var a = r.Lines[0].assetDatas[0];
        Assert.Equal(new Vector3(a.x + 5, a.y - 3, 0), child.LocalPosition);
        Assert.Equal(new Vector2(10, 10), child.SizeDelta);
        Assert.NotNull(child.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(5f, a.offsetX);

        // Two occurrences of one picture need two children, even though their parameter is the
        // same.
        r.text = "<res=icons:gem><res=icons:gem>";
        TextUi.Mesh(r);
        ui.Step(2);
        Assert.Equal(2, Children(r).Count);
    }

    /// <summary>
    /// A failed load falls back to drawing the tag: each of its characters becomes a glyph, and the
    /// one extra is the "z". The width of 2000 keeps them all on the first line, which is the one
    /// counted.
    /// </summary>
    [Theory]
    [InlineData("<res=icons:nothing>", "===============RichText.LoadAsset asset not exit!!! 资源不存在！！！：nothing")]
    [InlineData("<res=nobundle>", "nobundle")]
    public void An_image_that_does_not_load_is_logged_and_its_tag_drawn_as_text(string tag, string logged)
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(2000, 100, text: tag + "z");
        Assert.Empty(r.Lines[0].assetDatas);
        Assert.Equal(tag.Length + 1, r.Lines[0].charDatas.Count);
        Assert.Contains(ui.Errors, e => e.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// One bad option does not spoil the rest: the picture keeps its own width of 10 and the x that
    /// follows still applies.
    /// </summary>
    [Fact]
    public void An_option_that_is_not_a_number_is_logged_and_skipped()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 100, text: "<res=icons:gem size=big x=4>");
        var a = Assert.Single(r.Lines[0].assetDatas);
        Assert.Equal((10f, 4f), (a.width, a.offsetX));
        Assert.Contains(ui.Errors, e => e.Contains("size=big", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each axis is decided alone: Overflow takes the preferred size, Wrap or Truncate keeps the
    /// rect's. The text is 12 + 10 = 22 wide and 2 * 20 = 40 high, the rect 300 x 100.
    /// </summary>
    [Theory]
    [InlineData(HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 22f, 40f)]
    [InlineData(HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, 22f, 100f)]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 300f, 40f)]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 300f, 100f)]
    public void Auto_adaptive_size_follows_the_preferred_size_by_the_overflow_modes(HorizontalWrapMode h, VerticalWrapMode v, float w, float hh)
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "ab\ncd");
        r.horizontalOverflow = h;
        r.verticalOverflow = v;
        r.isAutoAdaptiveWidthHeight = true;
        TextUi.Mesh(r);
        ui.Step();
        Assert.Equal(new Vector2(w, hh), r.RectTransform!.Rect.Size);
    }

    /// <summary>
    /// Takes a point in the widget's local space, measured from its pivot, and uses its world
    /// position as the pointer position.
    /// </summary>
    static PointerEventData ClickAt(RichText r, float x, float y)
    {
        var world = r.Transform.TransformPoint(new Vector3(x, y, 0));
        return new PointerEventData(null) { Position = new Vector2(world.X, world.Y) };
    }

    /// <summary>
    /// At width 23 the text wraps after "ab", giving spans of x 0 to 22 at y 80 to 87 and at y 60
    /// to 67. The first two clicks hit one span each; the last lies below both.
    /// </summary>
    [Fact]
    public void A_click_on_a_link_span_on_either_line_gives_its_argument()
    {
        using var ui = new TextUi();
        var cam = new GameObject("UICamera") { Tag = "UICamera" }.AddComponent<Camera>();
        var r = ui.Rich(23, 100, text: "<url=go>abcd</url>");
        var got = new List<string>();
        r.onLinkClick = got.Add;
        r.OnPointerClick(ClickAt(r, 5, 85));
        r.OnPointerClick(ClickAt(r, 20, 62));
        r.OnPointerClick(ClickAt(r, 22, 85));   // right edge: outside
        r.OnPointerClick(ClickAt(r, 5, 50));
        Assert.Equal(new[] { "go", "go" }, got);
        GC.KeepAlive(cam);
    }

    /// <summary>
    /// The click point stays the same throughout, so only the camera and the drag state can change
    /// the outcome. A begun drag suppresses clicks until OnEndDrag.
    /// </summary>
    [Fact]
    public void A_click_ending_a_drag_or_without_a_ui_camera_calls_nothing()
    {
        using var ui = new TextUi();
        var r = ui.Rich(300, 100, text: "<url=go>ab</url>");
        var got = new List<string>();
        r.onLinkClick = got.Add;
        r.OnPointerClick(ClickAt(r, 5, 85));
        Assert.Empty(got);                                  // no camera tagged "UICamera"
        new GameObject("UICamera") { Tag = "UICamera" }.AddComponent<Camera>();
        r.OnBeginDrag(new PointerEventData(null));
        r.OnPointerClick(ClickAt(r, 5, 85));
        Assert.Empty(got);
        r.OnEndDrag(new PointerEventData(null));
        r.OnPointerClick(ClickAt(r, 5, 85));
        Assert.Equal(new[] { "go" }, got);
        // Only has to return without throwing.
        r.OnPointerClick(null!);
    }

    [Fact]
    public void Destroying_the_widget_removes_its_image_children_and_drops_the_handler()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 100, text: "<res=icons:gem>");
        r.onLinkClick = _ => { };
        TextUi.Mesh(r);
        ui.Step();
        var child = Assert.Single(Children(r));
        EngineObject.Destroy(r);
        ui.Step();
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Null(r.onLinkClick);
    }

    /// <summary>
    /// Auto sizing changes the rect, and a rect change runs the layout again; that loop must not
    /// recreate the children.
    /// </summary>
    [Fact]
    public void Image_children_stay_the_same_objects_while_nothing_changes()
    {
        using var ui = new TextUi();
        AddIcons();
        var r = ui.Rich(500, 100, text: "a<res=icons:gem>b");
        r.isAutoAdaptiveWidthHeight = true;
        r.horizontalOverflow = HorizontalWrapMode.Overflow;
        // These rounds let the size settle before the child is remembered for comparison.
        for (int i = 0; i < 3; i++) { Canvas.ForceUpdateCanvases(); ui.Step(); }
        var child = Assert.Single(Children(r));
        for (int i = 0; i < 5; i++) { Canvas.ForceUpdateCanvases(); ui.Step(); }
        Assert.Same(child, Assert.Single(Children(r)));
    }

    /// <summary>
    /// The default font arrives only once the widget runs, so the first canvas update has to cope
    /// with none and the later one must pick up the atlas.
    /// </summary>
    [Fact]
    public void A_rich_text_given_no_font_draws_from_the_default_font_atlas_once_it_runs()
    {
        using var ui = new TextUi();
        var rich = ui.Rect("Rich", 0, 0, 300, 40).GameObject.AddComponent<RichText>();
        rich.text = "Welcome";
        Canvas.ForceUpdateCanvases();      // drawn before its first frame, while it has no font yet
        ui.Step(2);
        Canvas.ForceUpdateCanvases();
        Assert.Same(FontLibrary.GetBuiltin("Arial.ttf").Texture, rich.CanvasRenderer.Texture);
    }
}
