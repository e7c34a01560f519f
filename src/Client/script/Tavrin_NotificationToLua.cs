/*
 * Gives host code and Lua scripts a shared set of callbacks: a delegate type fixes the arguments
 * of a host event, and a public static field of that type holds whatever was assigned for it;
 * OnSocketMessage holds a LuaFunction instead. Nothing in this class raises an event, so the code
 * that detects one reads the field and invokes it. Being static, a slot keeps its delegate, and
 * whatever that delegate refers to, until it is overwritten or set to null.
 */
using Tavrin.Lua;

/// <summary>
/// The meeting point of host events and scripts: one static slot per event. Scripts fill the
/// slots they care about; host code raises a slot (only when it is set) on the main thread.
/// </summary>
public static class Tavrin_NotificationToLua
{
    public delegate void DelegateOnSupportScreenRotate(int rotateType);
    public delegate void DelegateOnAdaptScreenListener(float delta);
    public delegate void DelegateOnPhoneLocationResponseResult(string str1, string str2, string str3);
    public delegate void DelegateOnBaiduLocationResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduCDTansformResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduDistanceResponseResult(string str1, string str2);
    public delegate void DelegateOnIOSPurchesResult(string str1);
    /// <summary>
    /// Has the same parameter list as the result delegate above but is a separate type: C# does not
    /// convert between delegate types of equal signature, so a delegate made for one slot cannot be
    /// assigned directly to the other.
    /// </summary>
    public delegate void DelegateOnIOSPurchesFailed(string str1);
    public delegate void DelegateOnPause();
    public delegate void DelegateOnResume();
    public delegate void DelegateOnMenuBack();
    public delegate void DelegatePickPhotoBack(string str);
    public delegate void DelegatePickPhotoBytesBack(byte[] imageBytes);
    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);
    public delegate void DelegateCloudMessageReceived(string messageId, string title, string body, string elva);
    public delegate void DelegateOnUrlOpenApplication();
    public delegate void DelegateOnGetDisScreenShotBack(byte[] imageBytes);
    public delegate void DelegateOnClickFloatActionButton(string msg);
    public delegate void DelegateOnAppRateCallBack(string msg);
    public delegate void DelegateOnOperationUnreadChangedCallback(bool hasUnreadArticles);
    public delegate void DelegateOnGooglePlayPayCallback(string responseMsg);
    public delegate void DelegateOnGooglePlayConsumeCallback(string responseMsg);

    /// <summary>
    /// The slots are plain fields, not C# events, so outside code may both assign and invoke them.
    /// Assigning with = replaces the earlier listener, while += adds one. A slot is null until it
    /// is filled, and invoking it unchecked then throws.
    /// </summary>
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate;
    public static DelegateOnAdaptScreenListener? OnAdaptScreenListener;
    public static DelegateOnPhoneLocationResponseResult? OnPhoneLocationResponseResult;
    public static DelegateOnBaiduLocationResponseResult? OnBaiduLocationResponseResult;
    public static DelegateOnBaiduCDTansformResponseResult? OnBaiduCDTansformResponseResult;
    public static DelegateOnBaiduDistanceResponseResult? OnBaiduDistanceResponseResult;
    public static DelegateOnIOSPurchesResult? OnIOSPurchesResult;
    public static DelegateOnIOSPurchesFailed? OnIOSPurchesFailed;
    public static DelegateOnPause? OnPause;
    public static DelegateOnResume? OnResume;
    public static DelegateOnMenuBack? OnMenuBack;
    /// <summary>
    /// A slot's name does not always follow from its type: DelegatePickPhotoBack belongs to
    /// OnPickPhotoBack, and DelegateOnUrlOpenApplication to OnUrlOpenApplicationCallback.
    /// </summary>
    public static DelegatePickPhotoBack? OnPickPhotoBack;
    public static DelegatePickPhotoBytesBack? OnPickPhotoBytesBack;
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
    public static DelegateCloudMessageReceived? OnCloudMessageReceived;
    public static DelegateOnUrlOpenApplication? OnUrlOpenApplicationCallback;

    /// <summary>Script function that receives "Socket" messages nobody registered a handler for.</summary>
    public static LuaFunction? OnSocketMessage;

    public static DelegateOnGetDisScreenShotBack? OnGetDisScreenShotBack;
    public static DelegateOnClickFloatActionButton? OnClickFloatActionButton;
    public static DelegateOnAppRateCallBack? OnAppRateCallBack;
    public static DelegateOnOperationUnreadChangedCallback? OnOperationUnreadChangedCallback;
    public static DelegateOnGooglePlayPayCallback? OnGooglePlayPayCallback;
    public static DelegateOnGooglePlayConsumeCallback? OnGooglePlayConsumeCallback;
}
