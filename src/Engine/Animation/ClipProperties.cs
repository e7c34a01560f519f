/*
 * Maps a clip's property name to a kind, a member and a channel, and reads or writes that one
 * value on a game object. Parse works out the three parts, the same three that Read and Apply take
 * from a binding. The weighted Apply fetches the present value through Read, mixes in the sample
 * and leaves the writing to the unweighted Apply. SpriteAt picks a sprite from timed keys, since
 * sprites cannot be blended as numbers. The class keeps no state, and a write whose component is
 * absent does nothing.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine;

/// <summary>
/// Unknown comes first, so it is the default value; Read returns 0 for it and Apply writes nothing.
/// </summary>
internal enum ClipPropertyKind { Unknown, Position, Euler, Scale, Color, Active, MaterialFloat, Sprite }

/// <summary>Parses clip property names and writes sampled values onto objects.</summary>
internal static class ClipProperties
{
    /// <summary>
    /// Splits at the last dot: "localPosition.y" gives head "localPosition", tail "y", so Position
    /// with channel 1. Callers must check for Unknown before using the channel, which is -1 after
    /// an unrecognised suffix.
    /// </summary>
    public static ClipPropertyKind Parse(string property, out string member, out int channel)
    {
        member = "";
        channel = 0;
        if (property == "active" || property == "m_IsActive") return ClipPropertyKind.Active;
        if (property == "sprite") return ClipPropertyKind.Sprite;
        // Tested before the dot split so that the rest of the name stays whole as the member, even
        // if it contains dots itself.
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            member = property["material.".Length..];
            return member.Length > 0 ? ClipPropertyKind.MaterialFloat : ClipPropertyKind.Unknown;
        }
        int dot = property.LastIndexOf('.');
        if (dot < 0) return ClipPropertyKind.Unknown;
        string head = property[..dot], tail = property[(dot + 1)..];
        channel = tail switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "a" => 3, _ => -1 };
        if (channel < 0) return ClipPropertyKind.Unknown;
        // Channel 3 is valid for colours alone; "localScale.a" fails its guard and falls through
        // to Unknown, which keeps vector channels within 0 to 2.
        return head switch
        {
            "localPosition" or "position" when channel < 3 => ClipPropertyKind.Position,
            "localEulerAngles" or "rotation" or "eulerAngles" when channel < 3 => ClipPropertyKind.Euler,
            "localScale" or "scale" when channel < 3 => ClipPropertyKind.Scale,
            "color" => ClipPropertyKind.Color,
            _ => ClipPropertyKind.Unknown,
        };
    }

    /// <summary>The property's current value (0 for kinds that are not numbers).</summary>
    public static float Read(GameObject target, ClipBinding b)
    {
        var t = target.Transform;
        switch (b.Kind)
        {
            case ClipPropertyKind.Position: return t.LocalPosition[b.Channel];
            case ClipPropertyKind.Euler: return t.LocalEulerAngles[b.Channel];
            case ClipPropertyKind.Scale: return t.LocalScale[b.Channel];
            case ClipPropertyKind.Color:
                // The component order here must match the one in Apply, or a blend would start
                // from one component's value and be written to another.
                if (target.GetComponent<Graphic>() is { } g) return g.Color[b.Channel];
                if (target.GetComponent<SpriteRenderer>() is { } sr) return sr.Color[b.Channel];
                return 0f;
            case ClipPropertyKind.MaterialFloat:
                if (target.GetComponent<Renderer>() is { } r) return r.Material.GetFloat(b.Member);
                if (target.GetComponent<Graphic>() is { Material: { } m }) return m.GetFloat(b.Member);
                return 0f;
            case ClipPropertyKind.Active: return target.ActiveSelf ? 1f : 0f;
            default: return 0f;
        }
    }

    /// <summary>Writes a sampled value blended over the current one by <paramref name="weight"/> (on/off and sprite keys switch at half weight).</summary>
    public static void Apply(GameObject target, ClipBinding b, float value, Sprite? sprite, float weight)
    {
        // Full weight skips the read, so the sample lands exactly, without rounding from the
        // blend.
        if (weight >= 1f) { Apply(target, b, value, sprite); return; }
        if (b.Kind is ClipPropertyKind.Active or ClipPropertyKind.Sprite)
        {
            if (weight >= 0.5f) Apply(target, b, value, sprite);
            return;
        }
        float current = Read(target, b);
        // Linear mix: a current value of 2, a sample of 10 and a weight of 0.25 write 4. The
        // result becomes the current value for the next call, so applying twice moves further
        // towards the sample.
        Apply(target, b, current + (value - current) * weight, sprite);
    }

    public static void Apply(GameObject target, ClipBinding b, float value, Sprite? sprite)
    {
        var t = target.Transform;
        switch (b.Kind)
        {
            case ClipPropertyKind.Position:
            {
                var v = t.LocalPosition;
                // Changes one channel of a local copy and writes the whole vector back, so the
                // other two channels keep their values.
                Set(ref v, b.Channel, value);
                t.LocalPosition = v;
                break;
            }
            case ClipPropertyKind.Euler:
            {
                var v = t.LocalEulerAngles;
                Set(ref v, b.Channel, value);
                t.LocalEulerAngles = v;
                break;
            }
            case ClipPropertyKind.Scale:
            {
                var v = t.LocalScale;
                Set(ref v, b.Channel, value);
                t.LocalScale = v;
                break;
            }
            case ClipPropertyKind.Color:
                if (target.GetComponent<Graphic>() is { } g) { var c = g.Color; c[b.Channel] = value; g.Color = c; }
                else if (target.GetComponent<SpriteRenderer>() is { } sr) { var c = sr.Color; c[b.Channel] = value; sr.Color = c; }
                break;
            case ClipPropertyKind.Active:
                // The comparison is strict: a value of exactly 0.5 deactivates the object.
                target.SetActive(value > 0.5f);
                break;
            case ClipPropertyKind.MaterialFloat:
                // The renderer's material takes precedence; a graphic is used only when there is
                // no renderer and its material is not null.
                if (target.GetComponent<Renderer>() is { } r) r.Material.SetFloat(b.Member, value);
                else if (target.GetComponent<Graphic>() is { Material: { } m }) m.SetFloat(b.Member, value);
                break;
            case ClipPropertyKind.Sprite:
                // A null sprite is written as it is, which clears the one shown.
                if (target.GetComponent<Image>() is { } img) img.Sprite = sprite;
                else if (target.GetComponent<SpriteRenderer>() is { } sr2) sr2.Sprite = sprite;
                break;
        }
    }

    private static void Set(ref Vector3 v, int channel, float value)
    {
        switch (channel)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            // Channel 2 lands here, as would any other number; Parse's guards keep vector channels
            // below 3.
            default: v.Z = value; break;
        }
    }

    /// <summary>The sprite of the last key at or before the time (the first key's before it).</summary>
    public static Sprite? SpriteAt(List<(float Time, Sprite? Sprite)> keys, float time)
    {
        // Keys must be in ascending time order, because the loop stops at the first later one.
        // With keys at 0, 0.5 and 1, time 0.7 returns the sprite of 0.5; among keys with equal
        // times the last wins.
        if (keys.Count == 0) return null;
        var s = keys[0].Sprite;
        foreach (var k in keys)
        {
            if (k.Time > time) break;
            s = k.Sprite;
        }
        return s;
    }
}
