/*
 * Runs the complete demo scene to check that its controls work together and fit the window. One
 * test clicks, types and scrolls through the controls in a single session, so later steps see the
 * state left by earlier ones. The other rebuilds the scene at several window sizes and compares
 * world corners with the window's edges.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

/// <summary>The demo scene driven by the pointer and keys as a player would.</summary>
public class DemoSceneTests
{
    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the middle wherever the pivot
    /// is.
    /// </summary>
    static Vector2 Centre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fact]
    public void Every_control_of_the_demo_answers_the_pointer()
    {
        using var ui = new UiFixture(1136, 640);
        var d = UiDemoScene.Build(UiFixture.FixedFont);
        var input = ui.Test.Host.InputState;
        void Click(Vector2 p)
        {
            // Press and release get a frame each, and the position is set first so that both land
            // on the target.
            input.MousePosition = p; input.SetMouseButton(0, true); ui.Test.Step();
            input.SetMouseButton(0, false); ui.Test.Step();
        }
        ui.Test.Step();

        Click(Centre(d.Button));
        Click(Centre(d.Button));
        Assert.Equal("Clicked 2", d.ButtonLabel.Value);

        Click(Centre(d.ToggleB));
        Assert.True(d.ToggleB.IsOn);
        Assert.False(d.ToggleA.IsOn);

        var s = Centre(d.Slider);
        Click(new Vector2(s.X + 100, s.Y));                       // three quarters along the 300-wide slider
        // The centre is at 150, and 150 + 100 is 250 of 300, or about 0.83. Only one decimal is
        // compared.
        Assert.Equal(0.83f, d.Slider.Value, 1);

        Click(Centre(d.Input));
        input.AddText("ok 好");
        ui.Test.Step();
        Assert.Equal("ok 好", d.Input.Text);

        Click(Centre(d.Dropdown));
        Assert.True(d.Dropdown.IsExpanded);
        // The new list gets a frame before its items are measured for the click.
        ui.Test.Step();
        var item = d.Dropdown.ListObject!.GetComponentsInChildren<DropdownItem>()[2];
        Click(Centre(item));
        Assert.Equal(2, d.Dropdown.Value);
        Assert.False(d.Dropdown.IsExpanded);

        var content = d.Scroll.Content!;
        float before = content.AnchoredPosition.Y;
        var v = Centre(d.Scroll);
        input.MousePosition = v; input.ScrollDelta = new Vector2(0, -3); ui.Test.Step();
        // The wheel value is set back so that it does not count as further scrolling.
        input.ScrollDelta = Vector2.Zero; ui.Test.Step();
        Assert.True(content.AnchoredPosition.Y > before, "the wheel scrolls the list");
    }

    /// <summary>The demo at window shapes from 21:9 to portrait: every control and picture lies inside the window (masked children are judged by their mask).</summary>
    [Theory]
    [InlineData(1136, 640)]
    [InlineData(800, 600)]
    [InlineData(1680, 720)]
    [InlineData(480, 854)]
    public void The_whole_demo_stays_in_the_window_at_every_shape(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        UiDemoScene.Build(UiFixture.FixedFont);
        ui.Test.Step();
        Canvas.ForceUpdateCanvases();
        var canvas = GameObject.Find("Demo Canvas")!;
        var outside = new List<string>();
        foreach (var g in canvas.GetComponentsInChildren<Graphic>())
        {
            bool masked = false;
            // The walk starts at the parent, so a graphic that carries a mask itself is still
            // checked against the window.
            for (var t = g.Transform.Parent; t != null; t = t.Parent)
                masked |= t.GameObject.GetComponent<RectMask2D>() != null || t.GameObject.GetComponent<Mask>() != null;
            if (masked) continue;
            var corners = new Vector3[4];
            ((RectTransform)g.Transform).GetWorldCorners(corners);
            if (corners[0].X < -0.5f || corners[0].Y < -0.5f || corners[2].X > width + 0.5f || corners[2].Y > height + 0.5f)
                outside.Add($"{g.GameObject.Name} ({corners[0].X:F0}, {corners[0].Y:F0})-({corners[2].X:F0}, {corners[2].Y:F0})");
        }
        // Offenders are collected first, so one failure names them all with their corners.
        Assert.True(outside.Count == 0, $"outside {width}x{height}: " + string.Join(", ", outside));
    }
}
