namespace Tavrin.Engine;

/// <summary>A loaded scene: a named, ordered set of root objects.</summary>
public sealed class Scene
{
    private static int nextHandle;
    private readonly List<GameObject> roots = new();

    internal Scene(SceneSet owner, string name, string path = "")
    {
        Owner = owner;
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref nextHandle);
        IsLoaded = true;
    }

    internal SceneSet Owner { get; }
    public string Name { get; }
    /// <summary>Where the scene came from (archive or file path), empty for scenes made in code.</summary>
    public string Path { get; }
    public int Handle { get; }
    /// <summary>Build index given by the loader (-1 when unknown).</summary>
    public int BuildIndex { get; set; } = -1;
    public bool IsLoaded { get; internal set; }
    public int RootCount => roots.Count;
    public IReadOnlyList<GameObject> RootObjects => roots;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (go.RootScene == this) return;   // a root's scene always lists it
        go.RootScene?.RemoveRoot(go);
        roots.Add(go);
        go.RootScene = this;
    }

    internal void RemoveRoot(GameObject go)
    {
        int i = roots.LastIndexOf(go);   // from the end: recently made objects go first
        if (i >= 0) roots.RemoveAt(i);
        if (go.RootScene == this) go.RootScene = null;
    }

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        int old = roots.IndexOf(go);
        if (old < 0) return;
        roots.RemoveAt(old);
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>
/// The scenes of a host: the loaded scenes, the active one (new objects go there) and the
/// keep-across-loads scene whose objects survive <see cref="BeginSingleLoad"/>.
/// Loading scene content from files is the content layer's; it builds on these calls.
/// </summary>
public sealed class SceneSet
{
    public const string KeepSceneName = "KeepAcrossLoads";

    private readonly List<Scene> loaded = new();
    private Scene active;

    internal SceneSet(EngineHost host)
    {
        Host = host;
        KeepScene = new Scene(this, KeepSceneName);
        active = new Scene(this, "Untitled");
        loaded.Add(active);
    }

    internal EngineHost Host { get; }

    /// <summary>The scene for objects kept across loads; it is never unloaded and not listed in <see cref="Loaded"/>.</summary>
    public Scene KeepScene { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public int Count => loaded.Count;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>(previous, next) active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene => active;

    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Owner != this || !scene.IsLoaded || scene == KeepScene)
            throw new ArgumentException($"scene '{scene.Name}' is not loaded in this host", nameof(scene));
        if (scene == active) return;
        var previous = active;
        active = scene;
        Host.Timing.LevelLoadElapsed = Host.Timing.ElapsedPrecise;
        Raise(() => ActiveSceneChanged?.Invoke(previous, scene));
    }

    /// <summary>Adds an empty loaded scene (additive).</summary>
    public Scene CreateScene(string name, string path = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Scene(this, name, path);
        loaded.Add(s);
        Raise(() => SceneLoaded?.Invoke(s));
        return s;
    }

    /// <summary>Replaces every loaded scene by a new empty one that becomes active; kept objects stay.</summary>
    public Scene BeginSingleLoad(string name, string path = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var old = loaded.ToArray();
        var s = new Scene(this, name, path);
        loaded.Add(s);
        var previous = active;
        active = s;
        foreach (var o in old) UnloadCore(o);
        Host.Timing.LevelLoadElapsed = Host.Timing.ElapsedPrecise;
        Raise(() => SceneLoaded?.Invoke(s));
        Raise(() => ActiveSceneChanged?.Invoke(previous, s));
        return s;
    }

    /// <summary>Unloads a scene, destroying its objects now. The last loaded scene cannot be unloaded.</summary>
    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Owner != this || !scene.IsLoaded || scene == KeepScene) return;
        if (loaded.Count == 1) throw new InvalidOperationException("cannot unload the only loaded scene");
        if (scene == active)
        {
            var next = loaded.First(s => s != scene);
            SetActiveScene(next);
        }
        UnloadCore(scene);
    }

    private void UnloadCore(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Moves a root object (and its tree) into another loaded scene.</summary>
    public void MoveToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(scene);
        if (go.Transform.Parent is not null) throw new ArgumentException("only root objects can move between scenes", nameof(go));
        if (!scene.IsLoaded) throw new ArgumentException($"scene '{scene.Name}' is not loaded", nameof(scene));
        scene.AddRoot(go);
    }

    internal void MoveToKeepScene(GameObject root) => KeepScene.AddRoot(root);

    /// <summary>Roots of every loaded scene, then of the keep scene (a snapshot: safe to change the scenes while walking it).</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in loaded.ToArray())
            foreach (var r in s.GetRootGameObjects()) yield return r;
        foreach (var r in KeepScene.GetRootGameObjects()) yield return r;
    }

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
