using Tavrin.Engine.Tests.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

/// <summary>
/// Texts changed after their first frames draw their new characters: the glyphs added to the
/// font's atlas then (with or without the atlas growing) reach the drawn picture.
/// </summary>
public class TextAtlasDrawTests
{
    static Text NewText(Transform canvas, Font font, string name, float x, float y, int size, string value)
    {
        var t = UiFixture.Add<Text>(canvas, name, x, y, 780, size * 1.5f);
        t.Font = font; t.FontSize = size; t.Color = Color.White;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow; t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Value = value;
        return t;
    }

    /// <summary>Characters whose quad holds no lit pixel in the capture, in text order.</summary>
    static string Blank(Texture2D shot, Text text)
    {
        var corners = new Vector3[4];
        text.RectTransform!.GetWorldCorners(corners);     // pivot at the lower left: vertices are offsets from it
        var gen = text.CachedTextGenerator;
        var blank = new System.Text.StringBuilder();
        string visible = text.Value.Replace(" ", "");
        for (int q = 0; q * 4 + 3 < gen.Verts.Count; q++)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var p = gen.Verts[q * 4 + k].Position;
                x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
            }
            int lit = 0;
            for (int y = (int)MathF.Ceiling(corners[0].Y + y0); y < (int)(corners[0].Y + y1); y++)
            for (int x = (int)MathF.Ceiling(corners[0].X + x0); x < (int)(corners[0].X + x1); x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && RenderTestKit.At(shot, x, y).R > 128) lit++;
            if (lit == 0) blank.Append(q < visible.Length ? visible[q] : '?');
        }
        return blank.ToString();
    }

    [Theory]
    [InlineData(20, "Coins: 90", false)]       // new glyphs fit: the atlas only gains them
    [InlineData(100, "Ay9", true)]             // big new glyphs: the atlas grows and every glyph moves
    public void Characters_first_used_after_the_first_frames_are_drawn(int size, string changed, bool grows)
    {
        using var ui = new UiFixture();
        RenderTestKit.OrthoCamera(background: Color.Black);
        // The real faces over a small atlas, so that a few big glyphs make it grow.
        var font = new Font("small atlas", FontLibrary.CreateDefault().Families, atlasSize: 128);
        var canvas = ui.NewCanvas().Transform;
        var label = NewText(canvas, font, "label", 10, 500, 24, "Sign in");
        var other = NewText(canvas, font, "other", 10, 20, 20, "Coins: 1");
        ui.Test.Step(3);
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal("", Blank(shot, label));
        Assert.Equal("", Blank(shot, other));

        int generation = font.Atlas.Generation;
        other.FontSize = size;
        other.Value = changed;
        ui.Test.Step(2);
        shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(grows, font.Atlas.Generation != generation);
        Assert.Equal("", Blank(shot, other));
        Assert.Equal("", Blank(shot, label));       // drawn before the change, still drawn after it
        Assert.Empty(ui.Test.Errors);
    }
}
