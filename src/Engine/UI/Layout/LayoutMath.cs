namespace Tavrin.Engine.UI;

/// <summary>Min, preferred and flexible size of one element along one axis.</summary>
public readonly record struct AxisSizes(float Min, float Preferred, float Flexible);

/// <summary>
/// The arithmetic behind rect transforms and layout groups, free of scene objects so it can be
/// tested on its own.
/// </summary>
public static class LayoutMath
{
    /// <summary>
    /// One axis of a rect transform: from the parent's rectangle (its min edge and size in the
    /// parent's local space, which is relative to the parent's pivot) and the element's anchors,
    /// anchored position, size delta and pivot, gives the element's rectangle relative to its own
    /// pivot (min edge and size) and the position of its pivot in the parent's local space.
    /// </summary>
    public static (float RectMin, float RectSize, float PivotPosition) ComputeAxis(
        float parentMin, float parentSize, float anchorMin, float anchorMax, float anchoredPosition, float sizeDelta, float pivot)
    {
        float anchorSpan = (anchorMax - anchorMin) * parentSize;
        float size = anchorSpan + sizeDelta;
        float pivotPos = parentMin + anchorMin * parentSize + anchorSpan * pivot + anchoredPosition;
        return (-pivot * size, size, pivotPos);
    }

    /// <summary>
    /// Sizes and positions of the children of a layout group along one axis.
    /// Along the main axis (<paramref name="alongAxis"/>) children follow each other with
    /// <paramref name="spacing"/>; across it each child fills the available room on its own.
    /// When the room is less than the preferred total, sizes go from min towards preferred by the
    /// same fraction; beyond preferred, flexible children share the rest by their weights.
    /// <paramref name="alignment"/> is 0, 0.5 or 1 (start, centre, end) for whatever room is left.
    /// Positions are from the start edge of the parent's rectangle inwards.
    /// </summary>
    public static void DistributeAxis(ReadOnlySpan<AxisSizes> children, float available, float padStart, float padEnd,
        float spacing, float alignment, bool alongAxis, bool controlSize, bool forceExpand, Span<(float Pos, float Size)> result)
    {
        if (result.Length < children.Length) throw new ArgumentException("result shorter than children", nameof(result));
        float inner = available - padStart - padEnd;
        if (!alongAxis)
        {
            for (int i = 0; i < children.Length; i++)
            {
                var c = children[i];
                float flex = forceExpand ? Math.Max(c.Flexible, 1) : c.Flexible;
                float size = c.Preferred;
                if (controlSize) size = Math.Max(c.Min, Math.Min(inner, flex > 0 ? inner : Math.Max(c.Min, c.Preferred)));
                result[i] = (padStart + (inner - size) * alignment, size);
            }
            return;
        }

        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            float pref = Math.Max(c.Min, c.Preferred);
            float flex = forceExpand ? Math.Max(c.Flexible, 1) : Math.Max(c.Flexible, 0);
            totalMin += c.Min; totalPref += pref; totalFlex += flex;
        }
        float gaps = children.Length > 1 ? spacing * (children.Length - 1) : 0;
        totalMin += gaps; totalPref += gaps;

        float minToPref = 0, flexShare = 0;
        if (controlSize)
        {
            if (inner < totalPref && totalPref > totalMin) minToPref = Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0, 1);
            else if (inner >= totalPref) minToPref = 1;
            if (inner > totalPref && totalFlex > 0) flexShare = (inner - totalPref) / totalFlex;
        }

        float used = 0;
        Span<float> sizes = children.Length <= 256 ? stackalloc float[children.Length] : new float[children.Length];
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            float pref = Math.Max(c.Min, c.Preferred);
            float flex = forceExpand ? Math.Max(c.Flexible, 1) : Math.Max(c.Flexible, 0);
            float size = controlSize ? c.Min + (pref - c.Min) * minToPref + flex * flexShare : c.Preferred;
            sizes[i] = size;
            used += size;
        }
        used += gaps;
        float pos = padStart + (totalFlex > 0 && controlSize ? 0 : Math.Max(0, inner - used) * alignment);
        for (int i = 0; i < children.Length; i++)
        {
            result[i] = (pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }

    /// <summary>Total min/preferred/flexible of a group along an axis (for nested layouts and fitters).</summary>
    public static AxisSizes GroupSizes(ReadOnlySpan<AxisSizes> children, float padding, float spacing, bool alongAxis, bool forceExpand)
    {
        float min = 0, pref = 0, flex = 0;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            float cp = Math.Max(c.Min, c.Preferred);
            float cf = forceExpand ? Math.Max(c.Flexible, 1) : Math.Max(c.Flexible, 0);
            if (alongAxis) { min += c.Min; pref += cp; flex += cf; }
            else { min = Math.Max(min, c.Min); pref = Math.Max(pref, cp); flex = Math.Max(flex, cf); }
        }
        if (alongAxis && children.Length > 1) { min += spacing * (children.Length - 1); pref += spacing * (children.Length - 1); }
        return new AxisSizes(min + padding, pref + padding, flex);
    }

    /// <summary>Which corner a grid starts filling from.</summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    /// <summary>Columns and rows of a grid for <paramref name="count"/> cells in the given inner size.</summary>
    public static (int Columns, int Rows) GridShape(int count, float innerW, float innerH, float cellW, float cellH,
        float spacingX, float spacingY, Constraint constraint, int constraintCount, Axis startAxis)
    {
        if (count <= 0) return (0, 0);
        int cols, rows;
        constraintCount = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Min(constraintCount, count); rows = (count + constraintCount - 1) / constraintCount; break;
            case Constraint.FixedRowCount:
                rows = Math.Min(constraintCount, count); cols = (count + constraintCount - 1) / constraintCount; break;
            default:
                int fitX = cellW + spacingX <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((innerW + spacingX + 0.001f) / (cellW + spacingX)));
                int fitY = cellH + spacingY <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((innerH + spacingY + 0.001f) / (cellH + spacingY)));
                if (startAxis == Axis.Horizontal) { cols = Math.Min(fitX, count); rows = (count + cols - 1) / cols; }
                else { rows = Math.Min(fitY, count); cols = (count + rows - 1) / rows; }
                break;
        }
        return (cols, rows);
    }

    /// <summary>Column and row of the i-th cell for a grid shape, start corner and start axis.</summary>
    public static (int Column, int Row) GridCell(int index, int columns, int rows, Corner corner, Axis startAxis)
    {
        int col, row;
        if (startAxis == Axis.Horizontal) { col = index % columns; row = index / columns; }
        else { row = index % rows; col = index / rows; }
        if (((int)corner & 1) == 1) col = columns - 1 - col;
        if (((int)corner >> 1) == 1) row = rows - 1 - row;
        return (col, row);
    }
}
