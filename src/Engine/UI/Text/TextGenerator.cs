/*
 * Turns a string and its settings into quads, line records and one cursor place per UTF-16 unit,
 * all relative to the pivot of the rectangle. Populate returns early when text, settings and atlas
 * generation are unchanged; otherwise Generate picks a size, by binary search under best fit, and
 * runs Layout once more to produce output. Layout works in steps: parse tags into items, measure
 * glyphs, break lines, stack and truncate them, then place quads. The preferred-size methods and
 * the best-fit trials run only the measuring steps, which leave the output lists alone. The
 * working lists are shared by all these calls, so an instance can run one layout at a time.
 */
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.UI;

/// <summary>Everything that decides how a text is laid out.</summary>
public record struct TextGenerationSettings()
{
    /// <summary>
    /// Without a font Populate gives no quads; the preferred-size methods need one set.
    /// </summary>
    public Font? Font = null;
    public Color Color = Color.White;
    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing = 1;
    public bool RichText = true;
    /// <summary>Canvas scale: glyphs are rasterised at fontSize x scaleFactor pixels and placed back in units.</summary>
    public float ScaleFactor = 1;
    public TextAnchor TextAnchor = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents = Vector2.Zero;
    /// <summary>Pivot of that rectangle: output positions are relative to it.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>
    /// The size found replaces FontSize, but text inside a size tag keeps the size of its tag.
    /// </summary>
    public bool ResizeTextForBestFit = false;
    /// <summary>
    /// Generate raises this to at least 1 and lowers it to the maximum when it lies above it.
    /// </summary>
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;
}

