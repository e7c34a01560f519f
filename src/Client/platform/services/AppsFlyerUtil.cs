using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tavrin.Engine;

/// <summary>
/// The scripts' attribution calls: in-app events, the currency, the customer user id, the
/// install's attribution id and the push token for uninstall tracking. Events go to this
/// device's analytics log; the token is kept in memory only and never logged.
/// </summary>
public static class AppsFlyerUtil
{
    static readonly object Gate = new();
    static string s_currency = "";
    static string s_customerUserId = "";
    static string s_uninstallToken = "";

    internal static string CurrencyCode { get { lock (Gate) return s_currency; } }
    internal static string CustomerUserId { get { lock (Gate) return s_customerUserId; } }
    internal static string UninstallToken { get { lock (Gate) return s_uninstallToken; } }

    /// <summary>Sends the event with a text map of the JSON object: texts keep their value, any other member has none.</summary>
    public static void TrackRichEvent(string eventName, string eventValues)
    {
        var root = FirebaseUtil.JsonObject(eventValues, nameof(eventValues));
        var map = new List<KeyValuePair<string, string?>>();
        foreach (var m in root.EnumerateObject())
            map.Add(new(m.Name, m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() : null));
        foreach (var (k, v) in map) Debug.Log(k + "=" + v);
        string currency, user;
        lock (Gate) { currency = s_currency; user = s_customerUserId; }
        AnalyticsSink.Write("attribution", eventName ?? "", w =>
        {
            AnalyticsSink.WriteMap(w, "values", map);
            if (currency.Length > 0) w.WriteString("currency", currency);
            if (user.Length > 0) w.WriteString("customerUserId", user);
        });
    }

    public static void SetCurrencyCode(string currencyCode)
    {
        lock (Gate) s_currency = currencyCode ?? "";
    }

    public static void SetCustomerUserID(string customerUserID)
    {
        lock (Gate) s_customerUserId = customerUserID ?? "";
    }

    /// <summary>The attribution id of this install: the first start's time in milliseconds, '-', 19 random digits.</summary>
    public static string GetAppsFlyerId() => AnalyticsSink.InstallValue("attribution_id", MakeId, s => s.Length > 20 && s.Contains('-'));

    public static void UpdateServerUninstallToken(string token)
    {
        lock (Gate) s_uninstallToken = token ?? "";
    }

    static string MakeId()
    {
        var digits = string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
        return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + digits;
    }
}
