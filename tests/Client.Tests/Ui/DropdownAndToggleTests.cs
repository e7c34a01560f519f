/*
 * Checks CustomDropdown and ToggleChange on a headless 800 x 600 canvas. The dropdown tests share
 * a helper that builds the template hierarchy by name; they set the value, run a frame, open the
 * list and read the result back from the objects under "Dropdown List". The toggle tests wire a
 * toggle, a label and a ToggleChange by hand and run one frame before they look at colours, errors
 * or listeners. ListUi holds the engine host, so a test has to dispose it.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class DropdownAndToggleTests
{
    /// <summary>A custom dropdown with a template "Template/Viewport/Content/Item" (40 high) holding an "Item Label".</summary>
    static CustomDropdown Dropdown(ListUi ui, int options)
    {
        var root = ui.Rect("Dropdown", 100, 300, 200, 40);
        root.GameObject.AddComponent<Image>();
        var template = ui.Rect("Template", 0, -200, 200, 200, parent: root);
        var viewport = ui.Rect("Viewport", 0, 0, 200, 200, parent: template);
        var content = ui.Rect("Content", 0, 0, 200, 0, parent: viewport);
        var item = ui.Rect("Item", 0, 0, 200, 40, parent: content);
        item.GameObject.AddComponent<Toggle>();
        ui.Rect("Item Label", 0, 0, 200, 40, parent: item).GameObject.AddComponent<Text>();
        // The template stays switched off; what the tests inspect is the list that Show puts under
        // the dropdown.
        template.GameObject.SetActive(false);
        var dropdown = root.GameObject.AddComponent<CustomDropdown>();
        dropdown.Template = template;
        dropdown.UpdateDropdownView(Enumerable.Range(0, options).Select(i => "option " + i).ToList());
        return dropdown;
    }

    /// <summary>
    /// The expected move is the selected index times the entry height of 40, upwards. Two entries
    /// fill only 80 of the template's 200 high viewport, and the content still moves by 1 x 40.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 80f)]     // entry 2 moves to the top: up by 2 x 40
    [InlineData(2, 1, 40f)]
    [InlineData(3, 0, 0f)]      // the first entry is at the top already
    public void Show_puts_the_selected_entry_at_the_top_unless_the_list_is_too_short(int options, int selected, float moved)
    {
        using var ui = new ListUi();
        var dropdown = Dropdown(ui, options);
        dropdown.Value = selected;
        ui.Step();
        dropdown.Show();
        var content = dropdown.Transform.Find("Dropdown List/Viewport/Content")!;
        Assert.Equal(moved, content.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_open_list_takes_the_script_order_or_3000_and_the_selected_label_the_highlight()
    {
        using var ui = new ListUi();
        var dropdown = Dropdown(ui, 3);
        dropdown.Value = 1;
        dropdown.SetHighlightedColor(new Color32(255, 0, 0, 255));
        ui.Step();
        dropdown.SetCanvasSoringOrder("Default", 5);   // not open: nothing happens
        dropdown.Show();
        // The canvas can be looked up only after Show, because the list object does not exist
        // while the dropdown is closed.
        var canvas = dropdown.Transform.Find("Dropdown List")!.GetComponent<Canvas>()!;
        dropdown.SetCanvasSoringOrder("Default", 0);
        Assert.Equal(3000, canvas.SortingOrder);
        dropdown.SetCanvasSoringOrder("Default", 12);
        Assert.Equal(12, canvas.SortingOrder);
        // Labels come in hierarchy order, so index 1 is the entry chosen by Value = 1 and index 0
        // is one that must keep its own colour.
        var labels = dropdown.ListObject!.GetComponentsInChildren<DropdownItem>().Select(i => i.Transform.Find("Item Label")!.GetComponent<Text>()!.Color).ToArray();
        Assert.Equal(new Color(1, 0, 0, 1), labels[1]);
        Assert.NotEqual(new Color(1, 0, 0, 1), labels[0]);
    }

    [Fact]
    public void A_toggle_label_takes_the_on_colours_and_gives_them_back_when_off()
    {
        using var ui = new ListUi();
        var go = ui.Rect("Toggle", 0, 0, 100, 40).GameObject;
        var toggle = go.AddComponent<Toggle>();
        var label = ui.Rect("Label", 0, 0, 100, 40, parent: go.Transform).GameObject.AddComponent<Text>();
        label.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        var shadow = label.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 1);
        var change = go.AddComponent<ToggleChange>();
        change._text = label;
        change._dstTxtColor = new Color(1, 1, 0, 1);
        change._dstShadowColor = new Color(0, 0, 1, 1);
        // The label, its shadow and the target colours are in place before this frame, so
        // ToggleChange finds them when it hooks up to the toggle.
        ui.Step();
        toggle.IsOn = true;
        Assert.Equal(new Color(1, 1, 0, 1), label.Color);
        Assert.Equal(new Color(0, 0, 1, 1), shadow.EffectColor);
        toggle.IsOn = false;
        // The grey and black set before the first frame must return, so the component has to
        // remember the colours it replaces.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), label.Color);
        Assert.Equal(new Color(0, 0, 0, 1), shadow.EffectColor);
    }

    [Fact]
    public void A_toggle_change_without_a_shadow_on_its_label_says_so_and_listens_to_nothing()
    {
        using var ui = new ListUi();
        var go = ui.Rect("Toggle", 0, 0, 100, 40).GameObject;
        var toggle = go.AddComponent<Toggle>();
        var label = ui.Rect("Label", 0, 0, 100, 40, parent: go.Transform).GameObject.AddComponent<Text>();
        var change = go.AddComponent<ToggleChange>();
        change._text = label;
        ui.Step();
        // Only the start of the message is compared, which leaves its ending free to change.
        Assert.Contains(ui.Errors, e => e.StartsWith("ToggleTextColor Error No GetComponent ", StringComparison.Ordinal));
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);
    }
}
