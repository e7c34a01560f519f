/*
 * Runs shared scenarios against four spawn-pool classes that derive from SpawnPoolBase but name
 * their variant calls differently. Each class is wrapped in a Copy of delegates; ByName turns the
 * name in a test's inline data into that Copy, and the test spawns, parks and re-uses through it.
 * Component states travel as five-letter strings, which Switched, SetFlags and Flags have to read
 * in one order. PoolProbe.Journal is static, so a test that checks messages clears it after its
 * setup and before the call it measures. The later tests call Zuph_SpawnPool and BY_SpawnPool
 * directly, for overloads that Copy does not carry.
 */
using Tavrin.Client.Pools;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Pools;

/// <summary>The four game copies side by side: what their own spawn and park forms switch, and where their core rules differ.</summary>
[Collection(HostCollection.Name)]
public sealed class SpawnVariantTests
{
    /// <summary>One copy's pool reached through its own forms.</summary>
    public sealed record Copy(
        string Name,
        Func<Action<SpawnPoolBase>?, SpawnPoolBase> Make,
        Func<SpawnPoolBase, EngineObject, Transform?> Spawn,
        Action<SpawnPoolBase, Transform> Despawn,
        Func<SpawnPoolBase, EngineObject, Transform?> SpawnVariant,
        Action<SpawnPoolBase, Transform> DespawnVariant,
        Action<SpawnPoolBase, EngineObject, int> Cap)
    {
        /// <summary>
        /// Gives the short name in place of the record's generated text, which would list the
        /// delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Built anew on each access. The delegates cast the base pool back to the concrete class, so a
    /// pool may only be passed to the Copy whose Make created it; any other throws
    /// InvalidCastException. Cap registers the template with a limit and FIFO recycling, and sets
    /// preloadAmount to 0 so that the spawns in the test are the only ones.
    /// </summary>
    private static Copy Dgs => new("DGS",
        s => PoolHost.Pool<DGS_SpawnPool>("Game", p => s?.Invoke(p)),
        (p, t) => ((DGS_SpawnPool)p).Spawn(t), (p, i) => ((DGS_SpawnPool)p).Despawn(i),
        (p, t) => ((DGS_SpawnPool)p).SpawnMonster(t, null), (p, i) => ((DGS_SpawnPool)p).DespawnMonster(i),
        (p, t, n) => ((DGS_SpawnPool)p).CreatePrefabPool(new DGS_SpawnPool.PrefabPool(t) { limitInstances = true, limitFIFO = true, limitAmount = n, preloadAmount = 0 }));

    private static Copy Dds => new("DDS",
        s => PoolHost.Pool<DDS_SpawnPool>("Game", p => s?.Invoke(p)),
        (p, t) => ((DDS_SpawnPool)p).Spawn(t), (p, i) => ((DDS_SpawnPool)p).Despawn(i),
        (p, t) => ((DDS_SpawnPool)p).SpawnMonster(t, null), (p, i) => ((DDS_SpawnPool)p).DespawnMonster(i),
        (p, t, n) => ((DDS_SpawnPool)p).CreatePrefabPool(new DDS_SpawnPool.PrefabPool(t) { limitInstances = true, limitFIFO = true, limitAmount = n, preloadAmount = 0 }));

    private static Copy By => new("BY",
        s => PoolHost.Pool<BY_SpawnPool>("Game", p => s?.Invoke(p)),
        (p, t) => ((BY_SpawnPool)p).Spawn(t), (p, i) => ((BY_SpawnPool)p).Despawn(i),
        (p, t) => ((BY_SpawnPool)p).SpawnFish(t, null), (p, i) => ((BY_SpawnPool)p).DespawnFish(i),
        (p, t, n) => ((BY_SpawnPool)p).CreatePrefabPool(new BY_SpawnPool.PrefabPool(t) { limitInstances = true, limitFIFO = true, limitAmount = n, preloadAmount = 0 }));

    /// <summary>
    /// Despawn passes false for the flag that would leave the instance active, to match the plain
    /// form of the others. The global:: prefix is needed because inside this class the bare name
    /// Zuph means this property.
    /// </summary>
    private static Copy Zuph => new("Zuph",
        s => PoolHost.Pool<Zuph_SpawnPool>("Game", p => s?.Invoke(p)),
        (p, t) => ((Zuph_SpawnPool)p).Spawn(t), (p, i) => ((Zuph_SpawnPool)p).Despawn(i, false),
        (p, t) => ((Zuph_SpawnPool)p).SpawnAnimatorObject(t, null), (p, i) => ((Zuph_SpawnPool)p).DespawnAnimatorObject(i),
        (p, t, n) => ((Zuph_SpawnPool)p).CreatePrefabPool(new global::Zuph.PrefabPool(t) { limitInstances = true, limitFIFO = true, limitAmount = n, preloadAmount = 0 }));

    /// <summary>
    /// The last arm takes every other name, so a mistyped name in the inline data runs the Zuph
    /// copy instead of failing.
    /// </summary>
    private static Copy ByName(string name) => name switch { "DGS" => Dgs, "DDS" => Dds, "BY" => By, _ => Zuph };

    /// <summary>A fish-like template that carries every component any copy switches, and two children, "Body" and "Fin".</summary>
    private static ObjectTemplate Creature() => PoolHost.Template("Creature", go =>
    {
        // All five components have to be on the template: Switched suppresses the null warnings on
        // its lookups, and a missing one would surface as a NullReferenceException when its flag
        // is read or set.
        go.AddComponent<DGS_DObjectMonster>();
        go.AddComponent<DDS_DObjectMonster>();
        go.AddComponent<BY_FishAction>();
        go.AddComponent<BY_FishAnimController>();
        go.AddComponent<Animator>();
        // The children are found again by these names. They show whether a copy hides the whole
        // object or only parts below it.
        new GameObject("Body").Transform.SetParent(go.Transform, false);
        new GameObject("Fin").Transform.SetParent(go.Transform, false);
    });

    /// <summary>
    /// The array order is the letter order of the flag strings, so a change here alters the meaning
    /// of every string in the inline data.
    /// </summary>
    private static Behaviour[] Switched(Transform t) => new Behaviour[]
    {
        t.GameObject.GetComponent<DGS_DObjectMonster>()!,
        t.GameObject.GetComponent<DDS_DObjectMonster>()!,
        t.GameObject.GetComponent<BY_FishAction>()!,
        t.GameObject.GetComponent<BY_FishAnimController>()!,
        t.GameObject.GetComponent<Animator>()!,
    };

    /// <summary>
    /// The inverse of SetFlags: true, false, true gives "TFT".
    /// </summary>
    private static string Flags(IEnumerable<bool> flags) => string.Concat(flags.Select(f => f ? 'T' : 'F'));

    /// <summary>
    /// Any letter but 'T' switches the component off. The string needs a letter for each entry of
    /// Switched; a shorter one throws IndexOutOfRangeException.
    /// </summary>
    private static void SetFlags(Transform t, string flags)
    {
        var cs = Switched(t);
        for (int i = 0; i < cs.Length; i++)
            cs[i].Enabled = flags[i] == 'T';
    }

    // Component flags in the order DGS_DObjectMonster, DDS_DObjectMonster, BY_FishAction, BY_FishAnimController, Animator.
    // Before the park they are FTTTT; while parked they are set to FFFFF before the re-use.
    [Theory]
    //          copy    parked: object, Body, Fin, components,  message | re-used components
    [InlineData("DGS", false, true, true, "TTTTT", true, "TFFFT")]
    [InlineData("DDS", false, true, true, "FFTTT", true, "FTFFF")]
    [InlineData("BY", true, false, true, "FTFFF", true, "FFTTT")]
    [InlineData("Zuph", true, false, false, "FTTTF", false, "FFFFT")]
    public void The_variant_forms_park_and_reuse_each_game_object_their_own_way(
        string copy, bool objectParked, bool bodyParked, bool finParked, string parkedFlags, bool message, string reusedFlags)
    {
        using var h = new PoolHost();
        var c = ByName(copy);
        var pool = c.Make(null);
        var creature = Creature();
        var inst = c.SpawnVariant(pool, creature)!;
        // The first flag starts off and the rest on, so a change in either direction shows. For
        // DGS the expected "TTTTT" means that parking switches its own component on; for DDS
        // "FFTTT" means that it switches only its own one off.
        SetFlags(inst, "FTTTT");
        // Drops whatever the spawn wrote, so the comparison below sees the despawn alone.
        PoolProbe.Journal.Clear();

        c.DespawnVariant(pool, inst);

        Assert.Equal(objectParked, inst.GameObject.ActiveSelf);
        // ActiveSelf is the child's own flag, so Body and Fin still read true under the
        // deactivated DGS and DDS objects. BY turns off Body alone, Zuph both children.
        Assert.Equal(bodyParked, inst.Find("Body")!.GameObject.ActiveSelf);
        Assert.Equal(finParked, inst.Find("Fin")!.GameObject.ActiveSelf);
        Assert.Equal(parkedFlags, Flags(Switched(inst).Select(b => b.Enabled)));
        Assert.Equal(message ? new[] { "Creature(Clone):OnDespawned:Game" } : Array.Empty<string>(), PoolProbe.Journal);
        // The pool's record is separate from the active flag: BY and Zuph leave the object active,
        // yet it no longer counts as spawned.
        Assert.False(pool.IsSpawned(inst));

        // With everything off, each 'T' read after the re-use was set by the spawn. "TFFFT" for
        // DGS therefore means its own component and the Animator.
        SetFlags(inst, "FFFFF");
        // The same reference proves that the parked instance came back; a new copy would make the
        // checks that follow meaningless.
        Assert.Same(inst, c.SpawnVariant(pool, creature));
        Assert.True(inst.GameObject.ActiveSelf);
        Assert.True(inst.Find("Body")!.GameObject.ActiveSelf);
        Assert.True(inst.Find("Fin")!.GameObject.ActiveSelf);
        Assert.Equal(reusedFlags, Flags(Switched(inst).Select(b => b.Enabled)));
    }

    [Theory]
    //          copy    parking x  new copies under the pool with dontReparent   plain despawn sends a message
    [InlineData("DGS", 1000f, false, true)]
    [InlineData("DDS", 1000f, false, true)]
    [InlineData("BY", 1000f, false, true)]
    [InlineData("Zuph", 10000f, true, false)]
    public void The_core_rules_differ_only_in_the_slot_copy(string copy, float parkingX, bool newUnderPool, bool message)
    {
        using var h = new PoolHost();
        var c = ByName(copy);
        // With dontReparent on, the parent seen below comes from the rule for new copies and not
        // from a later move under the pool.
        var pool = c.Make(p => p.dontReparent = true);
        var coin = PoolHost.Template("Coin");
        var first = c.Spawn(pool, coin)!;                       // the template's first spawn: always under the pool
        // The first coin is still out, so this spawn cannot re-use it and has to make another.
        var second = c.Spawn(pool, coin)!;                      // a new copy by the copy's own rule
        PoolProbe.Journal.Clear();

        c.Despawn(pool, second);

        Assert.Same(pool.Transform, first.Parent);
        // The despawn moves the instance along x as well as deactivating it, to 1000 for three
        // copies and 10000 for Zuph.
        Assert.Equal(new Vector3(parkingX, 0, 0), second.Position);
        Assert.Equal(newUnderPool, second.Parent == pool.Transform);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(message ? 1 : 0, PoolProbe.Journal.Count);
    }

    [Theory]
    [InlineData("DGS", true)]
    [InlineData("BY", true)]
    [InlineData("Zuph", false)]
    public void Recycling_at_the_cap_inside_a_variant_spawn_parks_the_oldest_by_the_copy_rule(string copy, bool wholeObjectDeactivated)
    {
        using var h = new PoolHost();
        var c = ByName(copy);
        var pool = c.Make(null);
        var creature = Creature();
        // The limit has to be registered before the template's first spawn. At 1, the second spawn
        // finds the cap reached and takes back the instance that is out.
        c.Cap(pool, creature, 1);
        var oldest = c.SpawnVariant(pool, creature)!;
        // The watchers are added after the first spawn, so only the recycling can set them.
        var root = oldest.GameObject.AddComponent<DisableWatcher>();
        var body = oldest.Find("Body")!.GameObject.AddComponent<DisableWatcher>();

        // No despawn is called here; the parking happens inside this spawn.
        var again = c.SpawnVariant(pool, creature);

        Assert.Same(oldest, again);
        // The final active flags cannot show what happened in between, so the watcher tells. BY
        // deactivates the whole object here, although its own DespawnFish leaves it active; Zuph
        // hides only what lies below it.
        Assert.Equal(wholeObjectDeactivated, root.Disabled);
        Assert.True(body.Disabled);                                     // hidden while it was parked
        Assert.True(oldest.GameObject.ActiveSelf);                      // and shown again by the re-use
        Assert.True(oldest.Find("Body")!.GameObject.ActiveSelf);
    }

    /// <summary>Notes that its object left the scene (deactivated itself or with an ancestor).</summary>
    public sealed class DisableWatcher : Behaviour
    {
        /// <summary>
        /// Set once and not reset, so it survives the re-activation in the same spawn call.
        /// </summary>
        public bool Disabled;

        protected override void OnDisable() => Disabled = true;
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_slot_despawn_with_a_parent_hides_under_an_active_parent_and_otherwise_parks_out_of_view_active(
        bool parentActive, bool staysActive, bool reparented)
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<Zuph_SpawnPool>("Slot");
        var parent = new GameObject("Reel");
        // The offset separates local from world coordinates: under this parent a local x of 10000
        // is a world x of 10005.
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.SetActive(parentActive);
        var inst = pool.Spawn(PoolHost.Template("Symbol"))!;
        // Taken before the despawn, because with an inactive parent the instance has to keep the
        // parent it had.
        var before = inst.Parent;

        var stranger = new GameObject("Stranger");
        pool.Despawn(stranger.Transform, parent.Transform);
        pool.Despawn(inst, parent.Transform);

        Assert.Equal(Vector3.Zero, stranger.Transform.LocalPosition);   // not the pool's: left where it is
        Assert.Null(stranger.Transform.Parent);
        Assert.Equal(staysActive, inst.GameObject.ActiveSelf);
        Assert.Equal(reparented ? parent.Transform : before, inst.Parent);
        // Holds in both cases, so the parking place is set in local space whether or not the
        // instance moved under the new parent.
        Assert.Equal(new Vector3(10000, 0, 0), inst.LocalPosition);
        Assert.False(pool.IsSpawned(inst));
    }

    [Fact]
    public void The_slot_copy_keeps_an_instance_active_when_asked_and_sends_no_despawn_message()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<Zuph_SpawnPool>("Slot");
        var symbol = PoolHost.Template("Symbol");
        var reel = new GameObject("Reel").Transform;
        var inst = pool.Spawn(symbol, Vector3.Zero, Quaternion.Identity, reel)!;
        // The new name marks this very instance: the journal line after the re-use has to carry
        // it.
        inst.GameObject.Name = "Seven";
        PoolProbe.Journal.Clear();

        pool.Despawn(inst, true);

        Assert.True(inst.GameObject.ActiveSelf);
        Assert.Empty(PoolProbe.Journal);
        // The instance is found for re-use although it was never deactivated, so availability does
        // not hang on the active flag.
        Assert.Same(inst, pool.Spawn(symbol, Vector3.Zero, Quaternion.Identity, reel));
        Assert.Same(reel, inst.Parent);
        // The journal was last cleared before the despawn, so this single line also rules out a
        // late despawn message.
        Assert.Equal(new[] { "Seven:OnSpawned:Slot" }, PoolProbe.Journal);
    }

