namespace Tavrin.Engine;

/// <summary>A bone of a posed skeleton: local placement (skeleton units, degrees) and the world affine transform computed from it.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; SetToSetupPose(); }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;
    public float X, Y, Rotation, ScaleX, ScaleY;

    /// <summary>World transform in skeleton space: x' = A x + B y + WorldX, y' = C x + D y + WorldY.</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The bone's world rotation in degrees (its local x axis).</summary>
    public float WorldRotation => MathF.Atan2(C, A) * Mathf.Rad2Deg;

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld()
    {
        float r = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            A = la; B = lb; C = lc; D = ld; WorldX = X; WorldY = Y;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point in the bone's space as a point in skeleton space.</summary>
    public Vector2 LocalToSkeleton(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);
}

/// <summary>A slot of a posed skeleton: its colour and current attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, SkeletonData skeleton) { Data = data; Bone = bone; this.skeleton = skeleton; SetToSetupPose(); }

    private readonly SkeletonData skeleton;
    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color;
    public SkeletonAttachment? Attachment { get; private set; }

    public void SetAttachment(string? name) => Attachment = name is not null && skeleton.Attachments.TryGetValue(name, out var a) ? a : null;

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachment(Data.Attachment);
    }
}

/// <summary>One posable instance of a <see cref="SkeletonData"/>: bones, slots in draw order, a colour over everything.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) bones[b.Index] = new Bone(b, b.Parent >= 0 ? bones[b.Parent] : null);
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[s.Bone], data)).ToArray();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    public IReadOnlyList<Slot> Slots { get; }
    public Color Color = Color.White;

    public Bone? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
        foreach (var s in Slots) s.SetToSetupPose();
    }

    /// <summary>Computes every bone's world transform (parents come before children).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorld();
    }
}
