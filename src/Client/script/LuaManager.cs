using Tavrin.Engine;
using Tavrin.Lua;

namespace HallFramework;

/// <summary>
/// Owner of the one Lua state: creates it with the native libraries and every exported class
/// when the component is created, runs the script entry once the content is in place, and offers
/// lookups and calls into Lua to the rest of the host.
/// </summary>
public sealed class LuaManager : Behaviour
{
    /// <summary>The start chunk run once the state has started.</summary>
    public const string StartChunk = "local Main = require('Main') Main.Init() Main.Start()";

    /// <summary>Native libraries opened by a direct call of their opener, in this order.</summary>
    public static readonly string[] DirectOpeners = { "pb", "sproto.core", "protobuf.c", "lpeg", "bit", "socket.core" };

    /// <summary>The Lua state; cleared by <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>The per-frame driver; set by <see cref="InitStart"/>, cleared by <see cref="Close"/>.</summary>
    public LuaLooper? loop;

    /// <summary>The game-module script folder last added to the search paths (file mode).</summary>
    public string lastGameLuaPath = "";

    /// <summary>The host instance.</summary>
    public static LuaManager? inst;

    /// <summary>True once the start sequence has run the script entry; never reset.</summary>
    public static bool isStartOk;

    protected override void Awake()
    {
        inst = this;
        _ = Tavrin_LuaLoader.inst;
        // "Socket" messages nobody registered go to the hub's script function.
        Tavrin_MessageCenter.SocketFunctionSource = () => Tavrin_NotificationToLua.OnSocketMessage;
        LuaLog.Sink = (level, text) =>
        {
            switch (level)
            {
                case LuaLogLevel.Error: Debug.LogError(text); break;
                case LuaLogLevel.Warning: Debug.LogWarning(text); break;
                default: Debug.Log(text); break;
            }
        };
        lua = new LuaState();
        Util.ScriptState = lua;
        OpenLibs(lua);
        LuaBinder.Bind(lua);
        LuaBinder.RegisterDelegateFactories();
        Tavrin_ManualWrap.Register(lua);
    }

    /// <summary>
    /// The native libraries: the direct openers, cjson and cjson.safe into the loaded table, and
    /// socket.core also into the preload table. One that is not installed is logged and skipped.
    /// </summary>
    private static void OpenLibs(LuaState state)
    {
        foreach (var module in DirectOpeners)
        {
            // LuaJIT carries "bit" itself and has opened it with the standard libraries.
            if (module == "bit" && state.Require("bit") != null)
                continue;
            state.OpenCModule(module);
        }
        state.OpenCModuleAsLoaded("cjson");
        state.OpenCModuleAsLoaded("cjson.safe");
        state.PreloadCModule("socket.core");
    }

    /// <summary>Runs the script entry and starts the per-frame Lua events.</summary>
    public void InitStart()
    {
        var state = lua ?? throw new InvalidOperationException("the Lua state is closed");
        LuaRoutines.Open(state, Main.Inst);
        if (!Tavrin_LuaLoader.inst.beZip)
        {
            state.AddSearchPath(Tavrin_AppConst.ClientLuaRoot);
            state.AddSearchPath(Tavrin_AppConst.FrameworkRoot + "/" + LuaState.RuntimeScriptFolder);
        }
        state.Start(LuaWrapCompatible.LuaWrapStr);
        state.DoString(StartChunk, "LuaManager");
        loop = Main.Inst.AddComponent<LuaLooper>();
        loop.State = state;
        isStartOk = true;
    }

    /// <summary>In file mode, swaps the previous game module's script folder for the current one's.</summary>
    public void InitGameLuaPath()
    {
        if (Tavrin_LuaLoader.inst.beZip || lua == null)
            return;
        if (lastGameLuaPath.Length > 0)
        {
            lua.RemoveSearchPath(lastGameLuaPath);
            lastGameLuaPath = "";
        }
        if (Directory.Exists(Tavrin_AppConst.GamePath))
        {
            var path = Tavrin_AppConst.GamePath + "/Script";
            lastGameLuaPath = path;
            lua.AddSearchPath(path);
        }
    }

    /// <summary>A Lua function by dotted name; empty without a state or such a function (the miss is logged).</summary>
    public static LuaFunction? GetFunction(string name) => inst?.lua?.GetFunction(name);

    /// <summary>A Lua table by dotted name; empty without a state or such a table (the miss is logged).</summary>
    public LuaTable? GetTable(string tableName) => lua?.GetTable(tableName);

    /// <summary>Calls a Lua function by dotted name with args; empty when there is no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using var f = lua?.GetFunction(funcName);
        return f?.Call(args);
    }

    /// <summary>One full garbage-collection cycle of the state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Runs a script file read through the script loader.</summary>
    public void DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>Stops the per-frame events and disposes the state.</summary>
    public void Close()
    {
        if (loop != null)
            Destroy(loop);
        loop = null;
        if (ReferenceEquals(Util.ScriptState, lua))
            Util.ScriptState = null;
        lua?.Dispose();
        lua = null;
    }

    /// <summary>Forgets the host between headless runs in one process (tests).</summary>
    internal static void ResetForTests()
    {
        inst?.Close();
        inst = null;
        isStartOk = false;
    }

    protected override void OnDestroy()
    {
        Close();
        if (ReferenceEquals(inst, this))
            inst = null;
    }
}
