/*
 * Turns skeleton JSON into setup data that posed skeletons share, and works out the value of an
 * animated property at a given time. SkeletonData.FromJson reads bones, attachments, slots, events
 * and animations in that order, because later sections refer to earlier ones by name; bone and
 * slot names become list indices on the way. Number keys pass through NumberTimeline and Floats,
 * which check them and pack them into flat arrays. SkeletonAnimationState later calls KeyAt and
 * Sample on those timelines and writes the results to a Skeleton's bones and slots. After loading,
 * the mix durations and DefaultMix can still be changed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

using static Tavrin.Engine.JsonFields;

namespace Tavrin.Engine;

/// <summary>A bone of the setup pose: its parent (by index, -1 for a root) and its local placement in skeleton units and degrees.</summary>
public sealed class BoneData
{
    public string Name { get; init; } = "";
    /// <summary>
    /// Equals the bone's position in SkeletonData.Bones; Skeleton's constructor uses it as the
    /// array position of the posed bone.
    /// </summary>
    public int Index { get; init; }
    /// <summary>
    /// Smaller than Index for a bone read from JSON. Skeleton's constructor relies on this, as it
    /// looks up the parent's posed bone while still filling the array.
    /// </summary>
    public int Parent { get; init; } = -1;
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
}

/// <summary>A picture placed on a bone: a sprite and its offset, turn and size in skeleton units (the sprite's size when 0).</summary>
public sealed class SkeletonAttachment
{
    public string Name { get; init; } = "";
    /// <summary>
    /// Null when the JSON names no sprite or the lookup finds none; the attachment itself still
    /// exists and can be selected by name.
    /// </summary>
    public Sprite? Sprite { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
}

/// <summary>A drawing slot: the bone it hangs on, its setup colour and attachment. Slots draw in list order.</summary>
public sealed class SlotData
{
    public string Name { get; init; } = "";
    public int Index { get; init; }
    /// <summary>
    /// Index into SkeletonData.Bones.
    /// </summary>
    public int Bone { get; init; }
    public Color Color { get; init; } = Color.White;
    /// <summary>
    /// Key into SkeletonData.Attachments, or null for an empty slot. It is also what shows while an
    /// attachment timeline has not reached its first key.
    /// </summary>
    public string? Attachment { get; init; }
}

/// <summary>A named event a clip can raise, with its default values.</summary>
public sealed class SkeletonEventData
{
    public string Name { get; init; } = "";
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = "";
}

/// <summary>An event raised by a playing clip: its data and the values of this key.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(SkeletonEventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data; Time = time; Int = intValue; Float = floatValue; String = stringValue;
    }

    /// <summary>
    /// The shared definition; Int, Float and String below may differ from its defaults, since a key
    /// can override each of them.
    /// </summary>
    public SkeletonEventData Data { get; }
    public string Name => Data.Name;
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }
}

internal enum SkeletonTimelineKind { Rotate, Translate, Scale, Color, Attachment }

/// <summary>Keys of one property of one bone or slot; values are interpolated linearly between keys and held beyond them.</summary>
internal sealed class SkeletonTimeline
{
    public SkeletonTimelineKind Kind;
    /// <summary>
    /// Index into the skeleton's bones for Rotate, Translate and Scale, and into its slots for
    /// Color and Attachment.
    /// </summary>
    public int Target;
    /// <summary>
    /// Seconds, never descending, since KeyAt does a binary search over them. Equal neighbours are
    /// allowed.
    /// </summary>
    public float[] Times = Array.Empty<float>();
    /// <summary>Values per key: 1 (rotate), 2 (translate, scale) or 4 (colour).</summary>
    public float[] Values = Array.Empty<float>();
    /// <summary>
    /// Number of floats per key in Values; 0 for attachment timelines, which use Names instead.
    /// </summary>
    public int Stride;
    /// <summary>
    /// Runs parallel to Times for attachment timelines; a null entry empties the slot from that key
    /// on.
    /// </summary>
    public string?[] Names = Array.Empty<string?>();

    /// <summary>The key index at or before the time (-1 before the first).</summary>
    public int KeyAt(float time)
    {
        // Binary search that remembers the last key not after the time, so of several keys at one
        // time the last wins. With times 0, 1, 1, 2 and time 1 it finds index 1, moves right to 2,
        // rejects 3 and returns 2.
        int lo = 0, hi = Times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Times[mid] <= time) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }

    /// <summary>
    /// Writes Stride floats into the span, which must have room for them; the animation state
    /// passes four, enough for a colour. There must be at least one key, which NumberTimeline
    /// ensures.
    /// </summary>
    public void Sample(float time, Span<float> into)
    {
        int k = KeyAt(time);
        // Before the first key, key 0 is used; its time is then later than the asked time, so the
        // test below copies its values unchanged.
        if (k < 0) k = 0;
        // Holds the last key and copies exact hits. Past this point a next key exists and lies
        // strictly after the time, so the division below can't be by zero even where keys share a
        // time.
        if (k >= Times.Length - 1 || Times[k] >= time)
        {
            for (int i = 0; i < Stride; i++) into[i] = Values[k * Stride + i];
            return;
        }
        float t0 = Times[k], t1 = Times[k + 1];
        // Fraction of the way to the next key. Keys of 10 at 1 s and 30 at 3 s, sampled at 1.5 s,
        // give s = 0.25 and a value of 15.
        float s = (time - t0) / (t1 - t0);
        for (int i = 0; i < Stride; i++)
        {
            float a = Values[k * Stride + i], b = Values[(k + 1) * Stride + i];
            into[i] = a + (b - a) * s;
        }
    }
}

/// <summary>One animation of a skeleton: bone and slot timelines, events and a duration.</summary>
public sealed class SkeletonClip
{
    /// <summary>
    /// Applied in list order. FromJson adds bone timelines first, then slot timelines.
    /// </summary>
    internal readonly List<SkeletonTimeline> Timelines = new();
    /// <summary>The clip's events in time order, made once (listeners get these same objects each time).</summary>
    internal readonly List<SkeletonEvent> Events = new();

    public string Name { get; init; } = "";
    /// <summary>Seconds: the last key or event time.</summary>
    public float Duration { get; internal set; }
}

/// <summary>
/// A skeleton's shared data: bones, slots, attachments, events and clips, read from our JSON:
/// <c>{"bones": [{"name", "parent", "x", "y", "rotation", "scaleX", "scaleY"}], "slots": [{"name",
/// "bone", "attachment", "color": [r, g, b, a]}], "attachments": {name: {"sprite", "x", "y",
/// "rotation", "width", "height"}}, "events": {name: {"int", "float", "string"}}, "animations":
/// {name: {"bones": {bone: {"rotate": [[t, deg]], "translate": [[t, x, y]], "scale": [[t, sx,
/// sy]]}}, "slots": {slot: {"color": [[t, r, g, b, a]], "attachment": [[t, name or null]]}},
/// "events": [{"time", "name", "int", "float", "string"}]}}}</c>. Bones come parents first.
/// Also the mix durations between clips.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>
    /// Keyed by the ordered pair (from, to), so a mix from walk to run says nothing about run to
    /// walk.
    /// </summary>
    private readonly Dictionary<(string, string), float> mixes = new();

    public string Name { get; init; } = "skeleton";
    public IReadOnlyList<BoneData> Bones { get; private init; } = Array.Empty<BoneData>();
    public IReadOnlyList<SlotData> Slots { get; private init; } = Array.Empty<SlotData>();
    public IReadOnlyDictionary<string, SkeletonAttachment> Attachments { get; private init; } = new Dictionary<string, SkeletonAttachment>();
    public IReadOnlyDictionary<string, SkeletonEventData> Events { get; private init; } = new Dictionary<string, SkeletonEventData>();
    public IReadOnlyDictionary<string, SkeletonClip> Animations { get; private init; } = new Dictionary<string, SkeletonClip>();

    /// <summary>Seconds of cross-fade between two clips with no mix of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>
    /// Negative durations become 0. A stored 0 still overrides DefaultMix and makes that change of
    /// clip immediate, because a cross-fade needs a duration above 0. The names are not checked
    /// against the clips.
    /// </summary>
    public void SetMix(string from, string to, float duration) => mixes[(from, to)] = Math.Max(0f, duration);
    public float GetMix(string from, string to) => mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
    /// <summary>
    /// Returns the first match in draw order if names repeat.
    /// </summary>
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
    public SkeletonClip? FindAnimation(string name) => Animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// Calls the sprite lookup for each attachment that names a sprite; without a lookup those
    /// attachments load with no sprite and a warning. Only "bones" is required: another section
    /// that is missing or of the wrong JSON kind counts as empty, while a bad entry inside a
    /// section generally stops the load with a FormatException.
    /// </summary>
    public static SkeletonData FromJson(string json, Func<string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Checked before parsing, so an overlong text costs no parse.
        if (json.Length > AnimationJson.MaxLength) throw new FormatException($"skeleton: the file is longer than {AnimationJson.MaxLength} characters");
        JsonObject root;
        // Comments and trailing commas are accepted. A top-level array or null fails the cast and
        // is reported as a FormatException, the same type the catch below gives for broken JSON.
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject ?? throw new FormatException("skeleton: expected a JSON object at the top"); }
        catch (JsonException e) { throw new FormatException($"skeleton: not valid JSON ({e.Message})", e); }

        var bones = new List<BoneData>();
        if (root["bones"] is not JsonArray ba || ba.Count == 0) throw new FormatException("skeleton: \"bones\" must list at least one bone");
        for (int i = 0; i < ba.Count; i++)
        {
            string at = $"skeleton bones[{i}]";
            var o = ba[i] as JsonObject ?? throw new FormatException($"{at}: expected an object");
            string name = Text(o, "name", at) ?? throw new FormatException($"{at}.name: required");
            // Names must be unique because parents, slots and animations find bones by name alone.
            if (bones.Any(b => b.Name == name)) throw new FormatException($"{at}: a second bone named '{name}'");
            int parent = -1;
            if (Text(o, "parent", at) is { } pn)
            {
                // Searches only the bones read so far, so a bone can't name itself or a later one.
                // That rules out cycles and lets Skeleton compute world transforms in one forward
                // pass. For root, arm (parent root) and hand (parent arm) the parents are -1, 0
                // and 1.
                parent = bones.FindIndex(b => b.Name == pn);
                if (parent < 0) throw new FormatException($"{at}.parent: no earlier bone named '{pn}' (parents come first)");
            }
            bones.Add(new BoneData { Name = name, Index = i, Parent = parent, X = Num(o, "x", 0, at), Y = Num(o, "y", 0, at), Rotation = Num(o, "rotation", 0, at), ScaleX = Num(o, "scaleX", 1, at), ScaleY = Num(o, "scaleY", 1, at) });
        }

        // Read before slots and animations, which both check attachment names against this
        // dictionary.
        var attachments = new Dictionary<string, SkeletonAttachment>(StringComparer.Ordinal);
        if (root["attachments"] is JsonObject ao)
            foreach (var (name, node) in ao)
            {
                string at = $"skeleton attachments.{name}";
                var o = node as JsonObject ?? throw new FormatException($"{at}: expected an object");
                Sprite? sprite = null;
                if (Text(o, "sprite", at) is { Length: > 0 } sn)
                {
                    sprite = sprites?.Invoke(sn);
                    // A missing sprite is only a warning, so the skeleton stays usable without its
                    // pictures.
                    if (sprite is null) Debug.LogWarning($"{at}: no sprite named '{sn}'; it draws nothing");
                }
                attachments[name] = new SkeletonAttachment { Name = name, Sprite = sprite, X = Num(o, "x", 0, at), Y = Num(o, "y", 0, at), Rotation = Num(o, "rotation", 0, at), Width = Num(o, "width", 0, at), Height = Num(o, "height", 0, at) };
            }

        var slots = new List<SlotData>();
        if (root["slots"] is JsonArray sa)
            for (int i = 0; i < sa.Count; i++)
            {
                string at = $"skeleton slots[{i}]";
                var o = sa[i] as JsonObject ?? throw new FormatException($"{at}: expected an object");
                string name = Text(o, "name", at) ?? throw new FormatException($"{at}.name: required");
                string bn = Text(o, "bone", at) ?? throw new FormatException($"{at}.bone: required");
                int bone = bones.FindIndex(b => b.Name == bn);
                if (bone < 0) throw new FormatException($"{at}.bone: no bone named '{bn}'");
                var att = Text(o, "attachment", at);
                if (att is not null && !attachments.ContainsKey(att)) throw new FormatException($"{at}.attachment: no attachment named '{att}'");
                var color = Color.White;
                if (o["color"] is JsonArray ca)
                {
                    // All four components are needed when a colour is given; without one the slot
                    // stays white.
                    var f = Floats(ca, 4, $"{at}.color");
                    color = new Color(f[0], f[1], f[2], f[3]);
                }
                slots.Add(new SlotData { Name = name, Index = i, Bone = bone, Attachment = att, Color = color });
            }

        var events = new Dictionary<string, SkeletonEventData>(StringComparer.Ordinal);
        if (root["events"] is JsonObject eo)
            foreach (var (name, node) in eo)
            {
                string at = $"skeleton events.{name}";
                // An entry that is not an object, such as null, still declares the event, with 0,
                // 0 and an empty string as defaults.
                var o = node as JsonObject ?? new JsonObject();
                events[name] = new SkeletonEventData { Name = name, Int = (int)Num(o, "int", 0, at), Float = Num(o, "float", 0, at), String = Text(o, "string", at) ?? "" };
            }

        var animations = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        if (root["animations"] is JsonObject an)
            foreach (var (name, node) in an)
            {
                string at = $"skeleton animations.{name}";
                var o = node as JsonObject ?? throw new FormatException($"{at}: expected an object");
                var clip = new SkeletonClip { Name = name };
                // Running maximum over key and event times. It starts at 0, so an empty clip gets
                // length 0.
                float duration = 0f;
                if (o["bones"] is JsonObject bo)
                    foreach (var (bn, bnode) in bo)
                    {
                        int bone = bones.FindIndex(b => b.Name == bn);
                        if (bone < 0) throw new FormatException($"{at}.bones: no bone named '{bn}'");
                        var tl = bnode as JsonObject ?? throw new FormatException($"{at}.bones.{bn}: expected an object");
                        // Each property present gets its own timeline; absent ones get none, and
                        // the bone then keeps its setup value or what a lower track gave it.
                        foreach (var (kind, stride) in new[] { ("rotate", 1), ("translate", 2), ("scale", 2) })
                            if (tl[kind] is JsonArray keys)
                                clip.Timelines.Add(NumberTimeline(kind == "rotate" ? SkeletonTimelineKind.Rotate : kind == "translate" ? SkeletonTimelineKind.Translate : SkeletonTimelineKind.Scale, bone, keys, stride, $"{at}.bones.{bn}.{kind}", ref duration));
                    }
                if (o["slots"] is JsonObject so)
                    foreach (var (sn, snode) in so)
                    {
                        int slot = slots.FindIndex(s => s.Name == sn);
                        if (slot < 0) throw new FormatException($"{at}.slots: no slot named '{sn}'");
                        var tl = snode as JsonObject ?? throw new FormatException($"{at}.slots.{sn}: expected an object");
                        if (tl["color"] is JsonArray ck) clip.Timelines.Add(NumberTimeline(SkeletonTimelineKind.Color, slot, ck, 4, $"{at}.slots.{sn}.color", ref duration));
                        if (tl["attachment"] is JsonArray ak)
                        {
                            // An empty list is accepted here, unlike for number keys: KeyAt
                            // returns -1 and the slot shows its setup attachment.
                            var t = new SkeletonTimeline { Kind = SkeletonTimelineKind.Attachment, Target = slot, Stride = 0, Times = new float[ak.Count], Names = new string?[ak.Count] };
                            for (int k = 0; k < ak.Count; k++)
                            {
                                string kat = $"{at}.slots.{sn}.attachment[{k}]";
                                if (ak[k] is not JsonArray pair || pair.Count != 2 || pair[0] is not JsonValue tv || !tv.TryGetValue<double>(out double time))
                                    throw new FormatException($"{kat}: expected [time, name or null]");
                                // Anything but a string reads as null, which clears the slot at
                                // this key.
                                string? n = pair[1] is JsonValue nv && nv.TryGetValue<string>(out var s) ? s : null;
                                if (n is not null && !attachments.ContainsKey(n)) throw new FormatException($"{kat}: no attachment named '{n}'");
                                t.Times[k] = (float)time;
                                t.Names[k] = n;
                                duration = Math.Max(duration, (float)time);
                            }
                            CheckSorted(t.Times, $"{at}.slots.{sn}.attachment");
                            clip.Timelines.Add(t);
                        }
                    }
                if (o["events"] is JsonArray ev)
                    for (int k = 0; k < ev.Count; k++)
                    {
                        string kat = $"{at}.events[{k}]";
                        var e = ev[k] as JsonObject ?? throw new FormatException($"{kat}: expected an object");
                        string en = Text(e, "name", kat) ?? throw new FormatException($"{kat}.name: required");
                        // Events must be declared in the top-level section, since the key takes
                        // its defaults from there.
                        if (!events.TryGetValue(en, out var data)) throw new FormatException($"{kat}.name: no event named '{en}'");
                        float time = Num(e, "time", 0, kat);
                        // Values the key leaves out come from the declared event. With a declared
                        // int of 3, a key without "int" carries 3, while one with "int": 0 carries
                        // 0.
                        clip.Events.Add(new SkeletonEvent(data, time, e["int"] is null ? data.Int : (int)Num(e, "int", 0, kat), e["float"] is null ? data.Float : Num(e, "float", 0, kat), Text(e, "string", kat) ?? data.String));
                        duration = Math.Max(duration, time);
                    }
                // The file may list events in any order, but the animation state queues them in
                // list order, so they must be sorted by time. The sort is not stable: events at
                // the same time have no guaranteed order.
                clip.Events.Sort((x, y) => x.Time.CompareTo(y.Time));
                // A written duration replaces the computed one and may be longer or shorter. With
                // the last key at 1.2 s and a duration of 1.5, the final pose holds for 0.3 s
                // before the clip completes or loops.
                clip.Duration = o["duration"] is null ? duration : Math.Max(0f, Num(o, "duration", 0, at));
                animations[name] = clip;
            }

        var data2 = new SkeletonData
        {
            Name = Text(root, "name", "skeleton") ?? "skeleton",
            Bones = bones, Slots = slots, Attachments = attachments, Events = events, Animations = animations,
            DefaultMix = Num(root, "defaultMix", 0, "skeleton"),
        };
        if (root["mixes"] is JsonArray mx)
            for (int i = 0; i < mx.Count; i++)
            {
                string at = $"skeleton mixes[{i}]";
                var o = mx[i] as JsonObject ?? throw new FormatException($"{at}: expected an object");
                // A later entry for the same pair replaces the earlier one.
                data2.SetMix(Text(o, "from", at) ?? throw new FormatException($"{at}.from: required"), Text(o, "to", at) ?? throw new FormatException($"{at}.to: required"), Num(o, "duration", 0, at));
            }
        return data2;
    }

    /// <summary>
    /// Packs keys of the form [time, values...] into flat arrays, with key k's values starting at k
    /// * stride. Translate keys [0, 5, 6] and [1, 7, 8] give times 0, 1 and values 5, 6, 7, 8.
    /// Raises the caller's duration to the latest key time.
    /// </summary>
    private static SkeletonTimeline NumberTimeline(SkeletonTimelineKind kind, int target, JsonArray keys, int stride, string at, ref float duration)
    {
        var t = new SkeletonTimeline { Kind = kind, Target = target, Stride = stride, Times = new float[keys.Count], Values = new float[keys.Count * stride] };
        // Sample reads key 0 without checking, so an empty list must not get through.
        if (keys.Count == 0) throw new FormatException($"{at}: expected at least one key");
        for (int k = 0; k < keys.Count; k++)
        {
            var f = Floats(keys[k] as JsonArray ?? throw new FormatException($"{at}[{k}]: expected a list of numbers"), stride + 1, $"{at}[{k}]");
            t.Times[k] = f[0];
            for (int i = 0; i < stride; i++) t.Values[k * stride + i] = f[i + 1];
            duration = Math.Max(duration, f[0]);
        }
        CheckSorted(t.Times, at);
        return t;
    }

    private static void CheckSorted(float[] times, string at)
    {
        // Equal times pass on purpose of the test being strict: two keys at 1 s with values 0 and
        // 10 make a jump, and sampling at exactly 1 s gives 10.
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new FormatException($"{at}: key times must not go down (key {i})");
    }

    /// <summary>
    /// Requires exactly the given count, so callers can index the result without further checks.
    /// </summary>
    private static float[] Floats(JsonArray a, int count, string at)
    {
        if (a.Count != count) throw new FormatException($"{at}: expected {count} numbers");
        var f = new float[count];
        for (int i = 0; i < count; i++)
        {
            // A JSON null arrives as a null node and fails the first test; strings fail the
            // conversion to a number.
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out double d) || !double.IsFinite(d)) throw new FormatException($"{at}[{i}]: expected a number");
            f[i] = (float)d;
        }
        return f;
    }
}
