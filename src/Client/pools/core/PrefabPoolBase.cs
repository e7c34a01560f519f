using System.Collections;
using System.Globalization;
using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// The instances of one object template inside a spawn pool: active ones in <see cref="_spawned"/>,
/// parked ones in <see cref="_despawned"/> (index 0 is re-used first), with the template's preload,
/// cap and trimming settings. The per-game copies add their own spawn and park forms as variants:
/// a variant number other than <see cref="Plain"/> is handed to <see cref="ReuseVariant"/>,
/// <see cref="ParkVariant"/> and <see cref="RecycleOldest"/>, which the copy overrides.
/// </summary>
[Serializable]
public abstract class PrefabPoolBase<TPool> where TPool : SpawnPoolBase
{
    /// <summary>The plain spawn and park forms.</summary>
    public const int Plain = 0;

    /// <summary>The object template (an object template asset, or a model object or its transform).</summary>
    public EngineObject? prefab;

    /// <summary>The template's own object: what identifies this pool's template.</summary>
    [NonSerialized] public EngineObject? prefabGO;

    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;
    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;
    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;
    public bool _logMessages;

    /// <summary>Set while preloading: keeps this template silent.</summary>
    [NonSerialized] public bool forceLoggingSilent;

    /// <summary>The owning spawn pool, set when the pool is registered there.</summary>
    [NonSerialized] public TPool? spawnPool;

    /// <summary>A trimming routine is running.</summary>
    [NonSerialized] public bool cullingActive;

    [NonSerialized] internal List<Transform> _spawned = new();
    [NonSerialized] internal List<Transform> _despawned = new();
    [NonSerialized] private bool _preloaded;
    [NonSerialized] private bool warnedFifoWithoutRoom;

    /// <summary>For options filled from scene data; <see cref="inspectorInstanceConstructor"/> completes them.</summary>
    protected PrefabPoolBase() { }

    protected PrefabPoolBase(EngineObject prefab)
    {
        this.prefab = prefab;
        prefabGO = PoolTemplates.ObjectOf(prefab);
    }

    /// <summary>Completes options made from scene data: the template object, and fresh instance lists.</summary>
    public void inspectorInstanceConstructor()
    {
        prefabGO = PoolTemplates.ObjectOf(prefab);
        _spawned = new List<Transform>();
        _despawned = new List<Transform>();
    }

    /// <summary>Nothing in the pools sets it; a caller may, to keep <see cref="PreloadInstances"/> from running.</summary>
    public bool preloaded
    {
        get => _preloaded;
        set => _preloaded = value;
    }

    /// <summary>Off while preloading; otherwise on when the owner or this template asks for log lines.</summary>
    public bool logMessages => !forceLoggingSilent && (_logMessages || spawnPool is { logMessages: true });

    public int totalCount => _spawned.Count + _despawned.Count;

    /// <summary>A copy of the active instances.</summary>
    public List<Transform> spawned => new(_spawned);

    /// <summary>A copy of the parked instances.</summary>
    public List<Transform> despawned => new(_despawned);

    private string PoolName => spawnPool?.poolName ?? "";

    private string TemplateName => prefabGO is { } p ? p.Name : "";

