/*
 * Turns the JSON bytes in an asset load context into one Material. The document is parsed to a
 * root object, the material is built from the shader name, and each optional section then copies
 * its entries onto it by property name. A section that is absent or not an object is skipped.
 * Floats and ints that are not numbers are skipped too, while a malformed vector or colour fails
 * the whole load with ArchiveFormatException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// Makes a material from its JSON file:
/// <code>{ "shader": "Sprites/Default", "renderQueue": 3000, "floats": { "_Cutoff": 0.5 }, "ints": { "_Iteration": 1 },
///   "colors": { "_Color": [1, 1, 1, 1] }, "vectors": { "_MainTex_ST": [1, 1, 0, 0] }, "textures": { "_MainTex": "panel" } }</code>
/// A texture is named like any asset of the same archive (short name or path), or as
/// "archive:name" for an asset of another loaded archive. A missing texture is logged and left empty.
/// </summary>
internal static class MaterialFactory
{
    public static IReadOnlyList<EngineObject> Create(AssetLoadContext c)
    {
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted. Valid JSON with another root, such as an
            // array or null, makes the cast yield null and throws here.
            root = JsonNode.Parse(c.Bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new ArchiveFormatException($"{c.Path}: a material must be a JSON object");
        }
        catch (JsonException e) { throw new ArchiveFormatException($"{c.Path}: not valid JSON ({e.Message})", e); }
        // A missing or non-string shader becomes an empty name instead of an error.
        var shader = root["shader"] is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : "";
        var m = new Material(shader) { Name = c.Name };
        // Only a number that fits an int is taken; 3000.5 leaves the material's own queue value.
        if (root["renderQueue"] is JsonValue rq && rq.TryGetValue<int>(out var q)) m.RenderQueue = q;
        if (root["floats"] is JsonObject floats)
            foreach (var (k, v) in floats)
                if (TextureFactory.Num(v) is { } f) m.SetFloat(k, f);
        // The cast cuts the fraction toward zero, so 1.9 is stored as 1.
        if (root["ints"] is JsonObject ints)
            foreach (var (k, v) in ints)
                if (TextureFactory.Num(v) is { } f) m.SetInt(k, (int)f);
        if (root["vectors"] is JsonObject vectors)
            foreach (var (k, v) in vectors)
            {
                // Missing z and w become 0: [2, 3] gives (2, 3, 0, 0).
                if (v is JsonArray a && a.Count is >= 2 and <= 4 && a.All(x => TextureFactory.Num(x) != null))
                    m.SetVector(k, new Vector4(TextureFactory.Num(a[0])!.Value, TextureFactory.Num(a[1])!.Value,
                        a.Count > 2 ? TextureFactory.Num(a[2])!.Value : 0f, a.Count > 3 ? TextureFactory.Num(a[3])!.Value : 0f));
                else throw new ArchiveFormatException($"{c.Path}: vector \"{k}\" must be 2 to 4 numbers");
            }
        if (root["colors"] is JsonObject colors)
            foreach (var (k, v) in colors)
            {
                // Three numbers mean an opaque colour, because alpha defaults to 1.
                if (v is JsonArray a && a.Count is 3 or 4 && a.All(x => TextureFactory.Num(x) != null))
                    m.SetColor(k, new Color(TextureFactory.Num(a[0])!.Value, TextureFactory.Num(a[1])!.Value, TextureFactory.Num(a[2])!.Value,
                        a.Count == 4 ? TextureFactory.Num(a[3])!.Value : 1f));
                else throw new ArchiveFormatException($"{c.Path}: colour \"{k}\" must be [r, g, b] or [r, g, b, a]");
            }
        if (root["textures"] is JsonObject textures)
            foreach (var (k, v) in textures)
            {
                // A null, non-string or empty name still sets the property, to no texture.
                if (v is not JsonValue tv || !tv.TryGetValue<string>(out var name) || name.Length == 0) { m.SetTexture(k, null); continue; }
                var tex = AssetArchive.ResolveReference<Texture2D>(c.Archive, name);
                if (tex == null) Debug.LogWarning($"material {c.Path}: texture \"{name}\" for {k} was not found");
                m.SetTexture(k, tex);
            }
        return [m];
    }
}
