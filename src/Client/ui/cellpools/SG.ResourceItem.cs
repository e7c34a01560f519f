using Tavrin.Engine;

namespace SG;

/// <summary>The hall's cell pools for its loop-scroll lists: a singleton that survives scene loads.</summary>
public sealed class ResourceItem : CellPoolManager<Pool, PoolObject>
{
    public static ResourceItem? mInstance;

    public static ResourceItem? Instance
    {
        get
        {
            if (IsAlive(mInstance)) return mInstance;
            var host = CreateHost("ResourceItem", "[ResourceManager] You'd better ignore ResourceManager in Editor mode");
            if (host is null) return null;
            KeepAcrossLoads(host);
            mInstance = host.AddComponent<ResourceItem>();
            return mInstance;
        }
    }

    protected override string LogName => "ResourceManager";

    protected override Pool CreatePool(string poolName, ObjectTemplate template, int size, CellPoolInflation type) =>
        new(poolName, template, GameObject, size, (PoolInflationType)type);

    public void InitPool(string BundleName, string poolName, int size, PoolInflationType type) =>
        InitPool(BundleName, poolName, size, (CellPoolInflation)type);

    /// <summary>Switches the cell off, detaches it and gives it back to its pool.</summary>
    public void ReturnTransformToPool(Transform? t)
    {
        if (t is null) return;
        t.GameObject.SetActive(false);
        t.SetParent(null, false);
        ReturnObjectToPool(t.GameObject);
    }

    /// <summary>Destroys the manager with every pool and pooled object; the next <see cref="Instance"/> is a new, empty one.</summary>
    public void DelectPoolItem()
    {
        DestroyImmediate(GameObject);
        mInstance = null;
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
