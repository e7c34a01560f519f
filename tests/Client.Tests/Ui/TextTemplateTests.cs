/*
 * Checks that component settings survive being stored as a template, and how ColorGradient
 * evaluates its keys. The first test sets values on four components of one object, writes them to
 * JSON, instantiates a copy under the same canvas and compares it with what was set. The copy is
 * stepped only at the end, because its font and laid-out lines exist once it has started.
 */
using System.Globalization;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>The text components' settings as templates store them: written to JSON, read back, and working.</summary>
[Collection(HostCollection.Name)]
public sealed class TextTemplateTests
{
    [Fact]
    public void Settings_survive_a_template_round_trip_and_the_copy_lays_itself_out_when_it_starts()
    {
        using var ui = new TextUi();
        var rt = ui.Rect("Widgets", 0, 0, 400, 100);
        var rich = rt.GameObject.AddComponent<RichText>();
        rich.fontSize = 17;
        rich.offCharX = 3;
        rich.isNeedOutLine = true;
        rich.alignment = TextAnchor.LowerRight;
        rich.text = "<b>saved</b>";
        var gradient = rt.GameObject.AddComponent<TextGradient>();
        gradient.isVertical = false;
        gradient.gradientColor.SetKeys(new[] { new GradientColorKey(new Color(1, 0, 0, 1), 0), new GradientColorKey(new Color(0, 0, 1, 1), 1) }, new[] { new GradientAlphaKey(1, 0) });
        var extend = rt.GameObject.AddComponent<TextExtend>();
        extend._useWarp = true;
        extend._warp = 12;
        var filter = rt.GameObject.AddComponent<InputEmojiFilter>();
        filter.replaceChar = '*';

        // Neither the source nor the copy has been stepped yet, so the comparisons below see
        // stored settings and not the work of a start.
        string json = ObjectTemplate.FromObject(rt.GameObject).ToJson();
        var copy = ObjectTemplate.FromJson(json).Instantiate(ui.Canvas.Transform);
        Assert.DoesNotContain(ui.Logs, l => l.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception);
        var rich2 = copy.GetComponent<RichText>()!;
        Assert.Equal((17, 3f, true, TextAnchor.LowerRight, "<b>saved</b>"), (rich2.fontSize, rich2.offCharX, rich2.isNeedOutLine, rich2.alignment, rich2.text));
        var g2 = copy.GetComponent<TextGradient>()!;
        Assert.False(g2.isVertical);
        Assert.Equal(2, g2.gradientColor.colorKeys.Length);
        Assert.Equal(new Color(0, 0, 1, 1), g2.gradientColor.colorKeys[1].color);
        Assert.Equal(12f, copy.GetComponent<TextExtend>()!._warp);
        var f2 = copy.GetComponent<InputEmojiFilter>()!;
        Assert.Equal('*', f2.replaceChar);
        // The test never sets the patterns, so these are the component's own two. A reader that
        // appended to them instead of replacing them would give four.
        Assert.Equal(2, f2.patterns.Count);

        ui.Step();                                   // started: the built-in font, then the stored text
        Assert.NotNull(rich2.font);
        Assert.Single(rich2.Lines);
    }

    [Fact]
    public void The_colour_gradient_holds_its_ends_and_blends_between_keys()
    {
        var g = new ColorGradient();
        // Colour and alpha have separate keys. At 0.5 the colour is (0.5 - 0.25) / (0.75 - 0.25) =
        // 0.5 of the way, and outside 0.25 to 0.75 the nearest key's colour holds. Without keys
        // being set the gradient is opaque white.
        g.SetKeys(new[] { new GradientColorKey(new Color(0, 0, 0, 1), 0.25f), new GradientColorKey(new Color(1, 1, 1, 1), 0.75f) },
                  new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 1) });
        Assert.Equal(0f, g.Evaluate(0).R);
        Assert.Equal(0.5f, g.Evaluate(0.5f).R, 4);
        Assert.Equal(1f, g.Evaluate(1).R);
        Assert.Equal(0.5f, g.Evaluate(0.5f).A, 4);
        Assert.Equal(new Color(1, 1, 1, 1), new ColorGradient().Evaluate(0.3f));
    }
}
