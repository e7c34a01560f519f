using Tavrin.Client.Pools;
using Tavrin.Engine;

/// <summary>
/// The 3D monster-shooting game's spawn pool: the core pool plus monster forms that keep a parked
/// monster's animator and <see cref="DGS_DObjectMonster"/> enabled, so that both run again on the next activation.
/// </summary>
public sealed class DGS_SpawnPool : StandardSpawnPool<DGS_SpawnPool, DGS_SpawnPool.PrefabPool, DGS_SpawnPool.PrefabsDict>, IMonsterSpawnPool
{
    private const int Monster = 1;

    protected override SpawnPoolsDictBase<DGS_SpawnPool> Registry => DGS_PoolManager.Pools;

    /// <summary>As <c>Spawn</c>, re-using a parked monster through <see cref="PrefabPool.SpawnMonsterInstance"/>.</summary>
    public Transform? SpawnMonster(EngineObject prefab, Vector3 pos, Quaternion rot) => SpawnAs(prefab, pos, rot, Monster);

    public Transform? SpawnMonster(EngineObject prefab, Transform? parent) => SpawnAs(prefab, parent, Monster);

    /// <summary>As <c>Despawn</c>, parking through <see cref="PrefabPool.DespawnMonsterInstance"/>.</summary>
    public void DespawnMonster(Transform instance) => DespawnAs(instance, true, true, Monster);

    public void DespawnMonster(Transform instance, Transform parent) => DespawnAs(instance, parent, Monster);

    /// <summary>The 3D game's template pool.</summary>
    [Serializable]
    public sealed class PrefabPool : StandardPrefabPool<DGS_SpawnPool>
    {
        public PrefabPool() { }

        public PrefabPool(EngineObject prefab) : base(prefab) { }

        public Transform? SpawnMonsterInstance(Vector3 pos, Quaternion rot) => SpawnInstance(pos, rot, Monster);

        /// <summary>Parks a monster: optional "OnDespawned", deactivated, its animator and monster component enabled again.</summary>
        public bool DespawnMonsterInstance(Transform instance, bool sendEventMessage) => Park(instance, sendEventMessage, true, Monster);

        protected override void ReuseVariant(Transform instance, int variant)
        {
            var go = instance.GameObject;
            PoolManagerUtils.SetActive(go, true);
            if (go.GetComponent<Animator>() is { } animator)
                animator.Enabled = true;
            if (go.GetComponent<DGS_DObjectMonster>() is { } monster)
                monster.Enabled = true;
        }

        protected override void ParkVariant(Transform instance, int variant)
        {
            var go = instance.GameObject;
            PoolManagerUtils.SetActive(go, false);
            if (go.GetComponent<Animator>() is { } animator)
                animator.Enabled = true;
            if (go.GetComponent<DGS_DObjectMonster>() is { } monster)
                monster.Enabled = true;
        }
    }

    /// <summary>The 3D game's templates by name.</summary>
    [Serializable]
    public sealed class PrefabsDict : PrefabsDictBase
    {
    }
}
