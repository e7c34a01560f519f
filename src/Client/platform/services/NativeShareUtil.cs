using System.Text;
using System.Text.Json;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The share sheet for scripts: a text or a picture, with options as JSON ("title", "text",
/// "createdFileName", "target" apps). This device has no share sheet: a text goes to the
/// clipboard and a picture into the data folder's "Shared" folder; the callback hears the result
/// on a later frame.
/// </summary>
public static class NativeShareUtil
{
    public enum ShareResult { Unknown = 0, Shared = 1, NotShared = 2 }

    /// <summary>One share request as read from the options.</summary>
    public sealed record Request(string? Title, string Text, string FileName, IReadOnlyList<(string PackageName, string ClassName)> Targets);

    /// <summary>The last request made, for the desktop's own display and for tests.</summary>
    public static Request? Last { get; private set; }

    public static void ShareText(string jsonStr, LuaFunction? callback)
    {
        var request = Parse(jsonStr);
        Last = request;
        Clipboard.SetText(request.Text);
        Report(ShareResult.Shared, "clipboard", callback);
    }

    public static void ShareTexture(Texture2D texture, string jsonStr, LuaFunction? callback)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var request = Parse(jsonStr);
        Last = request;
        var dir = Path.Combine(Util.dataPath, "Shared");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, request.FileName);
        byte[] bytes = request.FileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? texture.EncodeToPNG() : Jpeg(texture);
        Util.WriteBytes(path, bytes);
        Report(ShareResult.Shared, "files", callback);
    }

    static byte[] Jpeg(Texture2D texture)
    {
        var data = new Tavrin_BitmapData(texture);
        var encoder = new Tavrin_JPGEncoder(data.pixels, data.width, data.height, 90);
        encoder.doEncoding();
        return encoder.GetBytes();
    }

    /// <summary>Reads the options; text that is not a JSON object or a target without both names fails.</summary>
    public static Request Parse(string jsonStr)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(jsonStr ?? "").RootElement; }
        catch (JsonException e) { throw new ArgumentException("share options are not JSON: " + e.Message, nameof(jsonStr)); }
        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException("share options are not a JSON object", nameof(jsonStr));
        string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        string text = root.TryGetProperty("text", out var x) && x.ValueKind == JsonValueKind.String ? x.GetString() ?? "" : "";
        string file = root.TryGetProperty("createdFileName", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() ?? "" : "";
        var targets = new List<(string, string)>();
        if (root.TryGetProperty("target", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("packageName", out var p) || p.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("className", out var c) || c.ValueKind != JsonValueKind.String)
                    throw new ArgumentException("a share target needs \"packageName\" and \"className\"", nameof(jsonStr));
                targets.Add((p.GetString()!, c.GetString()!));
            }
        return new Request(title, text, SafeFileName(file), targets);
    }

    /// <summary>
    /// The picture's file name from the options made safe: the bare name only (no folders), letters,
    /// digits, '.', '-' and '_' (others become '_'), and a picture extension (".png" added when it
    /// has none); "Image.png" when nothing is left.
    /// </summary>
    public static string SafeFileName(string name)
    {
        var bare = (name ?? "").Replace('\\', '/');
        bare = bare[(bare.LastIndexOf('/') + 1)..];
        var sb = new StringBuilder(bare.Length);
        foreach (char ch in bare) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_' ? ch : '_');
        var s = sb.ToString().Trim('.');
        if (s.Length == 0) return "Image.png";
        var ext = Path.GetExtension(s).ToLowerInvariant();
        if (ext is not (".png" or ".jpg" or ".jpeg")) s += ".png";
        return s;
    }

    static void Report(ShareResult result, string app, LuaFunction? callback)
    {
        Main.PendingAction(() =>
        {
            Debug.Log("NativeShare result: " + result + ", selected app: " + app);
            if (callback != null && callback.IsAlive) callback.Call((int)result, app);
        });
    }
}

/// <summary>When it first starts, shows a picture the scripts stored in the user folder in place of its target's image.</summary>
public sealed class OnResetImageInUserPath : Behaviour
{
    public GameObject? Target;
    public string ImageName = "loading.jpg";

    protected override void Start()
    {
        var path = Util.userPath + ImageName;
        if (Target == null || !File.Exists(path)) return;
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(File.ReadAllBytes(path))) return;
        var raw = Target.GetComponent<Tavrin.Engine.UI.RawImage>();
        if (raw != null) raw.Texture = texture;
        if (Target.Transform is Tavrin.Engine.UI.RectTransform rt) rt.SizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
