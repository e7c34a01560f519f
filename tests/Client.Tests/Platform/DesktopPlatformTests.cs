/*
 * Checks the battery reading, the crash reporter, the permission routine, the clipboard and the
 * instance property of the iOS bridge on a desktop machine. Each test sets up only the component
 * or folder it needs and reads the result back through static members. Static hooks that a test
 * replaces, such as the power supply folder and the clipboard writer, are reset in a finally block
 * so that a failed assertion cannot leak them into the next test.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because these tests change
/// static state.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("Battery", "87\n", 87)]
    [InlineData("Battery", "0", 0)]
    [InlineData("Mains", "100", 100)]     // a computer on mains counts as full
    [InlineData("Battery", "lots", -1)]   // unreadable: the failure is logged and the reading is -1
    [InlineData(null, null, 100)]
    public void BatteryLevel_reads_the_first_battery_a_desktop_on_mains_is_full(string? type, string? capacity, int expected)
    {
        var root = Path.Combine(HostRoot.Root, "power-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A null type creates no supply at all, which stands for a desktop without a battery and
        // must read as 100.
        if (type != null)
        {
            // The folder imitates the Linux power supply layout, one directory per supply with a
            // "type" and a "capacity" file. The type always ends in a newline here, so the reader
            // has to cope with it.
            var supply = Directory.CreateDirectory(Path.Combine(root, "BAT0")).FullName;
            File.WriteAllText(Path.Combine(supply, "type"), type + "\n");
            File.WriteAllText(Path.Combine(supply, "capacity"), capacity);
        }
        var old = DeviceReadings.PowerSupplyRoot;
        DeviceReadings.PowerSupplyRoot = root;
        try
        {
            Assert.Equal(expected, AndroidNative.BatteryLevel());
        }
        finally
        {
            DeviceReadings.PowerSupplyRoot = old;
        }
    }

    [Fact]
    public void The_crash_reporter_takes_its_settings_from_the_build_and_writes_exceptions_to_its_log()
    {
        using var h = new HostHarness(buildScene: false);
        new GameObject("bugly").AddComponent<BuglyBeh>();
        // The settings are checked after one frame, once the component has had a chance to start.
        h.Steps(1);
        Assert.Equal("6.20", CrashReporter.Version);
        Assert.Equal(AppInfo.centerName, CrashReporter.Channel);
        Assert.Equal(AppInfo.GameName, CrashReporter.User);
        Assert.Equal(AppInfo.BuglyAppId, CrashReporter.AppId);
        // The marker text ties the line in the log file to this very exception.
        Debug.LogException(new InvalidOperationException("crash-marker"));
        Assert.Contains("crash-marker", File.ReadAllText(CrashReporter.LogPath));
    }

    [Fact]
    public void The_bridge_starts_its_permission_routine_and_copies_to_the_clipboard()
    {
        using var h = new HostHarness(buildScene: false);
        var bridge = new GameObject("bridge").AddComponent<AndroidSDKManager>();
        Assert.Same(bridge, AndroidSDKManager.Instance);
        global::Client.Init();
        h.Steps(3);
        Assert.True(bridge.PermissionsDone);
        string? written = null;
        // Catches the text that would go to the window system, so the test leaves the desktop's
        // real clipboard writer out of it.
        Clipboard.WindowSystemWriter = t => written = t;
        try
        {
            Util.CopyToClipboard("copied text");
        }
        finally
        {
            Clipboard.WindowSystemWriter = null;
        }
        Assert.Equal("copied text", written);
        Assert.Equal("copied text", Clipboard.Text);
    }

    [Fact]
    public void Without_a_bridge_Client_Init_returns_and_the_clipboard_call_fails_clearly()
    {
        using var h = new HostHarness(buildScene: false);
        // Also a precondition: a bridge left over from an earlier test would make both checks
        // below meaningless.
        Assert.Null(AndroidSDKManager.Instance);
        global::Client.Init();
        Assert.Throws<InvalidOperationException>(() => Util.CopyToClipboard("x"));
    }

    [Fact]
    public void The_iOS_bridge_is_reached_through_its_instance_and_reports_a_full_battery()
    {
        using var h = new HostHarness(buildScene: false);
        Assert.Null(XcodeSDKManager.instance);
        var go = new GameObject("XcodeSDKManager");
        var bridge = go.AddComponent<XcodeSDKManager>();
        Assert.Same(bridge, XcodeSDKManager.instance);
        Assert.Equal(1f, XcodeSDKManager.instance!.GetMoblieBattery());
        // Destroyed at once and not at the end of a frame, so the instance must already be null on
        // the next line without a step.
        EngineObject.DestroyImmediate(go);
        Assert.Null(XcodeSDKManager.instance);
    }
}
