using Tavrin.Client.Pools;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Pools;

/// <summary>Records the pool messages its object receives, in one journal shared by all probes.</summary>
public sealed class PoolProbe : Behaviour
{
    public static readonly List<string> Journal = new();

    private void OnSpawned(SpawnPoolBase pool) => Journal.Add(GameObject.Name + ":OnSpawned:" + pool.poolName);

    private void OnDespawned(SpawnPoolBase pool) => Journal.Add(GameObject.Name + ":OnDespawned:" + pool.poolName);
}

/// <summary>
/// A headless host on the deterministic clock (1/30 s a frame) for pool tests, with the engine
/// log collected. The host's end destroys every object, so the pools leave their registries.
/// </summary>
internal sealed class PoolHost : IDisposable
{
    private readonly App.DebugMessages log = new();

    public PoolHost()
    {
        PoolProbe.Journal.Clear();
        Host = new EngineHost(new EngineHostOptions { PersistentDataPath = HostRoot.Root, DataPath = HostRoot.Install });
    }

    public EngineHost Host { get; }

    public IReadOnlyList<string> Log => log.Lines;

    public int Count(string text) => log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Host.Step();
    }

    /// <summary>A pool of the copy on a new object named name + "Pool" (registered as name), after the settings were applied.</summary>
    public static T Pool<T>(string name, Action<T>? settings = null) where T : SpawnPoolBase
    {
        var go = new GameObject(name + "Pool");
        go.SetActive(false);
        var pool = go.AddComponent<T>();
        settings?.Invoke(pool);
        go.SetActive(true);
        return pool;
    }

    /// <summary>An object template asset: a root with a <see cref="PoolProbe"/>, optionally filled further.</summary>
    public static ObjectTemplate Template(string name, Action<GameObject>? build = null)
    {
        var go = new GameObject(name);
        go.AddComponent<PoolProbe>();
        build?.Invoke(go);
        var template = ObjectTemplate.FromObject(go, name);
        EngineObject.DestroyImmediate(go);
        return template;
    }

    public void Dispose()
    {
        Host.Dispose();
        log.Dispose();
    }
}
