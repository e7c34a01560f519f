/*
 * Checks the components that adapt the UI to the screen's shape, along with sorting depth and a
 * camera shown in a raw image. A typical test sets the resolution, builds a node, adds the
 * component and calls ui.Step, after which the result is read. The resolution and any starting
 * scale are set before that step because the components act on what they find then. Expected
 * factors come from comparing the screen's width-to-height ratio with that of the 1136 x 640
 * design, 1.775, or with 16:9.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class ScreenAdaptationTests
{
    /// <summary>
    /// The switch lies between 1791 / 828 = 2.1630 and 1792 / 828 = 2.1643. The inset is a fixed
    /// amount: 2436 x 1125 gets the same one. The expected x is the negated inset alone, not 600
    /// less the inset.
    /// </summary>
    [Theory]
    [InlineData(1792, 828, 139.13043f)]
    [InlineData(1791, 828, 0f)]
    [InlineData(1136, 640, 0f)]
    [InlineData(2436, 1125, 139.13043f)]
    [InlineData(2160, 1080, 0f)]
    [InlineData(800, 600, 0f)]
    public void A_wide_screen_insets_the_panel_and_tells_the_scripts(int w, int h, float inset)
    {
        using var ui = new ListUi();
        Screen.SetResolution(w, h, false);
        var panel = ui.Rect("Panel", 0, 0, 600, 400);
        var heard = new List<float>();
        Tavrin_NotificationToLua.OnAdaptScreenListener = d => heard.Add(d);
        // The listener is static, so it is cleared even when an assertion fails; otherwise later
        // tests would still call into this list.
        try
        {
            panel.GameObject.AddComponent<AdaptScreenListener>();
            ui.Step();
            Assert.Equal(-inset, panel.SizeDelta.X, 1e-5);
            Assert.Equal(400, panel.SizeDelta.Y);
            // The scripts are told once, and also when the inset is 0.
            Assert.Equal(inset, Assert.Single(heard), 1e-5);
        }
        finally { Tavrin_NotificationToLua.OnAdaptScreenListener = null; }
    }

    /// <summary>
    /// Both components have to notice a resolution change after they have started. The scale must
    /// return to exactly one, with no factor left over from the wide screen.
    /// </summary>
    [Fact]
    public void Back_from_wide_undoes_the_inset_and_restores_the_captured_scale()
    {
        using var ui = new ListUi();
        Screen.SetResolution(1792, 828, false);
        var panel = ui.Rect("Panel", 0, 0, 600, 400);
        panel.GameObject.AddComponent<AdaptScreenListener>();
        var background = ui.Rect("Background", 0, 0, 100, 100);
        background.GameObject.AddComponent<ScreenScaleFactor>();
        ui.Step();
        Assert.Equal(-139.13043f, panel.SizeDelta.X, 1e-4);
        Assert.NotEqual(Vector3.One, background.LocalScale);
        Screen.SetResolution(1136, 640, false);
        ui.Step();
        Assert.Equal(0, panel.SizeDelta.X);
        Assert.Equal(Vector3.One, background.LocalScale);
    }

    /// <summary>
    /// The factor is 1 between 1136 / 768 = 1.479 and 1.775. Wider screens give ratio / 1.775, so
    /// 2.2222 / 1.775 = 1.25196; narrower ones give 1.479 / ratio, so 1.479 / 1.3333 = 1.109375. It
    /// multiplies the node's own scale of (2, 2, 1), z included.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 1f)]
    [InlineData(1136, 768, 1f)]
    [InlineData(2000, 900, 1.25196f)]
    [InlineData(1024, 768, 1.109375f)]
    public void The_background_band_scales_outside_the_design_and_band_aspects(int w, int h, float factor)
    {
        using var ui = new ListUi();
        Screen.SetResolution(w, h, false);
        var node = ui.Rect("Background", 0, 0, 100, 100);
        node.LocalScale = new Vector3(2, 2, 1);
        node.GameObject.AddComponent<ScreenScaleFactor>();
        ui.Step();
        Assert.Equal(2 * factor, node.LocalScale.X, 1e-5);
        Assert.Equal(1 * factor, node.LocalScale.Z, 1e-5);
    }

    /// <summary>
    /// At 1280 x 960 the screen is 960 / 720 = 1.3333 times as high as a 16:9 screen of that width.
    /// Wider screens never shrink the node in these cases.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 960, 1.3333334f)]
    [InlineData(1920, 800, 1f)]
    public void A_tall_screen_scales_the_node_up_uniformly(int w, int h, float factor)
    {
        using var ui = new ListUi();
        Screen.SetResolution(w, h, false);
        var node = ui.Rect("Node", 0, 0, 100, 100);
        node.GameObject.AddComponent<ScaleNode2Canva>();
        ui.Step();
        Assert.Equal(new Vector3(factor, factor, factor), node.LocalScale);
    }

    /// <summary>
    /// The design's 1.775 falls just short of 16:9, 1.7778, and so matches width. Starting at 0.5
    /// shows that both 0 and 1 are really written.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1136, 640, 0f)]
    [InlineData(2400, 1080, 1f)]
    public void The_canvas_scaler_matches_height_from_sixteen_by_nine_on(int w, int h, float match)
    {
        using var ui = new ListUi();
        Screen.SetResolution(w, h, false);
        var go = ui.Rect("Root", 0, 0, 10, 10).GameObject;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasScalerManager>();
        ui.Step();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The factor is the screen's ratio over the design's, 1.3333 / 1.775 = 0.75117, and stays 1 on
    /// wider screens. The particle object is inactive, so the search has to reach inactive children
    /// too.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 1f)]
    [InlineData(2000, 900, 1f)]
    [InlineData(1024, 768, 0.75117f)]
    public void Particle_systems_shrink_on_screens_narrower_than_the_design(int w, int h, float factor)
    {
        using var ui = new ListUi();
        Screen.SetResolution(w, h, false);
        var root = new GameObject("Effects");
        var ps = new GameObject("Sparks");
        ps.Transform.SetParent(root.Transform, false);
        ps.Transform.LocalScale = new Vector3(2, 2, 2);
        ps.AddComponent<ParticleSystem>();
        ps.SetActive(false);
        root.AddComponent<UIParticleScale>();
        ui.Step();
        Assert.Equal(2 * factor, ps.Transform.LocalScale.X, 1e-5);
    }

    /// <summary>
    /// A UI object gets a canvas of its own that overrides sorting. With isUI off, the order goes
    /// to the renderers below instead, here one on a child.
    /// </summary>
    [Fact]
    public void Depth_gives_ui_objects_their_own_canvas_and_sets_renderers_below_other_objects()
    {
        using var ui = new ListUi();
        var panel = ui.Rect("Panel", 0, 0, 10, 10).GameObject;
        panel.AddComponent<UIDepth>().order = 7;
        var effect = new GameObject("Effect");
        var sprite = new GameObject("Sprite");
        sprite.Transform.SetParent(effect.Transform, false);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        var depth = effect.AddComponent<UIDepth>();
        depth.isUI = false;
        depth.order = 3;
        ui.Step();
        Assert.True(panel.GetComponent<Canvas>()!.OverrideSorting);
        Assert.Equal(7, panel.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(3, renderer.SortingOrder);
    }

    /// <summary>
    /// The texture takes the design size and not the view's 100 x 100. Camera and image are
    /// assigned before the step, in which the link connects them.
    /// </summary>
    [Fact]
    public void A_camera_renders_into_a_design_sized_texture_shown_by_the_raw_image()
    {
        using var ui = new ListUi();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var image = ui.Rect("View", 0, 0, 100, 100).GameObject.AddComponent<RawImage>();
        var link = new GameObject("Link").AddComponent<CameraRawImage>();
        link.camera = cam;
        link.rawImage = image;
        ui.Step();
        var texture = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Same(texture, cam.TargetTexture);
        Assert.Equal((1136, 640), (texture.Width, texture.Height));
    }
}
