/// <summary>What a <see cref="RecyclingScroller"/> asks of its data: how many cells, how big each is, and the cell view for one.</summary>
public interface IRecyclingScrollerDelegate
{
    int GetNumberOfCells(RecyclingScroller scroller);
    float GetCellViewSize(RecyclingScroller scroller, int dataIndex);
    CellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex);
}
