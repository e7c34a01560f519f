/*
 * Keeps typed preferences in memory and persists them as one JSON file. Reads and changes go
 * through Get, Set and the delete methods, which take the lock and call EnsureLoaded before
 * touching the dictionary. Changes only mark the store dirty; Save writes the whole dictionary out
 * and clears the mark. The static Preferences class forwards its calls to the current host's
 * store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// Persisted key/value preferences of one host: ints, floats and strings kept apart by type, stored
/// as JSON in <see cref="FileName"/> in the persistent folder. Loaded on first use; written by
/// <see cref="Save"/>, on pause and when the host stops. Writes go to a temporary file first, so a
/// crash never leaves a half-written file. An unreadable file is set aside (".bad") rather than lost.
/// Thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Guards values, loaded and dirty. Save holds it during the file write too, so other callers
    /// wait until the write ends.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// The boxed value's runtime type is the preference's type. A key holds one value, so setting a
    /// float under a key that held an int replaces the int.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool loaded;
    /// <summary>
    /// Set only after EnsureLoaded has run, so Save never replaces a file that has not been read
    /// first.
    /// </summary>
    private bool dirty;

    public PreferenceStore(string path)
    {
        // Resolved once here, so a later change of working directory does not move the file.
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    /// <summary>
    /// No conversion between types: a key stored as a float returns the default here, although
    /// HasKey reports it as present.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;
    public bool HasKey(string key) => Get(key) is not null;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is refused because Get uses null to mean that the key is missing.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { EnsureLoaded(); if (values.Remove(key)) dirty = true; }
    }

    public void DeleteAll()
    {
        // Clearing an already empty store does not mark it dirty, so it causes no write.
        lock (gate) { EnsureLoaded(); if (values.Count > 0) dirty = true; values.Clear(); }
    }

    private object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { EnsureLoaded(); return values.TryGetValue(key, out var v) ? v : null; }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>Writes the preferences when anything changed since the last save.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty) return;
            // Separate sections preserve the type across a reload: the float 1 is written as a
            // plain 1, and only its place under "floats" tells it from an int.
            var ints = new JsonObject();
            var floats = new JsonObject();
            var strings = new JsonObject();
            foreach (var (k, v) in values)
            {
                switch (v)
                {
                    case int i: ints[k] = i; break;
                    case float f: floats[k] = f; break;
                    case string s: strings[k] = s; break;
                }
            }
            var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // The temporary file sits beside the target, so the move is a rename within one folder
            // and the old file stays whole until the new one is complete.
            string tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
            // Reached only if the move succeeded; after a failed write the store stays dirty and
            // the next Save tries again.
            dirty = false;
        }
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        // Set before reading, so a missing or unreadable file is not tried again on later calls.
        loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("not a JSON object");
            // Entries of the wrong type are skipped one by one, such as 1.5 under "ints", without
            // rejecting the file. A key present in several sections ends with the last one read,
            // in the order ints, floats, strings.
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) if (v is JsonValue jv && jv.TryGetValue(out int i)) values[k] = i;
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) if (v is JsonValue jv && jv.TryGetValue(out float f)) values[k] = f;
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) if (v is JsonValue jv && jv.TryGetValue(out string? s) && s is not null) values[k] = s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"preferences file '{FilePath}' is unreadable ({e.Message}); it was kept as '{FilePath}.bad' and preferences start empty");
            // Drops whatever was read before the failure, so the store starts empty rather than
            // half filled. It is not marked dirty, so the file at FilePath stays until a change is
            // saved.
            values.Clear();
            try { File.Copy(FilePath, FilePath + ".bad", overwrite: true); }
            catch (Exception) { /* keeping the copy is best effort */ }
        }
    }
}

/// <summary>Persisted preferences of the current host.</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up on every call rather than cached, so calls follow the current host when it
    /// changes; without one they throw instead of returning defaults.
    /// </summary>
    private static PreferenceStore Store => EngineHost.Current?.PreferenceStore ?? throw new InvalidOperationException("no engine host is current");

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
