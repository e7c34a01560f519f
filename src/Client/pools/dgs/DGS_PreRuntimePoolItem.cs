using Tavrin.Engine;

/// <summary>
/// Hands an object placed in a 3D game scene to a named spawn pool before its first frame: the
/// template pool named <see cref="prefabName"/> adopts it (numbered, parked when
/// <see cref="despawnOnStart"/> is set, moved under the pool unless <see cref="doNotReparent"/>).
/// </summary>
public sealed class DGS_PreRuntimePoolItem : Behaviour
{
    public string poolName = "";
    public string prefabName = "";
    public bool despawnOnStart = true;
    public bool doNotReparent;

    /// <summary>Where the pool documentation is read online.</summary>
    public const string DocumentationAddress = "https://docs.tavrin.example/hall-client/pools";

    protected override void Start()
    {
        if (!DGS_PoolManager.Pools.TryGetValue(poolName, out var pool))
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "PreRuntimePoolItem Error ('{0}'): No pool with the name '{1}' exists! Create one using the PoolManager Inspector interface or PoolManager.CreatePool(). See the online docs for more information at {2}",
                GameObject.Name, poolName, DocumentationAddress));
            return;
        }
        pool.Add(Transform, prefabName, despawnOnStart, !doNotReparent);
    }
}
