/*
 * Puts C# scene objects into Lua globals, runs short chunks against them and checks the effect on
 * the C# side. Each test starts its own hall through `HostHarness.StartedHall` and works on the
 * Lua state it hands out, which lives until the harness is disposed. The first tests cover
 * transform and component members, then how `LuaCallback` treats its function, and finally what
 * `LuaCSRefDisplay` counts and draws for objects that Lua still references.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class HandWrittenMembersTests
{
    /// <summary>
    /// Builds Root/Child/Leaf. Leaf is not returned, since it is looked up only by its path,
    /// 'Child/Leaf'.
    /// </summary>
    private static (GameObject Root, GameObject Child) Tree()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(child.Transform, false);
        return (root, child);
    }

    [Fact]
    public void Position_setters_take_the_last_three_arguments_and_x_keeps_the_other_axes()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var (root, _) = Tree();
        lua["t"] = root.Transform;
        // Of the five arguments only the last three count: 'ignored' and 9 are dropped, leaving
        // (1, 2, 3).
        lua.DoString("t:SetLocalPosition('ignored', 9, 1, 2, 3)");
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        lua.DoString("t.x = 7");
        Assert.Equal(new Vector3(7, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(2.0, lua.DoString("return t.y")[0]);
    }

    [Fact]
    public void Hide_Show_and_SetActive_act_on_the_object_or_the_descendant_at_the_path()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var (root, child) = Tree();
        lua["t"] = root.Transform;
        lua.DoString("t:Hide('Child')");
        Assert.False(child.ActiveSelf);
        Assert.True(root.ActiveSelf);
        // An empty path means the object itself, so this switches Root off. Child still reports
        // true because `ActiveSelf` is an object's own flag, whatever its parent's state.
        lua.DoString("t:Show('Child') t:SetActive('', false)");
        Assert.True(child.ActiveSelf);
        Assert.False(root.ActiveSelf);
        lua.DoString("t:Show()");
        Assert.True(root.ActiveSelf);
        Assert.Equal("Leaf", lua.DoString("return t:FindChild('Child/Leaf').Name")[0]);
    }

    [Fact]
    public void Component_members_reach_the_scene_object_and_callback_needs_a_LuaCallback()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var (root, _) = Tree();
        var holder = root.AddComponent<LuaCallback>();
        lua["c"] = holder;
        lua.DoString("c:Hide()");
        Assert.False(root.ActiveSelf);
        Assert.Equal(false, lua.DoString("return c.activeSelf")[0]);
        // Setting `callback` through the component stores the function in the LuaCallback, and
        // `Call` hands it the object followed by the string: 'Root' and 'ping' give 'Root:ping'.
        lua.DoString("c:Show() got = nil c.callback = function(t, s) got = t.Name .. ':' .. s end");
        holder.Call("ping");
        Assert.Equal("Root:ping", lua["got"]);

        var bare = new GameObject("Bare").AddComponent<LuaCachedTable>();
        lua["b"] = bare;
        Assert.Empty(lua.DoString("b.callback = function() end"));   // logged, nothing changes, no Lua error
        Assert.Null(bare.GetComponent<LuaCallback>());
    }

    [Fact]
    public void A_LuaCallback_without_a_live_function_calls_nothing_and_logs_nothing()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var callback = new GameObject("x").AddComponent<LuaCallback>();
        lua.DoString("calls = 0 function count() calls = calls + 1 end");
        using var log = new App.DebugMessages();
        callback.Call("empty");
        callback.func = lua.GetFunction("count");
        callback.Call("set");
        // After the dispose the field is still set but its function is released. Of the three
        // calls (empty, set, released) only the second may run, hence a count of 1.
        callback.func!.Dispose();
        callback.Call("released");
        Assert.Equal(1.0, lua["calls"]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_reference_overlay_counts_leaked_objects_by_default_and_everything_when_asked()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var display = new GameObject("overlay").AddComponent<LuaCSRefDisplay>();
        var gone = new GameObject("gone");
        var kept = new GameObject("kept");
        lua["keep1"] = gone;
        lua["keep2"] = kept;
        // Both objects are alive, so being referenced from Lua is not enough to be listed by
        // default.
        Assert.Empty(display.BuildText());
        // `keep1` still holds the destroyed object, which makes it a leak. `kept` is alive and
        // stays out, so the count is 1 and not 2.
        EngineObject.DestroyImmediate(gone);
        var leaked = display.GetTypeCountList();
        Assert.Equal(typeof(GameObject), Assert.Single(leaked).objType);
        Assert.Equal(1, leaked[0].objCount);
        // With the filter off, live objects count as well: at least `gone` and `kept`. The check
        // is a lower bound because the started hall may have handed other objects to Lua.
        display.CheckDestoryOnly = false;
        Assert.Contains(display.GetTypeCountList(), e => e.objType == typeof(GameObject) && e.objCount >= 2);
    }

    [Fact]
    public void The_reference_overlay_is_drawn_by_the_gui_pass_only_while_it_has_something_to_show()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var display = new GameObject("overlay").AddComponent<LuaCSRefDisplay>();
        lua["kept"] = new GameObject("kept");
        // Picks the overlay's batches by their sort key. Each call builds the frame anew, so the
        // second count sees the changed `CheckDestoryOnly`.
        int GuiBatches() => RenderPipeline.Build(h.Host, 800, 600).Overlay.Batches.Count(b => b.SortKey == long.MaxValue - 1);
        Assert.Equal(0, GuiBatches());       // no leaked reference: nothing at all, not even the button
        display.CheckDestoryOnly = false;
        Assert.True(GuiBatches() > 0);
    }
}
