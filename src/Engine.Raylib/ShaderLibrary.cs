using System.Reflection;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using Raylib_cs;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// The GPU programs of the engine's shaders, one GLSL fragment file per program name
/// (Shaders/&lt;program&gt;.fs, all with the shared Shaders/default.vs), compiled on first use.
/// A program without a file, or one that does not compile, draws with raylib's default program
/// (texture times vertex colour), with one warning. Material properties are handed to the
/// uniforms of the same names; "_Time" is the scaled time since the scene loaded unless the
/// material sets it.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    /// <summary>Programs that draw exactly like the plain one share its file.</summary>
    private static readonly Dictionary<string, string> FileOf = new(StringComparer.Ordinal)
    {
        ["vertex_color"] = "unlit", ["tinted"] = "unlit", ["ui"] = "unlit", ["additive"] = "unlit", ["sky"] = "unlit", ["blit"] = "unlit",
    };

    private sealed class Program
    {
        public RlShader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public Material? LastMaterial;
        public int LastVersion = -1;
        public float LastTime = float.NaN;
    }

    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private string? _vertex;

    /// <summary>Programs compiled so far (valid ones).</summary>
    public int Compiled { get; private set; }

    /// <summary>
    /// Makes the shader's program current (after drawing what was queued) and hands it the
    /// material's properties when they changed since it last drew. False: draw with the default program.
    /// </summary>
    public bool Use(Shader shader, Material? material)
    {
        var p = ProgramOf(shader.Program);
        if (!p.Valid) return false;
        RlglDraw.Flush();
        RL.BeginShaderMode(p.Shader);
        float time = Time.TimeSinceLevelLoad;
        int version = material?.Version ?? -1;
        if (ReferenceEquals(p.LastMaterial, material) && p.LastVersion == version && p.LastTime == time) return true;
        p.LastMaterial = material;
        p.LastVersion = version;
        p.LastTime = time;
        if (material is not null) SetUniforms(p, material);
        if (material is null || !material.HasProperty("_Time")) SetFloat(p, "_Time", time);
        return true;
    }

    /// <summary>The compiled program of a shader, or raylib's default one when it has none.</summary>
    public RlShader ProgramFor(Shader? shader)
    {
        if (shader is not null && ProgramOf(shader.Program) is { Valid: true } p) return p.Shader;
        return new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
    }

    /// <summary>Back to raylib's default program.</summary>
    public static void Release()
    {
        RlglDraw.Flush();
        RL.EndShaderMode();
    }

    private Program ProgramOf(string name)
    {
        if (_programs.TryGetValue(name, out var p)) return p;
        p = new Program();
        _programs[name] = p;
        string file = FileOf.TryGetValue(name, out var f) ? f : name;
        string? fragment = Read(file + ".fs");
        _vertex ??= Read("default.vs");
        if (fragment is null || _vertex is null)
        {
            Debug.LogWarning($"no GPU program \"{name}\"; drawing with the default one");
            return p;
        }
        RlglDraw.Flush();
        var shader = RL.LoadShaderFromMemory(_vertex, fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning($"the GPU program \"{name}\" did not compile; drawing with the default one");
            return p;
        }
        p.Shader = shader;
        p.Valid = true;
        Compiled++;
        return p;
    }

    private static string? Read(string resource)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + resource);
        if (s is null) return null;
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    private static int Location(Program p, string name)
    {
        if (!p.Locations.TryGetValue(name, out int loc))
        {
            loc = RL.GetShaderLocation(p.Shader, name);
            p.Locations[name] = loc;
        }
        return loc;
    }

    private static void SetUniforms(Program p, Material m)
    {
        foreach (var n in m.FloatNames) SetFloat(p, n, m.GetFloat(n));
        foreach (var n in m.IntNames)
        {
            int loc = Location(p, n);
            if (loc >= 0) RL.SetShaderValue(p.Shader, loc, m.GetInt(n), ShaderUniformDataType.Int);
        }
        foreach (var n in m.VectorNames)
        {
            int loc = Location(p, n);
            var v = m.GetVector(n);
            if (loc >= 0) RL.SetShaderValue(p.Shader, loc, new System.Numerics.Vector4(v.X, v.Y, v.Z, v.W), ShaderUniformDataType.Vec4);
        }
        foreach (var n in m.ColorNames)
        {
            int loc = Location(p, n);
            var c = m.GetColor(n);
            if (loc >= 0) RL.SetShaderValue(p.Shader, loc, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
    }

    private static void SetFloat(Program p, string name, float value)
    {
        int loc = Location(p, name);
        if (loc >= 0) RL.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p.Valid && RaylibWindow.IsOpen) RL.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
