/*
 * Keeps a corner and a signed size, and derives the edges from them on each read. Width and Height
 * may be negative: the edge getters sort the two sides, and Contains and Overlaps go through those
 * getters. Setting Position or Center moves the rectangle, while setting an edge, Min or Max
 * resizes it.
 */
using System.Globalization;

namespace Tavrin.Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size (Y grows up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => new(0f, 0f, 0f, 0f);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Center { readonly get => new(X + Width / 2f, Y + Height / 2f); set { X = value.X - Width / 2f; Y = value.Y - Height / 2f; } }
    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }
    /// <summary>
    /// The far edge must be read before X changes, since it is derived from X. With X = 2 and Width
    /// = 5, setting XMin to 4 keeps XMax at 7 and makes Width 3.
    /// </summary>
    public float XMin { readonly get => MathF.Min(X, X + Width); set { float xmax = XMax; X = value; Width = xmax - X; } }
    public float YMin { readonly get => MathF.Min(Y, Y + Height); set { float ymax = YMax; Y = value; Height = ymax - Y; } }
    public float XMax { readonly get => MathF.Max(X, X + Width); set => Width = value - X; }
    public float YMax { readonly get => MathF.Max(Y, Y + Height); set => Height = value - Y; }

    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so a point on a border shared by two
    /// adjacent rectangles belongs to one only, and a zero-sized rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
    /// <summary>
    /// Strict comparisons mean rectangles that merely touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>
    /// Values outside 0..1 extrapolate: 1.5 across X = 0, Width = 10 gives 15.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) => new(Mathf.LerpUnclamped(r.X, r.XMax, n.X), Mathf.LerpUnclamped(r.Y, r.YMax, n.Y));
    public static Vector2 PointToNormalized(Rect r, Vector2 p) => new(Mathf.InverseLerp(r.X, r.XMax, p.X), Mathf.InverseLerp(r.Y, r.YMax, p.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Compares stored values, so the same area written with a negative size is not equal.
    /// </summary>
    public readonly bool Equals(Rect o) => X.Equals(o.X) && Y.Equals(o.Y) && Width.Equals(o.Width) && Height.Equals(o.Height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", X, Y, Width, Height);
}
