using System.Collections;
using Tavrin.Engine;

namespace HallFramework;

/// <summary>
/// The static store of loaded asset bundles and of the assets already taken out of them, with
/// the hall's bundles and the current game module's kept apart. Script bundles (names ending in
/// "lua") are handed to the script loader instead of being kept. Main thread only.
/// </summary>
public static class Tavrin_ResourceManager
{
    /// <summary>The hall side.</summary>
    public static readonly Dictionary<string, AssetArchive> CommonBundles = new(StringComparer.Ordinal);

    /// <summary>The side of the current game module.</summary>
    public static readonly Dictionary<string, AssetArchive> GameBundles = new(StringComparer.Ordinal);

    /// <summary>Assets taken out of hall bundles, by bundle name + asset name as the caller gave them.</summary>
    public static readonly Dictionary<string, EngineObject> CommonAssets = new(StringComparer.Ordinal);

    /// <summary>Assets taken out of game-module bundles.</summary>
    public static readonly Dictionary<string, EngineObject> GameAssets = new(StringComparer.Ordinal);

    /// <summary>Caches of the local-resource mode; only ever emptied.</summary>
    public static readonly Dictionary<string, EngineObject> LocalCommonAssets = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, EngineObject> LocalGameAssets = new(StringComparer.Ordinal);

    // ---------------------------------------------------------------- names

