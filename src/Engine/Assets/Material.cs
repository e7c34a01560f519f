namespace Tavrin.Engine;

/// <summary>
/// A shader name with named properties: floats, colours and textures. Drawing code reads the
/// properties it knows ("_Color" tint and "_MainTex" texture by convention); unknown names are kept.
/// </summary>
public sealed class Material : EngineObject
{
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "";
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string ShaderName { get; set; }
    public int RenderQueue { get; set; } = -1;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : new Color(1, 1, 1, 1);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) && IsAlive(v) ? v : null;
    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyCollection<string> FloatNames => _floats.Keys;
    public IReadOnlyCollection<string> ColorNames => _colors.Keys;
    public IReadOnlyCollection<string> TextureNames => _textures.Keys;

    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture2D?>(source._textures, StringComparer.Ordinal);
        RenderQueue = source.RenderQueue;
    }

    protected internal override EngineObject CreateClone()
    {
        var copy = (Material)base.CreateClone();
        copy.CopyPropertiesFrom(this);
        return copy;
    }
}
