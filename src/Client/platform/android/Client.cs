using HallFramework;
using Tavrin.Engine;

/// <summary>
/// The scripts' way to the phone: each member forwards to the platform bridge (its scene
/// instance) and hands the answer back; the facade keeps no state of its own. Without a bridge
/// every forwarding member fails, which a calling script sees as an error.
/// </summary>
public class Client
{
    static AndroidSDKManager Bridge =>
        AndroidSDKManager.Instance ?? throw new AndroidHostException("the scene holds no AndroidSDKManager");

    /// <summary>
    /// Starts the platform bridge. A first scene without the bridge is reported and the start goes
    /// on, so a scene mistake does not stop the client.
    /// </summary>
    public static void Init()
    {
        var bridge = AndroidSDKManager.Instance;
        if (bridge == null)
        {
            Debug.LogError("Client.Init: the scene holds no AndroidSDKManager; the platform bridge is not started");
            return;
        }
        bridge.Init();
    }

    public static string GetDeviceId() => Bridge.GetDeviceId();
    public static string GetUUID() => Bridge.GetUUID();
    public static string GetSDCardPath() => Bridge.GetSDCardPath();
    public static string GetDeviceInfo() => Bridge.GetDeviceInfo();
    public static string GetMACAddress() => Bridge.GetMACAddress();
    public static int CheckHasInstallAPK(string strPackageName) => Bridge.CheckHasInstallAPK(strPackageName);
    public static void LauchApp(string packageName, string className) => Bridge.LauchApp(packageName, className);
    public static void InstallAPK(string filename) => Bridge.InstallAPK(filename);

    public static void OpenPhotoAlbum()
    {
        Util.Log("OpenPhotoAlbum~!!!!!");
        Bridge.OpenPhotoAlbum();
    }

    public static void GotoAPPStore(string marketUrl)
    {
        Util.Log("GotoAPPStore~!!!!!");
        Bridge.GotoAPPStore(marketUrl);
    }

    public static string GetBrowserParams() => Bridge.GetBrowserParams();
    public static void ClearBrowserParams() => Bridge.ClearBrowserParams();
    public static void OpenFacebook(string pageId) => Bridge.OpenFacebook(pageId);
    public static bool SaveToPhotoAlbum(byte[] image) => Bridge.SaveToPhotoAlbum(image);
    public static bool JudgeHaveApp(string appKey) => Bridge.JudgeHaveApp(appKey);

    /// <summary>Opens a web link (http or https; other links are refused with a log line). Needs no bridge.</summary>
    public static void OpenURL(string url) => AndroidHost.OpenLink(url ?? "");

    public static bool IsEmulator() => Bridge.IsEmulator();
    public static void SetFloatActionButtonState(int state) => Bridge.SetFloatActionButtonState(state);
    public static void SetFloatBtnState(string[] state) => Bridge.SetFloatBtnState(state);
    public static string GetNetworkType() => Bridge.GetNetworkType();
    public static void ShowToast(string msg) => Bridge.ShowToast(msg);
    public static string GetDeviceLanguage() => Bridge.GetDeviceLanguage();

    /// <summary>Starts the in-app review; the argument is not used.</summary>
    public static void ShowAppRate(int isShowInApp) => Bridge.RequestGoogleReviewManager();

    public static string GetAbsolutePath() => Bridge.GetAbsolutePath();

    /// <summary>Always the empty text.</summary>
    public static string GetAppVersion() => "";

    public static bool CheckPhoneStatePermission() => Bridge.CheckPhoneStatePermission();
    public static bool CheckStoragePermission() => Bridge.CheckStoragePermission();
    public static bool ShouldShowPhoneStatePermissionRationale() => Bridge.ShouldShowPhoneStatePermissionRationale();
    public static bool ShouldShowStoragePermissionRationale() => Bridge.ShouldShowStoragePermissionRationale();
    public static bool ShouldShowPermissionRationaleWithPermission(string permission) => Bridge.ShouldShowPermissionRationaleWithPermission(permission);
    public static void RequestPhoneStatePermissionOnly() => Bridge.RequestPhoneStatePermissionOnly();
    public static void RequestStoragePermissionOnly() => Bridge.RequestStoragePermissionOnly();
}
