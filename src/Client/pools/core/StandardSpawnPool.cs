using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// The despawn rules of the copies that keep the core unchanged (3D monsters, whack-a-mole, fishing):
/// a plain despawn sends "OnDespawned" and deactivates; a despawn with a parent first moves the
/// instance under that parent when the parent is active in the hierarchy.
/// </summary>
public abstract class StandardSpawnPool<TPool, TPrefabPool, TDict> : SpawnPoolCore<TPool, TPrefabPool, TDict>
    where TPool : StandardSpawnPool<TPool, TPrefabPool, TDict>
    where TPrefabPool : StandardPrefabPool<TPool>, new()
    where TDict : PrefabsDictBase, new()
{
    /// <summary>Parks an active instance: "OnDespawned" to it and its descendants, then it is deactivated.</summary>
    public void Despawn(Transform instance) => DespawnAs(instance, true, true, PrefabPoolBase<TPool>.Plain);

    /// <summary>Moves the instance under an active parent first; a missing or foreign instance is only reported.</summary>
    public override void Despawn(Transform instance, Transform parent)
    {
        if (!CanDespawn(instance))
            return;
        if (parent != null && PoolManagerUtils.activeInHierarchy(parent.GameObject))
            instance.SetParent(parent, true);
        Despawn(instance);
    }

    protected override void DespawnFromPool(Transform instance) => Despawn(instance);

    /// <summary>The variant despawn with a parent: under an active parent first, then the variant's own park.</summary>
    protected void DespawnAs(Transform instance, Transform parent, int variant)
    {
        if (!CanDespawn(instance))
            return;
        if (parent != null && PoolManagerUtils.activeInHierarchy(parent.GameObject))
            instance.SetParent(parent, true);
        DespawnAs(instance, true, true, variant);
    }

    /// <summary>The variant spawn with a parent: spawn, then re-parent under the parent when one is given.</summary>
    protected Transform? SpawnAs(EngineObject prefab, Transform? parent, int variant)
    {
        var inst = SpawnAs(prefab, Vector3.Zero, Quaternion.Identity, variant);
        if (inst is not null && parent != null)
            inst.SetParent(parent, true);
        return inst;
    }
}

/// <summary>The template pool of the copies that keep the core unchanged: both core despawn forms.</summary>
[Serializable]
public abstract class StandardPrefabPool<TPool> : PrefabPoolBase<TPool> where TPool : SpawnPoolBase
{
    protected StandardPrefabPool() { }

    protected StandardPrefabPool(EngineObject prefab) : base(prefab) { }

    /// <summary>Parks an active instance, deactivated, with "OnDespawned" when asked. Always true.</summary>
    public bool DespawnInstance(Transform instance, bool sendEventMessage) => Park(instance, sendEventMessage, deactivate: true, Plain);

    public bool DespawnInstance(Transform instance) => DespawnInstance(instance, true);
}
