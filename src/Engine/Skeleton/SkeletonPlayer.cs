namespace Tavrin.Engine;

/// <summary>A corner of a skeleton quad in skeleton space.</summary>
internal struct SkeletonCorner
{
    public float X, Y, U, V;
}

/// <summary>
/// What the skeleton components share: the skeleton and its animation state made from the data,
/// the starting animation, a time scale, the per-frame step (advance, pose, world transforms)
/// and the quads of the attachments in draw order. The drawing code of both forms goes through
/// <see cref="ForEachQuad"/>.
/// </summary>
internal sealed class SkeletonPlayer
{
    public SkeletonData? Data { get; private set; }
    public Skeleton? Skeleton { get; private set; }
    public SkeletonAnimationState? State { get; private set; }

    public bool Initialize(SkeletonData? data, string startingAnimation, bool startingLoop)
    {
        Data = data;
        if (data is null) { Skeleton = null; State = null; return false; }
        Skeleton = new Skeleton(data);
        State = new SkeletonAnimationState(data);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            if (data.FindAnimation(startingAnimation) is null) Debug.LogWarning($"skeleton '{data.Name}' has no animation '{startingAnimation}' to start with");
            else State.SetAnimation(0, startingAnimation, startingLoop);
        }
        Pose();
        return true;
    }

    public void Step(float dt)
    {
        if (State is null) return;
        State.Update(dt);
        Pose();
    }

    public void Pose()
    {
        if (State is null || Skeleton is null) return;
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>Calls <paramref name="quad"/> for each shown attachment, in slot order, with its texture, corners (bottom-left, bottom-right, top-right, top-left) and colour.</summary>
    public void ForEachQuad<TSink>(ref TSink sink, Color tint) where TSink : struct, ISkeletonQuadSink
    {
        if (Skeleton is not { } sk) return;
        Span<SkeletonCorner> c = stackalloc SkeletonCorner[4];
        foreach (var slot in sk.Slots)
        {
            if (slot.Attachment is not { Sprite: { } sprite } a || !EngineObject.IsAlive(sprite) || !EngineObject.IsAlive(sprite.Texture)) continue;
            float w = a.Width > 0f ? a.Width : sprite.Rect.Width;
            float h = a.Height > 0f ? a.Height : sprite.Rect.Height;
            float r = a.Rotation * Mathf.Deg2Rad;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            var uv = sprite.UvRect;
            var bone = slot.Bone;
            for (int i = 0; i < 4; i++)
            {
                float lx = (i == 0 || i == 3 ? -0.5f : 0.5f) * w, ly = (i < 2 ? -0.5f : 0.5f) * h;
                float px = a.X + lx * cos - ly * sin, py = a.Y + lx * sin + ly * cos;
                var p = bone.LocalToSkeleton(new Vector2(px, py));
                c[i] = new SkeletonCorner { X = p.X, Y = p.Y, U = i == 0 || i == 3 ? uv.XMin : uv.XMax, V = i < 2 ? uv.YMin : uv.YMax };
            }
            sink.Quad(sprite.Texture, c, sk.Color * slot.Color * tint);
        }
    }
}

internal interface ISkeletonQuadSink
{
    void Quad(Texture2D texture, ReadOnlySpan<SkeletonCorner> corners, Color color);
}

/// <summary>
/// Draws a skeleton in the world: one skeleton unit is <see cref="Scale"/> world units in the
/// object's x-y plane; slots draw in order, one batch per run of attachments on one texture.
/// Steps its animation state in the frame's animation phase (scaled time × <see cref="TimeScale"/>).
/// Data comes from <see cref="SkeletonData"/> (code) or the JSON text asset
/// <see cref="SkeletonJson"/> with sprites found by <see cref="SpriteResolver"/>.
/// </summary>
public sealed class SkeletonRenderer : Renderer, IFrameAnimated
{
    [SerializeField] private TextAsset? skeletonJson;
    [SerializeField] private string startingAnimation = "";
    [SerializeField] private bool startingLoop = true;
    [SerializeField] private float timeScale = 1f;
    [SerializeField] private float scale = 0.01f;
    [SerializeField] private Color color = Color.White;

    private readonly SkeletonPlayer player = new();
    private readonly List<DrawBatch> batches = new();
    [SerializeField] private SkeletonData? data;   // shared by copies: the data never changes

    int IFrameAnimated.AnimatedSlot { get; set; } = -1;

    /// <summary>Finds the sprites named by attachments when the data comes from <see cref="SkeletonJson"/>.</summary>
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    public TextAsset? SkeletonJson { get => skeletonJson; set { skeletonJson = value; data = null; Initialize(); } }

