using System.Runtime.CompilerServices;

namespace Tavrin.Engine;

/// <summary>One lightmap slot of a scene: the colour map and the directional map.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}

/// <summary>
/// The current scene's baked lightmaps, per host. Renderers with a <see cref="Renderer.LightmapIndex"/>
/// take the colour map of their slot, read at their second texture coordinates, as a per-vertex
/// brightness (the directional maps are kept, not drawn).
/// </summary>
public static class LightmapSettings
{
    private sealed class State
    {
        public LightmapData[] Maps = [];
    }

    private static readonly ConditionalWeakTable<EngineHost, State> ByHost = new();
    private static readonly State NoHost = new();
    private static int _version;

    private static State Of() => EngineHost.Current is { } h ? ByHost.GetOrCreateValue(h) : NoHost;

    /// <summary>The slots (a copy); setting replaces them all (null clears).</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])Of().Maps.Clone();
        set
        {
            Of().Maps = value is null ? [] : (LightmapData[])value.Clone();
            Interlocked.Increment(ref _version);
        }
    }

    internal static LightmapData[] Current => Of().Maps;

    /// <summary>Raised by every change, so renderers know to relight.</summary>
    public static int Version => _version;

    /// <summary>Removes all lightmaps of the current scene.</summary>
    public static void Clear() => Lightmaps = [];
}

/// <summary>
/// Scene-wide drawing settings, per host: the sky material that cameras clearing with the sky
/// draw behind everything (its "_Tint" colour times its "_MainTex" or "_Tex" picture), and the
/// ambient colour kept for scripts.
/// </summary>
public static class RenderSettings
{
    private sealed class State
    {
        public Material? Skybox;
        public Color Ambient = new(0.212f, 0.227f, 0.259f, 1);
    }

    private static readonly ConditionalWeakTable<EngineHost, State> ByHost = new();
    private static readonly State NoHost = new();

    private static State Of() => EngineHost.Current is { } h ? ByHost.GetOrCreateValue(h) : NoHost;

    /// <summary>The sky material; null clears with the cameras' background colours.</summary>
    public static Material? Skybox
    {
        get => EngineObject.IsAlive(Of().Skybox) ? Of().Skybox : null;
        set => Of().Skybox = value;
    }

    public static Color AmbientLight
    {
        get => Of().Ambient;
        set => Of().Ambient = value;
    }

    /// <summary>The sky's picture, if its material has one.</summary>
    internal static Texture? SkyTexture(Material sky) => sky.GetTexture("_MainTex") ?? sky.GetTexture("_Tex") ?? sky.GetTexture("_FrontTex");

    /// <summary>The colour the sky shows where it has no picture.</summary>
    internal static Color SkyColor(Material sky) => sky.HasProperty("_Tint") ? sky.GetColor("_Tint") : sky.HasProperty("_SkyTint") ? sky.GetColor("_SkyTint") : sky.Color;
}
