namespace Tavrin.Engine.UI.Fonts;

/// <summary>
/// The growing glyph texture of a font: an 8-bit coverage image packed in shelves. Rows are stored
/// top first; texture v grows upwards (v = 1 at the top row). <see cref="Version"/> counts every
/// change of the pixels so a backend can upload lazily; <see cref="Generation"/> counts the times
/// every place moved (growth or reset), after which texture corners handed out before are stale.
/// </summary>
public sealed class FontAtlas
{
    public const int Padding = 1;
    public int MaxSize { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Alpha { get; private set; }
    public int Version { get; private set; }
    public int Generation { get; private set; }

    int _shelfY, _shelfH, _cursorX;
    readonly List<Entry> _entries = new();

    public sealed class Entry
    {
        internal Entry(GlyphRasterizer.Bitmap bitmap) { Bitmap = bitmap; }
        public GlyphRasterizer.Bitmap Bitmap { get; }
        public int X { get; internal set; }
        public int Y { get; internal set; }
    }

    public FontAtlas(int initialSize = 256, int maxSize = 4096)
    {
        if (initialSize < 16 || maxSize < initialSize) throw new ArgumentOutOfRangeException(nameof(initialSize));
        MaxSize = maxSize; Width = Height = initialSize;
        Alpha = new byte[Width * Height];
    }

    public int GlyphCount => _entries.Count;

    /// <summary>
    /// Places a bitmap. Returns null when it cannot fit even in the largest texture; sets
    /// <paramref name="moved"/> when the atlas had to grow (every entry's place changed).
    /// </summary>
    public Entry? Add(GlyphRasterizer.Bitmap bitmap, out bool moved)
    {
        moved = false;
        if (bitmap.Width + 2 * Padding > MaxSize || bitmap.Height + 2 * Padding > MaxSize) return null;
        var e = new Entry(bitmap);
        while (!TryPlace(e))
        {
            if (Width >= MaxSize && Height >= MaxSize) return null;
            Grow();
            moved = true;
        }
        _entries.Add(e);
        Blit(e);
        Version++;
        return e;
    }

    /// <summary>Drops every glyph (used when even the largest texture is full).</summary>
    public void Clear()
    {
        _entries.Clear();
        Array.Clear(Alpha);
        _shelfY = _shelfH = _cursorX = 0;
        Version++; Generation++;
    }

    bool TryPlace(Entry e)
    {
        int w = e.Bitmap.Width + Padding, h = e.Bitmap.Height + Padding;
        if (_cursorX + w + Padding > Width) { _shelfY += _shelfH; _shelfH = 0; _cursorX = 0; }
        if (_shelfY + h + Padding > Height || w + Padding > Width) return false;
        e.X = _cursorX + Padding; e.Y = _shelfY + Padding;
        _cursorX += w;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    void Grow()
    {
        if (Width <= Height && Width < MaxSize) Width *= 2; else Height = Math.Min(MaxSize, Height * 2);
        Alpha = new byte[Width * Height];
        _shelfY = _shelfH = _cursorX = 0;
        // Re-pack tallest first: fewer shelves after growth.
        var order = _entries.OrderByDescending(x => x.Bitmap.Height).ToList();
        foreach (var e in order)
        {
            if (!TryPlace(e)) { Grow(); return; }
            Blit(e);
        }
        Version++; Generation++;
    }

    void Blit(Entry e)
    {
        var b = e.Bitmap;
        for (int y = 0; y < b.Height; y++)
            Array.Copy(b.Alpha, y * b.Width, Alpha, (e.Y + y) * Width + e.X, b.Width);
    }
}
