/*
 * Exercises the UI members that Lua sees on transforms and components: text, width, the
 * interactable state, and the click and move listeners. Each test builds small RectTransform
 * objects with `Ui`, exposes them as Lua globals, runs a chunk and then reads the C# controls.
 * Clicks are simulated by calling `OnPointerClick` on the installed listener directly, so no event
 * system or frame step takes part.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class HandWrittenUiMembersTests
{
    /// <summary>
    /// The RectTransform is requested at construction, so the object's `Transform` can be cast to
    /// it later. With no parent the object stays at the top of the scene.
    /// </summary>
    private static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null)
            go.Transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void SetText_acts_on_the_object_the_descendant_at_the_path_or_the_object_for_an_empty_path()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var root = Ui("Root");
        var own = root.AddComponent<Text>();
        var label = Ui("Label", root.Transform).AddComponent<Text>();
        lua["t"] = root.Transform;
        // One argument is the text for the object itself; with two, the first is the path and the
        // second the text.
        lua.DoString("t:SetText('self') t:SetText('Label', 'child')");
        Assert.Equal("self", own.Value);
        Assert.Equal("child", label.Value);
        // An empty path selects Root again, so `own` changes.
        lua.DoString("t:SetText('', 'again')");
        Assert.Equal("again", own.Value);
        Assert.Equal("again", lua.DoString("return t.text")[0]);
    }

    /// <summary>
    /// A nil text turns the call into a read. The first two chunks give Root's 'kept'; the third
    /// names a path and gives that label's 'inner' instead.
    /// </summary>
    [Theory]
    [InlineData("return t:SetText(nil)", "kept")]
    [InlineData("t.text = nil return t.text", "kept")]
    [InlineData("return t:SetText('Label', nil)", "inner")]
    public void Nil_text_gives_the_current_text_and_leaves_the_label_unchanged(string chunk, string expected)
    {
        using var h = HostHarness.StartedHall(out var lua);
        var root = Ui("Root");
        var own = root.AddComponent<Text>();
        own.Value = "kept";
        var label = Ui("Label", root.Transform).AddComponent<Text>();
        label.Value = "inner";
        lua["t"] = root.Transform;
        Assert.Equal(expected, lua.DoString(chunk)[0]);
        // Both labels are checked in every case, so a nil that cleared the wrong one would show.
        Assert.Equal("kept", own.Value);
        Assert.Equal("inner", label.Value);
    }

    [Fact]
    public void Text_reads_an_input_field_and_gives_the_empty_text_on_other_objects()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var plain = Ui("Plain");
        var fieldObject = Ui("Field");
        var field = fieldObject.AddComponent<InputField>();
        field.Text = "typed";
        lua["p"] = plain.Transform;
        lua["f"] = fieldObject.Transform;
        // Plain has neither a Text nor an InputField, and reading its text gives an empty string
        // instead of nil or an error.
        Assert.Equal("", lua.DoString("return p.text")[0]);
        Assert.Equal("typed", lua.DoString("return f.text")[0]);
        lua.DoString("f.text = 'changed'");
        Assert.Equal("changed", field.Text);
    }

    [Fact]
    public void Width_keeps_the_height_and_interactable_reaches_the_control()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = Ui("Button");
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(100, 40);
        var button = go.AddComponent<Button>();
        lua["b"] = go.Transform;
        lua["btn"] = button;
        // Only the x part of the size changes: (100, 40) becomes (250, 40). The members are set on
        // the transform, yet `interactable` reaches the Button on the same object.
        lua.DoString("b.width = 250 b.interactable = false");
        Assert.Equal(new Vector2(250, 40), rt.SizeDelta);
        Assert.False(button.Interactable);
        // Here the call goes through the Button component itself and undoes what was set through
        // the transform.
        lua.DoString("btn:SetBtnEnable(true)");
        Assert.True(button.Interactable);
    }

    [Fact]
    public void Pointer_members_install_one_listener_per_kind_and_onMove_false_without_one_changes_nothing()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = Ui("Tap");
        var image = go.AddComponent<Image>();
        lua["c"] = image;
        // The second assignment reuses the existing listener and replaces its function, so one
        // click leaves `first` at 0 and `second` at 1.
        lua.DoString("first, second = 0, 0 c.onClick = function() first = first + 1 end c.onClick = function() second = second + 1 end");
        Assert.Single(go.GetComponents<OnClickFunc>());
        go.GetComponent<OnClickFunc>()!.OnPointerClick(new PointerEventData(null));
        Assert.Equal(0.0, lua["first"]);
        Assert.Equal(1.0, lua["second"]);
        // Switching off a listener that does not exist must not create one as a side effect; only
        // `true` adds it.
        lua.DoString("c.onMove = false");
        Assert.Null(go.GetComponent<OnMoveFunc>());
        lua.DoString("c.onMove = true");
        Assert.NotNull(go.GetComponent<OnMoveFunc>());
        lua.DoString("c.color = Color.New(1, 0, 0, 1)");
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
    }

    [Fact]
    public void A_click_that_became_a_drag_or_hits_a_switched_off_button_calls_nothing()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = Ui("Button");
        var button = go.AddComponent<Button>();
        lua["c"] = button;
        lua.DoString("clicks = 0 c.onClick = function() clicks = clicks + 1 end");
        var click = go.GetComponent<OnClickFunc>()!;
        // The button is still interactable here, so the drag flag alone has to stop this click.
        click.OnPointerClick(new PointerEventData(null) { Dragging = true });
        button.Interactable = false;
        // No drag this time: the switched-off button is the only reason left to ignore the click.
        click.OnPointerClick(new PointerEventData(null));
        Assert.Equal(0.0, lua["clicks"]);
        // The same listener fires once the button is back on, which shows that the earlier zero
        // did not come from a handler that was never connected.
        button.Interactable = true;
        click.OnPointerClick(new PointerEventData(null));
        Assert.Equal(1.0, lua["clicks"]);
    }
}
