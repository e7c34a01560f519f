using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

/// <summary>The demo scene driven by the pointer and keys as a player would.</summary>
public class DemoSceneTests
{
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
        Assert.Equal(0.83f, d.Slider.Value, 1);

        Click(Centre(d.Input));
        input.AddText("ok 好");
        ui.Test.Step();
        Assert.Equal("ok 好", d.Input.Text);

        Click(Centre(d.Dropdown));
        Assert.True(d.Dropdown.IsExpanded);
        ui.Test.Step();
        var item = d.Dropdown.ListObject!.GetComponentsInChildren<DropdownItem>()[2];
        Click(Centre(item));
        Assert.Equal(2, d.Dropdown.Value);
        Assert.False(d.Dropdown.IsExpanded);

        var content = d.Scroll.Content!;
        float before = content.AnchoredPosition.Y;
        var v = Centre(d.Scroll);
        input.MousePosition = v; input.ScrollDelta = new Vector2(0, -3); ui.Test.Step();
        input.ScrollDelta = Vector2.Zero; ui.Test.Step();
        Assert.True(content.AnchoredPosition.Y > before, "the wheel scrolls the list");
    }
}
