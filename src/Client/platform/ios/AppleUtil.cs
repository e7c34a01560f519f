/*
 * Gives scripts one static entry to the Apple services and forwards the work to the scene's
 * XcodeSDKManager. Account and id calls check the platform first and use a file or an empty text
 * off iOS, so they need no bridge there. Purchases, sign-in and the system version go straight to
 * the bridge on every platform and throw when the scene has none. Sign-in is answered later: Login
 * keeps the callback, and the bridge returns through LoginCallBack.
 */
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// Apple services for scripts: the stored account (an enciphered file off iOS), the device's
/// ids, App Store purchases and Apple sign-in through the iOS bridge.
/// </summary>
public static class AppleUtil
{
    public static LuaFunction? loginCb;

    static bool OnIos => EngineHost.Current != null && Application.Platform == RuntimePlatform.IPhonePlayer;

    static XcodeSDKManager Bridge => XcodeSDKManager.Instance ?? throw new InvalidOperationException("the scene holds no XcodeSDKManager");

    /// <summary>The account text; empty when the file is missing or unreadable.</summary>
    public static string LoadAccount(string path) => OnIos ? Bridge.GetData() : Util.LoadFileByXXTea(path);

    public static void SaveAccount(string path, string content)
    {
        if (OnIos) Bridge.SaveData(content);
        else Util.SaveFileByXXTea(path, content);
    }

    public static string GetUUID()
    {
        Debug.Log("AppleUtil.GetUUID");
        return OnIos ? Bridge.GetIPhoneUUID() : "";
    }

    public static string GetIDFA()
    {
        Debug.Log("AppleUtil.GetIDFA");
        return OnIos ? Bridge.GetIPhoneIDFA() : "";
    }

    public static void PlayerRequestOrderid(string id)
    {
        Debug.Log("AppleUtil.PlayerRequestOrderid:" + id);
        Bridge.PlayerRequestOrderid(id);
    }

    public static void PlayerBuyProduct(string id, string gameOrder)
    {
        Debug.Log("AppleUtil.PlayerBuyProduct:" + id);
        Bridge.PlayerBuyProduct(id, gameOrder);
    }

    public static void PlayerResumeProduct(string id)
    {
        Debug.Log("AppleUtil.PlayerResumeProduct:" + id);
        Bridge.PlayerResumeProduct(id);
    }

    public static void PlayerQueryInventory()
    {
        Debug.Log("AppleUtil.PlayerQueryInventory");
        Bridge.PlayerQueryInventory();
    }

    public static void Login(LuaFunction cb)
    {
        Debug.Log("AppleUtil.Login");
        // Stored before the request goes out, so the answer finds it. There is one slot: a second
        // Login before the answer replaces the first callback.
        loginCb = cb;
        Bridge.IOSLogin();
    }

    public static void LoginCallBack(string json) => GooglePlayUtil.Call(loginCb, json);

    public static string GetSystemVersion() => Bridge.GetSystemVersion();
}
