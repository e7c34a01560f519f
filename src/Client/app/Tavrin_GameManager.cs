using System.Collections;
using System.Text;
using Tavrin.Engine;
using Tavrin.Lua;

namespace HallFramework;

/// <summary>
/// Brings the shipped content into use: releases it from the install location into the data
/// folder when the build stamp says so, loads every bundle of the hall list, writes the stamp and
/// starts the script host; afterwards loads and unloads hall bundles and game modules for the
/// scripts. Every step is a multi-frame routine on the main component.
/// </summary>
public sealed class Tavrin_GameManager
{
    public const string StampFileName = "buildtime.txt";

    private static Tavrin_GameManager? _inst;

    /// <summary>The one instance, created on first use.</summary>
    public static Tavrin_GameManager Inst
    {
        get => _inst ??= new Tavrin_GameManager();
        set => _inst = value;
    }

    private readonly string _buildTimePath;
    private readonly bool _needReleadeFile;
    private string? _filesContent;
    private OrderedDictionary<string, string> _filesMap;

    // The module load in progress: its routine and its own callback. A new load stops the
    // routine of the previous one, so every callback is called by its own load and at most once.
    private Routine? _moduleRoutine;
    private string _moduleLoading = "";
    private LuaFunction? _moduleCallback;

    private Tavrin_GameManager()
    {
        _buildTimePath = Util.dataPath + StampFileName;
        _filesMap = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        Screen.SleepTimeout = ScreenState.NeverSleep;
        Screen.FullScreen = true;
        Time.TargetFrameRate = Tavrin_AppConst.GameFrameRate;
        if (File.Exists(_buildTimePath))
        {
            _needReleadeFile = File.ReadAllText(_buildTimePath, Encoding.UTF8) != ResBuildTime.BuildTime;
            if (_needReleadeFile)
                File.Delete(_buildTimePath);
        }
        else
        {
            _needReleadeFile = true;
        }
    }

    /// <summary>True when the shipped content must be released (decided once, at creation).</summary>
    public bool NeedsRelease => _needReleadeFile;

    // ---------------------------------------------------------------- list parsing

    public static OrderedDictionary<string, string> LoadFilesMap(string text) => AssetsListFile.Parse(text);

    public static bool IsAssetBundleEncrypted(string text) => AssetsListFile.IsEncrypted(text);

    private static string HallListName => Tavrin_AppConst.AssetsConfig + ".ini";

    private static bool IsBundle(string name) => AssetsListFile.EndsWith(name, Tavrin_AppConst.ExtName);

    // ---------------------------------------------------------------- start

    /// <summary>Releases (when needed) and extracts the hall content, then starts the scripts.</summary>
    public static void Start()
    {
        var gm = Inst;
        if (Tavrin_AppConst.UseResourcesLoad)
        {
            LuaManager.inst!.InitStart();
            return;
        }
        var start = gm._needReleadeFile || Tavrin_AppConst.DebugMode ? gm.OnReleaseResource() : gm.OnExtractResource();
        Main.Inst.StartRoutine(Guarded(start, gm.StartFailed));
    }

    // Script archives of the hall list that were missing or damaged in the last extraction.
    private readonly List<string> _missingScripts = new();

    /// <summary>The release or extraction stopped on an error: the hall cannot start.</summary>
    private void StartFailed(Exception e)
    {
        Debug.LogException(e);
        StartFailure.Report(e is IOException or UnauthorizedAccessException
            ? $"The data folder {Util.dataPath} cannot be written ({e.Message.TrimEnd('.')})."
            : $"Its content could not be set up ({e.GetType().Name}: {e.Message.TrimEnd('.')}).");
    }

