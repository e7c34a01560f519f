/*
 * Stands between the game and an iOS host: outgoing methods carry requests, and receivers turn the
 * host's text messages into calls on PayManagement, AppleUtil and the notification slots. Two
 * requests, a purchase and a sign-in, queue an answer to their own receiver, and Update delivers
 * it by method name, so the request has returned before its callback runs. Awake publishes the
 * component in a static field that AppleUtil reads, so the bridge must be awake before scripts use
 * it.
 */
using Tavrin.Engine;

/// <summary>
/// The iOS bridge component. This build has no iOS host: each outgoing operation returns its
/// fixed value, and the purchase and sign-in requests are answered "not available" at their
/// receivers on a later frame. The receivers route the iOS host's answers to the scripts.
/// </summary>
public sealed class XcodeSDKManager : Behaviour
{
    /// <summary>The bridge of the running scene; empty when the scene holds none.</summary>
    public static XcodeSDKManager? instance { get; private set; }

    public static XcodeSDKManager? Instance => instance;

    /// <summary>The scene object at which the iOS host delivers its messages.</summary>
    public static string callback = "GameManager";

    /// <summary>
    /// First in, first out, so answers arrive in the order of the requests. It has no lock:
    /// requests and Update must run on the same thread.
    /// </summary>
    readonly Queue<(string Receiver, string Payload)> _answers = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer bridge may have run Awake before this one is destroyed; the field then points to
        // the newer one and must stay.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        // Count is read again on each pass, so an answer queued while a receiver runs still goes
        // out in this Update.
        while (_answers.Count > 0)
        {
            // Taken out before the send, so an answer whose receiver throws is not sent again.
            var (receiver, payload) = _answers.Dequeue();
            SendMessage(receiver, payload, SendMessageOptions.RequireReceiver);
        }
    }

    void AnswerLater(string receiver, string payload) => _answers.Enqueue((receiver, payload));

    static bool OnIos => EngineHost.Current != null && Application.Platform == RuntimePlatform.IPhonePlayer;

    // ------------------------------------------------------------------ outgoing operations

    public void Init(string callbackName) { }
    public void TestButton() { }
    public void SaveData(string data) { }
    public string GetData() => "";
    /// <summary>
    /// AppleUtil.GetUUID returns an empty text off iOS without coming here, so "no iOS" reaches
    /// direct callers only.
    /// </summary>
    public string GetIPhoneUUID() => OnIos ? "" : "no iOS";
    public string iOSGetBrowserParams() => "";
    public void iOSClearBrowserParams() { }
    public string GetiOSRoomID() => "";
    public string GetDevInfo() => "";
    public string xcodeGetNetworkType() => "";
    public void IOSFloatBtnState(string[] state) { }
    public void ClearAppleToken() { }
    public string ReqFirebaseToken() => "";
    public string GetIOSAppVersion() => "";
    public void SubscribeFirebaseTopic(string topic) { }
    public void UnsubscribeFirebaseTopic(string topic) { }

    /// <summary>The battery level from 0 to 1; always 1 in this build.</summary>
    public float GetMoblieBattery() => 1f;

    public string GetIPhoneIDFA() => "";
    public void GetIPhoneCall(string CAllnumber) { }
    public void iOSCopyToClipboard(string data) { }
    public string iOSPastToClipboard() => "";
    public void iOSGetUploadedImage() { }
    public void iOSOpenFacebook(string pageId) { }
    public void xcodeShowSuppentView() { }
    public void xcodeHiddenSuppentView() { }
    public void PlayerRequestOrderid(string orderid) { }
    public void PlayerBuyProduct(string id, string gameOrder) => AnswerLater(nameof(IOSPurchesFailed), "not available");
    public void PlayerResumeProduct(string id) { }
    public void PlayerQueryInventory() { }
    public void IOSDeleteReceipt() { }
    public void AppCommentWithApp(bool a) { }
    public bool SaveToPhotoAlbum(byte[] photo) => false;
    public void IOSLogin() => AnswerLater(nameof(IOSLoginCallBack), AndroidHost.NotAvailable);
    public string GetSystemVersion() => "";
    public bool JudgeHaveApp(string appKey) => false;
    public void OpenURL(string url) { }

    // ------------------------------------------------------------------ receivers

    /// <summary>"BASE64#type": the picture and its type; anything malformed is logged and raises nothing.</summary>
    public void iOSGetUploadedImageCallBack(string text)
    {
        // "QUJD#2" gives "QUJD" and "2", hence the bytes 65, 66, 67 and type 2. A null text
        // becomes empty, yields one part and ends at the length check.
        var parts = (text ?? "").Split('#');
        if (parts.Length < 2)
        {
            Debug.LogError("iOSGetUploadedImageCallBack: no '#' in the answer");
            return;
        }
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int type))
        {
            Debug.LogError("iOSGetUploadedImageCallBack: the image type is not a number");
            return;
        }
        byte[] bytes;
        // Nothing before the '#' decodes to an empty array, which is still raised; "QUJ" has a bad
        // length and throws FormatException.
        try { bytes = Convert.FromBase64String(parts[0]); }
        catch (FormatException e)
        {
            Debug.LogError("iOSGetUploadedImageCallBack: " + e.Message);
            return;
        }
        Tavrin_NotificationToLua.OnPickIOSPhotoBack?.Invoke(bytes, type);
        Debug.LogError("--------------------图片获取成功回调 ");
    }

    public void PlayerBuySuecess(string id)
    {
        Debug.LogError("--------------------支付成功回调");
        PayManagement.OnIosPayResponse(id, "Success");
    }

    public void IOSPurchesFailed(string text)
    {
        Debug.LogError("--------------------支付失败回调:" + text);
        // The text stands where a success passes the id. After PlayerBuyProduct the arguments are
        // "not available" and "Failed".
        PayManagement.OnIosPayResponse(text, "Failed");
    }

    public void iOSOpenUrlCallBack(string _)
    {
        Debug.LogError("--------------------Url唤醒回调");
        Tavrin_NotificationToLua.OnUrlOpenApplicationCallback?.Invoke();
    }

    public void iOSFacebookIsNotInsatll(string _) => Debug.LogError("--------------------未安装facebook");

    public void iOSAppsFlyerInstallCallBack(string _) => Debug.LogError("--------------------AppsFlyer安装回调");

    public void iOSGetUserDidTakeScreenshot(string base64)
    {
        Debug.LogError("--------------------截屏回调");
        byte[] bytes;
        // Null counts as empty and raises an empty array; malformed Base64 ends here without
        // raising the slot.
        try { bytes = Convert.FromBase64String(base64 ?? ""); }
        catch (FormatException) { return; }
        Tavrin_NotificationToLua.OnGetDisScreenShotBack?.Invoke(bytes);
    }

    public void IOSLoginCallBack(string json) => AppleUtil.LoginCallBack(json);
}
