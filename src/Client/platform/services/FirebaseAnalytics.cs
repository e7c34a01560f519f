/*
 * Collects the analytics state set by scripts and writes each event, with that state attached,
 * through AnalyticsSink. The LogEvent overloads only wrap their arguments as Parameter objects;
 * Send does the checks, copies the user id and properties under Gate, and writes the record after
 * releasing it. The user id and properties therefore apply to events sent after they are set,
 * until ResetAnalyticsData clears them. The collection switch stops events only: ids and
 * properties can still be changed while it is off.
 */
using System.Globalization;
using System.Security.Cryptography;

/// <summary>
/// The analytics service for scripts: the collection switch, the session time-out, the user id
/// and properties, events, the reset and the install's analytics id, with the service's standard
/// event and parameter names. Events go to this device's analytics log in the data folder.
/// </summary>
public static class FirebaseAnalytics
{
    /// <summary>One event parameter: a name with a text, a whole number or a floating-point value.</summary>
    public sealed class Parameter
    {
        public string Name { get; }
        /// <summary>
        /// Holds a string, a long or a double, as the constructors allow nothing else; Send's
        /// switch relies on that, and a new type needs a case there.
        /// </summary>
        public object Value { get; }

        public Parameter(string name, string value) { Name = name ?? ""; Value = value ?? ""; }
        /// <summary>
        /// An int argument lands here and not in the double overload, because C# prefers the
        /// conversion to long.
        /// </summary>
        public Parameter(string name, long value) { Name = name ?? ""; Value = value; }
        public Parameter(string name, double value) { Name = name ?? ""; Value = value; }
    }

    public const string EventAppOpen = "app_open";
    public const string EventLevelUp = "level_up";
    public const string EventLogin = "login";
    public const string EventPurchase = "purchase";
    public const string EventShare = "share";
    public const string EventSignUp = "sign_up";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string ParameterCurrency = "currency";
    public const string ParameterValue = "value";
    public const string ParameterLevel = "level";
    public const string ParameterMethod = "method";
    public const string ParameterItemId = "item_id";
    public const string ParameterContentType = "content_type";
    public const string UserPropertySignUpMethod = "sign_up_method";

    /// <summary>
    /// Guards s_userId and s_userProperties, which Send must read as a matching pair.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Volatile because Send reads it without taking Gate.
    /// </summary>
    static volatile bool s_collecting = true;
    static string? s_userId;
    static readonly Dictionary<string, string?> s_userProperties = new(StringComparer.Ordinal);

    /// <summary>Seconds of inactivity after which a new session starts.</summary>
    public static double SessionTimeoutSeconds { get; private set; } = 1800;

    public static void SetAnalyticsCollectionEnabled(bool enabled) => s_collecting = enabled;

    public static void SetSessionTimeoutDuration(double seconds)
    {
        // Written as a negated test so that NaN is refused too: NaN compares false with
        // everything, and seconds <= 0 would let it through.
        if (!(seconds > 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "the session time-out must be a positive number of seconds");
        SessionTimeoutSeconds = seconds;
    }

    public static void SetUserId(string userId)
    {
        // An empty id is stored as null, which makes Send leave the userId member out.
        lock (Gate) s_userId = string.IsNullOrEmpty(userId) ? null : userId;
    }

    public static void SetUserProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a user property needs a name", nameof(name));
        // Setting a name again replaces its value; a null value is kept as an entry and does not
        // remove the name.
        lock (Gate) s_userProperties[name] = value;
    }

    public static void LogEvent(string name) => Send(name, []);

    public static void LogEvent(string name, string parameterName, string parameterValue) => Send(name, [new Parameter(parameterName, parameterValue)]);

    /// <summary>
    /// Whole numbers passed here become doubles, which are exact only up to 2^53; a Parameter built
    /// from a long keeps the full value.
    /// </summary>
    public static void LogEvent(string name, string parameterName, double parameterValue) => Send(name, [new Parameter(parameterName, parameterValue)]);

    public static void LogEvent(string name, Parameter[] parameters) => Send(name, parameters ?? []);

    /// <summary>Clears the user id and properties and starts a new analytics id for this install.</summary>
    public static void ResetAnalyticsData()
    {
        lock (Gate)
        {
            s_userId = null;
            s_userProperties.Clear();
        }
        // The file name must match the one GetAnalyticsInstanceId passes. If the file cannot be
        // deleted the failure is ignored, and the user id and properties are already cleared by
        // then.
        try { File.Delete(Path.Combine(HallFramework.Util.dataPath, "analytics_id")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The analytics id of this install (random, kept in the data folder).</summary>
    public static string GetAnalyticsInstanceId() =>
        AnalyticsSink.InstallValue("analytics_id", () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), s => s.Length == 32);

    internal static void Send(string name, IReadOnlyList<Parameter> parameters)
    {
        // Checked before the collection switch, so a missing name throws even while collection is
        // off.
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an event needs a name", nameof(name));
        if (!s_collecting) return;
        string? userId;
        KeyValuePair<string, string?>[] properties;
        // The copy lets the record be written outside the lock, and keeps a concurrent
        // SetUserProperty from changing the dictionary during enumeration.
        lock (Gate)
        {
            userId = s_userId;
            properties = s_userProperties.ToArray();
        }
        AnalyticsSink.Write("analytics", name, w =>
        {
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    // JSON has no number for NaN or the infinities, so they are written as text
                    // such as "NaN". The finite case must stay above this one, which would
                    // otherwise take all doubles.
                    case double d: w.WriteString(p.Name, d.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(p.Name, p.Value as string ?? ""); break;
                }
            }
            w.WriteEndObject();
            // Both members are left out when nothing is set, so a reader of the log must treat
            // them as optional.
            if (userId != null) w.WriteString("userId", userId);
            if (properties.Length > 0) AnalyticsSink.WriteMap(w, "userProperties", properties);
        });
    }
}
