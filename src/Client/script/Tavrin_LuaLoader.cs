using Tavrin.Lua;

namespace HallFramework;

/// <summary>The app's script store: one instance, installed as the run time's file utility, its mode from the build configuration.</summary>
public sealed class Tavrin_LuaLoader : Tavrin_LuaFileUtils
{
    /// <summary>The one loader, created on first use.</summary>
    public static readonly Tavrin_LuaLoader inst = new();

    private Tavrin_LuaLoader()
    {
        LuaFileUtils.Instance = this;
        beZip = Tavrin_AppConst.LuaBundleMode;
    }
}
