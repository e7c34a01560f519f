namespace Tavrin.Engine;

/// <summary>
/// An open content archive (".u3d"). Assets are found by full path or short name (file name with or
/// without its extension, without regard to letter case) and a type filter, made on first load by
/// their kind's factory (<see cref="AssetKinds"/>) and kept: loading the same asset again returns the
/// same object while it lives. <see cref="Unload"/> closes the archive, optionally destroying every
/// object made from it; the archive itself then reads as destroyed.
/// <para>The <c>Load…</c> factory methods answer null and log an error for a missing or damaged
/// archive; <see cref="Open(string, long)"/> and <see cref="Open(byte[])"/> throw
/// <see cref="ArchiveFormatException"/> instead.</para>
/// </summary>
public sealed class AssetArchive : EngineObject
{
    private static readonly object RegistryLock = new();
    private static readonly List<AssetArchive> Loaded = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, AssetOrigin> Origins = new();

    private readonly ArchiveReader _reader;
    private readonly Dictionary<string, ArchiveEntry> _byPath;
    private readonly Dictionary<string, EngineObject[]> _made = new(StringComparer.Ordinal);
    private readonly object _madeLock = new();
    private readonly string[] _paths;

    private AssetArchive(ArchiveReader reader, string fallbackName)
    {
        _reader = reader;
        _byPath = reader.Assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
        _paths = reader.Assets.Select(a => a.Path).ToArray();
        Name = reader.Name.Length > 0 ? reader.Name : fallbackName;
        lock (RegistryLock) Loaded.Add(this);
    }

    // ---- opening ----

    /// <summary>Opens an archive file, optionally at a byte offset (a file with a prefix). Throws <see cref="ArchiveFormatException"/>.</summary>
    public static AssetArchive Open(string path, long offset = 0) =>
        new(ArchiveReader.OpenFile(path, offset), NameFromFile(path));

    /// <summary>Opens an archive held in memory. Throws <see cref="ArchiveFormatException"/>.</summary>
    public static AssetArchive Open(byte[] data) => new(ArchiveReader.OpenBytes(data), "");

