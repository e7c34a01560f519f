
/*
 * Components that size and place rect transforms: an element with set sizes, rows, columns, grids,
 * and a fitter that sizes its own rect. Property changes and events ask LayoutRebuilder for a
 * rebuild, which works through the Calculate and SetLayout methods. CalculateLayoutInputHorizontal
 * must run first, because it collects the RectChildren list that the other steps read. Widths
 * should be set before heights are calculated, since the grid derives its rows from its current
 * width. The Calculate steps store totals per axis; the SetLayout steps then write anchors, sizes
 * and positions to the children.
 */
namespace Tavrin.Engine.UI;

/// <summary>Overrides the layout sizes of its object (-1 leaves a size to the others) or takes it out of layout.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField]
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    [SerializeField]
    bool _ignore;
    /// <summary>
    /// The default of 1 is above the 0 that LayoutGroup reports.
    /// </summary>
    [SerializeField]
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }
    /// <summary>
    /// Nothing to compute: the sizes are plain stored values, and the interface still asks for both
    /// methods.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Dirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    protected override void OnEnable() => Dirty();
    /// <summary>
    /// Turning the element off also changes the layout, since its sizes no longer apply, so it asks
    /// for a rebuild as well.
    /// </summary>
    protected override void OnDisable() => Dirty();
}

