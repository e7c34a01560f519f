using System.Text;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The script store: in bundle mode the hall's and the current game module's scripts, copied out
/// of their script bundles into two maps by key ("common/util.lua"); in file mode a list of
/// search folders. Every require, run-a-file and the run time's start script read from here,
/// and after each require the scripts are told which module was loaded.
/// </summary>
public class Tavrin_LuaFileUtils : LuaFileUtils
{
    /// <summary>Bundle mode.</summary>
    public bool beZip;

    /// <summary>The hall scripts by key.</summary>
    public readonly Dictionary<string, byte[]> zipMap = new(StringComparer.Ordinal);

    /// <summary>The scripts of the current game module by key.</summary>
    public readonly Dictionary<string, byte[]> moduleZipMap = new(StringComparer.Ordinal);

    /// <summary>The hook called after a hall script has been loaded for require.</summary>
    public const string HallLoadedHook = "_vLualoadedFinish";

    /// <summary>The hook called after a game-module script has been loaded for require.</summary>
    public const string ModuleLoadedHook = "_vModuleLualoadedFinish";

    /// <summary>The search folders (each ending in "/").</summary>
    public IReadOnlyList<string> searchPathList => searchPaths;

    /// <summary>
    /// Copies every script of a loaded script bundle into the module map (which it replaces) or
    /// the hall map, then unloads the bundle. A script's key is its asset path after the folder
    /// named like the bundle, with ".bytes" turned into ".lua"; an asset outside that folder is
    /// skipped with a log line.
    /// </summary>
    public void AddSearchBundle(string name, AssetArchive bundle, bool isGameModule)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var map = isGameModule ? moduleZipMap : zipMap;
        if (isGameModule)
            moduleZipMap.Clear();
        // Asset paths are lower-case, so the folder is looked for in lower case as well.
        var marker = "/" + name.ToLowerInvariant() + "/";
        foreach (var assetName in bundle.GetAllAssetNames())
        {
            var at = assetName.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
            {
                Util.LogWarning("AddSearchBundle: " + assetName + " is not under /" + name + "/ and is skipped");
                continue;
            }
            var key = assetName[(at + marker.Length)..].Replace(".bytes", ".lua", StringComparison.Ordinal);
            if (key.Length == 0)
                continue;
            var text = bundle.Load(assetName, typeof(TextAsset)) as TextAsset;
            if (text == null)
                continue;
            map[key] = text.Bytes;
            EngineObject.DestroyImmediate(text);
        }
        bundle.Unload(true);
    }

    public override byte[]? ReadFile(string fileName) => ReadFile(fileName, out _);

    /// <summary>
    /// Bundle mode: the hall map, then the module map (isModulePath tells which answered; hall
    /// scripts shadow module scripts of the same key). File mode: the first search folder that
    /// holds the file; isModulePath when that file lies under the current game module's folder.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        if (beZip)
        {
            var key = fileName.ToLowerInvariant();
            isModulePath = false;
            if (zipMap.TryGetValue(key, out var hall))
                return hall;
            isModulePath = true;
            if (moduleZipMap.TryGetValue(key, out var module))
                return module;
            // The run time's own start script belongs to the run time, not to the content: when
            // the hall scripts do not carry their own copy, the one built into the run time serves.
            if (string.Equals(fileName, LuaState.StartScript, StringComparison.OrdinalIgnoreCase))
            {
                isModulePath = false;
                return ReadRuntimeScript(fileName);
            }
            return null;
        }
        // The path is read as found: lower-casing it would miss the file on a case-sensitive disk.
        var path = GetFullPathFileName(fileName);
        isModulePath = path.Length > 0 && path.Contains(Tavrin_AppConst.GamePath, StringComparison.OrdinalIgnoreCase);
        if (path.Length > 0 && File.Exists(path))
            return File.ReadAllBytes(path);
        if (string.Equals(fileName, LuaState.StartScript, StringComparison.OrdinalIgnoreCase))
            return ReadRuntimeScript(fileName);
        return null;
    }

    public override string GetFullPathFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return "";
        if (Path.IsPathRooted(fileName))
            return fileName;
        foreach (var folder in searchPaths)
        {
            var full = folder + fileName;
            if (File.Exists(full))
                return full;
        }
        return "";
    }

    public override string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName))
            return fileName;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal))
            fileName = fileName[..^4];
        var sb = new StringBuilder();
        foreach (var folder in searchPaths)
        {
            sb.Append("\n\tno file '").Append(folder).Append('\'');
            sb.Replace("?", fileName);
        }
        if (beZip)
        {
            var slash = fileName.LastIndexOf('/');
            if (slash > 0)
            {
                var file = fileName[(slash + 1)..];
                var bundle = "lua_" + fileName[..slash].Replace('/', '_');
                sb.Append("\n\tno file '").Append(file).Append(".lua' in ").Append(bundle).Append(BundleFileExtension);
            }
            else
            {
                sb.Append("\n\tno file '").Append(fileName).Append(".lua' in lua").Append(BundleFileExtension);
            }
        }
        return sb.ToString();
    }

    /// <summary>The bundle extension named in the last line of <see cref="FindFileError"/> (message text only).</summary>
    public const string BundleFileExtension = ArchiveFormat.Extension;

    /// <summary>
    /// The require searcher: name with dots as slashes plus ".lua", compiled under the name as
    /// passed; before the chunk runs, the hall or module hook is told the module name. The bundle
    /// maps hold lower-case keys (ReadFile lower-cases); in file mode the name is looked up as
    /// written first, so Screens.SignIn finds Screens/SignIn.lua on a case-sensitive disk, and
    /// lower-cased after that.
    /// </summary>
    public override int LoadModule(LuaState state, string name)
    {
        var fileName = name.Replace('.', '/') + ".lua";
        var bytes = ReadFile(fileName, out var isModulePath);
        if (bytes == null && !beZip)
        {
            var lower = fileName.ToLowerInvariant();
            if (!string.Equals(lower, fileName, StringComparison.Ordinal))
                bytes = ReadFile(lower, out isModulePath);
        }
        if (bytes == null)
            return 0;
        state.LoadBuffer(bytes, name);
        var moduleName = name.Replace('/', '.');
        Util.CallMethod("_G", isModulePath ? ModuleLoadedHook : HallLoadedHook, moduleName);
        return 1;
    }

    public override void Dispose()
    {
        base.Dispose();
        zipMap.Clear();
        moduleZipMap.Clear();
    }
}
