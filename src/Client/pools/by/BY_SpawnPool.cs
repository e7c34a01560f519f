using Tavrin.Client.Pools;
using Tavrin.Engine;

/// <summary>
/// The fish-shooting game's spawn pool: the core pool plus fish forms. A parked fish stays active
/// with its "Body" child hidden and its movement and animation components off; re-use shows the
/// body and switches them on again.
/// </summary>
public sealed class BY_SpawnPool : StandardSpawnPool<BY_SpawnPool, BY_SpawnPool.PrefabPool, BY_SpawnPool.PrefabsDict>
{
    private const int Fish = 1;

    /// <summary>The fish's child that a park hides.</summary>
    public const string BodyName = "Body";

    protected override SpawnPoolsDictBase<BY_SpawnPool> Registry => BY_PoolManager.Pools;

    public Transform? SpawnFish(EngineObject prefab, Vector3 pos, Quaternion rot) => SpawnAs(prefab, pos, rot, Fish);

    public Transform? SpawnFish(EngineObject prefab, Transform? parent) => SpawnAs(prefab, parent, Fish);

    public void DespawnFish(Transform instance) => DespawnAs(instance, true, true, Fish);

    public void DespawnFish(Transform instance, Transform parent) => DespawnAs(instance, parent, Fish);

    /// <summary>The fish-shooting game's template pool.</summary>
    [Serializable]
    public sealed class PrefabPool : StandardPrefabPool<BY_SpawnPool>
    {
        public PrefabPool() { }

        public PrefabPool(EngineObject prefab) : base(prefab) { }

        public Transform? SpawnFishInstance(Vector3 pos, Quaternion rot) => SpawnInstance(pos, rot, Fish);

        /// <summary>Parks a fish: optional "OnDespawned"; the fish stays active, its body is hidden and its components are off.</summary>
        public bool DespawnFishInstance(Transform instance, bool sendEventMessage) => Park(instance, sendEventMessage, true, Fish);

        protected override void ReuseVariant(Transform instance, int variant)
        {
            PoolManagerUtils.SetActive(instance.GameObject, true);
            SwitchFish(instance, true);
        }

        protected override void ParkVariant(Transform instance, int variant) => SwitchFish(instance, false);

        private static void SwitchFish(Transform instance, bool on)
        {
            var go = instance.GameObject;
            PoolManagerUtils.SetActive(instance.Find(BodyName)?.GameObject, on);
            if (go.GetComponent<Animator>() is { } animator)
                animator.Enabled = on;
            if (go.GetComponent<BY_FishAnimController>() is { } anim)
                anim.Enabled = on;
            if (go.GetComponent<BY_FishAction>() is { } action)
                action.Enabled = on;
        }
    }

    /// <summary>The fish-shooting game's templates by name.</summary>
    [Serializable]
    public sealed class PrefabsDict : PrefabsDictBase
    {
    }
}
