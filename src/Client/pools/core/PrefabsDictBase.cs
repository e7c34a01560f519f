/*
 * Wraps a private name-to-template dictionary in the IDictionary interface: lookups and
 * enumeration pass straight to it, while the interface's own mutators throw. SpawnPoolCore fills
 * it in CreatePrefabPool under the template object's name, reads it through the indexer when
 * spawning by name, and empties it in ClearPool.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// A spawn pool's templates by name, for spawning by name. Read-only to everyone but the owning
/// pool, which changes it through the underscored members.
/// </summary>
[Serializable]
public abstract class PrefabsDictBase : IDictionary<string, EngineObject>
{
    /// <summary>
    /// Ordinal keys are case-sensitive, so "Rock" and "rock" are two entries.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _prefabs = new(StringComparer.Ordinal);

    public override string ToString() => "[" + string.Join(", ", _prefabs.Keys) + "]";

    /// <summary>Adds or replaces the template of a name (two templates of one name: the later one is found by the name).</summary>
    internal void _Add(string prefabName, EngineObject prefab) => _prefabs[prefabName] = prefab;

    /// <summary>
    /// False when the name is absent. After a replacement under one name, removal does not bring
    /// the earlier template back.
    /// </summary>
    internal bool _Remove(string prefabName) => _prefabs.Remove(prefabName);

    internal void _Clear() => _prefabs.Clear();

    public int Count => _prefabs.Count;

    public bool ContainsKey(string prefabName) => _prefabs.ContainsKey(prefabName);

    public bool TryGetValue(string prefabName, [MaybeNullWhen(false)] out EngineObject prefab) => _prefabs.TryGetValue(prefabName, out prefab);

    public EngineObject this[string key]
    {
        // An unknown name throws, listing the known names, so spawning by name never reaches the
        // log-and-return-null path for a missing template.
        get
        {
            if (!_prefabs.TryGetValue(key, out var prefab))
                throw new KeyNotFoundException(string.Format("A Prefab with the name '{0}' not found. \nPrefabs={1}", key, ToString()));
            return prefab;
        }
        set => throw new NotImplementedException("Read-only.");
    }

    public ICollection<string> Keys => _prefabs.Keys;

    public ICollection<EngineObject> Values => _prefabs.Values;

    public bool IsReadOnly => true;

    /// <summary>
    /// Walks the live dictionary: spawning a template that adds a new name during a foreach makes
    /// the next step throw InvalidOperationException.
    /// </summary>
    public IEnumerator<KeyValuePair<string, EngineObject>> GetEnumerator() => _prefabs.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _prefabs.GetEnumerator();

    public void Add(string key, EngineObject value) => throw new NotImplementedException("Read-Only");

    public bool Remove(string prefabName) => throw new NotImplementedException("Read-Only");

    public void Add(KeyValuePair<string, EngineObject> item) => throw new NotImplementedException("Read-only");

    public bool Remove(KeyValuePair<string, EngineObject> item) => throw new NotImplementedException("Read-only");

    public bool Contains(KeyValuePair<string, EngineObject> item) => throw new NotImplementedException("Use Contains(string prefabName) instead.");

    /// <summary>
    /// LINQ's ToArray and ToList call this on a non-empty collection and so throw; copy entries
    /// with foreach.
    /// </summary>
    public void CopyTo(KeyValuePair<string, EngineObject>[] array, int arrayIndex) => throw new NotImplementedException("Cannot be copied");

    public void CopyTo(object[] array, int arrayIndex) => throw new NotImplementedException("Cannot be copied");

    public void Clear() => throw new NotImplementedException();
}
