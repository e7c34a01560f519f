using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The export registry: every class and delegate type that scripts see, one line each, in
/// registration order. The wrapper generator turns this list into the generated Bind, which
/// registers the classes module by module and the delegate constructor functions.
/// To export a class, add its line in its module's group; a class with the prefix "Tavrin_" is
/// seen by scripts under its name without the prefix (see LuaWrapCompatible).
/// </summary>
[LuaRegistry]
[LuaNamespace("Tavrin.Engine", "Engine")]
// ---- global module: hall components and widgets
[LuaExport(typeof(Tavrin_NotificationToLua), "")]
[LuaExport(typeof(LuaCallback), "")]
[LuaExport(typeof(DownloadFile), "")]
[LuaExport(typeof(DownloadHandlerEx), "")]
[LuaExport(typeof(Tavrin_MessageCenter), "")]
[LuaExport(typeof(Tavrin_MessageFunc), "")]
[LuaExport(typeof(AppInfo), "")]
// ---- global module: platform service facades
[LuaExport(typeof(AndroidNative), "")]
[LuaExport(typeof(AppleUtil), "")]
[LuaExport(typeof(Client), "")]
// ---- global module: delegate constructors
[LuaDelegate(typeof(Tavrin_CSFunction), "")]
// ---- the engine's root module
[LuaExport(typeof(EngineObject))]
[LuaExport(typeof(GameObject))]
[LuaExport(typeof(Component))]
[LuaExport(typeof(Transform))]
[LuaExport(typeof(Behaviour))]
[LuaExport(typeof(Scene))]
[LuaExport(typeof(Time))]
[LuaExport(typeof(Debug))]
[LuaExport(typeof(Application))]
[LuaExport(typeof(Screen))]
[LuaExport(typeof(Input))]
[LuaExport(typeof(KeyCode))]
[LuaExport(typeof(LayerMask))]
[LuaExport(typeof(Space))]
[LuaExport(typeof(AssetArchive))]
[LuaExport(typeof(TextAsset))]
[LuaExport(typeof(Texture2D))]
[LuaExport(typeof(Sprite))]
[LuaExport(typeof(AudioClip))]
[LuaExport(typeof(Material))]
[LuaExport(typeof(ObjectTemplate))]
[LuaExport(typeof(WebRequest))]
// ---- the standard library's base module
[LuaDelegate(typeof(Action))]
[LuaDelegate(typeof(Action<string>))]
[LuaDelegate(typeof(Action<bool>))]
[LuaDelegate(typeof(Action<int>))]
[LuaDelegate(typeof(Action<long>))]
[LuaDelegate(typeof(Action<float>))]
[LuaDelegate(typeof(Action<string, bool>))]
[LuaDelegate(typeof(Action<int, bool>))]
[LuaDelegate(typeof(Func<bool>))]
// ---- IO: the network side's classes for scripts
[LuaExport(typeof(IO.Tavrin_EngineLogger), "IO")]
// ---- HallFramework
[LuaExport(typeof(Util), "HallFramework")]
[LuaExport(typeof(Tavrin_ByteBuffer), "HallFramework")]
[LuaExport(typeof(Tavrin_SoundManager), "HallFramework")]
[LuaExport(typeof(Tavrin_ResourceManager), "HallFramework")]
[LuaExport(typeof(Tavrin_SceneManager), "HallFramework")]
[LuaExport(typeof(Tavrin_GameManager), "HallFramework")]
[LuaExport(typeof(Tavrin_AppConst), "HallFramework")]
[LuaExport(typeof(Tavrin_ThreadDownloadFile), "HallFramework")]
// ---- delegate-only modules named after app classes
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnSupportScreenRotate))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnAdaptScreenListener))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnPhoneLocationResponseResult))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnBaiduLocationResponseResult))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnBaiduCDTansformResponseResult))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnBaiduDistanceResponseResult))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnIOSPurchesResult))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnIOSPurchesFailed))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnPause))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnResume))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnMenuBack))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegatePickPhotoBack))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegatePickPhotoBytesBack))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegatePickIOSPhotoBack))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateCloudMessageReceived))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnUrlOpenApplication))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnGetDisScreenShotBack))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnClickFloatActionButton))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnAppRateCallBack))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnOperationUnreadChangedCallback))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnGooglePlayPayCallback))]
[LuaDelegate(typeof(Tavrin_NotificationToLua.DelegateOnGooglePlayConsumeCallback))]
public static partial class LuaBinder
{
}
