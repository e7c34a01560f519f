using Tavrin.Engine;
using Tavrin.Lua;

// ---- HTTP requests for scripts (global module), and the engine's form they may post
[LuaExport(typeof(BestHttpWWW), "")]
[LuaExport(typeof(BestHttpWWWForm), "")]
[LuaExport(typeof(BestHttpRequest), "")]
[LuaExport(typeof(BestHttpRequest.States))]
[LuaExport(typeof(BestHttpResponse), "")]
[LuaExport(typeof(WebRequestCertificate), "")]
[LuaExport(typeof(WebForm))]
[LuaExport(typeof(WebForm.Field))]
[LuaExport(typeof(WebForm.BinaryPart))]
[LuaExport(typeof(ArchiveDownload))]
[LuaExport(typeof(Hash128))]
[LuaExport(typeof(CachedAssetBundle))]
public static partial class LuaBinder
{
}