    /// <summary>
    /// Runs a routine and the routines it yields one inside the other, as the frame loop would,
    /// but hands an error thrown by any of them to <paramref name="failed"/> instead of only
    /// ending the routine.
    /// </summary>
    private static IEnumerator Guarded(IEnumerator routine, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                failed(e);
                yield break;
            }
            if (current is IEnumerator nested)
                stack.Push(nested);
            else
                yield return current;
        }
    }

    // ---------------------------------------------------------------- release

    private IEnumerator OnReleaseResource()
    {
        var www = Util.wwwPath;
        var data = Util.dataPath;
        yield return ReleaseFile(www, data, HallListName, true);
        // Without a list copy (none shipped and none from an earlier release) this throws and
        // the release ends here with the error in the log; the scripts are not started.
        var listText = File.ReadAllText(data + HallListName, Encoding.UTF8);
        var checks = AssetsListFile.ParseChecks(listText);
        foreach (var name in LoadFilesMap(listText).Keys)
            yield return ReleaseFile(www, data, name, false, CheckOf(checks, name));
        foreach (var game in AppInfo.InPackGameName)
        {
            var moduleList = game + Tavrin_AppConst.AssetsConfig + ".ini";
            var src = www + game + "/";
            var dst = data + game + "/";
            yield return ReleaseFile(src, dst, moduleList, true);
            if (!File.Exists(dst + moduleList))
                continue;
            var moduleText = File.ReadAllText(dst + moduleList, Encoding.UTF8);
            var moduleChecks = AssetsListFile.ParseChecks(moduleText);
            foreach (var name in LoadFilesMap(moduleText).Keys)
                yield return ReleaseFile(src, dst, name, false, CheckOf(moduleChecks, name));
        }
        yield return OnExtractResource();
    }

    private static AssetsListFile.FileCheck? CheckOf(Dictionary<string, AssetsListFile.FileCheck> checks, string name) =>
        checks.TryGetValue(name, out var check) ? check : null;

    private static IEnumerator ReleaseFile(string sourceDir, string destDir, string name, bool isList, AssetsListFile.FileCheck? check = null)
    {
        if (isList || IsBundle(name))
        {
            Directory.CreateDirectory(destDir);
            var source = sourceDir + name;
            var dest = destDir + name;
            if (Util.GetPlatform() == "IOS")
            {
                var path = sourceDir.Replace("file:///", "") + name;
                if (File.Exists(path))
                    File.Copy(path, dest, true);
            }
            else if (WebRequest.TryParseFileUrl(source, out var local) && local != null)
            {
                // The install folder of the desktop build is a plain folder: read it directly.
                if (File.Exists(local))
                {
                    if (isList)
                        File.WriteAllText(dest, File.ReadAllText(local, Encoding.UTF8), new UTF8Encoding(false));
                    else
                        WriteChecked(dest, name, File.ReadAllBytes(local), check);
                }
                else
                {
                    Util.LogWarning((isList ? "本地ini不存在 " : "本地文件不存在 ") + source);
                }
            }
            else
            {
                using var request = WebRequest.Get(source);
                yield return request.Send();
                if (request.Result == WebRequestResult.Success)
                {
                    var bytes = request.DownloadHandler!.Data;
                    if (isList)
                        File.WriteAllText(dest, Encoding.UTF8.GetString(bytes), new UTF8Encoding(false));
                    else
                        WriteChecked(dest, name, bytes, check);
                }
                else
                {
                    Util.LogWarning((isList ? "本地ini不存在 " : "本地文件不存在 ") + source);
                }
            }
        }
        yield return new WaitForEndOfFrame();
    }

    /// <summary>
    /// Writes a released file when it has the size and MD5 its list gives. A damaged file is
    /// reported by its name and left out (an older copy under that name goes too), so the
    /// extraction reports it as missing instead of loading damaged or mismatched content.
    /// </summary>
    private static void WriteChecked(string dest, string name, byte[] bytes, AssetsListFile.FileCheck? check)
    {
        if (check is { } c && c.Problem(bytes) is { } problem)
        {
            Util.LogError("released file " + name + " is damaged (" + problem + "); it is left out");
            File.Delete(dest);
            return;
        }
        WriteReplacing(dest, bytes);
    }

    // A copy written beside the target and moved over it: a release stopped half-way never
    // leaves a truncated bundle under the listed name.
    private static void WriteReplacing(string dest, byte[] bytes)
    {
        var temp = dest + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, dest, true);
    }

    // ---------------------------------------------------------------- extraction

    private IEnumerator OnExtractResource()
    {
        var data = Util.dataPath;
        yield return HallExtractFile(data, HallListName, true);
        if (_filesContent != null)
        {
            _filesMap = LoadFilesMap(_filesContent);
            IsAssetBundleEncrypted(_filesContent);
            foreach (var name in _filesMap.Keys.ToArray())
                yield return HallExtractFile(data, name, false);
        }
        if (!File.Exists(_buildTimePath))
            File.WriteAllText(_buildTimePath, ResBuildTime.BuildTime, new UTF8Encoding(false));
        try
        {
            LuaManager.inst!.InitStart();
        }
        catch (LuaException e)
        {
            Debug.LogException(e);
            var first = e.Message.Split('\n')[0].Trim();
            StartFailure.Report(_missingScripts.Count > 0
                ? $"Its scripts are missing or damaged ({string.Join(", ", _missingScripts)}): install the hall again."
                : $"Its scripts failed to start: {first}");
        }
        _missingScripts.Clear();
        _filesMap.Clear();
        _filesContent = null;
        yield return new WaitForEndOfFrame();
    }

    private IEnumerator HallExtractFile(string folder, string name, bool isList)
    {
        if (isList || IsBundle(name) || AssetsListFile.EndsWith(name, ".mp4"))
        {
            var path = folder + name;
            AssetArchive? bundle = null;
            if (File.Exists(path))
            {
                if (isList)
                    _filesContent = File.ReadAllText(path, Encoding.UTF8);
                else
                    bundle = AssetArchive.LoadFromFile(path);
            }
            if (!isList)
            {
                if (bundle != null)
                    Tavrin_ResourceManager.AddBundle(name, bundle, false);
                else
                {
                    Util.LogError("ExtractFile no bundle " + name);
                    if (Tavrin_ResourceManager.IsScriptBundle(name))
                        _missingScripts.Add(name);
                }
            }
        }
        yield return new WaitForEndOfFrame();
    }

    // ---------------------------------------------------------------- script-driven hall loads

    /// <summary>Loads the named hall bundle files (prefixed or not) from the data folder, then calls back once.</summary>
    public static void LoadHallAssetBundle(string[] names, LuaFunction? callback = null)
    {
        Main.Inst.StartRoutine(HallExtractBundle(names ?? Array.Empty<string>(), callback));
    }

    private static IEnumerator HallExtractBundle(string[] names, LuaFunction? callback)
    {
        foreach (var original in names)
        {
            var name = original.ToLowerInvariant();
            var path = Util.dataPath + name;
            AssetArchive? bundle = null;
            if (File.Exists(path))
            {
                var bytes = ReadBundleBytes(path);
                if (bytes != null)
                {
                    var request = AssetArchive.LoadFromMemoryAsync(bytes);
                    yield return request;
                    bundle = request.Archive;
                }
            }
            if (bundle != null)
                Tavrin_ResourceManager.AddBundle(name, bundle, false);
            else
                Debug.LogError("ExtractFile no bundle " + name);
            yield return null;
        }
        if (callback != null && callback.IsAlive)
            callback.Call();
    }

    /// <summary>
    /// The bytes of a hall bundle file without its name-derived prefix. A file that does not
    /// start with its prefix is an ordinary bundle and is returned whole.
    /// </summary>
    internal static byte[]? ReadBundleBytes(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var prefix = Encoding.UTF8.GetBytes(Tavrin_EncryptionFile.TextEncrypt(Path.GetFileName(path), Tavrin_EncryptionFile.Key));
        if (bytes.Length >= prefix.Length && bytes.AsSpan(0, prefix.Length).SequenceEqual(prefix))
            return Tavrin_EncryptionFile.LoadEncryption(path);
        return bytes;
    }

    public static void UnloadHallAssetBundle(string[] names)
    {
        foreach (var name in names ?? Array.Empty<string>())
            Tavrin_ResourceManager.UnloadBundle(name, false);
        Util.UnloadUnusedAssets();
    }

    /// <summary>Unloads every hall bundle and loads the hall list again; the callback runs at the end.</summary>
    public void ReloadHallAssetBundles(LuaFunction? callback)
    {
        Main.Inst.StartRoutine(DoReloadHallAssetBundles(callback));
    }

    private IEnumerator DoReloadHallAssetBundles(LuaFunction? callback)
    {
        // Without the hall list this throws before anything is unloaded; the callback is not called.
        var text = File.ReadAllText(Util.dataPath + HallListName, Encoding.UTF8);
        _filesContent = text;
        _filesMap = LoadFilesMap(text);
        IsAssetBundleEncrypted(text);
        Tavrin_ResourceManager.UnloadHallAssetBundles();
        foreach (var name in _filesMap.Keys.ToArray())
            yield return HallExtractFile(Util.dataPath, name, false);
        if (callback != null && callback.IsAlive)
        {
            callback.Call();
            _filesMap.Clear();
            _filesContent = null;
        }
    }

    // ---------------------------------------------------------------- game modules

    public static void UnloadGameAssetBundles() => Tavrin_ResourceManager.UnloadGameAssetBundles();

    /// <summary>
    /// Makes gameName the current module and loads its bundles from the data folder's sub-folder
    /// pathName; the callback gets "ok", or "nofile" when the module has no list. A load that is
    /// still running when another starts is stopped (its bundles are dropped with the previous
    /// module's) and its callback gets <see cref="ReplacedResult"/> once, so a script waiting on
    /// it is not left waiting; the replacement is logged.
    /// </summary>
    public static void LoadGameModule(string gameName, string pathName, LuaFunction? callback)
    {
        var gm = Inst;
        AppInfo.moduleName = gameName;
        Tavrin_AppConst.Reset();
        LuaManager.inst?.InitGameLuaPath();
        LuaFunction? replaced = null;
        if (gm._moduleRoutine is { IsDone: false })
        {
            gm._moduleRoutine.Stop();
            Util.LogWarning("game module load of " + gm._moduleLoading + " replaced by " + gameName);
            replaced = gm._moduleCallback;
        }
        gm._moduleRoutine = null;
        gm._moduleCallback = null;
        if (Tavrin_AppConst.UseResourcesLoad)
        {
            Call(replaced, ReplacedResult);
            Call(callback, "ok");
            return;
        }
        Tavrin_ResourceManager.UnloadGameAssetBundles();
        gm._moduleLoading = gameName;
        gm._moduleCallback = callback;
        gm._moduleRoutine = Main.Inst.StartRoutine(OnLoadGameModule(gameName, pathName, callback));
        // called last: a callback that starts yet another load replaces this one in turn
        Call(replaced, ReplacedResult);
    }

    /// <summary>What the callback of a module load gets when a newer load replaced it before it finished.</summary>
    public const string ReplacedResult = "replaced";

    private static IEnumerator OnLoadGameModule(string gameName, string pathName, LuaFunction? callback)
    {
        var listPath = Util.dataPath + pathName + "/" + gameName + Tavrin_AppConst.AssetsConfig + ".ini";
        if (!File.Exists(listPath))
        {
            Util.LogError("!!游戏目录不存在：" + pathName);
            Call(callback, "nofile");
            yield break;
        }
        var text = File.ReadAllText(listPath, Encoding.UTF8);
        var map = LoadFilesMap(text);
        IsAssetBundleEncrypted(text);
        foreach (var name in map.Keys)
            yield return ModuleExtractFile(pathName, name);
        Call(callback, "ok");
    }

    private static IEnumerator ModuleExtractFile(string pathName, string name)
    {
        if (IsBundle(name))
        {
            var path = Util.dataPath + pathName + "/" + name;
            if (!File.Exists(path))
            {
                Util.LogError("--游戏文件不存在:" + name);
            }
            else
            {
                var bundle = AssetArchive.LoadFromFile(path);
                if (bundle == null)
                    Util.LogError("--游戏资源bundle is null:" + name);
                else
                    Tavrin_ResourceManager.AddBundle(name, bundle, true);
            }
        }
        yield return new WaitForEndOfFrame();
    }

    private static void Call(LuaFunction? callback, string result)
    {
        if (callback != null && callback.IsAlive)
            callback.Call(result);
    }
}
