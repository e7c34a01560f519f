using Tavrin.Client.Pools;
using Tavrin.Engine;

/// <summary>
/// The five-reel slot's spawn pool. Its core rules differ: new instances are made at (10000, 0, 0)
/// and always go under the pool's object, nothing sends "OnDespawned", a despawn may keep the
/// instance active (parked out of view instead), and a spawn with a parent re-parents only when
/// the parent differs. Animated objects are parked by hiding their children and stopping their
/// animation component.
/// </summary>
public sealed class Zuph_SpawnPool : SpawnPoolCore<Zuph_SpawnPool, Zuph.PrefabPool, Zuph.PrefabsDict>
{
    internal const int AnimatorObject = 1;

    /// <summary>Local position of instances given back with a parent: far outside the view.</summary>
    public static readonly Vector3 OutOfView = new(10000f, 0f, 0f);

    protected override SpawnPoolsDictBase<Zuph_SpawnPool> Registry => Zuph_PoolManager.Pools;

    protected internal override Vector3 ParkingPosition => OutOfView;

    protected internal override bool ReparentsNewInstancesAlways => true;

    protected internal override bool SendsDespawnMessage => false;

    protected override void ReparentSpawned(Transform instance, Transform parent)
    {
        if (instance.Parent != parent)
            instance.SetParent(parent, true);
    }

    /// <summary>Parks an active instance; with keepActive it stays active (where it is), otherwise it is deactivated.</summary>
    public void Despawn(Transform instance, bool keepActive) => DespawnAs(instance, false, !keepActive, Zuph.PrefabPool.Plain);

    /// <summary>
    /// Under an active parent: re-parented there, moved to local (10000, 0, 0) and deactivated.
    /// Otherwise moved to local (10000, 0, 0) where it is and kept active. A missing or foreign
    /// instance is only reported.
    /// </summary>
    public override void Despawn(Transform instance, Transform parent)
    {
        if (!CanDespawn(instance))
            return;
        if (parent != null && PoolManagerUtils.activeInHierarchy(parent.GameObject))
        {
            instance.SetParent(parent, true);
            instance.LocalPosition = OutOfView;
            Despawn(instance, false);
        }
        else
        {
            instance.LocalPosition = OutOfView;
            Despawn(instance, true);
        }
    }

    protected override void DespawnFromPool(Transform instance) => Despawn(instance, false);

    public Transform? SpawnAnimatorObject(EngineObject prefab, Vector3 pos, Quaternion rot) => SpawnAs(prefab, pos, rot, AnimatorObject);

    public Transform? SpawnAnimatorObject(EngineObject prefab, Transform? parent)
    {
        var inst = SpawnAnimatorObject(prefab, Vector3.Zero, Quaternion.Identity);
        if (inst is not null && parent != null)
            inst.SetParent(parent, true);
        return inst;
    }

    /// <summary>Parks an animated object: it stays active with its children hidden and its animation stopped.</summary>
    public void DespawnAnimatorObject(Transform instance) => DespawnAs(instance, false, false, AnimatorObject);

    /// <summary>Under an active parent first (at local (10000, 0, 0)); then <see cref="DespawnAnimatorObject(Transform)"/>.</summary>
    public void DespawnAnimatorObject(Transform instance, Transform parent)
    {
        if (!CanDespawn(instance))
            return;
        if (parent != null && PoolManagerUtils.activeInHierarchy(parent.GameObject))
        {
            instance.SetParent(parent, true);
            instance.LocalPosition = OutOfView;
        }
        DespawnAnimatorObject(instance);
    }
}
