using System.Collections;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// The baccarat module's loop-scroll list: cells come from the baccarat pools and learn their
/// index through the data source ("ScrollCellIndex" by default); there is no index registry and
/// no script callback. It can also glide to a cell.
/// </summary>
public abstract class BJL_LoopScrollRect : LoopScrollRectBase
{
    public BJL_LoopScrollPrefabSource prefabSource = new();
    LoopScrollDataSource _dataSource = LoopScrollSendIndexSource.Instance;

    protected BJL_LoopScrollRect() : base(0) { }

    public override LoopScrollDataSource dataSource { get => _dataSource; set => _dataSource = value ?? LoopScrollSendIndexSource.Instance; }

    public object[]? objectsToFill
    {
        set => _dataSource = value is null ? LoopScrollSendIndexSource.Instance : new LoopScrollArraySource<object>(value);
    }

    protected override bool HasCellSource => prefabSource is not null;

    protected override RectTransform HandOut(int index)
    {
        var go = prefabSource.GetObject()
            ?? throw new InvalidOperationException($"loop-scroll list '{Name}': the pool '{prefabSource.prefabName}' gave no cell");
        var cell = (RectTransform)go.Transform;
        cell.SetParent(Content, false);
        go.SetActive(true);
        dataSource.ProvideData(cell, index);
        return cell;
    }

    protected override void GiveBack(RectTransform cell)
    {
        cell.GameObject.SendMessage("ScrollCellReturn");
        prefabSource.ReturnObject(cell);
    }

    protected override void GrowThreshold(float size) => threshold = MathF.Max(threshold, size * 1.5f);

    protected override void CheckFirstLine(string message)
    {
        if (totalCount >= 0 && itemTypeStart % ContentConstraintCount != 0) Debug.LogWarning(message);
    }

    protected override void ClearDataSource() => objectsToFill = null;

    /// <summary>Glides the content at up to speed units per second until cell index sits at the view's leading edge or the data ends.</summary>
    public void SrollToCell(int index, float speed)
    {
        if (totalCount >= 0 && (index < 0 || index >= totalCount))
        {
            Debug.LogWarningFormat("invalid index {0}", index);
            return;
        }
        if (speed <= 0)
        {
            Debug.LogWarningFormat("invalid speed {0}", speed);
            return;
        }
        StopRoutine(nameof(ScrollToCellRoutine));
        StartRoutine(nameof(ScrollToCellRoutine), new ScrollTarget(index, speed));
    }

    sealed record ScrollTarget(int Index, float Speed);

    IEnumerator ScrollToCellRoutine(ScrollTarget target)
    {
        int axis = Axis;
        // Along the axis, the sign that moves the content towards higher indices.
        float forward = directionSign == -1 ? 1 : -1;
        while (Content != null)
        {
            if (!IsDragging)
            {
                UpdateBounds();
                float step = target.Speed * Time.UnscaledDeltaTime;
                float move;
                if (target.Index < itemTypeStart) move = -forward * step;
                else if (target.Index >= itemTypeEnd) move = forward * step;
                else
                {
                    var cell = (RectTransform)Content.GetChild(target.Index - itemTypeStart);
                    float gap = LeadingGap(cell, axis);
                    if (MathF.Abs(gap) < 0.01f) yield break;
                    move = MathF.Sign(gap) * MathF.Min(MathF.Abs(gap), step);
                }
                var before = Content.AnchoredPosition;
                var pos = before;
                pos[axis] += move;
                SetContentAnchoredPosition(pos);
                if (Content.AnchoredPosition == before) yield break;
                // The end of the data stops the glide once the last cell reached the view's far edge.
                if (axis == 1 && move > 0 && totalCount >= 0 && itemTypeEnd >= totalCount && RawContentBounds.Min.Y >= ViewBounds.Min.Y) yield break;
                if (axis == 0 && move < 0 && totalCount >= 0 && itemTypeEnd >= totalCount && RawContentBounds.Max.X <= ViewBounds.Max.X) yield break;
            }
            yield return null;
        }
    }

    /// <summary>How far the content must move along the axis for the cell's leading edge to meet the view's.</summary>
    float LeadingGap(RectTransform cell, int axis)
    {
        var corners = new Vector3[4];
        cell.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var low = toView.MultiplyPoint3x4(corners[0]);
        var high = toView.MultiplyPoint3x4(corners[2]);
        var view = ViewBounds;
        return axis == 1 ? view.Max.Y - high.Y : view.Min.X - low.X;
    }
}
