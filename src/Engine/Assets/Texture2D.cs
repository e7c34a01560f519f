namespace Tavrin.Engine;

/// <summary>Pixel layout a texture was created with; pixels are always held as RGBA32.</summary>
public enum TextureFormat
{
    RGBA32,
    /// <summary>Opaque RGB; alpha reads as 255 and PNG encoding writes RGB.</summary>
    RGB24,
}

/// <summary>
/// A picture in memory: width, height and RGBA32 pixels. Coordinates follow the scene (y up):
/// <see cref="GetPixel"/>(0, 0) is the bottom-left pixel, and <see cref="GetPixels32"/> /
/// <see cref="SetPixels32"/> order rows from the bottom. <see cref="RawData"/> holds the rows top
/// first, as PNG files and the backend keep them.
/// <para>The window backend uploads lazily: it compares <see cref="Version"/> (raised by every
/// <see cref="Apply"/>, <see cref="LoadImage"/> and <see cref="Reinitialize"/>) with what it uploaded
/// and keeps its GPU texture in <see cref="BackendHandle"/>, disposed when the texture is destroyed.
/// A texture that is not readable drops its CPU copy once the backend reports the upload
/// (<see cref="MarkUploaded"/>); headless, the copy stays.</para>
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;
    private bool _readable = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _pixels = new byte[(long)width * height * 4];
        if (format == TextureFormat.RGB24) FillOpaque(_pixels);
        Version = 1;
    }

    /// <summary>A texture made from a decoded picture (rows top first); the array is taken over.</summary>
    public Texture2D(RgbaImage image, string name = "", bool readable = true)
    {
        CheckSize(image.Width, image.Height);
        if (image.Pixels.Length != (long)image.Width * image.Height * 4) throw new ArgumentException("pixel data does not match the size", nameof(image));
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Pixels;
        _readable = readable;
        Name = name;
        Version = 1;
    }

    private int _width, _height;
    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public override FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public override TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>True while scripts may read and write the pixels.</summary>
    public bool IsReadable => _readable && _pixels != null;

    /// <summary>Counts changes of the pixels or size; the backend re-uploads when it moved on.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU texture; disposed when this texture is destroyed.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>RGBA32 pixels, rows top first (what the backend uploads); null once the CPU copy was dropped.</summary>
    public byte[]? RawData => _pixels;

    /// <summary>The backend calls this after uploading <see cref="Version"/>; a non-readable texture then drops its CPU copy.</summary>
    public void MarkUploaded(int version)
    {
        if (!_readable && version == Version) _pixels = null;
    }

    public Color32 GetPixel32(int x, int y)
    {
        var p = Readable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        long o = Index(x, y);
        return new Color32(p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    public Color GetPixel(int x, int y)
    {
        var c = GetPixel32(x, y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    public void SetPixel(int x, int y, Color color) =>
        SetPixel32(x, y, new Color32(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)));

    public void SetPixel32(int x, int y, Color32 c)
    {
        var p = Readable();
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        long o = Index(x, y);
        p[o] = c.R; p[o + 1] = c.G; p[o + 2] = c.B; p[o + 3] = Format == TextureFormat.RGB24 ? (byte)255 : c.A;
    }

    /// <summary>All pixels as 0..1 colours, bottom row first.</summary>
    public Color[] GetPixels() => Array.ConvertAll(GetPixels32(), c => (Color)c);

    /// <summary>Sets all pixels from 0..1 colours ordered bottom row first.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32(Array.ConvertAll(colors, c => (Color32)c));
    }

    /// <summary>The pixels of a block (bottom-left corner x, y), bottom row first; the block must lie inside the texture.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var p = Readable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        int i = 0;
        for (int by = 0; by < blockHeight; by++)
        for (int bx = 0; bx < blockWidth; bx++, i++)
        {
            long o = Index(x + bx, y + by);
            result[i] = new Color(p[o] / 255f, p[o + 1] / 255f, p[o + 2] / 255f, p[o + 3] / 255f);
        }
        return result;
    }

    /// <summary>Sets the pixels of a block (bottom-left corner x, y) from colours ordered bottom row first.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Readable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException($"a {blockWidth} x {blockHeight} block needs {blockWidth * blockHeight} colours, got {colors.Length}", nameof(colors));
        int i = 0;
        for (int by = 0; by < blockHeight; by++)
        for (int bx = 0; bx < blockWidth; bx++, i++)
            SetPixel(x + bx, y + by, colors[i]);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"the block ({x}, {y}) {w} x {h} is not inside the {Width} x {Height} texture");
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var p = Readable();
        var result = new Color32[Width * Height];
        int i = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++, i++)
        {
            long o = Index(x, y);
            result[i] = new Color32(p[o], p[o + 1], p[o + 2], p[o + 3]);
        }
        return result;
    }

    /// <summary>Sets all pixels from an array ordered bottom row first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var p = Readable();
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} colours, got {colors.Length}", nameof(colors));
        int i = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++, i++)
        {
            long o = Index(x, y);
            var c = colors[i];
            p[o] = c.R; p[o + 1] = c.G; p[o + 2] = c.B; p[o + 3] = Format == TextureFormat.RGB24 ? (byte)255 : c.A;
        }
    }

    /// <summary>Copies raw RGBA32 rows (top first) into the texture.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var p = Readable();
        if (data.Length != p.Length) throw new ArgumentException($"expected {p.Length} bytes, got {data.Length}", nameof(data));
        Buffer.BlockCopy(data, 0, p, 0, p.Length);
    }

    /// <summary>Marks the pixel changes done; with <paramref name="makeNoLongerReadable"/> the CPU copy goes after the next upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        Version++;
        if (makeNoLongerReadable) _readable = false;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG. False (and the texture unchanged) when the data is not a readable picture.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        RgbaImage img;
        try { img = ImageCodec.Decode(data); }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Texture2D.LoadImage: {e.Message}");
            return false;
        }
        _width = img.Width;
        _height = img.Height;
        Format = TextureFormat.RGBA32;
        _pixels = img.Pixels;
        _readable = !markNonReadable;
        Version++;
        return true;
    }

    /// <summary>PNG bytes of the picture (RGB for an RGB24 texture).</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(Width, Height, Readable(), keepAlpha: Format != TextureFormat.RGB24);

    /// <summary>New size; the pixels are cleared.</summary>
    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[(long)width * height * 4];
        if (Format == TextureFormat.RGB24) FillOpaque(_pixels);
        Version++;
        return true;
    }

    protected internal override EngineObject CreateClone()
    {
        var copy = (Texture2D)base.CreateClone();
        copy._pixels = (byte[]?)_pixels?.Clone();
        copy.BackendHandle = null;
        return copy;
    }

    protected override void OnDestroyed()
    {
        var h = BackendHandle;
        BackendHandle = null;
        h?.Dispose();
        _pixels = null;
    }

    private long Index(int x, int y) => ((long)(Height - 1 - y) * Width + x) * 4;

    private byte[] Readable()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!_readable || _pixels == null) throw new InvalidOperationException($"texture \"{Name}\" is not readable");
        return _pixels;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > PngCodec.MaxSide || height > PngCodec.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
    }

    private static void FillOpaque(byte[] p)
    {
        for (int i = 3; i < p.Length; i += 4) p[i] = 255;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
