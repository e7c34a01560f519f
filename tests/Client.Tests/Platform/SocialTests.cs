/*
 * Exercises FacebookUtil by swapping the ISocialSdk behind it. The nested LoggedIn answers each
 * request at once with a fixed result, so one script can gather every outcome in a single run.
 * UnavailableSocialSdk answers on later frames, so its test has to step the harness before
 * reading. The SDK and the deferred link are static state, which is why Dispose puts them back
 * after each test.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>The social network facade: the one answer rule, the logged-in shortcut and the desktop's answers.</summary>
[Collection(HostCollection.Name)]
public sealed class SocialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this holds the SDK that was set before
    /// the test body swaps it.
    /// </summary>
    readonly ISocialSdk _old = FacebookUtil.Sdk;

    public void Dispose()
    {
        FacebookUtil.Sdk = _old;
        // The link handed over by LoggedIn must not still be there when the next test asks for
        // one.
        FacebookUtil.defferedLink = "";
    }

    /// <summary>
    /// Each request answers with a different shape: a null result, a cancel, an error text, an
    /// empty error with an empty body, or a JSON body. Together they drive the branches of the
    /// answer rule.
    /// </summary>
    sealed class LoggedIn : ISocialSdk
    {
        public readonly List<IReadOnlyDictionary<string, object?>> Events = new();
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        /// <summary>
        /// The quote inside the user id makes the login JSON come out right only if the value is
        /// escaped.
        /// </summary>
        public (string UserId, string Token)? AccessToken => ("u\"1", "tok");
        public void Init(Action onInitComplete) => onInitComplete();
        public void FetchDeferredAppLink(Action<string> onTarget) => onTarget("app://deep/1");
        /// <summary>
        /// Throwing here proves that a user who is already logged in is answered from AccessToken,
        /// without a dialog.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> p, Action<SocialResult?> a) => throw new InvalidOperationException("no dialog may open");
        public void LogInWithPublishPermissions(IReadOnlyList<string> p, Action<SocialResult?> a) => a(new SocialResult(null, true, "{\"cancelled\":true}"));
        public void LogOut() { }
        public void LogAppEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Events.Add(parameters);
        public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object?> parameters) => Events.Add(parameters);
        public void AppRequest(string m, int t, string o, IReadOnlyList<string> to, string d, string title, Action<SocialResult?> a) => a(null);
        public void FeedShare(string toId, Uri link, string n, string c, string d, Uri p, string s, Action<SocialResult?> a) => a(new SocialResult("", false, ""));
        public void ShareLink(Uri c, string t, string d, Uri p, Action<SocialResult?> a) => a(new SocialResult(null, false, "{\"post_id\":\"9\"}"));
        public void GetAppLink(Action<SocialResult?> a) => a(new SocialResult("boom", false, "x"));
    }

    [Fact]
    public void Every_answer_reaches_its_callback_by_one_rule()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var sdk = new LoggedIn();
        FacebookUtil.Sdk = sdk;
        object?[] r = lua.DoString("""
            local out = {}
            local function keep(name) return function(code, text, raw) out[name] = code .. '|' .. text .. '|' .. raw end end
            FacebookUtil.LogIn({'public_profile'}, keep('login'))
            FacebookUtil.LogInForPublish({'publish'}, keep('publish'))
            FacebookUtil.AppRequest('m', 0, 'o', {'a'}, 'd', 't', keep('request'))
            FacebookUtil.FeedShare('', 'https://x.example/', 'n', 'c', 'd', 'https://x.example/p.png', 's', keep('feed'))
            FacebookUtil.ShareLink('https://x.example/', 't', 'd', 'https://x.example/p.png', keep('link'))
            FacebookUtil.GetAppLink(keep('applink'))
            FacebookUtil.Init(function(c) out.init = c end)
            return out.login, out.publish, out.request, out.feed, out.link, out.applink, out.init, FacebookUtil.GetDefferedLink()
            """);
        // Each text reads code|text|raw. Code 0 puts the JSON body last, 2 is a cancel with the
        // body in the middle, and 1 is a failure with the error in the middle. The null result and
        // the empty answer both give 1||, and for boom the body x is dropped.
        Assert.Equal(new object?[]
        {
            "0||{\"user_id\":\"u\\\"1\",\"access_token\":\"tok\"}",
            "2|{\"cancelled\":true}|",
            "1||",
            "1||",
            "0||{\"post_id\":\"9\"}",
            "1|boom|",
            0.0,
            "app://deep/1",
        }, r);
    }

    /// <summary>
    /// The array also has three elements yet gives 0, so only the members of an object count. Text
    /// that is not JSON gives 0 too, without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":3,\"name\":\"a\",\"ok\":true}", 3)]
    [InlineData("[1,2,3]", 0)]
    [InlineData("not json", 0)]
    public void Event_values_become_parameters_only_from_a_JSON_object(string json, int count)
    {
        var sdk = new LoggedIn();
        FacebookUtil.Sdk = sdk;
        FacebookUtil.LogAppEvent("level_up", json);
        // Single also checks that the event is sent exactly once, even when its values could not
        // be read.
        Assert.Equal(count, sdk.Events.Single().Count);
    }

    [Fact]
    public void On_this_device_requests_are_answered_not_available_later_and_bad_links_are_script_errors()
    {
        using var h = HostHarness.StartedHall(out var lua);
        FacebookUtil.Sdk = new UnavailableSocialSdk();
        lua.DoString("""
            out = {}
            FacebookUtil.Init(function(c) out.init = c end)
            FacebookUtil.LogIn({'public_profile'}, function(code, text) out.login = code .. '|' .. text end)
            during = out.init
            """);
        // nil means that Init had not called back by the end of the script that called it.
        Assert.Null(lua.DoString("return during")[0]);
        h.Steps(3);
        Assert.Equal(new object?[] { 1.0, "1|" + UnavailableSocialSdk.NotAvailable }, lua.DoString("return out.init, out.login"));
        // pcall turns the refusal into false plus a message. Only the first link is bad here, so
        // the error must come from checking the content link.
        object?[] bad = lua.DoString("return pcall(FacebookUtil.ShareLink, 'javascript:alert(1)', 't', 'd', 'https://x.example/', nil)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("not a web address", (string)bad[1]!);
    }
}
