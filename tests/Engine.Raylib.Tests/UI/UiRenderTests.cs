/*
 * Renders the demo scene and checks its screenshot against the rects and glyph quads of the UI
 * model. Both tests build the scene inside WithHost on the window's thread, step it, take a
 * picture with Shot and convert the button label's vertices to screen boxes while the host still
 * lives. The first checks a swatch, a mask and the label's original text; the second changes the
 * label after it has been drawn and looks for the new characters. Pixels are read once the host is
 * gone.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Raylib.Tests.UI;

/// <summary>The demo UI drawn in the window and judged by pixel properties of a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiRenderTests(WindowFixture window)
{
    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tavrin-ui-render-tests");

    /// <summary>
    /// The callback must return plain results such as textures and rects, since the host is
    /// disposed as soon as it ends.
    /// </summary>
    T WithHost<T>(Func<EngineHost, T> test) => window.Run(() =>
    {
        using var host = new EngineHost(new EngineHostOptions { Backend = window.Backend, PersistentDataPath = DataDir, Clock = new FixedStepClock() });
        host.Timing.TargetFrameRate = 0;
        return test(host);
    });

    /// <summary>
    /// The capture is requested before the step because that same frame has to answer it; if it
    /// doesn't, the test stops here and not at a later pixel check.
    /// </summary>
    static Texture2D Shot(EngineHost host)
    {
        Texture2D? shot = null;
        ScreenCapture.RequestCapture(t => shot = t);
        host.Step();
        return shot ?? throw new InvalidOperationException("the capture was not answered in the frame");
    }

    /// <summary>
    /// Separates the label's solid strokes from darker surfaces and from faint, smoothed glyph
    /// edges.
    /// </summary>
    static bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    [WindowFact]
    public void Demo_scene_draws_images_where_their_rects_are_clips_masked_children_and_draws_text_in_its_glyph_boxes()
    {
        var (shot, glyphBoxes, buttonRect) = WithHost(host =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var parts = UiDemoScene.Build();
            host.Step();
            var shot = Shot(host);
            // Glyph boxes of the button label, in screen pixels.
            var label = parts.ButtonLabel;
            var m = label.Transform.LocalToWorldMatrix;
            var boxes = new List<Rect>();
            var verts = label.CachedTextGenerator.Verts;
            // Four vertices make one character, with i and i + 2 at opposite corners; the i + 3
            // bound ignores an incomplete last group.
            for (int i = 0; i + 3 < verts.Count; i += 4)
            {
                var a = m.MultiplyPoint3x4(verts[i].Position); var b = m.MultiplyPoint3x4(verts[i + 2].Position);
                boxes.Add(Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            }
            var corners = new Vector3[4];
            // Corner 0 is the lower left and corner 2 the upper right, so these two are enough for
            // the button's rect.
            parts.Button.RectTransform!.GetWorldCorners(corners);
            return (shot, boxes, Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        });

        // The red swatch fills its rect (580..700, 560..620) and stops at its edges.
        var inside = shot.GetPixel32(640, 590);
        Assert.True(inside.R > 200 && inside.G < 60 && inside.B < 60, $"swatch centre is {inside}");
        // Ten pixels past the swatch's right edge at x 700.
        var beside = shot.GetPixel32(710, 590);
        Assert.False(beside.R > 200 && beside.G < 60, $"right of the swatch is {beside}");

        // The blue child of the mask panel shows inside the panel (x < 540) and is cut beyond it.
        var maskedIn = shot.GetPixel32(530, 545);
        Assert.True(maskedIn.B > 150 && maskedIn.R < 120, $"inside the mask is {maskedIn}");
        // 20 pixels past the mask's edge at x 540, on the same row as the sample inside it, so the
        // clipping alone should make the difference.
        var maskedOut = shot.GetPixel32(560, 545);
        Assert.False(maskedOut.B > 150 && maskedOut.R < 120, $"outside the mask is {maskedOut}");

        // The button label: white pixels exist, and every white pixel of the button lies in a glyph box.
        Assert.Equal(8 - 1, glyphBoxes.Count);                    // "Click me": one quad per visible character
        // Sorts the button's white pixels into those covered by some glyph box and strays. Both
        // counts matter: a blank label would leave no strays, so a minimum number inside the boxes
        // is required too.
        int whiteInBoxes = 0, whiteOutside = 0;
        for (int y = (int)buttonRect.YMin + 1; y < (int)buttonRect.YMax - 1; y++)
            for (int x = (int)buttonRect.XMin + 1; x < (int)buttonRect.XMax - 1; x++)
            {
                if (!White(shot.GetPixel32(x, y))) continue;
                // Half a pixel is added to test the pixel's centre, not its corner.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Boxes are grown by one pixel on each side, so smoothing at a glyph's edge
                // doesn't count as a stray.
                if (glyphBoxes.Any(b => Rect.MinMaxRect(b.XMin - 1, b.YMin - 1, b.XMax + 1, b.YMax + 1).Contains(p))) whiteInBoxes++;
                else whiteOutside++;
            }
        Assert.True(whiteInBoxes > 40, $"only {whiteInBoxes} text pixels");
        Assert.Equal(0, whiteOutside);
    }
    [WindowFact]
    public void A_label_changed_after_its_first_frames_draws_its_new_characters()
    {
        var (shot, glyphBoxes) = WithHost(host =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var parts = UiDemoScene.Build();
            // Lets the label be drawn with its first text, so the change below has to replace a
            // mesh already in use.
            host.Step(); host.Step();
            var label = parts.ButtonLabel;
            label.Value = "\u017DQ7%";          // characters the scene had not drawn: new atlas glyphs
            host.Step();
            var shot = Shot(host);
            // Read after the shot, so the vertices belong to the new text that the picture shows.
            var m = label.Transform.LocalToWorldMatrix;
            var boxes = new List<Rect>();
            var verts = label.CachedTextGenerator.Verts;
            for (int i = 0; i + 3 < verts.Count; i += 4)
            {
                var a = m.MultiplyPoint3x4(verts[i].Position); var b = m.MultiplyPoint3x4(verts[i + 2].Position);
                boxes.Add(Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            }
            return (shot, boxes);
        });

        // One quad for each of the four new characters.
        Assert.Equal(4, glyphBoxes.Count);
        for (int i = 0; i < glyphBoxes.Count; i++)
        {
            var b = glyphBoxes[i];
            int white = 0;
            // Rounds inwards to pixels wholly inside the box: a side from 10.3 to 20.7 is scanned
            // from 11 to 19. A neighbour's edge pixels therefore can't make a missing character
            // pass.
            for (int y = (int)MathF.Ceiling(b.YMin); y < (int)b.YMax; y++)
                for (int x = (int)MathF.Ceiling(b.XMin); x < (int)b.XMax; x++)
                    if (White(shot.GetPixel32(x, y))) white++;
            // One white pixel is enough, since glyphs differ in how much of their box they fill;
            // checking box by box names the character that is missing.
            Assert.True(white > 0, $"character {i} of the changed label drew no pixel in its box {b}");
        }
    }
}
