// [Serializable] and [NonSerialized] mark which data classes and fields content files carry.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// The readable JSON form of object trees, used by object templates (".prefab") and scenes (".scene").
/// One object:
/// <code>
/// { "id": 1, "name": "Panel", "active": true, "layer": 5, "tag": "Untagged",
///   "transform": { "id": 2, "type": "Transform", "position": [0, 0, 0], "rotation": [0, 0, 0, 1],
///                  "scale": [1, 1, 1], "fields": { } },
///   "components": [ { "id": 3, "type": "Game.Spinner", "fields": { "speed": 2.5, "target": { "ref": 5 },
///                     "icon": { "asset": "hall_ui:assets/hall_ui/coin.png" } } } ],
///   "children": [ ... ] }
/// </code>
/// Only "name" is required. "rotation" may be given as "euler" [x, y, z] in degrees instead.
/// Component fields are the public and [SerializeField] fields (the same set an instantiated copy
/// keeps). A field that refers to an object or component of the same tree is written as
/// <c>{ "ref": id }</c>; an asset as <c>{ "asset": "archive:path" }</c> (the archive may be left out
/// for the archive the tree comes from; "sub" names a sprite of a texture). Vectors, quaternions,
/// colours and rects are number arrays; enums are names; arrays, lists and [Serializable] classes
/// are nested arrays and objects.
/// </summary>
public static class ObjectJson
{
    /// <summary>
    /// Comments and trailing commas are accepted so that files can be edited by hand. The depth
    /// limit counts JSON levels, and each generation of children takes two of them, the "children"
    /// list and the object inside it.
    /// </summary>
    internal static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
    internal static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    /// <summary>
    /// Deepest nesting of values inside one field. TryWriteValue and TryReadValue both stop past
    /// it, which also ends the recursion when data classes refer to each other in a circle.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>Parses JSON text; throws <see cref="FormatException"/> with the reason for text that is not a JSON object.</summary>
    internal static JsonObject ParseObject(ReadOnlySpan<byte> utf8, string what)
    {
        try
        {
            // The parser gives null for the text "null" and another node type for a list or a bare
            // value. The cast turns these cases into the same FormatException, which the catch
            // below lets through because it takes only JsonException.
            return JsonNode.Parse(Utf8Text.WithoutBom(utf8), documentOptions: ReadOptions) as JsonObject
                   ?? throw new FormatException($"{what}: expected a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Throws <see cref="FormatException"/> when a document names a "format" other than
    /// <paramref name="formatName"/>; a document without one is taken as that format.
    /// </summary>
    internal static void CheckFormat(JsonObject doc, string formatName, string what, string kind)
    {
        // Only a "format" that is a string can fail here; one of another JSON type is passed over
        // like a missing one.
        if (doc["format"] is JsonValue fv && fv.TryGetValue<string>(out var f) && f != formatName)
            throw new FormatException($"{what}: format \"{f}\" is not a {kind}");
    }

    /// <summary>The text of a file document: its format name, version 1 and its content under <paramref name="key"/>.</summary>
    internal static string WriteDocument(string formatName, string key, JsonNode content) => new JsonObject
    {
        ["format"] = formatName,
        ["version"] = 1,
        [key] = content,
    }.ToJsonString(WriteOptions);

    /// <summary>An object node's active flag: true unless it holds "active": false.</summary>
    internal static bool ReadActive(JsonObject node) => node["active"] is not JsonValue v || !v.TryGetValue<bool>(out var b) || b;

    /// <summary>Checks the shape of an object node (names, children, components) without resolving types.</summary>
    internal static void Validate(JsonObject node, string where, int depth = 0)
    {
        // Bounds the recursion through the children, with the root at depth 0.
        if (depth > 256) throw new FormatException($"{where}: objects nested too deeply");
        // BuildStructure reads "name" and each component's "type" with GetValue and no check of
        // its own, so a node has to pass here before it is built.
        if (node["name"] is not JsonValue n || !n.TryGetValue<string>(out var name))
            throw new FormatException($"{where}: an object needs a \"name\"");
        // The path grows with each level, as in template/Panel/Icon, so that a message points at
        // the object at fault.
        var here = where + "/" + name;
        // A key holding JSON null reads as null, just like an absent key, so "components": null is
        // accepted. The same goes for "transform" and "children" below.
        if (node["components"] is { } comps)
        {
            if (comps is not JsonArray list) throw new FormatException($"{here}: \"components\" must be a list");
            foreach (var c in list)
                if (c is not JsonObject co || co["type"] is not JsonValue tv || !tv.TryGetValue<string>(out _))
                    throw new FormatException($"{here}: every component needs a \"type\"");
        }
        if (node["transform"] is { } t && t is not JsonObject) throw new FormatException($"{here}: \"transform\" must be an object");
        if (node["children"] is { } kids)
        {
            if (kids is not JsonArray list) throw new FormatException($"{here}: \"children\" must be a list");
            foreach (var k in list)
            {
                if (k is not JsonObject ko) throw new FormatException($"{here}: every child must be an object");
                Validate(ko, here, depth + 1);
            }
        }
    }

    // ================= writing =================

    /// <summary>Writes the tree of <paramref name="root"/> as a JSON object node.</summary>
    public static JsonObject Write(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Keyed by instance, so two objects can't share an id whatever equality their class
        // defines.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        int next = 1;
        // Ids are given to the whole tree before any node is written, because a field may refer to
        // an object that comes later, such as a parent's component pointing at a child.
        AssignIds(root, ids, ref next);
        return WriteNode(root, ids);
    }

    /// <summary>Writes several root trees (a scene) with ids shared between them, so they may refer to each other.</summary>
    public static JsonArray WriteAll(IEnumerable<GameObject> roots)
    {
        var list = roots.ToList();
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        int next = 1;
        // One counter runs on through the roots: if the first tree uses ids 1 to 4, the second
        // starts at 5. Writing has to wait for this loop to end, or a reference from the first
        // tree into the second would find no id.
        foreach (var r in list) AssignIds(r, ids, ref next);
        var array = new JsonArray();
        foreach (var r in list) array.Add(WriteNode(r, ids));
        return array;
    }

    /// <summary>
    /// Numbers an object, then its living components, then its children, depth first. The transform
    /// gets its id from the component list too, and WriteNode looks it up there.
    /// </summary>
    private static void AssignIds(GameObject go, Dictionary<EngineObject, int> ids, ref int next)
    {
        ids[go] = next++;
        foreach (var c in go.ComponentList)
            if (!c.IsDestroyed) ids[c] = next++;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) AssignIds(t.GetChild(i).GameObject, ids, ref next);
    }

    /// <summary>
    /// Builds the node for one object and recurses into its children. It needs an id for each
    /// object and component it writes, so it must skip destroyed components just as AssignIds does;
    /// a lookup without an id would throw.
    /// </summary>
    private static JsonObject WriteNode(GameObject go, Dictionary<EngineObject, int> ids)
    {
        var t = go.Transform;
        var node = new JsonObject
        {
            ["id"] = ids[go],
            ["name"] = go.Name,
            ["active"] = go.ActiveSelf,
        };
        // Layer 0 and the untagged tag are left out to keep files short; BuildStructure leaves a
        // new object's own values alone when the keys are missing.
        if (go.Layer != 0) node["layer"] = go.Layer;
        if (go.Tag != GameObject.Untagged) node["tag"] = go.Tag;
        var tr = new JsonObject
        {
            ["id"] = ids[t],
            ["type"] = t.GetType().FullName,
            ["position"] = Vec(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
            ["rotation"] = Vec(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
            ["scale"] = Vec(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
        };
        // The type name above lets BuildStructure make the same kind of transform again. Fields
        // are written only if there are some, so a transform without any gets no "fields" key.
        var tf = WriteFields(t, ids);
        if (tf.Count > 0) tr["fields"] = tf;
        node["transform"] = tr;
        var comps = new JsonArray();
        foreach (var c in go.ComponentList)
        {
            // The transform is already written under "transform", and BuildStructure refuses one
            // found among the components.
            if (c.IsDestroyed || c is Transform) continue;
            comps.Add(new JsonObject
            {
                ["id"] = ids[c],
                ["type"] = c.GetType().FullName,
                ["fields"] = WriteFields(c, ids),
            });
        }
        if (comps.Count > 0) node["components"] = comps;
        if (t.ChildCount > 0)
        {
            var kids = new JsonArray();
            for (int i = 0; i < t.ChildCount; i++) kids.Add(WriteNode(t.GetChild(i).GameObject, ids));
            node["children"] = kids;
        }
        return node;
    }

    /// <summary>
    /// Makes one JSON number per float, in the order given. ReadFloats expects the same count and
    /// order back.
    /// </summary>
    private static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());

    private static JsonObject WriteFields(Component c, Dictionary<EngineObject, int> ids)
    {
        var o = new JsonObject();
        foreach (var (key, f) in SerializedFields.Of(c.GetType()))
        {
            // A value with no JSON form leaves its key out, so on reading the field keeps what the
            // constructor gave it. A null value is different: it is written as JSON null and is
            // set again on reading.
            if (TryWriteValue(f.GetValue(c), f.FieldType, ids, 0, out var node)) o[key] = node;
        }
        return o;
    }

    /// <summary>
    /// Returns false when the value has no JSON form; true with a null node means that the value is
    /// written as null. The case is chosen by the runtime type of the value, and a nullable that
    /// holds a value arrives boxed as its plain type, so it needs no case of its own.
    /// </summary>
    private static bool TryWriteValue(object? value, Type type, Dictionary<EngineObject, int> ids, int depth, out JsonNode? node)
    {
        node = null;
        if (depth > MaxDepth) return false;
        switch (value)
        {
            case null:
                return true;
            case string s: node = s; return true;
            case bool b: node = b; return true;
            case char ch: node = ch.ToString(); return true;
            case float f: node = JsonValue.Create(f); return true;
            case double d: node = JsonValue.Create(d); return true;
            case decimal m: node = JsonValue.Create(m); return true;
            // Combined flags come out as "A, B" and a number without a name as its digits.
            // Enum.TryParse in TryReadValue takes both forms.
            case Enum e: node = e.ToString(); return true;
            case Vector2 v: node = Vec(v.X, v.Y); return true;
            case Vector3 v: node = Vec(v.X, v.Y, v.Z); return true;
            case Vector4 v: node = Vec(v.X, v.Y, v.Z, v.W); return true;
            case Quaternion q: node = Vec(q.X, q.Y, q.Z, q.W); return true;
            case Color c: node = Vec(c.R, c.G, c.B, c.A); return true;
            // Written as whole numbers from 0 to 255, unlike the float parts of Color above.
            case Color32 c: node = new JsonArray(c.R, c.G, c.B, c.A); return true;
            case Rect r: node = Vec(r.X, r.Y, r.Width, r.Height); return true;
            case EngineObject eo:
                // A destroyed object is written as null, even if it still has an id or an origin.
                if (!EngineObject.IsAlive(eo)) return true;
                // The tree is asked before the archives, so an object that belongs to both is
                // written as a reference inside the tree.
                if (ids.TryGetValue(eo, out var id)) { node = new JsonObject { ["ref"] = id }; return true; }
                if (AssetArchive.OriginOf(eo) is { } origin)
                {
                    var a = new JsonObject { ["asset"] = origin.Archive + ":" + origin.Path };
                    if (origin.Sub is { } sub) a["sub"] = sub;
                    node = a;
                    return true;
                }
                return true; // an object outside the tree and not an asset cannot be written: it reads back as null
        }
        var t = value.GetType();
        // Booleans, characters and floating-point numbers were taken by the switch, so
        // whole-number types are what this branch is for. Only ulong can exceed the range of long,
        // where Convert.ToInt64 would throw, so it is written directly.
        if (t.IsPrimitive)
        {
            node = value is ulong u ? JsonValue.Create(u) : JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return true;
        }
        // Only arrays and List<T> itself count as lists, matching the types that TryReadValue can
        // build again.
        if (value is IList list && (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var array = new JsonArray();
            // An element with no JSON form becomes null instead of being dropped, so the elements
            // after it keep their index.
            foreach (var item in list)
                array.Add(TryWriteValue(item, element, ids, depth + 1, out var n) ? n : null);
            node = array;
            return true;
        }
        // This comes after the vectors, colours and engine objects, which have forms of their own.
        // The depth grows by one per nested value, and a field found too deep is left out.
        if (IsDataType(t))
        {
            var o = new JsonObject();
            foreach (var (key, f) in SerializedFields.OfData(t))
                if (TryWriteValue(f.GetValue(value), f.FieldType, ids, depth + 1, out var n)) o[key] = n;
            node = o;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Decides which types are written field by field. A struct needs no attribute, but a class
    /// must be marked [Serializable] and must not be an engine object, since those are written as
    /// references. Types whose namespace starts with "System" are refused; a type with no namespace
    /// passes, because the comparison then gives null, which is not true.
    /// </summary>
    internal static bool IsDataType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string)
        && (t.IsValueType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
            || t.IsClass && t.IsSerializable && !typeof(EngineObject).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    // ================= reading =================

    /// <summary>Where references and component types of a tree being built are resolved.</summary>
    internal sealed class BuildContext
    {
        public BuildContext(AssetArchive? home, string source)
        {
            Home = home;
            Source = source;
        }

        /// <summary>
        /// References without an archive name are looked up here.
        /// </summary>
        public AssetArchive? Home { get; }
        public string Source { get; }
        /// <summary>
        /// Shared by the trees built with one context, so a field in one root can refer to an
        /// object in another.
        /// </summary>
        public Dictionary<int, EngineObject> ById { get; } = new();
        /// <summary>
        /// Field sets waiting for Finish, each with the component to fill and the object path used
        /// in warnings.
        /// </summary>
        public List<(JsonObject Fields, Component Target, string Where)> Pending { get; } = new();
        public Dictionary<string, string> HomeAliases { get; } = new(StringComparer.OrdinalIgnoreCase);

        public void Warn(string message) => Debug.LogWarning($"{Source}: {message}");
    }

    /// <summary>
    /// Builds the tree of one node, inactive and outside every scene except <paramref name="scene"/>
    /// for the root; fields are filled by <see cref="Finish"/> once every tree of the context is built.
    /// </summary>
    internal static GameObject BuildStructure(JsonObject node, Scene? scene, BuildContext ctx, string where)
    {
        // Relies on Validate having found a string here.
        var name = node["name"]!.GetValue<string>();
        var here = where.Length == 0 ? name : where + "/" + name;
        var trNode = node["transform"] as JsonObject;
        var transformType = typeof(Transform);
        // An unknown type, or one that is not a transform, costs only a warning: the object is
        // still made with a plain transform, so its children and placement are kept.
        if (trNode?["type"] is JsonValue ttv && ttv.TryGetValue<string>(out var ttn) && ttn != typeof(Transform).FullName)
        {
            var resolved = ComponentTypes.Resolve(ttn);
            if (resolved != null && typeof(Transform).IsAssignableFrom(resolved)) transformType = resolved;
            else ctx.Warn($"{here}: unknown transform type \"{ttn}\"; a plain transform is used");
        }
        var go = new GameObject(name, transformType, scene);
        // Registered under its id now, so that Finish can resolve references to it from anywhere
        // in the context.
        Register(ctx, node, go, here);
        if (node["layer"] is JsonValue lv && lv.TryGetValue<int>(out var layer))
        {
            if (layer is >= 0 and <= 31) go.Layer = layer;
            else ctx.Warn($"{here}: layer {layer} is out of range (0-31)");
        }
        if (node["tag"] is JsonValue tagv && tagv.TryGetValue<string>(out var tag) && tag.Length > 0) go.Tag = tag;
        var t = go.Transform;
        if (trNode != null)
        {
            Register(ctx, trNode, t, here);
            if (ReadFloats(trNode["position"], 3) is { } p) t.LocalPosition = new Vector3(p[0], p[1], p[2]);
            // "rotation" wins when both forms are given. "euler" is used only if "rotation" is
            // missing or is not a list of four numbers.
            if (ReadFloats(trNode["rotation"], 4) is { } r) t.LocalRotation = new Quaternion(r[0], r[1], r[2], r[3]);
            else if (ReadFloats(trNode["euler"], 3) is { } e) t.LocalRotation = Quaternion.Euler(e[0], e[1], e[2]);
            if (ReadFloats(trNode["scale"], 3) is { } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
            // Fields can't be filled yet, as they may refer to objects that are built later.
            if (trNode["fields"] is JsonObject tf) ctx.Pending.Add((tf, t, here));
        }
        if (node["components"] is JsonArray comps)
        {
            foreach (var cn in comps.OfType<JsonObject>())
            {
                var typeName = cn["type"]!.GetValue<string>();
                var type = ComponentTypes.Resolve(typeName);
                // An abstract type can be resolved by name but not created, so it is treated like
                // an unknown one.
                if (type == null || type.IsAbstract)
                {
                    ctx.Warn($"{here}: unknown component type \"{typeName}\"; the component is left out");
                    continue;
                }
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    ctx.Warn($"{here}: a transform is given in \"transform\", not among the components");
                    continue;
                }
                Component c;
                // These exceptions cost the object one component, with a warning, and the rest of
                // the tree is still built. Other exceptions stop the build.
                try { c = go.AddComponentSilently(type); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException)
                {
                    ctx.Warn($"{here}: component \"{typeName}\" cannot be made ({e.Message})");
                    continue;
                }
                // Reached only for a component that was made. One left out above has no entry, so
                // references to its id become null with a warning in ReadReference.
                Register(ctx, cn, c, here);
                if (cn["fields"] is JsonObject fields) ctx.Pending.Add((fields, c, here));
            }
        }
        if (node["children"] is JsonArray kids)
        {
            foreach (var kn in kids.OfType<JsonObject>())
            {
                // The child is built without a scene and then attached. Passing false keeps the
                // local placement just read from its node.
                var child = BuildStructure(kn, null, ctx, here);
                child.Transform.SetParent(t, false);
                child.SetActive(ReadActive(kn)); // the root is still inactive, so nothing wakes yet
            }
        }
        return go;
    }

    /// <summary>
    /// Makes an object findable by its id. A node without an id is fine, as nothing can refer to
    /// it. With a repeated id the later object still exists, but can't be reached by reference.
    /// </summary>
    private static void Register(BuildContext ctx, JsonObject node, EngineObject o, string where)
    {
        if (node["id"] is not JsonValue idv) return;
        if (!idv.TryGetValue<int>(out var id)) { ctx.Warn($"{where}: \"id\" must be a whole number"); return; }
        if (!ctx.ById.TryAdd(id, o)) ctx.Warn($"{where}: id {id} is used twice; references to it go to the first");
    }

    /// <summary>Fills every pending component's fields, resolving references.</summary>
    internal static void Finish(BuildContext ctx)
    {
        // Must run after BuildStructure has built the last tree of the context; a reference to an
        // object not yet registered would be set to null.
        foreach (var (fields, target, where) in ctx.Pending)
        {
            var known = SerializedFields.ByKey(target.GetType());
            foreach (var (key, json) in fields)
            {
                // Keys are matched by exact case. An unknown one, perhaps from a renamed field, is
                // reported and skipped, so old content still loads.
                if (!known.TryGetValue(key, out var f))
                {
                    ctx.Warn($"{where}: {target.GetType().Name} has no serialized field \"{key}\"");
                    continue;
                }
                try
                {
                    // When the value does not fit, the field is not touched and keeps what the
                    // constructor gave it.
                    if (TryReadValue(json, f.FieldType, ctx, 0, out var value)) f.SetValue(target, value);
                    else ctx.Warn($"{where}: {target.GetType().Name}.{key}: the value does not fit a {f.FieldType.Name}");
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or InvalidCastException)
                {
                    // Caught per field, so one bad value does not stop the others. For example,
                    // 300 for a byte field ends here with an OverflowException from the
                    // conversion.
                    ctx.Warn($"{where}: {target.GetType().Name}.{key}: {e.Message}");
                }
            }
        }
        // Emptied so that a second call does not fill the same fields again.
        ctx.Pending.Clear();
    }

    /// <summary>
    /// Gives null unless the node is a list of exactly the wanted length holding only numbers.
    /// Callers use this to tell forms apart, such as colours with four or three parts.
    /// </summary>
    internal static float[]? ReadFloats(JsonNode? node, int count)
    {
        if (node is not JsonArray a || a.Count != count) return null;
        var r = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d)) return null;
            r[i] = (float)d;
        }
        return r;
    }

    /// <summary>
    /// Turns JSON into a value of the wanted type, the reverse of TryWriteValue. False means that
    /// the JSON does not fit; a true result may still carry null. Lists and data classes recurse
    /// with a greater depth.
    /// </summary>
    private static bool TryReadValue(JsonNode? json, Type type, BuildContext ctx, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth) return false;
        var nullable = Nullable.GetUnderlyingType(type);
        if (json == null)
        {
            // JSON null gives a value type its default, so an int becomes 0, while an int? or a
            // class becomes null.
            value = type.IsValueType && nullable == null ? Activator.CreateInstance(type) : null;
            return true;
        }
        // From here on a nullable is read as its plain type; reflection accepts the boxed plain
        // value for a nullable field.
        if (nullable != null) type = nullable;

        if (type == typeof(string)) return Scalar(json, out string? s) && Set(s, out value);
        if (type == typeof(bool)) return Scalar(json, out bool b) && Set(b, out value);
        if (type == typeof(char)) return Scalar(json, out string? cs) && cs!.Length == 1 && Set(cs[0], out value);
        if (type.IsEnum)
        {
            // Names are tried first, in any case, then a JSON number. The number need not belong
            // to a named member.
            if (Scalar(json, out string? en) && Enum.TryParse(type, en, ignoreCase: true, out var ev)) return Set(ev, out value);
            if (Scalar(json, out long el)) return Set(Enum.ToObject(type, el), out value);
            return false;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (json is not JsonValue jv || !jv.TryGetValue<double>(out var d)) return false;
            // Whole numbers are read as long when possible, because a double loses exact digits
            // above 2^53. Text such as 2.7 is no long, so it goes through the double and is cut to
            // 2. The checked cast and ChangeType throw when the number is out of range, which
            // Finish turns into a warning.
            value = type == typeof(float) ? (float)d
                : type == typeof(double) ? d
                : type == typeof(decimal) ? (decimal)d
                : Convert.ChangeType(jv.TryGetValue<long>(out var l) ? l : checked((long)d), type, CultureInfo.InvariantCulture);
            return true;
        }
        if (type == typeof(Vector2)) return ReadFloats(json, 2) is { } v2 && Set(new Vector2(v2[0], v2[1]), out value);
        if (type == typeof(Vector3)) return ReadFloats(json, 3) is { } v3 && Set(new Vector3(v3[0], v3[1], v3[2]), out value);
        if (type == typeof(Vector4)) return ReadFloats(json, 4) is { } v4 && Set(new Vector4(v4[0], v4[1], v4[2], v4[3]), out value);
        if (type == typeof(Quaternion)) return ReadFloats(json, 4) is { } q && Set(new Quaternion(q[0], q[1], q[2], q[3]), out value);
        if (type == typeof(Rect)) return ReadFloats(json, 4) is { } r && Set(new Rect(r[0], r[1], r[2], r[3]), out value);
        if (type == typeof(Color))
        {
            // Three numbers are accepted as an opaque colour: [1, 0, 0] becomes 1, 0, 0, 1.
            var c = ReadFloats(json, 4) ?? (ReadFloats(json, 3) is { } c3 ? [c3[0], c3[1], c3[2], 1f] : null);
            return c != null && Set(new Color(c[0], c[1], c[2], c[3]), out value);
        }
        if (type == typeof(Color32))
        {
            var c = ReadFloats(json, 4);
            // The range is tested before the casts, so 256 is refused rather than wrapped to
            // another value. A fraction is cut off: 12.7 becomes 12.
            return c != null && c.All(x => x is >= 0 and <= 255) && Set(new Color32((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]), out value);
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(json, type, ctx, out value);
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (json is not JsonArray a) return false;
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // The array is created at full length, while the count given to a List<T> only sets
            // its capacity and leaves it empty. That is why items are stored by index in one and
            // added to the other below.
            IList list = type.IsArray ? Array.CreateInstance(element, a.Count) : (IList)Activator.CreateInstance(type, a.Count)!;
            for (int i = 0; i < a.Count; i++)
            {
                if (!TryReadValue(a[i], element, ctx, depth + 1, out var item))
                {
                    // The slot is kept with a default value, so one bad element neither rejects
                    // the list nor shifts the ones after it.
                    ctx.Warn($"element {i} does not fit a {element.Name}; it is left empty");
                    item = element.IsValueType ? Activator.CreateInstance(element) : null;
                }
                if (type.IsArray) list[i] = item;
                else list.Add(item);
            }
            value = list;
            return true;
        }
        if (IsDataType(type))
        {
            if (json is not JsonObject o) return false;
            // With a public parameterless constructor, fields missing from the JSON keep their
            // initial values. Without one no constructor runs, and they start as zero or null. The
            // variable is an object so that a struct stays in one box, which SetValue changes in
            // place.
            object target = type.GetConstructor(Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
            var known = SerializedFields.DataByKey(type);
            foreach (var (key, jn) in o)
            {
                // Unknown keys are skipped here without a warning, unlike those of a component in
                // Finish.
                if (!known.TryGetValue(key, out var f)) continue;
                if (TryReadValue(jn, f.FieldType, ctx, depth + 1, out var fv)) f.SetValue(target, fv);
                else ctx.Warn($"{type.Name}.{key}: the value does not fit a {f.FieldType.Name}");
            }
            value = target;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns false only when the JSON has neither form of reference. A reference that leads
    /// nowhere returns true with null after its own warning, so the field is cleared and Finish
    /// does not warn again. "ref" is tried before "asset".
    /// </summary>
    private static bool ReadReference(JsonNode json, Type type, BuildContext ctx, out object? value)
    {
        value = null;
        if (json is not JsonObject o) return false;
        if (o["ref"] is JsonValue rv && rv.TryGetValue<int>(out var id))
        {
            if (!ctx.ById.TryGetValue(id, out var target)) { ctx.Warn($"reference to id {id}, which the tree does not hold"); return true; }
            // A reference to an object where a component is wanted (or the reverse) follows the object.
            target = target switch
            {
                _ when type.IsInstanceOfType(target) => target,
                GameObject g when typeof(Component).IsAssignableFrom(type) => g.GetComponent(type),
                Component c when type == typeof(GameObject) => c.GameObject,
                _ => null,
            };
            if (target == null) ctx.Warn($"reference to id {id} is not a {type.Name}");
            value = target;
            return true;
        }
        if (o["asset"] is JsonValue av && av.TryGetValue<string>(out var reference))
        {
            value = ResolveAsset(reference, o["sub"] is JsonValue sv && sv.TryGetValue<string>(out var sub) ? sub : null, type, ctx);
            if (value == null) ctx.Warn($"asset \"{reference}\" ({type.Name}) was not found");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Splits at the first colon: "hall_ui:assets/hall_ui/coin.png" asks the archive "hall_ui" for
    /// "assets/hall_ui/coin.png". Without a colon, or with one at the very start, the whole text is
    /// a name in the home archive. Null means not found, and ReadReference reports it.
    /// </summary>
    private static EngineObject? ResolveAsset(string reference, string? sub, Type type, BuildContext ctx)
    {
        int colon = reference.IndexOf(':');
        var archive = colon > 0 ? AssetArchive.FindLoaded(reference[..colon]) : ctx.Home;
        var name = colon > 0 ? reference[(colon + 1)..] : reference;
        if (!EngineObject.IsAlive(archive)) return null;
        if (sub == null) return archive!.Load(name, type);
        // The first asset with exactly this name is taken, or null if there is none.
        return archive!.LoadWithSubAssets(name, type).FirstOrDefault(x => x.Name == sub);
    }

    /// <summary>
    /// False when the node is a list or object, or holds a value that can't be read as T.
    /// </summary>
    private static bool Scalar<T>(JsonNode json, out T? value)
    {
        value = default;
        return json is JsonValue v && v.TryGetValue(out value);
    }

    /// <summary>
    /// Always true, so a conversion and its result fit in one &amp;&amp; chain. If an earlier part
    /// of the chain fails this is not called, and the result stays the null set at the start of
    /// TryReadValue.
    /// </summary>
    private static bool Set(object? v, out object? value)
    {
        value = v;
        return true;
    }
}

/// <summary>The fields written for a type, keyed by name (a field hidden by a derived class's field is keyed "Type.name").</summary>
internal static class SerializedFields
{
    /// <summary>
    /// These four caches live as long as the process and are filled on first use of a type. Callers
    /// get the cached arrays and dictionaries themselves, so they must not change them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (string Key, FieldInfo Field)[]> Components = new();
    private static readonly ConcurrentDictionary<Type, (string Key, FieldInfo Field)[]> Data = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ComponentKeys = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> DataKeys = new();

    /// <summary>
    /// Built from the same list the writer uses, so reading and writing agree on the keys.
    /// ToDictionary throws on a repeated key, which is why Keyed has to tell hidden fields apart.
    /// </summary>
    public static Dictionary<string, FieldInfo> ByKey(Type type) =>
        ComponentKeys.GetOrAdd(type, static t => Of(t).ToDictionary(p => p.Key, p => p.Field, StringComparer.Ordinal));

    public static Dictionary<string, FieldInfo> DataByKey(Type type) =>
        DataKeys.GetOrAdd(type, static t => OfData(t).ToDictionary(p => p.Key, p => p.Field, StringComparer.Ordinal));

    /// <summary>Component fields: the same rule instancing uses (public or [SerializeField], writable, not [NonSerialized]).</summary>
    public static (string Key, FieldInfo Field)[] Of(Type type) => Components.GetOrAdd(type, static t => Keyed(ObjectCloner.FieldsOf(t)));

    /// <summary>Fields of a nested data class or struct: public or [SerializeField], writable, not [NonSerialized].</summary>
    public static (string Key, FieldInfo Field)[] OfData(Type type) => Data.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks from the type up to its bases one class at a time, because GetFields on a derived
        // type does not return private fields of its bases. This order also lets the most derived
        // field keep the plain name in Keyed.
        for (var k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsNotSerialized && !typeof(Delegate).IsAssignableFrom(f.FieldType)
                    && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)))
                    list.Add(f);
        return Keyed(list.ToArray());
    });

    /// <summary>
    /// Gives each field its key and keeps the order, which is also the order in the written JSON.
    /// </summary>
    private static (string, FieldInfo)[] Keyed(FieldInfo[] fields)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<(string, FieldInfo)>();
        foreach (var f in fields)
        {
            // The first field with a name keeps it, and a later one gets its class in front. If B
            // derives from A and both declare speed, OfData gives "speed" for the one in B and
            // "A.speed" for the one in A.
            var key = used.Add(f.Name) ? f.Name : f.DeclaringType!.Name + "." + f.Name;
            used.Add(key);
            result.Add((key, f));
        }
        return result.ToArray();
    }
}
