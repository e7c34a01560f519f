/*
 * Builds, combines, applies and inverts 4x4 transforms for column vectors, with translation held
 * in the last column. Rotate, TRS, Ortho and Perspective create matrices, the product operator
 * chains them, and the Multiply methods apply them to points and directions. Code that loops over
 * entries goes through the flat indexer, whose column-major order also fixes the index arithmetic
 * in Cofactors, the shared basis of Determinant and Inverse. Changing that order means changing
 * the field mapping, the row and column indexer and Cofactors together.
 */
using System.Globalization;

namespace Tavrin.Engine;

/// <summary>
/// A 4x4 matrix acting on column vectors (<c>m * v</c>); <c>Mrc</c> is row r, column c.
/// The flat index used by <c>this[int]</c> is column-major (<c>row + column * 4</c>).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so the order of the fields matches the flat index: M10 is 1 and
    /// M01 is 4.
    /// </summary>
    public float M00, M10, M20, M30;
    public float M01, M11, M21, M31;
    public float M02, M12, M22, M32;
    public float M03, M13, M23, M33;

    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };
    public static Matrix4x4 Zero => default;

    public Matrix4x4(Vector4 c0, Vector4 c1, Vector4 c2, Vector4 c3)
    {
        M00 = c0.X; M10 = c0.Y; M20 = c0.Z; M30 = c0.W;
        M01 = c1.X; M11 = c1.Y; M21 = c1.Z; M31 = c1.W;
        M02 = c2.X; M12 = c2.Y; M22 = c2.Z; M32 = c2.W;
        M03 = c3.X; M13 = c3.Y; M23 = c3.Z; M33 = c3.W;
    }

    /// <summary>
    /// Maps to the flat index, so [1, 3] becomes 1 + 3 * 4 = 13, which is M13. Keep both arguments
    /// in 0..3, since the range check below applies to the combined index only.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => M00, 1 => M10, 2 => M20, 3 => M30,
            4 => M01, 5 => M11, 6 => M21, 7 => M31,
            8 => M02, 9 => M12, 10 => M22, 11 => M32,
            12 => M03, 13 => M13, 14 => M23, 15 => M33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index must be 0..15"),
        };
        set
        {
            switch (index)
            {
                case 0: M00 = value; break; case 1: M10 = value; break; case 2: M20 = value; break; case 3: M30 = value; break;
                case 4: M01 = value; break; case 5: M11 = value; break; case 6: M21 = value; break; case 7: M31 = value; break;
                case 8: M02 = value; break; case 9: M12 = value; break; case 10: M22 = value; break; case 11: M32 = value; break;
                case 12: M03 = value; break; case 13: M13 = value; break; case 14: M23 = value; break; case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 index must be 0..15");
            }
        }
    }

    public readonly Vector4 GetColumn(int c) => new(this[0, c], this[1, c], this[2, c], this[3, c]);
    public readonly Vector4 GetRow(int r) => new(this[r, 0], this[r, 1], this[r, 2], this[r, 3]);
    public void SetColumn(int c, Vector4 v) { this[0, c] = v.X; this[1, c] = v.Y; this[2, c] = v.Z; this[3, c] = v.W; }
    public void SetRow(int r, Vector4 v) { this[r, 0] = v.X; this[r, 1] = v.Y; this[r, 2] = v.Z; this[r, 3] = v.W; }

    /// <summary>
    /// Uses the tolerant == operator, so a matrix with slight rounding drift still counts as
    /// identity.
    /// </summary>
    public readonly bool IsIdentity => this == Identity;

    public static Matrix4x4 Translate(Vector3 v) { var m = Identity; m.M03 = v.X; m.M13 = v.Y; m.M23 = v.Z; return m; }
    public static Matrix4x4 Scale(Vector3 v) => new() { M00 = v.X, M11 = v.Y, M22 = v.Z, M33 = 1f };
    /// <summary>
    /// Expects a unit quaternion; another length would mix scaling into the result. A quarter turn
    /// about Z has Z = W = 0.7071, so zz and wz are both about 1, giving M00 = 0, M01 = -1 and M10
    /// = 1: the X axis turns onto Y.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Matrix4x4
        {
            M00 = 1f - (yy + zz), M01 = xy - wz, M02 = xz + wy,
            M10 = xy + wz, M11 = 1f - (xx + zz), M12 = yz - wx,
            M20 = xz - wy, M21 = yz + wx, M22 = 1f - (xx + yy),
            M33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 m = Rotate(q);
        // Multiplying each column by one scale factor equals a product with a scale matrix on the
        // right, without the cost of a full multiply. Points are therefore scaled along their
        // local axes first, then rotated, then moved.
        m.M00 *= s.X; m.M10 *= s.X; m.M20 *= s.X;
        m.M01 *= s.Y; m.M11 *= s.Y; m.M21 *= s.Y;
        m.M02 *= s.Z; m.M12 *= s.Z; m.M22 *= s.Z;
        m.M03 = pos.X; m.M13 = pos.Y; m.M23 = pos.Z;
        return m;
    }

    /// <summary>Orthographic projection to clip space (-1..1 on every axis), OpenGL style.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = Identity;
        // Each axis range is scaled to length 2 and then shifted to centre on 0. With left 0 and
        // right 800, M00 is 0.0025 and M03 is -1, so x = 0 lands on -1 and x = 800 on 1. Opposite
        // planes must differ, or these divisions have a zero divisor.
        m.M00 = 2f / (right - left);
        m.M11 = 2f / (top - bottom);
        // The minus sign reflects a view looking down negative Z: z = -zNear maps to -1 and z =
        // -zFar to 1.
        m.M22 = -2f / (zFar - zNear);
        m.M03 = -(right + left) / (right - left);
        m.M13 = -(top + bottom) / (top - bottom);
        m.M23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The cotangent of half the view angle; 90 degrees gives 1, and a narrower angle gives a
        // larger value and so a bigger picture. Aspect is width over height, which is why only M00
        // is divided by it.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // M32 = -1 copies -z into w, so the later divide by w shrinks distant points, and M33 has
        // to stay 0 for that. At z = -zNear the z row yields -zNear and w is zNear, giving depth
        // -1; at -zFar the depth is 1. The two planes must differ, and aspect must not be 0.
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (zFar + zNear) / (zNear - zFar),
            M23 = 2f * zFar * zNear / (zNear - zFar),
            M32 = -1f,
        };
    }

    /// <summary>
    /// Order matters: with column vectors, a * b applies b first and a second, so a parent's matrix
    /// belongs on the left of its child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r = default;
        // Writes into a separate result, with both operands passed by value, so m = m * n works.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
        return r;
    }

    /// <summary>
    /// Leaves w undivided; MultiplyPoint does the divide for projected points.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>Transforms a point, including the projective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        float y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        float z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        float w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // A point with w = 0 has no finite projection, so its undivided coordinates are returned
        // instead of infinities or NaN. Affine matrices such as those from TRS give w = 1 and pass
        // through the divide unchanged.
        if (w == 0f) return new Vector3(x, y, z);
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix (no projective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public readonly Matrix4x4 Transpose
    {
        get
        {
            Matrix4x4 r = default;
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) r[i, j] = this[j, i];
            return r;
        }
    }

    public readonly float Determinant
    {
        get
        {
            // Computes all the cofactors just to get the determinant; when the inverse is needed
            // as well, reading Inverse repeats that work.
            Cofactors(out _, out float det);
            return det;
        }
    }

    /// <summary>The inverse; the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            Cofactors(out var inv, out float det);
            // The limit is absolute, so very small scales count as singular too: a uniform scale
            // of 1E-11 has a determinant of 1E-33 and yields Zero. Callers that must detect
            // failure can compare the result with Zero.
            if (MathF.Abs(det) < 1E-30f) return Zero;
            float k = 1f / det;
            // The cofactors arrive already transposed, so dividing by the determinant completes
            // the inverse. For a diagonal of 2, 3, 4, 1 the first cofactor is 12 and the
            // determinant 24, giving 0.5.
            for (int i = 0; i < 16; i++) inv[i] *= k;
            return inv;
        }
    }

    /// <summary>
    /// Produces the transposed cofactor matrix, not yet divided by the determinant, and the
    /// determinant itself. It has no singular case of its own; Inverse checks det before dividing.
    /// </summary>
    private readonly void Cofactors(out Matrix4x4 inv, out float det)
    {
        Span<float> m = stackalloc float[16];
        // A flat column-major copy, so m[5] is M11 and m[4] is M01; the index patterns below rely
        // on this order.
        for (int i = 0; i < 16; i++) m[i] = this[i];
        Span<float> o = stackalloc float[16];
        // Each o entry is a signed 3x3 determinant of what remains after one row and one column
        // are removed; o[0] leaves out row 0 and column 0. The signs alternate like a chessboard,
        // so edit a term only together with its sign.
        o[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
        o[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
        o[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
        o[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
        o[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
        o[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
        o[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
        o[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
        o[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
        o[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
        o[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
        o[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
        o[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
        o[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
        o[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
        o[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
        // Expands along the first column: m[0] to m[3] are M00 to M30, paired with the top row of
        // o, which sits at indexes 0, 4, 8 and 12.
        det = m[0] * o[0] + m[1] * o[4] + m[2] * o[8] + m[3] * o[12];
        // An out struct has to be fully assigned before its indexer can be used.
        inv = default;
        for (int i = 0; i < 16; i++) inv[i] = o[i];
    }

    /// <summary>
    /// Compares entry by entry with an absolute tolerance of 1E-5, whatever the size of the values,
    /// so matrices with very small entries can compare equal although they differ in proportion.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 16; i++) if (MathF.Abs(a[i] - b[i]) > 1E-5f) return false;
        return true;
    }
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    /// <summary>
    /// Exact comparison to match GetHashCode, so two matrices that == accepts may still be separate
    /// keys in a hash set.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
    {
        for (int i = 0; i < 16; i++) if (!this[i].Equals(o[i])) return false;
        return true;
    }
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    public override readonly string ToString()
    {
        // The invariant culture keeps the decimal point the same on every system; rows are
        // separated by newlines and columns by tabs.
        var c = CultureInfo.InvariantCulture;
        var rows = new string[4];
        for (int r = 0; r < 4; r++) rows[r] = string.Format(c, "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}", this[r, 0], this[r, 1], this[r, 2], this[r, 3]);
        return string.Join("\n", rows);
    }
}