    /// <summary>Opens an archive file; null (and an error in the log) when it is missing or not an archive.</summary>
    public static AssetArchive? LoadFromFile(string path, long offset = 0)
    {
        try { return Open(path, offset); }
        catch (ArchiveFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Opens an archive from bytes; null (and an error in the log) when they are not an archive.</summary>
    public static AssetArchive? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try { return Open(data); }
        catch (ArchiveFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Opens an archive from bytes on a worker; the request's <see cref="ArchiveLoadRequest.Archive"/> is null on failure.</summary>
    public static ArchiveLoadRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new ArchiveLoadRequest(() => ArchiveReader.OpenBytes(data), "");
    }

    /// <summary>Opens an archive file on a worker.</summary>
    public static ArchiveLoadRequest LoadFromFileAsync(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new ArchiveLoadRequest(() => ArchiveReader.OpenFile(path, offset), NameFromFile(path));
    }

    internal static AssetArchive FromReader(ArchiveReader reader, string fallbackName) => new(reader, fallbackName);

    private static string NameFromFile(string path)
    {
        var file = Path.GetFileName(path);
        return file.EndsWith(ArchiveFormat.Extension, StringComparison.OrdinalIgnoreCase) ? file[..^ArchiveFormat.Extension.Length] : file;
    }

    /// <summary>Every archive open now, oldest first.</summary>
    public static AssetArchive[] AllLoaded()
    {
        lock (RegistryLock) return Loaded.ToArray();
    }

    /// <summary>The most recently opened live archive of that name (without regard to letter case), or null.</summary>
    public static AssetArchive? FindLoaded(string name)
    {
        lock (RegistryLock)
            for (int i = Loaded.Count - 1; i >= 0; i--)
                if (string.Equals(Loaded[i].Name, name, StringComparison.OrdinalIgnoreCase)) return Loaded[i];
        return null;
    }

    /// <summary>
    /// Resolves an asset reference written in content: "name" in <paramref name="home"/>, or
    /// "archive:name" in another loaded archive.
    /// </summary>
    public static T? ResolveReference<T>(AssetArchive? home, string reference) where T : EngineObject
    {
        int colon = reference.IndexOf(':');
        var archive = colon > 0 ? FindLoaded(reference[..colon]) : home;
        var name = colon > 0 ? reference[(colon + 1)..] : reference;
        return IsAlive(archive) ? archive!.Load<T>(name) : null;
    }

    /// <summary>The archive and asset an object was made from, or null for objects not made by an archive.</summary>
    public static AssetOrigin? OriginOf(EngineObject obj) => Origins.TryGetValue(obj, out var o) ? o : null;

    // ---- contents ----

    /// <summary>Full lower-case paths of every asset, in archive order.</summary>
    public string[] GetAllAssetNames() => (string[])_paths.Clone();

    public IReadOnlyList<string> AssetPaths => _paths;

    /// <summary>True when an asset answers to the name.</summary>
    public bool Contains(string name) => IsAlive(this) && FindPaths(name).Any();

    private IEnumerable<string> FindPaths(string name)
    {
        if (string.IsNullOrEmpty(name)) yield break;
        var lower = name.Replace('\\', '/').TrimStart('/').ToLowerInvariant();
        if (_byPath.ContainsKey(lower))
        {
            yield return lower;
            yield break;
        }
        foreach (var p in _paths)
            if (ArchiveFormat.NameMatches(p, name)) yield return p;
    }

    // ---- loading ----

    public T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>The first object of the named asset(s) assignable to <paramref name="type"/> (any engine object when null), or null.</summary>
    public EngineObject? Load(string name, Type? type = null)
    {
        type ??= typeof(EngineObject);
        CheckOpen();
        foreach (var path in FindPaths(name))
        {
            var kind = AssetKinds.For(path);
            if (!kind.CanProduce(type)) continue;
            var hit = Objects(path, kind).FirstOrDefault(o => type.IsInstanceOfType(o) && IsAlive(o));
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every object of the named asset(s) assignable to the type: a texture with its sprites, ...</summary>
    public EngineObject[] LoadWithSubAssets(string name, Type? type = null)
    {
        type ??= typeof(EngineObject);
        CheckOpen();
        var result = new List<EngineObject>();
        foreach (var path in FindPaths(name))
        {
            var kind = AssetKinds.For(path);
            if (kind.CanProduce(type)) result.AddRange(Objects(path, kind).Where(o => type.IsInstanceOfType(o) && IsAlive(o)));
        }
        return result.ToArray();
    }

    /// <summary>Every object (sprites of a texture included) assignable to the type, in archive order.</summary>
    public EngineObject[] LoadAll(Type? type = null)
    {
        type ??= typeof(EngineObject);
        CheckOpen();
        var result = new List<EngineObject>();
        foreach (var path in _paths)
        {
            var kind = AssetKinds.For(path);
            if (!kind.CanProduce(type)) continue;
            result.AddRange(Objects(path, kind).Where(o => type.IsInstanceOfType(o) && IsAlive(o)));
        }
        return result.ToArray();
    }

    public T[] LoadAll<T>() where T : EngineObject => LoadAll(typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads over frames: the bytes are read (and, for kinds that allow it, decoded) on a worker.</summary>
    public AssetLoadRequest LoadAsync(string name, Type? type = null)
    {
        type ??= typeof(EngineObject);
        CheckOpen();
        var candidates = FindPaths(name).Where(p => AssetKinds.For(p).CanProduce(type)).ToList();
        return new AssetLoadRequest(this, candidates, type);
    }

    public AssetLoadRequest LoadAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T));

    /// <summary>The objects of one asset, made now when not made yet (or when they were destroyed).</summary>
    private EngineObject[] Objects(string path, AssetKind kind)
    {
        lock (_madeLock)
            if (_made.TryGetValue(path, out var have) && have.Length > 0 && IsAlive(have[0])) return have;
        var made = Make(path, kind);
        return Keep(path, made);
    }

    internal EngineObject[] Keep(string path, EngineObject[] made)
    {
        lock (_madeLock)
        {
            // A load that finished meanwhile (an async load racing a sync one) wins; ours are dropped.
            if (_made.TryGetValue(path, out var have) && have.Length > 0 && IsAlive(have[0]))
            {
                foreach (var o in made) DestroyImmediate(o);
                return have;
            }
            _made[path] = made;
            for (int i = 0; i < made.Length; i++)
                Origins.AddOrUpdate(made[i], new AssetOrigin(Name, path, i == 0 ? null : made[i].Name));
            return made;
        }
    }

    /// <summary>Reads and makes the objects of one asset. Runs on a worker for thread-safe kinds.</summary>
    internal EngineObject[] Make(string path, AssetKind kind)
    {
        var entry = _byPath[path];
        var bytes = _reader.Read(path);
        var context = new AssetLoadContext(this, path, bytes, entry.Meta);
        IReadOnlyList<EngineObject> objects;
        try { objects = kind.Create(context); }
        catch (ArchiveFormatException) { throw; }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            throw new ArchiveFormatException($"archive \"{Name}\": {path} cannot be loaded ({e.Message})", e);
        }
        return objects.ToArray();
    }

    internal byte[] ReadBytes(string path) => _reader.Read(path);

    internal bool TryMakeChecked(string path, AssetKind kind, out EngineObject[] made, out string? error)
    {
        try
        {
            made = Make(path, kind);
            error = null;
            return true;
        }
        catch (Exception e) when (e is ArchiveFormatException or ObjectDisposedException or KeyNotFoundException)
        {
            made = Array.Empty<EngineObject>();
            error = e.Message;
            return false;
        }
    }

    internal EngineObject[]? Cached(string path)
    {
        lock (_madeLock)
            return _made.TryGetValue(path, out var have) && have.Length > 0 && IsAlive(have[0]) ? have : null;
    }

    // ---- unloading ----

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> every object made from it is
    /// destroyed too (and reads as null); otherwise those objects stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects) DestroyMadeObjects();
        DestroyImmediate(this);
    }

    /// <summary>Unloads every open archive.</summary>
    public static void UnloadAllArchives(bool unloadAllObjects)
    {
        foreach (var a in AllLoaded()) a.Unload(unloadAllObjects);
    }

    private void DestroyMadeObjects()
    {
        EngineObject[] all;
        lock (_madeLock)
        {
            all = _made.Values.SelectMany(v => v).ToArray();
            _made.Clear();
        }
        // Sub-objects first (sprites before their texture).
        for (int i = all.Length - 1; i >= 0; i--) DestroyImmediate(all[i]);
    }

    protected override void OnDestroyed()
    {
        lock (RegistryLock) Loaded.Remove(this);
        lock (_madeLock) _made.Clear();
        _reader.Dispose();
    }

    /// <summary>An open archive cannot be copied.</summary>
    protected internal override EngineObject CreateClone() =>
        throw new NotSupportedException("an archive cannot be instantiated; open the file again instead");

    private void CheckOpen()
    {
        if (IsDestroyed) throw new InvalidOperationException($"archive \"{Name}\" was unloaded");
    }
}

/// <summary>Where an asset object came from: archive name, asset path and, for sub-objects (sprites), their name.</summary>
public sealed record AssetOrigin(string Archive, string Path, string? Sub);