    [Fact]
    public void The_slot_template_pool_stores_the_managers_options()
    {
        var options = new global::Zuph.PrefabPool { hasAnimator = true, keepActive = true };
        Assert.True(options.hasAnimator && options.keepActive);
        // The default is one preloaded instance, which is why tests that need an empty pool set 0
        // themselves.
        Assert.Equal(1, options.preloadAmount);
    }

    [Fact]
    public void A_variant_despawn_with_a_parent_moves_only_its_own_active_instances()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<BY_SpawnPool>("Fish");
        var shelf = new GameObject("Shelf").Transform;
        var stranger = new GameObject("Stranger");
        // DespawnFish switches this component off on the pool's own fish, so finding it still
        // enabled shows that the stranger was left alone.
        stranger.AddComponent<BY_FishAction>();

        pool.DespawnFish(stranger.Transform, shelf);
        // A null instance has to be passed over without an exception.
        pool.DespawnFish(null!, shelf);

        Assert.Null(stranger.Transform.Parent);
        Assert.True(stranger.GetComponent<BY_FishAction>()!.Enabled);
        Assert.Equal(1, h.Count("SpawnPool Fish: Stranger not found in SpawnPool"));
        var fish = pool.SpawnFish(Creature(), shelf)!;
        Assert.Same(shelf, fish.Parent);
        pool.DespawnFish(fish, shelf);
        Assert.False(fish.Find("Body")!.GameObject.ActiveSelf);
    }

    /// <summary>A live model with an animator whose trigger "Replay" moves it from "Idle" to "Intro".</summary>
    private static GameObject AnimatedModel()
    {
        var controller = new AnimatorController();
        controller.AddParameter(global::Zuph.PrefabPool.ReplayTrigger, AnimatorControllerParameterType.Trigger);
        var layer = new AnimatorControllerLayer { DefaultState = "Idle" };
        layer.States.Add(new AnimatorState { Name = "Idle" });
        layer.States.Add(new AnimatorState { Name = "Intro" });
        var replay = new AnimatorStateTransition { Destination = "Intro" };
        replay.Conditions.Add(new AnimatorCondition { Parameter = global::Zuph.PrefabPool.ReplayTrigger, Mode = AnimatorConditionMode.If });
        // An any-state transition fires from whatever state the layer is in, so the trigger alone
        // decides whether "Intro" is reached.
        layer.AnyStateTransitions.Add(replay);
        controller.Layers.Add(layer);
        var model = new GameObject("Symbol");
        model.SetActive(false);
        model.AddComponent<Animator>().RuntimeAnimatorController = controller;
        new GameObject("Glow").Transform.SetParent(model.Transform, false);
        return model;
    }

    [Fact]
    public void A_reused_slot_animated_object_is_replayed_and_a_new_one_is_not()
    {
        using var h = new PoolHost();
        var pool = PoolHost.Pool<Zuph_SpawnPool>("Slot");
        var model = AnimatedModel();
        // Nothing is parked in advance, so the first spawn has to make a new copy; a preloaded one
        // would count as a re-use.
        pool.CreatePrefabPool(new global::Zuph.PrefabPool(model) { preloadAmount = 0 });
        var fresh = pool.SpawnAnimatorObject(model, null)!;
        fresh.GameObject.SetActive(true);                               // a new copy keeps the model's (inactive) flag
        // Gives the animator time to act on a trigger, so that "Idle" afterwards means none was
        // set.
        h.Step(2);
        var animator = fresh.GameObject.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        pool.DespawnAnimatorObject(fresh);
        Assert.False(animator.Enabled);
        Assert.False(fresh.Find("Glow")!.GameObject.ActiveSelf);
        Assert.Same(fresh, pool.SpawnAnimatorObject(model, null));
        // The trigger is only taken up when the animator is updated, so the state is read after
        // stepping.
        h.Step(2);

        Assert.True(animator.Enabled);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Intro"));
    }
}
