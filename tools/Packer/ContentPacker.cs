/*
 * Turns a content folder into an install folder of archives, copied files and hash lists. Pack
 * checks the two paths, then Plan walks the source and returns jobs whose output paths are known
 * but whose Build delegates have not run. Pack runs them in order, writes their bytes into a
 * temporary folder, gathers a list line for each listed job, writes the lists and lets Swap put
 * the folder in place. Bad names, clashes and broken settings therefore surface before output is
 * created, while the content of an asset is checked only when its archive is built. Input errors
 * are reported as PackException.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine;

namespace Tavrin.Packer;

/// <summary>Bad input to the packer: the message names the file and what is wrong with it.</summary>
public sealed class PackException(string message) : Exception(message);

public sealed class PackOptions
{
    /// <summary>Key of the name-derived prefix put in front of the "hall-scripted" archives.</summary>
    public string PrefixKey { get; init; } = ContentPacker.DefaultPrefixKey;
}

/// <summary>What one pack run wrote.</summary>
public sealed record PackResult(IReadOnlyList<string> Files, int Archives, int Assets);

/// <summary>
/// Packs a content folder into an install folder. See README.md next to this file for the layout.
/// Everything is written into a temporary folder beside OUT first and moved into place only when
/// every file was written, so a failed run leaves OUT as it was.
/// </summary>
public sealed class ContentPacker
{
    /// <summary>The bundle-prefix key of this build: the setting in Keys.props that the client reads too.</summary>
    public static readonly string DefaultPrefixKey = BuildKey("Tavrin.BundlePrefixKey");
    /// <summary>
    /// Also the marker of a packed folder: Pack replaces a non-empty output only when this file
    /// lies at its root. Module lists put the module name in front, so module "Foo" gets
    /// "Foo/FooAssetsList.ini".
    /// </summary>
    public const string ListName = "AssetsList.ini";
    public const string HallFolder = "hall";
    public const string ScriptedFolder = "hall-scripted";
    public const string ModulesFolder = "modules";
    public const string MetaSuffix = ".meta";

    /// <summary>
    /// An empty value counts as missing. The exception is raised while a static field is
    /// initialised, so callers see it wrapped in a TypeInitializationException.
    /// </summary>
    private static string BuildKey(string name) =>
        typeof(ContentPacker).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(m => m.Key == name && !string.IsNullOrEmpty(m.Value))?.Value
        ?? throw new InvalidOperationException($"the build setting {name} is missing from the packer; it comes from Keys.props");

    private readonly TextWriter _log;
    private readonly PackOptions _options;

    public ContentPacker(TextWriter log, PackOptions? options = null)
    {
        _log = log;
        _options = options ?? new PackOptions();
    }

    /// <summary>
    /// One output file still to be made. Build does the reading and packing when called, so holding
    /// many jobs costs little memory. OutRelative uses "/" and includes the module folder;
    /// ListFolder is that module folder, or empty for the root list. AssetCount stays 0 for copied
    /// files.
    /// </summary>
    private sealed record Job(string Description, string OutRelative, Func<byte[]> Build, bool Listed, string ListFolder, int AssetCount = 0);

    public PackResult Pack(string source, string output)
    {
        var src = Path.GetFullPath(source);
        var outDir = Path.GetFullPath(output);
        if (!Directory.Exists(src)) throw new PackException($"content folder {src} does not exist");
        // Checked in both directions, and equal paths count as inside: output within the source
        // would be picked up as content by a later run, and a source within the output would be
        // moved away by Swap.
        if (IsInside(outDir, src) || IsInside(src, outDir))
            throw new PackException($"the output folder {outDir} must not lie inside the content folder or hold it");
        // A missing or empty folder passes. The root list is written on each successful run, even
        // with no entries, so an earlier output passes too.
        if (Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any()
            && !File.Exists(Path.Combine(outDir, ListName)))
            throw new PackException($"{outDir} exists and is not a packed install folder (no {ListName}); refusing to replace it");
        if (File.Exists(outDir)) throw new PackException($"{outDir} is a file, not a folder");

        // Planning comes before the first write, so a layout or naming error leaves nothing to
        // clean up.
        var jobs = Plan(src);
        var parent = Path.GetDirectoryName(outDir) ?? throw new PackException($"{outDir} has no parent folder");
        Directory.CreateDirectory(parent);
        // The temporary folder shares a parent with the output so that the final Directory.Move is
        // a rename; that call cannot move a folder to another volume. The random suffix keeps runs
        // from meeting in one folder.
        var temp = Path.Combine(parent, "." + Path.GetFileName(outDir) + ".packing-" + Guid.NewGuid().ToString("N")[..8]);
        var written = new List<string>();
        int assets = 0;
        try
        {
            Directory.CreateDirectory(temp);
            // Maps a list's relative path to its lines. The ordinal order makes the lists come out
            // in the same sequence on each machine.
            var lists = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
            // Every list exists even when its module holds nothing.
            lists[ListName] = new List<string>();
            // TryAdd, because the jobs of one module share a ListFolder. The key must be formed
            // exactly as listKey is below, or the lookup there throws.
            foreach (var job in jobs.Where(j => j.ListFolder.Length > 0))
                lists.TryAdd(job.ListFolder + "/" + Path.GetFileName(job.ListFolder) + ListName, new List<string>());
            for (int i = 0; i < jobs.Count; i++)
            {
                var job = jobs[i];
                _log.WriteLine($"pack: [{i + 1}/{jobs.Count}] {job.OutRelative}  {job.Description}");
                // The bytes of one job are held at a time; a PackException from the content checks
                // leaves through the catch below.
                var bytes = job.Build();
                var target = Path.Combine(temp, job.OutRelative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                written.Add(job.OutRelative);
                if (job.Listed)
                {
                    var listKey = job.ListFolder.Length == 0 ? ListName : job.ListFolder + "/" + Path.GetFileName(job.ListFolder) + ListName;
                    // Names in a module list are relative to the module: with ListFolder "Foo",
                    // "Foo/ui.u3d" loses 3 + 1 characters and becomes "ui.u3d".
                    var nameInList = job.ListFolder.Length == 0 ? job.OutRelative : job.OutRelative[(job.ListFolder.Length + 1)..];
                    // The line is name=md5,length, with hash and length taken from the very bytes
                    // written. CheckFileName bars "=" and control characters from copied names, so
                    // the first "=" ends the name and an entry stays on one line.
                    lists[listKey].Add($"{nameInList}={Convert.ToHexStringLower(MD5.HashData(bytes))},{bytes.Length}");
                }
                assets += job.AssetCount;
            }
            foreach (var (rel, lines) in lists)
            {
                // Sorted lines, a plain "\n" and UTF-8 without a byte order mark make the list
                // text the same on each platform for the same content.
                var text = string.Concat(lines.Order(StringComparer.Ordinal).Select(l => l + "\n"));
                var target = Path.Combine(temp, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, text, new UTF8Encoding(false));
                written.Add(rel);
                _log.WriteLine($"pack: {rel} ({lines.Count} entries)");
            }
            // Must stay the last step that can fail inside the try: until here the existing output
            // has not been touched.
            Swap(temp, outDir);
        }
        catch
        {
            // TryDelete swallows file errors, so a failed clean-up does not hide the exception
            // that is rethrown.
            TryDelete(temp);
            throw;
        }
        int archives = jobs.Count(j => j.OutRelative.EndsWith(ArchiveFormat.Extension, StringComparison.Ordinal));
        _log.WriteLine($"pack: wrote {archives} archives with {assets} assets into {outDir}");
        return new PackResult(written, archives, assets);
    }

    /// <summary>
    /// Builds the jobs in ordinal folder order, which fixes the order of the log and of
    /// PackResult.Files. Files lying directly in src are not looked at; an unknown folder is an
    /// error, so a misspelt name cannot silently drop content.
    /// </summary>
    private List<Job> Plan(string src)
    {
        var jobs = new List<Job>();
        // Set by the presence of a known folder, not by its content: an empty hall/ is enough to
        // go on.
        bool any = false;
        foreach (var dir in Directory.GetDirectories(src).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (name.StartsWith('.')) continue;
            switch (name)
            {
                case HallFolder:
                    any = true;
                    PlanFolder(dir, "", listed: true, prefixed: false, jobs);
                    break;
                case ScriptedFolder:
                    any = true;
                    // The loop exists only to throw at the first visible file; names starting with
                    // "." are tolerated.
                    foreach (var f in Directory.GetFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.')))
                        throw new PackException($"{f}: only archive folders belong in {ScriptedFolder}/");
                    PlanFolder(dir, "", listed: false, prefixed: true, jobs);
                    break;
                case ModulesFolder:
                    any = true;
                    foreach (var f in Directory.GetFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.')))
                        throw new PackException($"{f}: only module folders belong in {ModulesFolder}/");
                    foreach (var module in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
                    {
                        var m = Path.GetFileName(module);
                        if (m.StartsWith('.')) continue;
                        // The name becomes an output folder and part of the list's file name. Its
                        // letter case is kept, unlike that of archive names.
                        if (m.Length == 0 || !m.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                            throw new PackException($"{module}: a module name may hold only letters, digits and \"_\"");
                        if (string.Equals(m, HallFolder, StringComparison.Ordinal))
                            throw new PackException($"{module}: the module folder name \"{m}\" is taken by the hall folder");
                        PlanFolder(module, m, listed: true, prefixed: false, jobs);
                    }
                    break;
                default:
                    throw new PackException($"{dir}: unknown folder; a content folder holds {HallFolder}/, {ScriptedFolder}/ and {ModulesFolder}/");
            }
        }
        if (!any) throw new PackException($"{src} holds none of {HallFolder}/, {ScriptedFolder}/, {ModulesFolder}/; nothing to pack");
        // hall and hall-scripted both write to the output root, so hall/shop and
        // hall-scripted/Shop would both give shop.u3d. Letter case is ignored because some file
        // systems treat such names as one file.
        var clash = jobs.GroupBy(j => j.OutRelative, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (clash != null) throw new PackException($"two sources would both write {clash.Key}");
        return jobs;
    }

    /// <summary>Each sub-folder becomes one archive; loose files are copied as they are.</summary>
    private void PlanFolder(string dir, string outFolder, bool listed, bool prefixed, List<Job> jobs)
    {
        // An empty outFolder means the output root and the root list; otherwise it is the module
        // name, used for both the path and the list.
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.StartsWith('.')) continue;
            CheckFileName(file, fileName);
            var rel = outFolder.Length == 0 ? fileName : outFolder + "/" + fileName;
            // The length is read now for the log only; the content is read when the job runs. Each
            // lambda captures its own file variable.
            jobs.Add(new Job($"copied, {new FileInfo(file).Length} bytes", rel, () => File.ReadAllBytes(file), listed, outFolder));
        }
        foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            var folder = Path.GetFileName(sub);
            if (folder.StartsWith('.')) continue;
            // Lower-cased before the check, so "Shop" is accepted and becomes "shop". Two folders
            // differing only in case give the same output path, which Plan refuses.
            var archiveName = folder.ToLowerInvariant();
            if (!archiveName.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-'))
                throw new PackException($"{sub}: an archive folder name may hold only letters, digits, \"_\" and \"-\"");
            var files = CollectAssets(sub, archiveName);
            if (files.Count == 0)
            {
                // An empty archive would still be loaded: an empty script archive of a game module
                // replaces the module's scripts with none.
                _log.WriteLine($"pack: {sub} holds no files and is left out");
                continue;
            }
            var rel = (outFolder.Length == 0 ? "" : outFolder + "/") + archiveName + ArchiveFormat.Extension;
            // The prefix is derived from the bare file name, without any module folder.
            var fileName = archiveName + ArchiveFormat.Extension;
            // Files were collected and sorted during planning, so assets enter the writer in a
            // fixed order. When prefixed, the extra bytes go in front of the finished archive and
            // do not alter it.
            jobs.Add(new Job($"({files.Count} asset{(files.Count == 1 ? "" : "s")}{(prefixed ? ", prefixed" : "")})", rel, () =>
            {
                var writer = new ArchiveWriter(archiveName);
                foreach (var a in files) writer.Add(a.AssetPath, ReadAndCheck(a), a.Meta);
                var bytes = writer.ToBytes();
                return prefixed ? [.. NamePrefix(fileName, _options.PrefixKey), .. bytes] : bytes;
            }, listed, outFolder, files.Count));
        }
    }

    /// <summary>
    /// File is the path on disk, AssetPath the lower-case name inside the archive, and Meta the
    /// parsed import settings, or null when the source has no ".meta" file.
    /// </summary>
    private sealed record SourceAsset(string File, string AssetPath, JsonObject? Meta);

    /// <summary>
    /// Finds the assets of one archive folder, sub-folders included, and pairs each with its
    /// settings. An empty result tells PlanFolder to leave the archive out.
    /// </summary>
    private static List<SourceAsset> CollectAssets(string folder, string archiveName)
    {
        var list = new List<SourceAsset>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // The test for "." runs on each part of the relative path, so a file in ".cache/" is
        // skipped, while a dotted folder above the archive folder has no effect.
        var all = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal).ToList();
        var metas = all.Where(f => f.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase)).ToHashSet();
        // Settings without an owner are refused, since a renamed image would otherwise lose them
        // unnoticed: "x.png.meta" needs "x.png".
        foreach (var meta in metas)
        {
            var owner = meta[..^MetaSuffix.Length];
            if (!File.Exists(owner)) throw new PackException($"{meta}: import settings for {Path.GetFileName(owner)}, which does not exist");
        }
        foreach (var file in all.Where(f => !metas.Contains(f)))
        {
            var rel = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            CheckFileName(file, Path.GetFileName(file));
            // Lua sources travel as ".bytes" text assets under a folder named like the archive.
            if (rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) rel = rel[..^4] + ".bytes";
            // With archive "ui", "Main/Login.lua" has become "Main/Login.bytes" and now gives
            // "assets/ui/main/login.bytes".
            var assetPath = ("assets/" + archiveName + "/" + rel).ToLowerInvariant();
            // Catches names that differ only in case, and pairs such as "a.lua" and "a.bytes",
            // which end up as one asset path.
            if (seen.TryGetValue(assetPath, out var other))
                throw new PackException($"{file} and {other} both become the asset {assetPath} (names are compared without letter case)");
            seen[assetPath] = file;
            JsonObject? metaJson = null;
            var metaFile = file + MetaSuffix;
            if (File.Exists(metaFile))
            {
                try
                {
                    // Valid JSON of another kind, such as an array or a bare null, turns into null
                    // here and is refused. Comments and trailing commas are not accepted, unlike
                    // in ".json" assets.
                    metaJson = JsonNode.Parse(File.ReadAllText(metaFile)) as JsonObject
                               ?? throw new PackException($"{metaFile}: import settings must be a JSON object");
                }
                catch (JsonException e)
                {
                    throw new PackException($"{metaFile}: not valid JSON ({e.Message})");
                }
            }
            list.Add(new SourceAsset(file, assetPath, metaJson));
        }
        return list;
    }

    /// <summary>
    /// Keeps names fit for the "name=hash,length" lines. Only the given last part of the path is
    /// tested, not the folders above it.
    /// </summary>
    private static void CheckFileName(string file, string name)
    {
        if (name.Any(c => char.IsControl(c) || c is '=' or '\\'))
            throw new PackException($"{file}: a file name must not hold \"=\", \"\\\" or control characters");
        if (name != name.Trim()) throw new PackException($"{file}: a file name must not start or end with a blank");
    }

    /// <summary>Reads a source file and checks that it is what its extension says.</summary>
    private static byte[] ReadAndCheck(SourceAsset a)
    {
        byte[] bytes;
        // File errors are turned into PackException so that the message names the source file.
        try { bytes = File.ReadAllBytes(a.File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{a.File}: cannot read ({e.Message})"); }
        var ext = Path.GetExtension(a.File).ToLowerInvariant();
        // The parsed results are thrown away; only a failure matters. Three kinds of parser
        // exception are rewrapped below with the file name, while a PackException raised inside
        // passes through unchanged. Extensions without a case are packed unchecked.
        try
        {
            switch (ext)
            {
                case ".png" or ".jpg" or ".jpeg":
                    ImageCodec.Decode(bytes);
                    break;
                case ".prefab":
                    ObjectTemplate.FromJson(bytes, Path.GetFileNameWithoutExtension(a.File));
                    break;
                case ".scene":
                    SceneAsset.FromJson(bytes, Path.GetFileNameWithoutExtension(a.File));
                    break;
                case ".json" or ".mat":
                    using (JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })) { }
                    break;
                case ".wav":
                    // A WAV file starts with "RIFF", four size bytes, then "WAVE" at offset 8. The
                    // length test comes first because slicing a shorter array would throw.
                    if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                        throw new PackException($"{a.File}: not a WAV file (RIFF/WAVE header missing)");
                    break;
                case ".ogg":
                    if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
                        throw new PackException($"{a.File}: not an Ogg file (\"OggS\" missing)");
                    break;
            }
        }
        catch (InvalidDataException e) { throw new PackException($"{a.File}: {e.Message}"); }
        catch (JsonException e) { throw new PackException($"{a.File}: not valid JSON ({e.Message})"); }
        catch (FormatException e) { throw new PackException($"{a.File}: {e.Message}"); }
        return bytes;
    }

    /// <summary>
    /// The prefix of a "hall-scripted" archive file: the UTF-8 bytes of its file name after each
    /// character was combined by exclusive or with the key character at the same position (modulo
    /// the key length). The client drops exactly that many bytes before opening the archive.
    /// </summary>
    public static byte[] NamePrefix(string fileName, string key)
    {
        // Without this the modulo below would divide by zero.
        if (key.Length == 0) throw new PackException("the prefix key must not be empty");
        var chars = new char[fileName.Length];
        // The key repeats: for name "ab" and key "K", 0x61 ^ 0x4B gives 0x2A and 0x62 ^ 0x4B gives
        // 0x29. The prefix has one byte per character only while the results stay below 0x80;
        // higher ones take more bytes in UTF-8.
        for (int i = 0; i < fileName.Length; i++) chars[i] = (char)(fileName[i] ^ key[i % key.Length]);
        return Encoding.UTF8.GetBytes(chars);
    }

    /// <summary>
    /// Puts the finished folder in place by renaming. An existing output is first moved aside,
    /// because Directory.Move refuses a target that exists.
    /// </summary>
    private static void Swap(string temp, string outDir)
    {
        if (!Directory.Exists(outDir))
        {
            Directory.Move(temp, outDir);
            return;
        }
        var old = outDir + ".old-" + Guid.NewGuid().ToString("N")[..8];
        Directory.Move(outDir, old);
        try
        {
            Directory.Move(temp, outDir);
        }
        catch
        {
            // The new folder could not take the place, so the earlier output gets its name back
            // before the error goes on to Pack, which removes the temporary folder.
            Directory.Move(old, outDir);
            throw;
        }
        // Deleted only once the new output is in place. If that fails, the run still succeeds and
        // the ".old-" folder stays behind.
        TryDelete(old);
    }

    /// <summary>
    /// For clean-up only: file and access errors are ignored so that they neither mask an earlier
    /// exception nor fail a finished pack.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Expects full paths. The separator is added so that "/a/bc" does not count as inside "/a/b".
    /// </summary>
    private static bool IsInside(string path, string folder)
    {
        var f = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return path == folder || path.StartsWith(f, StringComparison.Ordinal);
    }
}
