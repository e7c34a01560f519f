/*
 * Checks the registries behind the static Pools members: how a pool enters under its name, how it
 * leaves when its object is destroyed, and what is refused. The pool copies tested here each have
 * a manager and a registry of their own, with the same behaviour expected of them. Tests that
 * create pools open a PoolHost first, and its disposal destroys the objects so that their names
 * are free again. Failures that do not throw are read from the collected log through Count, which
 * also shows that a message came exactly once.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Pools;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel, which matters because the
/// registries are static and shared.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class PoolRegistryTests
{
    [Fact]
    public void Create_makes_an_object_named_with_Pool_whose_pool_registers_without_it()
    {
        using var h = new PoolHost();
        var pool = BY_PoolManager.Pools.Create("Fish");

        Assert.Equal("FishPool", pool.GameObject.Name);
        Assert.Equal("Fish", pool.poolName);
        Assert.Same(pool, BY_PoolManager.Pools["Fish"]);
        Assert.Same(pool.Transform, pool.group);
        // "FishPool" is cut down to "Fish" before it is looked up, and "Fish" is taken, so this
        // one check leads to both messages counted below.
        Assert.False(BY_PoolManager.Pools.assertValidPoolName("FishPool"));
        Assert.Equal(1, h.Count("'FishPool' has the word 'Pool' in it."));
        Assert.Equal(1, h.Count("A pool with the name 'Fish' already exists"));
        Assert.False(DGS_PoolManager.Pools.ContainsKey("Fish"));        // each copy has its own registry
    }

    [Fact]
    public void Create_on_an_owner_gives_it_its_name_back_and_refuses_a_taken_name()
    {
        using var h = new PoolHost();
        var owner = new GameObject("Stage");
        // The pool is called "Reels" while its owner is called "Stage"; a given owner must come
        // out of Create with the name it had.
        var pool = Zuph_PoolManager.Pools.Create("Reels", owner)!;

        Assert.Equal("Stage", owner.Name);
        Assert.Equal("Reels", pool.poolName);
        // With an owner passed, a taken name gives null and adds no second entry. The form without
        // an owner behaves differently and still returns a pool.
        Assert.Null(Zuph_PoolManager.Pools.Create("Reels", new GameObject("Other")));
        Assert.Single(Zuph_PoolManager.Pools);
    }

    [Fact]
    public void Reading_a_missing_name_fails_with_the_registered_names()
    {
        using var h = new PoolHost();
        DGS_PoolManager.Pools.Create("A");
        DGS_PoolManager.Pools.Create("B");

        var e = Assert.Throws<KeyNotFoundException>(() => DGS_PoolManager.Pools["C"]);

        Assert.Equal("A Pool with the name 'C' not found. \nPools=[A, B]", e.Message);
        // TryGetValue is the way to ask without an exception; the indexer throws and lists the
        // registered names in the order they were added.
        Assert.False(DGS_PoolManager.Pools.TryGetValue("C", out _));
        Assert.Equal(new[] { "A", "B" }, DGS_PoolManager.Pools.Select(kv => kv.Key).ToArray());
    }

    [Fact]
    public void A_created_callback_added_before_the_pool_exists_is_called_once_when_it_starts()
    {
        using var h = new PoolHost();
        var seen = new List<string>();
        Action<DDS_SpawnPool> first = p => seen.Add("first:" + p.poolName);
        // Both callbacks are added under a name that has no pool yet. They run in the order added
        // and inside Create, as no frame is stepped before the check.
        DDS_PoolManager.Pools.AddOnCreatedDelegate("Moles", first);
        DDS_PoolManager.Pools.AddOnCreatedDelegate("Moles", p => seen.Add("second:" + p.poolName));

        DDS_PoolManager.Pools.Create("Moles");

        Assert.Equal(new[] { "first:Moles", "second:Moles" }, seen);
        DDS_PoolManager.Pools.RemoveOnCreatedDelegate("Moles", first);
        // Removing under a name without callbacks throws, whereas the removal just above, under a
        // known name, passes silently.
        var e = Assert.Throws<KeyNotFoundException>(() => DDS_PoolManager.Pools.RemoveOnCreatedDelegate("Nobody", first));
        Assert.Equal("No OnCreatedDelegates found for pool name 'Nobody'.", e.Message);
        // Pools is static, so a callback left in it could outlive this test and run for a later
        // pool of that name; the second one is a lambda that no variable holds, so it cannot be
        // removed singly.
        DDS_PoolManager.Pools.onCreatedDelegates.Clear();
    }

    [Fact]
    public void A_second_pool_of_a_taken_name_works_unregistered_and_its_end_leaves_the_first_registered()
    {
        using var h = new PoolHost();
        var first = DGS_PoolManager.Pools.Create("Twins");
        // Without an owner the duplicate is still created and only reported. It can spawn, but the
        // name keeps pointing to the first pool.
        var second = DGS_PoolManager.Pools.Create("Twins");

        Assert.Equal(1, h.Count("A pool with the name 'Twins' already exists. This should only happen if a SpawnPool with this name is added to a scene twice."));
        Assert.NotNull(second.Spawn(PoolHost.Template("Coin")));
        // The second pool tries to sign off under "Twins" as it ends. The entry belongs to the
        // first pool, so it must stay, and the attempt is only logged.
        EngineObject.DestroyImmediate(second.GameObject);

        Assert.Same(first, DGS_PoolManager.Pools["Twins"]);
        Assert.Equal(1, h.Count("PoolManager: Unable to remove 'Twins'. Pool not in PoolManager"));
    }

    [Fact]
    public void Destroy_by_name_ends_the_pool_at_the_end_of_the_frame_and_DestroyAll_empties_the_registry_at_once()
    {
        using var h = new PoolHost();
        var a = BY_PoolManager.Pools.Create("A");
        BY_PoolManager.Pools.Create("B");
        BY_PoolManager.Pools.Create("C");

        Assert.True(BY_PoolManager.Pools.Destroy("A"));
        Assert.False(BY_PoolManager.Pools.Destroy("Z"));
        Assert.Equal(1, h.Count("PoolManager: Unable to destroy 'Z'. Not in PoolManager"));
        // Destroy has only marked the object; the pool is gone and its name free once the frame
        // has ended.
        h.Step();
        Assert.True(a == null);
        Assert.False(BY_PoolManager.Pools.ContainsKey("A"));

        BY_PoolManager.Pools.DestroyAll();
        Assert.Empty(BY_PoolManager.Pools);
        // The registry is already empty when B and C end in this frame, so each finds no entry of
        // its own and logs one message.
        h.Step();
        Assert.Equal(1, h.Count("PoolManager: Unable to remove 'B'"));
        Assert.Equal(1, h.Count("PoolManager: Unable to remove 'C'"));
    }

    [Fact]
    public void The_registry_refuses_the_dictionary_operations_it_does_not_own()
    {
        // The interface type gives access to the dictionary members. No host is needed, since the
        // calls are refused before any pool is involved.
        IDictionary<string, DGS_SpawnPool> pools = DGS_PoolManager.Pools;
        Assert.True(pools.IsReadOnly);
        Assert.Equal("Use PoolManager.Pools.DestroyAll() instead.", Assert.Throws<NotImplementedException>(pools.Clear).Message);
        Assert.Equal("If you need this, please request it.", Assert.Throws<NotImplementedException>(() => pools.Keys).Message);
        Assert.Equal("PoolManager.Pools cannot be copied", Assert.Throws<NotImplementedException>(() => pools.CopyTo(new KeyValuePair<string, DGS_SpawnPool>[1], 0)).Message);
        Assert.Throws<NotImplementedException>(() => pools.Remove("X"));
        Assert.Throws<NotImplementedException>(() => pools["X"] = null!);
    }

    [Fact]
    public void A_preplaced_item_is_adopted_by_its_named_pool_before_its_first_frame()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Props", p => p._perPrefabPoolOptions.Add(new DGS_SpawnPool.PrefabPool(coin) { preloadAmount = 2 }));
        var placed = new GameObject("Coin");
        // The object stays inactive while the item gets its pool and prefab names, so the
        // component cannot start with them unset.
        placed.SetActive(false);
        var item = placed.AddComponent<DGS_PreRuntimePoolItem>();
        item.poolName = "Props";
        item.prefabName = "Coin";
        placed.SetActive(true);
        var stray = new GameObject("Stray");
        // This item is added to an active object and named only afterwards. The error still quotes
        // 'Nowhere', so the name is read later than the moment of adding.
        stray.AddComponent<DGS_PreRuntimePoolItem>().poolName = "Nowhere";

        h.Step();

        // Two coins were preloaded, so the adopted one is number 3, written with three digits, and
        // it goes to the end of the parked list at index 2.
        Assert.Equal("Coin003", placed.Name);
        Assert.False(placed.ActiveSelf);
        Assert.Same(pool.Transform, placed.Transform.Parent);
        Assert.Same(placed.Transform, pool.GetPrefabPool(coin)!.despawned[2]);
        Assert.Equal(1, h.Count("PreRuntimePoolItem Error ('Stray'): No pool with the name 'Nowhere' exists!"));
        // An item whose pool does not exist is reported and otherwise left as it was: same name,
        // active and without a parent.
        Assert.Equal("Stray", stray.Name);
        Assert.True(stray.ActiveSelf);
        Assert.Null(stray.Transform.Parent);
    }
}
