/*
 * Checks the easing functions on their own, with no tween running. One table compares single
 * points with formulas worked out in double precision, and a second set runs the values 1 to 35
 * through their end points. The remaining tests cover the flash curves, the optional shape
 * parameters and a zero duration. The tests share no state, so they can run in any order.
 */
namespace Tavrin.Tween.Tests;

public sealed class EaseCurveTests
{
    /// <summary>
    /// The in-out rows test one half of a curve, where time is doubled: InOutQuad at 0.25 is half
    /// of InQuad at 0.5, so 0.125. OutBounce at 0.5 lies past 1 / 2.75 = 0.364, so the second arc
    /// applies and gives 0.765625, while 0.2 is still on the first arc at 0.3025. The last two
    /// rows, an undefined number and Unset, must fall back to linear.
    /// </summary>
    public static TheoryData<Ease, float, double> Closed => new()
    {
        { Ease.Linear, 0.3f, 0.3 },
        { Ease.InSine, 0.5f, 1 - Math.Cos(Math.PI / 4) },
        { Ease.OutSine, 0.5f, Math.Sin(Math.PI / 4) },
        { Ease.InOutSine, 0.25f, -0.5 * (Math.Cos(Math.PI * 0.25) - 1) },
        { Ease.InQuad, 0.5f, 0.25 },
        { Ease.OutQuad, 0.5f, 0.75 },
        { Ease.InOutQuad, 0.25f, 0.125 },
        { Ease.InOutQuad, 0.75f, 0.875 },
        { Ease.InCubic, 0.5f, 0.125 },
        { Ease.OutCubic, 0.5f, 0.875 },
        { Ease.InOutCubic, 0.25f, 0.0625 },
        { Ease.InQuart, 0.5f, 0.0625 },
        { Ease.OutQuart, 0.5f, 0.9375 },
        { Ease.InOutQuart, 0.25f, 0.03125 },
        { Ease.InQuint, 0.5f, 0.03125 },
        { Ease.OutQuint, 0.5f, 0.96875 },
        { Ease.InOutQuint, 0.75f, 1 - 0.5 * Math.Pow(0.5, 5) },
        { Ease.InExpo, 0.5f, Math.Pow(2, -5) },
        { Ease.OutExpo, 0.5f, 1 - Math.Pow(2, -5) },
        { Ease.InOutExpo, 0.25f, 0.5 * Math.Pow(2, -5) },
        { Ease.InCirc, 0.5f, 1 - Math.Sqrt(0.75) },
        { Ease.OutCirc, 0.5f, Math.Sqrt(0.75) },
        { Ease.InOutCirc, 0.25f, 0.5 * (1 - Math.Sqrt(0.75)) },
        // Elastic: period 0.3 (0.45 in-out), amplitude 1, shift p/4.
        { Ease.OutElastic, 0.5f, Math.Pow(2, -5) * Math.Sin((0.5 - 0.075) * 2 * Math.PI / 0.3) + 1 },
        { Ease.InElastic, 0.5f, -(Math.Pow(2, -5) * Math.Sin((-0.5 - 0.075) * 2 * Math.PI / 0.3)) },
        { Ease.InOutElastic, 0.5f, 0.5 },
        { Ease.InOutElastic, 0.3f, -0.5 * Math.Pow(2, -4) * Math.Sin((-0.4 - 0.1125) * 2 * Math.PI / 0.45) },
        // Back: s = 1.70158, in-out s x 1.525.
        { Ease.InBack, 0.5f, 0.25 * (2.70158 * 0.5 - 1.70158) },
        { Ease.OutBack, 0.5f, 0.25 * (2.70158 * -0.5 + 1.70158) + 1 },
        { Ease.InOutBack, 0.25f, 0.5 * (0.25 * (3.5949095 * 0.5 - 2.5949095)) },
        // Bounce: 7.5625 and 2.75.
        { Ease.OutBounce, 0.5f, 7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75 },
        { Ease.OutBounce, 0.2f, 7.5625 * 0.04 },
        { Ease.InBounce, 0.5f, 1 - (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75) },
        { Ease.InOutBounce, 0.75f, (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75) * 0.5 + 0.5 },
        { (Ease)99, 0.4f, 0.4 },
        { Ease.Unset, 0.4f, 0.4 },
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Curves_match_their_closed_forms(Ease ease, float t, double expected)
    {
        // The result is a float and the expectation a double, so they are compared to five
        // decimals, not for equality.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
    }

    public static TheoryData<Ease> Named()
    {
        var d = new TheoryData<Ease>();
        // A curve numbered above 35 stays out of the end-point test until this bound is raised.
        for (int i = 1; i <= 35; i++) d.Add((Ease)i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, EaseCurves.EvaluateAt(ease, 2f, 1f), 5);   // time past the duration clamps
    }

    [Fact]
    public void Flash_curves_blink_up_to_the_goal_and_never_leave_0_to_1()
    {
        for (int e = 32; e <= 35; e++)
        {
            float max = 0f;
            for (int i = 0; i <= 300; i++)
            {
                float v = EaseCurves.Evaluate((Ease)e, i / 300f);
                Assert.InRange(v, -1e-5f, 1.00001f);
                // The two end samples are left out, because the final value of 1 would satisfy the
                // check on the maximum without any blink.
                if (i > 0 && i < 300) max = Math.Max(max, v);
            }
            Assert.True(max > 0.99f, $"{(Ease)e} reaches the goal while blinking");
        }
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.Flash, 1f / 6f), 4);   // the first blink of three
    }

    [Fact]
    public void Overshoot_and_period_change_back_and_elastic()
    {
        // An overshoot of 2 makes the cubic factor 3, so the result is 0.25 * (1.5 - 2) = -0.125.
        Assert.Equal(0.25 * (3.0 * 0.5 - 2.0), EaseCurves.Evaluate(Ease.InBack, t: 0.5f, overshootOrAmplitude: 2f), 5);
        double p = 0.5;
        // Unset leaves the amplitude at its default of 1 while the period changes. The sine is
        // taken at 1.5 pi, which gives 1 - 1/32 = 0.96875.
        Assert.Equal(Math.Pow(2, -5) * Math.Sin((0.5 - p / 4) * 2 * Math.PI / p) + 1, EaseCurves.Evaluate(Ease.OutElastic, t: 0.5f, overshootOrAmplitude: EaseCurves.Unset, period: 0.5f), 5);
    }

    [Fact]
    public void A_duration_of_zero_is_at_its_end()
    {
        // Dividing 0 by 0 would give NaN, so a zero duration has to be handled before time is
        // turned into a fraction.
        Assert.Equal(1f, EaseCurves.EvaluateAt(Ease.InQuad, 0f, 0f));
    }
}
