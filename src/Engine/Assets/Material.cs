namespace Tavrin.Engine;

/// <summary>
/// A shader with named properties of float, int, colour, vector and texture kind (with a
/// texture's offset and scale as "name_ST"), a render queue and shader keywords. The shader is
/// found by name (<see cref="Shader.FindOrFallback"/>): an unknown name draws with the fallback
/// shader and is warned about once. Drawing code reads the properties it knows ("_Color" or the
/// shader's tint property, "_MainTex", and per shader e.g. "_Iteration"); unknown names are kept.
/// Renderers hand out per-renderer copies (<see cref="Renderer.Material"/>) so that a change
/// touches one object only; the shared material stays as loaded.
/// </summary>
public sealed class Material : EngineObject
{
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _shaderName = "";
    private Shader? _shader;
    private int _renderQueue = -1;

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "";
    }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shaderName = shader.Name;
        _shader = shader;
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shaderName = source._shaderName;
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>The shader's name as given (also when no shader of that name is known).</summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? "";
            _shader = null;
        }
    }

    /// <summary>The shader drawn with: the one named, else the fallback (warned about once per name).</summary>
    public Shader Shader
    {
        get => _shader ??= Shader.FindOrFallback(_shaderName);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            _shaderName = value.Name;
        }
    }

    /// <summary>The named shader when it is known (no fallback, no warning); null otherwise.</summary>
    public Shader? KnownShader => _shader ?? Shader.Find(_shaderName);

    /// <summary>Drawing order class: the material's own when set, else the shader's (set -1 to go back to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    /// <summary>Counts property changes (backends may cache uniforms by it).</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The tint the shader applies: its tint property when set, else white.</summary>
    public Color Tint => _colors.TryGetValue(Shader.TintProperty, out var c) ? c : _colors.TryGetValue("_Color", out var k) ? k : Color.White;

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : _ints.TryGetValue(name, out var i) ? i : 0f;
    public void SetFloat(string name, float value) { Check(name); _floats[name] = value; _ints.Remove(name); Version++; }
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : (int)GetFloat(name);
    public void SetInt(string name, int value) { Check(name); _ints[name] = value; _floats.Remove(name); Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : _vectors.TryGetValue(name, out var w) ? (Color)w : new Color(1, 1, 1, 1);
    public void SetColor(string name, Color value) { Check(name); _colors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c : default;
    public void SetVector(string name, Vector4 value) { Check(name); _vectors[name] = value; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) && IsAlive(v) ? v : null;
    public void SetTexture(string name, Texture? value) { Check(name); _textures[name] = value; Version++; }

    /// <summary>Offset of a texture's coordinates ("name_ST" z, w).</summary>
    public Vector2 GetTextureOffset(string name) { var st = St(name); return new Vector2(st.Z, st.W); }
    public void SetTextureOffset(string name, Vector2 offset) { var st = St(name); SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y)); }
    /// <summary>Scale of a texture's coordinates ("name_ST" x, y; 1, 1 unless set).</summary>
    public Vector2 GetTextureScale(string name) { var st = St(name); return new Vector2(st.X, st.Y); }
    public void SetTextureScale(string name, Vector2 scale) { var st = St(name); SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W)); }
    private Vector4 St(string name) => _vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyCollection<string> FloatNames => _floats.Keys;
    public IReadOnlyCollection<string> IntNames => _ints.Keys;
    public IReadOnlyCollection<string> ColorNames => _colors.Keys;
    public IReadOnlyCollection<string> VectorNames => _vectors.Keys;
    public IReadOnlyCollection<string> TextureNames => _textures.Keys;

    public void EnableKeyword(string keyword) { if (!string.IsNullOrEmpty(keyword) && _keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (keyword != null && _keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => keyword != null && _keywords.Contains(keyword);
    public string[] ShaderKeywords => _keywords.ToArray();

    /// <summary>A tag of the shader ("RenderType" …), or <paramref name="defaultValue"/> when it has none.</summary>
    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
    {
        string v = Shader.GetTag(tag);
        return v.Length > 0 ? v : defaultValue ?? "";
    }

    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _ints = new Dictionary<string, int>(source._ints, StringComparer.Ordinal);
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _vectors = new Dictionary<string, Vector4>(source._vectors, StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture?>(source._textures, StringComparer.Ordinal);
        _keywords = new HashSet<string>(source._keywords, StringComparer.Ordinal);
        _renderQueue = source._renderQueue;
        Version++;
    }

    private static void Check(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a material property needs a name", nameof(name));
    }

    protected internal override EngineObject CreateClone()
    {
        var copy = (Material)base.CreateClone();
        copy.CopyPropertiesFrom(this);
        return copy;
    }
}
