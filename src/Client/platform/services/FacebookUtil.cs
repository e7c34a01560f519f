/*
 * Passes the scripts' social requests to the ISocialSdk held in the static Sdk field and turns
 * each answer into a script callback. A request stores its callback in a static slot and gives the
 * service a lambda; when the answer comes, the lambda hands it to Answer together with whatever
 * the slot then holds. The service installed by default queues its answers through
 * Main.PendingAction and appends app events and purchases to a file. Init's completion reports the
 * outcome first and then asks for the deferred link, which stays in defferedLink until it is
 * replaced.
 */
using System.Text.Json;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>One answer of the social network's service; null stands for "no result at all".</summary>
public sealed record SocialResult(string? Error, bool Cancelled, string RawResult);

/// <summary>The social network's service as the facade uses it; each answer arrives through its handler.</summary>
public interface ISocialSdk
{
    /// <summary>
    /// Read by the facade when Init's handler runs, since that handler carries no result of its
    /// own.
    /// </summary>
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    (string UserId, string Token)? AccessToken { get; }
    void Init(Action onInitComplete);
    /// <summary>
    /// The handler gets a plain text, not a SocialResult; an empty one means there is no link.
    /// </summary>
    void FetchDeferredAppLink(Action<string> onTarget);
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> answer);
    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> answer);
    void LogOut();
    void LogAppEvent(string name, IReadOnlyDictionary<string, object?> parameters);
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object?> parameters);
    void AppRequest(string message, int actionType, string objectId, IReadOnlyList<string> to, string data, string title, Action<SocialResult?> answer);
    void FeedShare(string toId, Uri link, string linkName, string linkCaption, string linkDescription, Uri picture, string mediaSource, Action<SocialResult?> answer);
    void ShareLink(Uri contentUrl, string title, string description, Uri photoUrl, Action<SocialResult?> answer);
    void GetAppLink(Action<SocialResult?> answer);
}

/// <summary>
/// No social network on this device: initialisation completes unready, every request is answered
/// "not available" on a later frame, and app events go to a JSON-lines file in the data folder.
/// </summary>
public sealed class UnavailableSocialSdk : ISocialSdk
{
    public const string NotAvailable = "not available on this device";
    /// <summary>
    /// Its error text is not empty, so FacebookUtil.Answer turns it into code 1 with that text.
    /// </summary>
    static readonly SocialResult Answer = new(NotAvailable, false, "");

    /// <summary>
    /// Stays false after Init completes, so the script's init callback gets 1.
    /// </summary>
    public bool IsInitialized => false;
    /// <summary>
    /// Sends FacebookUtil.LogIn down its request path, where the answer is "not available".
    /// </summary>
    public bool IsLoggedIn => false;
    public (string UserId, string Token)? AccessToken => null;

    /// <summary>
    /// Queues the handler instead of running it inside the request, so a caller never gets its
    /// answer before its own call has returned.
    /// </summary>
    static void Later(Action a) => Main.PendingAction(a);

    public void Init(Action onInitComplete) => Later(onInitComplete);
    public void FetchDeferredAppLink(Action<string> onTarget) => Later(() => onTarget(""));
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> answer) => Later(() => answer(Answer));
    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> answer) => Later(() => answer(Answer));
    public void LogOut() { }
    public void LogAppEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Write("app_event", name, parameters);
    /// <summary>
    /// A purchase has no event name, so currency and amount take its place, as in "USD 4.99"; the
    /// invariant culture keeps the decimal point whatever the device's language.
    /// </summary>
    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object?> parameters) =>
        Write("purchase", currency + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture), parameters);
    public void AppRequest(string message, int actionType, string objectId, IReadOnlyList<string> to, string data, string title, Action<SocialResult?> answer) => Later(() => answer(Answer));
    public void FeedShare(string toId, Uri link, string linkName, string linkCaption, string linkDescription, Uri picture, string mediaSource, Action<SocialResult?> answer) => Later(() => answer(Answer));
    public void ShareLink(Uri contentUrl, string title, string description, Uri photoUrl, Action<SocialResult?> answer) => Later(() => answer(Answer));
    public void GetAppLink(Action<SocialResult?> answer) => Later(() => answer(Answer));

    /// <summary>
    /// Appends one JSON object and a newline per call, leaving earlier lines as they are. A file
    /// that cannot be written costs only a warning, so logging an event does not fail the calling
    /// script for that reason; other exceptions pass through.
    /// </summary>
    static void Write(string kind, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        try
        {
            var line = JsonSerializer.Serialize(new { kind, name, parameters, time = DateTime.UtcNow.ToString("O") });
            File.AppendAllText(Path.Combine(Util.dataPath, "social_events.jsonl"), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("social events: " + e.Message);
        }
    }
}

