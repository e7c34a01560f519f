using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>Search paths, the require searcher, start, and the system's Lua C modules.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Compiles a chunk and pushes the function, or the compile error message; returns the load status.</summary>
    public int LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName) => luaL_loadbuffer(_L, chunk, chunkName);

    /// <summary>
    /// Adds a folder to the file utility's search folders and to package.path. The folder must
    /// exist and be a full path; otherwise a LuaException is thrown.
    /// </summary>
    public void AddSearchPath(string fullPath, bool front = false)
    {
        if (!Directory.Exists(fullPath)) throw new LuaException($"Lua config path not exists: {fullPath}");
        if (!Path.IsPathRooted(fullPath)) throw new LuaException(fullPath + " is not a full path");
        string folder = fullPath.Replace('\\', '/').TrimEnd('/');
        if (folder.Length == 0) folder = "/";
        if (!LuaFileUtils.Instance.AddSearchPath(folder, front)) return;
        string path = PackagePath;
        PackagePath = string.Format("{0};{1}/?.lua", path, folder);
    }

    /// <summary>Removes a folder from the search folders and from package.path.</summary>
    public void RemoveSearchPath(string fullPath)
    {
        string folder = fullPath.Replace('\\', '/').TrimEnd('/');
        LuaFileUtils.Instance.RemoveSearchPath(folder);
        string entry = folder + "/?.lua";
        var parts = PackagePath.Split(';').Where(p => p != entry);
        PackagePath = string.Join(";", parts);
    }

    /// <summary>Lua's package.path.</summary>
    public string PackagePath
    {
        get => GetPackageField("path"u8);
        set => SetPackageField("path"u8, value);
    }

    /// <summary>Lua's package.cpath.</summary>
    public string PackageCPath
    {
        get => GetPackageField("cpath"u8);
        set => SetPackageField("cpath"u8, value);
    }

    string GetPackageField(ReadOnlySpan<byte> name)
    {
        IntPtr L = _L;
        GetGlobalRaw("package"u8);
        lua_pushutf8(L, name);
        lua_rawget(L, -2);
        string v = lua_tostring(L, -1) ?? "";
        lua_settop(L, -3);
        return v;
    }

    void SetPackageField(ReadOnlySpan<byte> name, string value)
    {
        IntPtr L = _L;
        GetGlobalRaw("package"u8);
        lua_pushutf8(L, name);
        lua_pushstring(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Starts the state: logs, runs the host's string chunk (if any), runs the run time's start
    /// script through the file utility, then opens the engine value-type helpers.
    /// </summary>
    public void Start(string? hostChunk = null, string hostChunkName = "LuaWrap")
    {
        LuaLog.Info("LuaState start");
        if (!string.IsNullOrEmpty(hostChunk)) DoString(hostChunk, hostChunkName);
        DoFile(StartScript);
        OpenValueTypes();
        Started = true;
    }

    /// <summary>True once <see cref="Start"/> has run the start script.</summary>
    public bool Started { get; private set; }

    void InstallSearcher()
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        // table.insert(package.loaders, 2, searcher)
        GetGlobalRaw("table"u8);
        lua_pushutf8(L, "insert"u8);
        lua_rawget(L, -2);
        GetGlobalRaw("package"u8);
        lua_pushutf8(L, "loaders"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushnumber(L, 2);
        PushFunction(&Searcher);
        PCallTop(3, 0);
        lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Searcher(IntPtr L)
    {
        try
        {
            string name = lua_tostring(L, 1) ?? "";
            LuaState s = FromL(L);
            int top = lua_gettop(L);
            int n = LuaFileUtils.Instance.LoadModule(s, name);
            if (n > 0 && lua_gettop(L) != top + 1) throw new InvalidOperationException("the module loader must push exactly one value");
            return n > 0 ? 1 : 0;
        }
        catch (Exception e) { return Raise(L, e, "require"); }
    }

    // ---------------------------------------------------------------- C modules

    readonly Dictionary<string, IntPtr> _cLibraries = new();

    /// <summary>
    /// The native opener (luaopen_ plus the name with dots as underscores) of a Lua C module found
    /// in package.cpath's folders; zero when the module is not installed.
    /// </summary>
    public IntPtr FindCOpener(string module, out string searched)
    {
        string symbol = "luaopen_" + module.Replace('.', '_');
        var tried = new List<string>();
        foreach (string pattern in PackageCPath.Split(';'))
        {
            if (!pattern.Contains('?')) continue;
            foreach (string candidate in new[] { module.Replace('.', '/'), module.Split('.')[0] })
            {
                string file = pattern.Replace("?", candidate);
                if (tried.Contains(file)) continue;
                tried.Add(file);
                if (!File.Exists(file)) continue;
                if (!_cLibraries.TryGetValue(file, out IntPtr h))
                {
                    if (!NativeLibrary.TryLoad(file, out h)) continue;
                    _cLibraries[file] = h;
                }
                if (NativeLibrary.TryGetExport(h, symbol, out IntPtr fn)) { searched = file; return fn; }
            }
        }
        searched = string.Join(", ", tried);
        return IntPtr.Zero;
    }

    IntPtr OpenerOrLog(string module)
    {
        IntPtr fn = FindCOpener(module, out string searched);
        if (fn == IntPtr.Zero)
            LuaLog.Warning($"Lua C module '{module}' is not installed (looked in: {searched}); scripts that require it will fail");
        return fn;
    }

    /// <summary>
    /// Calls a C module's opener directly (it registers what it registers); false and one log line
    /// when absent. A module with a managed implementation is opened from that, and is then also
    /// answered by require.
    /// </summary>
    public bool OpenCModule(string module)
    {
        if (Modules.ManagedModules.Has(module))
        {
            int t = lua_gettop(_L);
            Modules.ManagedModules.TryOpen(this, module);
            lua_settop(_L, t);
            return true;
        }
        IntPtr fn = OpenerOrLog(module);
        if (fn == IntPtr.Zero) return false;
        int top = lua_gettop(_L);
        PushRawFunction(fn);
        PCallTop(0, 0);
        lua_settop(_L, top);
        return true;
    }

    /// <summary>Calls a C module's opener and stores its result in package.loaded under the name.</summary>
    public bool OpenCModuleAsLoaded(string module)
    {
        if (Modules.ManagedModules.Has(module)) return OpenCModule(module);
        IntPtr fn = OpenerOrLog(module);
        if (fn == IntPtr.Zero) return false;
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_pushutf8(L, "_LOADED"u8);
        lua_rawget(L, LUA_REGISTRYINDEX);
        lua_pushstring(L, module);
        PushRawFunction(fn);
        PCallTop(0, 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
        return true;
    }

    /// <summary>Registers a C module's opener in package.preload, so require finds it first.</summary>
    public bool PreloadCModule(string module)
    {
        IntPtr fn = OpenerOrLog(module);
        if (fn == IntPtr.Zero) return false;
        IntPtr L = _L;
        int top = lua_gettop(L);
        GetGlobalRaw("package"u8);
        lua_pushutf8(L, "preload"u8);
        lua_rawget(L, -2);
        lua_pushstring(L, module);
        PushRawFunction(fn);
        lua_rawset(L, -3);
        lua_settop(L, top);
        return true;
    }

    partial void OpenValueTypesCore();
    void OpenValueTypes() => OpenValueTypesCore();
}
