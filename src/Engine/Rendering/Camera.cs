namespace Tavrin.Engine;

/// <summary>
/// Draws the renderers of the layers in its <see cref="CullingMask"/> into its viewport of the
/// screen or of a <see cref="TargetTexture"/>. Cameras draw in order of <see cref="Depth"/>
/// (lower first; equal depths in scene order). The camera looks along its transform's forward
/// (+z), up is the transform's up; screen coordinates are pixels with the origin at the
/// bottom-left; viewport coordinates run 0..1 over the camera's rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>A listener of a camera's drawing (see <see cref="PreRender"/> and <see cref="PostRender"/>).</summary>
    public delegate void CameraCallback(Camera cam);

    /// <summary>Raised for each enabled camera just before its pass of the frame is built.</summary>
    public static event CameraCallback? PreRender;

    /// <summary>Raised for each enabled camera just after its pass of the frame was built.</summary>
    public static event CameraCallback? PostRender;

    internal static void RaisePreRender(Camera cam) => Raise(PreRender, cam);

    internal static void RaisePostRender(Camera cam) => Raise(PostRender, cam);

    private static void Raise(CameraCallback? listeners, Camera cam)
    {
        if (listeners == null) return;
        foreach (CameraCallback l in listeners.GetInvocationList())
        {
            // one failing listener must not blank the frame
            try { l(cam); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    public const string MainCameraTag = "MainCamera";

    // Serialized fields: kept by instancing and read from scene and template files by these names.
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private float depth;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color backgroundColor = new(0.192f, 0.302f, 0.475f, 0.02f);
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private Rect rect = new(0, 0, 1, 1);
    [SerializeField] private RenderTexture? targetTexture;
    private float? _aspect;
    private Matrix4x4? _projection;

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = Finite(value, nameof(OrthographicSize));
    }

    /// <summary>Vertical field of view in degrees when perspective (clamped to 0.01..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(Finite(value, nameof(FieldOfView)), 0.01f, 179f);
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = Finite(value, nameof(NearClipPlane));
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = Finite(value, nameof(FarClipPlane));
    }

    /// <summary>Drawing order among cameras: lower depth draws first, higher on top.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>The clear colour (its alpha is kept in the target as given).</summary>
    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Bit n set: objects on layer n are drawn. All layers by default.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>The part of the target drawn into, 0..1 of its width and height (clamped to it).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>The render texture drawn into instead of the screen; null for the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => EngineObject.IsAlive(targetTexture) ? targetTexture : null;
        set => targetTexture = value;
    }

    /// <summary>Width over height of the view; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Aspect), "aspect must be a positive number");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The shader every object is drawn with instead of its own (see <see cref="SetReplacementShader"/>); null for none.</summary>
    public Shader? ReplacementShader { get; private set; }
    /// <summary>The shader tag the replacement is matched on ("" replaces every object).</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every object with <paramref name="shader"/> instead of its own. With a tag (such as
    /// "RenderType") only objects whose shader has that tag with a value the replacement has a
    /// version for are drawn; the others are left out of this camera's picture.
    /// </summary>
    public void SetReplacementShader(Shader shader, string? replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>The camera's rectangle in target pixels (bottom-left origin), clipped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Math.Clamp(rect.XMin, 0f, 1f) * w, x1 = Math.Clamp(rect.XMax, 0f, 1f) * w;
            float y0 = Math.Clamp(rect.YMin, 0f, 1f) * h, y1 = Math.Clamp(rect.YMax, 0f, 1f) * h;
            return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Size in pixels of what the camera draws into: its target texture or the screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>World to camera space; camera space looks down -z (GL convention), so z is flipped.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1, 1, -1)) * cameraToWorld.Inverse;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>Camera space to GL clip space; computed from the lens settings unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is { } p) return p;
            float aspect = Aspect;
            if (orthographic)
                return Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane);
            return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World position to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>
    /// World point to viewport: x, y 0..1 over the camera's rectangle, z the distance in world
    /// units in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vector4(cam.X, cam.Y, cam.Z, 1f);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-20f) w = 1e-20f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -cam.Z);
    }

    /// <summary>World point to screen pixels (bottom-left origin); z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport point (z: distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = UnprojectLine(viewport.X, viewport.Y);
        // Place the point on the line at the asked distance along the camera's view axis.
        var toCam = WorldToCameraMatrix;
        float dn = -toCam.MultiplyPoint3x4(near).Z, df = -toCam.MultiplyPoint3x4(far).Z;
        float t = MathF.Abs(df - dn) < 1e-20f ? 0f : (viewport.Z - dn) / (df - dn);
        return Vector3.LerpUnclamped(near, far, t);
    }

    /// <summary>Screen pixels (z: distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width != 0 ? (screen.X - r.X) / r.Width : 0f, r.Height != 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = UnprojectLine(viewport.X, viewport.Y);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether a layer is drawn by this camera.</summary>
    public bool Draws(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The points on the near and far planes under a viewport position.</summary>
    private (Vector3 Near, Vector3 Far) UnprojectLine(float vx, float vy)
    {
        var inv = ViewProjectionMatrix.Inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        return (Unproject(inv, nx, ny, -1f), Unproject(inv, nx, ny, 1f));
    }

    private static Vector3 Unproject(in Matrix4x4 inv, float x, float y, float z)
    {
        var p = inv * new Vector4(x, y, z, 1f);
        float w = MathF.Abs(p.W) < 1e-20f ? 1e-20f : p.W;
        return new Vector3(p.X / w, p.Y / w, p.Z / w);
    }

    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, $"{name} must be a finite number");

    // ---- the camera set ------------------------------------------------------------------

    // Enabled cameras per host, in the order they were enabled: Main and AllCameras are asked
    // often (every drag of a finger) and must not walk the whole scene.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, List<Camera>> EnabledByHost = new();
    private static readonly List<Camera> EnabledWithoutHost = [];
    private EngineHost? _registeredWith;
    private bool _registered;

    private static List<Camera> EnabledOf(EngineHost? host) => host is null ? EnabledWithoutHost : EnabledByHost.GetOrCreateValue(host);

    protected override void OnEnable()
    {
        if (_registered) return;
        _registeredWith = EngineHost.Current;
        EnabledOf(_registeredWith).Add(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        EnabledOf(_registeredWith).Remove(this);
        _registered = false;
        _registeredWith = null;
    }

    /// <summary>The host's enabled cameras in drawing order: by depth, equal depths in the order they were enabled.</summary>
    internal static List<Camera> EnabledCameras(EngineHost? host) => EnabledCameras(host, new List<Camera>());

    /// <summary>Fills <paramref name="list"/> (cleared first) with the host's enabled cameras in drawing order.</summary>
    internal static List<Camera> EnabledCameras(EngineHost? host, List<Camera> list)
    {
        list.Clear();
        if (host is null || !EnabledByHost.TryGetValue(host, out var all)) return list;
        foreach (var c in all)
            if (c.IsActiveAndEnabled) list.Add(c);
        // Stable by depth: insertion sort (there are few cameras).
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
                if (c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in drawing order (depth, then the order they were enabled).</summary>
    public static Camera[] AllCameras => EnabledCameras(EngineHost.Current).ToArray();

    public static int AllCamerasCount => AllCameras.Length;
}
