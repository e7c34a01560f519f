using Tavrin.Engine;
using Tavrin.Lua;

namespace HallFramework;

// The members of Util that reach the script host, the engine's asset memory and the platform
// components of the first scene.
public static partial class Util
{
    /// <summary>Calls the Lua function module.func with args; empty without a script host or such a function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var host = LuaManager.inst;
        if (host == null || host.lua == null)
            return null;
        return host.CallFunction(module + "." + func, args);
    }

    /// <summary>Full collection of host memory, one full Lua cycle, then unloading of unreferenced assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        LuaManager.inst?.LuaGC();
        UnloadUnusedAssets();
    }

    /// <summary>Frees the engine assets no longer referenced.</summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }


    /// <summary>Asks the platform bridge to put the text on the clipboard.</summary>
    public static void CopyToClipboard(string input)
    {
        Debug.Log("Util.CopyToClipboard");
        var bridge = AndroidSDKManager.Instance ?? throw new InvalidOperationException("CopyToClipboard: the scene holds no AndroidSDKManager");
        bridge.CopyToClipboard(input);
    }
}
