/*
 * Lends the list its cells, registering the pool on the first request that finds a manager;
 * without a manager a request yields null.
 */
using SG_BJL;
using Tavrin.Engine;

/// <summary>Where the baccarat list's cells come from: the baccarat pool named after the template.</summary>
[Serializable]
public sealed class BJL_LoopScrollPrefabSource
{
    public string prefabName = "";
    public string bundleName = "";
    public int poolSize = 5;
    public bool inited;

    public GameObject? GetObject()
    {
        var manager = BJL_ResourceManager.Instance;
        if (manager is null) return null;
        if (!inited)
        {
            manager.InitPool(bundleName, prefabName, poolSize, PoolInflationType.DOUBLE);
            inited = true;
        }
        return manager.GetObjectFromPool(bundleName, prefabName);
    }

    /// <summary>
    /// Reads the field, not Instance, so a late return cannot create a new manager; with none,
    /// nothing happens.
    /// </summary>
    public void ReturnObject(Transform go) => BJL_ResourceManager.mInstance?.ReturnObjectToPool(go.GameObject);
}
