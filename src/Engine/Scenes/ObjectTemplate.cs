using System.Text;
using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// An object template (".prefab"): an object tree kept as its JSON form (see <see cref="ObjectJson"/>).
/// <see cref="Instantiate"/> builds a new live tree from it each time: the root is named after the
/// template with "(Clone)" appended and takes the template's active flag; references inside the
/// tree point into the new copy, asset references are resolved from the loaded archives (the
/// template's own archive for references without an archive name). A template file is either one
/// object node or <c>{ "format": "tavrin-template", "version": 1, "root": { ... } }</c>.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    public const string FormatName = "tavrin-template";
    private readonly JsonObject _root;

    private ObjectTemplate(JsonObject root, string name, AssetArchive? archive)
    {
        _root = root;
        Name = name;
        Archive = archive;
    }

    /// <summary>The archive the template was loaded from (where its own asset references point), or null.</summary>
    public AssetArchive? Archive { get; }

    /// <summary>Name of the root object.</summary>
    public string RootName => _root["name"]!.GetValue<string>();

    /// <summary>The root's active flag; copies start with it.</summary>
    public bool RootActive => ObjectJson.ReadActive(_root);

    /// <summary>Reads a template file. Throws <see cref="FormatException"/> for text that is not a template.</summary>
    public static ObjectTemplate FromJson(byte[] utf8, string name = "", AssetArchive? archive = null)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        var what = name.Length > 0 ? $"template \"{name}\"" : "template";
        var doc = ObjectJson.ParseObject(utf8, what);
        JsonObject root;
        if (doc["root"] is JsonObject r)
        {
            ObjectJson.CheckFormat(doc, FormatName, what, "template");
            root = r;
        }
        else root = doc;
        ObjectJson.Validate(root, what);
        return new ObjectTemplate(root, name.Length > 0 ? name : root["name"]!.GetValue<string>(), archive);
    }

    public static ObjectTemplate FromJson(string text, string name = "", AssetArchive? archive = null) =>
        FromJson(Encoding.UTF8.GetBytes(text), name, archive);

    /// <summary>A template holding a snapshot of a live tree (its current fields and placement).</summary>
    public static ObjectTemplate FromObject(GameObject root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Through text: the reader takes numbers as parsed JSON gives them, not as the CLR values
        // the writer's nodes hold, so a snapshot read straight from those nodes lost every number.
        var text = ObjectJson.Write(root).ToJsonString();
        return FromJson(text, name ?? root.Name);
    }

    /// <summary>The template file text.</summary>
    public string ToJson() => ObjectJson.WriteDocument(FormatName, "root", _root.DeepClone());

    /// <summary>
    /// Builds a new copy. Without a parent it becomes a root of the active scene; with one it is put
    /// under it keeping its local placement. Its components wake (created, enabled) only after the
    /// whole tree is built and filled, and only when the copy is active.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template \"{Name}\" was unloaded");
        var scene = parent is null ? EngineHost.Current?.Scenes.ActiveScene : null;
        var ctx = new ObjectJson.BuildContext(Archive, $"template \"{Name}\"");
        var root = ObjectJson.BuildStructure(_root, scene, ctx, "");
        ObjectJson.Finish(ctx);
        root.Name = Name + "(Clone)";
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.SetActive(RootActive);
        return root;
    }

    /// <summary>Instancing a template through <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> gives a new object tree.</summary>
    protected internal override EngineObject CreateClone() => Instantiate();
}
