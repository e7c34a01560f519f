using Tavrin.Lua;

// ---- global module: store billing, store sign-in and the in-app review
[LuaExport(typeof(GooglePlayUtil), "")]
[LuaExport(typeof(PayManagement), "")]
[LuaExport(typeof(OppoUtil), "")]
[LuaExport(typeof(GooglePlayReviewUtil), "", Hide = ["Service", "ReviewWrap"])]
// ---- global module: social login and sharing
[LuaExport(typeof(FacebookUtil), "", Hide = ["Sdk", "Answer", "Parameters"])]
[LuaExport(typeof(FacebookUtil.ERROR), "")]
// ---- global module: the share sheet and the picture from the user folder
[LuaExport(typeof(NativeShareUtil), "", Hide = ["Parse", "SafeFileName", "Last"])]
[LuaExport(typeof(NativeShareUtil.ShareResult), "")]
// ---- global module: location and the map web calls
[LuaExport(typeof(BaiduUtil), "", Hide = ["BaseUrl", "DefaultAccessKey", "RequestTimeout"])]
[LuaExport(typeof(BaiduUtil.ErrorType), "")]
// ---- global module: customer support, crash reports, analytics, deep links and attribution
[LuaExport(typeof(AIHelpUtil), "", Hide = ["initCB"])]
[LuaExport(typeof(BuglyUtil), "")]
[LuaExport(typeof(FirebaseUtil), "")]
[LuaExport(typeof(FirebaseAnalytics), "")]
[LuaExport(typeof(FirebaseAnalytics.Parameter), "")]
[LuaExport(typeof(AppsFlyerUtil), "")]
public static partial class LuaBinder
{
}
