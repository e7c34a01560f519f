/*
 * Drives the DGS and DDS pool facades with Lua snippets, as the arcade scripts would, and checks
 * what the engine objects look like afterwards. Each test calls Hall to start a hall and fetch its
 * Lua state, then Node to build the game's pool object. It next runs a DoString, whose results
 * come back as Lua globals read through Global. Loads and destructions take frames, so the tests
 * step the harness between a call and the checks that depend on it. The cases cover pooled,
 * asynchronous, missing, late and pool-less loads, and a return to an inactive node.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Pools;

/// <summary>The arcade games' pool facades driven from Lua on the started hall, with templates in a real archive.</summary>
[Collection(HostCollection.Name)]
public sealed class PoolFacadeTests
{
    /// <summary>The started hall with the archive "fx" holding the templates "coin" and "monster".</summary>
    private static HostHarness Hall(out LuaState lua)
    {
        // The templates are named with a capital, but the archive entries below are "coin.prefab"
        // and "monster.prefab". Instances come out as "coin(Clone)", so their name follows the
        // entry and not the template.
        var coin = PoolHost.Template("Coin");
        var monster = PoolHost.Template("Monster", go =>
        {
            // The template carries the monster component of both games, so one archive entry
            // serves the DGS and the DDS facade alike.
            go.AddComponent<DGS_DObjectMonster>();
            go.AddComponent<DDS_DObjectMonster>();
        });
        var fx = TestContent.Archive("fx", ("coin.prefab", coin.ToJson()), ("monster.prefab", monster.ToJson()));
        // The archive is handed over in the beforeScene callback, so that "fx.u3d" is part of the
        // hall's content when the scene comes up.
        var h = new HostHarness(beforeScene: () => TestContent.WriteHall(HostRoot.Install, extra: ("fx.u3d", fx)));
        // The Lua state is read only once the manager reports its start; a hall that does not get
        // there fails here instead of on the null-forgiving reads below.
        Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        lua = LuaManager.inst!.lua!;
        return h;
    }

    /// <summary>A game's pool node: the spawn pool (unless left out) and the facade, started.</summary>
    private static GameObject Node(HostHarness h, string game, bool withPool = true)
    {
        var node = new GameObject(game + "PoolNode");
        if (withPool)
        {
            if (game == "DGS") node.AddComponent<DGS_SpawnPool>();
            else node.AddComponent<DDS_SpawnPool>();
        }
        if (game == "DGS") node.AddComponent<DGS_DPoolMgr>();
        else node.AddComponent<DDS_DPoolMgr>();
        // One frame lets the new components start; the scripts run straight afterwards and already
        // rely on the facade's Instance.
        h.Steps(1);
        return node;
    }

    /// <summary>
    /// Gives null both for a Lua nil and for a value that is not a Transform, so a load that handed
    /// out nothing shows up as null here.
    /// </summary>
    private static Transform? Global(LuaState lua, string name) => lua[name] as Transform;

    [Theory]
    [InlineData("DGS")]
    [InlineData("DDS")]
    public void Scripts_preload_spawn_and_park_templates_through_the_pool(string game)
    {
        using var h = Hall(out var lua);
        var node = Node(h, game);
        lua.DoString($"mgr = {game}_DPoolMgr.Instance mgr:CreatePool('fx', 'coin', 3)");
        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The count is taken before the step, so the first entry shows the state right after
            // CreatePool returned and the fourth the state three frames later.
            counts.Add(node.Transform.ChildCount);
            h.Steps(1);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, counts);                      // one a frame, from the frame after the call

        // Two of the three parked coins go out. With a nil parent they stay under the node, which
        // is why the child count is still 3 after one has been given back.
        lua.DoString("a = mgr:LoadObjectFromPool('fx', 'coin', nil) b = mgr:LoadObjectFromPool('fx', 'coin', nil)");
        var a = Global(lua, "a")!;
        Assert.Equal("coin(Clone)", a.GameObject.Name);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1000, 0, 0), a.Position);
        lua.DoString("mgr:RemoveObjectToPool(a)");
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(node.Transform, a.Parent);
        Assert.Equal(3, node.Transform.ChildCount);                      // re-used, not made anew

        lua.DoString("m = mgr:LoadMonsterFromPool('fx', 'monster', nil)");
        var m = Global(lua, "m")!;
        Assert.Equal("monster(Clone)", m.GameObject.Name);
        lua.DoString("mgr:RemoveMonsterToPool(m) mgr:ClearPool()");
        // ClearPool's destructions take effect by the end of the frame, so the children are
        // counted only after a step.
        h.Steps(1);
        Assert.Equal(0, node.Transform.ChildCount);
        // The references are still held in C#, but the engine's comparison treats a destroyed
        // object as equal to null.
        Assert.True(a == null && m == null);
        // Instance can be written from Lua; setting it to nil must reach the static C# property of
        // the same game.
        lua.DoString($"{game}_DPoolMgr.Instance = nil");
        Assert.Null(game == "DGS" ? DGS_DPoolMgr.Instance : DDS_DPoolMgr.Instance);
    }

    [Fact]
    public void An_asynchronous_load_calls_back_once_with_the_instance()
    {
        using var h = Hall(out var lua);
        Node(h, "DGS");
        var parent = new GameObject("Stage");
        lua["stage"] = parent.Transform;
        lua.DoString("calls = 0 DGS_DPoolMgr.Instance:LoadMonsterFromPoolAsync('fx', 'monster', stage, function(t) calls = calls + 1 got = t end)");

        // A Lua number may arrive as a double or as a long, so both forms of 1 are accepted.
        Assert.True(h.StepUntil(() => Equals(lua["calls"], 1.0) || Equals(lua["calls"], 1L)));
        // Further frames give a wrongly repeated callback time to raise the count above 1 before
        // it is read again.
        h.Steps(3);
        var got = Global(lua, "got")!;
        Assert.Same(parent.Transform, got.Parent);
        Assert.Equal("monster(Clone)", got.GameObject.Name);
        Assert.Equal(1L, Convert.ToInt64(lua["calls"]));
    }

    [Fact]
    public void A_missing_template_hands_out_nothing_and_its_callback_is_never_called()
    {
        using var h = Hall(out var lua);
        using var log = new App.DebugMessages();
        var node = Node(h, "DGS");
        // The direct and the asynchronous load each report 'ghost' in 'fx', which makes the two
        // lines waited for; CreatePool asks another bundle and so reports under its own text.
        lua.DoString("called = false mgr = DGS_DPoolMgr.Instance none = mgr:LoadObjectFromPool('fx', 'ghost', nil) " +
                     "mgr:LoadObjectFromPoolAsync('fx', 'ghost', nil, function(t) called = true end) mgr:CreatePool('nofx', 'ghost', 2)");
        Assert.True(h.StepUntil(() => log.Lines.Count(l => l.Contains("no object template 'ghost' in bundle 'fx'", StringComparison.Ordinal)) == 2));
        // The failure has been logged by now; two more frames would expose a callback that still
        // came late.
        h.Steps(2);

        Assert.Null(lua["none"]);
        Assert.Equal(false, lua["called"]);
        Assert.Equal(0, node.Transform.ChildCount);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("DGS_DPoolMgr: no object template 'ghost' in bundle 'fx'", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("no object template 'ghost' in bundle 'nofx'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_that_arrives_after_its_pool_ended_is_dropped()
    {
        using var h = Hall(out var lua);
        using var log = new App.DebugMessages();
        var node = Node(h, "DDS");
        lua.DoString("called = false DDS_DPoolMgr.Instance:LoadObjectFromPoolAsync('fx', 'coin', nil, function(t) called = true end)");
        // No frame has passed since the request, so the pool is gone while the load is still under
        // way.
        EngineObject.DestroyImmediate(node.GetComponent<DDS_SpawnPool>());

        Assert.True(h.StepUntil(() => log.Lines.Any(l => l.Contains("DDS_DPoolMgr: the pool ended before 'coin' arrived", StringComparison.Ordinal))));
        h.Steps(2);
        Assert.Equal(false, lua["called"]);
        // Every template made by PoolHost.Template has a PoolProbe on its root, so finding none,
        // inactive objects included, shows that no copy of the coin was left behind.
        Assert.Empty(EngineObject.FindObjectsOfType<PoolProbe>(includeInactive: true));
    }

    [Fact]
    public void Without_a_spawn_pool_the_facade_makes_plain_copies_and_destroys_them()
    {
        using var h = Hall(out var lua);
        using var log = new App.DebugMessages();
        var node = Node(h, "DGS", withPool: false);
        var parent = new GameObject("Stage");
        lua["stage"] = parent.Transform;
        lua.DoString("mgr = DGS_DPoolMgr.Instance plain = mgr:LoadObjectFromPool('fx', 'coin', stage) " +
                     "mgr:LoadObjectFromPoolAsync('fx', 'coin', stage, function(t) late = t end) mgr:CreatePool('fx', 'coin', 4)");
        // The global "late" is unset until the callback stores its argument, so the type test
        // doubles as the sign that the load has finished.
        Assert.True(h.StepUntil(() => lua["late"] is Transform));

        Assert.Contains(log.Lines, l => l.Contains("DGS_SpawnPool is null", StringComparison.Ordinal));
        var plain = Global(lua, "plain")!;
        Assert.Equal("coin", plain.GameObject.Name);                      // named after the asset, the parent unused
        Assert.Null(plain.Parent);
        var late = Global(lua, "late")!;
        Assert.Equal("coin(Clone)", late.GameObject.Name);                // the asynchronous form honours the parent
        Assert.Same(parent.Transform, late.Parent);
        // CreatePool asked for four coins, yet without a spawn pool nothing is preloaded under the
        // node.
        Assert.Equal(0, node.Transform.ChildCount);
        lua.DoString("mgr:RemoveObjectToPool(plain) mgr:ClearPool()");
        h.Steps(1);
        Assert.True(plain == null);
    }

    [Fact]
    public void Giving_back_while_the_pool_node_is_inactive_parks_the_instance_where_it_is()
    {
        using var h = Hall(out var lua);
        var node = Node(h, "DGS");
        var stage = new GameObject("Stage");
        lua["stage"] = stage.Transform;
        lua.DoString("mgr = DGS_DPoolMgr.Instance t = mgr:LoadObjectFromPool('fx', 'coin', stage)");
        var t = Global(lua, "t")!;
        Assert.Same(stage.Transform, t.Parent);
        // The instance hangs under the stage and not under the node, so switching the node off
        // leaves it active until it is given back.
        node.SetActive(false);

        lua.DoString("mgr:RemoveObjectToPool(t)");

        Assert.Same(stage.Transform, t.Parent);
        Assert.False(t.GameObject.ActiveSelf);
        // Leaving the parent alone must not leave the bookkeeping behind: the instance no longer
        // counts as spawned.
        Assert.False(node.GetComponent<DGS_SpawnPool>()!.IsSpawned(t));
    }
}
