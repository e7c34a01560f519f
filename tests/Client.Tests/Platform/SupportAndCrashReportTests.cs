/*
 * Drives AIHelpUtil, BuglyUtil and the notification slot from Lua and checks what arrives in
 * SupportDesk, the debug log and the local crash log. A script call usually records its request on
 * the desk at once, whereas the Init callback and the network check results need stepped frames.
 * The desk, the push token, the unread slot and the crash reporter are static state, so the
 * constructor, Dispose and some tests reset them. TrySplit, which takes network check addresses
 * apart, is tested directly.
 */
using System.Net;
using System.Net.Sockets;
using HallFramework;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Platform;

/// <summary>The support calls as scripts make them, and the crash reporter's start-up and reports.</summary>
[Collection(HostCollection.Name)]
public sealed class SupportAndCrashReportTests : IDisposable
{
    /// <summary>
    /// Resets before each case as well as after it, so a support desk used by another test class
    /// cannot make Init look already done.
    /// </summary>
    public SupportAndCrashReportTests() => AIHelpUtil.ResetForTests();

    public void Dispose()
    {
        AIHelpUtil.ResetForTests();
        FirebaseManager.Reset();
        // The slot is static and may still hold a Lua function from the test that has just ended.
        Tavrin_NotificationToLua.OnOperationUnreadChangedCallback = null;
    }

    /// <summary>
    /// Looked up on each use instead of being stored, so the tests see whichever desk is current
    /// after a reset.
    /// </summary>
    static SupportDesk Desk => AIHelpUtil.Desk;

    [Fact]
    public void Init_from_Lua_works_once_passes_the_build_settings_in_order_and_calls_the_first_callback_on_a_later_frame()
    {
        // Created before the harness, and so disposed after it, which lets it catch the lines of
        // start-up and shutdown too.
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("""
            calls = {}
            AIHelpUtil.Init(function() table.insert(calls, 'first') end)
            AIHelpUtil.Init(function() table.insert(calls, 'second') end)
            during = #calls
            busy = AIHelpUtil.initializing
            """);
        // The busy flag is set before Init returns, while the callback is still waiting; that flag
        // is visible to scripts in between.
        Assert.Equal(new object?[] { 0.0, true }, lua.DoString("return during, busy"));
        // The order is app key, domain, app id, language. The language is "id" unless a script
        // sets AIHelpUtil.Language before Init.
        Assert.Equal((BuildSettings.SupportAppKey, BuildSettings.SupportDomain, BuildSettings.SupportAppId, "id"), Desk.Settings);
        Assert.True(h.StepUntil(() => AIHelpUtil.initialized, 10));
        // Two more frames give a second callback the chance to show up. The count of 1 below then
        // proves that the repeated Init dropped its callback.
        h.Steps(2);
        Assert.Equal(new object?[] { 1.0, "first", true }, lua.DoString("return #calls, calls[1], AIHelpUtil.initialized"));
        Assert.Contains(log.Lines, l => l.Contains("AIHelp initialized with version: " + Desk.Version));
        // The held callback is the host's own: scripts cannot reach or replace it.
        Assert.NotEqual("function", lua.DoString("local ok, v = pcall(function() return AIHelpUtil.initCB end) return type(v)")[0]);
        // The version may be logged, but the app key and the app id must not appear in any line.
        Assert.DoesNotContain(log.Lines, l => l.Contains(BuildSettings.SupportAppKey) || l.Contains(BuildSettings.SupportAppId));
    }

