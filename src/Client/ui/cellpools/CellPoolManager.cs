using HallFramework;
using Tavrin.Engine;

/// <summary>
/// Named cell pools, each filled from an object template loaded from an asset bundle on first
/// use; the pools are keyed by template name alone. Shared by the hall's and the baccarat
/// module's pool managers, which differ in their pool kind, their log texts and where they live.
/// </summary>
public abstract class CellPoolManager<TPool, TMarker> : Behaviour
    where TPool : CellPool<TMarker>
    where TMarker : CellPoolMarker
{
    public readonly Dictionary<string, TPool> poolDict = new(StringComparer.Ordinal);

    /// <summary>The name in the log texts ("ResourceManager", "BJL_ResourceManager").</summary>
    protected abstract string LogName { get; }
    protected abstract TPool CreatePool(string poolName, ObjectTemplate template, int size, CellPoolInflation type);

    public void InitPool(string BundleName, string poolName, int size, CellPoolInflation type = CellPoolInflation.DOUBLE)
    {
        if (poolDict.ContainsKey(poolName)) return;
        if (Tavrin_ResourceManager.LoadAsset(BundleName, poolName) is not ObjectTemplate template)
        {
            Debug.LogError("[" + LogName + "] Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = CreatePool(poolName, template, size, type);
    }

    public GameObject? GetObjectFromPool(string BundleName, string poolName, bool autoActive = true, int autoCreate = 0)
    {
        if (!poolDict.ContainsKey(poolName) && autoCreate > 0)
            InitPool(BundleName, poolName, autoCreate, CellPoolInflation.INCREMENT);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    public void ReturnObjectToPool(GameObject? go)
    {
        if (go?.GetComponent<TMarker>() is not { } marker) return;
        if (poolDict.TryGetValue(marker.poolName, out var pool)) pool.ReturnObjectToPool(marker);
    }

    /// <summary>Makes the scene object that carries a manager, or logs why none is made outside play.</summary>
    protected static GameObject? CreateHost(string name, string notPlayingWarning)
    {
        if (!Application.IsPlaying)
        {
            Debug.LogWarning(notPlayingWarning);
            return null;
        }
        return new GameObject(name);
    }
}