/// <summary>
/// Lays out UI text: markup (&lt;b&gt; &lt;i&gt; &lt;size=N&gt; &lt;color=…&gt;), word wrapping (any
/// break between CJK ideographs), vertical truncation, nine-anchor alignment, line spacing and
/// best fit. Output contract: exactly one quad (four vertices TL, TR, BR, BL) per visible character
/// in text order; tags, spaces, tabs, carriage returns and newlines give none. A character outside
/// the basic plane is two UTF-16 units and gives two quads, the glyph and an empty one, so that
/// quad indices keep counting units. Characters on truncated lines give no quads.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Slack for float rounding, so text exactly as wide or as high as its box still counts as
    /// fitting.
    /// </summary>
    const float Epsilon = 0.001f;

    readonly List<UIVertex> _verts = new();
    readonly List<UICharInfo> _chars = new();
    readonly List<UILineInfo> _lines = new();
    /// <summary>
    /// Null means nothing is cached: Populate turns a null text into "", so null never matches.
    /// </summary>
    string? _lastText;
    TextGenerationSettings _lastSettings;
    int _lastAtlasGeneration = -1;
    bool _lastFitted;

    /// <summary>
    /// A live view of the working list: the next generation clears and refills it, so copy what
    /// must outlast it.
    /// </summary>
    public IList<UIVertex> Verts => _verts;
    public IList<UICharInfo> Characters => _chars;
    public IList<UILineInfo> Lines => _lines;
    public int VertexCount => _verts.Count;
    public int CharacterCount => _chars.Count;
    /// <summary>
    /// Equals the number of quads, the empty ones for low surrogates included.
    /// </summary>
    public int CharacterCountVisible { get; private set; }
    public int LineCount => _lines.Count;
    /// <summary>
    /// The layout rectangle seen from its pivot: 100 x 20 with pivot (0.5, 0.5) starts at (-50,
    /// -10).
    /// </summary>
    public Rect RectExtents { get; private set; }
    public int FontSizeUsedForBestFit { get; private set; }

    public void Invalidate() => _lastText = null;

    /// <summary>Generates unless text and settings equal the last call; returns whether everything fitted.</summary>
    public bool PopulateWithErrors(string text, TextGenerationSettings settings) => Populate(text, settings);

    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        int gen = settings.Font?.Atlas.Generation ?? 0;
        // Record struct equality compares all the fields, so any changed setting leads to a new
        // layout. The generation is part of the test because the quads hold texture coordinates
        // into the atlas.
        if (_lastText == text && _lastSettings == settings && gen == _lastAtlasGeneration) return _lastFitted;
        _lastText = text; _lastSettings = settings;
        _lastFitted = Generate(text, settings);
        // Read again, since the glyph requests made by Generate can change the generation; keeping
        // the earlier number would make the next call lay out again for nothing.
        _lastAtlasGeneration = settings.Font?.Atlas.Generation ?? 0;
        return _lastFitted;
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Truncation would drop lines before they are measured: Text passes zero extents here, so
        // even the first line would go and the width would be 0. The settings are a copy, so the
        // caller's stay as they are.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        var layout = Layout(text, settings, settings.FontSize, measureOnly: true);
        return layout.MaxWidth;
    }

    /// <summary>Height of the text wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        // The wrap mode and width stay as given, since they decide the number of lines; only the
        // height limit is lifted.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        var layout = Layout(text, settings, settings.FontSize, measureOnly: true);
        return layout.TotalHeight;
    }

    bool Generate(string text, TextGenerationSettings s)
    {
        _verts.Clear(); _chars.Clear(); _lines.Clear(); CharacterCountVisible = 0;
        RectExtents = new Rect(-s.Pivot.X * s.GenerationExtents.X, -s.Pivot.Y * s.GenerationExtents.Y, s.GenerationExtents.X, s.GenerationExtents.Y);
        FontSizeUsedForBestFit = s.FontSize;
        // With no font, only an empty text counts as fitting.
        if (s.Font == null) return text.Length == 0;

        int size = s.FontSize;
        if (s.ResizeTextForBestFit)
        {
            // Searches for the largest size that fits, taking it that a size below a fitting one
            // fits too. From 10 to 40 with 17 the largest that fits, it tries 25, 17, 21, 19 and
            // 18, and keeps 17. When none fits, the lower bound is used and the final layout
            // reports false.
            int lo = Math.Max(1, Math.Min(s.ResizeTextMinSize, s.ResizeTextMaxSize)), hi = Math.Max(lo, s.ResizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Layout(text, s, mid, measureOnly: true).Fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
            FontSizeUsedForBestFit = size;
        }
        var result = Layout(text, s, size, measureOnly: false);
        return result.Fits;
    }

    /// <summary>
    /// One UTF-16 unit of the text outside the tags. Source leads back to its index in the string,
    /// which differs from its index in the item list once a tag has been skipped.
    /// </summary>
    struct Item
    {
        public int Source;        // index of the unit in the source text
        public char Unit;
        public int CodePoint;     // -1 for the low half of a surrogate pair
        public int Size;          // pixel size (already scaled)
        public FontStyle Style;
        public Color32 Color;
        public float Advance;     // in output units
        public CharacterInfo Info;
        /// <summary>
        /// IsBlank covers newlines too. Visible means the unit gets a quad; it is set only after
        /// the metrics are read.
        /// </summary>
        public bool IsNewline, IsBlank, Visible;
    }

    readonly record struct LayoutResult(bool Fits, float MaxWidth, float TotalHeight);

    readonly List<Item> _items = new();
    /// <summary>
    /// Half-open item ranges, one per line; a newline belongs to the line it ends.
    /// </summary>
    readonly List<(int Start, int End)> _breaks = new();
    readonly List<int> _tagSources = new();

    /// <summary>
    /// The ranges go beyond ideographs and take in kana, Hangul syllables and fullwidth forms. The
    /// -1 of a low surrogate gives false.
    /// </summary>
    static bool IsIdeographic(int cp) =>
        cp >= 0x2E80 && (cp <= 0x9FFF || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
                         || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF));

    /// <summary>
    /// Does the work for measuring and drawing alike. With measureOnly it requests no glyphs and
    /// returns after the line metrics; baseSize applies to text outside size tags.
    /// </summary>
    LayoutResult Layout(string text, TextGenerationSettings s, int baseSize, bool measureOnly)
    {
        var font = s.Font!;
        // Later steps divide by the scale, so zero or less becomes 1.
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1;
        // Logical size to whole pixels: 14 at scale 1.5 gives 21, and size 0 still gives 1.
        int Px(int logical) => Math.Clamp((int)MathF.Round(logical * scale), 1, RichTextTags.MaxSize);

        // 1. Units with their style; tags are recorded only for the character positions.
        _items.Clear(); _tagSources.Clear();
        var sizes = new Stack<int>(); var colors = new Stack<Color32>();
        // Counters instead of flags, so in nested bold tags the first closing tag does not end the
        // bold. A style from the settings counts as one level that no tag can close.
        int bold = (s.FontStyle & FontStyle.Bold) != 0 ? 1 : 0, italic = (s.FontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        int baseBold = bold, baseItalic = italic;
        Color32 baseColor = s.Color;
        var tagAt = new Dictionary<int, int>(); // source index of a tag start -> tag length
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<')
            {
                int len = RichTextTags.TryRead(text, i, out var kind, out int tsize, out var tcolor);
                // A closing tag with nothing to close is turned back into text below: in a plain
                // "a</b>" all five characters are shown.
                bool taken = len > 0;
                switch (kind)
                {
                    case RichTextTagKind.BoldOpen: bold++; break;
                    case RichTextTagKind.BoldClose: if (bold > baseBold) bold--; else taken = false; break;
                    case RichTextTagKind.ItalicOpen: italic++; break;
                    case RichTextTagKind.ItalicClose: if (italic > baseItalic) italic--; else taken = false; break;
                    case RichTextTagKind.SizeOpen: sizes.Push(tsize); break;
                    case RichTextTagKind.SizeClose: if (sizes.Count > 0) sizes.Pop(); else taken = false; break;
                    case RichTextTagKind.ColorOpen: colors.Push(tcolor); break;
                    case RichTextTagKind.ColorClose: if (colors.Count > 0) colors.Pop(); else taken = false; break;
                }
                if (taken)
                {
                    tagAt[i] = len;
                    // The loop's own increment takes the last step past the '>'.
                    i += len - 1;
                    continue;
                }
            }
            char c = text[i];
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            int logical = sizes.Count > 0 ? sizes.Peek() : baseSize;
            var item = new Item
            {
                Source = i, Unit = c, CodePoint = c, Size = Px(logical), Style = style,
                Color = colors.Count > 0 ? WithAlpha(colors.Peek(), baseColor.A) : baseColor,
            };
            // The high half carries the whole code point and the low half -1: U+1F600 becomes
            // items 0x1F600 and -1, so the pair is measured once. A lone surrogate keeps its own
            // unit value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                item.CodePoint = char.ConvertToUtf32(c, text[i + 1]);
            else if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]) && _items.Count > 0 && _items[^1].Source == i - 1)
                item.CodePoint = -1;
            item.IsNewline = c == '\n';
            item.IsBlank = c is ' ' or '\t' or '\r' || item.IsNewline;
            _items.Add(item);
        }

        // 2. Glyphs into the texture, then metrics (retry once when a request reset the atlas).
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (!measureOnly) RequestGlyphs(font);
            bool stale = false;
            // The span allows items to be changed in place; nothing may be added to or removed
            // from the list while it is in use.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
            for (int k = 0; k < span.Length; k++)
            {
                ref var it = ref span[k];
                if (it.IsNewline || it.Unit == '\r' || it.CodePoint < 0) { it.Advance = 0; continue; }
                // A tab borrows the metrics of a space and advances four times as far.
                int cp = it.Unit == '\t' ? ' ' : it.CodePoint;
                bool inTexture = font.GetCharacterInfo(cp, out it.Info, it.Size, it.Style);
                // Metrics come in pixels and go back to units: 16 pixels at scale 2 are 8 units,
                // and a tab based on them is 32.
                it.Advance = it.Info.Advance / scale * (it.Unit == '\t' ? 4 : 1);
                it.Visible = !it.IsBlank;
                // Only a glyph with some width counts as missing; one without has nothing to draw
                // from the texture.
                if (!measureOnly && it.Visible && !inTexture && it.Info.MaxX > it.Info.MinX) stale = true;
            }
            // After the second attempt the layout goes on with whatever metrics it has.
            if (!stale) break;
        }
        // The loop above skips low halves, so they are marked here to get their empty quad. Items
        // are structs, hence the copy and the write back.
        for (int k = 0; k < _items.Count; k++)
            if (_items[k].CodePoint < 0) { var it = _items[k]; it.Visible = true; _items[k] = it; }

        // 3. Line breaks.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxW = s.GenerationExtents.X;
        _breaks.Clear();
        // breakAt is the item that would start the next line if the current one had to break now,
        // or -1 when there is no such place.
        int lineStart = 0, breakAt = -1;
        float pen = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.IsNewline) { _breaks.Add((lineStart, i + 1)); lineStart = i + 1; pen = 0; breakAt = -1; continue; }
            // Blanks never force a break: they may run past the edge, and the next visible unit
            // wraps instead.
            if (it.IsBlank) { pen += it.Advance; breakAt = i + 1; continue; }
            bool ideo = IsIdeographic(it.CodePoint);
            if (ideo && i > lineStart) breakAt = i;
            // Asking for i > lineStart leaves at least one item on a line, so a character wider
            // than the box cannot produce an empty line.
            if (wrap && i > lineStart && pen + it.Advance > maxW + Epsilon && it.CodePoint >= 0)
            {
                // Breaks at the last opportunity, or inside the word when the line has none. With
                // "aaa bbb", 10 units per character and a width of 50, the second b would reach
                // 60, so the line ends after the space and the first b moves down.
                int at = breakAt > lineStart ? breakAt : i;
                _breaks.Add((lineStart, at));
                lineStart = at; breakAt = -1;
                pen = 0;
                // Items between the break and this one now stand on the new line, so their
                // advances start its pen.
                for (int k = at; k < i; k++) pen += _items[k].Advance;
            }
            pen += it.Advance;
            if (ideo) breakAt = i + 1;
        }
        // Adds the remaining items as the last line. An empty text still gets one line, and "a\n"
        // gets an empty second one, so both have a height.
        if (lineStart < _items.Count || _items.Count == 0 || _items[^1].IsNewline) _breaks.Add((lineStart, _items.Count));

        // 4. Line metrics, truncation.
        var lineInfo = new List<(int Start, int End, float Width, float Ascent, float Height, float Pitch)>(_breaks.Count);
        float total = 0, maxWidth = 0;
        bool fits = true;
        float boxH = s.GenerationExtents.Y;
        foreach (var (start, end) in _breaks)
        {
            int px = 0;
            float width = 0, trailing = 0;
            for (int k = start; k < end; k++)
            {
                var it = _items[k];
                px = Math.Max(px, it.Size);
                if (it.IsNewline) continue;
                width += it.Advance;
                // Collects the blanks since the last visible unit; they are taken off below so
                // that alignment and preferred width ignore them.
                trailing = it.IsBlank ? trailing + it.Advance : 0;
            }
            width -= trailing;
            // An empty last line takes the size of the newline before it, and an empty text the
            // base size.
            if (px == 0) px = end > start ? _items[start].Size : (_items.Count > 0 && start > 0 ? _items[start - 1].Size : Px(baseSize));
            var m = font.GetLineMetrics(px);
            float height = m.LineHeight / scale, pitch = height * s.LineSpacing;
            // The last line counts with its bare height, and the line before it now with its
            // pitch. With height 16 and spacing 1.5 the total goes 16, 40, 64.
            float newTotal = lineInfo.Count == 0 ? height : total - lineInfo[^1].Height + lineInfo[^1].Pitch + height;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && newTotal > boxH + Epsilon)
            {
                fits = false;
                // Later lines are dropped as well, even if a smaller one would fit.
                break;
            }
            total = newTotal;
            maxWidth = Math.Max(maxWidth, width);
            lineInfo.Add((start, end, width, m.Ascent / scale, height, pitch));
        }
        if (lineInfo.Count < _breaks.Count) fits = false;
        // Overflow keeps the lines but still reports the excess, which best fit needs to reject a
        // size.
        if (s.VerticalOverflow == VerticalWrapMode.Overflow && total > boxH + Epsilon) fits = false;
        if (!wrap && maxWidth > maxW + Epsilon) fits = false;
        if (measureOnly) return new LayoutResult(fits, maxWidth, total);

        // 5. Alignment and quads.
        int col = (int)s.TextAnchor % 3, row = (int)s.TextAnchor / 3;
        float w = s.GenerationExtents.X, h = s.GenerationExtents.Y;
        // The pivot is the origin and y points up: a 100 x 40 box with a centred pivot has left
        // -50 and top 20.
        float left = -s.Pivot.X * w, top = (1 - s.Pivot.Y) * h;
        // Row 0, 1 or 2 puts none, half or all of the spare height above the text: with 24 units
        // spare, the middle row starts 12 lower. Text taller than the box has negative spare
        // height and sticks out.
        float y = top - (h - total) * (row * 0.5f);
        // Snaps to whole pixels from the pivot: at scale 2, 7.3 becomes 7.5. The line's left edge
        // and baseline are snapped in the same way.
        y = MathF.Round(y * scale) / scale;
        int emitted = 0;
        float lastX = left, lastTop = y;
        foreach (var line in lineInfo)
        {
            float lx = left + (w - line.Width) * (col * 0.5f);
            lx = MathF.Round(lx * scale) / scale;
            float baseline = MathF.Round((y - line.Ascent) * scale) / scale;
            // The start is a source index, so "<b>x</b>" has its line start at 3; an empty last
            // line gets the text's length.
            _lines.Add(new UILineInfo
            {
                StartCharIdx = line.Start < _items.Count ? _items[line.Start].Source : text.Length,
                Height = (int)MathF.Round(line.Height), TopY = y, Leading = _lines.Count == 0 ? 0 : line.Pitch - line.Height,
            });
            float x = lx;
            for (int k = line.Start; k < line.End; k++)
            {
                var it = _items[k];
                AddCharInfo(it.Source, x, y, it.Advance);
                if (it.Visible)
                {
                    if (it.CodePoint < 0) AddQuad(x, baseline, default, it.Color, scale, empty: true);
                    else AddQuad(x, baseline, it.Info, it.Color, scale, empty: false);
                    emitted++;
                }
                x += it.Advance;
            }
            // Taken before y moves down, since truncated characters are placed at the end of this
            // line.
            lastX = x; lastTop = y;
            y -= line.Pitch;
        }
        CharacterCountVisible = emitted;
        // Characters on truncated lines and a trailing cursor: placed where the text ends.
        int placed = lineInfo.Count > 0 ? lineInfo[^1].End : 0;
        // They get no width. When no line was kept, they all stand at the aligned top left.
        for (int k = placed; k < _items.Count; k++) AddCharInfo(_items[k].Source, lastX, lastTop, 0);
        // Has to come last: it reads the places recorded above and then clears them.
        FillTagPositions(text, tagAt);
        return new LayoutResult(fits, maxWidth, total);
    }

    // Characters are recorded per item; tags get the place of the character that follows them.
    readonly Dictionary<int, UICharInfo> _bySource = new();
    /// <summary>
    /// Keyed by source index, so that FillTagPositions can merge these places with those of the
    /// tags in text order.
    /// </summary>
    void AddCharInfo(int source, float x, float top, float advance) =>
        _bySource[source] = new UICharInfo { CursorPos = new Vector2(x, top), CharWidth = advance };

    /// <summary>
    /// Rebuilds the character list with one entry per unit of the source text, tags included, so an
    /// index into the text is also an index into the list.
    /// </summary>
    void FillTagPositions(string text, Dictionary<int, int> tagAt)
    {
        _chars.Clear();
        var pending = new List<int>();
        // With nothing recorded the text is empty or all tags, and the cursor stands in the upper
        // left corner of the rectangle.
        UICharInfo last = _bySource.Count > 0 ? default : new UICharInfo { CursorPos = new Vector2(RectExtents.XMin, RectExtents.YMax) };
        for (int i = 0; i < text.Length; i++)
        {
            if (tagAt.TryGetValue(i, out int len))
            {
                // Placeholders until the next character is known; they then take its position with
                // zero width.
                for (int k = 0; k < len; k++) { pending.Add(_chars.Count); _chars.Add(default); }
                i += len - 1;
                continue;
            }
            if (_bySource.TryGetValue(i, out var ci))
            {
                foreach (int p in pending) _chars[p] = new UICharInfo { CursorPos = ci.CursorPos };
                pending.Clear();
                _chars.Add(ci); last = ci;
            }
            else _chars.Add(new UICharInfo { CursorPos = last.CursorPos });
        }
        // Tags at the end of the text have no character after them and take the place just behind
        // the last one.
        var end = new UICharInfo { CursorPos = new Vector2(last.CursorPos.X + last.CharWidth, last.CursorPos.Y) };
        foreach (int p in pending) _chars[p] = end;
        _bySource.Clear();
    }

    /// <summary>
    /// Multiplies the two alphas, so fading the text also fades its coloured parts: 128 with 128
    /// gives 64.
    /// </summary>
    static Color32 WithAlpha(Color32 c, byte a) => new(c.R, c.G, c.B, (byte)(c.A * a / 255));

    void RequestGlyphs(Font font)
    {
        // One request per (size, style): glyphs of a text enter the atlas together.
        var groups = new Dictionary<(int, FontStyle), System.Text.StringBuilder>();
        foreach (var it in _items)
        {
            // Blanks draw nothing and need no glyph in the texture; low halves are covered by the
            // high half, which appends the whole pair.
            if (it.IsNewline || it.Unit is '\r' or ' ' or '\t' || it.CodePoint < 0) continue;
            if (!groups.TryGetValue((it.Size, it.Style), out var sb)) groups[(it.Size, it.Style)] = sb = new System.Text.StringBuilder();
            if (it.CodePoint > 0xFFFF) sb.Append(char.ConvertFromUtf32(it.CodePoint)); else sb.Append(it.Unit);
        }
        foreach (var ((size, style), sb) in groups) font.RequestCharactersInTexture(sb.ToString(), size, style);
    }

    /// <summary>
    /// Adds the corners in the order that readers of the list, such as Text, take in fours. Glyph
    /// bounds are pixel offsets from pen and baseline: MinX 2 at scale 2 with the pen at 10 gives
    /// 11.
    /// </summary>
    void AddQuad(float penX, float baseline, CharacterInfo ci, Color32 color, float scale, bool empty)
    {
        float x0 = penX + ci.MinX / scale, x1 = penX + ci.MaxX / scale;
        float y0 = baseline + ci.MinY / scale, y1 = baseline + ci.MaxY / scale;
        // All four corners fall on the pen position, so the quad keeps the count but covers no
        // area.
        if (empty) { x0 = x1 = penX; y0 = y1 = baseline; }
        var v = UIVertex.SimpleVert;
        v.Color = color;
        v.Position = new Vector3(x0, y1, 0); v.Uv0 = ci.UvTopLeft; _verts.Add(v);
        v.Position = new Vector3(x1, y1, 0); v.Uv0 = ci.UvTopRight; _verts.Add(v);
        v.Position = new Vector3(x1, y0, 0); v.Uv0 = ci.UvBottomRight; _verts.Add(v);
        v.Position = new Vector3(x0, y0, 0); v.Uv0 = ci.UvBottomLeft; _verts.Add(v);
    }
}
