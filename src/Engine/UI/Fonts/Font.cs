namespace Tavrin.Engine.UI.Fonts;

/// <summary>The faces of one family; missing styles are synthesised from the regular face.</summary>
public sealed record FontFamilyFaces(IFontFace Regular, IFontFace? Bold = null, IFontFace? Italic = null, IFontFace? BoldItalic = null);

/// <summary>Vertical metrics of a font at one pixel size (pixels, y up from the baseline).</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// A dynamic font: a fallback chain of families (the first family that maps a character draws
/// it), CPU-side metrics at any pixel size, and a growing atlas of rasterised glyphs. Characters
/// must be requested (<see cref="RequestCharactersInTexture"/>) before their texture corners are
/// read; when the atlas grows or is reset every glyph moves and <see cref="textureRebuilt"/> is
/// raised once, after the request that caused it, so users lay their text out again.
/// </summary>
public sealed class Font
{
    const float ItalicShear = 0.2f;

    readonly FontFamilyFaces[] _families;
    readonly Dictionary<GlyphKey, Glyph> _glyphs = new();
    bool _rebuiltPending;

    /// <summary>A listener told that a font's atlas was rebuilt.</summary>
    public delegate void FontTextureRebuildCallback(Font font);

    /// <summary>Raised on the main thread when a font's atlas was rebuilt (glyph places moved).</summary>
    public static event FontTextureRebuildCallback? TextureRebuilt;

    public string Name { get; set; }
    /// <summary>Size used by requests that pass size 0.</summary>
    public int FontSize { get; set; } = 16;
    public FontAtlas Atlas { get; }
    public IReadOnlyList<FontFamilyFaces> Families => _families;
    public bool Dynamic => true;

    Texture2D? _texture;
    int _textureVersion = -1;
    Material? _material;

    /// <summary>The font's material: the UI text shader over <see cref="Texture"/>.</summary>
    public Material Material
    {
        get
        {
            var tex = Texture;
            if (_material == null || _material.IsDestroyed) _material = new Material("UI/Font") { Name = Name + " material" };
            if (!ReferenceEquals(_material.MainTexture, tex)) _material.MainTexture = tex;
            return _material;
        }
    }

    /// <summary>
    /// The atlas as an RGBA texture (white, coverage in alpha) for drawing. It stays the same
    /// object and follows the atlas: every request that adds glyphs refreshes it at once, because
    /// graphics keep this texture from their first fill and draw it in later frames without
    /// reading this property again.
    /// </summary>
    public Texture2D Texture
    {
        get
        {
            if (_texture == null || _texture.IsDestroyed) { _texture = new Texture2D(Atlas.Width, Atlas.Height) { Name = Name + " atlas" }; _textureVersion = -1; }
            RefreshTexture();
            return _texture;
        }
    }

    /// <summary>Copies the atlas into the texture once handed out, when the atlas changed since.</summary>
    void RefreshTexture()
    {
        if (_texture == null || _texture.IsDestroyed || _textureVersion == Atlas.Version) return;
        if (_texture.Width != Atlas.Width || _texture.Height != Atlas.Height) _texture.Reinitialize(Atlas.Width, Atlas.Height);
        var a = Atlas.Alpha;
        var rgba = new byte[a.Length * 4];
        for (int i = 0; i < a.Length; i++) { int o = i * 4; rgba[o] = rgba[o + 1] = rgba[o + 2] = 255; rgba[o + 3] = a[i]; }
        _texture.LoadRawTextureData(rgba);
        _texture.Apply();
        _textureVersion = Atlas.Version;
    }

    public Font(string name, IEnumerable<FontFamilyFaces> families, int atlasSize = 256)
    {
        this.Name = name;
        _families = families.ToArray();
        if (_families.Length == 0) throw new ArgumentException("a font needs at least one face", nameof(families));
        Atlas = new FontAtlas(atlasSize);
    }

    public Font(string name, params IFontFace[] chain) : this(name, chain.Select(f => new FontFamilyFaces(f))) { }

