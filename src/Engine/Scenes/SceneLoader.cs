namespace Tavrin.Engine;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene (objects kept across loads stay).</summary>
    Single,
    /// <summary>The new scene is added to the loaded ones.</summary>
    Additive,
}

/// <summary>
/// Loads scenes by name, from the scene files (".scene") of the open archives (the newest archive
/// first) or, failing that, from "name.scene" in the <see cref="ContentFolders"/> (in order). The
/// name may be a short name ("hall") or a path ("scenes/hall").
/// </summary>
public static class SceneLoader
{
    private static readonly List<string> Folders = new();

    /// <summary>Folders searched for "name.scene" files when no archive holds the scene.</summary>
    public static IList<string> ContentFolders => Folders;

    /// <summary>The scene file of that name, or null.</summary>
    public static SceneAsset? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var archives = AssetArchive.AllLoaded();
        for (int i = archives.Length - 1; i >= 0; i--)
        {
            SceneAsset? s;
            try { s = archives[i].Load<SceneAsset>(name); }
            catch (ArchiveFormatException e) { Debug.LogError(e.Message); continue; }
            if (s != null) return s;
        }
        var file = FindFile(name);
        return file == null ? null : FromFile(file, name);
    }

    internal static string? FindFile(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal)) return null;
        var rel = name.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) ? name : name + ".scene";
        foreach (var folder in Folders.ToArray())
        {
            var path = Path.Combine(folder, rel);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    internal static SceneAsset? FromFile(string path, string name)
    {
        try { return SceneAsset.FromJson(File.ReadAllBytes(path), SceneName(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError($"scene file {path}: {e.Message}");
            return null;
        }
    }

    internal static string SceneName(string name)
    {
        var n = name.Replace('\\', '/');
        n = n[(n.LastIndexOf('/') + 1)..];
        return n.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) ? n[..^6] : n;
    }

    private static EngineHost RequireHost() =>
        EngineHost.Current ?? throw new InvalidOperationException("scenes are loaded into a running engine host; none is current");

    /// <summary>Loads a scene now. Null (and an error in the log) when no scene of that name exists.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var host = RequireHost();
        var asset = Find(name);
        if (asset == null)
        {
            Debug.LogError($"Scene '{name}' could not be loaded: no archive or content folder holds it");
            return null;
        }
        return Activate(host, asset, mode);
    }

    internal static Scene Activate(EngineHost host, SceneAsset asset, LoadSceneMode mode)
    {
        var scene = mode == LoadSceneMode.Single
            ? host.Scenes.BeginSingleLoad(asset.Name, asset.Archive?.Name ?? "")
            : host.Scenes.CreateScene(asset.Name, asset.Archive?.Name ?? "");
        asset.BuildInto(scene);
        return scene;
    }

    /// <summary>
    /// Loads a scene over frames: the file is read and parsed on a worker (progress up to 0.9), then
    /// the scene is built. While <see cref="SceneLoadRequest.AllowSceneActivation"/> is false the request
    /// waits at 0.9 without finishing.
    /// </summary>
    public static SceneLoadRequest LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var host = RequireHost();
        return new SceneLoadRequest(host, name, mode);
    }
}

/// <summary>A scene being loaded over frames (see <see cref="SceneLoader.LoadSceneAsync"/>).</summary>
public sealed class SceneLoadRequest : AsyncOperation
{
    private readonly EngineHost _host;
    private readonly LoadSceneMode _mode;
    private readonly string _name;
    private AssetLoadRequest? _fromArchive;
    private Task<SceneAsset?>? _fromFile;
    private SceneAsset? _asset;
    private bool _searched;

    internal SceneLoadRequest(EngineHost host, string name, LoadSceneMode mode)
    {
        _host = host;
        _name = name;
        _mode = mode;
        LoadingPump.Add(Step);
    }

    /// <summary>When false the loaded scene is not put in place and the request stays at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The new scene, once done; null when it could not be loaded.</summary>
    public Scene? Scene { get; private set; }

    public string? Error { get; private set; }

    private bool Step()
    {
        if (!_searched)
        {
            _searched = true;
            var archives = AssetArchive.AllLoaded();
            for (int i = archives.Length - 1; i >= 0 && _fromArchive == null; i--)
                if (archives[i].Contains(_name) && archives[i].AssetPaths.Any(p => p.EndsWith(".scene", StringComparison.Ordinal) && ArchiveFormat.NameMatches(p, _name)))
                    _fromArchive = archives[i].LoadAsync<SceneAsset>(_name);
            if (_fromArchive == null)
            {
                var file = SceneLoader.FindFile(_name);
                if (file == null) return Fail($"Scene '{_name}' could not be loaded: no archive or content folder holds it");
                _fromFile = Task.Run(() => SceneLoader.FromFile(file, _name));
            }
            SetProgress(0.1f);
            return false;
        }
        if (_asset == null)
        {
            if (_fromArchive != null)
            {
                if (!_fromArchive.IsDone) return false;
                _asset = _fromArchive.Asset as SceneAsset;
                if (_asset == null) return Fail(_fromArchive.Error ?? $"Scene '{_name}' could not be loaded");
            }
            else
            {
                if (!_fromFile!.IsCompleted) return false;
                _asset = _fromFile.IsCompletedSuccessfully ? _fromFile.Result : null;
                if (_asset == null) return Fail($"Scene '{_name}' could not be loaded (see the error above)");
            }
            SetProgress(0.9f);
            return false; // at least one frame at 0.9 before the scene is put in place
        }
        if (!AllowSceneActivation) return false;
        try
        {
            Scene = SceneLoader.Activate(_host, _asset, _mode);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Fail($"Scene '{_name}' could not be loaded: {e.Message}");
        }
        Complete();
        return true;
    }

    private bool Fail(string error)
    {
        Error = error;
        Debug.LogError(error);
        Complete();
        return true;
    }
}