    public SkeletonData? SkeletonData
    {
        get => data;
        set { data = value; Initialize(); }
    }

    public string StartingAnimation { get => startingAnimation; set => startingAnimation = value ?? ""; }
    public bool StartingLoop { get => startingLoop; set => startingLoop = value; }
    public float TimeScale { get => timeScale; set => timeScale = value; }
    /// <summary>World units per skeleton unit.</summary>
    public float Scale { get => scale; set => scale = value; }
    public Color Color { get => color; set => color = value; }
    public Skeleton? Skeleton => player.Skeleton;
    public SkeletonAnimationState? AnimationState => player.State;

    /// <summary>Makes the skeleton and state from the data and starts the starting animation.</summary>
    public void Initialize()
    {
        if (data is null && skeletonJson is not null)
        {
            try { data = SkeletonData.FromJson(skeletonJson.Text, SpriteResolver); }
            catch (FormatException e) { Debug.LogError($"skeleton '{Name}': {e.Message}"); }
        }
        player.Initialize(data, startingAnimation, startingLoop);
    }

    /// <summary>Where the bone is in the world (its origin), for placing objects on it.</summary>
    public Vector3 BoneWorldPosition(Bone bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        return Transform.TransformPoint(new Vector3(bone.WorldX * scale, bone.WorldY * scale, 0f));
    }

    public Bone? FindBone(string name) => player.Skeleton?.FindBone(name);

    protected override void Awake()
    {
        if (player.Skeleton is null) Initialize();
    }

    protected override void OnEnable() => Host?.AddAnimated(this);
    protected override void OnDisable() => Host?.RemoveAnimated(this);

    void IFrameAnimated.Animate(float deltaTime, float unscaledDeltaTime) => player.Step(deltaTime * timeScale);

    private struct Sink : ISkeletonQuadSink
    {
        public SkeletonRenderer Owner;
        public RenderPass Pass;
        public Matrix4x4 M;
        public int Used;
        public BlendMode Blend;

        public void Quad(Texture2D texture, ReadOnlySpan<SkeletonCorner> c, Color color)
        {
            var list = Owner.batches;
            DrawBatch b;
            if (Used > 0 && list[Used - 1].Texture == texture) b = list[Used - 1];
            else
            {
                if (Used == list.Count) list.Add(new DrawBatch(16, 24));
                b = list[Used++];
                b.Clear();
                b.Texture = texture;
                b.RenderTexture = null;
                b.Blend = Blend;
                b.Scissor = null;
                Pass.Add(b);
            }
            Color32 c32 = color;
            float s = Owner.scale;
            b.AddQuad(V(c[0], s, c32), V(c[1], s, c32), V(c[2], s, c32), V(c[3], s, c32));
        }

        private readonly DrawVertex V(in SkeletonCorner k, float s, Color32 c)
        {
            var p = M.MultiplyPoint3x4(new Vector3(k.X * s, k.Y * s, 0f));
            return new DrawVertex(p.X, p.Y, p.Z, k.U, k.V, c.R, c.G, c.B, c.A);
        }
    }

    protected internal override void Submit(RenderPass pass)
    {
        if (player.Skeleton is null) return;
        var material = SharedMaterial;
        var sink = new Sink { Owner = this, Pass = pass, M = Transform.LocalToWorldMatrix, Blend = BlendOf(material, BlendMode.Alpha) };
        player.ForEachQuad(ref sink, material is null ? color : color * material.Color);
    }
}

/// <summary>Keeps its object on a bone of a <see cref="SkeletonRenderer"/> (position, and rotation about z when asked), after the animation phase.</summary>
public sealed class BoneFollower : Behaviour
{
    [SerializeField] private SkeletonRenderer? skeletonRenderer;
    [SerializeField] private string boneName = "";
    [SerializeField] private bool followRotation = true;

    public SkeletonRenderer? SkeletonRenderer { get => skeletonRenderer; set => skeletonRenderer = value; }
    public string BoneName { get => boneName; set => boneName = value ?? ""; }
    public bool FollowRotation { get => followRotation; set => followRotation = value; }

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the object onto the bone now.</summary>
    public void Follow()
    {
        if (!EngineObject.IsAlive(skeletonRenderer) || skeletonRenderer!.FindBone(boneName) is not { } bone) return;
        Transform.Position = skeletonRenderer.BoneWorldPosition(bone);
        if (followRotation)
        {
            var e = skeletonRenderer.Transform.EulerAngles;
            Transform.Rotation = Quaternion.Euler(0f, 0f, e.Z + bone.WorldRotation);
        }
    }
}
