/*
 * Checks a recycling grid that shows many items with few cells, moving cells to new indices as the
 * content scrolls. Make builds the grid and steps once so that the first build happens, returning
 * the parts together with a list of the indices the fill callback received. Tests then scroll,
 * resize or rebuild, and compare that list, the cells' names (their item index) and the content's
 * height.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class UIGridViewTests
{
    sealed record Grid(UIGridView View, ScrollRect Scroll, RectTransform Content, List<int> Filled);

    /// <summary>A vertical grid: view 300 x 400, template 100 x 100, three per row, rows 10 apart, 20 items.</summary>
    static Grid Make(ListUi ui, float templateSize = 100)
    {
        var view = ui.Rect("Grid", 100, 100, 300, 400);
        var content = ui.Rect("Content", 0, 0, 300, 400, parent: view);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        var template = ui.Rect("Cell", 0, 0, templateSize, templateSize).GameObject;
        var grid = view.GameObject.AddComponent<UIGridView>();
        grid.item = template;
        grid.viewPort = new Vector2(300, 400);
        grid.maxPerLine = 3;
        grid.rowSpace = 10;
        grid.childCount = 20;
        var filled = new List<int>();
        // Has to be added before the step below, because the first build already fills cells and
        // the tests count those calls.
        grid.AddChangeItemListener((c, i) => filled.Add(i));
        ui.Step();
        return new Grid(grid, scroll, content, filled);
    }

    static string[] ActiveNames(Grid g) => g.View.Cells.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void A_build_makes_the_visible_lines_plus_one_and_sizes_the_content_for_every_row()
    {
        using var ui = new ListUi();
        var g = Make(ui);
        // A row takes 110 with its gap, so a view of 400 shows up to 4 rows, plus one spare: 5
        // rows of 3 are 15 cells. The content spans all 7 rows needed for 20 items.
        Assert.Equal(5, g.View.TotalLines);
        Assert.Equal(15, g.View.Cells.Count);
        Assert.Equal(7 * 100 + 6 * 10, g.Content.SizeDelta.Y);
        // The callback runs twice per visible cell: the count update, then the return to the top.
        Assert.Equal(30, g.Filled.Count);
        Assert.All(Enumerable.Range(0, 15), i => Assert.Equal(2, g.Filled.Count(f => f == i)));
    }

    [Fact]
    public void Scrolling_two_lines_moves_the_cells_that_left_to_the_indices_that_came_in()
    {
        using var ui = new ListUi();
        var g = Make(ui);
        g.Filled.Clear();
        // Looked up before scrolling, since a cell takes the name of its new index when it is
        // reused.
        var cellOf5 = g.View.Cells.Single(c => c.GameObject.Name == "5");
        g.Content.AnchoredPosition = new Vector2(0, 230);
        // The test raises the scroll event itself, as that is what the grid reacts to.
        g.Scroll.OnValueChanged.Invoke(Vector2.Zero);
        // 230 / 110 puts two full rows above the view, freeing cells 0 to 5. Five take indices 15
        // to 19; the sixth would be 20, which does not exist, so it is switched off.
        Assert.Equal(new[] { 15, 16, 17, 18, 19 }, g.Filled);
        Assert.Equal(Enumerable.Range(6, 14).Select(i => i.ToString()).Order(), ActiveNames(g).Order());
        Assert.False(cellOf5.GameObject.ActiveSelf);
        g.View.SetChildCount(2, false);
        // Two items make one row of 100 without a gap. That row lies above the scrolled position,
        // so no cell is active.
        Assert.Equal(100, g.Content.SizeDelta.Y);
        Assert.Empty(ActiveNames(g));
    }

    [Fact]
    public void Out_of_range_changes_do_nothing_and_a_rebuild_drops_script_scroll_listeners()
    {
        using var ui = new ListUi();
        var g = Make(ui);
        // Valid indices run from 0 to 19, so 20 is the first one past the end.
        g.View.AddChild(-1);
        g.View.RemoveChild(20);
        Assert.Equal(20, g.View.childCount);
        int heard = 0;
        g.Scroll.OnValueChanged.AddListener(_ => heard++);
        // A rebuild clears the scroll event's listeners, so a script has to add its own again
        // afterwards.
        g.View.ReBuild();
        g.Scroll.OnValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_per_line_count_below_one_counts_as_one_and_a_sizeless_template_builds_nothing()
    {
        using var ui = new ListUi();
        var g = Make(ui);
        g.View.SetMaxPerLine(0);
        Assert.Equal(1, g.View.maxPerLine);
        // The new per-line count changes the cells only at a rebuild: 5 lines of 1.
        g.View.ReBuild();
        Assert.Equal(5, g.View.Cells.Count);
        using var ui2 = new ListUi();
        var empty = Make(ui2, templateSize: 0);
        Assert.Empty(empty.View.Cells);
        Assert.Contains(ui2.Logs, l => l.Message.Contains("has no size", StringComparison.Ordinal));
    }
}
