/*
 * Builds a skeleton and its animation state from the data or the JSON text, then shows them as a
 * canvas mesh. While enabled, the component is registered with the host, whose Animate call steps
 * the player and marks the vertices dirty. The mesh is not built there: OnPopulateMesh later pulls
 * the current pose from the player as quads. Animate and MainTexture share lastTexture to notice
 * when the material must change.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine;

/// <summary>
/// The UI form of a skeleton: a graphic in a canvas whose mesh is the posed attachments, one
/// skeleton unit per UI unit around the rect's pivot, tinted by <see cref="Graphic.Color"/>.
/// It draws with the texture of its first shown attachment (put a skeleton's pictures on one
/// atlas). Steps in the frame's animation phase like <see cref="SkeletonRenderer"/>.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, IFrameAnimated
{
    [SerializeField] private TextAsset? skeletonJson;
    [SerializeField] private string startingAnimation = "";
    [SerializeField] private bool startingLoop = true;
    [SerializeField] private float timeScale = 1f;

    private readonly SkeletonPlayer player = new();
    [SerializeField] private SkeletonData? data;   // shared by copies: the data never changes

    int IFrameAnimated.AnimatedSlot { get; set; } = -1;

    /// <summary>
    /// Dropping the old data forces Initialize to parse the new text, as it parses only when data
    /// is null.
    /// </summary>
    public TextAsset? SkeletonJson { get => skeletonJson; set { skeletonJson = value; data = null; Initialize(); } }
    /// <summary>
    /// Setting null while a JSON asset is present makes Initialize load the data from that asset
    /// again.
    /// </summary>
    public SkeletonData? SkeletonData { get => data; set { data = value; Initialize(); } }
    public string StartingAnimation { get => startingAnimation; set => startingAnimation = value ?? ""; }
    public bool StartingLoop { get => startingLoop; set => startingLoop = value; }
    public float TimeScale { get => timeScale; set => timeScale = value; }
    public Skeleton? Skeleton => player.Skeleton;
    public SkeletonAnimationState? AnimationState => player.State;

    public void Initialize()
    {
        if (data is null && skeletonJson is not null)
        {
            // After a FormatException data stays null, so the player below clears its skeleton and
            // state and nothing is drawn.
            try { data = SkeletonData.FromJson(skeletonJson.Text, SkeletonRenderer.SpriteResolver); }
            catch (FormatException e) { Debug.LogError($"skeleton '{Name}': {e.Message}"); }
        }
        player.Initialize(data, startingAnimation, startingLoop);
        SetAllDirty();
    }

    public Bone? FindBone(string name) => player.Skeleton?.FindBone(name);

    protected override void Awake()
    {
        base.Awake();
        // A skeleton already built through a setter is kept, so its running animation is not
        // restarted.
        if (player.Skeleton is null && (data is not null || skeletonJson is not null)) Initialize();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Host?.AddAnimated(this);
    }

    protected override void OnDisable()
    {
        Host?.RemoveAnimated(this);
        base.OnDisable();
    }

    void IFrameAnimated.Animate(float deltaTime, float unscaledDeltaTime)
    {
        if (player.State is null) return;
        player.Step(deltaTime * timeScale);
        SetVerticesDirty();
        // Vertices change with every step, but the material only when the first shown texture
        // differs from the one MainTexture last returned, as after an attachment swap.
        if (FirstTexture() != lastTexture) SetMaterialDirty();
    }

    private Texture2D? lastTexture;

    private Texture2D? FirstTexture()
    {
        if (player.Skeleton is not { } sk) return null;
        foreach (var s in sk.Slots)
            if (s.Attachment is { Sprite: { } sp } && EngineObject.IsAlive(sp) && EngineObject.IsAlive(sp.Texture)) return sp.Texture;
        return null;
    }

    /// <summary>
    /// Reading this also records the texture that Animate compares against.
    /// </summary>
    public override object MainTexture => (lastTexture = FirstTexture()) ?? base.MainTexture;

    private struct Sink : ISkeletonQuadSink
    {
        public VertexHelper Vh;
        public Vector2 Origin;

        public void Quad(Texture2D texture, ReadOnlySpan<SkeletonCorner> c, Color color)
        {
            // Indices start at the vertices already added: the second quad has i = 4 and gives
            // triangles 4, 5, 6 and 4, 6, 7, sharing the bottom-left to top-right diagonal.
            int i = Vh.CurrentVertCount;
            Color32 c32 = color;
            for (int k = 0; k < 4; k++) Vh.AddVert(new Vector3(Origin.X + c[k].X, Origin.Y + c[k].Y, 0f), c32, new Vector4(c[k].U, c[k].V, 0f, 0f));
            Vh.AddTriangle(i, i + 1, i + 2);
            Vh.AddTriangle(i, i + 2, i + 3);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sink = new Sink { Vh = vh, Origin = Vector2.Zero };
        player.ForEachQuad(ref sink, Color);
    }
}
