using Tavrin.Engine;

/// <summary>A picture as colours with channels 0 to 1, row by row from the bottom row up.</summary>
public sealed class Tavrin_BitmapData
{
    public int height;
    public int width;
    public Color[] pixels;

    public Tavrin_BitmapData(Color[] pixels, int width, int height)
    {
        this.pixels = pixels;
        this.width = width;
        this.height = height;
    }

    /// <summary>The texture's pixels, width and height.</summary>
    public Tavrin_BitmapData(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var c32 = texture.GetPixels32();
        pixels = new Color[c32.Length];
        for (int i = 0; i < c32.Length; i++)
            pixels[i] = new Color(c32[i].R / 255f, c32[i].G / 255f, c32[i].B / 255f, c32[i].A / 255f);
        width = texture.Width;
        height = texture.Height;
    }

    /// <summary>The pixel at x, y counted from the bottom left, with both clamped into the picture.</summary>
    public Color GetPixelColor(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return pixels[y * width + x];
    }
}

/// <summary>The encoder's growing output.</summary>
public sealed class Tavrin_ByteArray
{
    readonly MemoryStream _stream = new();

    public void writeByte(byte value) => _stream.WriteByte(value);

    /// <summary>A copy of everything written.</summary>
    public byte[] GetAllBytes() => _stream.ToArray();
}

/// <summary>One Huffman code: len bits of val, right-aligned.</summary>
public struct Tavrin_BitString
{
    public int len;
    public int val;
}
