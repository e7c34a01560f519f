using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// A scroll view whose content holds only the cells that cover the view plus <see cref="threshold"/>
/// on each side: cells are handed out as they scroll in and given back as they scroll out, for
/// lists of any length (a negative <see cref="totalCount"/> has no end). The content's layout
/// group places the cells; the list only decides which data indices are present
/// ([<see cref="itemTypeStart"/>, <see cref="itemTypeEnd"/>)) and keeps the rest of the content
/// still when cells come or go at its start. Where cells come from and where they go is up to the
/// concrete list; the axis is up to its vertical or horizontal form.
/// </summary>
public abstract class LoopScrollRectBase : ScrollRect
{
    public int totalCount;
    public float threshold;
    public bool reverseDirection;
    public float rubberScale = 1;
    public int itemTypeStart;
    public int itemTypeEnd;
    /// <summary>−1 for the vertical form, 1 for the horizontal one.</summary>
    public int directionSign;
    protected float m_ContentSpacing = -1;
    protected GridLayoutGroup? m_GridLayout;
    int m_ContentConstraintCount;

    /// <summary>The scroll axis: 1 vertical, 0 horizontal.</summary>
    protected int Axis => directionSign == -1 ? 1 : 0;

    protected override float RubberScale => rubberScale;

    protected LoopScrollRectBase(float defaultThreshold) { threshold = defaultThreshold; }

    // ---------------------------------------------------------------- what the concrete lists supply

    /// <summary>A cell for data index, made a child of the content and switched on.</summary>
    protected abstract RectTransform HandOut(int index);
    /// <summary>Gives a cell back to where it came from.</summary>
    protected abstract void GiveBack(RectTransform cell);
    /// <summary>Widens <see cref="threshold"/> after cells of the given size were added.</summary>
    protected abstract void GrowThreshold(float size);
    /// <summary>Called for a cell removed at an edge of the content, before it is given back.</summary>
    protected virtual void ForgetAtEdge(RectTransform cell) { }
    /// <summary>Whether a list can have a cell source at all (without one a refill does nothing).</summary>
    protected abstract bool HasCellSource { get; }
    public abstract LoopScrollDataSource dataSource { get; set; }

    // ---------------------------------------------------------------- the form's axis

    public virtual float GetSize(RectTransform item)
    {
        int axis = Axis;
        float size = ContentSpacing;
        if (m_GridLayout != null) size += m_GridLayout.CellSize[axis];
        else size += LayoutUtility.GetPreferredSize(item, axis);
        return size;
    }

    public virtual float GetDimension(Vector2 vector) => vector[Axis];

    public virtual Vector2 GetVector(float value) => directionSign == -1 ? new Vector2(0, value) : new Vector2(-value, 0);

