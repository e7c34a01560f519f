using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// One LuaJIT state with the run time's helpers: protected calls with tracebacks, handles,
/// host objects as userdata, class registration for the generated wrappers, the file-utility
/// hook with the require searcher, and the C modules of the system.
/// Every member is for the main thread only (the thread that created the state); handles
/// finalized on other threads are queued and released here.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The run time's own start script (value classes), read through <see cref="LuaFileUtils"/>.</summary>
    public const string StartScript = "TavrinStart.lua";
    /// <summary>The folder under the framework root that holds the run time's own scripts in file mode.</summary>
    public const string RuntimeScriptFolder = "Runtime";
    internal const int UserTag = 0x54764C61;

    [StructLayout(LayoutKind.Sequential)]
    internal struct UserBox { public int Index; public int Tag; }

    static readonly List<LuaState> s_states = new();
    // Lock-free views of s_states for FromL (rebuilt under the lock whenever a state opens or closes).
    static LuaState? s_single;
    static LuaState[] s_all = [];
    static int s_nextId;
    static readonly IntPtr s_stateKey = Marshal.AllocHGlobal(1);
    internal static readonly IntPtr ErrorSentinel = Marshal.AllocHGlobal(1);
    internal static readonly IntPtr TypeKey = Marshal.AllocHGlobal(1);

    IntPtr _L;
    readonly int _id;
    int _mainThread;
    readonly ConcurrentQueue<int> _pendingUnrefs = new();
    readonly Dictionary<Type, int> _metaByType = new();
    readonly Dictionary<Type, int> _classByType = new();
    internal readonly int RuntimeRef;
    internal readonly int TracebackRef;
    readonly int _wrapRef;
    readonly int _findRef;
    readonly int _classFnRef;
    readonly int _moduleFnRef;
    readonly int _indexerFnRef;
    readonly int _eventFnRef;
    readonly int _uboxRef;
    int _objectMetaRef;
    readonly IntPtr _fnGc, _fnEq, _fnToString;
    (string Message, Exception Error)? _lastRaised;

    /// <summary>Host objects that Lua holds now (index table; read-only use).</summary>
    public LuaObjectTable Objects { get; } = new();
    public LuaErrorBridge ErrorBridge { get; }
    public IntPtr L => _L;
    public bool IsDisposed => _L == IntPtr.Zero;

    public LuaState(LuaErrorBridge bridge = LuaErrorBridge.NativeTrampoline)
    {
        ErrorBridge = bridge;
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("LuaJIT could not create a state (out of memory)");
        _L = L;
        _mainThread = Environment.CurrentManagedThreadId;
        lock (s_states)
        {
            _id = ++s_nextId;
            s_states.Add(this);
            s_single = s_states.Count == 1 ? this : null;
            s_all = s_states.ToArray();
        }
        luaL_openlibs(L);
        // state id in the registry, found from any coroutine of this state
        lua_pushlightuserdata(L, s_stateKey);
        lua_pushnumber(L, _id);
        lua_rawset(L, LUA_REGISTRYINDEX);

        // weak-valued cache index -> userdata
        lua_newtable(L);
        lua_newtable(L);
        lua_pushutf8(L, "__mode"u8);
        lua_pushutf8(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _uboxRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // run-time table and helpers
        lua_newtable(L);
        lua_pushvalue(L, -1);
        RuntimeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, -1);
        SetGlobalRaw("tavrin"u8);
        // rt.wrap must exist before any host function is pushed in wrapper mode
        LoadEmbedded("TavrinCore.lua");               // rt, chunk
        lua_insert(L, -2);                             // chunk, rt
        lua_pushlightuserdata(L, ErrorSentinel);
        lua_pushlightuserdata(L, TypeKey);
        Check(lua_pcall(L, 3, 0, 0), 0);

        TracebackRef = RtFieldRef("traceback"u8);
        _wrapRef = RtFieldRef("wrap"u8);
        _findRef = RtFieldRef("find"u8);
        _classFnRef = RtFieldRef("class"u8);
        _moduleFnRef = RtFieldRef("module"u8);
        _indexerFnRef = RtFieldRef("indexer"u8);
        _eventFnRef = RtFieldRef("eventgetter"u8);
        _adaptFnRef = RtFieldRef("adaptinto"u8);
        _valueMetaTableRef = RtFieldRef("valuemeta"u8);

        _fnGc = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjGc;
        _fnEq = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjEq;
        _fnToString = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjToString;
        SetRuntimeFunction("alive"u8, &RtAlive);
        SetRuntimeFunction("log"u8, &RtLog);
        OpenFastCalls();
        RegisterObjectClass();
        InstallSearcher();
        AddCModulePath();
        lua_settop(L, 0);
    }

    // ---------------------------------------------------------------- lookup from a callback

    /// <summary>The state that owns L (also for the coroutines of that state).</summary>
    /// <remarks>
    /// Every exported call asks this, so it takes no lock: one open state answers at once; with
    /// several, a call on a state's main thread matches its L, and a coroutine's L is resolved
    /// through the state id kept in its registry.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromL(IntPtr L)
    {
        LuaState? one = s_single;
        if (one != null) return one;
        LuaState[] all = s_all;
        for (int i = 0; i < all.Length; i++)
            if (all[i]._L == L) return all[i];
        return FromRegistry(L, all);
    }

    static LuaState FromRegistry(IntPtr L, LuaState[] all)
    {
        lua_pushlightuserdata(L, s_stateKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        int id = (int)lua_tonumber(L, -1);
        lua_settop(L, -2);
        foreach (LuaState s in all)
            if (s._id == id) return s;
        throw new InvalidOperationException("no Lua state for this call");
    }

    // ---------------------------------------------------------------- error bridge

    /// <summary>
    /// Turns a failure of an exported call into the return of a host function: pushes the message
    /// and returns the status that the error bridge raises after this frame has returned.
    /// </summary>
    public static int Raise(IntPtr L, Exception e, string member)
    {
        string message = FailureMessage(e, member);
        LuaState s = FromL(L);
        s._lastRaised = (message, e);
        return RaiseMessage(L, message);
    }

    /// <summary>
    /// The argument-error formatter for hand-written host functions: pushes
    /// "bad argument #arg (message)" without raising; the caller decides what to do with it.
    /// </summary>
    public static void PushArgError(IntPtr L, int arg, string message) => lua_pushstring(L, $"bad argument #{arg} ({message})");

    /// <summary>Pushes the message and returns the error status of the state's bridge.</summary>
    public static int RaiseMessage(IntPtr L, string message)
    {
        lua_pushstring(L, message);
        return FromL(L).ErrorReturn(L);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ErrorReturn(IntPtr L)
    {
        if (ErrorBridge == LuaErrorBridge.NativeTrampoline) return -1;
        lua_pushlightuserdata(L, ErrorSentinel);
        lua_insert(L, -2);
        return 2;
    }

    /// <summary>Pushes a host function (an unmanaged entry point) wrapped by the error bridge.</summary>
    public void PushFunction(IntPtr fn)
    {
        IntPtr L = _L;
        if (ErrorBridge == LuaErrorBridge.NativeTrampoline)
        {
            IntPtr thunk = Interop.LuaLibrary.ThunkFor(fn);
            if (thunk != IntPtr.Zero) lua_pushcclosure(L, thunk, 0);
            else
            {
                lua_pushlightuserdata(L, fn);
                lua_pushcclosure(L, Interop.LuaLibrary.Trampoline, 1);
            }
        }
        else
        {
            lua_getref(L, _wrapRef);
            lua_pushcclosure(L, fn, 0);
            Check(lua_pcall(L, 1, 1, 0), lua_gettop(L) - 2);
        }
    }

    public void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => PushFunction((IntPtr)fn);

    /// <summary>Pushes a host function with no error bridge: for functions that never fail.</summary>
    public void PushRawFunction(IntPtr fn) => lua_pushcclosure(_L, fn, 0);

    // ---------------------------------------------------------------- protected calls

    /// <summary>Raises a LuaException for a failed status; the message (with traceback) is on top.</summary>
    internal void Check(int status, int resetTop)
    {
        if (status == 0) return;
        IntPtr L = _L;
        string message = lua_tostring(L, -1) ?? (lua_type(L, -1) == LUA_TNIL ? "nil" : "error object is not a string");
        lua_settop(L, resetTop);
        Exception? inner = null;
        if (_lastRaised is { } last && message.Contains(last.Message, StringComparison.Ordinal)) inner = last.Error;
        _lastRaised = null;
        throw new LuaException(message, inner);
    }

    /// <summary>Calls the function below nargs arguments on top, with the traceback handler; results stay on the stack.</summary>
    internal void PCallTop(int nargs, int nresults)
    {
        CheckNotInFastCall();
        IntPtr L = _L;
        int funcIndex = lua_gettop(L) - nargs;
        lua_getref(L, TracebackRef);
        lua_insert(L, funcIndex);
        int status = lua_pcall(L, nargs, nresults, funcIndex);
        if (status != 0) Check(status, funcIndex - 1);
        lua_remove(L, funcIndex);
    }

    /// <summary>Runs a chunk of Lua source; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
        => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk (source or bytecode bytes); returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckNotInFastCall();
        DrainPending();
        IntPtr L = _L;
        int top = lua_gettop(L);
        Check(luaL_loadbuffer(L, chunk, chunkName), top);
        PCallTop(0, LUA_MULTRET);
        return PopResults(top);
    }

    /// <summary>Runs a file read through the file utility (<see cref="LuaFileUtils.Instance"/>).</summary>
    public object?[] DoFile(string fileName)
    {
        byte[]? bytes = LuaFileUtils.Instance.ReadFile(fileName);
        if (bytes == null)
            throw new LuaException($"cannot open {fileName}: No such file or directory" + LuaFileUtils.Instance.FindFileError(fileName));
        return DoBuffer(bytes, "@" + fileName);
    }

    /// <summary>Lua's require of the name; returns the module's value.</summary>
    public object? Require(string name)
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        GetGlobalRaw("require"u8);
        lua_pushstring(L, name);
        PCallTop(1, 1);
        object? r = LuaConvert.ToAny(L, -1);
        lua_settop(L, top);
        return r;
    }

    internal object?[] PopResults(int top)
    {
        IntPtr L = _L;
        int n = lua_gettop(L) - top;
        if (n <= 0) { lua_settop(L, top); return []; }
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = LuaConvert.ToAny(L, top + 1 + i);
        lua_settop(L, top);
        return r;
    }

    // ---------------------------------------------------------------- globals and lookups

    internal void SetGlobalRaw(ReadOnlySpan<byte> name)
    {
        // value on top
        lua_pushutf8(_L, name);
        lua_insert(_L, -2);
        lua_rawset(_L, LUA_GLOBALSINDEX);
    }

    internal void GetGlobalRaw(ReadOnlySpan<byte> name)
    {
        lua_pushutf8(_L, name);
        lua_rawget(_L, LUA_GLOBALSINDEX);
    }

    /// <summary>Pushes the value found under a dotted name ("Main.Start"); false (nothing pushed) when the lookup failed.</summary>
    internal bool PushByName(string name)
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_getref(L, TracebackRef);
        lua_getref(L, _findRef);
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != 0)
        {
            LuaLog.Error($"Lua lookup of '{name}' failed: {lua_tostring(L, -1)}");
            lua_settop(L, top);
            return false;
        }
        lua_remove(L, top + 1);
        return true;
    }

    /// <summary>A function by dotted name, or null (the miss is logged when logMiss).</summary>
    public LuaFunction? GetFunction(string name, bool logMiss = true)
    {
        DrainPending();
        IntPtr L = _L;
        int top = lua_gettop(L);
        if (!PushByName(name)) return null;
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            if (logMiss) LuaLog.Warning($"Lua function {name} not exists");
            return null;
        }
        var f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return f;
    }

    /// <summary>A table by dotted name, or null (the miss is logged when logMiss).</summary>
    public LuaTable? GetTable(string name, bool logMiss = true)
    {
        DrainPending();
        IntPtr L = _L;
        int top = lua_gettop(L);
        if (!PushByName(name)) return null;
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, top);
            if (logMiss) LuaLog.Warning($"Lua table {name} not exists");
            return null;
        }
        var t = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return t;
    }

    /// <summary>A global (dotted names allowed) read as a host value; set writes a plain global.</summary>
    public object? this[string name]
    {
        get
        {
            CheckNotInFastCall();
            int top = lua_gettop(_L);
            if (!PushByName(name)) return null;
            object? v = LuaConvert.ToAny(_L, -1);
            lua_settop(_L, top);
            return v;
        }
        set
        {
            CheckNotInFastCall();
            LuaConvert.PushAny(_L, value);
            SetGlobalRaw(Encoding.UTF8.GetBytes(name));
        }
    }

    /// <summary>Calls a function by dotted name; null when there is no such function.</summary>
    public object?[]? Call(string name, params object?[] args)
    {
        using LuaFunction? f = GetFunction(name);
        return f?.Call(args);
    }

    // ---------------------------------------------------------------- memory

    /// <summary>One full collection cycle.</summary>
    public void Collect()
    {
        DrainPending();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public int MemoryKb => lua_gc(_L, LUA_GCCOUNT, 0);

    internal bool OnMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>
    /// Makes the calling thread the state's main thread (for a host that moves its loop to another
    /// thread, such as a benchmark runner). Only while no other thread uses the state.
    /// </summary>
    public void BindToCurrentThread() => _mainThread = Environment.CurrentManagedThreadId;

    internal void Unref(int reference)
    {
        if (reference <= 0 || _L == IntPtr.Zero) return;
        if (OnMainThread) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        else _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Queues a reference for release on the main thread (from finalizers and other threads).</summary>
    internal void UnrefLater(int reference)
    {
        if (reference > 0) _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Releases the references that finalizers queued, and applies the JIT guard. Called on the main thread.</summary>
    public void DrainPending()
    {
        if (_L == IntPtr.Zero || !OnMainThread) return;
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(_L, LUA_REGISTRYINDEX, r);
        CheckJit();
    }

    /// <summary>True once the JIT guard has turned LuaJIT's compiler off for this state.</summary>
    public bool JitDisabledByGuard { get; private set; }

    void CheckJit()
    {
        IntPtr L = _L;
        lua_getref(L, RuntimeRef);
        lua_pushutf8(L, "jitstarved"u8);
        lua_rawget(L, -2);
        bool starved = lua_toboolean(L, -1) != 0;
        lua_settop(L, -3);
        if (!starved) return;
        JitDisabledByGuard = true;
        LuaLog.Warning("LuaJIT cannot place machine code near itself in this process (\"failed to allocate mcode memory\" keeps recurring); the JIT compiler is turned off for this state and scripts run interpreted");
        int top = lua_gettop(L);
        lua_getref(L, RuntimeRef);
        lua_pushutf8(L, "jitoff"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        PCallTop(0, 0);
        lua_settop(L, top);
    }

    /// <summary>References waiting for release on the main thread.</summary>
    public int PendingReleases => _pendingUnrefs.Count;

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        if (!OnMainThread) throw new InvalidOperationException("a Lua state is disposed on the thread that created it");
        OnDisposing?.Invoke();
        IntPtr L = _L;
        lua_close(L);
        _L = IntPtr.Zero;
        Objects.Clear();
        _pendingUnrefs.Clear();
        lock (s_states)
        {
            s_states.Remove(this);
            s_single = s_states.Count == 1 ? s_states[0] : null;
            s_all = s_states.ToArray();
        }
        LuaFileUtils.Instance.Dispose();
    }

    /// <summary>Raised before the state closes (the routine and frame drivers stop here).</summary>
    public event Action? OnDisposing;

    // ---------------------------------------------------------------- internals

    void LoadEmbedded(string name)
    {
        byte[] bytes = LuaFileUtils.ReadRuntimeScript(name) ?? throw new LuaException($"run-time script {name} is missing");
        Check(luaL_loadbuffer(_L, bytes, "@" + name), lua_gettop(_L) - 1);
    }

    int RtFieldRef(ReadOnlySpan<byte> name)
    {
        IntPtr L = _L;
        lua_getref(L, RuntimeRef);
        lua_pushutf8(L, name);
        lua_rawget(L, -2);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return r;
    }

    internal void SetRuntimeFunction(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _L;
        lua_getref(L, RuntimeRef);
        lua_pushutf8(L, name);
        PushFunction(fn);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RtAlive(IntPtr L)
    {
        try
        {
            object? o = LuaConvert.ToObjectRaw(L, 1);
            lua_pushboolean(L, o != null && !LuaConvert.IsDestroyed(o) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Raise(L, e, "IsNull"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RtLog(IntPtr L)
    {
        try
        {
            var level = (LuaLogLevel)(int)lua_tonumber(L, 1);
            string text = lua_tostring(L, 2) ?? "";
            if (level == LuaLogLevel.Error) LuaLog.Error(text);
            else if (level == LuaLogLevel.Warning) LuaLog.Warning(text);
            else LuaLog.Info(text);
            return 0;
        }
        catch (Exception e) { return Raise(L, e, "log"); }
    }

    void AddCModulePath()
    {
        if (Interop.LuaLibrary.CModuleFolders.Count == 0) return;
        IntPtr L = _L;
        GetGlobalRaw("package"u8);
        lua_pushutf8(L, "cpath"u8);
        lua_rawget(L, -2);
        string cpath = lua_tostring(L, -1) ?? "";
        lua_settop(L, -2);
        foreach (string d in Interop.LuaLibrary.CModuleFolders)
        {
            string entry = d + "/?.so";
            if (!cpath.Contains(entry, StringComparison.Ordinal)) cpath = cpath.Length == 0 ? entry : cpath + ";" + entry;
        }
        lua_pushutf8(L, "cpath"u8);
        lua_pushstring(L, cpath);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }
}
