using System.Collections;
using System.Globalization;
using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// The spawn pool shared by the per-game copies: one template pool per object template, spawning
/// (re-using a parked instance or making one), despawning (parking), delayed despawns, watchers
/// that give back sound and particle instances once they are over, and clearing. Each copy derives
/// from it with its own template pool and template dictionary types and its registry, and adds its
/// despawn forms and variant spawn forms. Main thread only.
/// </summary>
public abstract class SpawnPoolCore<TPool, TPrefabPool, TDict> : SpawnPoolBase
    where TPool : SpawnPoolCore<TPool, TPrefabPool, TDict>
    where TPrefabPool : PrefabPoolBase<TPool>, new()
    where TDict : PrefabsDictBase, new()
{
    /// <summary>Per-template options from scene data, made into template pools when the pool starts; the game facades append theirs.</summary>
    public List<TPrefabPool> _perPrefabPoolOptions = new();

    /// <summary>Templates by name, for spawning by name.</summary>
    [NonSerialized] public readonly TDict prefabs = new();

    /// <summary>The template pools in creation order; every search walks them in this order.</summary>
    [NonSerialized] internal readonly List<TPrefabPool> _prefabPools = new();

    private TPool Self => (TPool)this;

    /// <summary>The copy's registry of pools by name.</summary>
    protected abstract SpawnPoolsDictBase<TPool> Registry { get; }

    // ------------------------------------------------------------------ life

    protected override void Awake()
    {
        if (_dontDestroyOnLoad)
            KeepAcrossLoads(GameObject);
        group = Transform;
        if (poolName.Length == 0)
            poolName = GameObject.Name.Replace("Pool", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
        if (logMessages)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: Initializing..", poolName));
        foreach (var options in _perPrefabPoolOptions)
        {
            if (options is null || !PoolTemplates.IsTemplate(options.prefab))
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "Initialization Warning: Pool '{0}' contains a PrefabPool with no prefab reference. Skipping.", poolName));
                continue;
            }
            options.inspectorInstanceConstructor();
            CreatePrefabPool(options);
        }
        Registry.Add(Self);
    }

    protected override void OnDestroy()
    {
        if (logMessages)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: Destroying...", poolName));
        Registry.Remove(Self);
        ClearPool();
    }

    /// <summary>Destroys everything the pool holds; it stays registered and usable.</summary>
    public void ClearPool()
    {
        StopAllRoutines();
        _spawned.Clear();
        foreach (var pool in _prefabPools)
            pool.SelfDestruct();
        _prefabPools.Clear();
        prefabs._Clear();
        ForgetAllStamps();
    }

    /// <summary>Registers a template pool (unless its template has one already) and preloads it.</summary>
    public void CreatePrefabPool(TPrefabPool prefabPool)
    {
        ArgumentNullException.ThrowIfNull(prefabPool);
        if (prefabPool.prefabGO is null)
            prefabPool.inspectorInstanceConstructor();
        if (GetPrefabPool(prefabPool.prefab) is null)
        {
            prefabPool.spawnPool = Self;
            _prefabPools.Add(prefabPool);
            if (prefabPool.prefabGO is { } template)
                prefabs._Add(template.Name, prefabPool.prefab!);
        }
        else
            return;   // the template has its pool: these options are ignored
        if (prefabPool.preloaded)
            return;
        if (logMessages)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: Preloading {1} {2}",
                poolName, prefabPool.preloadAmount, PoolTemplates.NameOf(prefabPool.prefab)));
        prefabPool.PreloadInstances();
    }

    // ------------------------------------------------------------------ spawning

    public Transform? Spawn(EngineObject prefab, Vector3 pos, Quaternion rot) => SpawnAs(prefab, pos, rot, PrefabPoolBase<TPool>.Plain);

    public Transform? Spawn(EngineObject prefab, Vector3 pos, Quaternion rot, Transform? parent)
    {
        var inst = Spawn(prefab, pos, rot);
        if (inst is not null && parent != null)
            ReparentSpawned(inst, parent);
        return inst;
    }

    public Transform? Spawn(EngineObject prefab) => Spawn(prefab, Vector3.Zero, Quaternion.Identity);

    public Transform? Spawn(EngineObject prefab, Transform? parent) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, parent);

    public Transform? Spawn(string prefabName) => Spawn(prefabs[prefabName]);

    public Transform? Spawn(string prefabName, Transform? parent) => Spawn(prefabs[prefabName], parent);

    public Transform? Spawn(string prefabName, Vector3 pos, Quaternion rot) => Spawn(prefabs[prefabName], pos, rot);

    public Transform? Spawn(string prefabName, Vector3 pos, Quaternion rot, Transform? parent) => Spawn(prefabs[prefabName], pos, rot, parent);

    /// <summary>Spawns a sound template's object, plays its sound and despawns it once the sound stopped.</summary>
    public AudioSource? Spawn(AudioSource prefab, Vector3 pos, Quaternion rot, Transform? parent)
    {
        if (prefab == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: cannot spawn without a template", poolName));
            return null;
        }
        var inst = Spawn(prefab.GameObject, pos, rot, parent);
        if (inst is null)
            return null;
        var source = inst.GameObject.GetComponent<AudioSource>();
        if (source is null)
            return null;
        source.Play();
        StartPoolRoutine(ListenForAudioStop(source, StampOf(inst)));
        return source;
    }

    public AudioSource? Spawn(AudioSource prefab) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, null);

    public AudioSource? Spawn(AudioSource prefab, Transform? parent) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, parent);

    public AudioSource? Spawn(AudioSource prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);

    /// <summary>Spawns a particle template's object and despawns it once all its particles died.</summary>
    public ParticleSystem? Spawn(ParticleSystem prefab, Vector3 pos, Quaternion rot, Transform? parent)
    {
        if (prefab == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: cannot spawn without a template", poolName));
            return null;
        }
        var inst = Spawn(prefab.GameObject, pos, rot, parent);
        if (inst is null)
            return null;
        var system = inst.GameObject.GetComponent<ParticleSystem>();
        if (system is null)
            return null;
        StartPoolRoutine(ListenForEmitDeath(system, StampOf(inst)));
        return system;
    }

    public ParticleSystem? Spawn(ParticleSystem prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);

    /// <summary>Re-parents an instance after a spawn with a parent (keeping its world placement).</summary>
    protected virtual void ReparentSpawned(Transform instance, Transform parent) => instance.SetParent(parent, true);

    /// <summary>
    /// The main spawn, with a variant's re-use for a template that has a pool already; a template
    /// met for the first time gets a pool with default settings and the plain spawn.
    /// </summary>
    protected Transform? SpawnAs(EngineObject? prefab, Vector3 pos, Quaternion rot, int variant)
    {
        var template = PoolTemplates.ObjectOf(prefab);
        if (template is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: cannot spawn without a template", poolName));
            return null;
        }
        Transform? inst = null;
        bool found = false;
        foreach (var pool in _prefabPools)
        {
            if (!ReferenceEquals(pool.prefabGO, template))
                continue;
            found = true;
            inst = pool.SpawnInstance(pos, rot, variant);
            if (inst is null)
                return null;
            if (!dontReparent && inst.Parent != group)
                inst.SetParent(group, true);
            break;
        }
        if (!found)
        {
            var pool = new TPrefabPool();
            pool.prefab = prefab;
            pool.inspectorInstanceConstructor();
            CreatePrefabPool(pool);
            inst = pool.SpawnInstance(pos, rot);
            if (inst is null)
                return null;
            inst.SetParent(group, true);
        }
        _spawned.Add(inst!);
        Restamp(inst!);
        inst!.GameObject.BroadcastMessage("OnSpawned", this);
        return inst;
    }

    // ------------------------------------------------------------------ despawning

    /// <summary>Parks an instance after re-parenting it under an active parent (the copy's rule).</summary>
    public abstract void Despawn(Transform instance, Transform parent);

    /// <summary>The despawn that delayed despawns, watchers and <see cref="DespawnAll"/> use.</summary>
    protected abstract void DespawnFromPool(Transform instance);

    /// <summary>
    /// The main despawn walk: the template pool that holds the instance as active parks it (with
    /// the message, deactivation and variant given); a parked or unknown instance is only reported.
    /// </summary>
    protected void DespawnAs(Transform? instance, bool sendMessage, bool deactivate, int variant)
    {
        if (instance == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: {1} not found in SpawnPool", poolName, "null"));
            return;
        }
        foreach (var pool in _prefabPools)
        {
            if (InstanceLists.Contains(pool._spawned, instance))
            {
                pool.Park(instance, sendMessage, deactivate, variant);
                InstanceLists.Remove(_spawned, instance);
                return;
            }
            if (InstanceLists.Contains(pool._despawned, instance))
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                    "SpawnPool {0}: {1} has already been despawned. You cannot despawn something more than once!", poolName, instance.GameObject.Name));
                return;
            }
        }
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: {1} not found in SpawnPool", poolName, instance.GameObject.Name));
    }

    /// <summary>
    /// True when the instance is an active one of this pool; otherwise logs what <see cref="DespawnAs"/>
    /// would and gives false, so that the despawn forms with a parent move nothing that is not theirs.
    /// </summary>
    protected bool CanDespawn(Transform? instance)
    {
        if (instance != null)
            foreach (var pool in _prefabPools)
                if (InstanceLists.Contains(pool._spawned, instance))
                    return true;
        DespawnAs(instance, false, false, PrefabPoolBase<TPool>.Plain);   // only reports: nothing active matches
        return false;
    }

    /// <summary>Despawns after the delay, unless the instance was deactivated, destroyed, despawned or re-spawned meanwhile.</summary>
    public void Despawn(Transform instance, float seconds) => StartDelayedDespawn(instance, seconds, null, false);

    /// <summary>The delayed despawn through <see cref="Despawn(Transform, Transform)"/>.</summary>
    public void Despawn(Transform instance, float seconds, Transform parent) => StartDelayedDespawn(instance, seconds, parent, true);

    private void StartDelayedDespawn(Transform instance, float seconds, Transform? parent, bool withParent)
    {
        if (instance == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: {1} not found in SpawnPool", poolName, "null"));
            return;
        }
        if (!(seconds > 0f))
        {
            // No wait: despawn inside the call, also while the pool's object cannot run routines.
            if (withParent)
                Despawn(instance, parent!);
            else
                DespawnFromPool(instance);
            return;
        }
        StartPoolRoutine(DoDespawnAfterSeconds(instance, seconds, parent, withParent, StampOf(instance)));
    }

    private IEnumerator DoDespawnAfterSeconds(Transform instance, float seconds, Transform? parent, bool withParent, int stamp)
    {
        var go = instance.GameObject;
        while (seconds > 0f)
        {
            yield return null;
            if (!PoolManagerUtils.activeInHierarchy(go) || StampOf(instance) != stamp)
                yield break;
            seconds -= Time.DeltaTime;
        }
        if (instance == null || StampOf(instance) != stamp)
            yield break;
        if (withParent)
            Despawn(instance, parent!);
        else
            DespawnFromPool(instance);
    }

    private IEnumerator ListenForAudioStop(AudioSource source, int stamp)
    {
        yield return null;
        while (source != null && source.IsPlaying)
            yield return null;
        if (source == null)
            yield break;   // destroyed meanwhile
        var inst = source.Transform;
        if (StampOf(inst) == stamp && IsSpawned(inst))
            DespawnFromPool(inst);
    }

    /// <summary>
    /// Waits out the system's start delay (its longest) and a quarter second, then despawns the
    /// instance on the first frame without live particles. A hidden effect is cleared and left to
    /// its owner; a destroyed, despawned or re-spawned one ends the watch quietly. Past
    /// <see cref="SpawnPoolBase.maxParticleDespawnTime"/> seconds it warns once and keeps waiting.
    /// </summary>
    private IEnumerator ListenForEmitDeath(ParticleSystem system, int stamp)
    {
        var inst = system.Transform;
        yield return new WaitForSeconds(system.StartDelay.Max + 0.25f);
        float waited = 0f;
        bool warned = false;
        while (true)
        {
            if (system == null || StampOf(inst) != stamp || !IsSpawned(inst))
                yield break;
            if (!system.IsAlive(true))
            {
                DespawnFromPool(inst);
                yield break;
            }
            if (!PoolManagerUtils.activeInHierarchy(system.GameObject))
            {
                system.Clear(true);
                yield break;
            }
            waited += Time.DeltaTime;
            if (waited > maxParticleDespawnTime && !warned)
            {
                warned = true;
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "SpawnPool {0}: Timed out while listening for all particles to die. Waited for {1}sec.", poolName, maxParticleDespawnTime));
            }
            yield return null;
        }
    }

    /// <summary>Despawns every active instance; one destroyed from outside is reported and dropped.</summary>
    public void DespawnAll()
    {
        var all = _spawned.ToArray();
        foreach (var inst in all)
        {
            if (inst == null)
            {
                Debug.LogError("清空缓存池的时候遇到了已经被删除的节点，检查代码！！！");
                InstanceLists.Remove(_spawned, inst);
                foreach (var pool in _prefabPools)
                    if (pool.Forget(inst!))
                        break;
                continue;
            }
            DespawnFromPool(inst);
        }
    }

    // ------------------------------------------------------------------ adopting and lookups

    /// <summary>Adopts an object made outside the pool into the template pool of that template name.</summary>
    public void Add(Transform instance, string prefabName, bool despawn, bool parent)
    {
        TPrefabPool? found = null;
        foreach (var pool in _prefabPools)
        {
            if (pool.prefabGO is null)
            {
                Debug.LogError("Unexpected Error: PrefabPool.prefabGO is null");
                return;
            }
            if (pool.prefabGO.Name == prefabName)
            {
                found = pool;
                break;
            }
        }
        if (found is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: PrefabPool {1} not found.", poolName, prefabName));
            return;
        }
        found.AddUnpooled(instance, despawn);
        if (logMessages)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: Adding previously unpooled instance {1}", poolName, instance.GameObject.Name));
        if (parent)
            instance.SetParent(group, true);
        if (!despawn)
            _spawned.Add(instance);
    }

    /// <summary>The template pool of a template (given as asset, object or transform), or null.</summary>
    public TPrefabPool? GetPrefabPool(EngineObject? prefab)
    {
        var template = PoolTemplates.ObjectOf(prefab);
        foreach (var pool in _prefabPools)
        {
            if (pool.prefabGO is null)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: PrefabPool.prefabGO is null", poolName));
                continue;
            }
            if (template is not null && ReferenceEquals(pool.prefabGO, template))
                return pool;
        }
        return null;
    }

    /// <summary>The template (as it was given) of the pool holding the instance, or null.</summary>
    public EngineObject? GetPrefab(Transform instance)
    {
        foreach (var pool in _prefabPools)
            if (pool.Contains(instance))
                return pool.prefab;
        return null;
    }

    /// <summary>The template object of the pool holding the instance's object, or null.</summary>
    public EngineObject? GetPrefab(GameObject instance)
    {
        foreach (var pool in _prefabPools)
            if (pool.Contains(instance.Transform))
                return pool.prefabGO;
        return null;
    }

    /// <summary>The template pools by template name, built on every read (a later name replaces an earlier one).</summary>
    public Dictionary<string, TPrefabPool> prefabPools
    {
        get
        {
            var map = new Dictionary<string, TPrefabPool>(StringComparer.Ordinal);
            foreach (var pool in _prefabPools)
                if (pool.prefabGO is { } template)
                    map[template.Name] = pool;
            return map;
        }
    }
}
