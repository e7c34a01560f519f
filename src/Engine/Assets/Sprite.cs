namespace Tavrin.Engine;

/// <summary>
/// A rectangle of a texture to draw, with a pivot and a nine-slice border. <see cref="Rect"/> is in
/// pixels from the texture's bottom-left corner; <see cref="Pivot"/> is in pixels from the rect's
/// bottom-left corner; <see cref="Border"/> is (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite of <paramref name="rect"/> with its pivot given as a fraction of the rect (0.5, 0.5 is the centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {rect} lies outside the {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        var pivot = new Vector2(normalizedPivot.X * rect.Width, normalizedPivot.Y * rect.Height);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Rect TextureRect => Rect;
    public Vector2 Pivot { get; }
    public Vector2 NormalizedPivot => new(Pivot.X / Rect.Width, Pivot.Y / Rect.Height);
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The rect in texture UV space (0..1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
