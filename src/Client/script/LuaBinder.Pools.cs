using Tavrin.Lua;

// ---- global module: the arcade games' pool facades
[LuaExport(typeof(DGS_DPoolMgr), "")]
[LuaExport(typeof(DDS_DPoolMgr), "")]
public static partial class LuaBinder
{
}