/// <summary>
/// Base of layout groups: padding, child alignment (0-8 from the upper left) and the list of
/// children it lays out (active rect transforms that do not ignore layout). Children are placed
/// from the group's top-left corner with their anchors set there.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField]
    RectOffset _padding = new();
    /// <summary>
    /// GetAlignmentOnAxis splits the value into column and row: 5 gives 5 % 3 * 0.5 = 1, the right
    /// edge, and 5 / 3 * 0.5 = 0.5, the middle.
    /// </summary>
    [SerializeField]
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and then read by the other three steps, so a
    /// child added or hidden in between is not noticed until the next rebuild.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// X holds the horizontal result and Y the vertical one, written by axis number through
    /// SetLayoutInputForAxis and reported by the size properties below.
    /// </summary>
    protected Vector2 TotalMin, TotalPreferred, TotalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Cleared before the check for a rect transform, so no children from an earlier run remain
        // when it is missing.
        RectChildren.Clear();
        if (RectTransform is not { } rt) return;
        // Walks the children by index, so their order in the hierarchy becomes their order in the
        // layout.
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.GameObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(c)) RectChildren.Add(c);
    }
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => TotalMin.X;
    public virtual float PreferredWidth => TotalPreferred.X;
    public virtual float FlexibleWidth => TotalFlexible.X;
    public virtual float MinHeight => TotalMin.Y;
    public virtual float PreferredHeight => TotalPreferred.Y;
    public virtual float FlexibleHeight => TotalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        TotalMin[axis] = min; TotalPreferred[axis] = preferred; TotalFlexible[axis] = flexible;
    }

    /// <summary>Alignment along an axis as 0, 0.5 or 1 (y: 0 is the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child along an axis: position from the group's left/top edge inwards, and size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin; var max = child.AnchorMax;
        // Both anchors go to the same point, left for x and top for y, which makes the size delta
        // on this axis equal the actual size. The other axis is left alone.
        min[axis] = axis == 0 ? 0 : 1; max[axis] = min[axis];
        // Here and below, a property is written only when its value differs, so a child already in
        // place gets no writes.
        if (child.AnchorMin != min) child.AnchorMin = min;
        if (child.AnchorMax != max) child.AnchorMax = max;
        var sd = child.SizeDelta; sd[axis] = size;
        if (child.SizeDelta != sd) child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        // The anchored position refers to the pivot, and y grows upwards while pos counts down
        // from the top. With pos 10, size 40 and pivot 0.5, x is 10 + 20 = 30 and y is -10 - 20 =
        // -30.
        ap[axis] = axis == 0 ? pos + size * child.Pivot.X : -pos - size * (1 - child.Pivot.Y);
        if (child.AnchoredPosition != ap) child.AnchoredPosition = ap;
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, child.SizeDelta[axis]);

    protected void SetDirty() { if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Marks directly instead of through SetDirty, so the request does not depend on IsActive while
    /// the group is being turned off.
    /// </summary>
    protected override void OnDisable() { if (RectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    /// <summary>
    /// A rebuild changes rects itself; without this check those changes would ask for yet another
    /// rebuild.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() { if (!CanvasUpdateRegistry.IsRebuildingLayout) SetDirty(); }
    protected override void OnChildrenChanged() => SetDirty();
}

/// <summary>Children in a row or a column with spacing; sizes from their layout elements.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    float _spacing;
    [SerializeField]
    bool _expandW = true, _expandH = true, _controlW = true, _controlH = true;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred
    /// with no flexible part, so the totals count it exactly as it is.
    /// </summary>
    AxisSizes[] ChildSizes(int axis, bool control)
    {
        var a = new AxisSizes[RectChildren.Count];
        for (int i = 0; i < a.Length; i++)
        {
            var c = RectChildren[i];
            a[i] = control
                ? new AxisSizes(LayoutUtility.GetMinSize(c, axis), LayoutUtility.GetPreferredSize(c, axis), LayoutUtility.GetFlexibleSize(c, axis))
                : new AxisSizes(c.SizeDelta[axis], c.SizeDelta[axis], 0);
        }
        return a;
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        // True when the axis is the one the children are lined up on: axis 1 in a column or axis 0
        // in a row. Otherwise the axis runs across them.
        bool along = (axis == 1) == isVertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Child sizes are combined into one set of totals for the group, which its own parent can
        // then read through the size properties.
        var g = LayoutMath.GroupSizes(ChildSizes(axis, control), pad, _spacing, along, expand);
        SetLayoutInputForAxis(g.Min, g.Preferred, g.Flexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        if (RectTransform is not { } rt) return;
        bool along = (axis == 1) == isVertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        // Uses the group's rect as it is now, so its own size on this axis must be settled before
        // its children are placed.
        float size = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        float padStart = axis == 0 ? Padding.Left : Padding.Top, padEnd = axis == 0 ? Padding.Right : Padding.Bottom;
        // Sizes are read again rather than kept from the Calculate step, so this sees changes made
        // to the children since then.
        var sizes = ChildSizes(axis, control);
        var res = new (float Pos, float Size)[sizes.Length];
        // Fills res with one position and size per child, in the order of RectChildren.
        LayoutMath.DistributeAxis(sizes, size, padStart, padEnd, _spacing, GetAlignmentOnAxis(axis), along, control, expand, res);
        for (int i = 0; i < res.Length; i++)
        {
            // Without control of the size, just the computed position is used and the child's own
            // size delta is written back.
            if (control) SetChildAlongAxis(RectChildren[i], axis, res[i].Pos, res[i].Size);
            else SetChildPositionAlongAxis(RectChildren[i], axis, res[i].Pos);
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call has to come first: it gathers the children that CalcAlongAxis then measures.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Differs from the row version just in passing true, which makes axis 1 the one along which the
/// children are lined up.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in a grid of equal cells, filled from a corner along an axis, with a fixed column or row count or as many as fit.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers of these three enums matter: Shape and SetCells cast them to the LayoutMath
    /// enums, so the values on both sides must stay equal.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField]
    Vector2 _cell = new(100, 100), _spacing;
    [SerializeField]
    Corner _corner; Axis _axis; Constraint _constraint; int _count = 2;

    public Vector2 CellSize { get => _cell; set { _cell = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner StartCorner { get => _corner; set { _corner = value; SetDirty(); } }
    public Axis StartAxis { get => _axis; set { _axis = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more because the count is used as a divisor when columns are worked out from
    /// rows.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minCols, prefCols;
        // Fixed rows round the column count up: 7 children in 2 rows need (7 + 2 - 1) / 2 = 4
        // columns. With no constraint, one column is the minimum and a near-square grid is
        // preferred, so 7 children prefer 3.
        if (_constraint == Constraint.FixedColumnCount) minCols = prefCols = _count;
        else if (_constraint == Constraint.FixedRowCount) minCols = prefCols = (n + _count - 1) / _count;
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings one gap, and the last one is taken off again: 3 columns of 100 with
        // spacing 10 need 110 * 3 - 10 = 320 plus padding. Flexible is given as -1.
        SetLayoutInputForAxis(Padding.Horizontal + (_cell.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        // The row count depends on the rect's present width, so the horizontal pass has to set
        // that width first.
        var (_, rows) = Shape();
        // A fixed row count reserves its full height even when there are too few children to fill
        // the rows.
        if (_constraint == Constraint.FixedRowCount) rows = _count;
        float h = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
        _ = n;
    }

    (int Cols, int Rows) Shape()
    {
        // A missing rect transform counts as a zero-sized area.
        var r = RectTransform?.Rect ?? new Rect(0, 0, 0, 0);
        return LayoutMath.GridShape(RectChildren.Count, r.Width - Padding.Horizontal, r.Height - Padding.Vertical, _cell.X, _cell.Y,
            _spacing.X, _spacing.Y, (LayoutMath.Constraint)_constraint, _count, (LayoutMath.Axis)_axis);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    void SetCells(int axis)
    {
        // With no children there is nothing to place, so the shape is not worked out.
        if (RectTransform is not { } rt || RectChildren.Count == 0) return;
        var (cols, rows) = Shape();
        var r = rt.Rect;
        float usedW = cols * _cell.X + (cols - 1) * _spacing.X, usedH = rows * _cell.Y + (rows - 1) * _spacing.Y;
        // Alignment takes a share of the free room. Width 400 with padding 10 on both sides and
        // 320 used leaves 60, so centring starts at 10 + 30 = 40. If the cells need more than the
        // room, the share is negative and they begin before the padding edge.
        float startX = Padding.Left + (r.Width - Padding.Horizontal - usedW) * GetAlignmentOnAxis(0);
        float startY = Padding.Top + (r.Height - Padding.Vertical - usedH) * GetAlignmentOnAxis(1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            // Column and row come from the child's index, the start corner and the fill direction;
            // one call of SetCells writes just the x or the y part.
            var (col, row) = LayoutMath.GridCell(i, cols, rows, (LayoutMath.Corner)_corner, (LayoutMath.Axis)_axis);
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, startX + (_cell.X + _spacing.X) * col, _cell.X);
            else SetChildAlongAxis(RectChildren[i], 1, startY + (_cell.Y + _spacing.Y) * row, _cell.Y);
        }
    }
}

/// <summary>Sizes its own rect to its content's min or preferred size, per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    [SerializeField]
    FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; Dirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Dirty(); } }

    void Dirty() { if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected override void OnEnable() => Dirty();
    /// <summary>
    /// Fit changes this very rect, so changes made during a rebuild are ignored to keep the fitter
    /// from triggering itself.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() { if (!CanvasUpdateRegistry.IsRebuildingLayout) Dirty(); }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    void Fit(int axis, FitMode mode)
    {
        // Unconstrained leaves the rect's size on this axis untouched.
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        // The size is asked for this same rect, so the layout input for the axis must be
        // calculated before the fit.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectTransform.Axis numbering horizontal as 0 and vertical as 1, like
        // the axis argument here.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
