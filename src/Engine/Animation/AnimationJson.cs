/*
 * Turns JSON text into AnimationClip and AnimatorController objects. Both public readers get a
 * root object from Parse and walk it downwards, extending a place string such as
 * "layers[0].states[2]" as they go so that an error can name the spot. A controller reads its
 * clips before its layers, because states look clips up by name, and checks transition targets
 * once a layer's states are all read. The same private ReadClip serves a clip file and a clip
 * inside a controller. Nothing is kept between calls, and since errors are thrown, a caller never
 * receives a half-filled result.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

using static Tavrin.Engine.JsonFields;

namespace Tavrin.Engine;

/// <summary>
/// Reads our JSON clip and controller files.
/// <para>A clip: <c>{"name", "length", "loop", "frameRate", "curves": [{"path", "property",
/// "keys": [[time, value] or [time, value, inTangent, outTangent], ...], "preWrap", "postWrap"}],
/// "sprites": [{"path", "keys": [[time, "sprite name"], ...]}], "events": [{"time", "function",
/// "string", "float", "int"}]}</c>. Keys given as two numbers get straight-line slopes, so such a
/// curve runs linearly from key to key.</para>
/// <para>A controller: <c>{"name", "parameters": [{"name", "type": "float|int|bool|trigger",
/// "default"}], "clips": [clip, ...], "layers": [{"name", "weight", "default": state name,
/// "states": [{"name", "clip": clip name, "speed", "speedParameter", "hooks": [{"type",
/// "fields": {name: value}}], "transitions": [transition]}], "anyState": [transition]}]}</c>; a
/// transition is <c>{"to", "exitTime" (its presence means the transition waits for it),
/// "duration", "fixedDuration", "offset", "canTransitionToSelf", "conditions": [{"parameter",
/// "mode": "if|ifNot|greater|less|equals|notEqual", "threshold"}]}</c>.</para>
/// Errors name the place in the file and what was expected.
/// </summary>
public static class AnimationJson
{
    /// <summary>Longest file read (characters).</summary>
    public const int MaxLength = 8 * 1024 * 1024;

    /// <summary>
    /// The callback turns a sprite name into a sprite. Without it, or when it returns null, the
    /// clip still loads: the key shows no sprite and a warning is logged. Places start at "clip",
    /// as in "clip.curves[0].keys[1]".
    /// </summary>
    public static AnimationClip ReadClip(string json, Func<string, Sprite?>? sprites = null)
        => ReadClip(Parse(json, "clip"), "clip", sprites);

    /// <summary>Reads a controller; clips named by states come from its own "clips" list, else from <paramref name="clips"/>.</summary>
    public static AnimatorController ReadController(string json, Func<string, AnimationClip?>? clips = null, Func<string, Sprite?>? sprites = null)
    {
        var root = Parse(json, "controller");
        var c = new AnimatorController(Str(root, "name", "controller", "controller"));
        // Names compare by exact case, so "Run" and "run" are two clips.
        var own = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root["clips"] is JsonArray cl)
            for (int i = 0; i < cl.Count; i++)
            {
                var clip = ReadClip(Obj(cl[i], $"clips[{i}]"), $"clips[{i}]", sprites);
                // The key is the clip's own name, which is "clip" when the JSON gives none. A
                // later clip of the same name takes the place of an earlier one.
                own[clip.Name] = clip;
            }
        if (root["parameters"] is JsonArray ps)
            for (int i = 0; i < ps.Count; i++)
            {
                string at = $"parameters[{i}]";
                var o = Obj(ps[i], at);
                // A parameter without a type is a float. Case is ignored, so "Bool" and "bool"
                // mean the same.
                var type = Str(o, "type", "float", at).ToLowerInvariant() switch
                {
                    "float" => AnimatorControllerParameterType.Float,
                    "int" or "integer" => AnimatorControllerParameterType.Int,
                    "bool" => AnimatorControllerParameterType.Bool,
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    var other => throw new FormatException($"controller {at}.type: '{other}' is not float, int, bool or trigger"),
                };
                var p = c.AddParameter(Required(o, "name", at), type);
                // A JSON null reads as a null node, so it leaves the parameter's default
                // untouched, just as a missing field does.
                if (o["default"] is JsonValue d)
                {
                    // Only the literal true switches a bool on; 1 or "true" leaves it false. An
                    // int default loses its fraction, so 2.7 becomes 2. A trigger has no branch
                    // here, so a default given for it is ignored.
                    if (type == AnimatorControllerParameterType.Bool) p.DefaultBool = d.GetValueKind() == JsonValueKind.True;
                    else if (type == AnimatorControllerParameterType.Int) p.DefaultInt = (int)Num(o, "default", 0, at);
                    else if (type == AnimatorControllerParameterType.Float) p.DefaultFloat = Num(o, "default", 0, at);
                }
            }
        if (root["layers"] is not JsonArray ls || ls.Count == 0) throw new FormatException("controller: \"layers\" must be a list with at least one layer");
        for (int i = 0; i < ls.Count; i++)
        {
            string at = $"layers[{i}]";
            var o = Obj(ls[i], at);
            // Unnamed layers are named by index: the first is "Base Layer", the second "Layer 1".
            var layer = new AnimatorControllerLayer { Name = Str(o, "name", i == 0 ? "Base Layer" : $"Layer {i}", at), DefaultWeight = Num(o, "weight", 1f, at) };
            if (o["states"] is JsonArray ss)
                for (int k = 0; k < ss.Count; k++)
                {
                    string sat = $"{at}.states[{k}]";
                    var so = Obj(ss[k], sat);
                    var state = new AnimatorState
                    {
                        Name = Required(so, "name", sat),
                        Speed = Num(so, "speed", 1f, sat),
                        SpeedParameter = Str(so, "speedParameter", "", sat),
                    };
                    // The new state is not in the layer yet, so this finds only earlier ones.
                    // Names must be unique within a layer because transitions and the default
                    // state refer to states by name.
                    if (layer.FindState(state.Name) is not null) throw new FormatException($"controller {sat}: a second state named '{state.Name}'");
                    if (so["clip"] is JsonValue cv)
                    {
                        string clipName = cv.ToString();
                        // The controller's own clips win over the callback's. A name that neither
                        // knows is an error, whereas a state with no "clip" value simply keeps no
                        // clip.
                        state.Clip = own.GetValueOrDefault(clipName) ?? clips?.Invoke(clipName)
                            ?? throw new FormatException($"controller {sat}: no clip named '{clipName}'");
                    }
                    if (so["hooks"] is JsonArray hs)
                        for (int h = 0; h < hs.Count; h++)
                        {
                            string hat = $"{sat}.hooks[{h}]";
                            var ho = Obj(hs[h], hat);
                            var def = new StateHookDefinition { TypeName = Required(ho, "type", hat) };
                            // Field values are stored as text: a string without its quotes, null
                            // as "", anything else as its JSON text. For example {"speed": 2.5,
                            // "tag": "run"} is stored as "2.5" and "run".
                            if (ho["fields"] is JsonObject fo)
                                foreach (var (name, value) in fo) def.Fields[name] = value is null ? "" : value is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : value.ToJsonString();
                            state.Hooks.Add(def);
                        }
                    // Targets are not checked here, since a transition may name a state that comes
                    // later in the list.
                    ReadTransitions(so["transitions"], state.Transitions, $"{sat}.transitions");
                    layer.States.Add(state);
                }
            ReadTransitions(o["anyState"], layer.AnyStateTransitions, $"{at}.anyState");
            // Without "default" the layer starts in its first listed state. A layer with no states
            // falls back to "" and skips the check below.
            layer.DefaultState = Str(o, "default", layer.States.Count > 0 ? layer.States[0].Name : "", at);
            if (layer.States.Count > 0 && layer.FindState(layer.DefaultState) is null)
                throw new FormatException($"controller {at}.default: no state named '{layer.DefaultState}'");
            // By now the layer's states are all known, so forward references and cycles between
            // states pass and only unknown names fail. Targets are looked up in this layer alone;
            // a transition cannot lead into another layer.
            foreach (var s in layer.States)
                foreach (var t in s.Transitions)
                    if (layer.FindState(t.Destination) is null) throw new FormatException($"controller {at}: state '{s.Name}' has a transition to the unknown state '{t.Destination}'");
            foreach (var t in layer.AnyStateTransitions)
                if (layer.FindState(t.Destination) is null) throw new FormatException($"controller {at}.anyState: a transition to the unknown state '{t.Destination}'");
            c.Layers.Add(layer);
        }
        return c;
    }

    /// <summary>
    /// Appends to the list the caller passes in. A missing or null node means no transitions, but
    /// any other node that is not a list is an error.
    /// </summary>
    private static void ReadTransitions(JsonNode? node, List<AnimatorStateTransition> into, string at)
    {
        if (node is null) return;
        if (node is not JsonArray a) throw new FormatException($"controller {at}: expected a list of transitions");
        for (int i = 0; i < a.Count; i++)
        {
            string tat = $"{at}[{i}]";
            var o = Obj(a[i], tat);
            // Presence alone sets HasExitTime, so "exitTime": 0 counts as having one. When it is
            // absent, ExitTime still holds 1 but the flag is false. A negative duration is raised
            // to 0.
            var t = new AnimatorStateTransition
            {
                Destination = Required(o, "to", tat),
                HasExitTime = o["exitTime"] is not null,
                ExitTime = Num(o, "exitTime", 1f, tat),
                Duration = Math.Max(0f, Num(o, "duration", 0f, tat)),
                HasFixedDuration = Bool(o, "fixedDuration", false, tat),
                Offset = Num(o, "offset", 0f, tat),
                CanTransitionToSelf = Bool(o, "canTransitionToSelf", false, tat),
            };
            if (o["conditions"] is JsonArray cs)
                for (int k = 0; k < cs.Count; k++)
                {
                    string cat = $"{tat}.conditions[{k}]";
                    var co = Obj(cs[k], cat);
                    t.Conditions.Add(new AnimatorCondition
                    {
                        Parameter = Required(co, "parameter", cat),
                        Mode = Str(co, "mode", "if", cat).ToLowerInvariant() switch
                        {
                            "if" => AnimatorConditionMode.If,
                            "ifnot" => AnimatorConditionMode.IfNot,
                            "greater" => AnimatorConditionMode.Greater,
                            "less" => AnimatorConditionMode.Less,
                            "equals" => AnimatorConditionMode.Equals,
                            "notequal" => AnimatorConditionMode.NotEqual,
                            var m => throw new FormatException($"controller {cat}.mode: '{m}' is not if, ifNot, greater, less, equals or notEqual"),
                        },
                        Threshold = Num(co, "threshold", 0f, cat),
                    });
                }
            // With neither of the two, nothing would say when the transition is to be taken.
            if (!t.HasExitTime && t.Conditions.Count == 0)
                throw new FormatException($"controller {tat}: a transition needs an exit time or at least one condition");
            into.Add(t);
        }
    }

    /// <summary>
    /// The place prefix is "clip" for a clip file and "clips[i]" for a clip inside a controller.
    /// </summary>
    private static AnimationClip ReadClip(JsonObject o, string at, Func<string, Sprite?>? sprites)
    {
        var clip = new AnimationClip(Str(o, "name", "clip", at)) { Loop = Bool(o, "loop", false, at), FrameRate = Num(o, "frameRate", 30f, at) };
        if (o["curves"] is JsonArray cs)
            for (int i = 0; i < cs.Count; i++)
            {
                string cat = $"{at}.curves[{i}]";
                var co = Obj(cs[i], cat);
                string property = Required(co, "property", cat);
                // "sprite" is refused here because its keys hold names rather than numbers; they
                // belong in the "sprites" list. The parsed member and channel are dropped, as
                // ClipBinding parses the property again for itself.
                if (ClipProperties.Parse(property, out _, out _) is ClipPropertyKind.Unknown or ClipPropertyKind.Sprite)
                    throw new FormatException($"{cat}.property: '{property}' is not an animatable property (localPosition.x, localEulerAngles.z, localScale.y, color.a, active, material.NAME ...)");
                var curve = new AnimationCurve
                {
                    PreWrapMode = Wrap(Str(co, "preWrap", "Clamp", cat), cat),
                    PostWrapMode = Wrap(Str(co, "postWrap", "Clamp", cat), cat),
                };
                if (co["keys"] is not JsonArray ks) throw new FormatException($"{cat}.keys: expected a list of keys");
                // Keys are gathered before any is added to the curve, because the slopes of a
                // two-number key depend on its neighbours in time, and the list may be in any
                // order.
                var raw = new List<float[]>();
                for (int k = 0; k < ks.Count; k++)
                {
                    if (ks[k] is not JsonArray ka || ka.Count is not (2 or 4)) throw new FormatException($"{cat}.keys[{k}]: expected [time, value] or [time, value, inTangent, outTangent]");
                    var f = new float[ka.Count];
                    for (int j = 0; j < ka.Count; j++)
                    {
                        // A number in quotes is refused too.
                        if (ka[j] is not JsonValue v || !v.TryGetValue<double>(out double d) || !double.IsFinite(d)) throw new FormatException($"{cat}.keys[{k}][{j}]: expected a number");
                        f[j] = (float)d;
                    }
                    raw.Add(f);
                }
                raw.Sort((x, y) => x[0].CompareTo(y[0]));
                for (int k = 0; k < raw.Count; k++)
                {
                    var f = raw[k];
                    float inT, outT;
                    if (f.Length == 4) { inT = f[2]; outT = f[3]; }
                    else
                    {
                        // The in-slope comes from the previous key and the out-slope from the
                        // next; an end key uses its one neighbour for both, and a lone key gets 0.
                        // Keys [0,0], [1,2], [3,2] get in/out slopes 2/2, 2/0 and 0/0, so the
                        // curve rises straight to 2 and then stays flat. Next to a four-number key
                        // the segment is straight only if that key's slope fits.
                        inT = k > 0 ? Slope(raw[k - 1], f) : k + 1 < raw.Count ? Slope(f, raw[k + 1]) : 0f;
                        outT = k + 1 < raw.Count ? Slope(f, raw[k + 1]) : inT;
                    }
                    // AddKey returns -1 and drops the key when its time is taken; the check turns
                    // that into an error.
                    if (curve.AddKey(new Keyframe(f[0], f[1], inT, outT)) < 0) throw new FormatException($"{cat}.keys[{k}]: a second key at time {f[0].ToString(CultureInfo.InvariantCulture)}");
                }
                // SetCurve replaces a curve with the same path and property, so the last such
                // entry wins.
                clip.SetCurve(Str(co, "path", "", cat), property, curve);
            }
        if (o["sprites"] is JsonArray sp)
            for (int i = 0; i < sp.Count; i++)
            {
                string sat = $"{at}.sprites[{i}]";
                var so = Obj(sp[i], sat);
                if (so["keys"] is not JsonArray ks) throw new FormatException($"{sat}.keys: expected a list of [time, \"sprite\"]");
                var keys = new List<(float, Sprite?)>();
                for (int k = 0; k < ks.Count; k++)
                {
                    if (ks[k] is not JsonArray ka || ka.Count != 2 || ka[0] is not JsonValue tv || !tv.TryGetValue<double>(out double t))
                        throw new FormatException($"{sat}.keys[{k}]: expected [time, \"sprite name\"]");
                    // Null, "" or a value that is not a string means no sprite, without a warning.
                    string? name = ka[1] is JsonValue nv && nv.TryGetValue<string>(out var s) ? s : null;
                    Sprite? sprite = null;
                    if (!string.IsNullOrEmpty(name))
                    {
                        sprite = sprites?.Invoke(name);
                        if (sprite is null) Debug.LogWarning($"{sat}.keys[{k}]: no sprite named '{name}'; the key shows none");
                    }
                    // The key is added even without a sprite, because its time ends the showing of
                    // the sprite before it.
                    keys.Add(((float)t, sprite));
                }
                // SetSpriteKeys sorts by time, so file order is free. It keeps one set of keys per
                // path, and a later entry for the same path replaces the earlier one.
                clip.SetSpriteKeys(Str(so, "path", "", sat), keys);
            }
        if (o["events"] is JsonArray es)
            for (int i = 0; i < es.Count; i++)
            {
                string eat = $"{at}.events[{i}]";
                var eo = Obj(es[i], eat);
                // AddEvent inserts by time, and events at equal times stay in file order. The int
                // parameter loses any fraction.
                clip.AddEvent(new AnimationEvent
                {
                    Time = Num(eo, "time", 0f, eat),
                    FunctionName = Required(eo, "function", eat),
                    StringParameter = Str(eo, "string", "", eat),
                    FloatParameter = Num(eo, "float", 0f, eat),
                    IntParameter = (int)Num(eo, "int", 0f, eat),
                });
            }
        // Without "length" the clip works out its length from its last key or event, so keys
        // ending at 1.5 give 1.5. A negative number is raised to 0, because AnimationClip takes a
        // negative length as not set.
        if (o["length"] is not null) clip.Length = Math.Max(0f, Num(o, "length", 0f, at));
        return clip;
    }

    /// <summary>
    /// Rise over run: from [0,1] to [2,5] is 2. Equal times give 0 instead of a division by zero;
    /// AddKey then rejects the second key.
    /// </summary>
    private static float Slope(float[] a, float[] b) => b[0] > a[0] ? (b[1] - a[1]) / (b[0] - a[0]) : 0f;

    /// <summary>
    /// Ignores case, and takes "once" as another word for clamp.
    /// </summary>
    private static WrapMode Wrap(string s, string at) => s.ToLowerInvariant() switch
    {
        "clamp" or "once" => WrapMode.Clamp,
        "loop" => WrapMode.Loop,
        "pingpong" => WrapMode.PingPong,
        _ => throw new FormatException($"{at}: wrap mode '{s}' is not Clamp, Loop or PingPong"),
    };

    /// <summary>
    /// Null text throws ArgumentNullException; text that is too long, malformed or not an object at
    /// the top throws FormatException. The length is checked first, so oversized text is never
    /// parsed.
    /// </summary>
    private static JsonObject Parse(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxLength) throw new FormatException($"{what}: the file is longer than {MaxLength} characters");
        JsonNode? node;
        // Comments and trailing commas are accepted in hand-written files. Nesting beyond 64
        // levels raises JsonException, which is rethrown as FormatException with the cause kept
        // inside.
        try { node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 }); }
        catch (JsonException e) { throw new FormatException($"{what}: not valid JSON ({e.Message})", e); }
        return node as JsonObject ?? throw new FormatException($"{what}: expected a JSON object at the top");
    }
}
