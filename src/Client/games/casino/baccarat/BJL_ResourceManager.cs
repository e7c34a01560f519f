using Tavrin.Engine;

namespace SG_BJL;

/// <summary>
/// The baccarat module's cell pools: a singleton parked far outside the view under the module's
/// "BJL_HallView" object, surviving scene loads. Without that object it stays a root object
/// (and says so in the log) rather than failing.
/// </summary>
public sealed class BJL_ResourceManager : CellPoolManager<Pool, PoolObject>
{
    public static BJL_ResourceManager? mInstance;

    public static BJL_ResourceManager? Instance
    {
        get
        {
            if (IsAlive(mInstance)) return mInstance;
            var host = CreateHost("BJL_ResourceManager", "[BJL_ResourceManager] You'd better ignore BJL_ResourceManager in Editor mode");
            if (host is null) return null;
            host.Transform.Position = new Vector3(9999999, 9999999, 9999999);
            if (GameObject.Find("BJL_HallView") is { } view) host.Transform.SetParent(view.Transform, true);
            else Debug.LogWarning("[BJL_ResourceManager] no BJL_HallView in the scene; the pools stay at the root");
            KeepAcrossLoads(host);
            mInstance = host.AddComponent<BJL_ResourceManager>();
            return mInstance;
        }
    }

    protected override string LogName => "BJL_ResourceManager";

    protected override Pool CreatePool(string poolName, ObjectTemplate template, int size, CellPoolInflation type) =>
        new(poolName, template, GameObject, size, (PoolInflationType)type);

    public void InitPool(string BundleName, string poolName, int size, PoolInflationType type) =>
        InitPool(BundleName, poolName, size, (CellPoolInflation)type);

    public void ReturnTransformToPool(Transform? t)
    {
        if (t is null) return;
        ReturnObjectToPool(t.GameObject);
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
