/*
 * Checks that RecyclingScroller shows just the cells in view and reuses their objects, driven
 * through ScrollerController. Make builds the view, wires the controller and records the
 * callbacks; a test then calls InitScroller with an item count, moves ScrollPosition and compares
 * the visible data indices. Positions are in pixels from the top, so a 200-high view over 50-high
 * cells shows four of them, or five when a cell is cut at both ends.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class RecyclingScrollerTests
{
    /// <summary>
    /// Handed holds the data index and cell index of each cell given out; Recycled holds the names
    /// of the cells taken back.
    /// </summary>
    sealed record Setup(ScrollerController Controller, RecyclingScroller Scroller, List<(int Data, int Cell)> Handed, List<string> Recycled);

    /// <summary>A vertical scroller over a 200-high view with a 50-high cell template.</summary>
    static Setup Make(ListUi ui, float spacing = 0)
    {
        var view = ui.Rect("Scroller", 100, 100, 200, 200);
        view.GameObject.AddComponent<Image>();
        var content = ui.Rect("Content", 0, 0, 200, 0, parent: view);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var scroller = view.GameObject.AddComponent<RecyclingScroller>();
        scroller.spacing = spacing;
        var template = ui.Rect("Cell", 0, 0, 200, 50).GameObject.AddComponent<CellView>();
        // The template is only a source for copies, so it is switched off.
        template.GameObject.SetActive(false);
        var controller = view.GameObject.AddComponent<ScrollerController>();
        controller.myScroller = scroller;
        controller.cellView = template;
        controller.returnHigh = true;
        var handed = new List<(int, int)>();
        var recycled = new List<string>();
        // Names the cell after its data index, so the recycle callback can tell which item left
        // before the object is reused under a new name.
        controller.AddChangeItemListener((t, d, c) => { t.GameObject.Name = d.ToString(System.Globalization.CultureInfo.InvariantCulture); handed.Add((d, c)); });
        controller.AddRycycleAction(t => recycled.Add(t.GameObject.Name));
        // Lets the components start with their references in place; the tests call InitScroller
        // only after this.
        ui.Step();
        return new Setup(controller, scroller, handed, recycled);
    }

    /// <summary>
    /// Sorted, because a looping scroller can show 4, 5, 0, 1 from top to bottom.
    /// </summary>
    static int[] Shown(RecyclingScroller s) => s.ActiveCellViews.Select(c => c.dataIndex).OrderBy(i => i).ToArray();

    [Fact]
    public void Init_hands_out_the_cells_in_view_and_scrolling_recycles_them_for_the_next_ones()
    {
        using var ui = new ListUi();
        var s = Make(ui);
        s.Controller.InitScroller(100);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(s.Scroller));
        s.Scroller.ScrollPosition = 120;   // 2.4 cells down: 2..6 in view
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Shown(s.Scroller));
        Assert.Equal(new[] { "0", "1" }, s.Recycled.Order());
        // Only as many cell objects exist as were ever in view at once.
        Assert.Equal(5, s.Scroller.Container!.ChildCount);
        // 2000 / 50 = 40, and the view ends at 2200, exactly where cell 44 begins, so only four
        // show. The fifth object stays under the container, waiting for reuse.
        s.Scroller.ScrollPosition = 2000;
        Assert.Equal(new[] { 40, 41, 42, 43 }, Shown(s.Scroller));
        Assert.Equal(5, s.Scroller.Container.ChildCount);
    }

    [Fact]
    public void Reload_at_a_factor_and_jump_to_an_index_counting_the_spacing()
    {
        using var ui = new ListUi();
        var s = Make(ui, spacing: 10);
        s.Controller.InitScroller(10);
        // The factor is a share of the scrollable length: 1 is the end, 0 the start.
        s.Controller.RefreshScroller(10, 1);
        // 10 cells of 50 with 9 gaps of 10: 590 long, 390 scrollable.
        Assert.Equal(390, s.Scroller.ScrollPosition, 3);
        // Cell 3 starts at 3 × (50 + 10) = 180. Without the spacing the jump stops one gap
        // earlier, at 170.
        s.Controller.JumpToDataIndex(3, 0, 0, useSpacing: false);
        Assert.Equal(3 * 60 - 10, s.Scroller.ScrollPosition, 3);
        Assert.Contains(3, Shown(s.Scroller));
    }

    [Fact]
    public void Looping_has_no_end_and_clearing_empties_the_recycled_cells()
    {
        using var ui = new ListUi();
        var s = Make(ui);
        s.Controller.InitScroller(6);
        s.Controller.ToggleLoop();
        Assert.True(s.Scroller.loop);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(s.Scroller));
        // Moves relative to the current position, because looping repeats the items and the first
        // one need not lie at 0. The view then covers items 4 and 5 followed by 0 and 1.
        s.Scroller.ScrollPosition -= 100;   // before the first item: the last ones show
        Assert.Equal(new[] { 0, 1, 4, 5 }, Shown(s.Scroller));
        // Active cells are not destroyed but moved to the recycled ones, which ClearRecycled then
        // empties.
        s.Controller.ClearActive();
        Assert.Empty(s.Scroller.ActiveCellViews);
        Assert.True(s.Scroller.RecycledCount > 0);
        s.Controller.ClearRecycled();
        Assert.Equal(0, s.Scroller.RecycledCount);
        // Fills the scroller again, so ClearAll has active cells to remove.
        s.Controller.RefreshScroller(6, 0);
        s.Controller.ClearAll();
        // The difference is zero when the container's children are matched by cell views, hidden
        // ones included.
        Assert.Equal(0, s.Scroller.Container!.ChildCount - s.Scroller.Container.GetComponentsInChildren<CellView>(includeInactive: true).Length);
    }
}
