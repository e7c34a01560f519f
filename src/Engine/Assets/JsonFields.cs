using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// Typed reads of the fields of the engine's own JSON formats (animator controllers, clips,
/// skeletons): a missing field gives the fallback, a field of the wrong kind a FormatException
/// naming where in the file it is.
/// </summary>
internal static class JsonFields
{
    public static JsonObject Obj(JsonNode? n, string at) => n as JsonObject ?? throw new FormatException($"{at}: expected an object");

    /// <summary>The text of the field, or null when it is missing.</summary>
    public static string? Text(JsonObject o, string key, string at)
    {
        var n = o[key];
        if (n is null) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new FormatException($"{at}.{key}: expected text");
    }

    public static string Str(JsonObject o, string key, string fallback, string at) => Text(o, key, at) ?? fallback;

    public static string Required(JsonObject o, string key, string at)
    {
        var s = Str(o, key, "", at);
        return s.Length > 0 ? s : throw new FormatException($"{at}.{key}: required text is missing");
    }

    public static float Num(JsonObject o, string key, float fallback, string at)
    {
        var n = o[key];
        if (n is null) return fallback;
        if (n is JsonValue v && v.TryGetValue<double>(out double d) && double.IsFinite(d)) return (float)d;
        throw new FormatException($"{at}.{key}: expected a number");
    }

    public static bool Bool(JsonObject o, string key, bool fallback, string at)
    {
        var n = o[key];
        if (n is null) return fallback;
        if (n is JsonValue v && v.TryGetValue<bool>(out bool b)) return b;
        throw new FormatException($"{at}.{key}: expected true or false");
    }
}
