using System.Reflection;
using System.Runtime.InteropServices;

namespace Tavrin.Lua.Interop;

/// <summary>
/// Finds and opens LuaJIT before any Lua call. On Linux and macOS the library is opened with
/// RTLD_NOW | RTLD_GLOBAL so that the system's Lua 5.1 C modules (cjson, lpeg, socket), which do
/// not link LuaJIT themselves, resolve their Lua symbols against it. Then it opens the run time's
/// own error-bridge library.
/// </summary>
public static unsafe class LuaLibrary
{
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL_LINUX = 0x100;
    const int RTLD_GLOBAL_MAC = 0x8;

    static readonly object Gate = new();
    static IntPtr s_lua;
    static IntPtr s_bridge;
    static IntPtr s_trampoline;
    static IntPtr s_objIndex;
    static IntPtr s_getNumbers;
    static IntPtr s_newNumbers;
    static IntPtr s_setNumbers;
    static string? s_error;

    /// <summary>The folder of the Debian Lua 5.1 C modules on this machine, when there is one.</summary>
    public static IReadOnlyList<string> CModuleFolders { get; } = FindCModuleFolders();

    /// <summary>The path LuaJIT was loaded from (after <see cref="EnsureLoaded"/>).</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>The native trampoline that calls a managed function and raises its error afterwards.</summary>
    public static IntPtr Trampoline { get { EnsureLoaded(); return s_trampoline; } }

    /// <summary>The bridge's userdata test: (L, idx, tag) -> host object index or -1.</summary>
    internal static IntPtr ObjIndex { get { EnsureLoaded(); return s_objIndex; } }

    /// <summary>(L, idx, keyrefs, n, out floats): reads number fields of a table in one call.</summary>
    internal static IntPtr GetNumbers { get { EnsureLoaded(); return s_getNumbers; } }
    /// <summary>(L, mtref, keyrefs, n, floats): pushes a new table of number fields with a metatable.</summary>
    internal static IntPtr NewNumbers { get { EnsureLoaded(); return s_newNumbers; } }
    internal static IntPtr SetNumbers { get { EnsureLoaded(); return s_setNumbers; } }

    static delegate* unmanaged[Cdecl]<int, IntPtr, IntPtr> s_thunk;
    static int s_thunkCount;
    static readonly Dictionary<IntPtr, IntPtr> s_thunks = new();

    /// <summary>
    /// A C function of the bridge's table that calls this managed function directly and raises its
    /// error like the trampoline, without the trampoline's upvalue read on every call; one per
    /// managed function for the whole process. <see cref="IntPtr.Zero"/> once the table is used up
    /// (the caller then pushes the trampoline).
    /// </summary>
    internal static IntPtr ThunkFor(IntPtr fn)
    {
        EnsureLoaded();
        lock (s_thunks)
        {
            if (s_thunks.TryGetValue(fn, out IntPtr t)) return t;
            if (s_thunks.Count >= s_thunkCount) return IntPtr.Zero;
            t = s_thunk(s_thunks.Count, fn);
            s_thunks[fn] = t;
            return t;
        }
    }

