using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// Makes a texture and its sprites from a PNG or JPEG asset. Import settings (the asset's "meta"):
/// "readable" (keep the CPU copy after upload; default true), "filter" ("point", "bilinear"),
/// "wrap" ("clamp", "repeat", "mirror"), "pivot" [x, y] as fractions, "border" [l, b, r, t],
/// "pixelsPerUnit", and "sprites": a list of { "name", "rect": [x, y, w, h], "pivot", "border" }.
/// Without "sprites" one sprite covers the whole picture and carries the texture's name.
/// </summary>
internal static class TextureFactory
{
    public static IReadOnlyList<EngineObject> Create(AssetLoadContext c)
    {
        RgbaImage image;
        try { image = ImageCodec.Decode(c.Bytes); }
        catch (InvalidDataException e) { throw new ArchiveFormatException($"{c.Path}: {e.Message}", e); }
        var meta = c.Meta;
        var texture = new Texture2D(image, c.Name, readable: Bool(meta, "readable") ?? true);
        if (Str(meta, "filter") is { } f && Enum.TryParse<FilterMode>(f, true, out var fm)) texture.FilterMode = fm;
        if (Str(meta, "wrap") is { } w && Enum.TryParse<TextureWrapMode>(w, true, out var wm)) texture.WrapMode = wm;
        float ppu = Num(meta?["pixelsPerUnit"]) ?? 100f;
        if (ppu <= 0) ppu = 100f;
        var result = new List<EngineObject> { texture };
        var defaultPivot = Vec2(meta?["pivot"]) ?? new Vector2(0.5f, 0.5f);
        var defaultBorder = Vec4(meta?["border"]) ?? default;
        if (meta?["sprites"] is JsonArray sprites)
        {
            foreach (var node in sprites)
            {
                if (node is not JsonObject s) throw new ArchiveFormatException($"{c.Path}: a sprite entry is not an object");
                var rect = Vec4(s["rect"]) ?? throw new ArchiveFormatException($"{c.Path}: a sprite has no rect");
                var sprite = MakeSprite(c, texture, new Rect(rect.X, rect.Y, rect.Z, rect.W),
                    Vec2(s["pivot"]) ?? defaultPivot, ppu, Vec4(s["border"]) ?? defaultBorder);
                sprite.Name = Str(s, "name") ?? c.Name;
                result.Add(sprite);
            }
        }
        else
        {
            result.Add(MakeSprite(c, texture, new Rect(0, 0, texture.Width, texture.Height), defaultPivot, ppu, defaultBorder));
        }
        return result;
    }

    private static Sprite MakeSprite(AssetLoadContext c, Texture2D t, Rect r, Vector2 pivot, float ppu, Vector4 border)
    {
        try { return Sprite.Create(t, r, pivot, ppu, border); }
        catch (ArgumentOutOfRangeException e) { throw new ArchiveFormatException($"{c.Path}: {e.Message}", e); }
    }

    private static bool? Bool(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;
    private static string? Str(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    internal static float? Num(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : null;

    internal static Vector2? Vec2(JsonNode? n) =>
        n is JsonArray a && a.Count == 2 && Num(a[0]) is { } x && Num(a[1]) is { } y ? new Vector2(x, y) : null;

    internal static Vector4? Vec4(JsonNode? n) =>
        n is JsonArray a && a.Count == 4 && Num(a[0]) is { } x && Num(a[1]) is { } y && Num(a[2]) is { } z && Num(a[3]) is { } w
            ? new Vector4(x, y, z, w) : null;
}
