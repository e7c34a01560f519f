/*
 * Compares the quads that the text components lay out with the pixels that reach the screen. The
 * first test uses Draw, which builds a RichText, steps the host, captures a frame and converts
 * glyph, bar and link boxes to screen pixels before the host is disposed. It then samples the
 * picture inside glyph boxes and around the bars. The second builds an EmojiText with a small
 * atlas in a job of its own, and checks that the emoji quad samples the atlas while the next quad
 * samples the font.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Raylib.Tests.UI;

/// <summary>
/// The client's rich text drawn in the window with the fixed-metric font, whose glyphs are solid
/// boxes: the pixels inside each glyph box take the glyph's tagged colour, and the bars lie on
/// the rows the layout gave them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RichTextRenderTests(WindowFixture window)
{
    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tavrin-richtext-render-tests");

    /// <summary>
    /// What outlives the host: the picture, the laid-out quads and the link's span, with all boxes
    /// in screen pixels so they can index the picture directly.
    /// </summary>
    sealed record Drawn(Texture2D Shot, List<(CharType Type, Rect Box, Color32 Color)> Quads, Rect Link);

    Drawn Draw() => window.Run(() =>
    {
        using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
        host.Timing.TargetFrameRate = 0;
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var go = new GameObject("Rich", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvasObject.Transform, false);
        // With anchors and pivot at the lower-left corner, the text's rect covers x 40 to 640 and
        // y 300 to 500.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(600, 200);
        rt.AnchoredPosition = new Vector2(40, 300);
        var rich = go.AddComponent<RichText>();
        rich.font = Font.CreateFixed(name: "RenderFixed");
        rich.fontSize = 20;
        rich.offCharX = 4;
        rich.lineHeght = 40;
        rich.color = new Color(1, 1, 1, 1);
        // Ten letters in five pairs: red, green, underlined, struck through, and a blue pair
        // inside a link. The untagged pairs and their bars take the component's white.
        rich.text = "<color=FF0000FF>ab</color><color=00FF00FF>cd</color><r><u>ef</u> <d>gh</d> <url=go><color=0000FFFF>ij</color></url>";
        host.Step();
        host.Step();
        Texture2D? shot = null;
        ScreenCapture.RequestCapture(t => shot = t);
        host.Step();
        var m = go.Transform.LocalToWorldMatrix;
        // Turns two opposite corners from local space into a screen rect; taking the minimum and
        // maximum makes the corner order irrelevant.
        Rect World(Vector3 a, Vector3 b)
        {
            var p = m.MultiplyPoint3x4(a); var q = m.MultiplyPoint3x4(b);
            return Rect.MinMaxRect(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
        }
        // Vertices 0 and 2 are opposite corners of a quad, and vertex 0 stands for the quad's
        // colour.
        var quads = rich.Lines.SelectMany(l => l.charDatas).Select(q => (q.cType, World(q.vertices[0].Position, q.vertices[2].Position), q.vertices[0].Color)).ToList();
        // Single throws unless the layout made exactly one link rect, so a link split over two
        // lines would fail here.
        var link = rich.Lines.SelectMany(l => l.linkDatas).Single().rect;
        return new Drawn(shot ?? throw new InvalidOperationException("the capture was not answered"), quads,
            World(new Vector3(link.XMin, link.YMin, 0), new Vector3(link.XMax, link.YMax, 0)));
    });

    /// <summary>
    /// Allows a difference below 40 in each colour channel and ignores alpha.
    /// </summary>
    static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 40 && Math.Abs(a.G - b.G) < 40 && Math.Abs(a.B - b.B) < 40;

    [WindowFact]
    public void Glyphs_fill_their_boxes_in_their_tagged_colours_and_bars_lie_on_their_rows()
    {
        var d = Draw();
        var glyphs = d.Quads.Where(q => q.Type == CharType.Normal).ToList();
        // Counts letters; the spaces and the two bars must not appear as Normal quads.
        Assert.Equal(10, glyphs.Count);
        // Fixed colours for a, b, c and d. Later glyphs are compared with the colour their own
        // quad carries.
        var expected = new[] { new Color32(255, 0, 0, 255), new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 255, 0, 255) };
        for (int i = 0; i < glyphs.Count; i++)
        {
            var (_, box, color) = glyphs[i];
            var want = i < 4 ? expected[i] : color;
            int inside = 0, total = 0;
            // Stays a pixel inside the box, where partly covered edge pixels can't disturb the
            // count.
            for (int y = (int)box.YMin + 1; y < (int)box.YMax - 1; y++)
                for (int x = (int)box.XMin + 1; x < (int)box.XMax - 1; x++)
                {
                    total++;
                    if (Near(d.Shot.GetPixel32(x, y), want)) inside++;
                }
            // Nine tenths of the pixels must match, in whole numbers: a box of 324 pixels needs
            // 291. The test for a total above zero is needed because an empty box would otherwise
            // pass with 0 >= 0.
            Assert.True(total > 0 && inside >= total * 9 / 10, $"glyph {i} at {box}: {inside} of {total} pixels in {want}");
        }
        // Between two glyphs (the gap of offCharX) only the bars draw: the under bar on its rows, the strike bar on its own.
        foreach (var type in new[] { CharType.UnderWire, CharType.DeleteWire })
        {
            var bar = d.Quads.Single(q => q.Type == type).Box;
            // A glyph is 20 wide at this font size and offCharX adds a gap of 4, so 22 from the
            // bar's start is the middle of the gap, where no glyph can be mistaken for the bar.
            int x = (int)(bar.XMin + 20 + 2);                      // the gap after the first glyph of the bar
            int mid = (int)(bar.YMin + bar.Height / 2);
            Assert.True(Near(d.Shot.GetPixel32(x, mid), new Color32(255, 255, 255, 255)), $"{type} row {mid} at x {x} is {d.Shot.GetPixel32(x, mid)}");
            // Screen y grows upwards, so YMax + 2 is just above the bar and YMin - 2 just below.
            // Background on both sides shows that the bar keeps to its own rows.
            Assert.True(Near(d.Shot.GetPixel32(x, (int)bar.YMax + 2), new Color32(0, 0, 0, 255)), $"above the {type} at x {x} is not background");
            Assert.True(Near(d.Shot.GetPixel32(x, (int)bar.YMin - 2), new Color32(0, 0, 0, 255)), $"below the {type} at x {x} is not background");
        }
        // The link's glyphs are blue and lie inside its span.
        var blue = glyphs.Where(g => g.Color.B == 255 && g.Color.R == 0).ToList();
        Assert.Equal(2, blue.Count);
        // The small allowance on the right absorbs float rounding.
        Assert.All(blue, g => Assert.True(d.Link.XMin <= g.Box.XMin && g.Box.XMax <= d.Link.XMax + 0.01f, $"{g.Box} outside {d.Link}"));
    }

    [WindowFact]
    public void Emoji_quads_draw_their_atlas_cell_and_the_other_characters_the_font()
    {
        var (shot, emojiBox, glyphBox) = window.Run(() =>
        {
            using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
            host.Timing.TargetFrameRate = 0;
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var canvasObject = new GameObject("Canvas", typeof(RectTransform));
            canvasObject.AddComponent<Canvas>();
            var go = new GameObject("Emoji", typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(canvasObject.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(600, 100);
            rt.AnchoredPosition = new Vector2(40, 300);
            // A 2 x 2 atlas: the upper-left cell magenta, the rest cyan.
            var px = new Color32[64 * 64];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    px[y * 64 + x] = x < 32 && y >= 32 ? new Color32(255, 0, 255, 255) : new Color32(0, 255, 255, 255);
            var atlas = new Texture2D(64, 64) { Name = "atlas" };
            atlas.SetPixels32(px);
            atlas.Apply();
            var mat = new Material("UI/Default");
            // The atlas goes in as the material's second texture, beside the font's own.
            mat.SetTexture(UIRenderer.SecondTextureProperty, atlas);
            var text = go.AddComponent<EmojiText>();
            text.Font = Font.CreateFixed(name: "EmojiFixed");
            text.FontSize = 40;
            text.Color = new Color(1, 1, 1, 1);
            text.Material = mat;
            // The row ties the key [m] to 0, 0.5 and 0.5, which fits the magenta cell: it starts
            // at x 0 and y 0.5 and is half the atlas wide, 32 of 64 pixels.
            text.Emoji = new TextAsset("h\n m\t[m]\tf\t0\t0.5\t0.5\n", "table");
            // Lays out as three quads: a is 0, the emoji is 1 and b is 2, hence Box(1) and Box(2)
            // below.
            text.Value = "a[m]b";
            host.Step();
            host.Step();
            Texture2D? shot = null;
            ScreenCapture.RequestCapture(t => shot = t);
            host.Step();
            var m = go.Transform.LocalToWorldMatrix;
            var v = text.CanvasRenderer.Mesh.Vertices;
            // Each quad takes four vertices in a row, so Box(1) reads vertices 4 and 6, two
            // opposite corners.
            Rect Box(int q)
            {
                var a = m.MultiplyPoint3x4(v[q * 4].Position); var b = m.MultiplyPoint3x4(v[q * 4 + 2].Position);
                return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }
            return (shot!, Box(1), Box(2));
        });
        var e = shot.GetPixel32((int)emojiBox.Center.X, (int)emojiBox.Center.Y);
        // Magenta rules out both mistakes: a cyan cell has no red, and a white font glyph has full
        // green.
        Assert.True(e.R > 200 && e.G < 60 && e.B > 200, $"the emoji centre is {e}");
        var g = shot.GetPixel32((int)glyphBox.Center.X, (int)glyphBox.Center.Y);
        // White needs high red, so a glyph that sampled the cyan part of the atlas would fail.
        Assert.True(g.R > 200 && g.G > 200 && g.B > 200, $"the glyph after it is {g}");
    }
}