/// <summary>
/// The scripts' facade for the social network: login, logout, app events and purchases, app
/// requests, feed and link sharing, the app link and the deferred deep link. Every answer reaches
/// its script callback as (code, error or cancel text, raw answer).
/// </summary>
public static class FacebookUtil
{
    /// <summary>
    /// Scripts receive these as plain integers, so changing a number changes what they see.
    /// </summary>
    public enum ERROR { SUCCESS = 0, FAILED = 1, CANCEL = 2 }

    /// <summary>The social network's service; none on this device.</summary>
    public static ISocialSdk Sdk = new UnavailableSocialSdk();

    /// <summary>
    /// One slot per kind of request, read when the answer arrives: a later request of the same kind
    /// replaces the callback stored before it. FeedShare and ShareLink both use shareCB.
    /// </summary>
    public static LuaFunction? initCB, loginCB, apprequestCB, shareCB, getApplinkCB;
    public static string defferedLink = "";

    // JSON strings for scripts, not for a web page: quotes escaped as \" rather than \u0022.
    static readonly JsonSerializerOptions PlainJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Init(LuaFunction? cb)
    {
        initCB = cb;
        Sdk.Init(OnInitComplete);
    }

    static void OnInitComplete()
    {
        // Without a live callback the method ends here, and the deferred link is not asked for.
        if (initCB == null || !initCB.IsAlive) return;
        initCB.Call(Sdk.IsInitialized ? 0 : 1);
        Sdk.FetchDeferredAppLink(target =>
        {
            Debug.Log("Facebook DeepLinkCallback:" + target);
            // An empty target must not wipe a link stored earlier, for instance by
            // SetDefferedLink.
            if (!string.IsNullOrEmpty(target)) defferedLink = target;
        });
    }

    public static void LogIn(string[] table, LuaFunction? cb)
    {
        // With a session already open the answer is built from its token and given inside this
        // call; no request is sent and loginCB keeps its value.
        if (Sdk.IsLoggedIn && Sdk.AccessToken is { } token)
        {
            // The serializer adds the quotes and escapes both values, so user id 42 arrives as
            // "user_id":"42", a text and not a number.
            if (cb != null && cb.IsAlive)
                cb.Call((int)ERROR.SUCCESS, "", "{\"user_id\":" + JsonSerializer.Serialize(token.UserId, PlainJson) + ",\"access_token\":" + JsonSerializer.Serialize(token.Token, PlainJson) + "}");
            return;
        }
        loginCB = cb;
        Sdk.LogInWithReadPermissions(table ?? [], r => Answer(r, loginCB));
    }

    /// <summary>
    /// loginBehavior has no effect; the call is the same as the shorter overload.
    /// </summary>
    public static void LogIn(string loginBehavior, string[] table, LuaFunction? cb) => LogIn(table, cb);

    /// <summary>
    /// Has no shortcut for an open session, unlike LogIn, so a request goes out on each call. It
    /// shares the loginCB slot with LogIn.
    /// </summary>
    public static void LogInForPublish(string[] table, LuaFunction? cb)
    {
        loginCB = cb;
        Sdk.LogInWithPublishPermissions(table ?? [], r => Answer(r, loginCB));
    }

    public static void LogInForPublish(string loginBehavior, string[] table, LuaFunction? cb) => LogInForPublish(table, cb);

    public static void LogOut() => Sdk.LogOut();

