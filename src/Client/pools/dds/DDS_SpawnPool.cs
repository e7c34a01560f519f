using Tavrin.Client.Pools;
using Tavrin.Engine;

/// <summary>
/// The whack-a-mole game's spawn pool: the core pool plus mole forms that switch the mole's
/// <see cref="DDS_DObjectMonster"/> off while it is parked and on again when it is re-used.
/// </summary>
public sealed class DDS_SpawnPool : StandardSpawnPool<DDS_SpawnPool, DDS_SpawnPool.PrefabPool, DDS_SpawnPool.PrefabsDict>, IMonsterSpawnPool
{
    private const int Monster = 1;

    protected override SpawnPoolsDictBase<DDS_SpawnPool> Registry => DDS_PoolManager.Pools;

    public Transform? SpawnMonster(EngineObject prefab, Vector3 pos, Quaternion rot) => SpawnAs(prefab, pos, rot, Monster);

    public Transform? SpawnMonster(EngineObject prefab, Transform? parent) => SpawnAs(prefab, parent, Monster);

    public void DespawnMonster(Transform instance) => DespawnAs(instance, true, true, Monster);

    public void DespawnMonster(Transform instance, Transform parent) => DespawnAs(instance, parent, Monster);

    /// <summary>The whack-a-mole game's template pool.</summary>
    [Serializable]
    public sealed class PrefabPool : StandardPrefabPool<DDS_SpawnPool>
    {
        public PrefabPool() { }

        public PrefabPool(EngineObject prefab) : base(prefab) { }

        public Transform? SpawnMonsterInstance(Vector3 pos, Quaternion rot) => SpawnInstance(pos, rot, Monster);

        /// <summary>Parks a mole: optional "OnDespawned", deactivated, its monster component disabled.</summary>
        public bool DespawnMonsterInstance(Transform instance, bool sendEventMessage) => Park(instance, sendEventMessage, true, Monster);

        protected override void ReuseVariant(Transform instance, int variant)
        {
            var go = instance.GameObject;
            PoolManagerUtils.SetActive(go, true);
            if (go.GetComponent<DDS_DObjectMonster>() is { } monster)
                monster.Enabled = true;
        }

        protected override void ParkVariant(Transform instance, int variant)
        {
            var go = instance.GameObject;
            PoolManagerUtils.SetActive(go, false);
            if (go.GetComponent<DDS_DObjectMonster>() is { } monster)
                monster.Enabled = false;
        }
    }

    /// <summary>The whack-a-mole game's templates by name.</summary>
    [Serializable]
    public sealed class PrefabsDict : PrefabsDictBase
    {
    }
}
