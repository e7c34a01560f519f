namespace Tavrin.Engine;

/// <summary>
/// A named way of drawing: which GPU program the backend runs (<see cref="Program"/>, a GLSL
/// file pair of the window backend), its blend, whether it tests and writes depth, its default
/// render queue and its tags ("RenderType"). Shaders are looked up by name
/// (<see cref="Find"/>); a material whose shader name is unknown draws with
/// <see cref="Fallback"/> and one warning per name. The headless rasterizer draws every shader
/// as texture times vertex colour times tint, with the shader's blend and depth settings.
/// </summary>
public sealed class Shader : EngineObject
{
    public const int QueueBackground = 1000, QueueGeometry = 2000, QueueAlphaTest = 2450, QueueTransparent = 3000, QueueOverlay = 4000;
    public const string RenderTypeTag = "RenderType";

    private readonly Dictionary<string, string> _tags;

    public Shader(string name, string program, BlendMode blend = BlendMode.Opaque, bool depthTest = true, bool depthWrite = true,
        int renderQueue = QueueGeometry, string renderType = "Opaque", string tintProperty = "_Color", bool cull = true,
        IReadOnlyCollection<string>? replaces = null, Color? flatColor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(program);
        Name = name;
        Program = program;
        Blend = blend;
        DepthTest = depthTest;
        DepthWrite = depthWrite;
        RenderQueue = renderQueue;
        TintProperty = tintProperty;
        Cull = cull;
        _tags = new Dictionary<string, string>(StringComparer.Ordinal) { [RenderTypeTag] = renderType };
        Replaces = replaces;
        FlatColor = flatColor;
    }

    /// <summary>Draws this one colour, no texture or vertex colour (silhouettes for shadow pictures).</summary>
    public Color? FlatColor { get; }

    /// <summary>The backend's program for it ("unlit", "blur", …).</summary>
    public string Program { get; }
    public BlendMode Blend { get; }
    public bool DepthTest { get; }
    public bool DepthWrite { get; }
    /// <summary>Back faces are not drawn (3D shaders); sprites, UI and effects draw both sides.</summary>
    public bool Cull { get; }
    public int RenderQueue { get; }
    /// <summary>The colour property that tints what it draws ("_Color", or "_TintColor" for particles).</summary>
    public string TintProperty { get; }
    /// <summary>As a replacement shader: the "RenderType" values it draws (null: every object).</summary>
    public IReadOnlyCollection<string>? Replaces { get; }

    public bool IsSupported => true;

    /// <summary>The value of a tag, or "" when the shader has none of that name.</summary>
    public string GetTag(string tag) => _tags.TryGetValue(tag ?? "", out var v) ? v : "";

    /// <summary>
    /// Whether this shader, as a replacement matched on <paramref name="tag"/>, draws an object
    /// whose own shader is <paramref name="original"/>: with no tag everything is replaced,
    /// otherwise only objects whose tag value is one this shader has a version for.
    /// </summary>
    public bool ReplacesShader(Shader original, string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return true;
        string value = original.GetTag(tag);
        if (value.Length == 0) return false;
        return Replaces is null ? value == GetTag(tag) : Replaces.Contains(value);
    }

    // ---- the shader table ----------------------------------------------------------------

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Table = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>What a material with an unknown shader draws with: texture times vertex colour times "_Color", alpha blended.</summary>
    public static Shader Fallback { get; }