    public static void EnsureLoaded()
    {
        if (s_lua != IntPtr.Zero) return;
        lock (Gate)
        {
            if (s_lua != IntPtr.Zero) return;
            if (s_error != null) throw new DllNotFoundException(s_error);
            try
            {
                IntPtr lua = OpenLuaJit();
                s_bridge = OpenBridge();
                s_trampoline = NativeLibrary.GetExport(s_bridge, "tavrin_lua_trampoline");
                s_objIndex = NativeLibrary.GetExport(s_bridge, "tavrin_lua_objindex");
                s_getNumbers = NativeLibrary.GetExport(s_bridge, "tavrin_lua_getnumbers");
                s_newNumbers = NativeLibrary.GetExport(s_bridge, "tavrin_lua_newnumbers");
                s_setNumbers = NativeLibrary.GetExport(s_bridge, "tavrin_lua_setnumbers");
                s_thunk = (delegate* unmanaged[Cdecl]<int, IntPtr, IntPtr>)NativeLibrary.GetExport(s_bridge, "tavrin_lua_thunk");
                s_thunkCount = ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(s_bridge, "tavrin_lua_thunk_count"))();
                NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
                s_lua = lua;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_error = e.Message;
                throw;
            }
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == LuaNative.Lib ? s_lua : IntPtr.Zero;

    static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
            return ["lua51.dll", "luajit.dll", "libluajit-5.1.dll"];
        if (OperatingSystem.IsMacOS())
            return ["libluajit-5.1.2.dylib", "libluajit-5.1.dylib", "/opt/homebrew/lib/libluajit-5.1.2.dylib",
                    "/opt/homebrew/lib/libluajit-5.1.dylib", "/usr/local/lib/libluajit-5.1.2.dylib", "/usr/local/lib/libluajit-5.1.dylib"];
        return ["libluajit-5.1.so.2", "libluajit-5.1.so", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
                "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2", "/usr/local/lib/libluajit-5.1.so.2", "/usr/lib/libluajit-5.1.so.2"];
    }

    static IntPtr OpenLuaJit()
    {
        var tried = new List<string>();
        foreach (string c in Candidates())
        {
            tried.Add(c);
            IntPtr h = OpenGlobal(c);
            if (h != IntPtr.Zero) { LoadedFrom = c; return h; }
        }
        throw new DllNotFoundException(
            "LuaJIT 2.1 was not found (tried: " + string.Join(", ", tried) + "). Install it: on Debian/Ubuntu the package " +
            "libluajit-5.1-2 (with lua-cjson, lua-lpeg and lua-socket for the C modules), on macOS 'brew install luajit', " +
            "on Windows put lua51.dll beside the program.");
    }

    static IntPtr OpenBridge()
    {
        string file = OperatingSystem.IsWindows() ? "tavrin_luabridge.dll"
            : OperatingSystem.IsMacOS() ? "libtavrin_luabridge.dylib" : "libtavrin_luabridge.so";
        string dir = Path.GetDirectoryName(typeof(LuaLibrary).Assembly.Location) ?? AppContext.BaseDirectory;
        foreach (string d in new[] { dir, AppContext.BaseDirectory })
        {
            string p = Path.Combine(d, file);
            if (File.Exists(p)) return NativeLibrary.Load(p);
        }
        throw new DllNotFoundException($"The Lua error bridge '{file}' is missing beside Tavrin.Lua.dll ({dir}); rebuild the solution (it needs a C compiler).");
    }

    static unsafe IntPtr OpenGlobal(string name)
    {
        if (OperatingSystem.IsWindows())
            return NativeLibrary.TryLoad(name, out IntPtr h) ? h : IntPtr.Zero;
        int flags = RTLD_NOW | (OperatingSystem.IsMacOS() ? RTLD_GLOBAL_MAC : RTLD_GLOBAL_LINUX);
        var open = (delegate* unmanaged<byte*, int, IntPtr>)DlopenAddress();
        byte[] file = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* f = file) return open(f, flags);
    }

    static IntPtr s_dlopen;

    static IntPtr DlopenAddress()
    {
        if (s_dlopen != IntPtr.Zero) return s_dlopen;
        string[] libs = OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.B.dylib"] : ["libc.so.6", "libdl.so.2"];
        foreach (string lib in libs)
            if (NativeLibrary.TryLoad(lib, out IntPtr h) && NativeLibrary.TryGetExport(h, "dlopen", out IntPtr f))
                return s_dlopen = f;
        throw new DllNotFoundException("dlopen was not found in the C library; LuaJIT cannot be opened with global symbols.");
    }

    static IReadOnlyList<string> FindCModuleFolders()
    {
        var list = new List<string>();
        foreach (string d in new[] { "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1",
                                     "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1", "/opt/homebrew/lib/lua/5.1" })
            if (Directory.Exists(d)) list.Add(d);
        return list;
    }
}
