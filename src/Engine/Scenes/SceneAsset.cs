using System.Text;
using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// A scene file (".scene"): <c>{ "format": "tavrin-scene", "version": 1, "roots": [ object, ... ] }</c>
/// with objects as in <see cref="ObjectJson"/>; ids are shared by all roots, so objects of one root
/// may refer to objects of another.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    public const string FormatName = "tavrin-scene";
    private readonly JsonArray _roots;

    private SceneAsset(JsonArray roots, string name, AssetArchive? archive)
    {
        _roots = roots;
        Name = name;
        Archive = archive;
    }

    public AssetArchive? Archive { get; }
    public int RootCount => _roots.Count;

    public static SceneAsset FromJson(byte[] utf8, string name, AssetArchive? archive = null)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        var what = $"scene \"{name}\"";
        var doc = ObjectJson.ParseObject(utf8, what);
        ObjectJson.CheckFormat(doc, FormatName, what, "scene");
        if (doc["roots"] is not JsonArray roots) throw new FormatException($"{what}: a scene needs a \"roots\" list");
        foreach (var r in roots)
        {
            if (r is not JsonObject ro) throw new FormatException($"{what}: every root must be an object");
            ObjectJson.Validate(ro, what);
        }
        return new SceneAsset(roots, name, archive);
    }

    public static SceneAsset FromJson(string text, string name, AssetArchive? archive = null) => FromJson(Encoding.UTF8.GetBytes(text), name, archive);

    /// <summary>The scene file text of a loaded scene's current roots.</summary>
    public static string Write(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return ObjectJson.WriteDocument(FormatName, "roots", ObjectJson.WriteAll(scene.GetRootGameObjects()));
    }

    /// <summary>Builds every root into <paramref name="scene"/>; all wake once everything is filled.</summary>
    internal GameObject[] BuildInto(Scene scene)
    {
        var ctx = new ObjectJson.BuildContext(Archive, $"scene \"{Name}\"");
        var built = new List<(GameObject Go, bool Active)>();
        foreach (var node in _roots.OfType<JsonObject>())
        {
            var go = ObjectJson.BuildStructure(node, scene, ctx, "");
            built.Add((go, ObjectJson.ReadActive(node)));
        }
        ObjectJson.Finish(ctx);
        foreach (var (go, active) in built) go.SetActive(active);
        return built.Select(b => b.Go).ToArray();
    }
}