    protected float ContentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (Content == null) return 0;
            if (Content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) m_ContentSpacing = group.Spacing;
            else if (Content.GetComponent<GridLayoutGroup>() is { } grid) { m_GridLayout = grid; m_ContentSpacing = MathF.Abs(grid.Spacing[Axis]); }
            return m_ContentSpacing;
        }
    }

    protected int ContentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (Content?.GetComponent<GridLayoutGroup>() is { } grid)
            {
                m_GridLayout = grid;
                if (grid.ConstraintMode == GridLayoutGroup.Constraint.Flexible)
                    Debug.LogWarning("[LoopScrollRect] Flexible not supported yet");
                m_ContentConstraintCount = grid.ConstraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    protected override void Start()
    {
        base.Start();
        if (Content?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            var wanted = directionSign == -1 ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
            if (grid.ConstraintMode != wanted && grid.ConstraintMode != GridLayoutGroup.Constraint.Flexible)
                Debug.LogError($"[LoopScrollRect] '{Name}': a {(directionSign == -1 ? "vertical" : "horizontal")} list needs a grid with a {wanted} constraint");
        }
    }

    bool Moving => IsDragging || Velocity != Vector2.Zero;

    // ---------------------------------------------------------------- adding and removing cells

    /// <summary>Hands out the next line at the end; the size added (0 for nothing).</summary>
    protected float NewItemAtEnd()
    {
        var content = Content;
        if (content == null || (totalCount >= 0 && itemTypeEnd >= totalCount)) return 0;
        int per = ContentConstraintCount;
        int count = per - content.ChildCount % per;
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            var cell = HandOut(itemTypeEnd);
            size = MathF.Max(GetSize(cell), size);
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount) break;
        }
        if (reverseDirection && size > 0) OffsetContent(-GetVector(size));
        if (size > 0) GrowThreshold(size);
        return size;
    }

    /// <summary>Hands out one full line before the start; the size added (0 for nothing).</summary>
    protected float NewItemAtStart()
    {
        var content = Content;
        int per = ContentConstraintCount;
        if (content == null || (totalCount >= 0 && itemTypeStart < per)) return 0;
        float size = 0;
        for (int i = 0; i < per; i++)
        {
            itemTypeStart--;
            var cell = HandOut(itemTypeStart);
            cell.SetAsFirstSibling();
            size = MathF.Max(GetSize(cell), size);
        }
        if (!reverseDirection && size > 0) OffsetContent(GetVector(size));
        if (size > 0) GrowThreshold(size);
        return size;
    }

    /// <summary>Gives back up to one line at the end; the size removed.</summary>
    protected float DeleteItemAtEnd()
    {
        var content = Content;
        if (content == null || content.ChildCount == 0) return 0;
        int per = ContentConstraintCount;
        if (Moving && totalCount >= 0 && itemTypeStart < per) return 0;
        float size = 0;
        for (int i = 0; i < per && content.ChildCount > 0; i++)
        {
            var cell = (RectTransform)content.GetChild(content.ChildCount - 1);
            ForgetAtEdge(cell);
            size = MathF.Max(GetSize(cell), size);
            GiveBack(cell);
            itemTypeEnd--;
            if (itemTypeEnd % per == 0) break;
        }
        if (reverseDirection && size > 0) OffsetContent(GetVector(size));
        return size;
    }

    /// <summary>Gives back up to one line at the start; the size removed.</summary>
    protected float DeleteItemAtStart()
    {
        var content = Content;
        if (content == null || content.ChildCount == 0) return 0;
        int per = ContentConstraintCount;
        if (Moving && totalCount >= 0 && itemTypeEnd >= totalCount - 1) return 0;
        float size = 0;
        for (int i = 0; i < per && content.ChildCount > 0; i++)
        {
            var cell = (RectTransform)content.GetChild(0);
            ForgetAtEdge(cell);
            size = MathF.Max(GetSize(cell), size);
            GiveBack(cell);
            itemTypeStart++;
        }
        if (!reverseDirection && size > 0) OffsetContent(-GetVector(size));
        return size;
    }

    /// <summary>
    /// Keeps the view covered: adds cells on a side the content no longer reaches and removes the
    /// ones more than <see cref="threshold"/> beyond it. Every loop stops at a step that changes
    /// nothing, so cells of size 0 cannot keep it going. True when anything changed.
    /// </summary>
    protected virtual bool UpdateItems(Vector2 viewMin, Vector2 viewMax, Vector2 contentMin, Vector2 contentMax)
    {
        bool changed = false;
        // Along the axis, "end" is where higher indices go: down (−y) vertically, right (+x) horizontally.
        float s = directionSign == -1 ? -1 : 1;
        int a = Axis;
        float viewEnd = s < 0 ? -viewMin[a] : viewMax[a], contentEnd = s < 0 ? -contentMin[a] : contentMax[a];
        float viewStart = s < 0 ? -viewMax[a] : viewMin[a], contentStart = s < 0 ? -contentMax[a] : contentMin[a];

        float size, total;
        if (viewEnd > contentEnd)
        {
            total = size = NewItemAtEnd();
            while (size > 0 && viewEnd > contentEnd + total) total += size = NewItemAtEnd();
            changed |= total > 0;
        }
        else if (viewEnd < contentEnd - threshold)
        {
            total = size = DeleteItemAtEnd();
            while (size > 0 && viewEnd < contentEnd - threshold - total) total += size = DeleteItemAtEnd();
            changed |= total > 0;
        }

        if (viewStart < contentStart)
        {
            total = size = NewItemAtStart();
            while (size > 0 && viewStart < contentStart - total) total += size = NewItemAtStart();
            changed |= total > 0;
        }
        else if (viewStart > contentStart + threshold)
        {
            total = size = DeleteItemAtStart();
            while (size > 0 && viewStart > contentStart + threshold + total) total += size = DeleteItemAtStart();
            changed |= total > 0;
        }
        return changed;
    }

    /// <summary>Measures the bounds, keeps the view covered and measures again when cells came or went.</summary>
    protected void UpdateBoundsAndItems()
    {
        // A list starts empty and fills on a refill; until then there is nothing to keep covered.
        if (Content == null || Content.ChildCount == 0) return;
        UpdateBounds();
        var view = ViewBounds;
        var content = RawContentBounds;
        if (UpdateItems(view.Min, view.Max, content.Min, content.Max))
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        UpdateBoundsAndItems();
        base.LateUpdate();
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        UpdateBoundsAndItems();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        UpdateBoundsAndItems();
    }

    // ---------------------------------------------------------------- refills

    /// <summary>Gives back every cell of the content, last first.</summary>
    protected void GiveBackAll()
    {
        var content = Content;
        if (content == null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--) GiveBack((RectTransform)content.GetChild(i));
    }

    float ViewSize => ViewRect.Rect.Size[Axis];

    /// <summary>Warns when a refill starts inside a line (the baccarat list does); nothing by default.</summary>
    protected virtual void CheckFirstLine(string message) { }

    public void RefillCells(int offset = 0)
    {
        if (!Application.IsPlaying || !HasCellSource || Content == null) return;
        StopMovement();
        itemTypeStart = reverseDirection ? totalCount - offset : offset;
        itemTypeEnd = itemTypeStart;
        CheckFirstLine("Grid will become strange since we can't fill items in the first line");
        GiveBackAll();
        float filled = 0, size;
        while (filled < ViewSize && (size = reverseDirection ? NewItemAtStart() : NewItemAtEnd()) > 0) filled += size;
        var pos = Content.AnchoredPosition;
        pos[Axis] = 0;
        Content.AnchoredPosition = pos;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        UpdateBoundsAndItems();
    }

    /// <summary>Whether <see cref="RefillCellsFromEnd"/> may run besides playing and a cell source.</summary>
    protected virtual bool CanRefillFromEnd => true;

    public void RefillCellsFromEnd(int offset = 0)
    {
        if (!Application.IsPlaying || !HasCellSource || Content == null || !CanRefillFromEnd) return;
        StopMovement();
        itemTypeStart = reverseDirection ? offset : totalCount - offset;
        itemTypeEnd = itemTypeStart;
        CheckFirstLine("Grid will become strange since we can't fill items in the last line");
        GiveBackAll();
        float filled = 0, size;
        while (filled < ViewSize && (size = reverseDirection ? NewItemAtEnd() : NewItemAtStart()) > 0) filled += size;
        // The cells end at the far edge of the view: the content moves towards the start by what
        // does not fit (the horizontal form moves left, hence the form's own vector).
        float d = MathF.Max(0, filled - ViewSize);
        if (reverseDirection) d = -d;
        var pos = Content.AnchoredPosition;
        pos[Axis] = GetVector(d)[Axis];
        Content.AnchoredPosition = pos;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        UpdateBoundsAndItems();
    }

    /// <summary>Tells the cells present their indices again; cells past the end are given back.</summary>
    public void RefreshCells()
    {
        if (!Application.IsPlaying || !IsActive() || Content == null) return;
        itemTypeEnd = itemTypeStart;
        var content = Content;
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (itemTypeEnd < totalCount)
            {
                dataSource.ProvideData(content.GetChild(i), itemTypeEnd);
                itemTypeEnd++;
            }
            else
            {
                GiveBack((RectTransform)content.GetChild(i));
                i--;
            }
        }
    }

    public virtual void ClearCells()
    {
        if (!Application.IsPlaying) return;
        itemTypeStart = itemTypeEnd = 0;
        totalCount = 0;
        ClearDataSource();
        GiveBackAll();
    }

    protected abstract void ClearDataSource();

    // ---------------------------------------------------------------- position by item index

    protected override float GetNormalizedPosition(int axis)
    {
        if (axis != Axis) return base.GetNormalizedPosition(axis);
        int present = itemTypeEnd - itemTypeStart;
        if (totalCount < 1 || present <= 0 || Content == null || Content.ChildCount == 0) return 0.5f;
        var view = ViewBounds; var content = ContentBounds;
        float viewSize = view.Size[axis];
        float e = content.Size[axis] / present, whole = e * totalCount;
        if (axis == 1)
        {
            float origin = content.Max.Y + e * itemTypeStart;
            if (whole > viewSize) return (origin - view.Max.Y) / (whole - viewSize);
            return origin > view.Max.Y ? 1 : 0;
        }
        else
        {
            float origin = content.Min.X - e * itemTypeStart;
            if (whole > viewSize) return (view.Min.X - origin) / (whole - viewSize);
            return view.Min.X > origin ? 1 : 0;
        }
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        if (axis != Axis) { base.SetNormalizedPosition(value, axis); return; }
        UpdateBounds();
        int present = itemTypeEnd - itemTypeStart;
        if (totalCount < 1 || present <= 0 || Content == null || Content.ChildCount == 0) return;
        var view = ViewBounds; var content = ContentBounds;
        float viewSize = view.Size[axis];
        float e = content.Size[axis] / present, hidden = e * totalCount - viewSize;
        float offset;
        if (axis == 1) offset = view.Max.Y + value * hidden - e * itemTypeStart - content.Max.Y;
        else offset = view.Min.X - value * hidden + e * itemTypeStart - content.Min.X;
        if (MathF.Abs(offset) <= 0.01f) return;
        var p = Content.LocalPosition;
        if (axis == 1) p.Y += offset; else p.X += offset;
        Content.LocalPosition = p;
        var v = Velocity;
        v[axis] = 0;
        Velocity = v;
        UpdateBoundsAndItems();
    }
}
