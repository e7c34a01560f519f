/*
 * Runs client services against a hosted hall and checks what Lua scripts, the debug log and the
 * analytics sink file show afterwards. Most tests start a hall through HostHarness, call into it
 * with DoString, then step frames until a condition holds, because results from worker tasks
 * surface only on later frames. CloudServices.Current is the seam: a test sets its members, or
 * injects messages through it, to choose what the cloud answers. That object, FirebaseManager and
 * the sink file are shared by the whole process, so the constructor and Dispose reset the first
 * two and tests that count events clear the file first. The shared xUnit collection keeps these
 * tests from running alongside others in it.
 */
using System.Text.Json;
using HallFramework;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>Push token and messages, the opening link, short links, analytics and attribution events, as scripts see them.</summary>
[Collection(HostCollection.Name)]
public sealed class AnalyticsAndPushTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the instance that was
    /// current before the test put its own in place.
    /// </summary>
    readonly CloudServices _oldCloud = CloudServices.Current;

    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so every case begins with an
    /// uninitialised FirebaseManager and a CloudServices no other case has configured.
    /// </summary>
    public AnalyticsAndPushTests()
    {
        FirebaseManager.Reset();
        CloudServices.Current = new CloudServices();
    }

    /// <summary>
    /// Runs after a failed assertion too. Collection is switched on again because one test turns it
    /// off midway and could stop there, and the static push listener is cleared so that a closure
    /// from one test is not called in the next.
    /// </summary>
    public void Dispose()
    {
        CloudServices.Current = _oldCloud;
        FirebaseManager.Reset();
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
        FirebaseAnalytics.ResetAnalyticsData();
        Tavrin_NotificationToLua.OnCloudMessageReceived = null;
    }

    /// <summary>
    /// The sink holds one JSON object per line, and events come back in file order, which the
    /// sequence assertions rely on. A missing file counts as no events, so this works right after
    /// ClearSink.
    /// </summary>
    static JsonElement[] Sink(string source) => File.Exists(AnalyticsSink.PathName)
        ? File.ReadAllLines(AnalyticsSink.PathName).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("source").GetString() == source).ToArray()
        : [];

    // Waits for a worker's task without blocking on it (the analyzers refuse Wait in tests).
    static void Done(Task t) => Assert.True(SpinWait.SpinUntil(() => t.IsCompleted, TimeSpan.FromSeconds(10)) && t.IsCompletedSuccessfully);

    /// <summary>
    /// File.Delete does nothing when the file is absent, so no earlier event is needed.
    /// </summary>
    static void ClearSink() => File.Delete(AnalyticsSink.PathName);

    /// <summary>A hall whose cloud start-up (in the first scene) has finished.</summary>
    static HostHarness StartedCloud(out Tavrin.Lua.LuaState lua)
    {
        // The caller owns the returned harness and must dispose it. Both conditions are awaited,
        // because being initialised does not by itself show that the token has been stored.
        var h = HostHarness.StartedHall(out lua);
        Assert.True(h.StepUntil(() => FirebaseManager.IsInitialized() && FirebaseManager.GetFirebaseToken().Length > 0));
        return h;
    }

    /// <summary>
    /// A null elva gives null Data rather than an empty dictionary. Otherwise a second key,
    /// "other", goes along, and the mapping must not let it show.
    /// </summary>
    static CloudServices.Message Msg(string? id, bool notification, string? elva) =>
        new("sender-1", id, notification ? ("T", "B") : null, elva == null ? null : new Dictionary<string, string> { ["elva"] = elva, ["other"] = "x" });

    /// <summary>
    /// A null or empty id blanks all four texts, even elva. With an id but no notification, the id
    /// is blanked along with title and body, and only elva survives: ("m1", false, "e1") gives "",
    /// "", "", "e1". Absent parts become empty strings, never null.
    /// </summary>
    public static TheoryData<CloudServices.Message, string[]> Messages => new()
    {
        { Msg("m1", true, "e1"), ["m1", "T", "B", "e1"] },
        { Msg("m1", true, null), ["m1", "T", "B", ""] },
        { Msg("m1", false, "e1"), ["", "", "", "e1"] },
        { Msg(null, true, "e1"), ["", "", "", ""] },
        { Msg("", true, "e1"), ["", "", "", ""] },
        { Msg("m1", false, null), ["", "", "", ""] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_push_message_maps_to_four_texts(CloudServices.Message message, string[] expected)
    {
        var (id, title, body, elva) = FirebaseManager.Map(message);
        Assert.Equal(expected, new[] { id, title, body, elva });
    }

    [Fact]
    public void A_push_message_reaches_the_scripts_slot_on_the_main_thread_and_the_sender_is_logged()
    {
        using var log = new DebugMessages();
        using var h = StartedCloud(out var lua);
        lua.DoString("""
            pushes = {}
            NotificationToLua.OnCloudMessageReceived = function(id, title, body, elva)
                table.insert(pushes, id .. '|' .. title .. '|' .. body .. '|' .. elva)
            end
            """);
        // Waiting for the injection to finish gives the next check its meaning: a count of zero
        // then shows the message is queued for a frame, not that the worker has yet to run.
        Done(CloudServices.Current.Inject(Msg("m9", true, "{\"k\":1}")));
        Assert.Equal(0.0, lua.DoString("return #pushes")[0]);   // handed over, not raised on the worker
        Assert.True(h.StepUntil(() => (double)lua.DoString("return #pushes")[0]! == 1));
        Assert.Equal("m9|T|B|{\"k\":1}", lua.DoString("return pushes[1]")[0]);
        Assert.Contains("Received a new message from: sender-1", log.Lines);
    }

    [Fact]
    public void A_push_file_is_delivered_once_the_listener_is_registered_and_a_bad_one_is_reported()
    {
        using var log = new DebugMessages();
        var good = Path.Combine(HostRoot.Root, "push-good.json");
        var bad = Path.Combine(HostRoot.Root, "push-bad.json");
        Directory.CreateDirectory(HostRoot.Root);
        // The numeric member "n" sits beside elva to show that a data value that is not text does
        // not stop delivery.
        File.WriteAllText(good, """{"from":"console","messageId":"p1","notification":{"title":"Bonus","body":"Come back"},"data":{"elva":"vip","n":3}}""");
        // Valid JSON, but an array instead of an object, so it is refused for its shape and not
        // its syntax.
        File.WriteAllText(bad, "[1,2]");
        var got = new List<string>();
        Tavrin_NotificationToLua.OnCloudMessageReceived = (a, b, c, d) => got.Add($"{a}|{b}|{c}|{d}");
        // The path is handed over before the hall exists; delivery happens during the frames
        // stepped below.
        FirebaseManager.DeliverOnStart(good);
        using (var h = HostHarness.StartedHall())
        {
            Assert.True(h.StepUntil(() => got.Count == 1));
            Assert.Equal("p1|Bonus|Come back|vip", got[0]);
            Assert.Contains("Received a new message from: console", log.Lines);
        }
        // Imitates a second start within one process: the manager forgets its start-up and a new
        // cloud object takes over, while the C# listener and its list stay in place.
        FirebaseManager.Reset();
        CloudServices.Current = new CloudServices();
        FirebaseManager.DeliverOnStart(bad);
        using (var h = HostHarness.StartedHall())
        {
            Assert.True(h.StepUntil(() => log.Lines.Any(l => l.StartsWith("push message file not delivered: ", StringComparison.Ordinal))));
            // The list still holds only the message from the first start, so the bad file was
            // logged without calling the listener.
            Assert.Single(got);
        }
    }

    /// <summary>
    /// A missing sender reads as an empty string, while a missing id stays null. A number under
    /// data is turned into text, so 5 becomes "5".
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"elva\":5}}", "", null, "5")]
    [InlineData("{\"messageId\":\"a\"}", "", "a", null)]
    public void Push_files_read_every_member_as_optional(string json, string from, string? id, string? elva)
    {
        var m = CloudServices.ParseMessage(json);
        Assert.Equal((from, id, elva), (m.From, m.MessageId, m.Data?.GetValueOrDefault("elva")));
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, a numeric id and an array as
    /// title. Unlike data values, these members are not converted to text, and every case must
    /// surface as InvalidDataException, not as a JSON parser error.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    [InlineData("{\"messageId\":5}")]
    [InlineData("{\"notification\":{\"title\":[]}}")]
    public void Push_files_that_are_not_a_message_fail_clearly(string json)
    {
        Assert.Throws<InvalidDataException>(() => CloudServices.ParseMessage(json));
    }

    [Fact]
    public void The_push_token_is_random_per_install_kept_owner_only_passed_for_uninstall_tracking_and_never_logged()
    {
        using var log = new DebugMessages();
        Assert.Equal("", FirebaseManager.GetFirebaseToken());
        string token;
        using (var h = StartedCloud(out var lua))
        {
            token = FirebaseManager.GetFirebaseToken();
            Assert.StartsWith("desktop:", token);
            // Awaited separately, since the uninstall tracking may receive the token on a later
            // frame than the manager.
            Assert.True(h.StepUntil(() => AppsFlyerUtil.UninstallToken == token));
            var file = Path.Combine(Util.dataPath, "push_token");
            Assert.Equal(token, File.ReadAllText(file));
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // A rotated token reaches the store and the uninstall tracking.
            Done(CloudServices.Current.IssueNewToken("desktop:rotated-token-value"));
            // No frames are stepped here: both places must hold the new token by the time the task
            // from IssueNewToken completes.
            Assert.Equal("desktop:rotated-token-value", FirebaseManager.GetFirebaseToken());
            Assert.Equal("desktop:rotated-token-value", AppsFlyerUtil.UninstallToken);
        }
        string? again = null;   // a later start of this install gets the same token
        // A new CloudServices stands for the later start. The continuation copies the result out
        // because Done only waits, and it leaves null if the task failed, which the comparison
        // then catches.
        Done(new CloudServices().GetTokenAsync().ContinueWith(t => again = t.IsCompletedSuccessfully ? t.Result : null, TaskScheduler.Default));
        // The expected value is the first token, not the rotated one, so IssueNewToken must not
        // replace what the install keeps.
        Assert.Equal(token, again);
        Assert.DoesNotContain(log.Lines, l => l.Contains(token) || l.Contains("rotated-token-value"));
        Assert.Contains("Init FirebaseDynamiclink", log.Lines);
        Assert.Contains("Init FirebaseMessaging", log.Lines);
    }

    [Fact]
    public void A_failed_dependency_check_leaves_everything_off_and_drops_events()
    {
        using var log = new DebugMessages();
        // Must be set before the hall starts, because the start-up in the first scene reads it.
        CloudServices.Current.Dependencies = FirebaseManager.DependencyStatus.UnavilableMissing;
        using var h = HostHarness.StartedHall(out var lua);
        Assert.True(h.StepUntil(() => log.Lines.Contains("Could not resolve all Firebase dependencies: UnavilableMissing")));
        // Cleared only after the failure has been logged, so the empty result below speaks for the
        // two script calls alone.
        ClearSink();
        lua.DoString("FirebaseUtil.LogPurchase(9.99, 'USD', '') FirebaseUtil.LogEvent('login', '{\"m\":\"g\"}')");
        Assert.Equal(false, lua.DoString("return FirebaseUtil.IsInitialized")[0]);
        Assert.Equal("", FirebaseManager.GetFirebaseToken());
        Assert.Empty(Sink("analytics"));
        Assert.DoesNotContain("Init FirebaseMessaging", log.Lines);
    }

    [Fact]
    public void Events_before_the_start_up_are_dropped_and_after_it_carry_each_member_as_text_in_order()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // Puts the manager back to its state before start-up while the hall keeps running, so
        // scripts can log too early.
        FirebaseManager.Reset();
        ClearSink();
        lua.DoString("FirebaseUtil.LogPurchase(5, 'IDR', '') FirebaseUtil.LogEvent('early', '{}')");
        Assert.Empty(Sink("analytics"));
        CloudServices.Current = new CloudServices();
        // Adding the component to a new object runs the start-up again inside the running hall,
        // and the stepping below drives it to its end.
        new GameObject("cloud").AddComponent<FirebaseManager>();
        Assert.True(h.StepUntil(FirebaseManager.IsInitialized));
        lua.DoString("""
            FirebaseUtil.LogEvent('level_done', '{"level":12,"name":"Ruby","won":true,"extra":{"a":1}}')
            FirebaseUtil.LogPurchase(19.5, 'IDR', 'ignored')
            """);
        var events = Sink("analytics");
        Assert.Equal(["level_done", "purchase"], events.Select(e => e.GetProperty("event").GetString()));
        // LogEvent writes each value as a string: 12 becomes "12", true becomes "true" and the
        // nested object keeps its JSON text. LogPurchase differs, as its value is read back below
        // as a number.
        var p = events[0].GetProperty("params");
        Assert.Equal(["level", "name", "won", "extra"], p.EnumerateObject().Select(m => m.Name));
        Assert.Equal(["12", "Ruby", "true", "{\"a\":1}"], p.EnumerateObject().Select(m => m.Value.GetString()));
        var purchase = events[1].GetProperty("params");
        Assert.Equal(("IDR", 19.5), (purchase.GetProperty("currency").GetString(), purchase.GetProperty("value").GetDouble()));
        // pcall returns false and then the error, so select(2, ...) picks out the message. The
        // other script error checks use the same form.
        var err = lua.DoString("return select(2, pcall(FirebaseUtil.LogEvent, 'x', '[1]'))")[0] as string;
        Assert.Contains("not a JSON object", err);
    }

    [Fact]
    public void The_analytics_class_keeps_user_id_and_properties_honours_the_switch_and_resets()
    {
        using var h = HostHarness.StartedHall(out var lua);
        ClearSink();
        lua.DoString("""
            FirebaseAnalytics.SetUserId('u7')
            FirebaseAnalytics.SetUserProperty('tier', 'gold')
            FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLogin, FirebaseAnalytics.ParameterMethod, 'guest')
            FirebaseAnalytics.SetAnalyticsCollectionEnabled(false)
            FirebaseAnalytics.LogEvent('dropped')
            FirebaseAnalytics.SetAnalyticsCollectionEnabled(true)
            id1 = FirebaseAnalytics.GetAnalyticsInstanceId()
            FirebaseAnalytics.ResetAnalyticsData()
            id2 = FirebaseAnalytics.GetAnalyticsInstanceId()
            FirebaseAnalytics.LogEvent('after_reset')
            """);
        var events = Sink("analytics");
        // The event logged while collection was off is absent, and switching it on again does not
        // bring it back.
        Assert.Equal(["login", "after_reset"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(("guest", "u7", "gold"), (events[0].GetProperty("params").GetProperty("method").GetString(),
            events[0].GetProperty("userId").GetString(), events[0].GetProperty("userProperties").GetProperty("tier").GetString()));
        // After the reset the member is missing altogether, not present with a null value.
        Assert.False(events[1].TryGetProperty("userId", out _));
        var ids = lua.DoString("return id1, id2");
        Assert.Equal(32, ((string)ids[0]!).Length);
        Assert.NotEqual(ids[0], ids[1]);
        var err = lua.DoString("return select(2, pcall(FirebaseAnalytics.SetSessionTimeoutDuration, -1))")[0] as string;
        Assert.Contains("positive", err);
    }

    [Fact]
    public void Rich_events_log_key_value_lines_and_send_texts_with_other_values_left_empty()
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        ClearSink();
        lua.DoString("""
            AppsFlyerUtil.SetCurrencyCode('IDR')
            AppsFlyerUtil.SetCustomerUserID('player-1')
            AppsFlyerUtil.TrackRichEvent('af_purchase', '{"af_content":"gems","af_revenue":20000,"vip":false}')
            attribution = AppsFlyerUtil.GetAppsFlyerId()
            """);
        Assert.Contains("af_content=gems", log.Lines);
        // Numbers are not converted here: 20000 leaves nothing after the equals sign in the log
        // and becomes a JSON null in the sink, as does false.
        Assert.Contains("af_revenue=", log.Lines);
        var e = Assert.Single(Sink("attribution"));
        Assert.Equal("af_purchase", e.GetProperty("event").GetString());
        var values = e.GetProperty("values");
        Assert.Equal(("gems", JsonValueKind.Null, JsonValueKind.Null),
            (values.GetProperty("af_content").GetString(), values.GetProperty("af_revenue").ValueKind, values.GetProperty("vip").ValueKind));
        Assert.Equal(("IDR", "player-1"), (e.GetProperty("currency").GetString(), e.GetProperty("customerUserId").GetString()));
        var id = (string)lua.DoString("return attribution")[0]!;
        // Digits, a hyphen, then exactly 19 digits. The next check shows that asking again returns
        // the same id.
        Assert.Matches("^[0-9]+-[0-9]{19}$", id);
        Assert.Equal(id, AppsFlyerUtil.GetAppsFlyerId());
        var err = lua.DoString("return select(2, pcall(AppsFlyerUtil.TrackRichEvent, 'x', 'nope'))")[0] as string;
        Assert.Contains("not JSON", err);
    }

    [Fact]
    public void The_opening_link_is_stored_and_logged_and_the_scripts_may_set_their_own()
    {
        using var log = new DebugMessages();
        // Set before the hall starts, because the link is picked up during start-up.
        CloudServices.Current.OpenedWithLink = "https://link.tavrin.net/invite?code=7";
        using var h = HostHarness.StartedHall(out var lua);
        Assert.True(h.StepUntil(() => FirebaseUtil.GetDynamicLink().Length > 0));
        Assert.Equal("https://link.tavrin.net/invite?code=7", lua.DoString("return FirebaseUtil.GetDynamicLink()")[0]);
        Assert.Contains("Received dynamic link https://link.tavrin.net/invite?code=7", log.Lines);
        lua.DoString("FirebaseUtil.SetDynamicLink('')");
        Assert.Equal("", FirebaseUtil.GetDynamicLink());
    }

    [Fact]
    public void A_link_request_with_only_the_long_link_takes_the_defaults()
    {
        // The unknown member is ignored. Absent members take defaults: the package name for both
        // apps, "0" as text for the iOS version but the number 0 for Android, and null for both
        // fallback links.
        var c = FirebaseUtil.ReadLinkRequest("""{"dynamicLink":"https://tavrin.net/room/5","unknown":1}""");
        Assert.Equal(new CloudServices.LinkComponents("https://tavrin.net/room/5", BuildSettings.DeepLinkDomain,
            AppInfo.PackageName, "0", "", null, AppInfo.PackageName, 0, null, "unguessable"), c);
        var full = FirebaseUtil.ReadLinkRequest("""
            {"dynamicLink":"https://tavrin.net/r","urlPrefix":"https://p.test","androidAppIdentifier":"a.b","iosAppIdentifier":"c.d",
             "androidMinVersion":"42","iosMinVersion":"1.2","androidFallbackUrl":"https://fa","iosFallbackUrl":"","appStoreId":"123"}
            """);
        // The text "42" becomes the number 42, while "1.2" stays text, as only the Android version
        // must be an integer. An empty iosFallbackUrl turns into null, just like an absent one.
        Assert.Equal(new CloudServices.LinkComponents("https://tavrin.net/r", "https://p.test", "c.d", "1.2", "123", null, "a.b", 42, "https://fa", "unguessable"), full);
    }

    /// <summary>
    /// The second column is a fragment of the expected error. An empty androidMinVersion is refused
    /// although leaving it out is allowed and gives 0.
    /// </summary>
    [Theory]
    [InlineData("{}", "\"dynamicLink\"")]
    [InlineData("{\"dynamicLink\":\"x\",\"androidMinVersion\":\"1.5\"}", "not a decimal integer")]
    [InlineData("{\"dynamicLink\":\"x\",\"androidMinVersion\":\"\"}", "not a decimal integer")]
    [InlineData("{\"dynamicLink\":7}", "must be a text")]
    [InlineData("[]", "not a JSON object")]
    public void Bad_link_requests_are_script_errors(string json, string message)
    {
        using var h = HostHarness.StartedHall(out var lua);
        // Passing the JSON as a Lua global avoids escaping it inside script source.
        lua["req"] = json;
        var err = lua.DoString("return select(2, pcall(FirebaseUtil.CreateShortDynamicLink, req, nil))")[0] as string;
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_short_link_calls_back_on_a_later_frame_and_failures_are_only_logged()
    {
        using var log = new DebugMessages();
        using var h = HostHarness.StartedHall(out var lua);
        CloudServices.LinkComponents? asked = null;
        CloudServices.Current.ShortLinks = c =>
        {
            asked = c;
            // The answer comes from a worker thread, so the script callback has to be carried back
            // to a frame.
            return Task.Run(() => new CloudServices.ShortLink(new Uri("https://p.test/AbCdEfGhIjKlMnOpQ"), ["w1"]));
        };
        lua.DoString("""
            links = {}
            ok = FirebaseUtil.CreateShortDynamicLink('{"dynamicLink":"https://tavrin.net/r","urlPrefix":"https://p.test"}', function(s) table.insert(links, s) end)
            during = #links
            """);
        // "during" was read in the same chunk as the request, so zero shows that the callback did
        // not run inside the call, however quickly the worker finished.
        Assert.Equal(new object?[] { true, 0.0 }, lua.DoString("return ok, during"));
        Assert.True(h.StepUntil(() => (double)lua.DoString("return #links")[0]! == 1));
        Assert.Equal("https://p.test/AbCdEfGhIjKlMnOpQ", lua.DoString("return links[1]")[0]);
        Assert.Equal("unguessable", asked!.PathLength);
        Assert.Contains("Generated short link https://p.test/AbCdEfGhIjKlMnOpQ", log.Lines);
        // Logged here because the answer carries a warning, "w1".
        Assert.Contains("Generate firebase DynamicShortLink Warnings...", log.Lines);

        CloudServices.Current = new CloudServices();   // this device's own: no link service
        lua.DoString("FirebaseUtil.CreateShortDynamicLink('{\"dynamicLink\":\"https://tavrin.net/r\"}', function(s) table.insert(links, s) end)");
        Assert.True(h.StepUntil(() => log.Lines.Any(l => l.StartsWith("GetShortLinkAsync encountered an error: ", StringComparison.Ordinal))));
        // Task.FromCanceled requires a token that is already cancelled and throws otherwise, hence
        // the true.
        CloudServices.Current.ShortLinks = _ => Task.FromCanceled<CloudServices.ShortLink>(new CancellationToken(true));
        lua.DoString("FirebaseUtil.CreateShortDynamicLink('{\"dynamicLink\":\"https://tavrin.net/r\"}', function(s) table.insert(links, s) end)");
        Assert.True(h.StepUntil(() => log.Lines.Contains("GetShortLinkAsync was canceled.")));
        // The extra frames give a wrongly queued callback time to run. The count must remain 1,
        // from the one request that succeeded.
        h.Steps(3);
        Assert.Equal(1.0, lua.DoString("return #links")[0]);
    }
}
