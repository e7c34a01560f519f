/*
 * Feeds the iOS bridge's receivers the texts the native side would send, calls the Apple facade
 * from Lua, and checks which script callbacks run and with what. Each test starts a hall, because
 * the bridge instance and the Lua state come from it.
 */
using HallFramework;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>The iOS bridge's receivers and the Apple facade off iOS.</summary>
[Collection(HostCollection.Name)]
public sealed class IosBridgeTests
{
    [Fact]
    public void An_uploaded_picture_arrives_as_bytes_and_type_and_text_after_a_second_mark_is_ignored()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("NotificationToLua.OnPickIOSPhotoBack = function(b, t) got = b .. '/' .. t end");
        // QUJD is base64 for ABC. The text is cut at the marks: the first piece gives the bytes,
        // the second the type 2, and the third is dropped.
        XcodeSDKManager.Instance!.iOSGetUploadedImageCallBack("QUJD#2#extra");
        Assert.Equal("ABC/2", lua.DoString("return got")[0]);
    }

    /// <summary>
    /// The three cases break one rule each: no mark at all, a type that is not a number, and bytes
    /// that are not base64.
    /// </summary>
    [Theory]
    [InlineData("QUJD")]
    [InlineData("QUJD#two")]
    [InlineData("!!!#2")]
    public void A_malformed_picture_answer_raises_nothing_and_is_logged(string text)
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("got = nil NotificationToLua.OnPickIOSPhotoBack = function(b, t) got = true end");
        XcodeSDKManager.Instance!.iOSGetUploadedImageCallBack(text);
        Assert.Null(lua.DoString("return got")[0]);
        Assert.Contains(log.Lines, l => l.StartsWith("iOSGetUploadedImageCallBack:"));
    }

    [Fact]
    public void A_purchase_is_answered_failed_not_available_on_a_later_frame_and_a_cancel_passes_through()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("""
            answers = {}
            PayManagement.SetIosPayCallback(function(a, b) table.insert(answers, a .. '|' .. b) end)
            AppleUtil.PlayerBuyProduct('gold_100', 'order-7')
            during = #answers
            """);
        Assert.Equal(0.0, lua.DoString("return during")[0]);
        // The store's answer has to arrive before the cancel is sent, or the two entries in the
        // table would change places.
        h.Steps(2);
        XcodeSDKManager.Instance!.IOSPurchesFailed("cancel");
        Assert.Equal(new object?[] { "not available|Failed", "cancel|Failed" }, lua.DoString("return answers[1], answers[2]"));
    }

    [Fact]
    public void Apple_sign_in_answers_its_callback_and_ids_are_empty_off_iOS()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("AppleUtil.Login(function(j) signed = j end)");
        h.Steps(2);
        Assert.Equal(AndroidHost.NotAvailable, lua.DoString("return signed")[0]);
        Assert.Equal(new object?[] { "", "" }, lua.DoString("return AppleUtil.GetUUID(), AppleUtil.GetIDFA()"));
        // The bridge answers with a fixed text where the facade above gives an empty string, so
        // callers cannot treat the two alike.
        Assert.Equal("no iOS", XcodeSDKManager.Instance!.GetIPhoneUUID());
    }
}
