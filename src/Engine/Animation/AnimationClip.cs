namespace Tavrin.Engine;

/// <summary>
/// A call made by a clip when its play time passes <see cref="Time"/>: the method
/// <see cref="FunctionName"/> on the components of the animated object, given this event, or
/// its string, float or int parameter, or nothing, whichever the method takes.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
    public EngineObject? ObjectReferenceParameter;

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>One animated property: a path from the animated object ("" for itself, "Child/Sub" below it) and a property name.</summary>
public sealed class ClipBinding
{
    public ClipBinding(string path, string property, AnimationCurve curve)
    {
        Path = path ?? "";
        Property = property ?? throw new ArgumentNullException(nameof(property));
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        Kind = ClipProperties.Parse(Property, out var member, out int channel);
        Member = member;
        Channel = channel;
    }

    public string Path { get; }
    /// <summary>
    /// "localPosition.x" (y, z), "localEulerAngles.z", "localScale.x", "color.r" (g, b, a) of the
    /// object's UI graphic or sprite renderer, "active" (on above 0.5), "material.NAME" (a float
    /// of the renderer's material), or "sprite" for <see cref="SpriteKeys"/>.
    /// </summary>
    public string Property { get; }
    public AnimationCurve Curve { get; }
    /// <summary>For "sprite": the sprites shown from each key time on.</summary>
    public List<(float Time, Sprite? Sprite)>? SpriteKeys { get; init; }

    internal ClipPropertyKind Kind { get; }
    internal string Member { get; }
    internal int Channel { get; }
}

/// <summary>
/// A timeline of animated properties and events of an object and its children, <see cref="Length"/>
/// seconds long, looping or once. Made in code or read from our JSON clip files
/// (<see cref="AnimationJson"/>).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipBinding> bindings = new();
    private readonly List<AnimationEvent> events = new();
    private float length = -1f;

    public AnimationClip(string name = "clip") { Name = name; }

    /// <summary>Seconds of one pass: as set, or else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float l = 0f;
            foreach (var b in bindings)
            {
                if (b.Curve.Length > 0) l = Math.Max(l, b.Curve[b.Curve.Length - 1].Time);
                if (b.SpriteKeys is { Count: > 0 } sk) l = Math.Max(l, sk[^1].Time);
            }
            foreach (var e in events) l = Math.Max(l, e.Time);
            return l;
        }
        set => length = value;
    }

    public bool Loop { get; set; }
    public float FrameRate { get; set; } = 30f;

    public IReadOnlyList<ClipBinding> Bindings => bindings;

    /// <summary>The events in time order.</summary>
    public AnimationEvent[] Events => events.ToArray();

    internal List<AnimationEvent> EventList => events;

    /// <summary>Animates <paramref name="property"/> of the object at <paramref name="path"/> with the curve (replacing an earlier curve of the same pair).</summary>
    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        bindings.RemoveAll(b => b.Path == (path ?? "") && b.Property == property);
        bindings.Add(new ClipBinding(path ?? "", property, curve));
    }

    /// <summary>Shows the sprites of the keys on the object's image or sprite renderer (each from its time on).</summary>
    public void SetSpriteKeys(string path, IEnumerable<(float Time, Sprite? Sprite)> keys)
    {
        bindings.RemoveAll(b => b.Path == (path ?? "") && b.Property == "sprite");
        var list = keys.OrderBy(k => k.Time).ToList();
        bindings.Add(new ClipBinding(path ?? "", "sprite", new AnimationCurve()) { SpriteKeys = list });
    }

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = 0;
        while (i < events.Count && events[i].Time <= e.Time) i++;
        events.Insert(i, e);
    }

    public void ClearCurves() => bindings.Clear();
}
