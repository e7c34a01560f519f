using System.Collections;
using System.Globalization;
using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// What every spawn pool copy shares apart from its template pools: the settings read by the
/// template pools, the list of active instances, the copy's rules (parking point, re-parenting,
/// "OnDespawned"), the spawn stamps that tell a waiting routine its instance was re-used, and the
/// read-only list face over the active instances.
/// </summary>
public abstract class SpawnPoolBase : Behaviour, IList<Transform>
{
    public string poolName = "";
    public bool matchPoolScale;
    public bool matchPoolLayer;
    public bool dontReparent;
    public bool _dontDestroyOnLoad;
    public bool logMessages;

    /// <summary>Seconds after which a particle watcher warns that its effect is still alive.</summary>
    public float maxParticleDespawnTime = 300f;

    [NonSerialized] private Transform? _group;

    /// <summary>Every instance spawned through this pool and not despawned yet, in spawn order.</summary>
    [NonSerialized] internal readonly List<Transform> _spawned = new();

    // A stamp per instance, changed on every spawn and park: a routine that waits for an instance
    // (delayed despawn, sound and particle watchers) ends when the stamp it started with is gone.
    [NonSerialized] private readonly Dictionary<Transform, int> stamps = new(ReferenceEqualityComparer.Instance);

    // ------------------------------------------------------------------ the copy's rules

    /// <summary>World position of new instances.</summary>
    protected internal virtual Vector3 ParkingPosition => new(1000f, 0f, 0f);

    /// <summary>New instances go under <see cref="group"/> whatever <see cref="dontReparent"/> says.</summary>
    protected internal virtual bool ReparentsNewInstancesAlways => false;

    /// <summary>Whether the plain and internal despawns send "OnDespawned".</summary>
    protected internal virtual bool SendsDespawnMessage => true;

    // ------------------------------------------------------------------ values

    /// <summary>The pool's own object; parent of the instances.</summary>
    public Transform? group
    {
        get => _group;
        set => _group = value;
    }

    /// <summary>Writing true keeps the pool's object across scene changes once <see cref="group"/> is set (false undoes nothing).</summary>
    public bool dontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set
        {
            _dontDestroyOnLoad = value;
            if (value && _group != null)
                KeepAcrossLoads(_group.GameObject);
        }
    }

    public bool IsSpawned(Transform instance) => InstanceLists.Contains(_spawned, instance);

    public override string ToString()
    {
        var names = new string[_spawned.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = _spawned[i] != null ? _spawned[i].GameObject.Name : "null";
        return string.Join(", ", names);
    }

    // ------------------------------------------------------------------ for the template pools

    internal void RemoveSpawned(Transform instance) => InstanceLists.Remove(_spawned, instance);

    /// <summary>The stamp of the instance's current spawn or park.</summary>
    internal int StampOf(Transform instance) => stamps.TryGetValue(instance, out var s) ? s : 0;

    internal void Restamp(Transform instance)
    {
        stamps.TryGetValue(instance, out var s);
        stamps[instance] = s + 1;
    }

    internal void Forget(Transform instance) => stamps.Remove(instance);

    internal void ForgetAllStamps() => stamps.Clear();

    /// <summary>Starts a routine on the pool; null (with an error) when the pool's object is not active.</summary>
    internal Routine? StartPoolRoutine(IEnumerator body)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: cannot run a pool routine while the pool's object is inactive", poolName));
            return null;
        }
        return StartRoutine(body);
    }

    // ------------------------------------------------------------------ read-only list of the active instances

    public Transform this[int index]
    {
        get => _spawned[index];
        set => throw new NotImplementedException("Read-only.");
    }

    public int Count => _spawned.Count;

    public void CopyTo(Transform[] array, int arrayIndex) => _spawned.CopyTo(array, arrayIndex);

    /// <summary>Yields the active instances, reading the list afresh at each step.</summary>
    public IEnumerator<Transform> GetEnumerator()
    {
        for (int i = 0; i < _spawned.Count; i++)
            yield return _spawned[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Contains(Transform item) =>
        throw new NotImplementedException("Use IsSpawned(Transform instance) instead.");

    public void Add(Transform item) =>
        throw new NotImplementedException("Use SpawnPool.Spawn() to properly add items to the pool.");

    public bool Remove(Transform item) =>
        throw new NotImplementedException("Use Despawn() to properly manage items that should remain in the pool but be deactivated.");

    public int IndexOf(Transform item) => throw new NotImplementedException();

    public void Insert(int index, Transform item) => throw new NotImplementedException();

    public void RemoveAt(int index) => throw new NotImplementedException();

    public void Clear() => throw new NotImplementedException();

    public bool IsReadOnly => throw new NotImplementedException();

    bool ICollection<Transform>.Remove(Transform item) => throw new NotImplementedException();
}
