/*
 * Stores a rotation as four floats and converts it to and from axis-angle, Euler angles, look
 * directions and orthonormal axes, with operators to combine rotations and turn vectors. The
 * constructor, fields and indexer accept any numbers, while the angle and direction factories
 * produce unit values, which vector rotation, == and Slerp depend on. A quaternion and its
 * negation describe the same rotation, so the comparison and blending code ignores or flips the
 * sign. Slerp and RotateTowards both end in SlerpUnclamped, which hands nearly equal inputs to
 * LerpUnclamped.
 */
using System.Globalization;

namespace Tavrin.Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied Z first, then X, then Y (roll, pitch, yaw),
/// so <c>Euler(x, y, z) == AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    /// <summary>
    /// Differs from default(Quaternion), whose W is 0 and whose length is therefore zero.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => X, 1 => Y, 2 => Z, 3 => W, _ => throw new IndexOutOfRangeException("Quaternion index must be 0..3") };
        set { switch (i) { case 0: X = value; break; case 1: Y = value; break; case 2: Z = value; break; case 3: W = value; break; default: throw new IndexOutOfRangeException("Quaternion index must be 0..3"); } }
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public readonly Quaternion Normalized
    {
        get
        {
            float m = MathF.Sqrt(Dot(this, this));
            // A near-zero length has no direction to keep, so a default value becomes Identity
            // instead of dividing by zero.
            return m < Mathf.Epsilon ? Identity : new Quaternion(X / m, Y / m, Z / m, W / m);
        }
    }
    public void Normalize() => this = Normalized;
    public static Quaternion Normalize(Quaternion q) => q.Normalized;

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length, not the length, also inverts non-unit
        // values: (0, 0, 0, 2) gives n = 4 and W = 0.5, and the product of the two has W = 1.
        float n = Dot(q, q);
        if (n < Mathf.Epsilon) return Identity;
        return new Quaternion(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        if (n.SqrMagnitude < 1E-12f) return Identity;
        // Quaternions hold the half angle: 90 degrees about Y gives h = 45 degrees and (0, 0.7071,
        // 0, 0.7071).
        float h = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalized;
        // Choosing the sign with W >= 0 keeps the angle within 0..180. A turn of 270 degrees about
        // +Y has W = -0.7071 and comes out as 90 degrees about -Y.
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.W, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // s is the sine of the half angle. Near zero there is no turn and so no defined axis; a
        // fixed one avoids the division.
        axis = s < 1E-6f ? Vector3.Right : new Vector3(q.X / s, q.Y / s, q.Z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            Quaternion q = Normalized;
            // Each mRC is the row R, column C element of the rotation matrix. For the Y * X * Z
            // order, m12 is -sin(x), m02 and m22 are sin(y) and cos(y) times cos(x), and m10 and
            // m11 are the same for z.
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            float m12 = 2f * (q.Y * q.Z - q.W * q.X);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float x, y, z;
            // Rounding can push the sine just past 1, where Asin would return NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            // Asin yields only -90..90, so a steeper pitch reads back as an equivalent triple:
            // Euler(100, 0, 0) returns about (80, 180, 180).
            x = MathF.Asin(sx);
            // The shared cos(x) factor cancels inside Atan2, but fades to zero near 90 degrees and
            // leaves only noise. The limit corresponds to a pitch of about 89.74 degrees.
            if (MathF.Abs(sx) < 0.99999f)
            {
                y = MathF.Atan2(m02, m22);
                z = MathF.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: roll and yaw share an axis; put it all in yaw.
                float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
                float m20 = 2f * (q.X * q.Z - q.W * q.Y);
                // With z fixed at 0, m00 is cos(y) and m20 is -sin(y), so these two still give a
                // reliable yaw.
                y = MathF.Atan2(-m20, m00);
                z = 0f;
            }
            return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // Adding 360 to a tiny negative angle can round up to 360 itself. Snapping to 0 keeps the
        // result below 360 and stops noise around zero from reading as a full turn.
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation whose forward axis points along <paramref name="forward"/> and up axis is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude < 1E-12f) return Identity;
        Vector3 r = Vector3.Cross(up, f);
        // A zero up vector also lands here, since its cross product is zero too.
        if (r.SqrMagnitude < 1E-12f)
        {
            // Up parallel to forward: pick any perpendicular right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.Up : Vector3.Forward, f);
        }
        r = r.Normalized;
        // f and r are perpendicular unit vectors, so u needs no normalizing. It replaces the
        // caller's up, which may lean towards forward.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Rotation from orthonormal axes (the columns of its rotation matrix).</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a component that is safely large, because s is four times
        // that component and divides the others. Identity has trace 3, so s = 4 and W = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // A half turn about X has diagonal (1, -1, -1) and trace -1. Here s = 4 and X = 1,
            // where the first branch would have divided by zero.
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized, b = to.Normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1E-6f) return Identity;
        // For opposite vectors the cross product and 1 + d both vanish, so any axis perpendicular
        // to a serves for the half turn. The second cross product covers a lying along Right.
        if (d <= -1f + 1E-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin and W is 1 + cos, which is proportional to the
        // half-angle form. At 90 degrees both are 1 and normalize to 0.7071.
        return new Quaternion(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        // Acos is imprecise near 1, so differences under about 0.16 degrees become exactly 0, the
        // value RotateTowards tests for.
        return d > 1f - 1E-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter arc.
        if (cos < 0f) { b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); cos = -cos; }
        // As theta nears 0 the division by sin breaks down, and over so small an arc a straight
        // blend is nearly identical.
        if (cos > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(cos);
        float sin = MathF.Sin(theta);
        // For rotations 90 degrees apart, theta is 45 degrees, and t = 0.5 gives both weights
        // 0.3827 / 0.7071 = 0.5412.
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Equal rotations return the target and avoid dividing by zero. The Min prevents
        // overshoot: 90 degrees apart with a limit of 30 gives t = 1/3. A negative limit turns
        // away from the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// The product applies b first, then a, so operand order matters.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Expands q into its rotation matrix without normalizing, so q must have unit length.
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.X + (xy - wz) * v.Y + (xz + wy) * v.Z,
            (xy + wz) * v.X + (1f - (xx + zz)) * v.Y + (yz - wx) * v.Z,
            (xz - wy) * v.X + (yz + wx) * v.Y + (1f - (xx + yy)) * v.Z);
    }

    /// <summary>True when both describe (almost) the same rotation.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - 1E-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Compares components exactly, unlike ==, so q and its negation are == but not Equals.
    /// GetHashCode follows this exact form.
    /// </summary>
    public readonly bool Equals(Quaternion o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", X, Y, Z, W);
}
