/*
 * Runs Lua scripts against the list, event and input classes and checks the effects from C#. A
 * test starts a hall through HostHarness, builds objects with Ui, hands their transforms to Lua as
 * globals, runs a script, then reads Lua globals or the engine objects back. Static state is
 * involved as well: the log event, the resource caches, the cell registry and the pool instance
 * outlive a test, so the tests that touch them clean up in a finally block. The xUnit collection
 * keeps these tests from running in parallel with others that share that state.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>The list, event and input classes as scripts reach them through the host.</summary>
[Collection(HostCollection.Name)]
public sealed class ListsScriptTests
{
    /// <summary>
    /// Creates an object with a RectTransform, so that UI components can be added to it. Without a
    /// parent it stays at the root; with one, passing false keeps its local values instead of its
    /// world position.
    /// </summary>
    static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void Scripts_find_numbered_children_and_bind_control_events()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var root = Ui("Root");
        // The names are the numbers the script looks up, so index 1 must find the child named "1",
        // and index 5 has no match and yields nil.
        foreach (var n in new[] { "0", "1", "2" }) Ui(n, root.Transform);
        var toggleObject = Ui("Toggle");
        var toggle = toggleObject.AddComponent<Toggle>();
        var slider = Ui("Slider").AddComponent<Slider>();
        lua["root"] = root.Transform;
        lua["tog"] = toggleObject.Transform;
        lua["sl"] = slider.Transform;
        lua["plain"] = Ui("Plain").Transform;
        // The handler on "plain", which has no Toggle, would add 100 to calls if it ever ran, so a
        // wrong binding shows up in the total. The same function f is registered twice on the
        // slider to show that a second registration is kept and not merged with the first.
        lua.DoString(@"
            second = UIEvent.GetChildTrans(root, 1).Name
            missing = UIEvent.GetChildTrans(root, 5)
            seen = {} calls = 0
            UIEvent.AddToggleValueChange(plain, function(v) calls = calls + 100 end)
            UIEvent.AddToggleValueChange(tog, function(v) seen[#seen + 1] = v end)
            local f = function(v) calls = calls + 1 end
            UIEvent.AddSliderOnValueChange(sl, f)
            UIEvent.AddSliderOnValueChange(sl, f)");
        // Flipping the value, instead of setting a fixed one, guarantees a change whatever the
        // toggle starts with, and so an event.
        toggle.IsOn = !toggle.IsOn;
        slider.Value = 0.5f;
        Assert.Equal("1", lua["second"]);
        Assert.Null(lua["missing"]);
        Assert.Equal(toggle.IsOn, lua.DoString("return seen[1]")[0]);
        // One slider change runs f twice: 0 + 1 + 1 = 2. The comparison uses a double because Lua
        // numbers arrive as doubles.
        Assert.Equal(2.0, lua["calls"]);
        // One child whose name is not a number makes the lookup throw, even though the child "1"
        // is still there.
        Ui("a", root.Transform);
        Assert.ThrowsAny<Exception>(() => lua.DoString("UIEvent.GetChildTrans(root, 1)"));
    }

    [Fact]
    public void A_missing_layout_group_is_logged_under_the_operation_name_and_two_arguments_align_upper_left()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var logs = new List<string>();
        // The lock guards the list in case messages are logged from more than one thread.
        LogHandler handler = (m, _, _) => { lock (logs) logs.Add(m); };
        // The event is static and would keep this handler after the test, which is why it is
        // removed in the finally block.
        Debug.MessageLogged += handler;
        try
        {
            var group = Ui("Group").AddComponent<VerticalLayoutGroup>();
            // Starts from a different alignment, so UpperLeft afterwards can only come from the
            // script call that passes no alignment.
            group.ChildAlignment = TextAnchor.LowerRight;
            lua["g"] = group.Transform;
            lua["plain"] = Ui("Plain").Transform;
            // The second call targets an object without a scroll component. It must log and return
            // instead of throwing, or DoString would fail here.
            lua.DoString("UIEvent.SetVerticalLayoutGroupSpacing(g, 12) UIEvent.SetScrollRectHorizontalNormalizedPosition(plain, 0.5)");
            Assert.Equal(12, group.Spacing);
            Assert.Equal(TextAnchor.UpperLeft, group.ChildAlignment);
            // The logged name has its own spelling, "Hhorizontal", unlike the method called above.
            // The match is ordinal, so the text must agree letter for letter.
            Assert.Contains(logs, l => l.StartsWith("function SetScrollRectHhorizontalNormalizedPosition is error: ", StringComparison.Ordinal));
        }
        finally { Debug.MessageLogged -= handler; }
    }

    [Fact]
    public void Dropdown_options_come_from_the_longer_array_and_the_caption_only_from_a_text_in_range()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = Ui("Dropdown");
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.CaptionText = Ui("Caption", go.Transform).AddComponent<Text>();
        dropdown.CaptionText.Value = "before";
        lua["d"] = go.Transform;
        // With nil as the second array, the three texts alone set the option count; index 5 lies
        // outside them and must not make the call fail.
        lua.DoString("DropdownUI.SetDropdown(d, 5, {'a', 'b', 'c'}, nil)");
        Assert.Equal(new[] { "a", "b", "c" }, dropdown.Options.Select(o => o.Text));
        // Two texts against four entries in the second array give max(2, 4) = 4 options. Options 2
        // and 3 therefore have a null text, while index 1 is within the texts and puts "y" in the
        // caption.
        lua.DoString("DropdownUI.SetDropdown(d, 1, {'x', 'y'}, {'i1', 'i2', 'i3', 'i4'})");
        Assert.Equal(4, dropdown.Options.Count);
        Assert.Null(dropdown.Options[3].Text);
        Assert.Equal("y", dropdown.CaptionText.Value);
    }

    [Fact]
    public void Touch_and_contact_delegates_are_made_from_script_functions()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = Ui("Target");
        lua["t"] = go.Transform;
        // Two Get calls must yield the same component; the script accepts either the same Lua
        // object or two that compare equal. The delegate constructors wrap Lua functions, which
        // report back through the globals clicked and hit.
        lua.DoString(@"
            local u = TouchTriggerUtility.Get(t)
            same = rawequal(u, TouchTriggerUtility.Get(t)) or u == TouchTriggerUtility.Get(t)
            u.onClick = TouchTriggerUtility.VoidDelegate(function(obj) clicked = obj.Name end)
            local c = CollisionTriggerUtility.Get(t)
            c.onTriggerEnter2D = CollisionTriggerUtility.VoidDelegate(function(a, b) hit = a.Name .. '>' .. b.Name end)");
        Assert.Equal(true, lua["same"]);
        // Calls the handler directly, so no event system or raycast is needed.
        go.GetComponent<TouchTriggerUtility>()!.OnPointerClick(new PointerEventData(null));
        Assert.Equal("Target", lua["clicked"]);
        var other = new GameObject("Other");
        // Delivers the contact by method name, as the engine would. The delegate gets the owner
        // first and the other object second, hence "Target>Other".
        go.SendMessage("OnTriggerEnter2D", other.AddComponent<CircleCollider2D>());
        Assert.Equal("Target>Other", lua["hit"]);
    }

    [Fact]
    public void A_script_fills_a_hall_list_through_its_item_callback()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // Fills the static caches ahead of the list's own loading. The asset key joins the bundle
        // name and the prefab name: "prefab" + "Row" = "prefabRow".
        Tavrin_ResourceManager.CommonBundles["prefab"] = AssetArchive.Open(TestContent.Archive("prefab"));
        var cell = Ui("Row");
        cell.AddComponent<LayoutElement>().PreferredHeight = 50;
        Tavrin_ResourceManager.CommonAssets["prefabRow"] = ObjectTemplate.FromObject(cell, "Row");
        // The template has been captured, so the source object can go; otherwise it would stay in
        // the scene beside the list.
        EngineObject.DestroyImmediate(cell);
        // Drops registered cells and the pool instance of earlier tests, so that index 0 resolves
        // to a cell of this list.
        LoopScrollCellRegistry.Cells.Clear();
        SG.ResourceItem.mInstance = null;
        try
        {
            var canvas = Ui("Canvas").AddComponent<Canvas>();
            var view = Ui("List", canvas.Transform);
            ((RectTransform)view.Transform).SizeDelta = new Vector2(200, 200);
            var content = Ui("Content", view.Transform);
            content.AddComponent<VerticalLayoutGroup>().ChildControlHeight = true;
            content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var list = view.AddComponent<LoopVerticalScrollRect>();
            list.Content = (RectTransform)content.Transform;
            list.prefabSource.prefabName = "Row";
            lua["list"] = list;
            // The listener must be added before RefillCells, because the refill calls it for each
            // cell handed out. It names the cell after its index, which is what TableKey(0).Name
            // reads back.
            lua.DoString(@"
                names = {}
                list.totalCount = 30
                list:AddChangeItemListener(function(c, i) c.Name = tostring(i) names[#names + 1] = i end)
                list:RefillCells(0)
                first = UIEvent.TableKey(0).Name");
            Assert.Equal("0", lua["first"]);
            // A 200-high view holds 200 / 50 = 4 rows, so the callback runs four times although
            // the list has 30 items.
            Assert.Equal(4.0, lua.DoString("return #names")[0]);
        }
        finally
        {
            Tavrin_ResourceManager.CommonBundles.Remove("prefab");
            Tavrin_ResourceManager.CommonAssets.Remove("prefabRow");
            LoopScrollCellRegistry.Cells.Clear();
        }
    }
}
