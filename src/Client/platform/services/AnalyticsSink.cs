using System.Text;
using System.Text.Json;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// Where this device's analytics, attribution events and received push messages go: one JSON
/// object per line in "analytics.jsonl" of the data folder, each with its time, its source and
/// what the service would have been sent. Safe from any thread; a line that cannot be written
/// is dropped with a warning, never the caller's work.
/// </summary>
internal static class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    static readonly object Gate = new();

    public static string PathName => System.IO.Path.Combine(Util.dataPath, FileName);

    /// <summary>Appends one line: {"time", "source", "event", then the given members}.</summary>
    public static void Write(string source, string name, Action<Utf8JsonWriter> members)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("source", source);
            w.WriteString("event", name);
            members(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Util.dataPath);
                using var f = new FileStream(PathName, FileMode.Append, FileAccess.Write, FileShare.Read);
                buffer.Position = 0;
                buffer.CopyTo(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("analytics: the event log cannot be written: " + e.Message);
            }
        }
    }

    /// <summary>Writes a text map as an object member; a null value stays null.</summary>
    public static void WriteMap(Utf8JsonWriter w, string member, IEnumerable<KeyValuePair<string, string?>> map)
    {
        w.WriteStartObject(member);
        foreach (var (k, v) in map)
        {
            if (v == null) w.WriteNull(k);
            else w.WriteString(k, v);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A random id made once for this install and kept in the data folder, readable by the owner
    /// only; when it cannot be kept, a fresh one for this run.
    /// </summary>
    public static string InstallValue(string fileName, Func<string> make, Func<string, bool> valid)
    {
        var path = System.IO.Path.Combine(Util.dataPath, fileName);
        lock (Gate)
        {
            try
            {
                if (File.Exists(path))
                {
                    var kept = File.ReadAllText(path).Trim();
                    if (valid(kept)) return kept;
                }
                var value = make();
                Directory.CreateDirectory(Util.dataPath);
                var temp = path + ".tmp";
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var f = new FileStream(temp, options)) f.Write(Encoding.ASCII.GetBytes(value));
                File.Move(temp, path, overwrite: true);
                return value;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(fileName + ": cannot be kept in the data folder: " + e.Message);
                return make();
            }
        }
    }
}
