using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>A cell of a <see cref="RecyclingScroller"/>: the object the scroller places, hands out and recycles.</summary>
public class CellView : Behaviour
{
    /// <summary>The data index shown now (−1 while recycled).</summary>
    public int dataIndex = -1;
    /// <summary>The cell slot in the scroller (data index plus whole loops when looping).</summary>
    public int cellIndex = -1;
    /// <summary>The template this cell was copied from; cells are recycled per template.</summary>
    public CellView? template;

    public float GetCellWidth() => (Transform as RectTransform)?.Rect.Width ?? 0;
    public float GetCellHigh() => (Transform as RectTransform)?.Rect.Height ?? 0;
}
