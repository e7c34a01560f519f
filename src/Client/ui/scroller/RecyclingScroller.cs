using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// A recycling scroller on the scroll view of its object: it places cell views of delegate-given
/// sizes one after the other on the content (no layout group), keeps only the ones in view plus
/// <see cref="lookAhead"/> on each side, and recycles the rest per template for the next cells to
/// come in. Scrolls vertically (position 0 at the top) or horizontally (0 at the left). Looping
/// lays the data out three times and, whenever the position leaves the middle copy, moves it back
/// by one copy's length, so the list has no end either way. Main thread only.
/// </summary>
public sealed class RecyclingScroller : Behaviour
{
    public enum Direction { Vertical = 0, Horizontal = 1 }

    public Direction scrollDirection = Direction.Vertical;
    public float spacing;
    public float paddingStart, paddingEnd;
    /// <summary>Extra length beyond the view on each side kept filled with cells.</summary>
    public float lookAhead;
    public bool loop;
    /// <summary>Called with each cell view just before it is recycled.</summary>
    public Action<CellView>? cellViewWillRecycle;

    ScrollRect? _scrollRect;
    IRecyclingScrollerDelegate? _delegate;
    readonly List<float> _sizes = new();
    readonly List<float> _offsets = new();   // start of each cell slot along the axis
    readonly List<CellView> _active = new();
    readonly Dictionary<CellView, Stack<CellView>> _recycled = new();
    int _dataCount;
    float _loopLength;
    bool _refreshing;

    public ScrollRect? ScrollRect => _scrollRect ??= GetComponent<ScrollRect>();
    public RectTransform? Container => ScrollRect?.Content;
    public int NumberOfCells => _dataCount;
    public IReadOnlyList<CellView> ActiveCellViews => _active;
    public int RecycledCount { get { int n = 0; foreach (var s in _recycled.Values) n += s.Count; return n; } }

    public IRecyclingScrollerDelegate? Delegate
    {
        get => _delegate;
        set { _delegate = value; }
    }

    bool Vertical => scrollDirection == Direction.Vertical;

    float ViewSize => ScrollRect is { } sr ? (sr.Viewport ?? (RectTransform)sr.Transform).Rect.Size[Vertical ? 1 : 0] : 0;

    float ContentSize => _offsets.Count == 0 ? paddingStart + paddingEnd : _offsets[^1] + _sizes[^1] + paddingEnd;

    /// <summary>The scroll position: how far the content's start lies before the view's start.</summary>
    public float ScrollPosition
    {
        get
        {
            var c = Container;
            if (c is null) return 0;
            return Vertical ? c.AnchoredPosition.Y : -c.AnchoredPosition.X;
        }
        set
        {
            var c = Container;
            if (c is null) return;
            float max = MathF.Max(0, ContentSize - ViewSize);
            value = loop ? value : Math.Clamp(value, 0, max);
            var p = c.AnchoredPosition;
            if (Vertical) p.Y = value; else p.X = -value;
            c.AnchoredPosition = p;
            RefreshActive();
        }
    }

    protected override void Start()
    {
        ScrollRect?.OnValueChanged.AddListener(OnScrolled);
    }

    void OnScrolled(Vector2 _) => RefreshActive();

