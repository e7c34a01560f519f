/*
 * Checks the pure arithmetic behind UI layout, one axis or one grid at a time, without any scene
 * objects. Rect_axis covers anchored rects, the Distribute tests cover how a group shares its room
 * among children, and the last ones cover a group's own sizes and grid placement. AxisSizes takes
 * minimum, preferred and flexible size in that order, and the expected numbers follow from those
 * three.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class LayoutMathTests
{
    /// <summary>
    /// The expected minimum is measured from the pivot and the pivot position in the parent's
    /// space. For the right-anchored row the size is 0 * 100 + 20 = 20, the minimum -1 * 20 = -20
    /// and the pivot -50 + 100 - 5 = 45.
    /// </summary>
    [Theory]
    // parent rect -50..50 (size 100, centred pivot)
    [InlineData(0.5f, 0.5f, 0f, 20f, 0.5f, -10f, 20f, 0f)]      // fixed size at the centre
    [InlineData(0f, 1f, 0f, 0f, 0.5f, -50f, 100f, 0f)]          // stretched over the parent
    [InlineData(0f, 1f, 0f, -20f, 0.5f, -40f, 80f, 0f)]         // stretched with 10 margins
    [InlineData(0f, 0f, 5f, 20f, 0f, 0f, 20f, -45f)]            // left-anchored, pivot at its left edge
    [InlineData(1f, 1f, -5f, 20f, 1f, -20f, 20f, 45f)]          // right-anchored, pivot at its right edge
    public void Rect_axis(float aMin, float aMax, float pos, float delta, float pivot, float rectMin, float size, float pivotPos)
    {
        var r = LayoutMath.ComputeAxis(-50, 100, aMin, aMax, pos, delta, pivot);
        Assert.Equal((rectMin, size, pivotPos), r);
    }

    /// <summary>
    /// Runs DistributeAxis with the same padding at both ends and returns a position and size per
    /// child. The available size includes that padding.
    /// </summary>
    static (float, float)[] Distribute(AxisSizes[] c, float avail, float spacing = 0, float align = 0, bool along = true, bool control = true, bool expand = false, float pad = 0)
    {
        var res = new (float Pos, float Size)[c.Length];
        LayoutMath.DistributeAxis(c, avail, pad, pad, spacing, align, along, control, expand, res);
        return res.Select(r => (r.Pos, r.Size)).ToArray();
    }

    [Fact]
    public void Less_room_than_preferred_interpolates_from_min()
    {
        var c = new[] { new AxisSizes(10, 30, 0), new AxisSizes(10, 30, 0) };
        Assert.Equal(new[] { (0f, 20f), (20f, 20f) }, Distribute(c, 40));      // half way from 20 to 60
        Assert.Equal(new[] { (0f, 10f), (10f, 10f) }, Distribute(c, 5));       // never below min
    }

    /// <summary>
    /// Preferred sizes and two gaps use 30 + 10 of the 80. The other 40 splits 1:3:0 into 10, 30
    /// and 0, giving sizes 20, 40 and 10.
    /// </summary>
    [Fact]
    public void Extra_room_goes_to_flexible_children_by_weight()
    {
        var c = new[] { new AxisSizes(0, 10, 1), new AxisSizes(0, 10, 3), new AxisSizes(0, 10, 0) };
        Assert.Equal(new[] { (0f, 20f), (25f, 40f), (70f, 10f) }, Distribute(c, 80, spacing: 5));
    }

    /// <summary>
    /// The children use 40 of 100, so the first one starts at align * 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(1f, 60f)]
    public void Leftover_room_is_placed_by_alignment(float align, float first)
    {
        var c = new[] { new AxisSizes(0, 20, 0), new AxisSizes(0, 20, 0) };
        Assert.Equal(first, Distribute(c, 100, align: align)[0].Item1);
    }

    /// <summary>
    /// Padding leaves 80 and the preferred sizes take 40. Expanding gives both children an equal
    /// weight despite their zero flexible size, so each gains 20.
    /// </summary>
    [Fact]
    public void Force_expand_and_padding()
    {
        var c = new[] { new AxisSizes(0, 10, 0), new AxisSizes(0, 30, 0) };
        Assert.Equal(new[] { (10f, 30f), (40f, 50f) }, Distribute(c, 100, expand: true, pad: 10));
    }

    /// <summary>
    /// Across the axis each child is placed on its own. The last one's minimum of 30 beats both its
    /// preferred 10 and the 20 available, so centring starts it at (20 - 30) / 2 = -5.
    /// </summary>
    [Fact]
    public void Cross_axis_fills_flexible_children_and_aligns_others()
    {
        var c = new[] { new AxisSizes(0, 10, 1), new AxisSizes(0, 10, 0), new AxisSizes(30, 10, 0) };
        Assert.Equal(new[] { (0f, 20f), (5f, 10f), (-5f, 30f) }, Distribute(c, 20, along: false, align: 0.5f));
    }

    /// <summary>
    /// The 2 is total padding and the 4 is spacing, which counts once between two children along
    /// the axis and not at all across it.
    /// </summary>
    [Fact]
    public void Group_sizes_sum_along_and_max_across()
    {
        var c = new[] { new AxisSizes(5, 10, 0), new AxisSizes(7, 20, 1) };
        Assert.Equal(new AxisSizes(12 + 4 + 2, 30 + 4 + 2, 1), LayoutMath.GroupSizes(c, 2, 4, alongAxis: true, forceExpand: false));
        Assert.Equal(new AxisSizes(9, 22, 1), LayoutMath.GroupSizes(c, 2, 4, alongAxis: false, forceExpand: false));
    }

    /// <summary>
    /// Flexible columns are as many as fit, since 3 * 30 + 2 * 5 is exactly 100, but no more than
    /// there are cells. The other count is rounded up: 7 cells in 2 columns need 4 rows.
    /// </summary>
    [Theory]
    [InlineData(LayoutMath.Constraint.Flexible, 0, 7, 3, 3)]       // 3 cells of 30 fit in 100 with 5 spacing
    [InlineData(LayoutMath.Constraint.FixedColumnCount, 2, 7, 2, 4)]
    [InlineData(LayoutMath.Constraint.FixedRowCount, 2, 7, 4, 2)]
    [InlineData(LayoutMath.Constraint.Flexible, 0, 2, 2, 1)]
    public void Grid_shape(LayoutMath.Constraint constraint, int count, int cells, int cols, int rows)
    {
        Assert.Equal((cols, rows), LayoutMath.GridShape(cells, 100, 100, 30, 30, 5, 5, constraint, count, LayoutMath.Axis.Horizontal));
    }

    /// <summary>
    /// In a 3 by 3 grid, index 4 gives 4 % 3 = 1 along the start axis and 4 / 3 = 1 across it. A
    /// right corner mirrors the column and a lower corner the row, with row 0 at the top.
    /// </summary>
    [Theory]
    [InlineData(LayoutMath.Corner.UpperLeft, LayoutMath.Axis.Horizontal, 4, 1, 1)]
    [InlineData(LayoutMath.Corner.UpperRight, LayoutMath.Axis.Horizontal, 4, 1, 1)]
    [InlineData(LayoutMath.Corner.UpperLeft, LayoutMath.Axis.Horizontal, 2, 2, 0)]
    [InlineData(LayoutMath.Corner.UpperRight, LayoutMath.Axis.Horizontal, 2, 0, 0)]
    [InlineData(LayoutMath.Corner.LowerLeft, LayoutMath.Axis.Horizontal, 0, 0, 2)]
    [InlineData(LayoutMath.Corner.UpperLeft, LayoutMath.Axis.Vertical, 4, 1, 1)]
    [InlineData(LayoutMath.Corner.UpperLeft, LayoutMath.Axis.Vertical, 2, 0, 2)]
    public void Grid_cells(LayoutMath.Corner corner, LayoutMath.Axis axis, int index, int col, int row)
    {
        Assert.Equal((col, row), LayoutMath.GridCell(index, 3, 3, corner, axis));
    }
}
