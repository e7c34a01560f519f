using System.Globalization;
using System.Text.Json;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The scripts' analytics events, the link the app was opened with, and short deep links.
/// Events are sent only once the cloud services are started; before that they are dropped.
/// </summary>
public static class FirebaseUtil
{
    static string s_dynamicLink = "";

    /// <summary>The app's own identifier, used for both platforms of a link when the request names none.</summary>
    internal static string AppIdentifier => AppInfo.PackageName;

    public static bool IsInitialized => FirebaseManager.IsInitialized();

    /// <summary>Logs the event with one text parameter per member of the JSON object, in its order.</summary>
    public static void LogEvent(string appEventName, string eventValues)
    {
        var root = JsonObject(eventValues, nameof(eventValues));
        var parameters = new List<FirebaseAnalytics.Parameter>();
        foreach (var m in root.EnumerateObject())
            parameters.Add(new FirebaseAnalytics.Parameter(m.Name, m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : m.Value.GetRawText()));
        if (FirebaseManager.IsInitialized())
            FirebaseAnalytics.Send(appEventName ?? "", parameters);
    }

    /// <summary>Logs "purchase" with the currency and the value; eventValues is not used.</summary>
    public static void LogPurchase(double logPurchase, string currency, string eventValues)
    {
        if (!FirebaseManager.IsInitialized()) return;
        FirebaseAnalytics.Send(FirebaseAnalytics.EventPurchase,
        [
            new FirebaseAnalytics.Parameter(FirebaseAnalytics.ParameterCurrency, currency ?? ""),
            new FirebaseAnalytics.Parameter(FirebaseAnalytics.ParameterValue, logPurchase),
        ]);
    }

    public static void SetDynamicLink(string link) => Volatile.Write(ref s_dynamicLink, link ?? "");

    public static string GetDynamicLink() => Volatile.Read(ref s_dynamicLink);

    /// <summary>Starts making a short link from the JSON request; the callback gets its address on a later frame.</summary>
    public static bool CreateShortDynamicLink(string jsonStr, LuaFunction? callback)
    {
        var components = ReadLinkRequest(jsonStr);
        Debug.Log("CreateShortDynamicLink: " + components.LongLink);
        _ = CloudServices.Current.ShortLinks(components).ContinueWith(t =>
        {
            if (t.IsCanceled)
            {
                Debug.LogError("GetShortLinkAsync was canceled.");
                return;
            }
            if (t.IsFaulted)
            {
                var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
                Debug.LogError("GetShortLinkAsync encountered an error: " + e.Message);
                return;
            }
            var link = t.Result;
            Main.PendingAction(() =>
            {
                Debug.Log(string.Format("Generated short link {0}", link.Url));
                if (callback != null && callback.IsAlive) callback.Call(link.Url.AbsoluteUri);
                if (link.Warnings.Count > 0) Debug.Log("Generate firebase DynamicShortLink Warnings...");
            });
        }, TaskScheduler.Default);
        return true;
    }

    /// <summary>The link request read from its JSON object, with the defaults for absent members.</summary>
    internal static CloudServices.LinkComponents ReadLinkRequest(string jsonStr)
    {
        var root = JsonObject(jsonStr, nameof(jsonStr));
        string? Get(string key)
        {
            if (!root.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) throw new ArgumentException($"\"{key}\" of the link request must be a text", nameof(jsonStr));
            return v.GetString();
        }
        var longLink = Get("dynamicLink") ?? throw new ArgumentException("the link request has no \"dynamicLink\"", nameof(jsonStr));
        var androidMin = Get("androidMinVersion") ?? "0";
        if (!int.TryParse(androidMin, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var androidMinVersion))
            throw new ArgumentException($"\"androidMinVersion\" of the link request is not a decimal integer: '{androidMin}'", nameof(jsonStr));
        static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
        return new CloudServices.LinkComponents(
            longLink, Get("urlPrefix") ?? BuildSettings.DeepLinkDomain,
            Get("iosAppIdentifier") ?? AppIdentifier, Get("iosMinVersion") ?? "0", Get("appStoreId") ?? "", NonEmpty(Get("iosFallbackUrl")),
            Get("androidAppIdentifier") ?? AppIdentifier, androidMinVersion, NonEmpty(Get("androidFallbackUrl")),
            "unguessable");
    }

    internal static JsonElement JsonObject(string text, string argument)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(text ?? "").RootElement; }
        catch (JsonException e) { throw new ArgumentException("the text is not JSON: " + e.Message, argument); }
        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException("the text is not a JSON object", argument);
        return root;
    }
}
