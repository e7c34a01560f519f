using Tavrin.Lua;

// ---- global module: the arcade games' pool facades (their spawn pools stay host-side)
[LuaExport(typeof(DGS_DPoolMgr), "", Hide = ["poolManager"])]
[LuaExport(typeof(DDS_DPoolMgr), "", Hide = ["poolManager"])]
public static partial class LuaBinder
{
}