    [Fact]
    public void Settings_changed_by_the_scripts_before_Init_are_the_ones_passed()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // Init receives nil here, so start-up also has to finish when there is no callback to run.
        lua.DoString("AIHelpUtil.AppKey = 'k' AIHelpUtil.Domain = 'd' AIHelpUtil.AppId = 'a' AIHelpUtil.Language = 'en' AIHelpUtil.Init(nil)");
        Assert.Equal(("k", "d", "a", "en"), Desk.Settings);
        Assert.True(h.StepUntil(() => AIHelpUtil.initialized, 10));
    }

    /// <summary>
    /// Type 2 means human support and is the only row type that shows the welcome text. Type 1
    /// gives the bot plus a permanent human support button, and type 0 the bot alone. The story
    /// node passes through unchanged for each type, so node7 with type 1 keeps node7 but loses
    /// "hi".
    /// </summary>
    [Theory]
    [InlineData("", 2, "hi", "", SupportDesk.ConversationIntent.HUMAN_SUPPORT, false, "hi")]
    [InlineData("node7", 2, "", "node7", SupportDesk.ConversationIntent.HUMAN_SUPPORT, false, "")]
    [InlineData("node7", 1, "hi", "node7", SupportDesk.ConversationIntent.BOT_SUPPORT, true, "")]
    [InlineData("", 0, "hi", "", SupportDesk.ConversationIntent.BOT_SUPPORT, false, "")]
    public void Conversation_options_follow_the_type(string storyNode, int type, string welcome,
        string node, SupportDesk.ConversationIntent intent, bool alwaysHuman, string shownWelcome)
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua["node"] = storyNode;
        lua["kind"] = (long)type;
        lua["welcome"] = welcome;
        lua.DoString("AIHelpUtil.ShowConversation(node, kind, welcome)");
        var screen = Desk.LastScreen!;
        Assert.Equal(SupportDesk.ScreenKind.Conversation, screen.Kind);
        var c = screen.Conversation!;
        Assert.Equal((node, intent, alwaysHuman, shownWelcome), (c.StoryNode, c.Intent, c.AlwaysShowHumanSupportButtonInBotPage, c.WelcomeMessage));
    }

    /// <summary>
    /// A section id wins: the first row has both s1 and f1 and opens s1. With f1 alone the single
    /// FAQ opens, and with neither all sections do. Types 1 and 2 attach a conversation that is
    /// offered ALWAYS; 0 and 5 attach none and use AFTER_MARKING_UNHELPFUL.
    /// </summary>
    [Theory]
    [InlineData(2, "hi", "s1", "f1", SupportDesk.ScreenKind.FaqSection, "s1", SupportDesk.ConversationMoment.ALWAYS, true, SupportDesk.ConversationIntent.HUMAN_SUPPORT, false, "hi")]
    [InlineData(1, "hi", "", "f1", SupportDesk.ScreenKind.SingleFaq, "f1", SupportDesk.ConversationMoment.ALWAYS, true, SupportDesk.ConversationIntent.BOT_SUPPORT, true, "")]
    [InlineData(0, "hi", "", "", SupportDesk.ScreenKind.AllFaqSections, "", SupportDesk.ConversationMoment.AFTER_MARKING_UNHELPFUL, false, null, false, null)]
    [InlineData(5, "", "s2", "", SupportDesk.ScreenKind.FaqSection, "s2", SupportDesk.ConversationMoment.AFTER_MARKING_UNHELPFUL, false, null, false, null)]
    public void FAQ_options_follow_the_type_and_the_section_wins_over_the_single_FAQ(int type, string welcome, string section, string faq,
        SupportDesk.ScreenKind kind, string id, SupportDesk.ConversationMoment moment, bool attached,
        SupportDesk.ConversationIntent? intent, bool alwaysHuman, string? shownWelcome)
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua["kind"] = (long)type;
        lua["welcome"] = welcome;
        lua["section"] = section;
        lua["faq"] = faq;
        lua.DoString("AIHelpUtil.ShowFAQ(kind, welcome, section, faq)");
        var screen = Desk.LastScreen!;
        Assert.Equal((kind, id, moment), (screen.Kind, screen.Id, screen.Faq!.ShowConversationMoment));
        var c = screen.Faq.Conversation;
        Assert.Equal(attached, c != null);
        // Rows without a conversation carry null for the intent and the welcome text, so these
        // values are compared only when one is attached.
        if (c != null)
            Assert.Equal((intent, alwaysHuman, shownWelcome), ((SupportDesk.ConversationIntent?)c.Intent, c.AlwaysShowHumanSupportButtonInBotPage, (string?)c.WelcomeMessage));
    }

    [Fact]
    public void Operation_screen_below_zero_offers_human_support_with_the_optional_title_and_else_selects_the_section()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("AIHelpUtil.ShowOperation(-1, '', '')");
        var plain = Desk.LastScreen!;
        Assert.Equal((SupportDesk.ScreenKind.Operation, -1), (plain.Kind, plain.SelectIndex));
        // Empty strings from the script stay empty strings. The intent is still the bot's; human
        // support comes through the button flag.
        Assert.Equal((true, "", "", SupportDesk.ConversationIntent.BOT_SUPPORT),
            (plain.Conversation!.AlwaysShowHumanSupportButtonInBotPage, plain.Conversation.Title, plain.Conversation.WelcomeMessage, plain.Conversation.Intent));
        lua.DoString("AIHelpUtil.ShowOperation(-1, 'News', 'Welcome')");
        Assert.Equal(("News", "Welcome"), (Desk.LastScreen!.Conversation!.Title, Desk.LastScreen.Conversation.WelcomeMessage));
        // With an index of 2 no conversation is attached, so the title and the welcome text have
        // nowhere to go.
        lua.DoString("AIHelpUtil.ShowOperation(2, 'ignored', 'ignored')");
        Assert.Equal((2, (SupportDesk.ConversationConfig?)null), (Desk.LastScreen!.SelectIndex, Desk.LastScreen.Conversation));
    }

    [Fact]
    public void A_support_screen_shows_a_not_available_notice_in_the_window()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("AIHelpUtil.ShowFAQ(0, '', '', '')");
        // No frame is stepped before this, so the notice must be in the scene by the time ShowFAQ
        // returns.
        var overlay = GameObject.Find("ToastOverlay");
        Assert.NotNull(overlay);
        Assert.Contains(overlay!.GetComponentsInChildren<Text>(), t => t.Value == SupportDesk.NotAvailableNotice);
    }

    [Fact]
    public void User_info_carries_the_push_token_which_is_empty_before_one_arrived()
    {
        FirebaseManager.Reset();
        using var h = HostHarness.StartedHall(out var lua);
        // Reset again because starting the hall may have stored a token since the first reset.
        FirebaseManager.Reset();
        lua.DoString("AIHelpUtil.UpdateUserInfo('p1', 'Ana', 'vip', '{\"lv\":3}')");
        // The fourth value is the push token: an empty string, not null, when none has arrived.
        // The JSON text is handed on as it was given.
        Assert.Equal(new SupportDesk.UserInfo("p1", "Ana", "vip", "", SupportDesk.PushPlatform.FIREBASE, "{\"lv\":3}"), Desk.User);
        // Pins the number behind the name, so reordering the enum fails here.
        Assert.Equal(2, (int)SupportDesk.PushPlatform.FIREBASE);
        lua.DoString("AIHelpUtil.ResetUserInfo() AIHelpUtil.UpdateSDKLanguage('en') AIHelpUtil.SetUploadLogPath('/tmp/x.log') AIHelpUtil.IsAIHelpShowing()");
        Assert.Equal((null, "en", "/tmp/x.log"), (Desk.User, Desk.Language, Desk.UploadLogPath));
    }

    [Fact]
    public void The_unread_signal_reaches_the_scripts_slot_once_the_handler_is_registered()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // Filling the slot is not enough by itself; reports reach it only after the handler is
        // registered in the next script.
        lua.DoString("unread = {} NotificationToLua.OnOperationUnreadChangedCallback = function(has) table.insert(unread, has) end");
        Desk.ReportUnread(true);   // not registered yet: nothing
        lua.DoString("AIHelpUtil.SetOnOperationUnreadChangedCallback()");
        Desk.ReportUnread(true);
        Desk.ReportUnread(false);
        // Two entries, not three: the early report was dropped, not held back until registration.
        Assert.Equal(new object?[] { 2.0, true, false }, lua.DoString("return #unread, unread[1], unread[2]"));
    }

    [Fact]
    public void The_network_check_connects_for_real_and_logs_its_result_on_a_later_frame()
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        // Port 0 lets the system pick a free port. The listener never accepts, but a started
        // listener is enough for a connection to complete.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int open = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Opening and closing a second listener yields a port that was free a moment ago, so
        // connecting to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int refused = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        try
        {
            lua.DoString($"AIHelpUtil.SetNetworkCheckHostAddress('127.0.0.1:{open}')");
            // No frame has been stepped yet, so even a connection that is already complete must
            // not have logged its result.
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("OnNetworkCheckResult:", StringComparison.Ordinal));
            Assert.True(h.StepUntil(() => log.Lines.Any(l => l.StartsWith("OnNetworkCheckResult:", StringComparison.Ordinal))));
            Assert.Contains(log.Lines, l => l.StartsWith($"OnNetworkCheckResult:127.0.0.1:{open} reachable", StringComparison.Ordinal));
            lua.DoString($"AIHelpUtil.SetNetworkCheckHostAddress('127.0.0.1:{refused}')");
            lua.DoString("AIHelpUtil.SetNetworkCheckHostAddress('no host;rm')");
            // The log keeps its earlier line, so 3 means the open port's result plus the refused
            // and the malformed address. The checks may finish in any order, which is why the
            // lines are looked up by content.
            Assert.True(h.StepUntil(() => log.Lines.Count(l => l.StartsWith("OnNetworkCheckResult:", StringComparison.Ordinal)) == 3));
            Assert.Contains(log.Lines, l => l == $"OnNetworkCheckResult:127.0.0.1:{refused} unreachable: ConnectionRefused");
            Assert.Contains(log.Lines, l => l == "OnNetworkCheckResult:no host;rm is not a host address");
        }
        finally
        {
            listener.Stop();
        }
    }

    [Theory]
    [InlineData("hall.test", true, "hall.test", 443)]
    [InlineData("hall.test:8080", true, "hall.test", 8080)]
    [InlineData("[::1]:9000", true, "::1", 9000)]
    [InlineData("https://hall.test:8443/path", true, "hall.test", 8443)]
    [InlineData("https://hall.test/", true, "hall.test", 443)]
    [InlineData("hall.test:0", false, "", 0)]
    [InlineData("hall.test:99999", false, "", 0)]
    [InlineData("", false, "", 0)]
    [InlineData("a b", false, "", 0)]
    public void Host_addresses_of_the_network_check(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, SupportDesk.TrySplit(text, out var h, out var p));
        // After a failure the out values are not compared, so the empty host and 0 in those rows
        // state no rule.
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void The_crash_reporter_start_up_follows_its_steps_and_never_writes_the_app_id()
    {
        using var log = new DebugMessages();
        using var h = new HostHarness(buildScene: false);
        var beh = new GameObject("bugly").AddComponent<BuglyBeh>();
        // Set before the first step, because the component hands its list to CrashReporter during
        // start-up.
        beh.ExIncludeException = ["InvalidOperationException"];
        h.Steps(1);
        Assert.Equal((false, true, true, 0L), (CrashReporter.DebugMode, CrashReporter.Started, CrashReporter.CatchesExceptions, CrashReporter.Delay));
        Assert.Equal(BuildSettings.BuglyProjectName, CrashReporter.ProjectName);
        Assert.Equal(new[] { "InvalidOperationException" }, CrashReporter.IncludedExceptions);
        Assert.Contains("Bugly inited...", log.Lines);
        // Starts the log afresh, so the text read below comes from the two exceptions that follow.
        // The reporter has to create the file again by itself.
        File.Delete(CrashReporter.LogPath);
        // The list names the types to keep, so with InvalidOperationException on it this
        // ArgumentException must leave no trace.
        Debug.LogException(new ArgumentException("left-out-marker"));
        Debug.LogException(new InvalidOperationException("kept-marker"));
        var text = File.ReadAllText(CrashReporter.LogPath);
        Assert.Contains("kept-marker", text);
        Assert.DoesNotContain("left-out-marker", text);
        Assert.DoesNotContain(AppInfo.BuglyAppId, text);
        Assert.DoesNotContain(log.Lines, l => l.Contains(AppInfo.BuglyAppId));
        // The reporter's list outlives this test, so it is emptied here to keep the filter from
        // hiding exceptions in later ones.
        beh.ExIncludeException = [];
        CrashReporter.SetIncludedExceptions([]);
    }

    [Fact]
    public void Scripts_set_scene_user_and_project_and_report_their_own_exceptions_to_the_local_crash_log()
    {
        using var h = HostHarness.StartedHall(out var lua);
        new GameObject("bugly").AddComponent<BuglyBeh>();
        // Lets the component's start-up run before the scripts set their values and report.
        h.Steps(1);
        File.Delete(CrashReporter.LogPath);
        lua.DoString("""
            BuglyUtil.SetScene(7)
            BuglyUtil.SetUserId('player-42')
            BuglyUtil.SetGameProjectName('HallTest')
            BuglyUtil.ReportException('LuaError', 'boom in lobby', 'lobby.lua:10: in function Enter')
            """);
        var text = File.ReadAllText(CrashReporter.LogPath);
        Assert.Contains("project=HallTest", text);
        Assert.Contains("user=player-42", text);
        Assert.Contains("scene=7", text);
        // A script's report is written as type, colon, message, then the stack on its own line
        // with a closing newline. LuaError is just text here and needs no matching .NET type.
        Assert.Contains("LuaError: boom in lobby\nlobby.lua:10: in function Enter\n", text);
    }
}
