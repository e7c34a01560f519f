/*
 * Draws a white page with a translucent black mask over it, gives the mask's guide layer a
 * circular hole, and checks the brightness of four screenshot pixels. The whole scene lives inside
 * one job on the window's thread; the captured texture alone leaves it, and the assertions read it
 * afterwards. The layer runs one frame before its circle is set, and another passes before the
 * capture.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Raylib.Tests.UI;

/// <summary>The hall's tutorial mask drawn in the window: clear inside its hole, dimmed outside.</summary>
[Collection(WindowCollection.Name)]
public sealed class GuideLayerRenderTests(WindowFixture window)
{
    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tavrin-guide-render-tests");

    /// <summary>
    /// Anchors at the parent's opposite corners with a size delta of zero make the image take the
    /// parent's full rect, whatever the window's size.
    /// </summary>
    static Image FullScreen(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    [WindowFact]
    public void The_circle_hole_is_clear_inside_its_radius_and_dimmed_outside()
    {
        var shot = window.Run(() =>
        {
            using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
            host.Timing.TargetFrameRate = 0;
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            FullScreen(canvas.Transform, "Page", Color.White);
            // Added after the page, so it draws over it.
            var mask = FullScreen(canvas.Transform, "Guide", new Color(0, 0, 0, 0.6f));
            mask.Material = new Material("Tavrin/Guide");
            var guide = mask.GameObject.AddComponent<GuideLayer>();
            host.Step();
            guide.SetCircleShape(568, 320, 100);
            host.Step();
            Texture2D? captured = null;
            ScreenCapture.RequestCapture(t => captured = t);
            host.Step();
            return captured ?? throw new InvalidOperationException("the capture was not answered in the frame");
        });
        var centre = shot.GetPixel32(568, 320);
        // 90 is inside the radius of 100 and 140 is outside it, so these two pixels bracket the
        // edge without touching it.
        var nearEdge = shot.GetPixel32(568 + 90, 320);
        var outside = shot.GetPixel32(568 + 140, 320);
        var far = shot.GetPixel32(50, 50);
        Assert.True(centre.R > 240 && nearEdge.R > 240, $"inside the hole: {centre}, {nearEdge}");
        // 255 * 0.4 is 102, and the range leaves about 20 levels either way.
        Assert.InRange(outside.R, 80, 125);   // white under 60 % black
        Assert.InRange(far.R, 80, 125);
    }
}
