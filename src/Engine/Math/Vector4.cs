/*
 * Holds four floats with component-wise arithmetic, and converts implicitly to and from the
 * smaller vectors. Normalized, Lerp and == are built from the operators and the squared length.
 * Two notions of equality coexist: == tolerates small differences, while Equals and GetHashCode
 * use exact components, so hashed collections tell apart values that == treats as the same.
 */
using System.Globalization;

namespace Tavrin.Engine;

/// <summary>A 4D vector (homogeneous points, shader parameters).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Vector4(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }
    public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => X, 1 => Y, 2 => Z, 3 => W, _ => throw new IndexOutOfRangeException("Vector4 index must be 0..3") };
        set { switch (i) { case 0: X = value; break; case 1: Y = value; break; case 2: Z = value; break; case 3: W = value; break; default: throw new IndexOutOfRangeException("Vector4 index must be 0..3"); } }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z + W * W;
    /// <summary>
    /// Lengths of 1E-05 or less give Zero, which avoids dividing by almost nothing; callers must
    /// expect a result without unit length.
    /// </summary>
    public readonly Vector4 Normalized { get { float m = Magnitude; return m > 1E-05f ? this / m : Zero; } }

    public static float Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    /// <summary>
    /// t is clamped, so the result stays between a and b.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public static Vector4 operator -(Vector4 a) => new(-a.X, -a.Y, -a.Z, -a.W);
    public static Vector4 operator *(Vector4 a, float d) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    /// <summary>
    /// Dividing by zero does not throw; it yields infinities or NaN.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.X / d, a.Y / d, a.Z / d, a.W / d);
    /// <summary>
    /// The limit applies to squared distance, so vectors closer than 1E-05 match. Such a match does
    /// not chain: a == b and b == c can hold while a == c fails.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).SqrMagnitude < 1E-10f;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);
    /// <summary>
    /// W becomes 0, which in homogeneous terms is a direction that translation leaves alone; a
    /// point needs W set to 1.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    /// <summary>
    /// Drops W without dividing by it, so a projected point must be divided by W beforehand.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector4(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.X, v.Y);

    public readonly bool Equals(Vector4 o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", X, Y, Z, W);
}