    static Shader()
    {
        Fallback = new Shader("Hidden/Fallback", "unlit", BlendMode.Alpha, renderQueue: QueueGeometry);
        string[] opaqueTypes = ["Opaque", "TransparentCutout", "Transparent"];
        Shader[] builtIn =
        [
            Fallback,
            new("Unlit/Texture", "unlit", BlendMode.Opaque),
            new("Unlit/Color", "unlit", BlendMode.Opaque),
            new("Unlit/Transparent", "unlit", BlendMode.Alpha, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent"),
            new("Unlit/Transparent Cutout", "unlit", BlendMode.Alpha, renderQueue: QueueAlphaTest, renderType: "TransparentCutout"),
            new("Unlit/VertexColor", "vertex_color", BlendMode.Opaque),
            new("Mobile/Diffuse", "unlit", BlendMode.Opaque),
            new("Legacy Shaders/Diffuse", "unlit", BlendMode.Opaque),
            new("Standard", "unlit", BlendMode.Opaque),
            new("Sprites/Default", "tinted", BlendMode.Alpha, depthTest: false, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", cull: false),
            new("UI/Default", "ui", BlendMode.Alpha, depthTest: false, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", cull: false),
            new("Particles/Additive", "additive", BlendMode.Additive, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", tintProperty: "_TintColor", cull: false),
            new("Particles/Alpha Blended", "tinted", BlendMode.Alpha, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", tintProperty: "_TintColor", cull: false),
            new("Mobile/Particles/Additive", "additive", BlendMode.Additive, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", tintProperty: "_TintColor", cull: false),
            new("Tavrin/Blur", "blur", BlendMode.Alpha, depthTest: false, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", cull: false),
            new("Tavrin/Wave", "wave", BlendMode.Alpha, depthTest: false, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", cull: false),
            new("Tavrin/Guide", "guide", BlendMode.Alpha, depthTest: false, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", cull: false),
            new("Tavrin/ShadowReplace", "shadow", BlendMode.Opaque, cull: false, replaces: opaqueTypes, flatColor: new Color(0, 0, 0, 1)),
            new("Tavrin/ProjectorShadow", "projector", BlendMode.Multiply, depthWrite: false, renderQueue: QueueTransparent, renderType: "Transparent", cull: false),
            new("Skybox/Color", "sky", BlendMode.Opaque, depthTest: false, depthWrite: false, renderQueue: QueueBackground, renderType: "Background", tintProperty: "_Tint", cull: false),
            new("Skybox/Texture", "sky", BlendMode.Opaque, depthTest: false, depthWrite: false, renderQueue: QueueBackground, renderType: "Background", tintProperty: "_Tint", cull: false),
            new("Hidden/BlitCopy", "blit", BlendMode.Opaque, depthTest: false, depthWrite: false, cull: false),
            new("Hidden/ScreenWave", "screen_wave", BlendMode.Opaque, depthTest: false, depthWrite: false, cull: false),
            new("Hidden/GaussianBlur", "gaussian_blur", BlendMode.Opaque, depthTest: false, depthWrite: false, cull: false),
            new("Hidden/TVVignette", "vignette", BlendMode.Opaque, depthTest: false, depthWrite: false, cull: false),
            new("Hidden/Kuwahara", "kuwahara", BlendMode.Opaque, depthTest: false, depthWrite: false, cull: false),
            new("Hidden/LensDistortionBlur", "lens_distortion", BlendMode.Opaque, depthTest: false, depthWrite: false, cull: false),
        ];
        foreach (var s in builtIn) Table[s.Name] = s;
        // Names the game content uses for shaders of the same kind.
        Alias("BYShadow/BYShadowReplace", "Tavrin/ShadowReplace");
        Alias("DGSShadow/ShadowReplace", "Tavrin/ShadowReplace");
        Alias("Projector/Multiply", "Tavrin/ProjectorShadow");
        Alias("Skybox/6 Sided", "Skybox/Texture");
        Alias("Skybox/Procedural", "Skybox/Color");
        Alias("Unlit/Blur", "Tavrin/Blur");
        Alias("UI/Blur", "Tavrin/Blur");
        Alias("Tavrin/ScreenWave", "Hidden/ScreenWave");
    }

    private static void Alias(string name, string target) => Table[name] = Table[target];

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return Table.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>The shader of that name, else <see cref="Fallback"/> with a warning (once per name).</summary>
    public static Shader FindOrFallback(string? name)
    {
        if (Find(name) is { } s) return s;
        bool first;
        lock (Gate) first = Warned.Add(name ?? "");
        if (first) Debug.LogWarning($"shader \"{name}\" is not known; drawing with the fallback shader");
        return Fallback;
    }

    /// <summary>Adds or replaces a shader of the table (game content naming its own shaders).</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate) Table[shader.Name] = shader;
    }

    /// <summary>The names in the table, sorted.</summary>
    public static string[] KnownNames
    {
        get
        {
            lock (Gate)
            {
                var names = Table.Keys.ToArray();
                Array.Sort(names, StringComparer.Ordinal);
                return names;
            }
        }
    }

    /// <summary>Shaders stay in the table for the life of the process: destroying one is ignored.</summary>
    internal override void DestroyNow() { }
}
