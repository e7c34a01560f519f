/*
 * Shows a long list through a small set of cells that are moved instead of created anew. ReBuild
 * works out how many lines are needed and where the first cell sits, SetChildCount then creates
 * missing cells and sizes the content, and UpdateView decides which indices are shown and calls
 * the item callback. Scrolling reaches UpdateView through OnScroll only when the first visible
 * line changes. The line count and start position are computed only in ReBuild, so a new
 * arrangement, alignment or view port needs a ReBuild to take full effect.
 */
using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// A recycling grid inside the scroll view of its object: only the lines that fit in
/// <see cref="viewPort"/> plus one exist as cells; on scrolling, cells that left the visible range
/// move to the indices that entered it and the item callback fills them. Each cell's name is the
/// data index it shows. Rows scroll up and down (<see cref="Arrangement.Vertical"/>) or columns
/// sideways. A per-line count below 1 counts as 1; a template without size builds nothing.
/// </summary>
public sealed class UIGridView : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }
    public enum HorizontalAlign { Left = 0, Middle = 1, Right = 2 }
    public enum VerticalAlign { Top = 0, Middle = 1, Bottom = 2 }
    public delegate void ItemHandle(Transform cell, int index);

    ItemHandle? _handle;
    public Arrangement arrangement = Arrangement.Vertical;
    public HorizontalAlign horizontalAlign = HorizontalAlign.Left;
    public VerticalAlign verticalAlign = VerticalAlign.Top;
    public Vector2 viewPort;
    public float rowSpace;
    public float columuSpace;
    public float marginTop, marginBottom, marginLeft, marginRight;
    public int maxPerLine;
    public int childCount;
    public GameObject? item;
    ScrollRect? scrollRect;
    RectTransform? content;
    Vector2 itemSize;
    readonly List<Transform> items = new();
    /// <summary>
    /// Scratch data of one UpdateView pass: contains maps a shown data index to its cell's position
    /// in items, outOfContains lists the positions of cells free to move.
    /// </summary>
    readonly Dictionary<int, int> contains = new();
    readonly List<int> outOfContains = new();
    /// <summary>
    /// The line UpdateView applied last; OnScroll compares against it.
    /// </summary>
    int scrollLineIndex;
    int totalCount;
    Vector2 startPos;
    /// <summary>
    /// The data range on show, startIndex included and endIndex excluded.
    /// </summary>
    int startIndex, endIndex;

    public int MaxPerLine { get => maxPerLine; set => maxPerLine = Math.Max(1, value); }
    public GameObject? Child { get => item; set => SetItem(value); }
    public int ChildCount { get => childCount; set => SetChildCount(value, false); }
    public Vector2 ViewPort { get => viewPort; set => SetViewPort(value); }
    /// <summary>Cells created so far (at most the visible lines plus one, times the per-line count).</summary>
    public IReadOnlyList<Transform> Cells => items;
    public int TotalLines => totalCount;

    protected override void Start()
    {
        // The index arithmetic divides by this count, so 0 must not get through.
        if (maxPerLine <= 0) maxPerLine = 1;
        scrollRect = GetComponent<ScrollRect>();
        content = scrollRect?.Content;
        if (content is null)
        {
            Debug.Log("ScrollRect " + Name + " Has No Content, Please Check And Retry.");
            return;
        }
        if (item is not null) SetItem(item);
        // With anchors and pivot at the top left, scrolling down gives a positive Y and scrolling
        // right a negative X; CurrentLine and the clamps in SetChildCount rely on these signs.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        ReBuild();
    }

    public void SetItem(GameObject? child)
    {
        if (child is null) return;
        item = child;
        if (child.Transform is RectTransform rt)
        {
            // A top left pivot makes the position set by Place the cell's top left corner.
            rt.Pivot = new Vector2(0, 1);
            itemSize = rt.Rect.Size;
        }
    }

    public void SetViewPort(Vector2 port)
    {
        if (MathF.Abs(port.X - viewPort.X) < 1e-5f && MathF.Abs(port.Y - viewPort.Y) < 1e-5f) return;
        viewPort = port;
    }

    public void SetMaxPerLine(int max) => maxPerLine = Math.Max(1, max);
    public void SetArrangement(Arrangement arr) => arrangement = arr;
    public void SetHorizontal(HorizontalAlign h) => horizontalAlign = h;
    public void SetVerticle(VerticalAlign v) => verticalAlign = v;
    /// <summary>
    /// Replaces the earlier handler instead of adding to it; the new one is first called at the
    /// next cell update.
    /// </summary>
    public void AddChangeItemListener(ItemHandle? handle) => _handle = handle;

    /// <summary>
    /// The index is only range-checked, not used as an insert position: the count grows by one and
    /// the visible cells are refilled from the caller's data.
    /// </summary>
    public void AddChild(int index)
    {
        if (index >= 0) SetChildCount(childCount + 1, false);
    }

    public void RemoveChild(int index)
    {
        if (index >= 0 && index < childCount) SetChildCount(childCount - 1, false);
    }

    /// <summary>Lays the grid out again; refused (with a message) while the template has no size.</summary>
    public void ReBuild()
    {
        if (scrollRect is null || content is null || item is null) return;
        if (maxPerLine <= 0) maxPerLine = 1;
        // Written as negations so that a NaN size is refused too.
        if (!(itemSize.X > 0) || !(itemSize.Y > 0))
        {
            Debug.LogWarning($"UIGridView '{Name}': the cell template has no size; the grid is not built");
            return;
        }
        // Forgets the cells without destroying them: SetChildCount takes the content's children
        // back by position, and those it does not need stay hidden.
        items.Clear();
        for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).GameObject.SetActive(false);
        int per = maxPerLine;
        if (arrangement == Arrangement.Vertical)
        {
            // The extra line covers a view scrolled part way into a line: a port of 300 with cells
            // of 100 gives 3 + 1 = 4. This must be set before SetChildCount, which lays out
            // nothing while it is 0.
            totalCount = (int)MathF.Ceiling(viewPort.Y / itemSize.Y) + 1;
            startPos.Y = -marginTop;
            // Width of one full row: three cells of 100 with gaps of 10 take 320, so in a port of
            // 400 the middle alignment starts at 200 - 160 = 40.
            float line = itemSize.X * per + columuSpace * (per - 1);
            startPos.X = horizontalAlign switch
            {
                HorizontalAlign.Middle => viewPort.X * 0.5f - line * 0.5f,
                HorizontalAlign.Right => viewPort.X - marginRight - line,
                _ => marginLeft,
            };
        }
        else
        {
            totalCount = (int)MathF.Ceiling(viewPort.X / itemSize.X) + 1;
            startPos.X = marginLeft;
            float line = itemSize.Y * per + rowSpace * (per - 1);
            startPos.Y = verticalAlign switch
            {
                VerticalAlign.Middle => -(viewPort.Y * 0.5f - line * 0.5f),
                VerticalAlign.Bottom => -(viewPort.Y - marginBottom - line),
                _ => -marginTop,
            };
        }
        SetChildCount(childCount, false);
        BackTop();
        // The grid owns the scroll view's value change from here on.
        scrollRect.OnValueChanged.RemoveAllListeners();
        scrollRect.OnValueChanged.AddListener(OnScroll);
    }

    /// <summary>Sets the item count; the visible cells are always refreshed through the callback.</summary>
    public void SetChildCount(int value, bool forceRender)
    {
        childCount = Math.Max(value, 0);
        if (totalCount <= 0 || content is null || item is null) return;
        // Four lines of three allow 12 cells: 7 items create 7, 100 items create 12. When the
        // count falls, surplus cells stay in items and UpdateView hides them.
        int n = items.Count, cap = totalCount * maxPerLine;
        if (n < childCount && n < cap)
        {
            for (int i = n; i < Math.Min(childCount, cap); i++)
            {
                Transform cell;
                if (i < content.ChildCount) cell = content.GetChild(i);
                else
                {
                    cell = Instantiate(item, content).Transform;
                    cell.LocalScale = Vector3.One;
                }
                // UpdateView parses this name back into the data index, so a cell's name must
                // remain a plain integer.
                cell.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
                items.Add(cell);
                Place(cell, i);
            }
        }
        // Rounds up: 10 items at 3 per line give 12 / 3 = 4 lines.
        int lines = (childCount + maxPerLine - 1) / maxPerLine;
        if (arrangement == Arrangement.Vertical)
        {
            float height = marginTop + marginBottom + itemSize.Y * lines + rowSpace * (lines - 1);
            content.SizeDelta = new Vector2(viewPort.X, height);
            // After the list shrinks, the old scroll position may lie past the new end; a height
            // of 540 in a port of 300 allows at most 240.
            if (height > viewPort.Y && content.AnchoredPosition.Y > height - viewPort.Y)
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, height - viewPort.Y);
        }
        else
        {
            float width = marginLeft + marginRight + itemSize.X * lines + columuSpace * (lines - 1);
            content.SizeDelta = new Vector2(width, viewPort.Y);
            if (width > viewPort.X && content.AnchoredPosition.X < viewPort.X - width)
                content.AnchoredPosition = new Vector2(viewPort.X - width, content.AnchoredPosition.Y);
        }
        UpdateView(CurrentLine(), true);
    }

    public void BackTop()
    {
        if (content is null) return;
        content.LocalPosition = Vector3.Zero;
        UpdateView(0, true);
    }

    public void BackBottom()
    {
        if (content is null) return;
        var size = content.Rect.Size;
        content.LocalPosition = arrangement == Arrangement.Vertical
            ? new Vector3(0, size.Y - viewPort.Y, 0)
            : new Vector3(viewPort.X - size.X, 0, 0);
        int lines = (childCount + maxPerLine - 1) / maxPerLine;
        UpdateView(lines - totalCount + 1, true);
    }

    public void RefreshViewItem() => UpdateView(scrollLineIndex, true);

    void OnScroll(Vector2 _)
    {
        int line = CurrentLine();
        // Movement within one line needs no cell changes, as the cells travel with the content.
        if (line != scrollLineIndex) UpdateView(line, false);
    }

    int CurrentLine()
    {
        if (content is null) return 0;
        if (arrangement == Arrangement.Vertical)
        {
            float y = content.AnchoredPosition.Y;
            float a = y > -0.1f ? y : -0.1f - marginTop;
            return (int)MathF.Floor(MathF.Abs(a) / (rowSpace + itemSize.Y));
        }
        float x = content.AnchoredPosition.X;
        float b = x < 0.1f ? x : 0.1f - marginLeft;
        return (int)MathF.Floor(MathF.Abs(b) / (columuSpace + itemSize.X));
    }

    void Place(Transform cell, int index)
    {
        int line = index / maxPerLine, slot = index % maxPerLine;
        int column = arrangement == Arrangement.Vertical ? slot : line;
        int row = arrangement == Arrangement.Vertical ? line : slot;
        cell.LocalPosition = new Vector3(startPos.X + column * (itemSize.X + columuSpace), startPos.Y - row * (itemSize.Y + rowSpace), 0);
    }

    void UpdateView(int line, bool force)
    {
        if (line < 0) return;
        startIndex = line * maxPerLine;
        endIndex = Math.Min((line + totalCount) * maxPerLine, childCount);
        contains.Clear();
        outOfContains.Clear();
        for (int k = 0; k < items.Count; k++)
        {
            var cell = items[k];
            int index = int.Parse(cell.GameObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (index < startIndex || index >= endIndex)
            {
                outOfContains.Add(k);
                cell.GameObject.SetActive(false);
            }
            else
            {
                cell.GameObject.SetActive(true);
                contains[index] = k;
            }
        }
        // Hidden cells are handed out in order to the indices that have none; cells still in range
        // keep their place and are refilled only when forced.
        int free = 0;
        for (int i = startIndex; i < endIndex; i++)
        {
            if (!contains.TryGetValue(i, out int k))
            {
                if (free >= outOfContains.Count) break;
                var cell = items[outOfContains[free++]];
                cell.GameObject.SetActive(true);
                Place(cell, i);
                cell.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
                _handle?.Invoke(cell, i);
            }
            else if (force) _handle?.Invoke(items[k], i);
        }
        scrollLineIndex = line;
    }
}
