/*
 * Checks the recycling scroll lists: which indices they hand out, which cells they return to the
 * pool, and what the static registry rectDic then holds. Most tests call Hall for a list of known
 * cell and view size, step the UI once so the components start, call RefillCells and then scroll.
 * A cell's object name carries its index, both for Present and for the list itself, which reads it
 * when a cell leaves at an edge. The last test covers the second list family, where CellIndexProbe
 * records the messages sent to cells. Registry, pools and probe counters are static, hence the
 * shared collection.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>Records what a cell is told by the baccarat list's default data source.</summary>
public sealed class CellIndexProbe : Behaviour
{
    /// <summary>
    /// Static because the list clones the probe with its row, so the test has no reference to the
    /// instances. The values survive between tests and must be reset before use.
    /// </summary>
    public static readonly List<int> Shown = new();
    public static int Returned;
    /// <summary>
    /// Reached by its method name, so the spelling and the single int parameter have to stay as
    /// they are.
    /// </summary>
    void ScrollCellIndex(int index) { Shown.Add(index); GameObject.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture); }
    void ScrollCellReturn() => Returned++;
}

[Collection(HostCollection.Name)]
public sealed class LoopScrollRectTests
{
    /// <summary>
    /// Builds a list whose callbacks record each index handed out and returned. With the default
    /// sizes, 400 / 80 = 5 cells cover the view. The caller still has to step the UI and refill.
    /// </summary>
    static (LoopVerticalScrollRect List, List<int> Handed, List<int> Returned) Hall(ListUi ui, int total, float cell = 80, float view = 400)
    {
        ui.Template("Cell", 200, cell);
        var list = ui.List<LoopVerticalScrollRect>("Cell", 200, view);
        list.totalCount = total;
        var handed = new List<int>();
        var returned = new List<int>();
        // Naming the cell is required, not cosmetic: Present parses the name, and so does the list
        // when a cell leaves at an edge.
        list.AddChangeItemListener((c, i) => { c.GameObject.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture); handed.Add(i); });
        list.ToPoolItemListenner((c, i) => returned.Add(i));
        return (list, handed, returned);
    }

    /// <summary>
    /// Reads the indices in child order, so a comparison also proves that the cells are laid out in
    /// the right order.
    /// </summary>
    static int[] Present(LoopScrollRectBase list) =>
        Enumerable.Range(0, list.Content!.ChildCount).Select(i => int.Parse(list.Content.GetChild(i).Name, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void Refill_hands_out_the_indices_that_cover_the_view_and_registers_them()
    {
        using var ui = new ListUi();
        var (list, handed, _) = Hall(ui, 1000);
        ui.Step();
        list.RefillCells(0);
        // Only the first five are compared, as the list may hand out more cells than the view
        // strictly needs.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, handed.Take(5));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Same(list.Content!.GetChild(i), LoopScrollRect.rectDic[i]));
        Assert.Same(LoopScrollRect.rectDic[2], Tavrin_UIEvent.TableKey(2));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Dragging_the_list_up_hands_out_the_next_indices_and_returns_the_cells_that_leave_the_top()
    {
        using var ui = new ListUi();
        var (list, handed, returned) = Hall(ui, 1000);
        ui.Step();
        list.RefillCells(0);
        ui.Step(2);
        int firstBefore = list.itemTypeStart;
        // Press inside the view and drag 600 px upwards in 20 steps, then hold still and release.
        ui.Pointer(200, 200, press: true);
        // Moves 30 px per step up to y = 800. The 600 px travelled equal 7.5 cells, so requiring
        // the start to move by more than 3 leaves room for drag thresholds and spare cells.
        for (int i = 1; i <= 20; i++) ui.Pointer(200, 200 + i * 30);
        ui.Pointer(200, 800);
        ui.Pointer(200, 800, press: false);
        Assert.True(list.itemTypeStart > firstBefore + 3, $"start {list.itemTypeStart}");
        Assert.Contains(0, returned);
        // A cell that leaves at an edge also loses its registry entry, unlike one removed by
        // ClearCells.
        Assert.False(LoopScrollRect.rectDic.ContainsKey(0));
        // itemTypeEnd is exclusive: a start of 5 and an end of 12 stand for the cells 5 to 11.
        Assert.Equal(Enumerable.Range(list.itemTypeStart, list.itemTypeEnd - list.itemTypeStart), Present(list));
        // Upper bound on live cells: the view, the threshold on both sides and one partly visible
        // cell at each end. Without recycling, the count would grow with the distance scrolled.
        Assert.True(list.Content!.ChildCount * 80f <= 400 + 2 * list.threshold + 2 * 80, $"{list.Content.ChildCount} cells");
        Assert.Contains(list.itemTypeEnd - 1, handed);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Clear_keeps_registry_entries_pointing_at_pooled_cells_and_an_endless_list_reads_the_middle()
    {
        using var ui = new ListUi();
        // A total of -1 makes the list endless. It has no real end to measure against, so its
        // position reads as a constant 0.5.
        var (list, _, _) = Hall(ui, -1);
        ui.Step();
        list.RefillCells(0);
        ui.Step();
        Assert.Equal(0.5f, list.VerticalNormalizedPosition);
        var shown = LoopScrollRect.rectDic[1];
        list.ClearCells();
        Assert.Equal(0, list.Content!.ChildCount);
        // The registry still returns the cell for index 1, although it is no longer a child of the
        // content. Code that calls TableKey after a clear gets a pooled cell, not null.
        Assert.Same(shown, Tavrin_UIEvent.TableKey(1));
        Assert.Equal(0, list.totalCount);
    }

    [Fact]
    public void Reverse_refill_hands_out_from_the_last_index_each_first_among_the_children()
    {
        using var ui = new ListUi();
        var (list, handed, _) = Hall(ui, 20);
        list.reverseDirection = true;
        ui.Step();
        list.RefillCells(0);
        // In reverse the offset counts from the end, so offset 0 starts at 20 - 1 = 19. Each
        // further cell goes in front of the others, which leaves the children in ascending order.
        Assert.Equal(new[] { 19, 18, 17, 16, 15 }, handed.Take(5));
        Assert.Equal(new[] { 15, 16, 17, 18, 19 }, Present(list).TakeLast(5));
        Assert.Equal(0, list.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void Zero_size_cells_on_an_endless_list_stop_the_fill_instead_of_looping()
    {
        using var ui = new ListUi();
        // Cells of height 0 never cover the view, and with an endless total no last index stops
        // the fill either.
        var (list, handed, _) = Hall(ui, -1, cell: 0);
        ui.Step();
        list.RefillCells(0);
        ui.Step(3);
        Assert.True(handed.Count < 50, $"{handed.Count} cells handed out");
    }

    [Fact]
    public void A_cell_left_unnamed_by_the_script_fails_when_it_leaves_at_an_edge()
    {
        using var ui = new ListUi();
        ui.Template("Cell", 200, 80);
        // No item listener is added here, so the cells keep a name that is not a number.
        var list = ui.List<LoopVerticalScrollRect>("Cell");
        list.totalCount = 100;
        ui.Step();
        list.RefillCells(0);
        // The jump pushes cells out at an edge, where the list parses the name to learn the index;
        // that parse throws.
        Assert.Throws<FormatException>(() => list.VerticalNormalizedPosition = 0.5f);
    }

    [Fact]
    public void Normalized_position_counts_items_and_setting_it_moves_to_that_item()
    {
        using var ui = new ListUi();
        var (list, _, _) = Hall(ui, 100);
        ui.Step();
        list.RefillCells(0);
        ui.Step();
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        list.VerticalNormalizedPosition = 0.5f;
        ui.Step();
        // 100 cells of 80 in a 400 view: position 0.5 shows the cells from about (8000 − 400) / 2 = 3800 = item 47.5 on.
        Assert.InRange(list.itemTypeStart, 40, 48);
        // Five cells fit the view, so the exclusive end lies near 47.5 + 5 = 52.5, with some
        // allowance for spare cells.
        Assert.InRange(list.itemTypeEnd, 52, 60);
        Assert.Equal(0.5f, list.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Delete_pool_leaves_a_list_that_already_asked_for_its_pool_without_cells()
    {
        using var ui = new ListUi();
        var (list, _, _) = Hall(ui, 100);
        ui.Step();
        list.RefillCells(0);
        list.DelectPool();
        Assert.Null(SG.ResourceItem.mInstance);
        // Clearing the static instance does not make this list ask for a new pool, so its next
        // refill throws.
        Assert.Throws<InvalidOperationException>(() => list.RefillCells(0));
    }

    [Fact]
    public void Baccarat_list_tells_cells_their_index_and_recycles_them_switched_off()
    {
        using var ui = new ListUi();
        CellIndexProbe.Shown.Clear();
        CellIndexProbe.Returned = 0;
        var cell = new GameObject("Row", typeof(RectTransform));
        cell.AddComponent<LayoutElement>().PreferredHeight = 100;
        // The probe is added before the template is captured, so that each clone carries one.
        cell.AddComponent<CellIndexProbe>();
        HallFramework.Tavrin_ResourceManager.CommonAssets["prefabRow"] = ObjectTemplate.FromObject(cell, "Row");
        EngineObject.DestroyImmediate(cell);
        var list = ui.List<BJL_LoopVerticalScrollRect>("Row");
        // The starter passes its own totalCount to the list when it starts and then runs the
        // callback once. Both fields must be set before the first step.
        var starter = list.GameObject.AddComponent<SG_BJL.BJL_InitOnStart>();
        starter.totalCount = 50;
        int called = 0;
        starter.callback = () => called++;
        ui.Step(2);
        Assert.Equal(1, called);
        Assert.Equal(50, list.totalCount);
        Assert.Equal(new[] { 0, 1, 2, 3 }, CellIndexProbe.Shown.Take(4));
        Assert.Contains("[BJL_ResourceManager] no BJL_HallView", string.Join("\n", ui.Logs.Select(l => l.Message)));
        // With no BJL_HallView to attach to, the pool object stays at the root and the list works
        // all the same.
        Assert.Null(SG_BJL.BJL_ResourceManager.mInstance!.Transform.Parent);

        // Scrolls by velocity instead of by pointer; a positive Y moves towards higher indices.
        list.Velocity = new Vector2(0, 3000);
        ui.Step(15);
        Assert.True(list.itemTypeStart > 0, $"start {list.itemTypeStart}");
        Assert.True(CellIndexProbe.Returned > 0);
        // The pool is keyed by prefab name, and its stack holds the cells waiting for reuse.
        var pooled = SG_BJL.BJL_ResourceManager.mInstance.poolDict["Row"].availableObjStack;
        Assert.All(pooled, m => Assert.False(m.GameObject.ActiveSelf));
        Assert.Contains(list.itemTypeEnd - 1, CellIndexProbe.Shown);
    }
}
