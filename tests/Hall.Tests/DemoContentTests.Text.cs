/*
 * Checks the text screen: rich text with an embedded image and a link, emoji text with a link, and
 * a balance that rolls to its target. The links are areas inside a widget rather than objects, so
 * ClickTargetAt puts a marker object on them for Run.Click to aim at.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Hall.Tests;

public sealed partial class DemoContentTests
{
    /// <summary>The centre of a rect in a widget's local space, as a screen point (overlay canvas: world = screen).</summary>
    private static GameObject ClickTargetAt(Graphic g, Rect local)
    {
        // Run.Click aims at the centre of an object's corners, so a tiny child of the widget
        // stands for the point. It carries no graphic, which leaves the click to the widget.
        var marker = new GameObject("ClickMarker", typeof(RectTransform));
        var rt = (RectTransform)marker.Transform;
        rt.SetParent(g.Transform, false);
        rt.SizeDelta = new Vector2(2, 2);
        rt.LocalPosition = new Vector3(local.Center.X, local.Center.Y, 0);
        return marker;
    }

    [Fact]
    public void The_text_screen_shows_rich_text_with_an_image_and_a_link_emoji_and_a_rolling_balance()
    {
        using var run = new Run();
        run.Do("Main.SignedIn('Tess')");
        run.Click(GameObject.Find("HallCanvas/Lobby/Text")!);
        Assert.Equal("text", run.Screen);

        var rich = GameObject.Find("HallCanvas/TextDemo/Rich")!.GetComponent<RichText>()!;
        Assert.Equal(3, rich.Lines.Count);
        var image = Assert.Single(rich.Lines.SelectMany(l => l.assetDatas));
        Assert.NotNull(image.obj);
        Canvas.ForceUpdateCanvases();
        run.Host.Step();
        // Counted after a forced layout and one frame, so the image has been placed as an object
        // under the text.
        Assert.Single(rich.GameObject.GetComponentsInChildren<RichTextAssetIdentify>(false));
        var link = Assert.Single(rich.Lines.SelectMany(l => l.linkDatas));
        Assert.Equal("shop", link.arg);
        var marker = ClickTargetAt(rich, link.rect);
        run.Click(marker);
        Assert.Equal("Rich text link: shop", run.Do("return Main.TextDemo.status.Value")[0]);

        var emoji = GameObject.Find("HallCanvas/TextDemo/Emoji")!.GetComponent<EmojiText>()!;
        Canvas.ForceUpdateCanvases();
        var mesh = emoji.CanvasRenderer.Mesh;
        // Only vertices with a non-zero second UV are counted, which leaves out the ordinary
        // letters.
        Assert.Equal(4 * 4, mesh.Vertices.Count(v => v.Uv1.X != 0 || v.Uv1.Y != 0));   // four emoji, one atlas quad each
        var href = Assert.Single(emoji.HrefInfos);
        // Requires the link to occupy exactly one box, whose centre is then clicked.
        run.Click(ClickTargetAt(emoji, Assert.Single(href.boxes)));
        Assert.Equal("Emoji text link: help", run.Do("return Main.TextDemo.status.Value")[0]);

        run.Click(GameObject.Find("HallCanvas/TextDemo/Win")!);
        // The number changes over several frames, so the test waits up to 120 of them for the
        // final value.
        Assert.True(run.StepUntil(() => (string?)run.Do("return Main.TextDemo.roller.text")[0] == "13345", 120), "the balance did not roll to its target");
        run.Back();
        Assert.Equal("lobby", run.Screen);
    }
}
