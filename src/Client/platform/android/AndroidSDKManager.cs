using System.Collections;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// The one component that talks to the host activity: each operation calls one host method by
/// name and hands its result back unchanged, and the host's answers arrive at the receiver
/// methods below (on the main thread, a frame after they were sent). At start it asks for the
/// two runtime permissions, one after the other.
/// </summary>
public sealed class AndroidSDKManager : Behaviour
{
    static AndroidSDKManager? instance;

    /// <summary>The bridge of the running scene; empty when the scene holds none.</summary>
    public static AndroidSDKManager? Instance => instance;

    /// <summary>The host activity; set by <see cref="Init"/>, never cleared.</summary>
    static AndroidHost? m_JavaActivity;

    /// <summary>The permissions the start-up routine asks for, in this order.</summary>
    public readonly List<string> permissionList = new() { AndroidHost.Storage, AndroidHost.PhoneState };

    /// <summary>One flag per permission: its request has been shown.</summary>
    public readonly List<bool> permissionsAsked = new() { false, false };

    /// <summary>The web address the social network's pages sit under (a setting).</summary>
    public static string FacebookPageBase = "https://www.facebook.com/";

    /// <summary>True once the start-up permission routine has ended.</summary>
    public bool PermissionsDone { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Reads the host activity and starts the permission routine.</summary>
    public void Init()
    {
        m_JavaActivity = AndroidHost.Current;
        StartRoutine(RequestPermissions());
    }

    static AndroidHost Activity => m_JavaActivity ?? throw new AndroidHostException("the platform bridge has not been initialised");

    // Answers queued by the host reach their receivers one frame after they were sent.
    protected override void Update()
    {
        if (m_JavaActivity == null) return;
        foreach (var (receiver, payload) in m_JavaActivity.TakeAnswers())
            SendMessage(receiver, payload, SendMessageOptions.RequireReceiver);
    }

    /// <summary>
    /// Each step: past a granted permission the routine moves on; a permission not yet asked for is
    /// requested once; a denied one is checked again every frame and the ones after it wait.
    /// </summary>
    private IEnumerator RequestPermissions()
    {
        int i = 0;
        while (i < permissionList.Count)
        {
            var host = Activity;
            if (!host.IsGranted(permissionList[i]) && !permissionsAsked[i])
            {
                host.RequestPermission(permissionList[i]);
                permissionsAsked[i] = true;
            }
            if (host.IsGranted(permissionList[i])) i++;
            yield return new WaitForEndOfFrame();
        }
        PermissionsDone = true;
    }

    // ------------------------------------------------------------------ outgoing calls

    public string GetDeviceId() => Activity.Call<string>("getDeviceId");
    public string GetUUID() => Activity.Call<string>("getUUID");
    public string GetSDCardPath() => Activity.Call<string>("getSDCardPath");
    public string GetDeviceInfo() => Activity.Call<string>("getDeviceInfo");
    public string GetMACAddress() => Activity.Call<string>("getMACAddress");
    public int CheckHasInstallAPK(string strPackageName) => Activity.Call<int>("checkHasInstallAPK", strPackageName);
    public void LauchApp(string packageName, string className) => Activity.Call("lauchApp", packageName, className);
    public void CopyToClipboard(string input) => Activity.Call("copyTextToClipboard", input ?? "");
    public void InstallAPK(string filename) => Activity.Call("installAPK", filename);
    public void RequestGooglePlayPay(string orderid, string sku) => Activity.Call("requestGooglePlayPay", orderid, sku);
    public void RequestGooglePlayQuery(string productList) => Activity.Call("requestGooglePlayQuery", productList);
    public void RequestGooglePlayConsume(string sku) => Activity.Call("requestGooglePlayConsume", sku);
    public void RequestGoogleSignIn() => Activity.Call("requestGoogleSignIn");
    public void RequestGoogleSignOut() => Activity.Call("requestGoogleSignOut");

    public void RequestGoogleReviewManager()
    {
        Debug.Log("RequestReviewManager:");
        Activity.Call("requestGoogleReviewManager");
    }

    public void OpenPhotoAlbum() => Activity.Call("openPhotoAlbum");
    public void GotoAPPStore(string marketUrl) => Activity.Call("gotoAPPStore", marketUrl);
    public string GetBrowserParams() => Activity.Call<string>("getBrowserParams");
    public void ClearBrowserParams() => Activity.Call("clearBrowserParams");
    public bool SaveToPhotoAlbum(byte[] image) => Activity.Call<bool>("saveToPhotoAlbum", image);
    public bool IsEmulator() => Activity.Call<bool>("isEmulator");
    public void SetFloatActionButtonState(int state) => Activity.Call("SetFloatActionButtonState", state);
    public void SetFloatBtnState(string[] state) => Activity.Call("SetFloatBtnState", (object)state);
    public string GetNetworkType() => Activity.Call<string>("GetNetworkType");
    public void ShowToast(string msg) => Activity.Call("showToast", msg);
    public string GetDeviceLanguage() => Activity.Call<string>("getDeviceLanguage");
    public string GetAbsolutePath() => Activity.Call<string>("getAbsolutePath");
    public bool CheckPhoneStatePermission() => Activity.Call<bool>("checkPhoneStatePermission");
    public bool CheckStoragePermission() => Activity.Call<bool>("checkStoragePermission");
    public bool ShouldShowPhoneStatePermissionRationale() => Activity.Call<bool>("shouldShowPhoneStatePermissionRationale");
    public bool ShouldShowStoragePermissionRationale() => Activity.Call<bool>("shouldShowStoragePermissionRationale");
    public bool ShouldShowPermissionRationaleWithPermission(string permission) => Activity.Call<bool>("shouldShowPermissionRationaleWithPermission", permission);
    public void RequestPhoneStatePermissionOnly() => Activity.Call("requestPhoneStatePermissionOnly");
    public void RequestStoragePermissionOnly() => Activity.Call("requestStoragePermissionOnly");
    public void OppoSdkInit() => Activity.Call("oppoSdkInit");
    public void OppoDoLogin() => Activity.Call("oppoDoLogin");
    public void OppoDoPay(string json) => Activity.Call("oppoDoPay", json);
    public void OnRedrawAndroidView() => Activity.Call("redrawView");

    /// <summary>Whether the host's package list holds the package.</summary>
    public bool JudgeHaveApp(string pageName)
    {
        _ = Activity;
        foreach (var p in Activity.InstalledPackages)
            if (p == pageName) return true;
        return false;
    }

    /// <summary>The page in the social network's app when it is installed, else its web page.</summary>
    public void OpenFacebook(string pageId)
    {
        if (JudgeHaveApp("com.facebook.katana")) Application.OpenUrl("fb://page/" + pageId);
        else AndroidHost.OpenLink(FacebookPageBase + Uri.EscapeDataString(pageId ?? ""));
    }

    // ------------------------------------------------------------------ receivers

    public void OnAndroidPayRespone(string text) => PayManagement.OnPayResponse(text);

    public void OnAndroidConsumeRespone(string text) => PayManagement.OnConsumeResponse(text);

    public void OnGoogleSignInRespone(string text) => GooglePlayUtil.SignInCallback(text);

    public void OnGoogleReviewsResponse(string text)
    {
        Debug.Log("应用内调起google评价窗口回调");
        Tavrin_NotificationToLua.OnAppRateCallBack?.Invoke(text);
    }

    public void OnAndroidUrlFocusCallBack(string text)
    {
        Debug.Log("--------------------Url唤醒回调");
        Tavrin_NotificationToLua.OnUrlOpenApplicationCallback?.Invoke();
    }

    public void GetImagePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        Debug.Log("imagePath===== " + path);
        Tavrin_NotificationToLua.OnPickPhotoBack?.Invoke(path);
    }

    public void GetImageBytes(string base64)
    {
        if (base64 == null) return;
        Debug.Log("====GetImageBytes==== ");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException e)
        {
            Debug.LogError(e.ToString());
            return;
        }
        Tavrin_NotificationToLua.OnPickPhotoBytesBack?.Invoke(bytes);
    }

    public void GetDisScreenShotCallback(string base64)
    {
        Debug.LogError("--------------------截屏回调");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64 ?? ""); }
        catch (FormatException) { return; }
        Tavrin_NotificationToLua.OnGetDisScreenShotBack?.Invoke(bytes);
    }

    public void OnClickFloatActionButton(string text) => Tavrin_NotificationToLua.OnClickFloatActionButton?.Invoke(text);

    public void OnOppoLoginCallback(string json) => OppoUtil.OnLoginCallback(json);

    public void OnOppoPayCallback(string json)
    {
        OppoUtil.OnPayCallback(json);
        StartRoutine(RedrawLater());
    }

    private IEnumerator RedrawLater()
    {
        yield return null;
        OnRedrawAndroidView();
    }
}
