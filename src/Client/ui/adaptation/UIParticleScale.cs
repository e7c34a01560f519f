/*
 * Awake records each particle system with its starting scale, and Apply derives the current scale
 * from that record whenever ScreenWatch reports a new size.
 */
using Tavrin.Engine;

/// <summary>Shrinks the particle systems below it on screens narrower than the design aspect, by the ratio of the two aspects.</summary>
public sealed class UIParticleScale : Behaviour
{
    [Serializable]
    public sealed class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    public float _designWidth = 1136;
    public float _designHeight = 640;
    float LastScreenX, LastScreenY;
    public readonly List<ScaleData> scaleDatas = new();

    protected override void Awake()
    {
        // Inactive systems are included so they are already scaled when switched on; systems added
        // below later are not picked up here.
        foreach (var ps in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            scaleDatas.Add(new ScaleData { transform = ps.Transform, beginScale = ps.Transform.LocalScale });
    }

    protected override void Start()
    {
        LastScreenX = LastScreenY = 0;
        if (ScreenWatch.Changed(ref LastScreenX, ref LastScreenY)) Apply();
    }

    protected override void Update()
    {
        if (ScreenWatch.Changed(ref LastScreenX, ref LastScreenY)) Apply();
    }

    void Apply()
    {
        // A 1024 x 768 screen has aspect 1.333 against 1.775, so the scales shrink to about 0.75.
        float design = _designWidth / _designHeight, a = LastScreenX / LastScreenY;
        foreach (var d in scaleDatas)
        {
            if (d.transform is null || d.transform.IsDestroyed) continue;
            // Starting from beginScale keeps repeated size changes from multiplying up.
            d.transform.LocalScale = a < design ? d.beginScale * (a / design) : d.beginScale;
        }
    }
}
