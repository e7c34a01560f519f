/*
 * Exercises the Android host calls, store requests, bridge receivers, permission routine and
 * signal readings on the desktop. Tests of script calls start a whole hall, which hands out a Lua
 * state, and compare what a Lua chunk returns; the others use a harness without a scene and add
 * the component they need. They all work on the static AndroidHost.Current, which is replaced
 * before each test and restored afterwards. Answers that come on a later frame are seen only after
 * the harness has been stepped, so such tests read the state once before stepping and once after.
 */
using HallFramework;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Platform;

/// <summary>
/// The platform bridge, the device facade, the readings and the store entries on the desktop
/// host, driven from Lua where scripts call them.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so this holds the host that was
    /// current before the test replaced it.
    /// </summary>
    readonly AndroidHost _oldHost = AndroidHost.Current;

    /// <summary>
    /// xUnit builds a new instance for each test case, so permission settings and recorded requests
    /// start afresh every time.
    /// </summary>
    public AndroidBridgeTests() => AndroidHost.Current = new AndroidHost();

    public void Dispose()
    {
        // The host and the pay slot are static and would outlive the test; the slot may still hold
        // a function of a Lua state that is already disposed.
        AndroidHost.Current = _oldHost;
        Tavrin_NotificationToLua.OnGooglePlayPayCallback = null;
    }

    [Fact]
    public void Scripts_read_the_device_through_Client()
    {
        using var h = HostHarness.StartedHall(out var lua);
        object?[] r = lua.DoString("""
            return Client.GetMACAddress(), Client.IsEmulator(), Client.GetAppVersion(), #Client.GetDeviceId(),
                   Client.GetUUID() == Client.GetUUID(), Client.CheckHasInstallAPK('com.example.app'),
                   Client.CheckStoragePermission(), type(Client.GetNetworkType()), Client.GetSDCardPath() ~= ''
            """);
        // Lua numbers come back as doubles, hence 32.0 for the length of the id and 0.0 for the
        // package check, which answers with a number and not a boolean.
        Assert.Equal(new object?[] { "02:00:00:00:00:00", false, "", 32.0, true, 0.0, true, "string", true }, r);
        // The device's own identifier must not appear anywhere inside the id that scripts receive.
        Assert.DoesNotContain(SystemInfo.DeviceUniqueIdentifier, (string)lua.DoString("return Client.GetDeviceId()")[0]!);
    }

    [Fact]
    public void The_install_id_is_kept_in_the_data_folder_for_the_owner_only()
    {
        using var h = HostHarness.StartedHall(out var lua);
        string id = (string)lua.DoString("return Client.GetUUID()")[0]!;
        var file = Path.Combine(Util.dataPath, "install_id");
        Assert.Equal(id, File.ReadAllText(file));
        // Unix file modes cannot be read on Windows, so the owner-only rule is checked on other
        // systems only.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A second host object must give the same id, which shows that the id is not tied to one
        // host instance.
        AndroidHost.Current = new AndroidHost();
        Assert.Equal(id, lua.DoString("return Client.GetUUID()")[0]);
    }

    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a link", false)]
    public void Only_web_links_are_opened(string url, bool opened)
    {
        using var h = HostHarness.StartedHall(out var lua);
        var seen = new List<string>();
        // Subscribed after the hall has started, so the list holds only links requested from here
        // on.
        h.Host.ApplicationState.UrlOpenRequested += seen.Add;
        lua.DoString($"Client.OpenURL('{url}')");
        Assert.Equal(opened, seen.Count == 1);
    }

    [Fact]
    public void Installing_and_launching_apps_are_refused_with_a_log_line()
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        // Both calls stand in one chunk: if the first refusal raised a script error, the second
        // call would not run and its log line would be missing.
        lua.DoString("Client.InstallAPK('/tmp/evil.apk') Client.LauchApp('com.evil', 'Main')");
        Assert.Contains(log.Lines, l => l.StartsWith("installAPK: refused"));
        Assert.Contains(log.Lines, l => l.StartsWith("lauchApp: refused"));
    }

    [Fact]
    public void A_host_method_the_host_does_not_have_is_a_script_error()
    {
        using var h = HostHarness.StartedHall(out _);
        // The message has to name the missing method, since that name is what leads a script
        // author to the wrong call.
        var e = Assert.Throws<AndroidHostException>(() => AndroidHost.Current.Call("noSuchMethod"));
        Assert.Contains("noSuchMethod", e.Message);
    }

    [Fact]
    public void Without_a_bridge_forwarding_members_fail_but_OpenURL_and_GetAppVersion_work()
    {
        using var h = new HostHarness(buildScene: false);
        // The global:: prefix is needed because inside this namespace the plain name Client means
        // the namespace Tavrin.Client.
        Assert.Throws<AndroidHostException>(() => global::Client.GetDeviceId());
        Assert.Equal("", global::Client.GetAppVersion());
        // There is no assertion here; the test fails if the call throws.
        global::Client.OpenURL("https://example.com/");
    }

    [Fact]
    public void A_store_request_is_answered_not_available_on_a_later_frame_never_inside_the_call()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // The count is stored in "during" within the same chunk, before any frame can run, so an
        // answer given inside RequestPay would show up as 1.
        lua.DoString("""
            answers = {}
            NotificationToLua.OnGooglePlayPayCallback = function(msg) table.insert(answers, msg) end
            GooglePlayUtil.RequestPay('order-1', 'sku-1')
            during = #answers
            """);
        Assert.Equal(0.0, lua.DoString("return during")[0]);
        h.Steps(2);
        Assert.Equal(AndroidHost.NotAvailable, lua.DoString("return answers[1]")[0]);
        // The count guards against the same request being answered twice.
        Assert.Equal(1.0, lua.DoString("return #answers")[0]);
    }

    [Fact]
    public void Sign_in_and_the_second_store_answer_their_script_callbacks()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("""
            got = {}
            GooglePlayUtil.RequestSignIn(function(s) got.signin = s end)
            OppoUtil.Login(function(s) got.login = s end)
            OppoUtil.Pay('{"order":1}', function(s) got.pay = s end)
            """);
        h.Steps(3);
        object?[] r = lua.DoString("return got.signin, got.login, got.pay");
        // A callback that was not run leaves its field nil, which arrives as null and fails the
        // comparison.
        Assert.All(r, v => Assert.Equal(AndroidHost.NotAvailable, v));
    }

    [Fact]
    public void App_store_answers_reach_the_ios_pay_callback_with_both_texts()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // The two texts are joined with a bar, so the check covers their order as well as their
        // content.
        lua.DoString("PayManagement.SetIosPayCallback(function(a, b) got = a .. '|' .. b end)");
        PayManagement.OnIosPayResponse("p1", "Failed");
        Assert.Equal("p1|Failed", lua.DoString("return got")[0]);
    }

    [Fact]
    public void The_review_reports_the_request_error_when_there_is_no_store_review()
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        var go = new GameObject("review");
        var review = go.AddComponent<GooglePlayReviewUtil>();
        // The component is put into the Lua globals by hand so that the chunk can call Review on
        // it as a script would.
        LuaState.FromL(lua.L)["reviewer"] = review;
        lua.DoString("codes = {} reviewer:Review(function(c) table.insert(codes, c) end) during = #codes");
        // The callback must not run inside Review itself; the code 1 arrives only after frames
        // have been stepped.
        Assert.Equal(0.0, lua.DoString("return during")[0]);
        h.Steps(3);
        Assert.Equal(1.0, lua.DoString("return codes[1]")[0]);
        Assert.Contains("requestFlowOperation error:ErrorRequestingFlow", log.Lines);
    }

    [Fact]
    public void Receivers_pass_their_payloads_to_the_hub_slots()
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        // select('#', ...) counts the arguments, so a url of 0 means the slot was raised without
        // its payload. The bytes field counts calls, while len and path keep the last value given.
        lua.DoString("""
            got = {}
            NotificationToLua.OnUrlOpenApplicationCallback = function(...) got.url = select('#', ...) end
            NotificationToLua.OnPickPhotoBytesBack = function(b) got.bytes = (got.bytes or 0) + 1; got.len = #b end
            NotificationToLua.OnPickPhotoBack = function(p) got.path = p end
            """);
        var bridge = AndroidSDKManager.Instance!;
        bridge.OnAndroidUrlFocusCallBack("any payload");
        // Empty text is valid base64 for zero bytes, so the slot is raised once with length 0. The
        // next text is not base64: it leaves the count at 1 and only logs the exception.
        bridge.GetImageBytes("");
        bridge.GetImageBytes("not base64!!");
        bridge.GetImagePath("");
        bridge.GetImagePath("/pics/a.png");
        object?[] r = lua.DoString("return got.url, got.bytes, got.len, got.path");
        Assert.Equal(new object?[] { 0.0, 1.0, 0.0, "/pics/a.png" }, r);
        Assert.Contains(log.Lines, l => l.Contains("FormatException"));
    }

    [Fact]
    public void A_denied_permission_holds_the_routine_and_the_next_is_asked_once_it_is_granted()
    {
        using var h = new HostHarness(buildScene: false);
        var host = AndroidHost.Current;
        host.Permissions[AndroidHost.Storage] = false;
        host.Permissions[AndroidHost.PhoneState] = false;
        // With this off, a request is recorded but the permission stays denied, as when the user
        // refuses.
        host.GrantOnRequest = false;
        var bridge = new GameObject("bridge").AddComponent<AndroidSDKManager>();
        global::Client.Init();
        // Ten frames are enough to expose a routine that asks again on each frame instead of
        // waiting.
        h.Steps(10);
        Assert.Equal(new[] { AndroidHost.Storage }, host.PermissionRequests);   // asked once, phone state waits
        Assert.False(bridge.PermissionsDone);
        host.Permissions[AndroidHost.Storage] = true;                          // granted later, in the settings
        h.Steps(3);
        // The list still holds storage once: the grant is noticed without a second request, and
        // only then is the phone state asked for.
        Assert.Equal(new[] { AndroidHost.Storage, AndroidHost.PhoneState }, host.PermissionRequests);
    }

    [Fact]
    public void Both_permissions_granted_end_the_routine_without_a_request()
    {
        using var h = new HostHarness(buildScene: false);
        // The fresh host is left as it was made; this test relies on both permissions being
        // granted there by default.
        var bridge = new GameObject("bridge").AddComponent<AndroidSDKManager>();
        global::Client.Init();
        h.Steps(3);
        Assert.True(bridge.PermissionsDone);
        Assert.Empty(AndroidHost.Current.PermissionRequests);
    }

    /// <summary>
    /// A border value belongs to the band below it: -84 gives 5 bars but -85 gives 4, and -94 gives
    /// 4 but -95 gives 3. At -140 the result is -1 and not 0 bars.
    /// </summary>
    [Theory]
    [InlineData(-84, 5)]
    [InlineData(-85, 4)]
    [InlineData(-86, 4)]
    [InlineData(-94, 4)]
    [InlineData(-95, 3)]
    [InlineData(-96, 3)]
    [InlineData(-105, 2)]
    [InlineData(-115, 1)]
    [InlineData(-139, 1)]
    [InlineData(-140, -1)]
    public void Signal_bars_by_band_with_each_border_in_the_weaker_band(int dbm, int bars)
    {
        using var h = new HostHarness(buildScene: false);
        var view = new GameObject("view").AddComponent<AndroidNative>();
        Assert.Equal(bars, view.GetSignalLevel(dbm));
    }

    [Fact]
    public void A_reading_the_host_cannot_give_is_minus_one_with_a_warning()
    {
        using var log = new DebugMessages();
        // The failure comes back as a value and not as an exception, so callers have to treat -1
        // as no reading; the warning names the class.
        Assert.Equal(-1, AndroidNative.CallStatic("com.example.Missing", "Level", []));
        Assert.Contains(log.Lines, l => l.Contains("com.example.Missing"));
    }

    [Fact]
    public void The_readings_view_shows_no_network_without_reading_a_signal()
    {
        using var h = new HostHarness(buildScene: false);
        var go = new GameObject("view");
        var view = go.AddComponent<AndroidNative>();
        var label = new GameObject("signal").AddComponent<Tavrin.Engine.UI.Text>();
        // No scene is built, so the label that UpdateUI writes to is assigned by hand.
        view._signalStrength = label;
        h.Host.ApplicationState.InternetReachability = NetworkReachability.NotReachable;
        view.UpdateUI();
        Assert.Equal("没有任何可用的网络！", label.Value);
        // Any reachable network moves UpdateUI to the branch that takes a reading. That reading
        // fails here, and -1 is greater than -85, so the level becomes 5.
        h.Host.ApplicationState.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        view.UpdateUI();
        Assert.Equal("信号：-1格子数： 5", label.Value);   // a failed reading (-1) lies above every band
    }
}
