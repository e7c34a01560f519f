using System.Globalization;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

/// <summary>
/// A UI graphic that lays out and draws its own text with the markup of
/// <see cref="RichTextParser"/>: colours (top and bottom), bold and italic, a size per span,
/// underline and strike-through bars, link spans, inline images, a one-unit outline,
/// per-character wrapping, vertical truncation, nine alignments and a preferred size. Every
/// setter re-runs the layout (text, colour, maxChars and enableRichText also re-parse and reload
/// the images). Inline images are shown by child objects rebuilt in the frame after each mesh
/// fill; clicks on link spans go to <see cref="onLinkClick"/>.
/// </summary>
public class RichText : MaskableGraphic, ILayoutElement, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Font sizes of size tags are kept within these bounds.</summary>
    public const int MinTagSize = 1, MaxTagSize = 512;
    const char BlockChar = '\u2587', UnderscoreChar = '_';
    const string BarGlyphs = "\u2587_";

    [SerializeField] string _text = "";
    [SerializeField] Color32 _color = new(0, 0, 0, 255);
    [SerializeField] Font? _font;
    [SerializeField] int _fontSize = 28;
    [SerializeField] float _lineHeght = 40;
    [SerializeField] float _lineSpacing;
    [SerializeField] float _offCharX = 8;
    [SerializeField] int _maxChars = 1000;
    [SerializeField] bool _isCustomWidthToNewLine;
    [SerializeField] float _customWidthToNewLine = 100;
    [SerializeField] bool _isNeedOutLine;
    [SerializeField] Color32 _outLineColor = new(0, 0, 0, 255);
    [SerializeField] bool _isAutoAdaptiveWidthHeight;
    [SerializeField] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] bool _enableRichText = true;

    string m_ParsedText = "";
    int[] m_StrMask = Array.Empty<int>();
    Dictionary<int, string> m_ParamDict = new();
    Dictionary<string, int> m_PreLoadAssetDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetData> m_AssetDataDict = new(StringComparer.Ordinal);
    readonly List<LineData> m_Lines = new();
    float m_PreferredWidth, m_PreferredHeight;
    bool m_IsFontTextureDirty, m_IsPopulateMeshDone, m_IsDrag;
    int _linesGeneration = -1;
    readonly string m_RefHeightGoName = "QivRichTextRefHeightGo";
    Vector2 _lastRectSize = new(float.NaN, float.NaN);
    bool _subscribed;
    CharacterInfo _blockInfo, _underscoreInfo;

    /// <summary>Called with a link's parameter when a click lands on its span.</summary>
    public RichTextDelegateUtil.StringDelegate? onLinkClick { get; set; }

    // ---- settings

    public string text { get => _text; set { _text = value ?? ""; ParseText(); } }
    /// <summary>Colour of text outside colour tags and of strike-through bars.</summary>
    public Color color { get => _color; set { _color = value; ParseText(); } }
    public Font? font { get => _font; set { _font = value; SetMaterialDirty(); UpdateLines(); } }
    public int fontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); UpdateLines(); } }
    public float lineHeght { get => _lineHeght; set { _lineHeght = value; UpdateLines(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; UpdateLines(); } }
    public float offCharX { get => _offCharX; set { _offCharX = value; UpdateLines(); } }
    public int maxChars { get => _maxChars; set { _maxChars = Math.Max(0, value); ParseText(); } }
    public bool isCustomWidthToNewLine { get => _isCustomWidthToNewLine; set { _isCustomWidthToNewLine = value; UpdateLines(); } }
    public float customWidthToNewLine { get => _customWidthToNewLine; set { _customWidthToNewLine = value; UpdateLines(); } }
    public bool isNeedOutLine { get => _isNeedOutLine; set { _isNeedOutLine = value; UpdateLines(); } }
    public Color32 outLineColor { get => _outLineColor; set { _outLineColor = value; if (_isNeedOutLine) UpdateLines(); } }
    public bool isAutoAdaptiveWidthHeight { get => _isAutoAdaptiveWidthHeight; set { _isAutoAdaptiveWidthHeight = value; UpdateLines(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; UpdateLines(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; UpdateLines(); } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; UpdateLines(); } }
    public bool enableRichText { get => _enableRichText; set { _enableRichText = value; ParseText(); } }

    // ---- layout results

    public float preferredWidth => m_PreferredWidth;
    public float preferredHeight => m_PreferredHeight;
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    /// <summary>The lines of the last layout (host code and tests read them).</summary>
    public IReadOnlyList<LineData> Lines => m_Lines;
    /// <summary>The text of the last parse, with the newline the parser appends.</summary>
    public string ParsedText => m_ParsedText;
    /// <summary>The loaded images by full tag parameter.</summary>
    public IReadOnlyDictionary<string, AssetData> AssetDataDict => m_AssetDataDict;

    /// <summary>The font's atlas; else the own material's texture; else plain white.</summary>
    public object mainTexture => _font != null ? _font.Material.MainTexture ?? (object)WhiteTexture : (object?)Material?.MainTexture ?? WhiteTexture;
    public override object MainTexture => mainTexture;

    // ---- lifecycle

    protected override void Start()
    {
        if (_font == null)
        {
            _font = FontLibrary.GetBuiltin("Arial.ttf");
            // The renderer took the texture when the graphic was first drawn, before the font was set.
            SetMaterialDirty();
        }
        Subscribe();
        text = _text;
    }

    void Subscribe()
    {
        if (_subscribed) return;
        Font.TextureRebuilt += OnFontTextureRebuilt;
        _subscribed = true;
    }

    void OnFontTextureRebuilt(Font f)
    {
        if (ReferenceEquals(f, _font)) m_IsFontTextureDirty = true;
    }

    protected override void Update()
    {
        if (m_IsPopulateMeshDone)
        {
            m_IsPopulateMeshDone = false;
            UpdateAssetGo();
        }
        if (m_IsFontTextureDirty || (_font != null && _font.Atlas.Generation != _linesGeneration))
        {
            m_IsFontTextureDirty = false;
            UpdateLines();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (RectTransform is not { } rt) return;
        var size = rt.Rect.Size;
        if (size.X == _lastRectSize.X && size.Y == _lastRectSize.Y) return;
        _lastRectSize = size;
        UpdateLines();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) { Font.TextureRebuilt -= OnFontTextureRebuilt; _subscribed = false; }
        ClearAssetGo();
        m_Lines.Clear();
        m_AssetDataDict.Clear();
        onLinkClick = null;
        base.OnDestroy();
    }

    // ---- text pipeline

    /// <summary>Cuts the raw text to maxChars, parses it, loads its images and lays it out.</summary>
    void ParseText()
    {
        if (string.IsNullOrEmpty(_text)) m_ParsedText = "";
        else
        {
            string raw = CutToMaxChars(_text, _maxChars);
            m_ParsedText = RichTextParser.Parse(raw, _enableRichText, out m_StrMask, out m_ParamDict, out m_PreLoadAssetDic);
            PreLoadAsset();
        }
        UpdateLines();
    }

    /// <summary>The first max units of a text; a cut that would split a surrogate pair cuts before its first half.</summary>
    public static string CutToMaxChars(string s, int max)
    {
        if (s.Length <= max) return s;
        if (max <= 0) return "";
        int n = max;
        if (char.IsHighSurrogate(s[n - 1]) && char.IsLowSurrogate(s[n])) n--;
        return s[..n];
    }

    // ---- layout

    float RectWidth => RectTransform?.Rect.Width ?? 0;
    float RectHeight => RectTransform?.Rect.Height ?? 0;

    /// <summary>Lays the parsed text out into lines, aligns them and marks the mesh dirty.</summary>
    /// <summary>
    /// Lays the lines out again. A glyph request can move the atlas and with it the places of the
    /// glyphs measured earlier in the same pass, so the pass runs again (a few times at most) until
    /// the atlas stayed put; the atlas generation it matches is kept, and Update lays out again
    /// whenever the atlas has moved since (also while the text was inactive).
    /// </summary>
    void UpdateLines()
    {
        for (int pass = 0; pass < 3; pass++)
        {
            int before = _font?.Atlas.Generation ?? 0;
            UpdateLinesOnce();
            _linesGeneration = _font?.Atlas.Generation ?? 0;
            if (_linesGeneration == before) break;
        }
    }

    void UpdateLinesOnce()
    {
        m_Lines.Clear();
        m_PreferredWidth = m_PreferredHeight = 0;
        var f = _font;
        if (f == null) return;
        f.RequestCharactersInTexture(BarGlyphs, _fontSize, FontStyle.Normal);
        f.GetCharacterInfo(BlockChar, out _blockInfo, _fontSize, FontStyle.Normal);
        f.GetCharacterInfo(UnderscoreChar, out _underscoreInfo, _fontSize, FontStyle.Normal);

        var c = new CalcCharData { fontStyle = 0, fontSize = _fontSize, sclr = color, eclr = color, i = 0 };
        float used = 0, total = 0;
        string s = m_ParsedText;
        if (s.Length > 0)
        {
            c.linedata = new LineData(this, _lineHeght);
            for (c.i = 0; c.i < s.Length; c.i++)
            {
                int code = c.i < m_StrMask.Length ? m_StrMask[c.i] : 0;
                c.blockType = RichTextParser.KindOf(code);
                c.blockLen = RichTextParser.LengthOf(code);
                if (c.blockType != 0 && c.blockType != RichTextParser.RICHTEXT_RES_PATH_BASE && HandleTag(c)) continue;

                char ch = s[c.i];
                var style = (FontStyle)c.fontStyle;
                f.RequestCharactersInTexture(CharString(ch), c.fontSize, style);
                f.GetCharacterInfo(ch, out var info, c.fontSize, style);
                if (c.blockType == RichTextParser.RICHTEXT_RES_PATH_BASE) CalcPic(c, info);
                else
                {
                    c.isSpaceOrTabChar = ch is ' ' or '\t';
                    c.charW = info.Advance;
                }
                c.advanceX = c.charW + _offCharX;
                c.offcharX = _offCharX;
                used += c.advanceX;

                if (CalcNewLine(c, ref used, ref total)) break;

                if (c.assetData is { } asset)
                {
                    asset.x = c.charX;
                    c.linedata.assetDatas.Add(asset);
                    c.linedata.height = Math.Max(c.linedata.height, asset.height);
                    c.assetData = null;
                    c.i += c.blockLen - 1;
                }
                else if (!c.isSpaceOrTabChar)
                {
                    c.linedata.AddExtent(info.MinY, info.MaxY);
                    if (ch != '\n') c.linedata.AddGlyph(c.charX + info.MinX, c.charX + info.MaxX, info, c.sclr, c.eclr);
                }
                c.charX += c.charW + c.offcharX;
            }
        }
        m_PreferredHeight = Math.Max(total - _lineSpacing, 0);
        CalcAlign();
        SetVerticesDirty();
    }

    static readonly string[] CharStrings = new string[128];
    static string CharString(char ch)
    {
        if (ch < CharStrings.Length) return CharStrings[ch] ??= ch.ToString();
        return ch.ToString();
    }

    /// <summary>Runs the handler of the tag at the cursor; false when it declines (the tag is then drawn as text).</summary>
    bool HandleTag(CalcCharData c)
    {
        bool taken = c.blockType switch
        {
            RichTextParser.RICHTEXT_COLOR_BASE => CalcColorBegin(c),
            RichTextParser.RICHTEXT_COLOR_END => CalcColorEnd(c),
            RichTextParser.RICHTEXT_LINK_BASE => CalcLinkBegin(c),
            RichTextParser.RICHTEXT_LINK_END => CalcLinkEnd(c),
            RichTextParser.RICHTEXT_UNDER_LINE_BASE => CalcUnderLineBegin(c),
            RichTextParser.RICHTEXT_UNDER_LINE_END => CalcUnderLineEnd(c),
            RichTextParser.RICHTEXT_DELETE_LINE_BASE => CalcDelLineBegin(c),
            RichTextParser.RICHTEXT_DELETE_LINE_END => CalcDelLineEnd(c),
            RichTextParser.RICHTEXT_BOLD_BASE => SetStyle(c, c.fontStyle == 2 ? 3 : 1),
            RichTextParser.RICHTEXT_BOLD_END => SetStyle(c, c.fontStyle is 2 or 3 ? 2 : 0),
            RichTextParser.RICHTEXT_ITALIC_BASE => SetStyle(c, c.fontStyle == 1 ? 3 : 2),
            RichTextParser.RICHTEXT_ITALIC_END => SetStyle(c, c.fontStyle is 1 or 3 ? 1 : 0),
            RichTextParser.RICHTEXT_SIZE_BASE => CalcFontSizeBegin(c),
            RichTextParser.RICHTEXT_SIZE_END => SetSize(c, _fontSize),
            _ => false,
        };
        if (taken) c.i += c.blockLen - 1;
        return taken;
    }

    static bool SetStyle(CalcCharData c, int style) { c.fontStyle = style; return true; }
    static bool SetSize(CalcCharData c, int size) { c.fontSize = size; return true; }

    bool CalcColorBegin(CalcCharData c)
    {
        if (!m_ParamDict.TryGetValue(c.i, out var hex)) return false;
        if (c.blockLen == RichTextParser.FIXED_LEN_COLOR_MORPH_BLOCK && hex.Length == 16)
        {
            c.sclr = HexColor(hex, 0);
            c.eclr = HexColor(hex, 8);
        }
        else if (hex.Length >= 8) c.sclr = c.eclr = HexColor(hex, 0);
        else return false;
        SplitUnderline(c, c.sclr);
        return true;
    }

    bool CalcColorEnd(CalcCharData c)
    {
        c.sclr = c.eclr = color;
        SplitUnderline(c, color);
        return true;
    }

    /// <summary>An open underline ends here and goes on in a new colour; the parts meet when the first was drawn.</summary>
    void SplitUnderline(CalcCharData c, Color newColor)
    {
        if (c.underWireData is not { } old) return;
        old.endX = c.charX - _offCharX;
        bool added = old.beginX <= old.endX;
        if (added) c.linedata.AddWireData(old, _blockInfo, _underscoreInfo);
        c.underWireData = new WireData(WireType.UnderWire, added ? c.charX - _offCharX : c.charX, newColor);
    }

    static Color HexColor(string hex, int at)
    {
        byte B(int k) => byte.Parse(hex.AsSpan(at + k, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(B(0) / 255f, B(2) / 255f, B(4) / 255f, B(6) / 255f);
    }

    bool CalcLinkBegin(CalcCharData c)
    {
        if (!m_ParamDict.TryGetValue(c.i, out var arg)) return false;
        c.linkData = new LinkData(arg, c.charX);
        return true;
    }

    bool CalcLinkEnd(CalcCharData c)
    {
        if (c.linkData is not { } link) return false;
        CloseLink(c.linedata, link, c.charX - _offCharX);
        c.linkData = null;
        c.sclr = c.eclr = color;
        return true;
    }

    static void CloseLink(LineData line, LinkData link, float right)
    {
        link.rect = Rect.MinMaxRect(link.rect.XMin, 0, right, 0);
        line.linkDatas.Add(link);
    }

    bool CalcUnderLineBegin(CalcCharData c)
    {
        c.underWireData = new WireData(WireType.UnderWire, c.charX, c.sclr);
        return true;
    }

    bool CalcUnderLineEnd(CalcCharData c)
    {
        if (c.underWireData is not { } w) return false;
        w.endX = c.charX - _offCharX;
        c.linedata.AddWireData(w, _blockInfo, _underscoreInfo);
        c.underWireData = null;
        return true;
    }

    bool CalcDelLineBegin(CalcCharData c)
    {
        c.deleteWireData = new WireData(WireType.DeleteWire, c.charX, color);
        return true;
    }

    bool CalcDelLineEnd(CalcCharData c)
    {
        if (c.deleteWireData is not { } w) return false;
        w.endX = c.charX - _offCharX;
        c.linedata.AddWireData(w, _blockInfo, _underscoreInfo);
        c.deleteWireData = null;
        return true;
    }

    bool CalcFontSizeBegin(CalcCharData c)
    {
        if (!m_ParamDict.TryGetValue(c.i, out var p) || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int size)) return false;
        c.fontSize = Math.Clamp(size, MinTagSize, MaxTagSize);
        return true;
    }

    /// <summary>
    /// An image tag: with its image loaded the cursor advances by the image's width (options x=,
    /// y= and size= applied); without it the tag's first character is measured like any other.
    /// </summary>
    void CalcPic(CalcCharData c, in CharacterInfo firstChar)
    {
        c.isSpaceOrTabChar = false;
        if (m_ParamDict.TryGetValue(c.i, out var p) && m_AssetDataDict.TryGetValue(p, out var entry))
        {
            var a = new AssetData { assetPath = p, aType = RichTextParser.RICHTEXT_RES_PATH_BASE, obj = entry.obj, width = entry.width, height = entry.height };
            c.charW = a.width;
            foreach (var (key, value) in ReadOptions(p))
            {
                switch (key)
                {
                    case "x": a.offsetX = value; break;
                    case "y": a.offsetY = value; break;
                    case "size": c.charW *= value; a.width *= value; a.height *= value; break;
                }
            }
            c.assetData = a;
            return;
        }
        c.charW = firstChar.Advance;
        c.blockType = 0;
    }

    /// <summary>
    /// The options after the first word of an image parameter: words "key=number" separated by
    /// spaces. A word without "=" ends them; a word with an empty side is skipped, and so is a
    /// value that is not a number (added to <paramref name="bad"/> when given).
    /// </summary>
    static List<(string Key, float Value)> ReadOptions(string param, List<string>? bad = null)
    {
        var options = new List<(string, float)>();
        var words = param.Split(' ');
        for (int w = 1; w < words.Length; w++)
        {
            var parts = words[w].Split('=');
            if (parts.Length < 2) break;
            if (parts[0].Length == 0 || parts[1].Length == 0) continue;
            if (float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) options.Add((parts[0], v));
            else bad?.Add(words[w]);
        }
        return options;
    }

    /// <summary>
    /// Ends the line at a newline, or when wrapping and the used width reaches the wrap width.
    /// Open bars and links are closed on this line and go on from the next line's start. True
    /// when truncation finds the height used up (the line is dropped and the layout stops).
    /// </summary>
    bool CalcNewLine(CalcCharData c, ref float used, ref float total)
    {
        float wrapWidth = _isCustomWidthToNewLine ? _customWidthToNewLine : RectWidth;
        bool newline = m_ParsedText[c.i] == '\n';
        if (!newline && !(_horizontalOverflow == HorizontalWrapMode.Wrap && used - _offCharX >= wrapWidth)) return false;

        var line = c.linedata;
        line.width = Math.Max(used - c.advanceX - _offCharX, 0);
        float end = c.charX - _offCharX;
        if (c.underWireData is { } u)
        {
            u.endX = end;
            line.AddWireData(u, _blockInfo, _underscoreInfo);
            c.underWireData = new WireData(WireType.UnderWire, 0, u.uColor);
        }
        if (c.deleteWireData is { } d)
        {
            d.endX = end;
            line.AddWireData(d, _blockInfo, _underscoreInfo);
            c.deleteWireData = new WireData(WireType.DeleteWire, 0, d.uColor);
        }
        if (c.linkData is { } l)
        {
            CloseLink(line, l, end);
            c.linkData = new LinkData(l.arg, 0);
        }
        total += line.height;
        if (_verticalOverflow == VerticalWrapMode.Truncate && total > RectHeight) return true;
        total += _lineSpacing;
        m_PreferredWidth = Math.Max(m_PreferredWidth, line.width);
        c.charX = 0;
        if (newline) { used = 0; c.offcharX = 0; c.charW = 0; }
        else used = c.advanceX;
        m_Lines.Add(line);
        if (c.i != m_ParsedText.Length - 1) c.linedata = new LineData(this, _lineHeght);
        return false;
    }

    /// <summary>Places the lines in the rectangle by the alignment and finishes each.</summary>
    void CalcAlign()
    {
        var rt = RectTransform;
        float w = RectWidth, h = RectHeight;
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = (1 - pivot.Y) * h;
        if (row == 1) top = Math.Min(top, top - (h - m_PreferredHeight) / 2);
        else if (row == 2) top = Math.Min(top, top - (h - m_PreferredHeight));
        foreach (var line in m_Lines)
        {
            line.x = col switch
            {
                0 => -pivot.X * w,
                1 => (w - line.width) / 2 - pivot.X * w,
                _ => w - line.width - pivot.X * w,
            };
            line.y = top;
            line.OnFinish();
            top = top - line.height - _lineSpacing;
        }
    }

    // ---- mesh

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int quad = 0;
        foreach (var line in m_Lines) line.OnPopulateCharMesh(vh, ref quad, _isNeedOutLine, _outLineColor);
        m_IsPopulateMeshDone = true;
    }

    // ---- inline images

    /// <summary>Fills the image table from the preload map; a missing image is logged and its tag drawn as text.</summary>
    void PreLoadAsset()
    {
        m_AssetDataDict.Clear();
        RectTransform? refHeight = null;
        for (int k = 0; k < Transform.ChildCount; k++)
            if (Transform.GetChild(k) is RectTransform child && child.GameObject.Name == m_RefHeightGoName) { refHeight = child; break; }
        foreach (var (param, kind) in m_PreLoadAssetDic)
        {
            if (kind != RichTextParser.RICHTEXT_RES_PATH_BASE) continue;
            string first = param.Split(' ')[0];
            int colon = first.IndexOf(':');
            if (colon < 0)
            {
                Debug.LogError("RichText: image tag \"" + param + "\" names no bundle (expected BUNDLE:PATH); drawn as text");
                continue;
            }
            var bad = new List<string>();
            ReadOptions(param, bad);
            foreach (var word in bad)
                Debug.LogError("RichText: image option \"" + word + "\" of \"" + param + "\" is not a number; skipped");
            string bundle = first[..colon];
            string rest = first[(colon + 1)..];
            int second = rest.IndexOf(':');
            string path = second < 0 ? rest : rest[..second];
            if (LoadAsset(path, typeof(Sprite), bundle) is not { } sprite) continue;
            float width = sprite.Rect.Width, height = sprite.Rect.Height;
            if (refHeight != null && height > 0)
            {
                float r = refHeight.SizeDelta.Y;
                width *= r / height;
                height = r;
            }
            m_AssetDataDict.TryAdd(param, new AssetData { assetPath = param, obj = sprite, width = width, height = height });
        }
    }

    /// <summary>Loads one image by the last segment of its path from a bundle; null (logged) when there is none.</summary>
    public Sprite? LoadAsset(string assetPath, Type assetType, string bundleName)
    {
        int slash = assetPath.LastIndexOf('/');
        string name = slash < 0 ? assetPath : assetPath[(slash + 1)..];
        Sprite? sprite = null;
        try
        {
            var asset = Tavrin_ResourceManager.LoadAsset(bundleName, name);
            sprite = asset switch
            {
                Texture2D tex => Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f)),
                Sprite s => s,
                _ => null,
            };
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException) { sprite = null; }
        if (sprite == null) Debug.LogError("===============RichText.LoadAsset asset not exit!!! 资源不存在！！！：" + assetPath);
        return sprite;
    }

    /// <summary>Rebuilds the image children after a mesh fill, then resizes the widget when it adapts to its text.</summary>
    public void UpdateAssetGo()
    {
        ClearAssetGo();
        foreach (var line in m_Lines)
        {
            foreach (var a in line.assetDatas)
            {
                var go = new GameObject("RichTextAsset", typeof(RectTransform));
                var rt = (RectTransform)go.Transform;
                rt.SetParent(Transform, false);
                var img = go.AddComponent<Image>();
                img.Sprite = a.obj;
                img.RaycastTarget = false;
                go.AddComponent<RichTextAssetIdentify>();
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.LocalScale = Vector3.One;
                rt.LocalRotation = Quaternion.Identity;
                rt.SizeDelta = new Vector2(a.width, a.height);
                rt.LocalPosition = new Vector3(a.x + a.offsetX, a.y + a.offsetY, line.z);
            }
        }
        Resize();
    }

    void Resize()
    {
        if (!_isAutoAdaptiveWidthHeight || RectTransform is not { } rt) return;
        bool hOver = _horizontalOverflow == HorizontalWrapMode.Overflow, vOver = _verticalOverflow == VerticalWrapMode.Overflow;
        if (!hOver && !vOver) return;
        var r = rt.Rect;
        float w = hOver ? m_PreferredWidth : r.Width, h = vOver ? m_PreferredHeight : r.Height;
        if (w == r.Width && h == r.Height) return;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }

    /// <summary>Removes the image children this widget made (destroyed at the end of the frame).</summary>
    public void ClearAssetGo()
    {
        if (GameObject == null || GameObject.IsDestroyed) return;
        foreach (var mark in GameObject.GetComponentsInChildren<RichTextAssetIdentify>(false))
            if (!ReferenceEquals(mark.GameObject, GameObject)) Destroy(mark.GameObject);
    }

    // ---- pointer

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || onLinkClick == null || m_IsDrag || RectTransform is not { } rt) return;
        var cam = CanvasCameras.FindUICamera();
        if (cam == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, cam, out var local)) return;
        foreach (var line in m_Lines)
            foreach (var link in line.linkDatas)
                if (link.rect.Contains(local))
                {
                    onLinkClick(link.arg);
                    return;
                }
    }

    public void OnPointerDown(PointerEventData eventData) { }
    public void OnPointerUp(PointerEventData eventData) { }
    public void OnBeginDrag(PointerEventData eventData) => m_IsDrag = true;
    public void OnEndDrag(PointerEventData eventData) => m_IsDrag = false;

    public override string ToString() => $"{Name} (RichText)";
}