    /// <summary>Asks the delegate for the cells again and scrolls to factor (0 start, 1 end) of the scrollable length.</summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        ClearActive();
        _sizes.Clear();
        _offsets.Clear();
        _dataCount = _delegate?.GetNumberOfCells(this) ?? 0;
        int copies = loop && _dataCount > 0 ? 3 : 1;
        float at = paddingStart;
        for (int copy = 0; copy < copies; copy++)
        {
            for (int i = 0; i < _dataCount; i++)
            {
                float size = MathF.Max(0, _delegate!.GetCellViewSize(this, i));
                _offsets.Add(at);
                _sizes.Add(size);
                at += size + spacing;
            }
        }
        _loopLength = copies == 3 ? (_offsets.Count > _dataCount ? _offsets[_dataCount] - _offsets[0] : 0) : 0;
        if (Container is { } c)
        {
            c.AnchorMin = Vertical ? new Vector2(0, 1) : new Vector2(0, 0);
            c.AnchorMax = Vertical ? new Vector2(1, 1) : new Vector2(0, 1);
            c.Pivot = Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            var sd = c.SizeDelta;
            if (Vertical) sd = new Vector2(0, ContentSize); else sd = new Vector2(ContentSize, 0);
            c.SizeDelta = sd;
        }
        float scrollable = MathF.Max(0, (copies == 3 ? _loopLength : ContentSize) - ViewSize);
        float start = copies == 3 ? _loopLength : 0;
        ScrollPosition = start + Math.Clamp(scrollPositionFactor, 0, 1) * scrollable;
        ScrollRect?.StopMovement();
        RefreshActive();
    }

    /// <summary>A cell view copied from template: a recycled one when there is one, else a new copy under the content.</summary>
    public CellView GetCellView(CellView template)
    {
        CellView cell;
        if (_recycled.TryGetValue(template, out var stack) && stack.Count > 0) cell = stack.Pop();
        else
        {
            cell = Instantiate(template.GameObject, Container).GetComponent<CellView>()!;
            cell.template = template;
        }
        if (cell.Transform.Parent != Container) cell.Transform.SetParent(Container, false);
        return cell;
    }

    /// <summary>Recycles every active cell view.</summary>
    public void ClearActive()
    {
        for (int i = _active.Count - 1; i >= 0; i--) Recycle(_active[i]);
        _active.Clear();
    }

    /// <summary>Destroys every recycled cell view.</summary>
    public void ClearRecycled()
    {
        foreach (var stack in _recycled.Values)
            while (stack.Count > 0) DestroyImmediate(stack.Pop().GameObject);
        _recycled.Clear();
    }

    /// <summary>Destroys every cell view, active and recycled.</summary>
    public void ClearAll()
    {
        ClearActive();
        ClearRecycled();
    }

    /// <summary>Switches looping on or off and reloads at the same data position.</summary>
    public void ToggleLoop()
    {
        float factor = NormalizedFactor();
        loop = !loop;
        ReloadData(factor);
    }

    float NormalizedFactor()
    {
        float length = loop ? _loopLength : ContentSize;
        float scrollable = length - ViewSize;
        if (scrollable <= 0) return 0;
        float p = ScrollPosition - (loop ? _loopLength : 0);
        return Math.Clamp(p / scrollable, 0, 1);
    }

    /// <summary>
    /// Jumps at once so that the cell of dataIndex lies at the view's start: scrollerOffset (a
    /// fraction of the view) and cellOffset (a fraction of the cell) pick other points of view and
    /// cell to line up. The spacing before the cell is always counted.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true)
    {
        if (_dataCount == 0) return;
        dataIndex = Math.Clamp(dataIndex, 0, _dataCount - 1);
        int slot = loop ? dataIndex + _dataCount : dataIndex;
        float cellStart = _offsets[slot] - (slot > 0 ? spacing : 0);
        float cellSize = _sizes[slot] + (slot > 0 ? spacing : 0);
        ScrollRect?.StopMovement();
        ScrollPosition = cellStart + cellOffset * cellSize - scrollerOffset * ViewSize;
    }

    void Recycle(CellView cell)
    {
        cellViewWillRecycle?.Invoke(cell);
        cell.GameObject.SetActive(false);
        cell.dataIndex = cell.cellIndex = -1;
        var key = cell.template ?? cell;
        if (!_recycled.TryGetValue(key, out var stack)) _recycled[key] = stack = new Stack<CellView>();
        stack.Push(cell);
    }

    /// <summary>Recycles the cells out of range and asks for the ones that came into it.</summary>
    void RefreshActive()
    {
        if (_refreshing || _delegate is null || _offsets.Count == 0 || Container is null) return;
        _refreshing = true;
        try
        {
            if (loop && _loopLength > 0)
            {
                float p = ScrollPosition;
                if (p < _loopLength * 0.5f || p > _loopLength * 1.5f)
                {
                    float shift = p < _loopLength * 0.5f ? _loopLength : -_loopLength;
                    var c = Container;
                    var pos = c.AnchoredPosition;
                    if (Vertical) pos.Y += shift; else pos.X -= shift;
                    c.AnchoredPosition = pos;
                }
            }
            float from = ScrollPosition - lookAhead, to = ScrollPosition + ViewSize + lookAhead;
            int first = FirstSlotEndingAfter(from), last = LastSlotStartingBefore(to);
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                var cell = _active[i];
                if (cell.cellIndex < first || cell.cellIndex > last)
                {
                    Recycle(cell);
                    _active.RemoveAt(i);
                }
            }
            for (int slot = first; slot <= last; slot++)
            {
                if (IsActive(slot)) continue;
                int dataIndex = slot % _dataCount;
                var cell = _delegate.GetCellView(this, dataIndex, slot);
                cell.dataIndex = dataIndex;
                cell.cellIndex = slot;
                Place(cell, slot);
                _active.Add(cell);
            }
        }
        finally { _refreshing = false; }
    }

    bool IsActive(int slot)
    {
        foreach (var c in _active) if (c.cellIndex == slot) return true;
        return false;
    }

    void Place(CellView cell, int slot)
    {
        if (cell.Transform is not RectTransform rt) return;
        if (Vertical)
        {
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, _sizes[slot]);
            rt.AnchoredPosition = new Vector2(0, -_offsets[slot]);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(_sizes[slot], 0);
            rt.AnchoredPosition = new Vector2(_offsets[slot], 0);
        }
    }

    int FirstSlotEndingAfter(float position)
    {
        int lo = 0, hi = _offsets.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_offsets[mid] + _sizes[mid] <= position) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    int LastSlotStartingBefore(float position)
    {
        int lo = 0, hi = _offsets.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_offsets[mid] < position) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
