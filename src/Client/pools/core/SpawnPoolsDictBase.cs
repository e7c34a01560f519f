using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// One game copy's registry of spawn pools by name. Pools register themselves when they start and
/// leave when they are destroyed; code finds them by name, waits for a name through a created-callback,
/// and destroys pools by name. It holds references only. Main thread only.
/// </summary>
public abstract class SpawnPoolsDictBase<TPool> : IDictionary<string, TPool> where TPool : SpawnPoolBase
{
    /// <summary>Created-callbacks by pool name (several for one name are called in the order added).</summary>
    internal readonly Dictionary<string, Action<TPool>?> onCreatedDelegates = new(StringComparer.Ordinal);

    private readonly Dictionary<string, TPool> _pools = new(StringComparer.Ordinal);

    public override string ToString() => "[" + string.Join(", ", _pools.Keys) + "]";

    // ------------------------------------------------------------------ registration by the pools

    /// <summary>Registers a starting pool under its name and calls the name's created-callbacks; a taken name is an error.</summary>
    public void Add(TPool spawnPool)
    {
        ArgumentNullException.ThrowIfNull(spawnPool);
        if (_pools.ContainsKey(spawnPool.poolName))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "A pool with the name '{0}' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.", spawnPool.poolName));
            return;
        }
        _pools.Add(spawnPool.poolName, spawnPool);
        if (onCreatedDelegates.TryGetValue(spawnPool.poolName, out var created) && created is not null)
            created(spawnPool);
    }

    /// <summary>Unregisters a pool that is being destroyed: only when its name's entry is this very pool.</summary>
    public bool Remove(TPool spawnPool)
    {
        ArgumentNullException.ThrowIfNull(spawnPool);
        // A second pool of a taken name was never registered; its end must not unregister the first.
        if (_pools.TryGetValue(spawnPool.poolName, out var registered) && ReferenceEquals(registered, spawnPool))
        {
            _pools.Remove(spawnPool.poolName);
            return true;
        }
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "PoolManager: Unable to remove '{0}'. Pool not in PoolManager", spawnPool.poolName));
        return false;
    }

    // ------------------------------------------------------------------ for game code

    /// <summary>A new object named poolName + "Pool" with a spawn pool that registers as poolName.</summary>
    public TPool Create(string poolName)
    {
        var owner = new GameObject(poolName + "Pool");
        return owner.AddComponent<TPool>();
    }

    /// <summary>Adds a spawn pool named poolName to an existing object (which keeps its own name); null for an invalid or taken name.</summary>
    public TPool? Create(string poolName, GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!assertValidPoolName(poolName))
            return null;
        var ownerName = owner.Name;
        try
        {
            owner.Name = poolName;
            return owner.AddComponent<TPool>();
        }
        finally
        {
            owner.Name = ownerName;
        }
    }

    /// <summary>False when the name (with every "Pool" removed, which is warned about) is taken.</summary>
    public bool assertValidPoolName(string poolName)
    {
        var tmpPoolName = poolName.Replace("Pool", "", StringComparison.Ordinal);
        if (tmpPoolName != poolName)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "'{0}' has the word 'Pool' in it. This word is reserved for GameObject defaul naming. The pool name has been changed to '{1}'", poolName, tmpPoolName));
            poolName = tmpPoolName;
        }
        if (ContainsKey(poolName))
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "A pool with the name '{0}' already exists", poolName));
            return false;
        }
        return true;
    }

    /// <summary>Destroys the named pool's object (which unregisters it when it ends).</summary>
    public bool Destroy(string poolName)
    {
        if (!_pools.TryGetValue(poolName, out var spawnPool))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "PoolManager: Unable to destroy '{0}'. Not in PoolManager", poolName));
            return false;
        }
        EngineObject.Destroy(spawnPool.GameObject);
        return true;
    }

    /// <summary>Destroys every registered pool component and empties the registry at once.</summary>
    public void DestroyAll()
    {
        foreach (var pool in _pools.Values)
            EngineObject.Destroy(pool);
        _pools.Clear();
    }

    public void AddOnCreatedDelegate(string poolName, Action<TPool> createdDelegate)
    {
        onCreatedDelegates.TryGetValue(poolName, out var existing);
        onCreatedDelegates[poolName] = existing + createdDelegate;
    }

    public void RemoveOnCreatedDelegate(string poolName, Action<TPool> createdDelegate)
    {
        if (!onCreatedDelegates.TryGetValue(poolName, out var existing))
            throw new KeyNotFoundException("No OnCreatedDelegates found for pool name '" + poolName + "'.");
        onCreatedDelegates[poolName] = existing - createdDelegate;
    }

    // ------------------------------------------------------------------ lookups

    public bool ContainsKey(string poolName) => _pools.ContainsKey(poolName);

    public bool TryGetValue(string poolName, [MaybeNullWhen(false)] out TPool spawnPool) => _pools.TryGetValue(poolName, out spawnPool);

    public int Count => _pools.Count;

    public TPool this[string key]
    {
        get
        {
            if (!_pools.TryGetValue(key, out var pool))
                throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "A Pool with the name '{0}' not found. \nPools={1}", key, ToString()));
            return pool;
        }
        set => throw new NotImplementedException("Cannot set PoolManager.Pools[key] directly. SpawnPools add themselves to PoolManager.Pools when created, so there is no need to set them explicitly. Create pools using PoolManager.Pools.Create() or add a SpawnPool component to a GameObject.");
    }

    public IEnumerator<KeyValuePair<string, TPool>> GetEnumerator() => _pools.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _pools.GetEnumerator();

    public bool IsReadOnly => true;

    // ------------------------------------------------------------------ refused dictionary operations

    private const string AddRefused = "SpawnPools add themselves to PoolManager.Pools when created, so there is no need to Add() them explicitly. Create pools using PoolManager.Pools.Create() or add a SpawnPool component to a GameObject.";
    private const string RemoveRefused = "SpawnPools can only be destroyed, not removed and kept alive outside of PoolManager. There are only 2 legal ways to destroy a SpawnPool: Destroy the GameObject directly, if you have a reference, or use PoolManager.Destroy(string poolName).";

    public void Add(string key, TPool value) => throw new NotImplementedException(AddRefused);

    public void Add(KeyValuePair<string, TPool> item) => throw new NotImplementedException(AddRefused);

    public bool Remove(string poolName) => throw new NotImplementedException(RemoveRefused);

    public bool Remove(KeyValuePair<string, TPool> item) => throw new NotImplementedException(RemoveRefused);

    public bool Contains(KeyValuePair<string, TPool> item) => throw new NotImplementedException("Use PoolManager.Pools.ContainsKey(string poolName) instead.");

    public ICollection<string> Keys => throw new NotImplementedException("If you need this, please request it.");

    public ICollection<TPool> Values => throw new NotImplementedException("If you need this, please request it.");

    public void Clear() => throw new NotImplementedException("Use PoolManager.Pools.DestroyAll() instead.");

    public void CopyTo(KeyValuePair<string, TPool>[] array, int arrayIndex) => throw new NotImplementedException("PoolManager.Pools cannot be copied");

    public void CopyTo(TPool[] array, int arrayIndex) => throw new NotImplementedException("PoolManager.Pools cannot be copied");
}
