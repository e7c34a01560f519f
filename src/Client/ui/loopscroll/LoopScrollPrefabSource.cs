using SG;
using Tavrin.Engine;

/// <summary>Where a hall list's cells come from: the hall pool named after the template, created on first request.</summary>
[Serializable]
public sealed class LoopScrollPrefabSource
{
    public string prefabName = "";
    public int poolSize = 1;
    public bool inited;

    /// <summary>The next cell of the pool, switched on; the first call creates the pool from bundleName.</summary>
    public GameObject? GetObject(string bundleName)
    {
        var manager = ResourceItem.Instance;
        if (manager is null) return null;
        if (!inited)
        {
            manager.InitPool(bundleName, prefabName, poolSize, PoolInflationType.DOUBLE);
            inited = true;
        }
        return manager.GetObjectFromPool(bundleName, prefabName);
    }

    public void ReturnObject(Transform go) => ResourceItem.mInstance?.ReturnObjectToPool(go.GameObject);

    /// <summary>Destroys every hall pool (<see cref="ResourceItem.DelectPoolItem"/>); <see cref="inited"/> stays set.</summary>
    public void DelectPoolItem() => ResourceItem.mInstance?.DelectPoolItem();
}