    /// <summary>A font with one fixed-metric face (see <see cref="FixedMetricFace"/>), for tests.</summary>
    public static Font CreateFixed(int advanceUnits = 1000, string name = "Fixed") => new(name, new FixedMetricFace(advanceUnits, name));

    readonly record struct GlyphKey(int Family, int GlyphIndex, int Size, FontStyle Style);

    sealed class Glyph
    {
        public int Advance;
        public int MinX, MaxX, MinY, MaxY;
        public FontAtlas.Entry? Entry;
    }

    int Size(int size) => size <= 0 ? Math.Max(1, FontSize) : Math.Min(size, 1024);

    public bool HasCharacter(char c) => HasCharacter((int)c);
    public bool HasCharacter(int codePoint)
    {
        foreach (var f in _families) if (f.Regular.GetGlyphIndex(codePoint) != 0) return true;
        return false;
    }

    public FontLineMetrics GetLineMetrics(int size)
    {
        var face = _families[0].Regular;
        float scale = Size(size) / (float)face.UnitsPerEm;
        float asc = face.Ascender * scale, desc = face.Descender * scale;
        return new FontLineMetrics(asc, desc, (face.Ascender - face.Descender + face.LineGap) * scale);
    }

    /// <summary>Rasterises the characters of a string (UTF-16; surrogate pairs as one character) into the atlas.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            Resolve(cp, Size(size), style, rasterise: true);
        }
        RefreshTexture();
        FlushRebuilt();
    }

    /// <summary>Raises the rebuilt event when a request moved the atlas.</summary>
    void FlushRebuilt()
    {
        if (!_rebuiltPending) return;
        _rebuiltPending = false;
        TextureRebuilt?.Invoke(this);
    }

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    /// <summary>
    /// Metrics of a character. Always fills <paramref name="info"/> (the metrics work without a
    /// request); returns false when the character was not requested into the texture yet, so its
    /// texture corners are not valid.
    /// </summary>
    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        int px = Size(size);
        var g = Resolve(codePoint, px, style, rasterise: false);
        info = new CharacterInfo
        {
            Index = codePoint, Size = px, Style = style, Advance = g.Advance,
            MinX = g.MinX, MaxX = g.MaxX, MinY = g.MinY, MaxY = g.MaxY,
        };
        if (g.Entry is not { } e) return false;
        float w = Atlas.Width, h = Atlas.Height;
        float u0 = e.X / w, u1 = (e.X + e.Bitmap.Width) / w;
        float vTop = 1 - e.Y / h, vBottom = 1 - (e.Y + e.Bitmap.Height) / h;
        info.UvTopLeft = new Vector2(u0, vTop); info.UvTopRight = new Vector2(u1, vTop);
        info.UvBottomLeft = new Vector2(u0, vBottom); info.UvBottomRight = new Vector2(u1, vBottom);
        return true;
    }

    Glyph Resolve(int codePoint, int px, FontStyle style, bool rasterise)
    {
        int family = 0, glyphIndex = 0;
        for (int i = 0; i < _families.Length; i++)
        {
            int gi = _families[i].Regular.GetGlyphIndex(codePoint);
            if (gi != 0) { family = i; glyphIndex = gi; break; }
        }
        var fam = _families[family];
        bool wantBold = (style & FontStyle.Bold) != 0, wantItalic = (style & FontStyle.Italic) != 0;
        IFontFace face = fam.Regular;
        bool synthBold = wantBold, synthItalic = wantItalic;
        IFontFace? styled = (wantBold, wantItalic) switch
        {
            (true, true) => fam.BoldItalic,
            (true, false) => fam.Bold,
            (false, true) => fam.Italic,
            _ => null,
        };
        if (styled != null && styled.GetGlyphIndex(codePoint) is var sgi && (sgi != 0 || glyphIndex == 0))
        {
            face = styled; glyphIndex = sgi; synthBold = synthItalic = false;
        }
        else if (wantBold && wantItalic && fam.Bold is { } b && b.GetGlyphIndex(codePoint) is var bgi && bgi != 0)
        {
            face = b; glyphIndex = bgi; synthBold = false;
        }
        // The key names the real face by its style slot, so that a styled face and the synthesised
        // variant never share an entry.
        var key = new GlyphKey(family * 8 + (face == fam.Regular ? 0 : 4), glyphIndex, px, style);
        if (!_glyphs.TryGetValue(key, out var g))
        {
            g = Measure(face, glyphIndex, px, synthBold, synthItalic);
            _glyphs[key] = g;
        }
        if (rasterise && g.Entry == null && g.MaxX > g.MinX && g.MaxY > g.MinY) Rasterise(g, face, glyphIndex, px, synthBold, synthItalic);
        return g;
    }

    static int BoldExtra(int px) => Math.Max(1, (int)MathF.Round(px / 24f));

    static Glyph Measure(IFontFace face, int glyphIndex, int px, bool synthBold, bool synthItalic)
    {
        float scale = px / (float)face.UnitsPerEm;
        var m = face.GetGlyphMetrics(glyphIndex);
        var g = new Glyph { Advance = (int)MathF.Round(m.AdvanceWidth * scale) };
        if (!m.HasInk) return g;
        float shear = synthItalic ? ItalicShear : 0;
        // Shear moves the top right and the bottom left: bounds of the slanted box.
        float x0 = (m.XMin + Math.Min(m.YMin * shear, m.YMax * shear)) * scale;
        float x1 = (m.XMax + Math.Max(m.YMin * shear, m.YMax * shear)) * scale;
        g.MinX = (int)MathF.Floor(x0); g.MaxX = (int)MathF.Ceiling(x1);
        g.MinY = (int)MathF.Floor(m.YMin * scale); g.MaxY = (int)MathF.Ceiling(m.YMax * scale);
        if (g.MaxX <= g.MinX) g.MaxX = g.MinX + 1;
        if (g.MaxY <= g.MinY) g.MaxY = g.MinY + 1;
        if (synthBold) { int k = BoldExtra(px); g.MaxX += k; g.Advance += k; }
        return g;
    }

    void Rasterise(Glyph g, IFontFace face, int glyphIndex, int px, bool synthBold, bool synthItalic)
    {
        float scale = px / (float)face.UnitsPerEm;
        var bmp = GlyphRasterizer.Rasterize(face.GetOutline(glyphIndex), scale, synthItalic ? ItalicShear : 0, synthBold ? BoldExtra(px) : 0);
        // The quad is the measured box; centre the bitmap into exactly that box so quads and
        // pixels agree one to one.
        bmp = FitInto(bmp, g);
        var entry = Atlas.Add(bmp, out bool moved);
        if (entry == null)
        {
            // The largest texture is full: start again empty, this request re-adds what it needs.
            Atlas.Clear();
            foreach (var other in _glyphs.Values) other.Entry = null;
            entry = Atlas.Add(bmp, out _);
            moved = true;
        }
        g.Entry = entry;
        if (moved) _rebuiltPending = true;
    }

    static GlyphRasterizer.Bitmap FitInto(GlyphRasterizer.Bitmap b, Glyph g)
    {
        int w = g.MaxX - g.MinX, h = g.MaxY - g.MinY;
        if (b.Width == w && b.Height == h && b.Left == g.MinX && b.Top == g.MaxY) return b;
        var a = new byte[w * h];
        for (int y = 0; y < b.Height; y++)
        {
            int ty = (g.MaxY - b.Top) + y;
            if ((uint)ty >= (uint)h) continue;
            for (int x = 0; x < b.Width; x++)
            {
                int tx = b.Left - g.MinX + x;
                if ((uint)tx < (uint)w) a[ty * w + tx] = b.Alpha[y * b.Width + x];
            }
        }
        return new GlyphRasterizer.Bitmap(w, h, g.MinX, g.MaxY, a);
    }
}