    /// <summary>Registry key: every ".u3d" removed, lower-cased.</summary>
    public static string BundleKey(string name) => name.Replace(Tavrin_AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>True for a name that ends in "lua" once ".u3d" has been removed (exact comparison).</summary>
    public static bool IsScriptBundle(string name) =>
        name.Replace(Tavrin_AppConst.ExtName, "", StringComparison.Ordinal).EndsWith("lua", StringComparison.Ordinal);

    /// <summary>Asset name inside a bundle: cut after the last "/", cut before the first ".", lower-cased.</summary>
    public static string InsideName(string assetName)
    {
        var n = assetName;
        var slash = n.LastIndexOf('/');
        if (slash >= 0)
            n = n[(slash + 1)..];
        var dot = n.IndexOf('.');
        if (dot >= 0)
            n = n[..dot];
        return n.ToLowerInvariant();
    }

    /// <summary>The game module's own copy of a bundle: module name lower-cased, "_", the bundle name as given.</summary>
    public static string FallbackName(string abName) => AppInfo.moduleName.ToLowerInvariant() + "_" + abName;

    private static Dictionary<string, EngineObject>? CacheFor(string abName)
    {
        if (CommonBundles.ContainsKey(abName))
            return CommonAssets;
        if (GameBundles.ContainsKey(abName))
            return GameAssets;
        return null;
    }

    private static T? Cached<T>(Dictionary<string, EngineObject>? cache, string key) where T : EngineObject =>
        cache != null && cache.TryGetValue(key, out var hit) && hit is T t && EngineObject.IsAlive(t) ? t : null;

    // A live entry is never overwritten; a destroyed one counts as missing and is replaced.
    private static void Record(Dictionary<string, EngineObject>? cache, string key, EngineObject asset)
    {
        if (cache == null)
            return;
        if (cache.TryGetValue(key, out var old) && EngineObject.IsAlive(old))
            return;
        cache[key] = asset;
    }

    // ---------------------------------------------------------------- registry

    /// <summary>
    /// Registers a loaded bundle on one side, or hands a script bundle to the script loader.
    /// A bundle registered under a name in use replaces the earlier one, which is unloaded
    /// (keeping the objects already taken out of it) so that its file is not held open for ever.
    /// </summary>
    public static void AddBundle(string name, AssetArchive bundle, bool isGameModule)
    {
        var bare = name.Replace(Tavrin_AppConst.ExtName, "", StringComparison.Ordinal);
        if (bare.EndsWith("lua", StringComparison.Ordinal))
        {
            Tavrin_LuaLoader.inst.AddSearchBundle(bare, bundle, isGameModule);
            return;
        }
        var key = bare.ToLowerInvariant();
        bundle.Name = key;
        var side = isGameModule ? GameBundles : CommonBundles;
        if (side.TryGetValue(key, out var old) && !ReferenceEquals(old, bundle) && EngineObject.IsAlive(old))
            old.Unload(false);
        side[key] = bundle;
    }

    /// <summary>Unloads one bundle of the given side with every object loaded from it.</summary>
    public static void UnloadBundle(string name, bool isGameModule)
    {
        var key = BundleKey(name);
        var side = isGameModule ? GameBundles : CommonBundles;
        if (!side.Remove(key, out var bundle))
            return;
        if (EngineObject.IsAlive(bundle))
            bundle.Unload(true);
    }

    public static void UnloadHallAssetBundles()
    {
        if (Tavrin_AppConst.UseResourcesLoad)
            LocalCommonAssets.Clear();
        UnloadSide(CommonBundles, CommonAssets);
    }

    public static void UnloadGameAssetBundles()
    {
        if (Tavrin_AppConst.UseResourcesLoad)
            LocalGameAssets.Clear();
        UnloadSide(GameBundles, GameAssets);
    }

    private static void UnloadSide(Dictionary<string, AssetArchive> side, Dictionary<string, EngineObject> cache)
    {
        foreach (var bundle in side.Values.ToArray())
        {
            if (EngineObject.IsAlive(bundle))
                bundle.Unload(true);
        }
        side.Clear();
        cache.Clear();
        Util.UnloadUnusedAssets();
    }

    /// <summary>Registry lookup: the name lower-cased, hall side first.</summary>
    public static AssetArchive? LoadAssetBundle(string abName)
    {
        var key = abName.ToLowerInvariant();
        if (CommonBundles.TryGetValue(key, out var hall) && EngineObject.IsAlive(hall))
            return hall;
        if (GameBundles.TryGetValue(key, out var game) && EngineObject.IsAlive(game))
            return game;
        return null;
    }

    // ---------------------------------------------------------------- synchronous loads

    public static EngineObject? LoadAsset(string abName, string assetName) => LoadAsset<EngineObject>(abName, assetName);

    public static Sprite? LoadAssetSprite(string abName, string assetName) => LoadAsset<Sprite>(abName, assetName);

    /// <summary>An asset of type T from the bundle, through the cache, falling back to the game module's copy of the bundle.</summary>
    public static T? LoadAsset<T>(string abName, string assetName) where T : EngineObject
    {
        if (Tavrin_AppConst.UseResourcesLoad)
            return ResourcesLoad<T>(abName, assetName);
        return LoadFrom<T>(abName, assetName) ?? LoadFrom<T>(FallbackName(abName), assetName);
    }

    private static T? LoadFrom<T>(string abName, string assetName) where T : EngineObject
    {
        var cache = CacheFor(abName);
        var key = abName + assetName;
        var hit = Cached<T>(cache, key);
        if (hit != null)
            return hit;
        var bundle = LoadAssetBundle(abName);
        if (bundle == null)
            return null;
        var asset = bundle.Load(InsideName(assetName), typeof(T)) as T;
        if (asset == null)
            return null;
        Record(cache, key, asset);
        return asset;
    }

    /// <summary>The loader of the local-resource mode: there are no local resources, so every load answers nothing.</summary>
    private static T? ResourcesLoad<T>(string abName, string assetName) where T : EngineObject => null;

    /// <summary>Loads each name in order and calls the function once with the results (nothing for a failed name).</summary>
    public static void LoadAssets(string abName, string[] assetNames, Action<EngineObject?[]>? func)
    {
        var results = new EngineObject?[assetNames?.Length ?? 0];
        for (int i = 0; i < results.Length; i++)
            results[i] = LoadAsset(abName, assetNames![i]);
        func?.Invoke(results);
    }

    // ---------------------------------------------------------------- asynchronous loads

    public static void LoadAssetAsync(string abName, string assetName, Action<EngineObject?>? callback) =>
        LoadAssetAsync<EngineObject>(abName, assetName, callback);

    /// <summary>
    /// Loads over frames on the main component; the first step runs within the call, so a cache
    /// hit answers at once. The callback gets the asset when it is a T, nothing otherwise.
    /// </summary>
    public static void LoadAssetAsync<T>(string abName, string assetName, Action<T?>? callback) where T : EngineObject
    {
        Main.Inst.StartRoutine(LoadAsync(abName, assetName, asset => callback?.Invoke(asset as T)));
    }

    private static IEnumerator LoadAsync(string abName, string assetName, Action<EngineObject?> done)
    {
        if (Tavrin_AppConst.UseResourcesLoad)
        {
            done(null);
            yield break;
        }
        var key = abName + assetName;
        var cache = CacheFor(abName);
        // The bundle itself first, then the game module's copy of it; what either gives is
        // recorded under the name the caller asked for.
        for (int pass = 0; pass < 2; pass++)
        {
            var name = pass == 0 ? abName : FallbackName(abName);
            var hit = Cached<EngineObject>(pass == 0 ? cache : CacheFor(name), name + assetName);
            if (hit != null)
            {
                done(hit);
                yield break;
            }
            var bundle = LoadAssetBundle(name);
            if (bundle == null)
                continue;
            var request = bundle.LoadAsync(InsideName(assetName));
            yield return request;
            if (EngineObject.IsAlive(request.Asset))
            {
                Record(cache, key, request.Asset!);
                done(request.Asset);
                yield break;
            }
        }
        done(null);
    }

    /// <summary>
    /// One load over frames per name; the callback is called once with every result standing at
    /// its name's index. With no names it is called at once with an empty array.
    /// </summary>
    public static void LoadAssetsAsync(string abName, string[] assetNames, Action<EngineObject?[]>? callback)
    {
        var names = assetNames ?? Array.Empty<string>();
        var results = new EngineObject?[names.Length];
        if (names.Length == 0)
        {
            callback?.Invoke(results);
            return;
        }
        int count = 0;
        for (int i = 0; i < names.Length; i++)
        {
            int index = i;
            LoadAssetAsync(abName, names[i], asset =>
            {
                results[index] = asset;
                if (++count == names.Length)
                    callback?.Invoke(results);
            });
        }
    }

    // ---------------------------------------------------------------- templates

    /// <summary>
    /// Instantiates an object template: named after objName (else the template), on the layer
    /// layerName when given, under parent keeping its local placement. Returns the new transform.
    /// </summary>
    public static Transform? LoadPrefab(string abName, string prefabName, Transform? parent = null, string? objName = null, string? layerName = null)
    {
        if (LoadAsset(abName, prefabName) is not ObjectTemplate template)
        {
            Util.LogError("--LoadPrefab error:" + abName + "--" + prefabName);
            return null;
        }
        var go = template.Instantiate();
        go.Name = string.IsNullOrEmpty(objName) ? prefabName : objName;
        if (!string.IsNullOrEmpty(layerName))
        {
            var layer = LayerMask.NameToLayer(layerName);
            if (layer >= 0)
                go.Layer = layer;
            else
                Util.LogWarning("LoadPrefab: no layer named " + layerName);
        }
        if (parent != null)
            go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    /// <summary>Empties the hall cache and lets the engine free assets no longer referenced; the bundles stay.</summary>
    public static void ReleaseHallAssets()
    {
        CommonAssets.Clear();
        Util.UnloadUnusedAssets();
    }
}
