using Tavrin.Client.Pools;
using Tavrin.Engine;

namespace Zuph;

/// <summary>
/// The five-reel slot's template pool. It stores two options for the slot game's manager
/// (<see cref="hasAnimator"/>, <see cref="keepActive"/>) that no pool code reads, and parks
/// animated objects by hiding their children.
/// </summary>
[Serializable]
public sealed class PrefabPool : PrefabPoolBase<Zuph_SpawnPool>
{
    /// <summary>The animator trigger a re-used animated object receives, so that its animation starts over.</summary>
    public const string ReplayTrigger = "Replay";

    public bool hasAnimator;
    public bool keepActive;

    public PrefabPool() { }

    public PrefabPool(EngineObject prefab) : base(prefab) { }

    /// <summary>Parks an active instance without any message; it stays active with keepActive.</summary>
    public bool DespawnInstance(Transform instance, bool keepActive) => Park(instance, false, !keepActive, Plain);

    public Transform? SpawnAnimatorObjectInstance(Vector3 pos, Quaternion rot) => SpawnInstance(pos, rot, Zuph_SpawnPool.AnimatorObject);

    /// <summary>Parks an animated object: it stays active, every direct child is hidden.</summary>
    public bool DespawnAnimatorObjectInstance(Transform instance) => Park(instance, false, false, Zuph_SpawnPool.AnimatorObject);

    protected override void RecycleOldest(Transform oldest, int variant)
    {
        if (variant == Zuph_SpawnPool.AnimatorObject)
            DespawnAnimatorObjectInstance(oldest);
        else
            DespawnInstance(oldest, false);
    }

    protected override void ReuseVariant(Transform instance, int variant)
    {
        PoolManagerUtils.SetActive(instance.GameObject, true);
        SetChildrenActive(instance, true);
        if (instance.GameObject.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger(ReplayTrigger);
        }
    }

    protected override void ParkVariant(Transform instance, int variant)
    {
        SetChildrenActive(instance, false);
        if (instance.GameObject.GetComponent<Animator>() is { } animator)
            animator.Enabled = false;
    }

    private static void SetChildrenActive(Transform instance, bool on)
    {
        for (int i = 0; i < instance.ChildCount; i++)
            PoolManagerUtils.SetActive(instance.GetChild(i).GameObject, on);
    }
}
