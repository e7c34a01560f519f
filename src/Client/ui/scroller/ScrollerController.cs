using Tavrin.Engine;

/// <summary>
/// The script-facing data delegate of a <see cref="RecyclingScroller"/>: a count of same-sized
/// cells copied from <see cref="cellView"/>, an item callback that fills each cell handed out and
/// a callback for each cell about to be recycled.
/// </summary>
public sealed class ScrollerController : Behaviour, IRecyclingScrollerDelegate
{
    public delegate void ItemHandle(Transform cell, int dataIndex, int cellIndex);
    public delegate void RecycleHandle(Transform cell);

    public RecyclingScroller? myScroller;
    public CellView? cellView;
    public CellView? tempcell;
    /// <summary>True when cell sizes are heights (a vertical scroller), false for widths.</summary>
    public bool returnHigh;
    public int cellCount;
    ItemHandle? _handle;
    RecycleHandle? _RecycleAction;

    public void InitScroller(int count)
    {
        cellCount = count;
        var scroller = Scroller();
        scroller.Delegate = this;
        scroller.ReloadData(0);
    }

    public void RefreshScroller(int count, float scrollPositionFactor)
    {
        cellCount = count;
        Scroller().ReloadData(scrollPositionFactor);
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => cellCount;

    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex)
    {
        var template = cellView ?? throw new InvalidOperationException($"scroller controller '{Name}' has no cell view template");
        return returnHigh ? template.GetCellHigh() : template.GetCellWidth();
    }

    public CellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        var template = cellView ?? throw new InvalidOperationException($"scroller controller '{Name}' has no cell view template");
        var cell = scroller.GetCellView(template);
        tempcell = cell;
        cell.GameObject.SetActive(true);
        _handle?.Invoke(cell.Transform, dataIndex, cellIndex);
        return cell;
    }

    /// <summary>Jumps at once; the spacing is always counted, whatever useSpacing says.</summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing) =>
        Scroller().JumpToDataIndex(dataIndex, scrollerOffset, cellOffset, true);

    public void AddRycycleAction(RecycleHandle? RecycleAction)
    {
        Scroller().cellViewWillRecycle = cell => _RecycleAction?.Invoke(cell.Transform);
        _RecycleAction = RecycleAction;
    }

    public void AddChangeItemListener(ItemHandle? handle) => _handle = handle;

    public void ClearAll() => Scroller().ClearAll();
    public void ClearActive() => Scroller().ClearActive();
    public void ClearRecycled() => Scroller().ClearRecycled();
    public void ToggleLoop() => Scroller().ToggleLoop();

    RecyclingScroller Scroller() => myScroller ?? throw new InvalidOperationException($"scroller controller '{Name}' has no scroller");
}
