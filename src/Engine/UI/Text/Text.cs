using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.UI;

/// <summary>
/// UI text: lays its text out with the <see cref="TextGenerator"/> in its rect and draws one quad
/// per visible character from the font's atlas. When the font's atlas is rebuilt it lays itself
/// out again. As a layout element it prefers the size of its text.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField]
    string _text = "";
    [SerializeField]
    Font? _font;
    [SerializeField]
    int _fontSize = 14;
    [SerializeField]
    FontStyle _fontStyle;
    [SerializeField]
    float _lineSpacing = 1;
    [SerializeField]
    bool _richText = true, _bestFit;
    [SerializeField]
    int _minSize = 10, _maxSize = 40;
    [SerializeField]
    TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField]
    HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    [SerializeField]
    VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    TextGenerator? _gen, _layoutGen;
    bool _disableFontRebuilt;

    public Text() { Color = new Color(0.196f, 0.196f, 0.196f, 1); }

    /// <summary>The text, markup included.</summary>
    public virtual string Value { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public Font Font { get => _font ??= FontLibrary.Default; set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } } }
    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 0, 1024); if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetVerticesDirty(); SetLayoutDirty(); } }

    /// <summary>The generator of the last mesh fill (its quads, lines and character places).</summary>
    public TextGenerator CachedTextGenerator => _gen ??= new TextGenerator();
    public TextGenerator CachedTextGeneratorForLayout => _layoutGen ??= new TextGenerator();

    public override object MainTexture => Font.Texture;

    /// <summary>Canvas scale, so glyphs are rasterised at the size they are shown.</summary>
    public float PixelsPerUnit => Canvas is { } c && c.RenderMode != RenderMode.WorldSpace ? c.ScaleFactor : 1;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font, Color = Color, FontSize = _fontSize, FontStyle = _fontStyle, LineSpacing = _lineSpacing,
        RichText = _richText, ScaleFactor = PixelsPerUnit, TextAnchor = _alignment,
        HorizontalOverflow = _hOverflow, VerticalOverflow = _vOverflow, GenerationExtents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f), ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize, ResizeTextMaxSize = _maxSize,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        Font.TextureRebuilt += OnFontRebuilt;
    }

    protected override void OnDisable()
    {
        Font.TextureRebuilt -= OnFontRebuilt;
        base.OnDisable();
    }

    void OnFontRebuilt(Font f)
    {
        // The text being filled already reads the grown atlas; every other one fills again.
        if (_disableFontRebuilt || !ReferenceEquals(f, _font ?? FontLibrary.Default)) return;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rt = RectTransform!;
        var extents = rt.Rect.Size;
        var settings = GetGenerationSettings(extents);
        _disableFontRebuilt = true;
        try
        {
            CachedTextGenerator.Populate(_text, settings);
        }
        finally { _disableFontRebuilt = false; }
        var gen = CachedTextGenerator;
        // The generator places relative to the rect's pivot: local space of the rect transform.
        var verts = gen.Verts;
        var quad = new UIVertex[4];
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
            vh.AddUIVertexQuad(quad);
        }
    }

    // Layout element: the preferred size of the text (width unwrapped, height wrapped at the rect's width).
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => CachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform?.Rect.Width ?? 0, 0)));
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    public override string ToString() => $"{Name} (Text \"{_text}\")";
}
