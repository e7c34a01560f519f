using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The scripts' entry to store billing and store sign-in, performed by the host activity. A
/// request is made only where a store host exists (the platform bridge is in the scene); the
/// answers come back through the bridge's receivers. No purchase is verified here: ids and the
/// host's answers pass through unchanged, so rewards must rest on checks by the game server.
/// </summary>
public static class GooglePlayUtil
{
    public static LuaFunction? signInCallback;

    internal static AndroidSDKManager? StoreHost => AndroidSDKManager.Instance;

    public static void RequestPay(string orderid, string sku)
    {
        if (StoreHost is not { } host) return;
        Debug.Log("GooglePlayUtil.RequestPay:" + orderid);
        host.RequestGooglePlayPay(orderid, sku);
    }

    public static void RequestQuery(string productList)
    {
        if (StoreHost is not { } host) return;
        Debug.Log("GooglePlayUtil.RequestQuery:" + productList);
        host.RequestGooglePlayQuery(productList);
    }

    public static void RequestConsume(string sku)
    {
        if (StoreHost is not { } host) return;
        Debug.Log("GooglePlayUtil.RequestConsume:" + sku);
        host.RequestGooglePlayConsume(sku);
    }

    public static void RequestSignIn(LuaFunction callback)
    {
        if (StoreHost is not { } host) return;
        Debug.Log("GooglePlayUtil.RequestSignIn:");
        signInCallback = callback;
        host.RequestGoogleSignIn();
    }

    public static void RequestSignOut()
    {
        if (StoreHost is not { } host) return;
        Debug.Log("GooglePlayUtil.RequestSignOut:");
        host.RequestGoogleSignOut();
    }

    /// <summary>Hands the sign-in answer to the held script callback.</summary>
    public static void SignInCallback(string data) => Call(signInCallback, data);

    internal static void Call(LuaFunction? f, params object?[] args)
    {
        if (f != null && f.IsAlive) f.Call(args);
    }
}

/// <summary>Where payment answers come back and are handed to the scripts.</summary>
public static class PayManagement
{
    public static LuaFunction? mPayCallback;
    public static LuaFunction? mIosPayCallback;

    public static void SetPayCallback(LuaFunction cb) => mPayCallback = cb;

    public static void OnPayResponse(string responseMsg) => Tavrin_NotificationToLua.OnGooglePlayPayCallback?.Invoke(responseMsg);

    public static void OnConsumeResponse(string responseMsg) => Tavrin_NotificationToLua.OnGooglePlayConsumeCallback?.Invoke(responseMsg);

    public static void SetIosPayCallback(LuaFunction cb) => mIosPayCallback = cb;

    public static void OnIosPayResponse(string responseMsg, string payState) => GooglePlayUtil.Call(mIosPayCallback, responseMsg, payState);
}

/// <summary>The scripts' entry to the second store's login and payment; only where a store host exists.</summary>
public static class OppoUtil
{
    public static LuaFunction? loginCb;
    public static LuaFunction? payCb;

    public static void Init() => GooglePlayUtil.StoreHost?.OppoSdkInit();

    public static void Login(LuaFunction cb)
    {
        if (GooglePlayUtil.StoreHost is not { } host) return;
        loginCb = cb;
        host.OppoDoLogin();
    }

    public static void OnLoginCallback(string json)
    {
        if (GooglePlayUtil.StoreHost == null) return;
        GooglePlayUtil.Call(loginCb, json);
    }

    public static void Pay(string json, LuaFunction cb)
    {
        if (GooglePlayUtil.StoreHost is not { } host) return;
        payCb = cb;
        host.OppoDoPay(json);
    }

    public static void OnPayCallback(string json)
    {
        if (GooglePlayUtil.StoreHost == null) return;
        GooglePlayUtil.Call(payCb, json);
    }
}
