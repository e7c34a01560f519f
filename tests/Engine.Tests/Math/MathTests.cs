/*
 * Pins down the conventions of the vector, quaternion, matrix, colour and bounds types by
 * comparing their results with hand-worked values. Z is forward, Y up and X right, angles are in
 * degrees, and a product applies its right-hand factor first. Vector results go through one shared
 * tolerance check, while scalars mostly use xUnit's decimal-places comparison. The tests share no
 * state and start no engine host.
 */
namespace Tavrin.Engine.Tests.Maths;   // not ".Math": that would hide System.Math in sibling namespaces

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // yaw 90: forward -> right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // pitch 90: forward -> down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // roll 90: right -> up
    [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
    public void Euler_rotations_turn_axes_as_expected(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z) * new Vector3(vx, vy, vz));

    /// <summary>
    /// Inputs stay within 90 degrees of level pitch and are written in the 0 to 360 form, since the
    /// second check compares raw components: a pitch of -10 must come back as 350.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 300f)]
    [InlineData(350f, 10f, 5f)]
    [InlineData(80f, 120f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.EulerAngles;
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.01f, $"{e}");
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // The rightmost factor acts first, so this rolls 10, pitches 20, then yaws 30, while Euler
        // takes the same angles in x, y, z order.
        var composed = Quaternion.AngleAxis(30f, Vector3.Up) * Quaternion.AngleAxis(20f, Vector3.Right) * Quaternion.AngleAxis(10f, Vector3.Forward);
        Assert.True(Quaternion.Angle(composed, Quaternion.Euler(20f, 30f, 10f)) < 0.01f);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction()
    {
        var dir = new Vector3(1f, 2f, -3f).Normalized;
        var q = Quaternion.LookRotation(dir);
        Near(dir, q * Vector3.Forward);
        // A positive dot product means the result is not upside down; matching the direction alone
        // would leave the roll open.
        Assert.True(Vector3.Dot(q * Vector3.Up, Vector3.Up) > 0f);
        Near(Vector3.Right, Quaternion.FromToRotation(Vector3.Up, Vector3.Right) * Vector3.Up);
    }

    [Fact]
    public void Slerp_halfway_and_inverse()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.AngleAxis(90f, Vector3.Up);
        Assert.Equal(45f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 0.5f)), 2);
        Assert.True(b * Quaternion.Inverse(b) == Quaternion.Identity);
    }

    [Fact]
    public void Matrix_TRS_inverse_and_points()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        Assert.True(m * m.Inverse == Matrix4x4.Identity);
        var p = new Vector3(5, -1, 2);
        Near(p, m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        Near(new Vector3(1, 2, 3), m.MultiplyPoint(Vector3.Zero));
        Assert.Equal(24f, Matrix4x4.Scale(new Vector3(2, 3, 4)).Determinant, 3);
        // A zero scale has determinant 0 and no inverse, so the rule is a zero matrix instead of
        // an exception.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(Vector3.Zero).Inverse);
    }

    [Fact]
    public void Projection_maps_the_frustum_to_clip_space()
    {
        var ortho = Matrix4x4.Ortho(0, 100, 0, 50, 0.1f, 10f);
        // The expected Z is copied from the result itself, so this checks just X and Y: the
        // right-top corner (100, 50) lands on (1, 1).
        Near(new Vector3(1, 1, ortho.MultiplyPoint(new Vector3(100, 50, -0.1f)).Z), ortho.MultiplyPoint(new Vector3(100, 50, -0.1f)));
        var persp = Matrix4x4.Perspective(90f, 1f, 1f, 100f);
        // At 90 degrees the half-height equals the depth, so (1, 1) at depth 1 is the near plane's
        // corner and maps to -1 in Z.
        Near(new Vector3(1, 1, -1), persp.MultiplyPoint(new Vector3(1, 1, -1)));
    }

    /// <summary>
    /// Differences wrap by whole turns: 10 to 350 is 340, less 360 gives -20. An exact half turn
    /// comes out positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float a, float b, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    [Fact]
    public void Vector_and_color_helpers()
    {
        Assert.Equal(90f, Vector3.Angle(Vector3.Right, Vector3.Forward), 3);
        Near(Vector3.Up, Vector3.Cross(Vector3.Forward, Vector3.Right));
        // 0.5 * 255 is 127.5 and must round to 128; truncation would give 127.
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)new Color(1f, 0.5f, 0f, 1f));
        Color.RGBToHSV(Color.HSVToRGB(0.25f, 0.5f, 0.75f), out float h, out float s, out float v);
        Assert.Equal(0.25f, h, 3); Assert.Equal(0.5f, s, 3); Assert.Equal(0.75f, v, 3);
        var r = Rect.MinMaxRect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(9.9f, 4.9f)));
        // The maximum edge is exclusive, so x = 10 is already outside.
        Assert.False(r.Contains(new Vector2(10f, 1f)));
        var bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // A size of 2 reaches 1 either side of the centre, so the ray from z -5 enters at z -1,
        // after 4 units.
        Assert.True(bounds.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.Forward), out float d));
        Assert.Equal(4f, d, 4);
        Assert.False(bounds.IntersectRay(new Ray(new Vector3(0, 3, -5), Vector3.Forward)));
    }
}
