using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>What a kind's factory gets: where the asset comes from, its bytes and import settings.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(AssetArchive? archive, string path, byte[] bytes, JsonObject? meta)
    {
        Archive = archive;
        Path = path;
        Bytes = bytes;
        Meta = meta;
        Extension = ArchiveFormat.ExtensionOf(path);
        var file = ArchiveFormat.FileNameOf(path);
        Name = Extension.Length > 0 ? file[..^Extension.Length] : file;
    }

    /// <summary>The archive being read (null when an asset is made from loose bytes).</summary>
    public AssetArchive? Archive { get; }

    /// <summary>Full lower-case asset path.</summary>
    public string Path { get; }

    /// <summary>File name without its extension: the name the made objects carry.</summary>
    public string Name { get; }

    /// <summary>Extension with the dot, lower-case.</summary>
    public string Extension { get; }

    public byte[] Bytes { get; }
    public JsonObject? Meta { get; }
}

/// <summary>Makes the objects of one asset: the main object first, then its sub-objects (sprites of a texture, ...).</summary>
public delegate IReadOnlyList<EngineObject> AssetFactory(AssetLoadContext context);

/// <summary>One asset kind: the types its factory makes and whether the factory may run off the main thread.</summary>
public sealed record AssetKind(string Extension, IReadOnlyList<Type> Produces, AssetFactory Create, bool ThreadSafe)
{
    /// <summary>True when this kind can give an object assignable to <paramref name="type"/>.</summary>
    public bool CanProduce(Type type) => Produces.Any(p => type.IsAssignableFrom(p) || p.IsAssignableFrom(type));
}

/// <summary>
/// The registry of asset kinds by file extension. Built in: pictures (".png", ".jpg", ".jpeg": <see cref="Texture2D"/>
/// and <see cref="Sprite"/>s), sounds (".wav", ".ogg", ".mp3": <see cref="AudioClip"/>), materials
/// (".mat"), fonts (".ttf", ".otf": <see cref="FontData"/>), object templates (".prefab") and scenes
/// (".scene"); every other extension is a <see cref="TextAsset"/>. Other parts of the program add or
/// replace kinds with <see cref="Register"/> (a text renderer registers its font class for ".ttf").
/// </summary>
public static class AssetKinds
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.OrdinalIgnoreCase);

    public static readonly AssetKind Text = new("", [typeof(TextAsset)], c => [new TextAsset(c.Bytes, c.Name)], ThreadSafe: true);

    static AssetKinds()
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            Add(new AssetKind(ext, [typeof(Texture2D), typeof(Sprite)], TextureFactory.Create, ThreadSafe: true));
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3" })
            Add(new AssetKind(ext, [typeof(AudioClip)], c => [new AudioClip(c.Bytes, c.Name, c.Extension)], ThreadSafe: true));
        foreach (var ext in new[] { ".ttf", ".otf" })
            Add(new AssetKind(ext, [typeof(FontData)], c => [new FontData(c.Bytes, c.Name, c.Extension.TrimStart('.'))], ThreadSafe: true));
        Add(new AssetKind(".mat", [typeof(Material)], MaterialFactory.Create, ThreadSafe: false));
        Add(new AssetKind(".prefab", [typeof(ObjectTemplate)], c => [ObjectTemplate.FromJson(c.Bytes, c.Name, c.Archive)], ThreadSafe: true));
        Add(new AssetKind(".scene", [typeof(SceneAsset)], c => [SceneAsset.FromJson(c.Bytes, c.Name, c.Archive)], ThreadSafe: true));
    }

    private static void Add(AssetKind kind) => Kinds[kind.Extension] = kind;

    /// <summary>Adds a kind or replaces the kind of the same extension (".ttf").</summary>
    public static void Register(string extension, IReadOnlyList<Type> produces, AssetFactory factory, bool threadSafe = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(factory);
        if (!extension.StartsWith('.')) extension = "." + extension;
        if (produces.Count == 0 || produces.Any(t => !typeof(EngineObject).IsAssignableFrom(t)))
            throw new ArgumentException("a kind must name the engine object types it makes", nameof(produces));
        lock (Lock) Kinds[extension] = new AssetKind(extension.ToLowerInvariant(), produces, factory, threadSafe);
    }

    /// <summary>The kind for an asset path (by its extension); text when none is registered.</summary>
    public static AssetKind For(string path)
    {
        var ext = ArchiveFormat.ExtensionOf(path);
        lock (Lock) return Kinds.TryGetValue(ext, out var k) ? k : Text;
    }
}