    public static void LogAppEvent(string appEventName, string eventValues) => Sdk.LogAppEvent(appEventName, Parameters(eventValues));

    public static void LogPurchase(float logPurchase, string currency, string eventValues) => Sdk.LogPurchase(logPurchase, currency, Parameters(eventValues));

    public static void AppRequest(string message, int actionType, string objectId, string[] to, string data, string title, LuaFunction? cb)
    {
        apprequestCB = cb;
        Sdk.AppRequest(message, actionType, objectId, to ?? [], data, title, r => Answer(r, apprequestCB));
    }

    public static void FeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, string mediaSource, LuaFunction? cb)
    {
        // Both addresses are checked before the callback is stored, so a bad one throws with
        // nothing sent and shareCB unchanged.
        var linkUri = WebAddress(link, nameof(link));
        var pictureUri = WebAddress(picture, nameof(picture));
        shareCB = cb;
        Sdk.FeedShare(toId, linkUri, linkName, linkCaption, linkDescription, pictureUri, mediaSource, r => Answer(r, shareCB));
    }

    public static void ShareLink(string contentURL, string contentTitle, string contentDescription, string photoURL, LuaFunction? cb)
    {
        var content = WebAddress(contentURL, nameof(contentURL));
        var photo = WebAddress(photoURL, nameof(photoURL));
        shareCB = cb;
        Sdk.ShareLink(content, contentTitle, contentDescription, photo, r => Answer(r, shareCB));
    }

    public static void GetAppLink(LuaFunction? cb)
    {
        getApplinkCB = cb;
        Sdk.GetAppLink(r => Answer(r, getApplinkCB));
    }

    public static string GetDefferedLink() => defferedLink;

    public static void SetDefferedLink(string link) => defferedLink = link ?? "";

    /// <summary>Turns one answer into the callback's three values.</summary>
    public static void Answer(SocialResult? result, LuaFunction? cb)
    {
        // The script may have dropped its callback while the request was under way, so this is
        // checked at answer time.
        if (cb == null || !cb.IsAlive) return;
        // The first match wins: an error outranks Cancelled, and an answer with neither error nor
        // raw text counts as failed. A cancel puts its raw text in the second value, so no error,
        // Cancelled true and raw text "{}" give (2, "{}", "").
        if (result == null) cb.Call((int)ERROR.FAILED, "", "");
        else if (!string.IsNullOrEmpty(result.Error)) cb.Call((int)ERROR.FAILED, result.Error, "");
        else if (result.Cancelled) cb.Call((int)ERROR.CANCEL, result.RawResult, "");
        else if (!string.IsNullOrEmpty(result.RawResult)) cb.Call((int)ERROR.SUCCESS, "", result.RawResult);
        else cb.Call((int)ERROR.FAILED, "", "");
    }

    /// <summary>
    /// The scheme test is needed because other absolute addresses, such as file ones, also parse.
    /// Null or relative text fails the parse and throws the same ArgumentException, which names the
    /// caller's argument.
    /// </summary>
    static Uri WebAddress(string text, string argument) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? u : throw new ArgumentException($"{argument} is not a web address: '{text}'", argument);

    /// <summary>The members of a JSON object as parameters; any other JSON gives none.</summary>
    public static Dictionary<string, object?> Parameters(string json)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            // Null is read as empty text, which is not JSON, so it ends in the catch below and
            // gives an empty result. Parsing finishes before the first member is added, so broken
            // JSON leaves no partial result.
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            // A name repeated at this level keeps its last value: {"a":1,"a":2} gives a = 2.
            foreach (var p in doc.RootElement.EnumerateObject()) result[p.Name] = Value(p.Value);
        }
        catch (JsonException) { }
        return result;
    }

    /// <summary>
    /// Copies an element into plain objects, calling itself for nested ones; {"a":[1,true,null]}
    /// gives a list of 1.0, true and null. ToList and ToDictionary do the copying at once, which
    /// matters because Parameters disposes the document on return and a lazy sequence would read it
    /// too late.
    /// </summary>
    static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => e.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value)),
        _ => null,
    };
}
