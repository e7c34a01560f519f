using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The whack-a-mole game's pool for scripts: templates named by bundle and asset, taken
/// from the <see cref="DDS_SpawnPool"/> on the same object, or copied and destroyed plainly when
/// the scene has no pool. Spawned instances come at the parking position; scripts place them.
/// </summary>
public sealed class DDS_DPoolMgr : Behaviour
{
    private const string Who = "DDS_DPoolMgr";

    /// <summary>The most recently created facade.</summary>
    public static DDS_DPoolMgr? Instance;

    /// <summary>The spawn pool on the same object, found before the first frame; null when there is none.</summary>
    public DDS_SpawnPool? poolManager;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        poolManager = GameObject.GetComponent<DDS_SpawnPool>();
        if (poolManager == null)
            Debug.LogError("DDS_SpawnPool is null");
    }

    /// <summary>A template pool for the template that preloads poolSize parked instances, one per frame from the next frame on.</summary>
    public void CreatePool(string bundleName, string assetName, int poolSize) =>
        ScriptPoolFacade.CreatePool<DDS_SpawnPool, DDS_SpawnPool.PrefabPool, DDS_SpawnPool.PrefabsDict>(Who, poolManager, bundleName, assetName, poolSize);

    public Transform? LoadObjectFromPool(string bundleName, string assetName, Transform? parent) =>
        ScriptPoolFacade.Load(Who, poolManager, bundleName, assetName, parent, monster: false);

    public Transform? LoadMonsterFromPool(string bundleName, string assetName, Transform? parent) =>
        ScriptPoolFacade.Load(Who, poolManager, bundleName, assetName, parent, monster: true);

    public void LoadObjectFromPoolAsync(string bundleName, string assetName, Transform? parent, LuaFunction? callback) =>
        ScriptPoolFacade.LoadAsync(Who, poolManager, bundleName, assetName, parent, callback, monster: false);

    public void LoadMonsterFromPoolAsync(string bundleName, string assetName, Transform? parent, LuaFunction? callback) =>
        ScriptPoolFacade.LoadAsync(Who, poolManager, bundleName, assetName, parent, callback, monster: true);

    public void RemoveObjectToPool(Transform? o) => ScriptPoolFacade.Remove(poolManager, o, Transform, monster: false);

    public void RemoveMonsterToPool(Transform? o) => ScriptPoolFacade.Remove(poolManager, o, Transform, monster: true);

    /// <summary>Despawns and destroys every instance and forgets the options; the pool stays usable.</summary>
    public void ClearPool()
    {
        if (poolManager == null)
            return;
        poolManager.DespawnAll();
        poolManager.ClearPool();
        poolManager._perPrefabPoolOptions.Clear();
    }
}
