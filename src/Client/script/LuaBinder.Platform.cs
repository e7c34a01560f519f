using Tavrin.Lua;

// ---- global module: store billing, store sign-in and the in-app review
[LuaExport(typeof(GooglePlayUtil), "")]
[LuaExport(typeof(PayManagement), "")]
[LuaExport(typeof(OppoUtil), "")]
[LuaExport(typeof(GooglePlayReviewUtil), "", Hide = ["Service", "ReviewWrap"])]
public static partial class LuaBinder
{
}
