using HallFramework;
using Tavrin.Client.Pools;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// What the two arcade games' pool facades for scripts do (<see cref="DGS_DPoolMgr"/>,
/// <see cref="DDS_DPoolMgr"/>): templates named by bundle and asset, spawned from the game's pool
/// or, when the scene has none, copied and destroyed plainly; script callbacks of asynchronous
/// loads are called once and released. A template that cannot be found hands out nothing.
/// </summary>
internal static class ScriptPoolFacade
{
    /// <summary>The object template the store gives for (bundle, asset), or null with an error naming both.</summary>
    public static EngineObject? Template(string who, string bundleName, string assetName)
    {
        var asset = Tavrin_ResourceManager.LoadAsset(bundleName, assetName);
        if (PoolTemplates.IsTemplate(asset))
            return asset;
        Debug.LogError(who + ": no object template '" + assetName + "' in bundle '" + bundleName + "'");
        return null;
    }

    public static void CreatePool<TPool, TPrefabPool, TDict>(string who, TPool? pool, string bundleName, string assetName, int poolSize)
        where TPool : StandardSpawnPool<TPool, TPrefabPool, TDict>
        where TPrefabPool : StandardPrefabPool<TPool>, new()
        where TDict : PrefabsDictBase, new()
    {
        if (pool == null || Template(who, bundleName, assetName) is not { } template)
            return;
        var options = new TPrefabPool
        {
            prefab = template,
            preloadAmount = poolSize,
            preloadTime = true,
            preloadFrames = 1,
            preloadDelay = 0f,
        };
        options.inspectorInstanceConstructor();
        pool._perPrefabPoolOptions.Add(options);
        pool.CreatePrefabPool(options);
    }

    /// <summary>A pooled instance, or (without a pool) a plain copy named after the asset, which ignores the parent.</summary>
    public static Transform? Load<TPool>(string who, TPool? pool, string bundleName, string assetName, Transform? parent, bool monster)
        where TPool : SpawnPoolBase, IMonsterSpawnPool
    {
        if (pool == null)
            return Tavrin_ResourceManager.LoadPrefab(bundleName, assetName);
        if (Template(who, bundleName, assetName) is not { } template)
            return null;
        return monster ? pool.SpawnMonster(template, parent) : pool.Spawn(template, parent);
    }

    /// <summary>
    /// Loads the template over frames, then spawns it (from the pool the request found, or as a
    /// plain copy under the parent) and calls the callback once with the instance. The callback is
    /// released without a call when the template is missing or the pool ended meanwhile.
    /// </summary>
    public static void LoadAsync<TPool>(string who, TPool? pool, string bundleName, string assetName, Transform? parent, LuaFunction? callback, bool monster)
        where TPool : SpawnPoolBase, IMonsterSpawnPool
    {
        bool pooled = pool != null;   // decided now, not when the template arrives
        Tavrin_ResourceManager.LoadAssetAsync(bundleName, assetName, asset =>
        {
            try
            {
                if (!PoolTemplates.IsTemplate(asset))
                {
                    Debug.LogError(who + ": no object template '" + assetName + "' in bundle '" + bundleName + "'");
                    return;
                }
                Transform? inst;
                if (pooled)
                {
                    if (pool == null)
                    {
                        Debug.LogWarning(who + ": the pool ended before '" + assetName + "' arrived; nothing is spawned");
                        return;
                    }
                    inst = monster ? pool.SpawnMonster(asset!, parent) : pool.Spawn(asset!, parent);
                }
                else
                {
                    inst = PoolTemplates.Instantiate(asset!).Transform;
                    if (parent != null)
                        inst.SetParent(parent, false);
                }
                callback?.Call(inst);
            }
            finally
            {
                callback?.Dispose();
            }
        });
    }

    /// <summary>Gives an instance back (parked under the facade's object when that is active), or destroys it without a pool.</summary>
    public static void Remove<TPool>(TPool? pool, Transform? o, Transform own, bool monster)
        where TPool : SpawnPoolBase, IMonsterSpawnPool
    {
        if (pool == null)
        {
            if (o != null)
                EngineObject.Destroy(o.GameObject);
            return;
        }
        if (monster)
            pool.DespawnMonster(o!, own);
        else
            pool.Despawn(o!, own);
    }
}
