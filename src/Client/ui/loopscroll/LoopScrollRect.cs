using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// The hall's loop-scroll list. Cells come from the hall pool named by <see cref="prefabSource"/>
/// (loaded from <see cref="BundleName"/>); every cell handed out is registered under its index in
/// <see cref="rectDic"/> and reported to the item callback, and the to-pool callback hears of each
/// cell before it goes back. The list never names cells but reads a cell's index back from its
/// name when it leaves at an edge, so the item callback names each cell with its index.
/// </summary>
public abstract class LoopScrollRect : LoopScrollRectBase
{
    public delegate void ItemHandle(RectTransform cell, int index);
    public delegate void ToPoolHandle(Transform cell, int index);

    public LoopScrollPrefabSource prefabSource = new();
    public string BundleName = "prefab";
    LoopScrollDataSource _dataSource = LoopScrollSendIndexSource.Instance;
    public ItemHandle? _handle;
    public ToPoolHandle? _ToPoolObjhandle;

    /// <summary>The index registry shared by every hall list (data index → the cell last handed out for it).</summary>
    public static Dictionary<int, RectTransform> rectDic => LoopScrollCellRegistry.Cells;

    protected LoopScrollRect() : base(100) { }

    public override LoopScrollDataSource dataSource { get => _dataSource; set => _dataSource = value ?? LoopScrollSendIndexSource.Instance; }

    /// <summary>Sets the data source to an array sender (nothing: back to the index sender).</summary>
    public object[]? objectsToFill
    {
        set => _dataSource = value is null ? LoopScrollSendIndexSource.Instance : new LoopScrollArraySource<object>(value);
    }

    public void AddChangeItemListener(ItemHandle? handle) => _handle = handle;
    public void ToPoolItemListenner(ToPoolHandle? handle) => _ToPoolObjhandle = handle;

    /// <summary>Destroys every hall pool with its cells.</summary>
    public void DelectPool() => prefabSource.DelectPoolItem();

    public void DeleteDicItem(int itemidx) => rectDic.Remove(itemidx);

    protected override bool HasCellSource => prefabSource is not null;
    protected override bool CanRefillFromEnd => totalCount >= 0 && ContentConstraintCount == 1;

    protected override RectTransform HandOut(int index)
    {
        var go = prefabSource.GetObject(BundleName)
            ?? throw new InvalidOperationException($"loop-scroll list '{Name}': the pool '{prefabSource.prefabName}' gave no cell");
        var cell = (RectTransform)go.Transform;
        cell.SetParent(Content, false);
        go.SetActive(true);
        rectDic[index] = cell;
        _handle?.Invoke(cell, index);
        return cell;
    }

    protected override void GiveBack(RectTransform cell)
    {
        if (_ToPoolObjhandle is { } toPool) toPool(cell, IndexOf(cell));
        cell.GameObject.SendMessage("ScrollCellReturn");
        prefabSource.ReturnObject(cell);
    }

    protected override void ForgetAtEdge(RectTransform cell) => rectDic.Remove(IndexOf(cell));

    protected override void GrowThreshold(float size)
    {
        if (threshold < size) threshold = size * 1.1f;
    }

    protected override void ClearDataSource() => objectsToFill = null;

    static int IndexOf(Transform cell) => int.Parse(cell.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
