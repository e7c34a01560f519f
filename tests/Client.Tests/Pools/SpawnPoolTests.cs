/*
 * Exercises DGS_SpawnPool and its nested PrefabPool, which keeps the spawned and parked instances
 * of one template: spawning, parking, caps, preloading, trimming, delayed despawns, adoption and
 * clearing. A test opens a PoolHost and builds a pool with PoolHost.Pool, which applies the
 * settings before the pool's object becomes active, so preloads already follow them. It then
 * spawns, despawns and steps the clock, 30 frames to the second. Results are read from the pool's
 * lists and counters, from the engine log through Count, and from PoolProbe.Journal, the record of
 * messages sent to instances. That journal is static: the PoolHost constructor empties it, and
 * some tests empty it again to drop what their own setup caused.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Pools;

/// <summary>
/// Sharing the collection keeps these tests from running beside other host tests, which would write
/// to the same static journal and registries.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SpawnPoolTests
{
    /// <summary>
    /// Builds the settings for one template. They take effect at the pool's start when added to
    /// _perPrefabPoolOptions, or at once when passed to CreatePrefabPool.
    /// </summary>
    private static DGS_SpawnPool.PrefabPool Options(ObjectTemplate t, Action<DGS_SpawnPool.PrefabPool> set)
    {
        var o = new DGS_SpawnPool.PrefabPool(t);
        set(o);
        return o;
    }

    [Fact]
    public void A_first_spawn_makes_a_default_template_pool_preloads_one_and_hands_out_that_one_under_the_pool()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p => p.dontReparent = true);
        var coin = PoolHost.Template("Coin");

        var inst = pool.Spawn(coin, new Vector3(5, 5, 5), Quaternion.Identity);

        Assert.NotNull(inst);
        Assert.Equal("Coin(Clone)", inst!.GameObject.Name);
        Assert.True(inst.GameObject.ActiveSelf);
        Assert.Same(pool.Transform, inst.Parent);                        // under the group whatever dontReparent says
        Assert.Equal(new Vector3(1000, 0, 0), inst.Position);             // the parking point, not the position passed
        var prefabPool = pool.GetPrefabPool(coin)!;
        // The default settings preload one instance, and the spawn takes that one, so the total is
        // 1 and not 2.
        Assert.Equal(1, prefabPool.totalCount);
        Assert.Equal(new[] { inst }, prefabPool.spawned);
        Assert.Equal(new[] { inst }, pool.ToArray());
        Assert.Equal(new[] { "Coin(Clone):OnSpawned:Monsters" }, PoolProbe.Journal);  // the preload sent nothing
        Assert.Same(coin, pool.prefabs["Coin"]);
    }

    [Fact]
    public void Despawn_parks_with_a_message_and_the_next_spawn_reuses_the_oldest_parked_where_it_was()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var coin = PoolHost.Template("Coin");
        var a = pool.Spawn(coin)!;
        var b = pool.Spawn(coin)!;
        // Moving the instance away from the parking point makes visible whether a later spawn
        // resets its position; it does not, even though that spawn passes one.
        a.Position = new Vector3(3, 4, 0);
        pool.Despawn(a);
        pool.Despawn(b);

        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(pool.IsSpawned(a));
        Assert.Equal(2, PoolProbe.Journal.Count(j => j.EndsWith("OnDespawned:Monsters", StringComparison.Ordinal)));
        // The first parked goes out first: a was despawned before b, so a returns and b remains as
        // the only parked instance.
        var again = pool.Spawn(coin, new Vector3(9, 9, 9), Quaternion.Identity);
        Assert.Same(a, again);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), a.Position);
        Assert.Equal(new[] { b }, pool.GetPrefabPool(coin)!.despawned);
    }

    [Fact]
    public void Despawning_twice_or_a_foreign_object_only_reports()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var inst = pool.Spawn(PoolHost.Template("Coin"))!;
        pool.Despawn(inst);
        // The three wrong calls get different reports: an instance that is parked already, an
        // object the pool does not know, and null. None of them throws, and the stranger stays
        // active.
        pool.Despawn(inst);
        var stranger = new GameObject("Stranger");
        pool.Despawn(stranger.Transform);
        pool.Despawn(null!);

        Assert.Equal(1, h.Count("SpawnPool Monsters: Coin(Clone) has already been despawned. You cannot despawn something more than once!"));
        Assert.Equal(1, h.Count("SpawnPool Monsters: Stranger not found in SpawnPool"));
        Assert.Equal(1, h.Count("SpawnPool Monsters: null not found in SpawnPool"));
        Assert.True(stranger.ActiveSelf);
    }

    [Fact]
    public void At_the_cap_a_refusing_pool_gives_none_and_changes_nothing()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p => p._perPrefabPoolOptions.Add(Options(coin, o => { o.limitInstances = true; o.limitAmount = 2; })));
        var parent = new GameObject("Parent").Transform;
        // Two spawns reach the limit of 2; the journal is then emptied so that any message from
        // the refused calls would stand out.
        pool.Spawn(coin);
        pool.Spawn(coin);
        PoolProbe.Journal.Clear();

        Assert.Null(pool.Spawn(coin));
        Assert.Null(pool.Spawn(coin, parent));                 // the refusal is handed back, not used
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, pool.GetPrefabPool(coin)!.totalCount);
        Assert.Empty(PoolProbe.Journal);
    }

    [Fact]
    public void At_the_cap_a_fifo_pool_parks_the_oldest_with_its_message_and_hands_it_out_again()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
            p._perPrefabPoolOptions.Add(Options(coin, o => { o.limitInstances = true; o.limitAmount = 2; o.limitFIFO = true; })));
        var first = pool.Spawn(coin)!;
        var second = pool.Spawn(coin)!;
        // Both instances would otherwise be called "Coin(Clone)", and the journal could not tell
        // which one was parked.
        first.GameObject.Name = "First";
        PoolProbe.Journal.Clear();

        var third = pool.Spawn(coin);

        Assert.Same(first, third);
        Assert.Equal(new[] { "First:OnDespawned:Monsters", "First:OnSpawned:Monsters" }, PoolProbe.Journal);
        // The recycled instance moves to the end of the spawned list, so the next one to be
        // recycled at the cap would be the second.
        Assert.Equal(new[] { second, first }, pool.ToArray());
    }

    [Fact]
    public void Fifo_without_room_for_one_instance_refuses_with_one_warning()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        // With a limit of 0 there is no oldest instance to recycle. Preloading is set to 0 as
        // well, so the refusal is not hidden by a parked instance.
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
            p._perPrefabPoolOptions.Add(Options(coin, o => { o.limitInstances = true; o.limitAmount = 0; o.limitFIFO = true; o.preloadAmount = 0; })));

        Assert.Null(pool.Spawn(coin));
        Assert.Null(pool.Spawn(coin));
        // Two refused spawns leave one warning, so a game that keeps spawning does not fill the
        // log.
        Assert.Equal(1, h.Count("'Limit FIFO' needs a 'Limit Amount' of at least 1"));
        Assert.Empty(pool);
    }

    [Fact]
    public void A_parked_instance_destroyed_from_outside_is_dropped_with_an_error_and_the_next_one_is_used()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p => p._perPrefabPoolOptions.Add(Options(coin, o => o.preloadAmount = 2)));
        // The list read here is a snapshot: parked[1] is still looked up after the spawn below has
        // emptied the pool's own parked list.
        var parked = pool.GetPrefabPool(coin)!.despawned;
        EngineObject.DestroyImmediate(parked[0].GameObject);

        var inst = pool.Spawn(coin);

        Assert.Same(parked[1], inst);
        Assert.Equal(1, h.Count("Make sure you didn't delete a despawned instance directly."));
        // Two were preloaded; the destroyed one is dropped from the count and the other is now
        // spawned, which leaves 1.
        Assert.Equal(1, pool.GetPrefabPool(coin)!.totalCount);
        // Nothing is parked any more, and no limit is set, so this spawn has to make a new
        // instance.
        Assert.NotNull(pool.Spawn(coin));                       // and then a new one
    }

    [Fact]
    public void Destroyed_instances_leave_the_fifo_cap_so_later_spawns_keep_working()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
            p._perPrefabPoolOptions.Add(Options(coin, o => { o.limitInstances = true; o.limitAmount = 2; o.limitFIFO = true; })));
        var first = pool.Spawn(coin)!;
        var second = pool.Spawn(coin)!;
        EngineObject.DestroyImmediate(first.GameObject);

        // The destroyed instance no longer counts, so one of two places is free and a is a new
        // instance. The cap is then reached again, and b is the recycled second one. Had the dead
        // entry stayed in the list, it would have been the oldest, and so the one chosen for
        // recycling.
        var a = pool.Spawn(coin);
        var b = pool.Spawn(coin);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Equal(2, pool.Count);
        Assert.DoesNotContain(pool, t => t == null);
        // The loss is reported once, although two spawns follow it.
        Assert.Equal(1, h.Count("a spawned instance was destroyed"));
    }

    [Fact]
    public void Preloading_at_once_parks_the_amount_silently_and_options_for_a_template_with_a_pool_are_ignored()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
        {
            // Message logging is switched on, so the missing "Spawned new instance" line below
            // shows that preloading really is silent and not merely unlogged.
            p.logMessages = true;
            p._perPrefabPoolOptions.Add(Options(coin, o => o.preloadAmount = 3));
        });
        var parked = pool.GetPrefabPool(coin)!.despawned;

        Assert.Equal(3, parked.Count);
        Assert.All(parked, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Empty(PoolProbe.Journal);
        Assert.Equal(0, h.Count("Spawned new instance"));
        Assert.Equal(1, h.Count("SpawnPool Monsters: Preloading 3 Coin"));
        // The template already has its pool, so the new settings with 9 are passed over and the
        // total stays 3.
        pool.CreatePrefabPool(Options(coin, o => o.preloadAmount = 9));
        Assert.Equal(3, pool.GetPrefabPool(coin)!.totalCount);
    }

    /// <summary>
    /// The delay of 0.1 s is three frames of 1/30 s, hence three readings of 0; then one instance
    /// comes per frame until all 5 exist. The pace is the same for both values of preloadFrames.
    /// The value 10 is more than the 5 instances, so it is lowered to 5 with a warning, while 2 is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 0, 0, 1, 2, 3, 4, 5, 5 }, false)]
    [InlineData(10, new[] { 0, 0, 0, 1, 2, 3, 4, 5, 5 }, true)]
    public void A_spread_preload_makes_one_instance_a_frame_after_its_delay(int frames, int[] countPerFrame, bool warned)
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
            p._perPrefabPoolOptions.Add(Options(coin, o => { o.preloadAmount = 5; o.preloadTime = true; o.preloadFrames = frames; o.preloadDelay = 0.1f; })));
        var prefabPool = pool.GetPrefabPool(coin)!;
        var seen = new List<int>();
        for (int i = 0; i < countPerFrame.Length; i++)
        {
            // Read before the step, so entry i is the count after i frames.
            seen.Add(prefabPool.totalCount);
            h.Step();
        }

        Assert.Equal(countPerFrame, seen);
        Assert.Equal(5, prefabPool.despawned.Count);
        Assert.Equal(warned, h.Count("Changing the preloadFrames value...") == 1);
        Assert.Equal(warned ? 5 : frames, prefabPool.preloadFrames);
    }

    /// <summary>
    /// Sets up a pool due for trimming: six coins exist, four parked and two spawned, against a
    /// cullAbove of 2, so there is a surplus of four. The delay is in seconds. The caller receives
    /// the running host and has to dispose of it.
    /// </summary>
    private static (PoolHost H, DGS_SpawnPool Pool, DGS_SpawnPool.PrefabPool Coins, Transform[] Spawned) Culling(int maxPerPass, int delay)
    {
        var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
            p._perPrefabPoolOptions.Add(Options(coin, o =>
            {
                o.preloadAmount = 0;
                o.cullDespawned = true;
                o.cullAbove = 2;
                o.cullDelay = delay;
                o.cullMaxPerPass = maxPerPass;
                o._logMessages = true;
            })));
        // ToArray makes the six spawns happen here, once; a lazy sequence would spawn again on
        // each enumeration.
        var spawned = Enumerable.Range(0, 6).Select(_ => pool.Spawn(coin)!).ToArray();
        // All four are parked within one frame, so the first pass, which comes after the delay,
        // finds the whole surplus.
        for (int i = 0; i < 4; i++)
            pool.Despawn(spawned[i]);
        return (h, pool, pool.GetPrefabPool(coin)!, spawned);
    }

    [Fact]
    public void Trimming_waits_its_delay_destroys_surplus_parked_instances_oldest_first_then_finishes_a_pass_later()
    {
        // A pass may remove up to 5 and the surplus is 4, so the first pass does all the work and
        // brings the total from 6 to 2.
        var (h, pool, coins, spawned) = Culling(maxPerPass: 5, delay: 1);
        using (h)
        {
            Assert.True(coins.cullingActive);
            // At 29 of the 30 frames that make up one second nothing may have been removed yet.
            h.Step(29);
            Assert.Equal(6, coins.totalCount);
            h.Step(1);                                                   // one second
            Assert.Equal(2, coins.totalCount);
            // The count drops during the pass itself, but the objects are destroyed only when the
            // frame ends, so they are checked one step later.
            h.Step(1);
            Assert.All(spawned.Take(4), t => Assert.True(t == null));   // destroyed at the end of their frame
            Assert.Equal(0, h.Count("CULLING FINISHED"));
            // Together with the step above this is another 30 frames, the delay before the second
            // pass. That pass finds no surplus, reports the end and clears cullingActive.
            h.Step(29);
            Assert.Equal(1, h.Count("SpawnPool Monsters (Coin): CULLING FINISHED! Stopping"));
            Assert.False(coins.cullingActive);
            Assert.Equal(new[] { spawned[4], spawned[5] }, pool.ToArray());
        }
    }

    [Fact]
    public void Trimming_destroys_at_most_its_pass_size_per_pass()
    {
        // Passes of 3 split the surplus of four: the first takes the total from 6 to 3, the second
        // removes only one more and stops at 2.
        var (h, _, coins, _) = Culling(maxPerPass: 3, delay: 1);
        using (h)
        {
            h.Step(30);
            Assert.Equal(3, coins.totalCount);
            h.Step(30);
            Assert.Equal(2, coins.totalCount);
            // One line is logged per destroyed instance, 3 in the first pass and 1 in the second.
            Assert.Equal(4, h.Count("CULLING to 2 instances."));
        }
    }

    [Fact]
    public void Trimming_with_no_delay_waits_a_frame_between_passes()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        // With cullAbove at 0 the one spawned coin already counts as surplus, but only parked
        // instances can be destroyed, so trimming has to wait for it.
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p =>
            p._perPrefabPoolOptions.Add(Options(coin, o => { o.preloadAmount = 0; o.cullDespawned = true; o.cullAbove = 0; o.cullDelay = 0; o._logMessages = true; })));
        var kept = pool.Spawn(coin)!;
        var parked = pool.Spawn(coin)!;
        pool.Despawn(parked);                                            // starts trimming; one instance stays spawned
        h.Step(10);

        int waits = h.Count("CULLING waiting for despawn");
        Assert.InRange(waits, 8, 10);                                    // about one pass a frame, not a spin
        // The trimming that is still waiting picks up this instance, and the total goes down to 0.
        pool.Despawn(kept);
        h.Step(3);
        Assert.Equal(0, pool.GetPrefabPool(coin)!.totalCount);
    }

    [Fact]
    public void A_delayed_despawn_parks_after_its_time_and_zero_parks_inside_the_call()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var coin = PoolHost.Template("Coin");
        var later = pool.Spawn(coin)!;
        var now = pool.Spawn(coin)!;
        // Half a second is 15 frames. The check after 14 finds the instance still spawned, the one
        // after 16 finds it parked; the step between leaves room for rounding of the summed time.
        pool.Despawn(later, 0.5f);
        pool.Despawn(now, 0f);

        Assert.False(pool.IsSpawned(now));
        h.Step(14);
        Assert.True(pool.IsSpawned(later));
        h.Step(2);
        Assert.False(pool.IsSpawned(later));
        Assert.Equal(0, h.Count("not found in SpawnPool"));
        pool.GameObject.SetActive(false);                               // no routines can run there now
        // The pool's object is inactive, yet spawning works, and a despawn with zero delay parks
        // without needing a routine.
        var third = pool.Spawn(coin)!;
        pool.Despawn(third, 0f);
        Assert.False(pool.IsSpawned(third));
    }

    /// <summary>
    /// What happens to an instance while its delayed despawn is waiting. The enum is public because
    /// the public test method takes it as a parameter.
    /// </summary>
    public enum Interruption { Deactivated, Destroyed, DespawnedAndRespawned }

    [Theory]
    [InlineData(Interruption.Deactivated)]
    [InlineData(Interruption.Destroyed)]
    [InlineData(Interruption.DespawnedAndRespawned)]
    public void A_delayed_despawn_ends_quietly_when_its_instance_was_interrupted(Interruption what)
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var coin = PoolHost.Template("Coin");
        var inst = pool.Spawn(coin)!;
        pool.Despawn(inst, 0.5f);
        // Three frames are 0.1 s, well inside the wait of 0.5 s, so the interruption meets a
        // waiting routine.
        h.Step(3);
        switch (what)
        {
            case Interruption.Deactivated: inst.GameObject.SetActive(false); break;
            case Interruption.Destroyed: EngineObject.DestroyImmediate(inst.GameObject); break;
            // The pool hands the same object out again, as the assertion makes sure. The old wait
            // must then not park it, for it belongs to a new user.
            case Interruption.DespawnedAndRespawned: pool.Despawn(inst); Assert.Same(inst, pool.Spawn(coin)); break;
        }
        // One second passes, which is twice the delay, so a routine that was still going to act
        // would have done so.
        h.Step(30);

        // A destroyed instance is left out here, because it can no longer be spawned.
        if (what != Interruption.Destroyed)
            Assert.True(pool.IsSpawned(inst));                         // never parked by the routine
        // Ending quietly means that the pool logs neither a second despawn nor an unknown
        // instance.
        Assert.DoesNotContain(h.Log, l => l.Contains("SpawnPool Monsters", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Adopting_numbers_the_object_after_the_template_pool_count_and_parks_it_when_asked()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p => p._perPrefabPoolOptions.Add(Options(coin, o => o.preloadAmount = 3)));
        var placed = new GameObject("Coin");
        var other = new GameObject("Gem");

        // Three coins are preloaded, so the adopted one becomes number 4, "Coin004", and joins the
        // parked ones.
        pool.Add(placed.Transform, "Coin", despawn: true, parent: true);
        // No template pool is called "Gem", so the object is only reported and keeps its name.
        pool.Add(other.Transform, "Gem", despawn: true, parent: true);

        Assert.Equal("Coin004", placed.Name);
        Assert.False(placed.ActiveSelf);
        Assert.Same(pool.Transform, placed.Transform.Parent);
        Assert.Equal(4, pool.GetPrefabPool(coin)!.despawned.Count);
        Assert.Equal(1, h.Count("SpawnPool Monsters: PrefabPool Gem not found."));
        Assert.Equal("Gem", other.Name);
    }

    [Fact]
    public void Despawn_with_a_parent_moves_only_its_own_active_instances()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var parent = new GameObject("Shelf").Transform;
        var inst = pool.Spawn(PoolHost.Template("Coin"))!;
        var stranger = new GameObject("Stranger");

        // The check that the instance belongs to the pool comes before the move; otherwise the
        // stranger would end up under the shelf although the despawn was refused.
        pool.Despawn(stranger.Transform, parent);
        pool.Despawn(null!, parent);
        pool.Despawn(inst, parent);

        Assert.Null(stranger.Transform.Parent);
        Assert.True(stranger.ActiveSelf);
        Assert.Same(parent, inst.Parent);
        Assert.False(inst.GameObject.ActiveSelf);
        Assert.Equal(1, h.Count("SpawnPool Monsters: Stranger not found in SpawnPool"));
        parent.GameObject.SetActive(false);
        // Spawning from an instance treats that object as a new template, so a copy of it comes
        // out and not the parked instance itself.
        var again = pool.Spawn(inst.GameObject)!;                       // an instance is no template of this pool
        Assert.NotSame(inst, again);
    }

    [Fact]
    public void Spawning_by_name_and_the_text_forms()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var a = pool.Spawn(PoolHost.Template("A"))!;
        var b = pool.Spawn(PoolHost.Template("B"))!;

        Assert.Equal("A(Clone), B(Clone)", pool.ToString());
        Assert.Equal("[A, B]", pool.prefabs.ToString());
        Assert.Same(pool.GetPrefabPool(pool.prefabs["A"])!.prefab, pool.GetPrefab(a));
        // Given a name, the pool looks up a template it has already used; the second argument is
        // the parent. Without one, as in the next line, the instance goes under the pool.
        Assert.NotNull(pool.Spawn("B", a));
        Assert.Same(pool.Transform, pool.Spawn("B")!.Parent);
        var e = Assert.Throws<KeyNotFoundException>(() => pool.Spawn("C"));
        Assert.Equal("A Prefab with the name 'C' not found. \nPrefabs=[A, B]", e.Message);
        // The cast steers null to the object form of Spawn instead of the form that takes a name.
        Assert.Null(pool.Spawn((EngineObject)null!));
        Assert.Equal(1, h.Count("SpawnPool Monsters: cannot spawn without a template"));
        // The index counts spawned instances in the order they were handed out; the later spawns
        // were added behind b.
        Assert.Same(b, pool[1]);
    }

    [Fact]
    public void The_list_face_is_read_only_with_messages_that_point_to_the_pool_forms()
    {
        using var h = new PoolHost();
        // Through IList the members that would change the list can be called; each must refuse,
        // since only spawning and despawning keep the list in step with the template pools.
        IList<Transform> pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var t = new GameObject("X").Transform;

        Assert.Equal("Read-only.", Assert.Throws<NotImplementedException>(() => pool[0] = t).Message);
        Assert.Equal("Use SpawnPool.Spawn() to properly add items to the pool.", Assert.Throws<NotImplementedException>(() => pool.Add(t)).Message);
        Assert.Contains("IsSpawned", Assert.Throws<NotImplementedException>(() => pool.Contains(t)).Message);
        Assert.Throws<NotImplementedException>(() => pool.Insert(0, t));
        Assert.Throws<NotImplementedException>(() => pool.Clear());
        // Reading is allowed, so this is a plain range error: the pool is empty.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[0]);
    }

    [Fact]
    public void ClearPool_destroys_every_instance_and_the_pool_stays_registered_and_usable()
    {
        using var h = new PoolHost();
        var coin = PoolHost.Template("Coin");
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters", p => p._perPrefabPoolOptions.Add(Options(coin, o => o.preloadAmount = 3)));
        var inst = pool.Spawn(coin)!;
        // Leaves a wait of one second pending, to see whether it survives the clearing.
        pool.Despawn(inst, 1f);

        pool.ClearPool();
        h.Step();

        Assert.True(inst == null);
        Assert.Empty(pool);
        Assert.Empty(pool.prefabs);
        Assert.Same(pool, DGS_PoolManager.Pools["Monsters"]);
        var fresh = pool.Spawn(coin)!;
        // The settings with 3 preloaded instances went away with the template pool. The new pool
        // uses the defaults and preloads one, which is the one handed out.
        Assert.Equal(1, pool.GetPrefabPool(coin)!.totalCount);           // default settings again
        // Forty frames are about 1.33 s, beyond the one-second wait started before the clearing.
        h.Step(40);
        Assert.True(pool.IsSpawned(fresh));                              // the delayed despawn was stopped
    }

    [Fact]
    public void DespawnAll_parks_everything_and_reports_an_instance_destroyed_from_outside()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var coin = PoolHost.Template("Coin");
        var a = pool.Spawn(coin)!;
        var b = pool.Spawn(coin)!;
        // The instance is destroyed while still listed as spawned, so DespawnAll meets a dead
        // entry and has to get past it to reach b.
        EngineObject.DestroyImmediate(a.GameObject);

        pool.DespawnAll();

        Assert.Empty(pool);
        Assert.False(b.GameObject.ActiveSelf);
        // The text says that an already deleted node was met while the pool was being cleared. It
        // takes the place of the usual message, whose count below is 0.
        Assert.Equal(1, h.Count("清空缓存池的时候遇到了已经被删除的节点，检查代码！！！"));
        Assert.Equal(0, h.Count("a spawned instance was destroyed"));
        // Only b is left in the count; the destroyed instance has been taken out.
        Assert.Equal(1, pool.GetPrefabPool(coin)!.totalCount);
    }

    [Fact]
    public void Live_objects_serve_as_templates_too_and_new_copies_keep_their_active_flag()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var model = new GameObject("Model");
        // The model is inactive, and a fresh copy takes over that flag: spawning does not switch
        // it on, which the check below relies on.
        model.SetActive(false);
        // No instance is preloaded, so the spawn has to make a new copy; a parked one would be
        // switched on when handed out again.
        var options = new DGS_SpawnPool.PrefabPool(model.Transform) { preloadAmount = 0 };
        pool.CreatePrefabPool(options);

        // The spawn is given the GameObject while the settings were made from its Transform; both
        // lead to the same template pool. GetPrefab likewise answers in the kind it was asked
        // with.
        var inst = pool.Spawn(model)!;

        Assert.Same(options, pool.GetPrefabPool(model.Transform));
        Assert.Equal("Model(Clone)", inst.GameObject.Name);
        Assert.False(inst.GameObject.ActiveSelf);
        Assert.Same(model.Transform, pool.GetPrefab(inst));
        Assert.Same(model, pool.GetPrefab(inst.GameObject));
    }

    [Fact]
    public void Two_templates_of_one_name_get_a_template_pool_each_and_the_later_one_answers_to_the_name()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<DGS_SpawnPool>("Monsters");
        var first = PoolHost.Template("Coin");
        var second = PoolHost.Template("Coin");

        var a = pool.Spawn(first);
        // Template pools are told apart by the template object and not by its name, so the second
        // coin gets its own. The look-ups by name hold one entry per name, and the later template
        // takes it over; the first is still found through its object.
        var b = pool.Spawn(second);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(pool.GetPrefabPool(first), pool.GetPrefabPool(second));
        Assert.Same(second, pool.prefabs["Coin"]);
        Assert.Same(pool.GetPrefabPool(second), pool.prefabPools["Coin"]);
    }
}