    private void Log(string format, object? arg)
    {
        if (logMessages)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, format, PoolName, TemplateName, arg));
    }

    private void Log(string format, object? arg, object? arg2)
    {
        if (logMessages)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, format, PoolName, TemplateName, arg, arg2));
    }

    // ------------------------------------------------------------------ spawning

    /// <summary>
    /// An instance for a spawn: at the FIFO cap the oldest active instance is parked first; then the
    /// oldest parked instance is re-used, or a new one is made. None when the cap refuses.
    /// </summary>
    public Transform? SpawnInstance(Vector3 pos, Quaternion rot) => SpawnInstance(pos, rot, Plain);

    /// <summary><see cref="SpawnInstance(Vector3, Quaternion)"/> with the re-use and recycling of a variant.</summary>
    protected internal Transform? SpawnInstance(Vector3 pos, Quaternion rot, int variant)
    {
        if (limitInstances && limitFIFO)
        {
            if (limitAmount < 1)
            {
                // Recycling needs room for one instance; with none it refuses like the plain cap.
                if (!warnedFifoWithoutRoom)
                {
                    warnedFifoWithoutRoom = true;
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "SpawnPool {0} ({1}): 'Limit FIFO' needs a 'Limit Amount' of at least 1; refusing new instances instead.", PoolName, TemplateName));
                }
            }
            else
            {
                while (_spawned.Count >= limitAmount)
                {
                    var oldest = _spawned[0];
                    if (oldest == null)
                    {
                        DropDestroyedSpawned(0);
                        continue;
                    }
                    Log("SpawnPool {0} ({1}): LIMIT REACHED! FIFO=True. Calling despawning for {2}...", oldest.GameObject);
                    RecycleOldest(oldest, variant);
                    spawnPool?.RemoveSpawned(oldest);
                    break;
                }
            }
        }

        while (_despawned.Count > 0)
        {
            var inst = _despawned[0];
            _despawned.RemoveAt(0);
            if (inst == null)
            {
                // Destroyed from outside while parked: it leaves the pool, the next one is used.
                Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                    "SpawnPool {0} ({1}): a parked instance was destroyed. Make sure you didn't delete a despawned instance directly.", PoolName, TemplateName));
                continue;
            }
            _spawned.Add(inst);
            Log("SpawnPool {0} ({1}): respawning '{2}'.", inst.GameObject.Name);
            if (variant == Plain)
                PoolManagerUtils.SetActive(inst.GameObject, true);
            else
                ReuseVariant(inst, variant);
            return inst;
        }
        return SpawnNew(pos, rot);
    }

    /// <summary>Makes a new instance at the parking position, or none when the cap is reached.</summary>
    public Transform? SpawnNew() => SpawnNew(Vector3.Zero, Quaternion.Identity);

    /// <summary>Makes a new instance; the position and rotation are not applied (it starts at the parking position).</summary>
    public Transform? SpawnNew(Vector3 pos, Quaternion rot)
    {
        if (limitInstances && totalCount >= limitAmount)
        {
            DropDestroyed();
            if (totalCount >= limitAmount)
            {
                Log("SpawnPool {0} ({1}): LIMIT REACHED! Not creating new instances! (Returning null)", null);
                return null;
            }
        }
        var owner = spawnPool;
        if (prefabGO is null || prefabGO.IsDestroyed || owner is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0} ({1}): Prefab cannot be null.", PoolName, TemplateName));
            return null;
        }
        var inst = PoolTemplates.Instantiate(prefabGO).Transform;
        inst.Position = owner.ParkingPosition;
        if (owner.ReparentsNewInstancesAlways || !owner.dontReparent)
            inst.SetParent(owner.group, true);
        if (owner.matchPoolScale)
            inst.LocalScale = Vector3.One;
        if (owner.matchPoolLayer)
            SetRecursively(inst, owner.GameObject.Layer);
        _spawned.Add(inst);
        Log("SpawnPool {0} ({1}): Spawned new instance '{2}'.", inst.GameObject.Name);
        return inst;
    }

    /// <summary>Parks the oldest active instance to make room at the FIFO cap; a copy's variant may park it its own way.</summary>
    protected virtual void RecycleOldest(Transform oldest, int variant) =>
        Park(oldest, spawnPool?.SendsDespawnMessage ?? true, deactivate: true, Plain);

    /// <summary>What a variant does to a re-used instance after it moved to the active list.</summary>
    protected virtual void ReuseVariant(Transform instance, int variant) => PoolManagerUtils.SetActive(instance.GameObject, true);

    // ------------------------------------------------------------------ parking

    /// <summary>
    /// Moves an active instance to the parked list: optional "OnDespawned" to it and its
    /// descendants, then the plain deactivation (or the variant's own parking), then the trimming check.
    /// </summary>
    protected internal bool Park(Transform instance, bool sendMessage, bool deactivate, int variant)
    {
        Log("SpawnPool {0} ({1}): Despawning '{2}'", instance.GameObject.Name);
        InstanceLists.Remove(_spawned, instance);
        _despawned.Add(instance);
        spawnPool?.Restamp(instance);
        if (sendMessage)
            instance.GameObject.BroadcastMessage("OnDespawned", spawnPool);
        if (variant == Plain)
        {
            if (deactivate)
                PoolManagerUtils.SetActive(instance.GameObject, false);
        }
        else
            ParkVariant(instance, variant);
        if (!cullingActive && cullDespawned && totalCount > cullAbove && spawnPool is { } owner)
        {
            cullingActive = true;
            if (owner.StartPoolRoutine(CullDespawned()) is null)
                cullingActive = false;
        }
        return true;
    }

    /// <summary>What a variant does to a parked instance in place of the plain deactivation.</summary>
    protected virtual void ParkVariant(Transform instance, int variant) => PoolManagerUtils.SetActive(instance.GameObject, false);

    // ------------------------------------------------------------------ trimming

    private IEnumerator CullDespawned()
    {
        Log("SpawnPool {0} ({1}): CULLING TRIGGERED! Waiting {2}sec to begin checking for despawns...", cullDelay);
        yield return new WaitForSeconds(cullDelay);   // even 0 s waits a frame
        while (true)
        {
            DropDestroyed();
            if (totalCount <= cullAbove)
                break;
            for (int i = 0; i < cullMaxPerPass; i++)
            {
                if (totalCount <= cullAbove)
                    break;
                if (_despawned.Count == 0)
                {
                    Log("SpawnPool {0} ({1}): CULLING waiting for despawn. Checking again in {2}sec", cullDelay);
                    break;
                }
                var inst = _despawned[0];
                _despawned.RemoveAt(0);
                spawnPool?.Forget(inst);
                if (inst != null)
                    EngineObject.Destroy(inst.GameObject);
                Log("SpawnPool {0} ({1}): CULLING to {2} instances. Now at {3}.", cullAbove, totalCount);
            }
            yield return new WaitForSeconds(cullDelay);
        }
        Log("SpawnPool {0} ({1}): CULLING FINISHED! Stopping", null);
        cullingActive = false;
        yield return null;
    }

    /// <summary>Forgets instances destroyed from outside (parked and active), with an error for each.</summary>
    internal void DropDestroyed()
    {
        for (int i = _spawned.Count - 1; i >= 0; i--)
            if (_spawned[i] == null)
                DropDestroyedSpawned(i);
        for (int i = _despawned.Count - 1; i >= 0; i--)
        {
            if (_despawned[i] != null)
                continue;
            _despawned.RemoveAt(i);
            Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "SpawnPool {0} ({1}): a parked instance was destroyed. Make sure you didn't delete a despawned instance directly.", PoolName, TemplateName));
        }
    }

    /// <summary>Lets go of an instance (one destroyed from outside) without a report; true when this pool held it.</summary>
    internal bool Forget(Transform instance)
    {
        spawnPool?.Forget(instance);
        return InstanceLists.Remove(_spawned, instance) || InstanceLists.Remove(_despawned, instance);
    }

    private void DropDestroyedSpawned(int index)
    {
        var dead = _spawned[index];
        _spawned.RemoveAt(index);
        spawnPool?.RemoveSpawned(dead);
        Debug.LogError(string.Format(CultureInfo.InvariantCulture,
            "SpawnPool {0} ({1}): a spawned instance was destroyed. Despawn instances instead of destroying them.", PoolName, TemplateName));
    }

    // ------------------------------------------------------------------ preloading

    /// <summary>Makes <see cref="preloadAmount"/> parked instances, at once or spread over frames.</summary>
    public void PreloadInstances()
    {
        if (preloaded)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "SpawnPool {0} ({1}): Already preloaded! You cannot preload twice. If you are running this through code, make sure it isn't also defined in the Inspector.", PoolName, TemplateName));
            return;
        }
        if (prefabGO is null || prefabGO.IsDestroyed)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0} ({1}): Prefab cannot be null.", PoolName, TemplateName));
            return;
        }
        if (limitInstances && preloadAmount > limitAmount)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "SpawnPool {0} ({1}): You turned ON 'Limit Instances' and entered a 'Limit Amount' greater than the 'Preload Amount'! Setting preload amount to limit amount.", PoolName, TemplateName));
            preloadAmount = limitAmount;
        }
        if (cullDespawned && preloadAmount > cullAbove)
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "SpawnPool {0} ({1}): You turned ON Culling and entered a 'Cull Above' threshold greater than the 'Preload Amount'! This will cause the culling feature to trigger immediatly, which is wrong conceptually. Only use culling for extreme situations. See the docs.", PoolName, TemplateName));
        if (preloadTime)
        {
            if (preloadFrames > preloadAmount)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "SpawnPool {0} ({1}): Preloading over-time is on but the frame duration is greater than the number of instances to preload. The minimum spawned per frame is 1, so the maximum time is the same as the number of instances. Changing the preloadFrames value...", PoolName, TemplateName));
                preloadFrames = preloadAmount;
            }
            spawnPool?.StartPoolRoutine(PreloadOverTime());
            return;
        }
        forceLoggingSilent = true;
        try
        {
            while (totalCount < preloadAmount)
            {
                var inst = SpawnNew();
                if (inst is null)
                    break;
                Park(inst, sendMessage: false, deactivate: true, Plain);
            }
        }
        finally
        {
            forceLoggingSilent = false;
        }
    }

    private IEnumerator PreloadOverTime()
    {
        yield return new WaitForSeconds(preloadDelay);
        int amount = preloadAmount - totalCount;
        if (amount <= 0)
            yield break;
        int perStep = preloadFrames > 0 ? amount / preloadFrames : 0;
        int remainder = amount - perStep * preloadFrames;
        forceLoggingSilent = true;
        try
        {
            for (int step = 0; step < preloadFrames; step++)
            {
                int count = perStep + (step == preloadFrames - 1 ? remainder : 0);
                for (int n = 0; n < count; n++)
                {
                    var inst = SpawnNew();
                    if (inst is not null)
                        Park(inst, sendMessage: false, deactivate: true, Plain);
                    yield return null;
                }
                if (totalCount > preloadAmount)
                    break;
            }
        }
        finally
        {
            forceLoggingSilent = false;
        }
    }

    // ------------------------------------------------------------------ adopting and ending

    /// <summary>Takes in an instance made outside the pool, renamed with its number ("Coin" → "Coin004").</summary>
    public void AddUnpooled(Transform inst, bool despawn)
    {
        inst.GameObject.Name += (totalCount + 1).ToString("#000", CultureInfo.InvariantCulture);
        if (despawn)
        {
            PoolManagerUtils.SetActive(inst.GameObject, false);
            _despawned.Add(inst);
        }
        else
            _spawned.Add(inst);
    }

    /// <summary>True when the instance is one of this template's, active or parked.</summary>
    public bool Contains(Transform inst)
    {
        if (prefabGO is null)
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: PrefabPool.prefabGO is null", PoolName));
        return InstanceLists.Contains(_spawned, inst) || InstanceLists.Contains(_despawned, inst);
    }

    /// <summary>Destroys every instance (parked first) and lets go of the template and the owner.</summary>
    public void SelfDestruct()
    {
        prefab = null;
        prefabGO = null;
        spawnPool = null;
        foreach (var inst in _despawned)
            if (inst != null)
                EngineObject.Destroy(inst.GameObject);
        foreach (var inst in _spawned)
            if (inst != null)
                EngineObject.Destroy(inst.GameObject);
        _spawned.Clear();
        _despawned.Clear();
    }

    /// <summary>Gives the instance and, depth first, every descendant the layer.</summary>
    public void SetRecursively(Transform inst, int layer)
    {
        inst.GameObject.Layer = layer;
        for (int i = 0; i < inst.ChildCount; i++)
            SetRecursively(inst.GetChild(i), layer);
    }
}
