/*
 * Runs three small visual components on a headless ListUi host and compares plain numbers: a
 * node's shift under device tilt, the turn made in one frame, and the size of the blur's working
 * picture. The tilt and spin tests step the host once first so that the component has started,
 * then change the input or take a reading and step again. The blur test calls the size calculation
 * directly and needs no frames.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class SmallEffectsTests
{
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f)]        // held still at its starting angle
    [InlineData(0.35f, 0.5f, 40f, 0f)]    // full sideways tilt (past the dead band): the whole width
    [InlineData(0.9f, 0.5f, 40f, 0f)]     // more than full still stops at the width
    [InlineData(0f, 0.75f, 0f, 40f)]      // 0.2 or more above the start: 30 x 4/3
    [InlineData(0f, 0.9f, 0f, 40f)]       // never more than that
    [InlineData(-0.35f, 0.25f, -40f, -40f)]
    public void The_tilt_parallax_moves_its_node_within_its_ranges(float ax, float ay, float dx, float dy)
    {
        using var ui = new ListUi();
        ui.Host.InputState.Acceleration = new Vector3(0, 0.5f, 0);
        var node = new GameObject("Parallax");
        node.Transform.LocalPosition = new Vector3(10, 20, 5);
        var effect = node.AddComponent<GravityEffect>();
        effect.rangeWidth = 40;
        effect.rangeHeight = 30;
        // This frame must run before the tilt changes: the effect takes the 0.5 set above as its
        // starting angle, so a later 0.75 counts as 0.25 above it and not as 0.75.
        ui.Step();
        ui.Host.InputState.Acceleration = new Vector3(ax, ay, 0);
        ui.Step(120);
        Assert.Equal(10 + dx, node.Transform.LocalPosition.X, 0.05);
        Assert.Equal(20 + dy, node.Transform.LocalPosition.Y, 0.05);
        Assert.Equal(5, node.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_negative_range_gives_no_movement_and_reversal_turns_the_shift()
    {
        using var ui = new ListUi();
        var node = new GameObject("Parallax");
        var effect = node.AddComponent<GravityEffect>();
        effect.rangeWidth = -40;
        effect.rangeHeight = 30;
        effect.isReverseY = true;
        ui.Step();
        ui.Host.InputState.Acceleration = new Vector3(0.35f, 0.25f, 0);
        ui.Step(120);
        Assert.Equal(0, node.Transform.LocalPosition.X, 0.05);
        Assert.Equal(-40, node.Transform.LocalPosition.Y, 0.05);
    }

    [Fact]
    public void The_spin_turns_a_hundred_degrees_a_second_about_the_vertical_axis()
    {
        using var ui = new ListUi();
        var node = new GameObject("Spinner");
        node.Transform.EulerAngles = new Vector3(10, 0, 0);
        var spin = node.AddComponent<Rotate>();
        ui.Step();
        float before = spin.angle.Y;
        ui.Step();
        // One frame lasts 1/30 s, so 100 degrees a second gives about 3.333. Taking the difference
        // keeps the angle reached in the first frame out of the result.
        Assert.Equal(100f / 30f, spin.angle.Y - before, 3);
        Assert.Equal(10, node.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// Sizes halve per step: 800 x 600 at 2 gives 200 x 150. At 12 the halving reaches 0 and is
    /// raised to 1. The 40 guards against a bare shift, since C# keeps only the low five bits of
    /// the count and 800 &gt;&gt; 40 would be 800 &gt;&gt; 8 = 3.
    /// </summary>
    [Theory]
    [InlineData(2, 800, 600, 200, 150)]
    [InlineData(0, 800, 600, 800, 600)]
    [InlineData(-3, 800, 600, 800, 600)]
    [InlineData(12, 800, 600, 1, 1)]
    [InlineData(40, 800, 600, 1, 1)]
    public void The_blur_works_on_pictures_at_least_one_pixel_and_never_larger_than_the_source(int downSample, int w, int h, int ew, int eh)
    {
        using var ui = new ListUi();
        var blur = new GameObject("Camera").AddComponent<GaussBlur>();
        blur.downSample = downSample;
        Assert.Equal((ew, eh), blur.WorkingSize(w, h));
    }
}
