/*
 * Checks the object pools behind list cells: how many objects they create, how they grow and what
 * returning an object does. A test registers a template through ListUi, reaches the manager
 * through its Instance property, and takes or returns objects by name. The pool's stack of
 * available objects and its objectsInUse counter are compared after these calls. Logged errors are
 * read from ui.Errors, since a failed request gives null or does nothing instead of throwing.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class CellPoolTests
{
    /// <summary>
    /// Counts the objects waiting in the pool, without those handed out.
    /// </summary>
    static int Held(SG.Pool pool) => pool.availableObjStack.Count;

    [Fact]
    public void A_pool_of_size_one_holds_two_objects_and_a_take_leaves_one()
    {
        using var ui = new ListUi();
        ui.Template("Cell");
        var manager = SG.ResourceItem.Instance!;
        manager.InitPool("prefab", "Cell", 1, SG.PoolInflationType.DOUBLE);
        var pool = manager.poolDict["Cell"];
        // A pool holds its requested size plus one seed object: 1 + 1 = 2.
        Assert.Equal(2, Held(pool));
        Assert.Equal("CellPool", pool.rootObj!.Name);
        var go = manager.GetObjectFromPool("prefab", "Cell");
        Assert.NotNull(go);
        Assert.True(go!.ActiveSelf);
        Assert.Equal(1, Held(pool));
        Assert.Equal(1, pool.objectsInUse);
    }

    [Fact]
    public void A_double_pool_with_one_left_and_three_in_use_grows_by_four()
    {
        using var ui = new ListUi();
        ui.Template("Cell");
        var manager = SG.ResourceItem.Instance!;
        manager.InitPool("prefab", "Cell", 3, SG.PoolInflationType.DOUBLE);
        var pool = manager.poolDict["Cell"];
        // Size 3 gives four objects, so three takes leave only the seed. The next take has to grow
        // the pool first.
        for (int i = 0; i < 3; i++) manager.GetObjectFromPool("prefab", "Cell");
        Assert.Equal(1, Held(pool));
        manager.GetObjectFromPool("prefab", "Cell");
        Assert.Equal(4, Held(pool));   // 1 + 4 grown, 1 taken
        Assert.Equal(4, pool.objectsInUse);
    }

    [Fact]
    public void An_auto_created_pool_grows_by_one_per_take_once_only_its_seed_is_left()
    {
        using var ui = new ListUi();
        ui.Template("Cell");
        var manager = SG.ResourceItem.Instance!;
        // The first take creates the pool with 3 + 1 objects, and three takes bring it down to the
        // seed. From there a take adds one object and hands one out, so the stack stays at 1 while
        // objectsInUse rises.
        for (int i = 0; i < 3; i++) manager.GetObjectFromPool("prefab", "Cell", autoCreate: 3);
        var pool = manager.poolDict["Cell"];
        Assert.Equal(1, Held(pool));
        manager.GetObjectFromPool("prefab", "Cell");
        Assert.Equal(1, Held(pool));
        Assert.Equal(4, pool.objectsInUse);
    }

    [Fact]
    public void Returns_twice_or_to_the_wrong_pool_do_not_put_a_second_copy_in_the_stack()
    {
        using var ui = new ListUi();
        ui.Template("Cell");
        ui.Template("Other");
        var manager = SG.ResourceItem.Instance!;
        var go = manager.GetObjectFromPool("prefab", "Cell", autoCreate: 1)!;
        var pool = manager.poolDict["Cell"];
        int held = Held(pool);
        manager.ReturnObjectToPool(go);
        manager.ReturnObjectToPool(go);
        Assert.Equal(held + 1, Held(pool));
        Assert.Equal(-1, pool.objectsInUse);   // the second return still counts
        manager.InitPool("prefab", "Other", 1);
        // Calls the other pool directly, because the manager finds a pool by itself and would not
        // send the object to the wrong one.
        manager.poolDict["Other"].ReturnObjectToPool(go.GetComponent<SG.PoolObject>()!);
        Assert.Contains("Trying to add object to incorrect pool Cell Other", ui.Errors);
    }

    [Fact]
    public void A_missing_template_logs_and_gives_nothing_and_two_bundles_share_one_pool_by_name()
    {
        using var ui = new ListUi();
        var manager = SG.ResourceItem.Instance!;
        manager.InitPool("prefab", "Nope", 1);
        Assert.Contains("[ResourceManager] Invalide prefab name for pooling :Nope", ui.Errors);
        Assert.Null(manager.GetObjectFromPool("prefab", "Nope"));
        ui.Template("Cell");
        manager.InitPool("prefab", "Cell", 1);
        manager.InitPool("elsewhere", "Cell", 5);
        // Pools are keyed by object name alone. The second InitPool finds "Cell" taken and changes
        // nothing, so the count stays 2 instead of reflecting the requested 5.
        Assert.Equal(2, Held(manager.poolDict["Cell"]));
    }

    [Fact]
    public void Delete_pool_destroys_the_manager_and_the_next_instance_is_empty()
    {
        using var ui = new ListUi();
        ui.Template("Cell");
        var manager = SG.ResourceItem.Instance!;
        manager.GetObjectFromPool("prefab", "Cell", autoCreate: 2);
        manager.DelectPoolItem();
        Assert.True(manager.IsDestroyed);
        // Reading Instance after the destruction builds a new manager, so pools and references
        // held from the old one are of no further use.
        var again = SG.ResourceItem.Instance!;
        Assert.NotSame(manager, again);
        Assert.Empty(again.poolDict);
    }

    [Fact]
    public void The_baccarat_manager_parks_under_its_hall_view_and_switches_pooled_objects_off()
    {
        using var ui = new ListUi();
        ui.Template("Cell");
        // Created before Instance is read, so that the manager has a view to be parented under.
        var view = new GameObject("BJL_HallView");
        var manager = SG_BJL.BJL_ResourceManager.Instance!;
        Assert.Same(view.Transform, manager.Transform.Parent);
        Assert.Equal(new Vector3(9999999, 9999999, 9999999), manager.Transform.Position);
        var go = manager.GetObjectFromPool("prefab", "Cell", autoCreate: 1)!;
        manager.ReturnTransformToPool(go.Transform);
        Assert.False(go.ActiveSelf);
        // The objects still waiting must be inactive as well, not just the one that was returned.
        Assert.All(manager.poolDict["Cell"].availableObjStack, m => Assert.False(m.GameObject.ActiveSelf));
    }
}
